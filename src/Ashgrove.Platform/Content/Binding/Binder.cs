/*
 * Turns parsed content nodes into typed value plans for the fields of components and records.
 * BindMembers looks each key up in the type's schema, passes the value to Bind and keeps the plan
 * as a MemberAssignment; Bind picks a reader by the kind of the type, and comes back to itself
 * through lists and to BindMembers through records. References to scene objects are only checked
 * for form here and gathered in References, and message names in Actions, for steps that run after
 * the reading. A mismatch goes through Fail, which reports it and marks the FieldState shared by
 * the whole field. A plan can still come back from a field marked bad, so whoever applies
 * assignments has to look at the state as well.
 */
using Ashgrove.Platform.Content.Yaml;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Scene;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Ashgrove.Platform.Content.Binding;

/// <summary>Where a value is being read: the object it belongs to and the field, for references and problem lines.</summary>
internal readonly record struct BindSite(ObjectPlan? Owner, string ObjectPath, string Label, string MemberName, FieldState? State = null)
{
    /// <summary>Marks the field being read as bad: it keeps its default.</summary>
    public void Spoil()
    {
        // BindSite is copied freely, but the copies point at one FieldState, so spoiling a copy
        // made for a list item spoils the field that holds the list. With no state there is
        // nothing to mark and the call does nothing.
        if (State != null) State.Bad = true;
    }

    /// <summary>
    /// Item 2 of "Door.points" is labelled "Door.points[2]". MemberName stays that of the field, so
    /// rules that go by the member's name, such as the size limit, hold for the items too.
    /// </summary>
    public BindSite Item(int index) => this with { Label = Label + "[" + index.ToString(CultureInfo.InvariantCulture) + "]" };

}

/// <summary>
/// Shared by everything read for one designer-set field: a problem anywhere inside it (a list item,
/// a record's field, a reference resolved later) leaves the whole field at its default.
/// </summary>
internal sealed class FieldState
{
    /// <summary>
    /// Set by Spoil and not set back here, so one bad item outweighs the good ones around it.
    /// Assignments, references and action checks carry the same object, which lets a step after the
    /// reading still spoil the field.
    /// </summary>
    public bool Bad;
}

/// <summary>
/// A message name read from content (an action entry, a relay's message field), checked once
/// references are resolved: some behaviour must receive it, and its target's behaviours when the
/// target is known.
/// </summary>
internal readonly record struct ActionCheck(RefValue? Target, YNode MessageNode, string Message, BindSite Site);

/// <summary>What the binder asks of the load it works for.</summary>
internal interface IBindHost
{
    /// <summary>A prefab template is wanted for a scene-object field; false (reported) when there is no such prefab.</summary>
    bool RequestTemplate(string name, YNode at, BindSite site);
}

/// <summary>
/// Converts content values to what a field of a given type holds, reporting every mismatch with its
/// place and leaving the field at its default. Runs on the loader's thread: it touches no world.
/// </summary>
internal sealed partial class Binder
{
    /// <summary>
    /// Boxed once and shared, so that reading a flag does not allocate a new box each time.
    /// </summary>
    private static readonly object True = true, False = false;
    /// <summary>
    /// Static, so shared by binders on whatever threads they run, hence the concurrent map.
    /// Names[i] and Values[i] belong together; the values are kept boxed, ready to be put in a
    /// plan.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (string[] Names, object[] Values)> EnumTables = new();
    private readonly ContentContext content;
    private readonly ProblemSink problems;
    private readonly IBindHost host;

    public Binder(ContentContext content, ProblemSink problems, IBindHost host)
    {
        this.content = content;
        this.problems = problems;
        this.host = host;
    }

    /// <summary>
    /// When true, only meshes are made: a field naming any other asset (a picture, a sound, a
    /// material) is left empty without making or checking it. For a reading that needs the level's
    /// shapes alone, and must not wait while its pictures and sounds are made.
    /// </summary>
    public bool ShapesOnly { get; set; }

    /// <summary>Every reference read so far, for the resolver.</summary>
    public List<RefValue> References { get; } = new();

    /// <summary>Every action entry read so far, for the message check.</summary>
    public List<ActionCheck> Actions { get; } = new();

    public ProblemSink Problems => problems;

