/*
 * Builds clip assets, named curves and animator controllers from YAML trees that are already
 * parsed. ParseClip, ParseCurve and ParseController share one pattern: wrap the root in a
 * RecipeNode, note how many errors the shared list holds, read on past most mistakes, and return
 * null if the list has grown. One run can thus report several problems, and a half-read object
 * never leaves these methods. Controllers take two passes, because states may refer to ones
 * written further down: ReadStates first collects names, entry rules and transitions, then
 * ParseController checks the references. Parameters must be read before the states, which look
 * them up.
 */
using System.Globalization;
using Ashgrove.Platform.Animation;
using Ashgrove.Platform.Maths;
using YamlDotNet.RepresentationModel;

namespace Ashgrove.Platform.Content.Generated;

/// <summary>
/// Reads clips (content/clips/NAME.yaml) and animator controllers (content/animators/NAME.yaml).
/// </summary>
internal static class AnimationRecipes
{
    // ---- clips -------------------------------------------------------------------------------

    /// <summary>Reads a clip file; null when it has errors (they go to the list). With <paramref name="messageReceived"/> each event's handler must be a message some behaviour receives.</summary>
    public static AnimationClipAsset? ParseClip(string assetName, YamlNode? root, string file, RecipeErrors errors, Func<string, bool>? messageReceived = null)
    {
        // A missing document gives null without adding an error, so null alone does not tell the
        // caller that something was reported.
        if (root == null) return null;
        var r = RecipeNode.Of(root, file, "clip '" + assetName + "'", errors);
        if (r == null) return null;
        // The list belongs to the caller and may already hold errors, so success is judged by
        // whether it grows from here, not by whether it is empty.
        int before = errors.Items.Count;
        var name = r.Str("name", assetName);
        float length = r.Float("length", 0f, 0f, 3600f);
        bool loop = r.Bool("loop", false);
        var bindings = new List<AnimationCurveBinding>();
        foreach (var c in r.SubList("curves"))
        {
            var path = c.Str("path");
            var interp = c.Choice("interpolation", "smooth", "smooth", "linear", "auto");
            // One 'curves' entry may animate several things at once: position, rotation, scale and
            // a property curve each become a binding of their own, sharing the entry's path and
            // interpolation.
            foreach (var (key, channel) in new[] { ("position", AnimatedChannel.Position), ("rotation", AnimatedChannel.Rotation), ("scale", AnimatedChannel.Scale) })
            {
                var n = c.Raw(key);
                if (n == null) continue;
                // Width 3 asks for [time, x, y, z]. Keys has already reported the mistake when it
                // returns null, so only this binding is skipped and the rest of the clip is still
                // read.
                var curves = Keys(c, n, 3, interp);
                if (curves != null) bindings.Add(new AnimationCurveBinding(path, channel, curves));
            }
            var comp = c.StrOrNull("component");
            var prop = c.StrOrNull("property");
            var keys = c.Raw("keys");
            // Any one of the three keys shows that a property curve was meant, and then all three
            // are required. An empty 'component' or 'property' counts as missing.
            if (comp != null || prop != null || keys != null)
            {
                if (string.IsNullOrEmpty(comp) || string.IsNullOrEmpty(prop) || keys == null)
                    c.Error(c.Map, "a property curve needs 'component', 'property' and 'keys'");
                else if (Keys(c, keys, -1, interp) is { } pc)
                    bindings.Add(new AnimationCurveBinding(path, AnimatedChannel.Property, pc, comp, prop));
            }
            c.CheckUnused();
        }
        var events = new List<AnimationEvent>();
        foreach (var e in r.SubList("events"))
        {
            float t = e.Float("time", 0f, 0f, 3600f);
            var handler = e.Str("handler");
            // The message lookup runs only for a handler that is written, so an empty one yields a
            // single error.
            if (handler.Length == 0) e.Error(e.Map, "an event needs a 'handler' (the method called by named message)");
            else if (messageReceived != null && !messageReceived(handler))
                e.Error(e.Map, "no behaviour receives '" + handler + "' as a message (receivers are marked [Message])");
            var arg = e.Raw("argument");
            // No 'argument' and a bad one both give null here; the difference is that Bad also
            // adds an error, which makes the whole clip null at the end.
            object? value = arg switch
            {
                null => null,
                YamlScalarNode s => ScalarArgument(s.Value),
                _ => Bad(e, arg),
            };
            events.Add(new AnimationEvent(t, handler, value));
            e.CheckUnused();
        }
        r.CheckUnused();
        if (errors.Items.Count != before) return null;
        return new AnimationClipAsset(name, length, loop, bindings, events) { AssetName = assetName };
    }

