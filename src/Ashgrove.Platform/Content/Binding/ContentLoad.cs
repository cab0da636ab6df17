/*
 * Turns a scene or prefab file into a tree of object plans with converted values and resolved
 * references. YAML nodes are first read into ObjectDoc trees, where prefab instances are cloned
 * and overridden. PlanObject then turns those docs into ObjectPlan trees while the binder converts
 * fields and collects references, and Resolve settles the references once the trees are complete.
 * Bad content goes into one shared problem sink and the reading carries on past it. The prefab
 * cache, the collected references and the standalone flag outlive a call, so each reading needs
 * its own ContentLoad.
 */
using Ashgrove.Platform.Content.Yaml;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Content.Binding;

/// <summary>A scene read, checked and converted, ready to be built on the main thread.</summary>
internal sealed class ScenePlan
{
    public required string Name;
    public required string File;
    /// <summary>
    /// Stays Empty when the file has no settings: key, or has one that is not a map.
    /// </summary>
    public SceneSettings Settings = SceneSettings.Empty;
    /// <summary>
    /// Root objects in file order, without the templates, which are kept apart below.
    /// </summary>
    public readonly List<ObjectPlan> Roots = new();
    /// <summary>
    /// Prefabs that field values ask for by name. A null value means the prefab was requested but
    /// could not be read, so a reader of this map must allow for it.
    /// </summary>
    public readonly Dictionary<string, ObjectPlan?> Templates = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled in as the last step of a reading, on the early return for an unreadable file too.
    /// </summary>
    public IReadOnlyList<ContentProblem> Problems = Array.Empty<ContentProblem>();

    /// <summary>False when the file did not parse: nothing of it can be loaded.</summary>
    public bool Parsed;
}

/// <summary>
/// One reading of content: a scene (with the prefabs it uses), a prefab alone, or a data asset.
/// Reads files into documents, expands prefab instances with their overrides, converts every value
/// and resolves every reference against the planned tree. Touches no world, so it runs on the
/// loader's thread; the same problem is reported once per reading.
/// </summary>
internal sealed class ContentLoad : IBindHost
{
    /// <summary>
    /// Used only to suggest a near match for an unknown key. The keys really accepted are the cases
    /// in ReadObject, so a new key has to be added in both places.
    /// </summary>
    private static readonly string[] ObjectKeys = { "name", "tag", "layer", "active", "keepAlive", "position", "rotation", "scale", "components", "children", "prefab", "overrides" };
    /// <summary>
    /// Listed in the message for an unknown override and used for its suggestions. The cases in
    /// ApplyOverrides decide what is accepted, so the two must be kept in step.
    /// </summary>
    private static readonly string[] OverrideKeys = { "name", "tag", "layer", "active", "keepAlive", "position", "rotation", "scale", "add", "remove", "children", "addChildren" };

    private readonly ContentContext content;
    private readonly ProblemSink problems = new();
    private readonly Binder binder;
    /// <summary>
    /// Compared with the first segment of an absolute path, and only after the scene's own roots
    /// have been searched.
    /// </summary>
    private readonly HashSet<string> externalRoots;
    /// <summary>
    /// Prefabs already read, by name. Null records one that is missing or failed to read, so that
    /// later uses return at once. The docs here are shared between instances: callers clone one
    /// before changing or planning it.
    /// </summary>
    private readonly Dictionary<string, ObjectDoc?> prefabDocs = new(StringComparer.Ordinal);
    /// <summary>
    /// Names of the prefabs being read at this moment, outermost first. It is what detects a prefab
    /// that contains itself, and it supplies the chain shown in that message.
    /// </summary>
    private readonly List<string> expanding = new();
    /// <summary>
    /// A name is entered with null when it is requested and gets its plan when the queue is worked
    /// through.
    /// </summary>
    private readonly Dictionary<string, ObjectPlan?> templates = new(StringComparer.Ordinal);
    /// <summary>
    /// Templates asked for during binding wait here with the node and site of the first request,
    /// which is where a failure to read the prefab is reported.
    /// </summary>
    private readonly Queue<(string Name, YNode At, BindSite Site)> templateQueue = new();
    /// <summary>
    /// Set for a prefab read by itself. Paths that leave the prefab then count as external, since
    /// there is no scene to look them up in.
    /// </summary>
    private bool standalone;
    private Action<float>? progress;
    /// <summary>
    /// Objects planned so far, and the number expected from the scene's own objects. Templates
    /// raise the first but not the second.
    /// </summary>
    private int planned, toPlan;

    /// <param name="content">What to read.</param>
    /// <param name="externalRoots">Root objects that live outside the scene (kept alive from an earlier one) which absolute paths may name.</param>
    public ContentLoad(ContentContext content, IEnumerable<string>? externalRoots = null)
    {
        this.content = content;
        // The binder writes to the same sink and gets this object as its host, so its template
        // requests arrive at RequestTemplate while a plan is still being built.
        binder = new Binder(content, problems, this);
        this.externalRoots = new HashSet<string>(externalRoots ?? Array.Empty<string>(), StringComparer.Ordinal);
    }

    public ProblemSink Problems => problems;

    /// <summary>When true the reading makes no asset but meshes (see <see cref="Binder.ShapesOnly"/>): for the walkable mesh's templates.</summary>
    public bool ShapesOnly
    {
        get => binder.ShapesOnly;
        init => binder.ShapesOnly = value;
    }

    /// <summary>
    /// Files read and parsed once for this reading and the others given the same (null: this
    /// reading reads and parses its files itself). Set before the reading starts.
    /// </summary>
    public SharedFiles? Files { get; init; }

    /// <summary>The names of the prefabs this reading asked for (found or not), the prefabs inside prefabs too.</summary>
    public IReadOnlyCollection<string> PrefabsRead => prefabDocs.Keys;