    /// <summary>Reads the <c>fields:</c> map of a component or a record into assignments.</summary>
    public void BindMembers(Type type, YMapping fields, BindSite site, List<MemberAssignment> into, string typeLabel, int depth)
    {
        var schema = TypeSchema.For(type);
        foreach (var (key, value) in fields.Entries)
        {
            // The type's label is used only at the top: with an empty site label, key "speed" of
            // "Door" gives "Door.speed"; inside a record labelled "Door.lock", key "code" gives
            // "Door.lock.code".
            var label = site.Label.Length == 0 ? typeLabel + "." + key.Value : site.Label + "." + key.Value;
            var member = schema.Find(key.Value);
            if (member == null)
            {
                problems.Add(key, site.ObjectPath, label, "unknown field of " + type.Name + Suggest.Closest(key.Value, schema.Names));
                // Inside a record this marks the field that holds the record, so one unknown key
                // leaves that whole field at its default. Where the site has no state, only the
                // key itself is lost and the loop goes on with the others.
                site.Spoil();
                continue;
            }
            if (member.ReadOnly)
            {
                problems.Add(key, site.ObjectPath, label, "the field is read-only and cannot be set in content");
                site.Spoil();
                continue;
            }
            // A component's own field starts its own state; a record's fields share their owner's.
            var state = site.State ?? new FieldState();
            // Passes the schema's member name on, not the key as written, because the layer mask
            // and size rules go by it. The added depth counts a record as one level of nesting, as
            // BindList does for a list.
            var plan = Bind(member.Type, value, site with { Label = label, MemberName = member.Name, State = state }, depth + 1);
            // A link field is checked only when it holds text that is not empty, so a link may be
            // left blank.
            if (plan != null && member.IsLink && plan is ReadyValue { } link && link.Peek() is string address && address.Length > 0
                && !LinkAddressAttribute.IsAllowed(address, out var linkProblem))
            {
                Fail(value, site with { Label = label, State = state }, linkProblem);
                continue;
            }
            // A null plan has been dealt with where it arose; leaving the member out of the list
            // is what keeps its default.
            if (plan != null) into.Add(new MemberAssignment(member, plan, label, state));
        }
        // Waits until the whole map is read, since a message's target field may be written after
        // it. Everything in the list is looked at, so it should be empty when BindMembers is
        // called, or earlier entries would be recorded twice.
        CheckMessageFields(into, site.ObjectPath);
    }

    /// <summary>Records the message names held by fields marked <see cref="Messages.MessageNameAttribute"/>, with their target when it is set beside them.</summary>
    private void CheckMessageFields(List<MemberAssignment> members, string objectPath)
    {
        foreach (var a in members)
        {
            var mark = a.Member.MessageName;
            // Only text known now can be checked: a field that failed is not in the list, and a
            // null or blank name asks for no message.
            if (mark == null || a.Value is not ReadyValue ready || ready.Peek() is not string name) continue;
            name = name.Trim();
            if (name.Length == 0) continue;
            // Stays null when the target field is not set or holds something other than a scene
            // reference; the check then has only the message name to go by.
            RefValue? target = null;
            if (mark.TargetField != null)
                foreach (var other in members)
                    if (other.Member.Name == mark.TargetField && other.Value is RefValue r) target = r;
            // The site is built from the assignment, with its own label and state, so that a later
            // complaint about the message names and spoils this field and not its neighbours.
            Actions.Add(new ActionCheck(target, a.Value.Node, name, new BindSite(null, objectPath, a.Label, a.Member.Name, a.State)));
        }
    }