    /// <summary>
    /// Reports the node and returns null, so that it can serve as an arm of the switch expression
    /// in ParseClip.
    /// </summary>
    private static object? Bad(RecipeNode e, YamlNode n)
    {
        e.Error(n, "an event argument is a single number, word or true/false");
        return null;
    }

    /// <summary>An event argument: a whole number, a number, true/false, or text.</summary>
    public static object? ScalarArgument(string? s)
    {
        if (s == null) return null;
        // The order of the tries sets the type: "3" is an int, "3.0" a float, and "3000000000",
        // too large for an int, falls through to float. Only the text is seen, so a quoted "3" in
        // the YAML is an int as well.
        if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
        if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return f;
        // Only the lower-case words are booleans; "True" stays text.
        if (s is "true" or "false") return s == "true";
        return s;
    }

    /// <summary>Keys written as [time, v1, v2...]: one curve per value; <paramref name="width"/> values per key (-1: any, the same for all).</summary>
    private static Curve[]? Keys(RecipeNode c, YamlNode n, int width, string interp)
    {
        // An empty list is refused here, which is what lets the code below read rows[0] without a
        // check.
        if (n is not YamlSequenceNode seq || seq.Children.Count == 0)
        {
            c.Error(n, "keys are a list of [time, value...]");
            return null;
        }
        var rows = new List<float[]>();
        foreach (var item in seq.Children)
        {
            var f = RecipeNode.FloatList(item);
            // A key needs a time and at least one value. With width 3 it must have exactly 4
            // numbers; with -1 the first key sets the length for the rest. The first bad key ends
            // the read, since later keys are measured against the earlier ones.
            if (f == null || f.Length < 2 || (width > 0 && f.Length != width + 1) || (rows.Count > 0 && f.Length != rows[0].Length))
            {
                c.Error(item, width > 0 ? "a key is [time, x, y, z]" : "a key is [time, value...] with the same number of values in every key");
                return null;
            }
            // Equal times are allowed and only a step backwards is an error. Slope relies on this
            // order and handles the equal case itself.
            if (rows.Count > 0 && f[0] < rows[^1][0]) { c.Error(item, "keys must be in time order"); return null; }
            rows.Add(f);
        }
        // Turns rows into columns: the keys [0, 1, 2, 3] and [1, 4, 5, 6] become three curves, the
        // first with the points (0, 1) and (1, 4), the second with (0, 2) and (1, 5).
        int parts = rows[0].Length - 1;
        var curves = new Curve[parts];
        for (int p = 0; p < parts; p++)
        {
            var keys = new CurveKey[rows.Count];
            for (int k = 0; k < rows.Count; k++)
            {
                // These zeros are the result for "smooth", and for the outer side of the first and
                // last key in the other modes.
                float slopeIn = 0, slopeOut = 0;
                if (interp == "linear")
                {
                    // The slope out of one key and into the next come from the same pair of rows,
                    // so both ends of a segment agree with the straight line between them.
                    if (k > 0) slopeIn = Slope(rows[k - 1], rows[k], p);
                    if (k < rows.Count - 1) slopeOut = Slope(rows[k], rows[k + 1], p);
                }
                else if (interp == "auto" && k > 0 && k < rows.Count - 1)
                {
                    // An inner key takes the slope of the line between its two neighbours,
                    // ignoring its own value: for (0, 0), (1, 4), (2, 2) the middle slope is (2 -
                    // 0) / (2 - 0) = 1. The end keys lack a neighbour and stay flat.
                    slopeIn = slopeOut = Slope(rows[k - 1], rows[k + 1], p);
                }
                keys[k] = new CurveKey(rows[k][0], rows[k][p + 1], slopeIn, slopeOut);
            }
            curves[p] = new Curve(keys);
        }
        return curves;
    }