    // ---- scenes ---------------------------------------------------------------------------------

    /// <summary>Reads and plans a scene file.</summary>
    public ScenePlan PlanScene(string sceneName, string file, Action<float>? onProgress = null)
    {
        // Progress is split into fixed shares: parsing fills 0 to 0.6, reading the docs ends at
        // 0.7, planning runs from there to 0.95, and 0.95 is reported again after references are
        // resolved.
        progress = onProgress;
        var plan = new ScenePlan { Name = sceneName, File = file };
        var source = new SourceFile(content.LabelOf(file));
        var report = progress;
        // Scales the parser's own fraction into the first share: half parsed, 0.5, is passed on as
        // 0.3.
        Action<float>? parsing = report == null ? null : p => report(p * 0.6f);
        if (Files != null) return PlanShared(plan, file, source, parsing);
        // On failure the plan goes back with Parsed still false and the read error among its
        // problems.
        if (!TryReadText(file, source, out var text))
        {
            plan.Problems = problems.Problems;
            return plan;
        }
        // The ambient sink is redirected for the parse and the planning together, because values
        // are converted in both. The previous sink is restored in the finally block, so an
        // exception cannot leave later work reporting into this reading.
        var outer = DataAssets.AmbientProblems;
        DataAssets.AmbientProblems = problems;
        try
        {
            using var pause = CollectorPause.Begin(text.Length);
            bool parsed = YamlReader.TryRead(text, source, problems, out var root, parsing);
            // Parsed speaks for the YAML alone. An empty file or a root of the wrong shape can
            // still leave it true, with a problem added by ReadRoot and no roots in the plan.
            plan.Parsed = parsed;
            if (parsed) ReadRoot(root, source, plan);
        }
        finally
        {
            DataAssets.AmbientProblems = outer;
        }
        plan.Problems = problems.Problems;
        return plan;
    }