    /// <summary>The value of <paramref name="node"/> for a member of <paramref name="type"/>, or null (reported) when it does not fit.</summary>
    public ValuePlan? Bind(Type type, YNode node, BindSite site, int depth = 0)
    {
        // Marks the field without adding a problem line, in keeping with Fail, which is silent
        // about invalid nodes too.
        if (node.Invalid)
        {
            site.Spoil();
            return null;
        }
        // Bounds the recursion through lists and records, whose types may contain themselves.
        if (depth > YamlReader.MaxDepth) return Fail(node, site, "nested too deeply");
        // For an int? field, null gives null and 5 is read just as for int, since a nullable value
        // boxes as its plain type. For a plain int, null goes on to BindInteger and is refused
        // there.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (node is YScalar { IsNull: true }) return new ReadyValue(node, null);
            type = underlying;
        }
        var kind = ValueKinds.Of(type);
        switch (kind)
        {
            case ValueKind.Bool: return BindBool(node, site);
            // Must stand before the plain Int32 case: an integer whose name marks it as a layer
            // mask takes layer names as well as a number, and gets the bits as an int instead of a
            // LayerMask.
            case ValueKind.Int32 when ValueKinds.IsLayerMaskName(site.MemberName): return BindLayerMask(node, site, false);
            case ValueKind.Int32:
            case ValueKind.Int64:
            case ValueKind.UInt32:
            case ValueKind.Int16:
            case ValueKind.UInt16:
            case ValueKind.Byte:
            case ValueKind.SByte:
                return BindInteger(kind, type, node, site);
            case ValueKind.Single:
                if (!TryNumber(node, out var f)) return FailNumber(node, site);
                // The cast cannot overflow, as TryNumber has refused numbers outside the range of
                // a float. WithinLimits makes its own report, so null is enough here.
                return WithinLimits(node, f, site) ? new ReadyValue(node, (float)f) : null;
            case ValueKind.Double:
                if (!TryNumber(node, out var d)) return FailNumber(node, site);
                return WithinLimits(node, d, site) ? new ReadyValue(node, d) : null;
            case ValueKind.String: return BindString(node, site);
            case ValueKind.Enum: return BindEnum(type, node, site);
            case ValueKind.Vector2: return TryNumbers(node, 2, site, "[x, y]", out var v2) ? new ReadyValue(node, new Vector2(v2[0], v2[1])) : null;
            case ValueKind.Vector3: return TryNumbers(node, 3, site, "[x, y, z]", out var v3) ? new ReadyValue(node, new Vector3(v3[0], v3[1], v3[2])) : null;
            case ValueKind.Vector4: return TryNumbers(node, 4, site, "[x, y, z, w]", out var v4) ? new ReadyValue(node, new Vector4(v4[0], v4[1], v4[2], v4[3])) : null;
            case ValueKind.Quaternion:
                // Rotations are written as three angles, not as the four parts of a quaternion; a
                // list of four numbers is refused by the count.
                return TryNumbers(node, 3, site, "[pitch, yaw, roll] in degrees", out var e) ? new ReadyValue(node, Rotations.Euler(e[0], e[1], e[2])) : null;
            case ValueKind.Colour: return BindColour(node, site);
            case ValueKind.LayerMask: return BindLayerMask(node, site, true);
            case ValueKind.Curve: return BindCurve(node, site);
            case ValueKind.ActionList: return BindActions(type, node, site);
            case ValueKind.GameObject: return BindReference(RefKind.GameObject, type, node, site);
            case ValueKind.Transform: return BindReference(RefKind.Transform, type, node, site);
            case ValueKind.Component: return BindReference(RefKind.Component, type, node, site);
            case ValueKind.Array:
            case ValueKind.List:
                return BindList(type, kind == ValueKind.Array, node, site, depth);
            case ValueKind.Asset: return BindAsset(type, node, site);
            case ValueKind.Other:
                // A registered asset kind comes before a record: a type that could be both is read
                // as an asset name, and a map given for it is refused.
                if (content.Assets.HasKind(type)) return BindAsset(type, node, site);
                if (ValueKinds.CanBeRecord(type)) return BindRecord(type, node, site, depth);
                return Fail(node, site, "fields of type " + ValueKinds.Describe(type) + " cannot be set in content");
            default:
                return Fail(node, site, "fields of type " + ValueKinds.Describe(type) + " cannot be set in content");
        }
    }

    // ---- scalars ------------------------------------------------------------------------------

    private ValuePlan? BindBool(YNode node, BindSite site)
    {
        // Quoted text is not a flag, so "true" in quotes is refused. The yes and no words of other
        // YAML dialects, in any case, get a hint of their own instead of being taken as flags.
        if (node is YScalar { Plain: true } s)
        {
            if (s.Value == "true") return new ReadyValue(node, True);
            if (s.Value == "false") return new ReadyValue(node, False);
            if (s.Value.ToLowerInvariant() is "yes" or "no" or "on" or "off" or "y" or "n")
                return Fail(node, site, "expected true or false, got " + s.Describe() + " (write true or false)");
        }
        return Fail(node, site, "expected true or false, got " + node.Describe());
    }

    /// <summary>
    /// Parses into a long first, then narrows, so that a number too large for the field is told
    /// apart from something that is no whole number. For a byte, 300 parses but fits no arm and is
    /// out of range, while 1.5 does not parse.
    /// </summary>
    private ValuePlan? BindInteger(ValueKind kind, Type type, YNode node, BindSite site)
    {
        if (node is YScalar { Plain: true } s && long.TryParse(s.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            // Each arm must box its own type, because a boxed long cannot be unboxed as an int.
            // The null arm matters for that too: without it the arms would share the type long and
            // each number would be boxed as one.
            object? boxed = kind switch
            {
                ValueKind.Int32 when n is >= int.MinValue and <= int.MaxValue => (int)n,
                ValueKind.Int64 => n,
                ValueKind.UInt32 when n is >= 0 and <= uint.MaxValue => (uint)n,
                ValueKind.Int16 when n is >= short.MinValue and <= short.MaxValue => (short)n,
                ValueKind.UInt16 when n is >= 0 and <= ushort.MaxValue => (ushort)n,
                ValueKind.Byte when n is >= 0 and <= byte.MaxValue => (byte)n,
                ValueKind.SByte when n is >= sbyte.MinValue and <= sbyte.MaxValue => (sbyte)n,
                _ => null,
            };
            if (boxed != null) return new ReadyValue(node, boxed);
            return Fail(node, site, "the number " + s.Value + " is out of range for " + type.Name);
        }
        return Fail(node, site, "expected a whole number, got " + node.Describe());
    }

    /// <summary>
    /// Takes any scalar, quoted or not: 12 and true become the texts "12" and "true", with no
    /// trimming.
    /// </summary>
    private ValuePlan? BindString(YNode node, BindSite site)
    {
        if (node is YScalar s) return new ReadyValue(node, s.IsNull ? null : s.Value);
        return Fail(node, site, "expected text, got " + node.Describe());
    }

    /// <summary>
    /// Takes names only, matched exactly with their case; a number is refused even when a member
    /// has that value.
    /// </summary>
    private ValuePlan? BindEnum(Type type, YNode node, BindSite site)
    {
        var (names, values) = EnumTables.GetOrAdd(type, static t => (Enum.GetNames(t), Enum.GetNames(t).Select(n => Enum.Parse(t, n)).ToArray()));
        if (node is YScalar s && !s.IsNull)
        {
            for (int i = 0; i < names.Length; i++)
                if (names[i] == s.Value) return new ReadyValue(node, values[i]);
            return Fail(node, site, "expected one of " + string.Join(", ", names) + ", got " + s.Describe() + Suggest.Closest(s.Value, names));
        }
        // Only a flags enum may be given as a list. The members are joined bit by bit, so two with
        // values 1 and 4 give 5, and an empty list gives 0.
        if (node is YSequence q && type.IsDefined(typeof(FlagsAttribute), false))
        {
            long bits = 0;
            foreach (var item in q.Items)
            {
                // The name is looked up before it is parsed because Enum.Parse would also accept a
                // number in text form.
                if (item is not YScalar si || Array.IndexOf(names, si.Value) < 0)
                    return Fail(item, site, "expected one of " + string.Join(", ", names) + ", got " + item.Describe());
                bits |= Convert.ToInt64(Enum.Parse(type, si.Value), CultureInfo.InvariantCulture);
            }
            return new ReadyValue(node, Enum.ToObject(type, bits));
        }
        return Fail(node, site, "expected one of " + string.Join(", ", names) + ", got " + node.Describe());
    }

    private ValuePlan? BindColour(YNode node, BindSite site)
    {
        if (node is YScalar s && !s.IsNull)
        {
            if (ColourText.TryParse(s.Value, out var c)) return new ReadyValue(node, c);
            return Fail(node, site, "expected a colour [r, g, b], [r, g, b, a] or \"#rrggbb\", got " + s.Describe());
        }
        // Lists of another length fall through to the message below, which shows the accepted
        // forms. With three numbers the colour is opaque, its alpha being 1.
        if (node is YSequence q && q.Items.Count is 3 or 4)
        {
            if (!TryNumbers(node, q.Items.Count, site, "[r, g, b] or [r, g, b, a]", out var n)) return null;
            return new ReadyValue(node, new Rendering.Colour(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f));
        }
        // An unquoted # after a space starts a YAML comment, so a hex colour without quotes
        // arrives here as null; the hint explains an otherwise puzzling message.
        var hint = node is YScalar { IsNull: true } ? " (a hex colour needs quotes: \"#rrggbb\")" : "";
        return Fail(node, site, "expected a colour [r, g, b], [r, g, b, a] or \"#rrggbb\", got " + node.Describe() + hint);
    }

    /// <summary>
    /// Builds the bits from null (no layers), a plain number (taken as the mask itself), one name,
    /// or a list of names. Names on layers 3 and 5 give 8 | 32 = 40. A quoted number is looked up
    /// as a name.
    /// </summary>
    private ValuePlan? BindLayerMask(YNode node, BindSite site, bool asStruct)
    {
        int mask = 0;
        if (node is YScalar s)
        {
            if (s.IsNull) mask = 0;
            else if (s.Plain && int.TryParse(s.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var bits)) mask = bits;
            else if (!AddLayer(s, site, ref mask)) return null;
        }
        else if (node is YSequence q)
        {
            // Keeps going after a wrong name, so that one load reports the other wrong names in
            // the list too.
            bool ok = true;
            foreach (var item in q.Items)
            {
                if (item is YScalar si && !si.IsNull) ok &= AddLayer(si, site, ref mask);
                else if (!item.Invalid) { Fail(item, site, "expected a layer name, got " + item.Describe()); ok = false; }
            }
            if (!ok) return null;
        }
        else return Fail(node, site, "expected a list of layer names, got " + node.Describe());
        return new ReadyValue(node, asStruct ? new LayerMask(mask) : mask);
    }

    /// <summary>
    /// Sets the bit of one named layer and leaves the others as they were. On false the problem has
    /// been reported and the mask is unchanged.
    /// </summary>
    private bool AddLayer(YScalar s, BindSite site, ref int mask)
    {
        int layer = Layers.NameToLayer(s.Value);
        if (layer < 0)
        {
            Fail(s, site, "unknown layer '" + s.Value + "'" + Suggest.Closest(s.Value, Layers.All.Select(l => l.Name)));
            return false;
        }
        mask |= 1 << layer;
        return true;
    }

    private ValuePlan? BindCurve(YNode node, BindSite site)
    {
        if (node is not YSequence q) return Fail(node, site, "expected a curve: a list of keys [time, value] or [time, value, in, out], got " + node.Describe());
        var keys = new CurveKey[q.Items.Count];
        for (int i = 0; i < keys.Length; i++)
        {
            var item = q.Items[i];
            // A key has two or four numbers, the last two being in and out; three would leave it
            // open which one is meant. One bad key refuses the whole curve.
            if (item is not YSequence k || k.Items.Count is not (2 or 4))
                return Fail(item, site.Item(i), "expected a key [time, value] or [time, value, in, out], got " + item.Describe());
            if (!TryNumbers(item, k.Items.Count, site.Item(i), "[time, value]", out var n)) return null;
            keys[i] = n.Length == 4 ? new CurveKey(n[0], n[1], n[2], n[3]) : new CurveKey(n[0], n[1]);
        }
        // Hands over a way to build the curve, not a curve: each call of the delegate makes a new
        // one from the same array, so the keys must not be changed after this.
        return ReadyValue.Fresh(node, () => new Curve(keys));
    }

    // ---- lists and records --------------------------------------------------------------------

    private ValuePlan? BindList(Type type, bool isArray, YNode node, BindSite site, int depth)
    {
        var element = ValueKinds.ElementOf(type);
        var concrete = isArray ? type : ValueKinds.ConcreteList(type);
        // Null for a list means an empty list, not a null field.
        if (node is YScalar { IsNull: true }) return new ListValue(node, concrete, element, isArray, new List<ValuePlan?>());
        if (node is not YSequence q) return Fail(node, site, "expected a list, got " + node.Describe());
        // A bad item leaves a null in its place so that later items keep their index. For whole
        // numbers, [1, x, 3] gives 1, null, 3, with the problem reported at [1] and the field
        // marked bad by it.
        var items = new List<ValuePlan?>(q.Items.Count);
        for (int i = 0; i < q.Items.Count; i++)
            items.Add(Bind(element, q.Items[i], site.Item(i), depth + 1));
        return new ListValue(node, concrete, element, isArray, items);
    }

    private ValuePlan? BindRecord(Type type, YNode node, BindSite site, int depth)
    {
        if (node is not YMapping m) return Fail(node, site, "expected a map of the fields of " + type.Name + ", got " + node.Describe());
        var members = new List<MemberAssignment>(m.Entries.Count);
        // The site goes on unchanged, so the record's members share the state and extend the label
        // of the field that holds it. The depth is not raised here because BindMembers does that.
        BindMembers(type, m, site, members, type.Name, depth);
        return new RecordValue(node, type, members);
    }

    // ---- named assets -------------------------------------------------------------------------

    private ValuePlan? BindAsset(Type type, YNode node, BindSite site)
    {
        if (node is not YScalar s) return Fail(node, site, "expected the name of " + Article(type.Name) + ", got " + node.Describe());
        // Has to come before the library is asked, since asking makes the asset: this is where a
        // shapes-only reading avoids the wait. The null it gives is an accepted value, not a
        // failure.
        if (s.IsNull || (ShapesOnly && !typeof(Rendering.Mesh).IsAssignableFrom(type))) return new ReadyValue(node, null);
        var name = s.Value.Trim();
        if (!AssetName().IsMatch(name)) return Fail(node, site, "'" + name + "' is not an asset name (letters, digits, _ . - and spaces)");
        // The library answers null both for an unregistered kind and for a missing name; asking
        // first gives each its own message.
        if (!content.Assets.HasKind(type)) return Fail(node, site, "no " + type.Name + " assets can be made here (no kind registered)");
        // Makes the asset on first use, or waits while another thread makes it. Fields naming the
        // same asset hold the same object.
        var asset = content.Assets.Get(type, name);
        // Null also covers an asset whose making failed; the library logs the cause of that
        // itself.
        if (asset == null) return Fail(node, site, "no " + type.Name + " named '" + name + "'" + Suggest.Closest(name, content.Assets.NamesOf(type)));
        return new ReadyValue(node, asset);
    }

    /// <summary>
    /// Goes by the first letter, so the word must not be empty.
    /// </summary>
    private static string Article(string word) => ("aeiouAEIOU".Contains(word[0], StringComparison.Ordinal) ? "an " : "a ") + word;

    // ---- references ---------------------------------------------------------------------------

    private ValuePlan? BindReference(RefKind kind, Type type, YNode node, BindSite site)
    {
        if (node is not YScalar s) return Fail(node, site, "expected a path to an object (/Root/Child, Child, ../Sibling), got " + node.Describe());
        if (s.IsNull) return new ReadyValue(node, null);
        var text = s.Value.Trim();
        if (kind == RefKind.GameObject && text.StartsWith("prefab:", StringComparison.Ordinal))
        {
            var name = text["prefab:".Length..].Trim();
            // The host has reported a missing prefab already, so the field is only spoiled; Fail
            // would add a second line for the same mistake.
            if (!host.RequestTemplate(name, node, site))
            {
                site.Spoil();
                return null;
            }
            return new TemplateValue(node, name);
        }
        // Tested after null and prefabs, which need no owner to start from and so remain open to
        // data assets.
        if (site.Owner == null) return Fail(node, site, "data assets cannot refer to scene objects");
        string path = text;
        string? componentName = null;
        Type wanted = type;
        // Splits at the last colon: "/Hall/Door:Lock" is the component Lock on /Hall/Door, and
        // ":Lock" is the one on the object itself, path ".".
        int colon = text.LastIndexOf(':');
        if (colon >= 0)
        {
            path = text[..colon].Trim();
            componentName = text[(colon + 1)..].Trim();
            if (path.Length == 0) path = ".";
            if (kind != RefKind.Component)
                return Fail(node, site, "'" + text + "' names a component, but the field holds " + (kind == RefKind.Transform ? "a transform" : "an object") + "; write the path alone");
            var named = content.Types.FindComponent(componentName);
            if (named == null) return Fail(node, site, "unknown component type '" + componentName + "'" + Suggest.Closest(componentName, content.Types.ComponentNames));
            // The named type may be narrower than the field's but must fit in it; it then becomes
            // the type the resolver looks for, while the field's own type is kept beside it.
            if (!type.IsAssignableFrom(named)) return Fail(node, site, componentName + " is not " + Article(type.Name) + ", which the field holds");
            wanted = named;
        }
        if (!IsWellFormedPath(path)) return Fail(node, site, "'" + text + "' is not a path (/Root/Child, Child, ../Sibling, .)");
        // Nothing is looked up yet, so a path to an object that does not exist passes here. The
        // state goes along so that a failure to resolve it can still spoil the field.
        var r = new RefValue(node, kind, type, wanted, path, componentName, site.Owner, site.ObjectPath, site.Label) { State = site.State };
        References.Add(r);
        return r;
    }

    /// <summary>
    /// Checks form only. One leading slash is dropped and no part may be blank: "/A/B", "../B" and
    /// "." pass, while "/", "A//B" and "A/" do not.
    /// </summary>
    private static bool IsWellFormedPath(string path)
    {
        if (path.Length == 0 || path == "/") return false;
        var body = path[0] == '/' ? path[1..] : path;
        foreach (var part in body.Split('/'))
            if (part.Length == 0 || part.Trim().Length == 0) return false;
        return true;
    }

    // ---- action lists -------------------------------------------------------------------------

    private ValuePlan? BindActions(Type type, YNode node, BindSite site)
    {
        var entries = new List<(ValuePlan?, string, object?, ValuePlan?)>();
        if (node is YScalar { IsNull: true }) return new ActionListValue(node, entries, type);
        if (node is not YSequence q) return Fail(node, site, "expected a list of actions { target: path, message: Name, arg: value }, got " + node.Describe());
        for (int i = 0; i < q.Items.Count; i++)
        {
            var item = q.Items[i];
            var at = site.Item(i);
            // A bad entry is reported and skipped so that the rest are still checked, but the
            // report has spoiled the whole list for its field.
            if (item is not YMapping m) { Fail(item, at, "expected an action { target: path, message: Name }, got " + item.Describe()); continue; }
            ValuePlan? target = null;
            YNode? messageNode = null;
            object? argument = null;
            ValuePlan? argumentObject = null;
            // Cleared only by a target that was given and could not be read. An action with no
            // target key stays valid and goes on with a null target.
            bool ok = true;
            foreach (var (key, value) in m.Entries)
            {
                switch (key.Value)
                {
                    case "target":
                        target = BindReference(RefKind.GameObject, typeof(GameObject), value, at with { Label = at.Label + ".target" });
                        ok &= target != null || value is YScalar { IsNull: true };
                        break;
                    case "message":
                        messageNode = value;
                        break;
                    case "arg":
                        argument = ActionArgument(value);
                        break;
                    case "argObject":
                        argumentObject = BindReference(RefKind.GameObject, typeof(GameObject), value, at with { Label = at.Label + ".argObject" });
                        break;
                    default:
                        Fail(key, at, "unknown key '" + key.Value + "' in an action (target, message, arg, argObject)" + Suggest.Closest(key.Value, "target", "message", "arg", "argObject"));
                        break;
                }
            }
            // Checked after the loop because the keys may come in any order. When the message key
            // is missing altogether, the problem is placed at the entry itself.
            if (messageNode is not YScalar { IsNull: false } ms || ms.Value.Trim().Length == 0)
            {
                Fail(messageNode ?? item, at, "an action needs a message name");
                continue;
            }
            var message = ms.Value.Trim();
            // Comes after the message test, so an entry with both a bad target and no message has
            // both reported. Leaving here also keeps a broken target out of the message check.
            if (!ok) continue;
            // A prefab or null target becomes null in the check, as only a scene reference can be
            // followed to its behaviours.
            Actions.Add(new ActionCheck(target as RefValue, ms, message, at with { Label = at.Label + ".message" }));
            entries.Add((target, message, argument, argumentObject));
        }
        return new ActionListValue(node, entries, type);
    }

    /// <summary>
    /// Guesses the type from the way the value is written: 3 is an int, 3.5 a float, 3000000000 a
    /// float because it is too large for an int, and "3" in quotes stays text. Other plain words
    /// are text too.
    /// </summary>
    private static object? ActionArgument(YNode value)
    {
        if (value is not YScalar s || s.IsNull) return null;
        if (!s.Plain) return s.Value;
        if (s.Value == "true") return True;
        if (s.Value == "false") return False;
        // Tried before float, which would accept whole numbers as well and turn 3 into 3.0.
        if (int.TryParse(s.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)) return i;
        if (float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
        return s.Value;
    }

    // ---- helpers ------------------------------------------------------------------------------

    public static bool TryNumber(YNode node, out double value)
    {
        // Set first because the test below stops before TryParse when the node is not a plain
        // scalar. The value is meant to be used only when the result is true.
        value = 0;
        return node is YScalar { Plain: true } s
            && double.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            && double.IsFinite(value) && Math.Abs(value) <= float.MaxValue;
    }

    /// <summary>The farthest any number of a level may reach (a position, a distance, a speed): a level is far smaller.</summary>
    public const double MaxMagnitude = 100_000;

    /// <summary>The largest size or scale of an object.</summary>
    public const double MaxSize = 10_000;

    /// <summary>True for members holding a size: sizes, scales, radii and heights.</summary>
    public static bool IsSizeMember(string member) =>
        member.EndsWith("size", StringComparison.OrdinalIgnoreCase) || member.EndsWith("scale", StringComparison.OrdinalIgnoreCase)
        || member.EndsWith("radius", StringComparison.OrdinalIgnoreCase) || member.EndsWith("height", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Refuses (reported) a number no level can use: beyond <see cref="MaxMagnitude"/>, or for a
    /// size or scale beyond <see cref="MaxSize"/>. Non-finite numbers never get here.
    /// </summary>
    public bool WithinLimits(YNode node, double value, BindSite site)
    {
        // The limit follows the member's name, not its type: 20000 passes for "distance" but not
        // for "eyeHeight", which ends in "height". The limit itself is allowed, and so is its
        // negative.
        double limit = IsSizeMember(site.MemberName) ? MaxSize : MaxMagnitude;
        if (Math.Abs(value) <= limit) return true;
        Fail(node, site, (IsSizeMember(site.MemberName) ? "a size or scale" : "a number") + " beyond what any level can use: "
            + value.ToString("G6", CultureInfo.InvariantCulture) + " (at most " + limit.ToString(CultureInfo.InvariantCulture) + " either way)");
        return false;
    }

    private ValuePlan? FailNumber(YNode node, BindSite site) => Fail(node, site, "expected a number, got " + node.Describe());

    /// <summary>
    /// All or nothing: the array is handed out only when each number is read and within limits, and
    /// is empty otherwise. Callers return null on false without a message of their own.
    /// </summary>
    private bool TryNumbers(YNode node, int count, BindSite site, string shape, out float[] values)
    {
        values = Array.Empty<float>();
        if (node is not YSequence q || q.Items.Count != count)
        {
            var got = node is YSequence s2 ? s2.Items.Count + " values" : node.Describe();
            Fail(node, site, "expected " + count + " numbers " + shape + ", got " + got);
            return false;
        }
        var result = new float[count];
        for (int i = 0; i < count; i++)
        {
            if (!TryNumber(q.Items[i], out var d))
            {
                if (!q.Items[i].Invalid) Fail(q.Items[i], site, "expected a number, got " + q.Items[i].Describe());
                return false;
            }
            if (!WithinLimits(q.Items[i], d, site)) return false;
            result[i] = (float)d;
        }
        values = result;
        return true;
    }

    /// <summary>
    /// Returns null so that a reader can report and give up in one statement. The field is spoiled
    /// even when the node is invalid and no line is added.
    /// </summary>
    public ValuePlan? Fail(YNode node, BindSite site, string message)
    {
        site.Spoil();
        if (!node.Invalid) problems.Add(node, site.ObjectPath, site.Label, message);
        return null;
    }

    /// <summary>
    /// The first character must be a letter, digit or underscore, and slashes are not allowed at
    /// all: "door-open 2" passes, ".door" and "ui/door" do not.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9_][A-Za-z0-9_.\- ]*$")]
    private static partial Regex AssetName();
}