    /// <summary>
    /// Change of value number p per second between two rows; column 0 is the time, so the value
    /// sits at p + 1. Two keys at the same time give 0 instead of a division by zero.
    /// </summary>
    private static float Slope(float[] a, float[] b, int p) => b[0] > a[0] ? (b[p + 1] - a[p + 1]) / (b[0] - a[0]) : 0f;

    // ---- curves ------------------------------------------------------------------------------

    /// <summary>
    /// Reads a named curve: <c>keys</c> as [time, value] (or [time, value, in-slope, out-slope]) and
    /// <c>interpolation</c> smooth (flat at each key), linear or auto (slopes through the neighbours).
    /// </summary>
    public static Curve? ParseCurve(string name, YamlNode node, string file, RecipeErrors errors)
    {
        var r = RecipeNode.Of(node, file, "curve '" + name + "'", errors);
        if (r == null) return null;
        int before = errors.Items.Count;
        var interp = r.Choice("interpolation", "smooth", "smooth", "linear", "auto");
        var keys = r.Raw("keys");
        Curve? curve = null;
        // With no 'keys' at all there is no node to point at, so the error falls back to the
        // curve's own node.
        if (keys is not YamlSequenceNode seq || seq.Children.Count == 0) r.Error(keys ?? node, "a curve needs 'keys': a list of [time, value]");
        else
        {
            var list = new List<CurveKey>();
            var rows = new List<float[]>();
            foreach (var item in seq.Children)
            {
                var f = RecipeNode.FloatList(item);
                // Unlike Keys, a bad key is skipped and the loop goes on, so several bad keys are
                // reported in one run. The time check then compares with the last key that was
                // accepted.
                if (f is not { Length: 2 or 4 }) { r.Error(item, "a key is [time, value] or [time, value, in-slope, out-slope]"); continue; }
                if (rows.Count > 0 && f[0] < rows[^1][0]) { r.Error(item, "keys must be in time order"); continue; }
                rows.Add(f);
            }
            for (int k = 0; k < rows.Count; k++)
            {
                var f = rows[k];
                float i = 0, o = 0;
                // Slopes written in the file win over the interpolation mode, key by key.
                // Neighbours with two numbers still use this key's time and value, since Slope
                // with p = 0 reads only the first two columns.
                if (f.Length == 4) { i = f[2]; o = f[3]; }
                else if (interp == "linear")
                {
                    if (k > 0) i = Slope(rows[k - 1], f, 0);
                    if (k < rows.Count - 1) o = Slope(f, rows[k + 1], 0);
                }
                else if (interp == "auto" && k > 0 && k < rows.Count - 1) i = o = Slope(rows[k - 1], rows[k + 1], 0);
                list.Add(new CurveKey(f[0], f[1], i, o));
            }
            curve = new Curve(list.ToArray());
        }
        r.CheckUnused();
        // A curve built from the keys that were left after an error is dropped here.
        return errors.Items.Count == before ? curve : null;
    }

    // ---- controllers -------------------------------------------------------------------------