    /// <summary>
    /// <see cref="PlanScene"/> over the shared files: the scene file is taken as read and parsed
    /// (by this reading or one beside it), its problems added here, and read on as a file of its own
    /// is, with collections held off over the parse and the reading for a big file alike.
    /// </summary>
    private ScenePlan PlanShared(ScenePlan plan, string file, SourceFile source, Action<float>? parsing)
    {
        long length;
        // The length only sizes the collector pause, so failing to get it counts as 0 and is not
        // reported here. A missing file takes this way too, as FileNotFoundException is an
        // IOException.
        try { length = new FileInfo(file).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { length = 0; }
        var outer = DataAssets.AmbientProblems;
        DataAssets.AmbientProblems = problems;
        try
        {
            // The clamp comes before the cast because a length above int.MaxValue, such as
            // 3,000,000,000 bytes, would otherwise wrap to a negative number.
            using var pause = CollectorPause.Begin((int)Math.Min(int.MaxValue, length));
            var read = Files!.Get(file, source, parsing);
            // Copied before the root is read, so the parse problems go into this reading's sink
            // ahead of those found in the objects.
            problems.AddRange(read.Problems);
            if (read.TextRead)
            {
                // Brings progress to 0.6 even when the file had already been parsed for another
                // reading and there was no parsing left to report.
                parsing?.Invoke(1f);
                plan.Parsed = read.Parsed;
                if (read.Parsed) ReadRoot(read.Root, source, plan);
            }
        }
        finally
        {
            DataAssets.AmbientProblems = outer;
        }
        plan.Problems = problems.Problems;
        return plan;
    }

    /// <summary>Reads a parsed scene file's root: a map, or a problem.</summary>
    private void ReadRoot(YNode? root, SourceFile source, ScenePlan plan)
    {
        if (root == null) problems.Add(source, 1, 1, "", "", "the scene file is empty");
        else if (root is not YMapping map) problems.Add(root, "", "", "a scene file is a map with settings: and objects:, not " + root.Describe());
        else ReadScene(map, plan);
    }

    /// <summary>
    /// Works in a strict order: every object is read into a doc, the docs are planned, the queued
    /// templates are planned, and references are resolved last. Any earlier and a reference could
    /// name an object that has no plan yet.
    /// </summary>
    private void ReadScene(YMapping map, ScenePlan plan)
    {
        YSequence? objects = null;
        foreach (var (key, value) in map.Entries)
        {
            switch (key.Value)
            {
                case "settings":
                    if (value is YMapping)
                    {
                        // Unusable numbers are reported but do not stop the settings from being
                        // taken over.
                        CheckSettingNumbers(value, "settings");
                        plan.Settings = new SceneSettings(SettingValue.From(value));
                    }
                    else if (!value.Invalid && value is not YScalar { IsNull: true }) problems.Add(value, "", "settings", "expected a map of settings, got " + value.Describe());
                    break;
                case "objects":
                    // Only remembered here and read after the loop, so settings are handled first
                    // whichever key the file puts first.
                    if (value is YSequence q) objects = q;
                    else if (value is not YScalar { IsNull: true } && !value.Invalid) problems.Add(value, "", "objects", "expected a list of objects, got " + value.Describe());
                    break;
                default:
                    problems.Add(key, "", "", "unknown key '" + key.Value + "' in a scene (settings, objects)" + Suggest.Closest(key.Value, "settings", "objects"));
                    break;
            }
        }
        // A scene without objects is allowed and simply keeps its settings; there is then nothing
        // to plan or resolve.
        if (objects == null) return;
        var docs = new List<ObjectDoc>();
        foreach (var item in objects.Items)
        {
            // An item that cannot be read as an object is dropped, and its siblings are still
            // read.
            var d = ReadObject(item, "", 0);
            if (d != null) docs.Add(d);
        }
        progress?.Invoke(0.7f);
        // Counted after prefabs have been expanded into the docs, so the objects inside instances
        // are part of the total.
        toPlan = docs.Sum(d => d.CountObjects());
        foreach (var d in docs) plan.Roots.Add(PlanObject(d, null, "", false));
        // Must follow the roots, whose fields fill the queue, and precede Resolve, because
        // templates bring references of their own.
        PlanTemplates();
        // Failed templates are copied too, as names with a null plan.
        foreach (var (k, v) in templates) plan.Templates[k] = v;
        Resolve(plan.Roots);
        progress?.Invoke(0.95f);
    }

    // ---- prefabs alone (validation) ------------------------------------------------------------

    /// <summary>Reads and plans a prefab file on its own: absolute paths are left to the scenes that use it.</summary>
    public ObjectPlan? PlanPrefabFile(string file)
    {
        var outer = DataAssets.AmbientProblems;
        DataAssets.AmbientProblems = problems;
        try { return PlanPrefabAlone(file); }
        finally { DataAssets.AmbientProblems = outer; }
    }

    private ObjectPlan? PlanPrefabAlone(string file)
    {
        // Has to be set before Resolve runs, which otherwise would report every absolute path as
        // an unknown root.
        standalone = true;
        var name = Path.GetFileNameWithoutExtension(file);
        // The prefab's own name goes on the stack before its file is read, so an instance of
        // itself inside it is reported as a cycle instead of being expanded without end.
        expanding.Add(name);
        var doc = ReadPrefabFile(file);
        expanding.Clear();
        if (doc == null) return null;
        // Stored so that a template request for this same prefab uses the doc just read and does
        // not open the file again.
        prefabDocs[name] = doc;
        // Planned as a scene root would be: that is where an instance of it may stand.
        var plan = PlanObject(doc.Clone(), null, "", false);
        PlanTemplates();
        // The list of scene roots is empty on purpose: no absolute path finds a root, and the
        // standalone flag turns each into an external reference.
        Resolve(new List<ObjectPlan>());
        return plan;
    }

    /// <summary>Refuses numbers in a scene's settings that no level can use (fog distances, colours...), as for fields.</summary>
    private void CheckSettingNumbers(YNode node, string label)
    {
        // Walks maps and lists down to the scalars. The label grows with each key, as in
        // settings.fog.start, while list items share the label of their list.
        switch (node)
        {
            case YMapping m:
                foreach (var e in m.Entries) CheckSettingNumbers(e.Value, label + "." + e.Key.Value);
                break;
            case YSequence q:
                for (int i = 0; i < q.Items.Count; i++) CheckSettingNumbers(q.Items[i], label);
                break;
            // Only unquoted scalars are looked at; a quoted number is text and passes.
            case YScalar { Plain: true } sc:
                // These YAML spellings are matched by hand because double.TryParse does not read
                // them. A literal such as 1e999 does parse, overflows to infinity and is caught by
                // the IsFinite test below.
                bool named = sc.Value is ".nan" or ".NaN" or ".inf" or ".Inf" or "-.inf" or "-.Inf" or "+.inf";
                if (named || (double.TryParse(sc.Value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d)
                    && (!double.IsFinite(d) || Math.Abs(d) > Binder.MaxMagnitude)))
                    problems.Add(sc, "", label, "a number beyond what any level can use: " + sc.Value + " (at most " + Binder.MaxMagnitude.ToString(System.Globalization.CultureInfo.InvariantCulture) + " either way)");
                break;
        }
    }

    // ---- reading ----------------------------------------------------------------------------------

    private bool TryReadText(string file, SourceFile source, out string text)
    {
        // Only I/O and access errors become problems; any other exception goes on to the caller.
        try
        {
            text = File.ReadAllText(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(source, 1, 1, "", "", "the file cannot be read: " + e.Message);
            text = "";
            return false;
        }
    }

    /// <summary>
    /// Builds the doc for one object and, through itself, for its children. For an instance it
    /// returns an expanded copy of the prefab, so the planning stage sees ordinary objects and
    /// knows nothing of prefabs. Null means the node was no object and the caller should leave it
    /// out.
    /// </summary>
    private ObjectDoc? ReadObject(YNode node, string parentPath, int depth)
    {
        if (node.Invalid) return null;
        if (node is not YMapping m)
        {
            problems.Add(node, parentPath, "", "expected an object (a map with name:, components:, children:), got " + node.Describe());
            return null;
        }
        var doc = new ObjectDoc { Node = m };
        // The name is read ahead of the loop because each problem below quotes the path, and the
        // file may give the name after other keys.
        if (m.TryGetEntry("name", out var nameEntry)) doc.Name = ReadName(nameEntry.Value, parentPath);
        string path = parentPath + "/" + doc.NameText;
        YScalar? prefab = null;
        YMapping? overrides = null;
        // The first components: or children: key met, kept so that the problem for a prefab
        // instance can point at it.
        YScalar? partsKey = null;
        foreach (var (key, value) in m.Entries)
        {
            switch (key.Value)
            {
                // Already read above; the case only keeps it from being reported as unknown.
                case "name": break;
                case "tag": doc.Tag = value; break;
                case "layer": doc.Layer = value; break;
                case "active": doc.Active = value; break;
                case "keepAlive": doc.KeepAlive = value; break;
                case "position": doc.Position = value; break;
                case "rotation": doc.Rotation = value; break;
                case "scale": doc.Scale = value; break;
                case "components":
                    partsKey ??= key;
                    if (value is YSequence cs)
                    {
                        foreach (var c in cs.Items)
                            if (ReadComponent(c, path) is { } cd) doc.Components.Add(cd);
                    }
                    else if (value is not YScalar { IsNull: true } && !value.Invalid)
                        problems.Add(value, path, "components", "expected a list of components, got " + value.Describe());
                    break;
                case "children":
                    partsKey ??= key;
                    if (value is YSequence ch)
                    {
                        foreach (var c in ch.Items)
                            if (ReadObject(c, path, depth + 1) is { } cd) doc.Children.Add(cd);
                    }
                    else if (value is not YScalar { IsNull: true } && !value.Invalid)
                        problems.Add(value, path, "children", "expected a list of objects, got " + value.Describe());
                    break;
                case "prefab":
                    if (value is YScalar { IsNull: false, Invalid: false } ps) prefab = ps;
                    else if (!value.Invalid) problems.Add(value, path, "prefab", "expected a prefab name, got " + value.Describe());
                    break;
                case "overrides":
                    if (value is YMapping om) overrides = om;
                    else if (value is not YScalar { IsNull: true } && !value.Invalid) problems.Add(value, path, "overrides", "expected a map of overrides, got " + value.Describe());
                    break;
                default:
                    problems.Add(key, path, "", "unknown key '" + key.Value + "' of an object" + Suggest.Closest(key.Value, ObjectKeys));
                    break;
            }
        }
        if (prefab == null)
        {
            if (overrides != null) problems.Add(overrides, path, "overrides", "overrides apply to a prefab instance (prefab: name)");
            return doc;
        }
        // The parts were read above, so problems inside them are reported as well, but they are
        // not carried over to the expanded instance.
        if (partsKey != null) problems.Add(partsKey, path, "", "a prefab instance changes its parts under overrides: (add:, addChildren:)");
        var proto = PrefabDoc(prefab.Value.Trim(), prefab, path);
        if (proto == null) return doc; // an empty stand-in keeps the instance's place, name and pose
        // The cached doc serves every instance of the prefab, so the changes below must go to a
        // copy.
        var inst = proto.Clone();
        // From here the doc points at the instance in the using file and not at the prefab's root.
        inst.Node = m;
        if (doc.Name != null) inst.Name = doc.Name;
        // A key written on the instance wins and a missing one keeps the prefab's value. An
        // explicit null is still a node, so tag: null replaces the prefab's tag, and planning then
        // leaves the default in place.
        inst.Tag = doc.Tag ?? inst.Tag;
        inst.Layer = doc.Layer ?? inst.Layer;
        inst.Active = doc.Active ?? inst.Active;
        inst.KeepAlive = doc.KeepAlive ?? inst.KeepAlive;
        inst.Position = doc.Position ?? inst.Position;
        inst.Rotation = doc.Rotation ?? inst.Rotation;
        inst.Scale = doc.Scale ?? inst.Scale;
        // Runs last, so a position under overrides: beats one written directly on the instance.
        // The path uses the final name, which is the prefab's when the instance gives none.
        if (overrides != null) ApplyOverrides(inst, overrides, prefab.Value.Trim(), parentPath + "/" + inst.NameText, depth);
        return inst;
    }

    private YScalar? ReadName(YNode value, string parentPath)
    {
        if (value is YScalar { IsNull: false, Invalid: false } s)
        {
            if (s.Value.Contains('/', StringComparison.Ordinal) || s.Value.Contains(':', StringComparison.Ordinal))
                problems.Add(s, parentPath, "name", "an object name cannot hold '/' or ':' (paths could not reach it)");
            // Returned even when a forbidden character was reported, so the object keeps its name
            // in later messages.
            return s;
        }
        if (!value.Invalid) problems.Add(value, parentPath, "name", "expected a name, got " + value.Describe());
        return null;
    }

    /// <summary>
    /// Reads only the outline of a component; whether the type exists and the fields fit is decided
    /// in PlanObject. Null means there is no usable type and the component is dropped.
    /// </summary>
    private ComponentDoc? ReadComponent(YNode node, string path)
    {
        if (node.Invalid) return null;
        if (node is not YMapping m)
        {
            problems.Add(node, path, "", "expected a component { type: Name, fields: {...} }, got " + node.Describe());
            return null;
        }
        YScalar? type = null;
        YMapping? fields = null;
        foreach (var (key, value) in m.Entries)
        {
            switch (key.Value)
            {
                case "type":
                    if (value is YScalar { IsNull: false, Invalid: false } ts) type = ts;
                    else if (!value.Invalid) problems.Add(value, path, "type", "expected a component type name, got " + value.Describe());
                    break;
                case "fields":
                    if (value is YMapping fm) fields = fm;
                    else if (value is not YScalar { IsNull: true } && !value.Invalid) problems.Add(value, path, "fields", "expected a map of fields, got " + value.Describe());
                    break;
                default:
                    problems.Add(key, path, "", "unknown key '" + key.Value + "' in a component (type, fields)" + Suggest.Closest(key.Value, "type", "fields"));
                    break;
            }
        }
        if (type == null)
        {
            // Reported only when the key is absent. A type: with a wrong value already got its
            // problem in the loop.
            if (!m.TryGetEntry("type", out _)) problems.Add(m, path, "", "a component needs type: Name");
            return null;
        }
        return new ComponentDoc { Node = m, TypeNode = type, Fields = fields };
    }

    /// <summary>
    /// Gives the shared, fully expanded doc of a prefab, or null after a problem. The checks are
    /// ordered: the name must be valid before it is used to find a file, and the cache comes before
    /// the cycle test, which thus only sees prefabs not yet finished.
    /// </summary>
    private ObjectDoc? PrefabDoc(string name, YNode at, string path)
    {
        if (!ContentContext.IsValidFileName(name))
        {
            problems.Add(at, path, "prefab", "'" + name + "' is not a prefab name (letters, digits, underscores)");
            return null;
        }
        if (prefabDocs.TryGetValue(name, out var cached)) return cached;
        // If A holds B and B holds A, the stack is A, B when A is asked for again, and the message
        // reads A → B → A. No null is cached here, because the outer read of A is still going on
        // and will store its own result.
        if (expanding.Contains(name, StringComparer.Ordinal))
        {
            problems.Add(at, path, "prefab", "the prefab '" + name + "' contains itself (" + string.Join(" → ", expanding) + " → " + name + ")");
            return null;
        }
        var file = content.PrefabPath(name);
        if (file == null)
        {
            problems.Add(at, path, "prefab", "no prefab named '" + name + "'" + Suggest.Closest(name, content.PrefabNames()));
            // Caching the miss lets later instances of the same name return null without searching
            // again.
            prefabDocs[name] = null;
            return null;
        }
        expanding.Add(name);
        var doc = ReadPrefabFile(file);
        // Popped as soon as the file is done, so the stack holds just the chain that leads to the
        // prefab being read.
        expanding.RemoveAt(expanding.Count - 1);
        prefabDocs[name] = doc;
        return doc;
    }

    /// <summary>
    /// Reads the file itself or takes the shared parse, and hands on the object under root:. Nested
    /// prefabs are expanded on the way, since ReadObject calls back into PrefabDoc.
    /// </summary>
    private ObjectDoc? ReadPrefabFile(string file)
    {
        var source = new SourceFile(content.LabelOf(file));
        YNode? root;
        if (Files != null)
        {
            var shared = Files.Get(file, source);
            // The parse may have been done for another reading, so its problems are added here
            // before a failed parse returns.
            problems.AddRange(shared.Problems);
            if (!shared.Parsed) return null;
            root = shared.Root;
        }
        else if (!TryReadText(file, source, out var text) || !YamlReader.TryRead(text, source, problems, out root)) return null;
        if (root == null)
        {
            problems.Add(source, 1, 1, "", "", "the prefab file is empty");
            return null;
        }
        if (root is not YMapping m)
        {
            problems.Add(root, "", "", "a prefab file is a map with root: (the prefab's object), not " + root.Describe());
            return null;
        }
        ObjectDoc? doc = null;
        bool hasRoot = false;
        foreach (var (key, value) in m.Entries)
        {
            if (key.Value == "root")
            {
                // Tells a missing root: from one whose value was refused; the second was reported
                // already while it was read.
                hasRoot = true;
                doc = ReadObject(value, "", 0);
            }
            else problems.Add(key, "", "", "unknown key '" + key.Value + "' in a prefab (root)" + Suggest.Closest(key.Value, "root"));
        }
        if (!hasRoot) problems.Add(m, "", "", "a prefab file needs root: (the prefab's object)");
        return doc;
    }

    // ---- overrides ------------------------------------------------------------------------------

    private void ApplyOverrides(ObjectDoc target, YMapping ov, string prefab, string path, int depth)
    {
        // Entries take effect in the order written, which can matter: a component must be added
        // before another entry can override it, unless the prefab already has one.
        foreach (var (key, value) in ov.Entries)
        {
            switch (key.Value)
            {
                case "name": if (ReadName(value, path) is { } n) target.Name = n; break;
                case "tag": target.Tag = value; break;
                case "layer": target.Layer = value; break;
                case "active": target.Active = value; break;
                case "keepAlive": target.KeepAlive = value; break;
                case "position": target.Position = value; break;
                case "rotation": target.Rotation = value; break;
                case "scale": target.Scale = value; break;
                case "add":
                    if (value is YSequence adds)
                    {
                        foreach (var c in adds.Items)
                            if (ReadComponent(c, path) is { } cd) target.Components.Add(cd);
                    }
                    else if (!value.Invalid && value is not YScalar { IsNull: true }) problems.Add(value, path, "add", "expected a list of components, got " + value.Describe());
                    break;
                case "remove":
                    // A single name counts as a list of one, so remove: Light and remove: [Light]
                    // do the same.
                    foreach (var item in value is YSequence rs ? rs.Items : new List<YNode> { value })
                    {
                        if (item is not YScalar { IsNull: false, Invalid: false } s)
                        {
                            if (!item.Invalid && item is not YScalar { IsNull: true }) problems.Add(item, path, "remove", "expected a component type name, got " + item.Describe());
                            continue;
                        }
                        // Takes out the first match only; removing two components of one type
                        // takes two entries.
                        int i = target.Components.FindIndex(c => c.TypeName == s.Value);
                        if (i < 0) problems.Add(s, path, "remove", "stale override: the prefab '" + prefab + "' has no " + s.Value + " component to remove");
                        else target.Components.RemoveAt(i);
                    }
                    break;
                case "children":
                    if (value is YMapping cm)
                    {
                        foreach (var (childKey, childValue) in cm.Entries)
                        {
                            // The key may be a path such as Arm/Hand, reaching a deeper descendant
                            // directly.
                            var child = FindChild(target, childKey.Value, out var missingAt, out var under);
                            if (child == null)
                            {
                                problems.Add(childKey, path, "children", "stale override: the prefab '" + prefab + "' has no child '" + childKey.Value + "'"
                                    + Suggest.Closest(missingAt, under.Children.Select(c => c.NameText)));
                                continue;
                            }
                            // A name: inside these overrides renames the child at once, so a later
                            // key in the same map has to use the new name.
                            if (childValue is YMapping childOv) ApplyOverrides(child, childOv, prefab, path + "/" + childKey.Value, depth + 1);
                            else if (!childValue.Invalid && childValue is not YScalar { IsNull: true })
                                problems.Add(childValue, path + "/" + childKey.Value, "", "expected a map of overrides, got " + childValue.Describe());
                        }
                    }
                    else if (!value.Invalid && value is not YScalar { IsNull: true }) problems.Add(value, path, "children", "expected a map of child names to their overrides, got " + value.Describe());
                    break;
                case "addChildren":
                    if (value is YSequence more)
                    {
                        // Added children go through ReadObject and so may be prefab instances with
                        // overrides of their own.
                        foreach (var c in more.Items)
                            if (ReadObject(c, path, depth + 1) is { } cd) target.Children.Add(cd);
                    }
                    else if (!value.Invalid && value is not YScalar { IsNull: true }) problems.Add(value, path, "addChildren", "expected a list of objects, got " + value.Describe());
                    break;
                default:
                    // Any other key is taken as the type name of a component the target already
                    // has.
                    OverrideComponent(target, key, value, prefab, path);
                    break;
            }
        }
    }

    /// <summary>
    /// Changes the fields of the first component with the given type name; further components of
    /// the same type are not reached from here.
    /// </summary>
    private void OverrideComponent(ObjectDoc target, YScalar key, YNode value, string prefab, string path)
    {
        var comp = target.Components.Find(c => c.TypeName == key.Value);
        if (comp == null)
        {
            // Separates a word that means nothing from a real component type that this prefab does
            // not have, since the second calls for add: and not for a spelling suggestion.
            if (content.Types.FindComponent(key.Value) == null)
                problems.Add(key, path, "", "unknown override '" + key.Value + "' (a component type of the prefab, or " + string.Join(", ", OverrideKeys) + ")"
                    + Suggest.Closest(key.Value, OverrideKeys.Concat(target.Components.Select(c => c.TypeName))));
            else
                problems.Add(key, path, "", "stale override: the prefab '" + prefab + "' has no " + key.Value + " component (add one under add:)");
            return;
        }
        if (value is YScalar { IsNull: true } || value.Invalid) return;
        if (value is not YMapping fields)
        {
            problems.Add(value, path, key.Value, "expected a map of fields, got " + value.Describe());
            return;
        }
        // When the type is unknown the fields pass unfiltered, and PlanObject reports the type
        // itself.
        var type = content.Types.FindComponent(comp.TypeName);
        if (type != null)
        {
            // A field the component no longer has is a stale override, named where the override is written.
            var schema = TypeSchema.For(type);
            var kept = new List<YEntry>(fields.Entries.Count);
            foreach (var e in fields.Entries)
            {
                if (schema.Find(e.Key.Value) != null) kept.Add(e);
                else problems.Add(e.Key, path, comp.TypeName + "." + e.Key.Value, "stale override: " + comp.TypeName + " has no such field" + Suggest.Closest(e.Key.Value, schema.Names));
            }
            // The filtered map keeps the position of the one it replaces, so messages still lead
            // to the override.
            fields = new YMapping(fields.File, fields.Line, fields.Column, kept);
        }
        // Merge returns a new map or the override map itself and leaves its inputs unchanged, so
        // nodes held by the prefab's cached doc are not altered.
        comp.Fields = Merge(comp.Fields, fields);
    }

    /// <summary>Override values replace the prefab's; maps (records) merge key by key, lists are replaced whole.</summary>
    private static YMapping Merge(YMapping? a, YMapping b)
    {
        // For example, {size: {x: 1, y: 2}, tags: [a, b]} merged with {size: {y: 5}, tags: [c]}
        // gives {size: {x: 1, y: 5}, tags: [c]}. When the prefab set no fields, the override map
        // is used as it is.
        if (a == null) return b;
        var entries = new List<YEntry>(a.Entries);
        foreach (var e in b.Entries)
        {
            int i = entries.FindIndex(x => x.Key.Value == e.Key.Value);
            // New keys go to the end and replaced ones keep their place. The override's key node
            // is used, so a problem with that field points at the override.
            if (i < 0) entries.Add(e);
            else if (entries[i].Value is YMapping am && e.Value is YMapping bm) entries[i] = new YEntry(e.Key, Merge(am, bm));
            else entries[i] = e;
        }
        return new YMapping(a.File, a.Line, a.Column, entries);
    }

    /// <summary>
    /// Follows a path of child names downwards. On failure, missing and under say where it stopped:
    /// for Arm/Hnd they are Hnd and the Arm object, so the suggestion is drawn from the children of
    /// Arm.
    /// </summary>
    private static ObjectDoc? FindChild(ObjectDoc root, string path, out string missing, out ObjectDoc under)
    {
        var cur = root;
        missing = path;
        under = root;
        foreach (var part in path.Split('/'))
        {
            // Empty segments are skipped, so a leading or doubled slash does no harm.
            if (part.Length == 0) continue;
            var next = cur.Child(part);
            if (next == null)
            {
                missing = part;
                under = cur;
                return null;
            }
            cur = next;
        }
        // A path with no names in it ends where it began, and the object is not its own child, so
        // it counts as not found.
        return cur == root ? null : cur;
    }

    // ---- templates ------------------------------------------------------------------------------

    bool IBindHost.RequestTemplate(string name, YNode at, BindSite site)
    {
        // True means that the name is valid and a file exists, not that the prefab can be read.
        // That shows up later, as a null entry among the templates.
        if (!ContentContext.IsValidFileName(name))
        {
            problems.Add(at, site.ObjectPath, site.Label, "'" + name + "' is not a prefab name (letters, digits, underscores)");
            return false;
        }
        if (content.PrefabPath(name) == null)
        {
            problems.Add(at, site.ObjectPath, site.Label, "no prefab named '" + name + "'" + Suggest.Closest(name, content.PrefabNames()));
            return false;
        }
        if (!templates.ContainsKey(name))
        {
            // The entry is made before the template is planned, so a prefab that names itself is
            // not queued a second time and the queue runs dry.
            templates[name] = null;
            templateQueue.Enqueue((name, at, site));
        }
        return true;
    }

    private void PlanTemplates()
    {
        // A template may name other templates (or itself): each is planned once.
        while (templateQueue.Count > 0)
        {
            var (name, at, site) = templateQueue.Dequeue();
            var doc = PrefabDoc(name, at, site.ObjectPath);
            // The template flag marks the whole tree, which makes keepAlive: true a problem even
            // on its root.
            if (doc != null) templates[name] = PlanObject(doc.Clone(), null, "", true);
        }
    }

    // ---- planning ---------------------------------------------------------------------------------

    private ObjectPlan PlanObject(ObjectDoc d, ObjectPlan? parent, string parentPath, bool template)
    {
        // Turns a doc into a plan, parent before children, so that each child can take its path
        // from the parent. A value that does not fit is reported and leaves the plan's default
        // standing.
        var plan = new ObjectPlan { Name = d.NameText, Path = parentPath + "/" + d.NameText, Parent = parent };
        var site = new BindSite(plan, plan.Path, "", "");
        if (d.Tag is { } tagNode)
        {
            if (tagNode is YScalar { IsNull: false } ts && !ts.Invalid)
            {
                if (Array.IndexOf(Layers.Tags, ts.Value) >= 0) plan.Tag = ts.Value;
                else problems.Add(ts, plan.Path, "tag", "unknown tag '" + ts.Value + "' (" + string.Join(", ", Layers.Tags) + ")" + Suggest.Closest(ts.Value, Layers.Tags));
            }
            else if (!tagNode.Invalid && tagNode is not YScalar { IsNull: true }) problems.Add(tagNode, plan.Path, "tag", "expected a tag, got " + tagNode.Describe());
        }
        if (d.Layer is { } layerNode)
        {
            if (layerNode is YScalar { IsNull: false } ls && !ls.Invalid)
            {
                int layer = Layers.NameToLayer(ls.Value);
                if (layer >= 0) plan.Layer = layer;
                else problems.Add(ls, plan.Path, "layer", "unknown layer '" + ls.Value + "'" + Suggest.Closest(ls.Value, Layers.All.Select(l => l.Name)));
            }
            else if (!layerNode.Invalid && layerNode is not YScalar { IsNull: true }) problems.Add(layerNode, plan.Path, "layer", "expected a layer name, got " + layerNode.Describe());
        }
        if (d.Active != null && Read(typeof(bool), d.Active, site, "active") is bool active) plan.Active = active;
        if (d.KeepAlive != null && Read(typeof(bool), d.KeepAlive, site, "keepAlive") is bool keep)
        {
            // keepAlive: true is accepted on a root that is not a template. A false elsewhere asks
            // for nothing and passes without a problem.
            if (parent == null && !template) plan.KeepAlive = keep;
            else if (keep) problems.Add(d.KeepAlive, plan.Path, "keepAlive", "only a scene's root objects can be kept alive");
        }
        if (d.Position != null && Read(typeof(System.Numerics.Vector3), d.Position, site, "position") is System.Numerics.Vector3 p) plan.Position = p;
        if (d.Rotation != null && Read(typeof(System.Numerics.Vector3), d.Rotation, site, "rotation") is System.Numerics.Vector3 r) plan.Rotation = Rotations.Euler(r);
        if (d.Scale != null)
        {
            // Scale may be one number or a vector: scale: 2 becomes (2, 2, 2). The single number
            // does not go through Bind, so its limits are checked here.
            if (Binder.TryNumber(d.Scale, out var uniform))
            {
                if (binder.WithinLimits(d.Scale, uniform, site with { Label = "scale", MemberName = "scale" })) plan.Scale = new System.Numerics.Vector3((float)uniform);
            }
            else if (Read(typeof(System.Numerics.Vector3), d.Scale, site, "scale") is System.Numerics.Vector3 s) plan.Scale = s;
        }
        foreach (var cd in d.Components)
        {
            var type = content.Types.FindComponent(cd.TypeName);
            if (type == null)
            {
                problems.Add(cd.TypeNode, plan.Path, "", "unknown component type '" + cd.TypeName + "'" + Suggest.Closest(cd.TypeName, content.Types.ComponentNames));
                continue;
            }
            // A name shared by several types is reported, yet the component is still planned with
            // the type that was found.
            var clashes = content.Types.ClashesOf(cd.TypeName);
            if (clashes.Count > 0)
                problems.Add(cd.TypeNode, plan.Path, "", "the type name '" + cd.TypeName + "' is used by " + string.Join(" and ", clashes.Select(t => t.FullName)) + "; " + type.FullName + " is used");
            var cp = new ComponentPlan { Type = type, Node = cd.Node };
            if (cd.Fields != null)
            {
                cp.Members.Capacity = cd.Fields.Entries.Count;
                // Fills the members with converted values. References cannot be settled yet, as
                // their targets may not be planned, so they wait in the binder's list until
                // Resolve.
                binder.BindMembers(type, cd.Fields, site, cp.Members, cd.TypeName, 0);
            }
            plan.Components.Add(cp);
        }
        planned++;
        // Reports at every 64th object to keep the callbacks few. With 1000 objects expected, the
        // 512th gives 0.7 + 0.25 × 0.512 = 0.828. The cap at 1 is needed because templates can
        // push the count past the expected total.
        if (progress != null && toPlan > 0 && (planned & 63) == 0) progress(0.7f + 0.25f * Math.Min(1f, planned / (float)toPlan));
        foreach (var child in d.Children) plan.Children.Add(PlanObject(child, plan, plan.Path, template));
        return plan;
    }

    /// <summary>A converted value of an object's own key (active, position...), or null when it does not fit (reported).</summary>
    private object? Read(Type type, YNode node, BindSite site, string label)
    {
        var v = binder.Bind(type, node, site with { Label = label, MemberName = label });
        // Only a value that is ready at once can be used; any other result counts as null, and the
        // caller keeps its default.
        return v is ReadyValue ready ? ready.Peek() : null;
    }

    // ---- references -----------------------------------------------------------------------------

    private void Resolve(List<ObjectPlan> sceneRoots)
    {
        // References come first because the check of each action below relies on the target found
        // for it here.
        foreach (var r in binder.References) ResolveOne(r, sceneRoots);
        foreach (var a in binder.Actions)
        {
            // Only the game's marked receivers may be named by content: those of the target when
            // its components are known here, else those of any behaviour.
            var target = a.Target?.Target;
            // Without a known target, because none was given or it lies outside this reading, the
            // components cannot be inspected. It is then enough that some behaviour type marks the
            // message.
            if (target == null || a.Target!.External)
            {
                if (a.Target != null && target == null && !a.Target.External) continue; // an unresolved target is reported already
                if (content.Types.IsMarkedMessage(a.Message)) continue;
                a.Site.Spoil();
                problems.Add(a.MessageNode, a.Site.ObjectPath, a.Site.Label, "no behaviour receives '" + a.Message + "' as a message (receivers are marked [Message])" + Suggest.Closest(a.Message, content.Types.MarkedMessageNames));
                continue;
            }
            bool answered = false;
            // One behaviour on the target that marks the message is enough; components that are
            // not behaviours are passed over.
            foreach (var cp in target.Components)
                if (typeof(Behaviour).IsAssignableFrom(cp.Type) && MessageTable.IsMarked(cp.Type, a.Message)) { answered = true; break; }
            if (!answered)
            {
                // Suggestions come from the messages this target does answer, not from all those
                // known to the game.
                var known = target.Components.SelectMany(cp => MessageTable.MarkedNames(cp.Type));
                a.Site.Spoil();
                problems.Add(a.MessageNode, a.Site.ObjectPath, a.Site.Label, "no behaviour on '" + target.Path + "' answers '" + a.Message + "'" + Suggest.Closest(a.Message, known));
            }
        }
    }

    private void ResolveOne(RefValue r, List<ObjectPlan> sceneRoots)
    {
        // A failed reference is also flagged in its state, when it has one, besides being
        // reported.
        if (!TryResolve(r, sceneRoots) && r.State != null) r.State.Bad = true;
    }

    private bool IsRootOfPrefab(ObjectPlan p) => standalone && p.Parent == null;

    /// <summary>
    /// Walks a reference from a scene root or from its owner to an object, and on to a component if
    /// one is wanted. True means it was found or lies outside this reading; false means a problem
    /// was added. The path must not be empty, as its first character decides the kind.
    /// </summary>
    private bool TryResolve(RefValue r, List<ObjectPlan> sceneRoots)
    {
        var path = r.Path;
        ObjectPlan? cur;
        string[] parts;
        int start;
        if (path[0] == '/')
        {
            // For /Car/Door the parts are Car and Door, and the walk starts at index 1 because Car
            // has already been found as the root. A relative ../Door starts at index 0 from the
            // owner.
            parts = path[1..].Split('/');
            cur = sceneRoots.Find(x => x.Name == parts[0]);
            if (cur == null)
            {
                // The rest of an external path goes unchecked, since the objects below that root
                // are not planned here.
                if (standalone || externalRoots.Contains(parts[0]))
                {
                    r.External = true;
                    return true;
                }
                problems.Add(r.Node, r.ObjectPath, r.Label, "unresolved reference '" + path + "': the scene has no root object '" + parts[0] + "'" + Suggest.Closest(parts[0], sceneRoots.Select(x => x.Name)));
                return false;
            }
            start = 1;
        }
        else
        {
            parts = path.Split('/');
            cur = r.Owner;
            start = 0;
        }
        for (int i = start; i < parts.Length; i++)
        {
            var part = parts[i].Trim();
            if (part == ".") continue;
            if (part == "..")
            {
                // In a scene, climbing above a root is an error, and this holds for a template's
                // root as well, because it has no parent either.
                if (cur.Parent == null)
                {
                    if (IsRootOfPrefab(cur))
                    {
                        // Above a prefab's root is wherever an instance stands: the scenes check it.
                        r.External = true;
                        return true;
                    }
                    problems.Add(r.Node, r.ObjectPath, r.Label, "unresolved reference '" + path + "': '..' goes above the root object '" + cur.Path + "'");
                    return false;
                }
                cur = cur.Parent;
                continue;
            }
            var next = cur.Child(part);
            if (next == null)
            {
                problems.Add(r.Node, r.ObjectPath, r.Label, "unresolved reference '" + path + "': '" + cur.Path + "' has no child '" + part + "'" + Suggest.Closest(part, cur.Children.Select(c => c.Name)));
                return false;
            }
            cur = next;
        }
        // For the other kinds the object itself is the target, and no component is set.
        if (r.Kind != RefKind.Component)
        {
            r.Target = cur;
            return true;
        }
        var wanted = r.WantedType;
        foreach (var cp in cur.Components)
        {
            // The component must fit both the wanted type and the type the reference is to be
            // stored as. The first match in component order wins when several fit.
            if (!wanted.IsAssignableFrom(cp.Type) || !r.TargetType.IsAssignableFrom(cp.Type)) continue;
            r.Target = cur;
            r.TargetComponent = cp;
            return true;
        }
        problems.Add(r.Node, r.ObjectPath, r.Label, "unresolved reference '" + r.Path + (r.ComponentName != null ? ":" + r.ComponentName : "") + "': '" + cur.Path + "' has no " + wanted.Name);
        return false;
    }
}