    /// <summary>Reads a controller file; null when it has errors. <paramref name="clipExists"/> checks clip names (null: not checked).</summary>
    public static AnimatorController? ParseController(string assetName, YamlNode? root, string file, RecipeErrors errors,
        Func<string, bool>? clipExists, Func<string, bool>? hookExists)
    {
        if (root == null) return null;
        var r = RecipeNode.Of(root, file, "animator '" + assetName + "'", errors);
        if (r == null) return null;
        int before = errors.Items.Count;
        var ctl = new AnimatorController(assetName);
        var pnode = r.Raw("parameters");
        // This has to come before ReadStates, which looks up each 'speed_parameter' in
        // ctl.Parameters.
        if (pnode is YamlMappingNode pm)
        {
            foreach (var (k, v) in pm.Children)
            {
                var name = (k as YamlScalarNode)?.Value ?? "";
                if (name.Length == 0) { r.Error(k, "a parameter name must be a plain word"); continue; }
                var p = Parameter(r, name, v);
                if (p != null) ctl.AddParameter(p);
            }
        }
        else if (pnode != null) r.Error(pnode, "'parameters' maps names to types (bool, float, int, trigger)");

        // States and machines of all nesting levels share this one set of names, so a transition
        // can name its target without a path. The value is the node where the name was first used,
        // for the error about a repeat.
        var names = new Dictionary<string, YamlNode>(StringComparer.Ordinal);
        var pendingEntries = new List<(AnimatorMachineDef M, RecipeNode Node)>();
        var transitions = new List<(AnimatorTransition T, RecipeNode Node)>();
        ReadStates(r, ctl, null, names, pendingEntries, transitions, clipExists, hookExists);
        // The root's transitions are read last, so the list runs from the innermost machines
        // outwards, and AddTransition below gets them in that order.
        foreach (var t in r.SubList("transitions")) ReadTransition(t, transitions);

        var def = r.StrOrNull("default");
        if (def != null)
        {
            // The default may name a machine as well as a state. Without the key, DefaultState is
            // not touched here.
            if (!names.ContainsKey(def)) r.Error(r.Raw("default", false), "no state or machine '" + def + "'");
            else ctl.DefaultState = def;
        }
        if (names.Count == 0) r.Error(r.Map, "an animator needs at least one state");

        // References can only be checked once every state is known.
        foreach (var (m, node) in pendingEntries)
        {
            foreach (var rule in m.Entry)
                if (!names.ContainsKey(rule.To)) node.Error(node.Raw("entry", false), "entry goes to unknown state '" + rule.To + "'");
            if (m.DefaultEntry.Length > 0 && !names.ContainsKey(m.DefaultEntry)) node.Error(node.Raw("default", false), "no state '" + m.DefaultEntry + "'");
            // An entry written as a plain state name has no conditions, so there is nothing to
            // check for it.
            foreach (var rule in m.Entry) CheckConditions(node, node.Raw("entry", false), rule.Conditions, ctl);
        }
        foreach (var (t, node) in transitions)
        {
            // A null From stands for "any" and has no name to look up.
            if (t.From != null && !names.ContainsKey(t.From)) node.Error(node.Raw("from", false), "transition from unknown state '" + t.From + "'");
            if (!names.ContainsKey(t.To)) node.Error(node.Raw("to", false) ?? node.Map, "transition to unknown state '" + t.To + "'");
            // A 'when' whose conditions could not be read has already been reported by Conditions,
            // so testing for the key as well avoids a second, misleading error.
            if (t.Conditions.Count == 0 && t.ExitTime == null && !node.Has("when"))
                node.Error(node.Map, "a transition needs conditions ('when') or an 'exit_time'; without either it would fire every frame");
            CheckConditions(node, node.Raw("when", false), t.Conditions, ctl);
            // Added even if a check above failed; that is harmless because the controller is then
            // not returned.
            ctl.AddTransition(t);
        }
        r.CheckUnused();
        return errors.Items.Count == before ? ctl : null;
    }

    /// <summary>
    /// Takes the short form "speed: float" or the long form with type and default. A wrong default
    /// is reported but the parameter is still returned, so conditions that use its name do not add
    /// "no parameter" errors on top. Null comes back only for an unknown type or a node of the
    /// wrong shape.
    /// </summary>
    private static AnimatorParameter? Parameter(RecipeNode r, string name, YamlNode v)
    {
        string type;
        YamlNode? defNode = null;
        if (v is YamlScalarNode s) type = s.Value ?? "";
        else if (v is YamlMappingNode m)
        {
            // The child node writes to the same error list, so a mistake inside it also fails the
            // controller.
            var pr = new RecipeNode(m, r.File, r.Context + " parameter '" + name + "'", r.Errors);
            type = pr.Str("type");
            defNode = pr.Raw("default");
            pr.CheckUnused();
        }
        else { r.Error(v, "parameter '" + name + "' must be a type or { type, default }"); return null; }
        switch (type)
        {
            case "bool":
            {
                bool b = false;
                if (defNode != null && !(defNode is YamlScalarNode ds && RecipeNode.TryBool(ds.Value, out b))) r.Error(defNode, "a bool default is true or false");
                return new AnimatorParameter(name, AnimatorParameterType.Bool, DefaultBool: b);
            }
            case "float":
            {
                float f = 0;
                if (defNode != null && !RecipeNode.TryFloat(defNode, out f)) r.Error(defNode, "a float default is a number");
                return new AnimatorParameter(name, AnimatorParameterType.Float, DefaultFloat: f);
            }
            case "int":
            {
                int i = 0;
                if (defNode != null && !(defNode is YamlScalarNode ds && int.TryParse(ds.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out i))) r.Error(defNode, "an int default is a whole number");
                return new AnimatorParameter(name, AnimatorParameterType.Int, DefaultInt: i);
            }
            case "trigger":
                if (defNode != null) r.Error(defNode, "a trigger has no default");
                return new AnimatorParameter(name, AnimatorParameterType.Trigger);
            default:
                r.Error(v, "parameter '" + name + "' has unknown type '" + type + "' (bool, float, int, trigger)");
                return null;
        }
    }

    /// <summary>
    /// Reads one level of 'states' and calls itself for each machine; a null machine means the
    /// root. Entry rules and transitions are only collected, because the states they name may not
    /// have been read yet.
    /// </summary>
    private static void ReadStates(RecipeNode r, AnimatorController ctl, AnimatorMachineDef? machine, Dictionary<string, YamlNode> names,
        List<(AnimatorMachineDef, RecipeNode)> entries, List<(AnimatorTransition, RecipeNode)> transitions, Func<string, bool>? clipExists, Func<string, bool>? hookExists)
    {
        foreach (var s in r.SubList("states"))
        {
            var machineName = s.StrOrNull("machine");
            if (machineName != null)
            {
                // A repeated machine name skips the whole machine, including its nested states and
                // transitions.
                if (!Claim(s, s.Raw("machine", false)!, machineName, names)) continue;
                var m = new AnimatorMachineDef { Name = machineName };
                m.Hooks.AddRange(Hooks(s, hookExists));
                // The machine is registered before the recursion below, which passes it as the
                // parent of the states it adds.
                ctl.AddMachine(m, machine);
                var entry = s.Raw("entry");
                // A plain name becomes a single rule without conditions; a list gives rules in
                // file order, each with its own 'when'.
                if (entry is YamlScalarNode es) m.Entry.Add(new AnimatorEntryRule(es.Value ?? "", []));
                else if (entry is YamlSequenceNode eseq)
                {
                    foreach (var item in eseq.Children)
                    {
                        var er = RecipeNode.Of(item, s.File, s.Context, s.Errors);
                        if (er == null) continue;
                        var to = er.Str("to");
                        if (to.Length == 0) er.Error(er.Map, "an entry rule needs 'to'");
                        m.Entry.Add(new AnimatorEntryRule(to, Conditions(er)));
                        er.CheckUnused();
                    }
                }
                else if (entry != null) s.Error(entry, "'entry' is a state name or a list of { to, when }");
                var def = s.StrOrNull("default");
                ReadStates(s, ctl, m, names, entries, transitions, clipExists, hookExists);
                // Set after the nested states are read, so the written default replaces any
                // DefaultEntry that adding them has set.
                if (def != null) m.DefaultEntry = def;
                if (m.DefaultEntry.Length == 0) s.Error(s.Map, "machine '" + machineName + "' has no states");
                foreach (var t in s.SubList("transitions")) ReadTransition(t, transitions);
                entries.Add((m, s));
                s.CheckUnused();
                continue;
            }
            var name = s.Str("name");
            if (name.Length == 0) { s.Error(s.Map, "a state needs a 'name' (or 'machine' for a sub-state machine)"); s.CheckUnused(); continue; }
            if (!Claim(s, s.Raw("name", false)!, name, names)) continue; // one error for a repeated state is enough
            var clip = s.Str("clip");
            // A state may leave out its clip; only a clip that is named has to exist.
            if (clip.Length > 0 && clipExists != null && !clipExists(clip)) s.Error(s.Raw("clip", false), "no clip '" + clip + "' (content/clips/" + clip + ".yaml)");
            // Null keeps "not written" apart from an explicit false.
            bool? loop = s.Has("loop") ? s.Bool("loop", false) : null;
            var state = new AnimatorStateDef
            {
                Name = name,
                ClipName = clip,
                Speed = s.Float("speed", 1f, -100f, 100f),
                SpeedParameter = s.StrOrNull("speed_parameter"),
                Loop = loop,
                Hooks = Hooks(s, hookExists),
            };
            if (state.SpeedParameter != null && (!ctl.Parameters.TryGetValue(state.SpeedParameter, out var sp) || sp.Type != AnimatorParameterType.Float))
                s.Error(s.Raw("speed_parameter", false), "'speed_parameter' must name a float parameter");
            ctl.AddState(state, machine);
            s.CheckUnused();
        }
    }

    /// <summary>
    /// The first use of a name keeps it; a later one is reported and the caller skips that state or
    /// machine.
    /// </summary>
    private static bool Claim(RecipeNode s, YamlNode at, string name, Dictionary<string, YamlNode> names)
    {
        if (names.TryGetValue(name, out var first))
        {
            s.Error(at, "the name '" + name + "' is used twice (first at line " + first.Start.Line + ")");
            return false;
        }
        names[name] = at;
        return true;
    }

    private static List<AnimatorHookDef> Hooks(RecipeNode s, Func<string, bool>? hookExists)
    {
        var list = new List<AnimatorHookDef>();
        var n = s.Raw("hooks");
        if (n == null) return list;
        if (n is not YamlSequenceNode seq) { s.Error(n, "'hooks' is a list of hook type names or { type, fields }"); return list; }
        foreach (var item in seq.Children)
        {
            string type = "";
            var fields = new Dictionary<string, string>(StringComparer.Ordinal);
            if (item is YamlScalarNode sc) type = sc.Value ?? "";
            else if (RecipeNode.Of(item, s.File, s.Context, s.Errors) is { } h)
            {
                type = h.Str("type");
                var fn = h.Raw("fields");
                if (fn is YamlMappingNode fm)
                {
                    foreach (var (k, v) in fm.Children)
                    {
                        var key = (k as YamlScalarNode)?.Value ?? "";
                        // Values are kept as text: the list [1, 2, 3] becomes "1, 2, 3" and an
                        // empty list becomes "". A map or a nested list gives null and is
                        // reported.
                        string? text = v switch
                        {
                            YamlScalarNode vs => vs.Value,
                            YamlSequenceNode vq when vq.Children.All(x => x is YamlScalarNode) => string.Join(", ", vq.Children.Select(x => ((YamlScalarNode)x).Value)),
                            _ => null,
                        };
                        if (key.Length == 0 || text == null) h.Error(v, "hook fields are plain values or lists of them");
                        else fields[key] = text;
                    }
                }
                else if (fn != null) h.Error(fn, "'fields' maps field names to values");
                h.CheckUnused();
            }
            // Also catches an item that is neither a word nor a readable map, since type is then
            // still empty.
            if (type.Length == 0) { s.Error(item, "a hook needs its type name"); continue; }
            if (hookExists != null && !hookExists(type)) s.Error(item, "no hook type '" + type + "'");
            list.Add(new AnimatorHookDef(type, fields));
        }
        return list;
    }

    private static void ReadTransition(RecipeNode t, List<(AnimatorTransition, RecipeNode)> into)
    {
        // Leaving out 'from' means the same as "from: any", and both are stored as null. The word
        // is therefore reserved and cannot pick out a state of that name.
        var from = t.Str("from", "any");
        var to = t.Str("to");
        // Null means that no exit time was written, which the check in ParseController needs to
        // tell from a real value.
        float? exit = t.Has("exit_time") ? t.Float("exit_time", 1f, 0f, 1000f) : null;
        var tr = new AnimatorTransition
        {
            From = from == "any" ? null : from,
            To = to,
            Conditions = Conditions(t),
            ExitTime = exit,
            Duration = t.Float("duration", 0.25f, 0f, 60f),
            CanTransitionToSelf = t.Bool("to_self", false),
        };
        into.Add((tr, t));
        t.CheckUnused();
    }

    private static List<AnimatorCondition> Conditions(RecipeNode r)
    {
        var list = new List<AnimatorCondition>();
        var n = r.Raw("when");
        if (n == null) return list;
        // A single condition may stand without a list: "when: bIsMoving" reads the same as a list
        // holding just that text.
        IEnumerable<YamlNode> items = n is YamlSequenceNode seq ? seq.Children : [n];
        foreach (var item in items)
        {
            if (item is not YamlScalarNode { Value: { Length: > 0 } text }) { r.Error(item, "a condition is text like \"bIsMoving\", \"!bIsMoving\", \"fSpeed > 0.5\" or \"intIdle == 2\""); continue; }
            var c = ParseCondition(text);
            if (c == null) r.Error(item, "cannot read the condition \"" + text + "\" (write \"name\", \"!name\", \"name > 0.5\", \"name < 2\", \"name == 3\", \"name != 3\", \"name == false\")");
            else list.Add(c);
        }
        return list;
    }

    /// <summary>Parses "name", "!name", "name OP value" with OP one of == != &gt; &lt;.</summary>
    public static AnimatorCondition? ParseCondition(string text)
    {
        text = text.Trim();
        // Handled before the operators are searched. Text such as "!= 3" also lands here and gives
        // null, because "= 3" is not a name.
        if (text.StartsWith('!')) return IsName(text[1..].Trim()) ? new AnimatorCondition(text[1..].Trim(), AnimatorConditionMode.IfNot) : null;
        // The first operator in this list that occurs anywhere decides the split. "intIdle == 2"
        // gives the name intIdle, Equals and 2. "a >= 3" splits at ">" and leaves "= 3", which is
        // no number, so it gives null instead of being misread.
        foreach (var op in new[] { "==", "!=", ">", "<" })
        {
            int i = text.IndexOf(op, StringComparison.Ordinal);
            if (i < 0) continue;
            var name = text[..i].Trim();
            var value = text[(i + op.Length)..].Trim();
            if (!IsName(name)) return null;
            // Comparing with a boolean is turned into the plain forms: "bOpen == false" and "bOpen
            // != true" both become IfNot, the same as "!bOpen". With > or < there is no meaning,
            // so the result is null.
            if (value is "true" or "false")
            {
                bool b = value == "true";
                return op switch
                {
                    "==" => new AnimatorCondition(name, b ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot),
                    "!=" => new AnimatorCondition(name, b ? AnimatorConditionMode.IfNot : AnimatorConditionMode.If),
                    _ => null,
                };
            }
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var th)) return null;
            var mode = op switch { "==" => AnimatorConditionMode.Equals, "!=" => AnimatorConditionMode.NotEqual, ">" => AnimatorConditionMode.Greater, _ => AnimatorConditionMode.Less };
            return new AnimatorCondition(name, mode, th);
        }
        // With no operator the whole text must be one name; "is moving" fails on the space.
        return IsName(text) ? new AnimatorCondition(text, AnimatorConditionMode.If) : null;
    }

    /// <summary>
    /// Letters of any alphabet, digits and underscores count, and a digit may come first; a space,
    /// dot or hyphen does not pass.
    /// </summary>
    private static bool IsName(string s) => s.Length > 0 && s.All(ch => char.IsLetterOrDigit(ch) || ch == '_');

    private static void CheckConditions(RecipeNode node, YamlNode? at, IReadOnlyList<AnimatorCondition> conditions, AnimatorController ctl)
    {
        foreach (var c in conditions)
        {
            if (!ctl.Parameters.TryGetValue(c.Parameter, out var p)) { node.Error(at, "no parameter '" + c.Parameter + "'"); continue; }
            // Works on the parsed mode, not the text: "bOpen == true" passes for a bool because it
            // became If, while "bOpen == 1" became Equals and fails. A trigger cannot be negated,
            // a float cannot be tested for equality, and an int needs a comparison, so its bare
            // name is refused. The last arm is the int case, the only type left of the four that
            // Parameter creates.
            bool ok = p.Type switch
            {
                AnimatorParameterType.Bool => c.Mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
                AnimatorParameterType.Trigger => c.Mode == AnimatorConditionMode.If,
                AnimatorParameterType.Float => c.Mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
                _ => c.Mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual,
            };
            if (!ok) node.Error(at, "the condition on " + p.Type.ToString().ToLowerInvariant() + " '" + c.Parameter + "' cannot use that comparison"
                + (p.Type == AnimatorParameterType.Float ? " (floats compare with > or <)" : p.Type == AnimatorParameterType.Trigger ? " (a trigger is just its name)" : ""));
        }
    }
}
