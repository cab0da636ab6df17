using Ashgrove.Platform.Content.Binding;

namespace Ashgrove.Platform.Content;

/// <summary>
/// Checks content without running it: every scene (with the prefabs it uses, the references it
/// makes and the assets it names), every prefab on its own, every data asset, and whatever the
/// registered checkers look at (sound and texture recipes). Each problem is one line,
/// <c>file:line:column: object: field: message</c>. <c>Ashgrove validate [files...]</c> runs
/// <see cref="RunCommand(string[], TextWriter)"/>.
/// </summary>
public sealed class ContentValidator
{
    private static readonly object CheckersGate = new();
    private static readonly List<Func<string, IEnumerable<string>>> Checkers = new();
    private readonly ContentContext content;
    private string[]? bootRoots;

    /// <summary>A validator over <paramref name="content"/>.</summary>
    public ContentValidator(ContentContext content) => this.content = content ?? throw new ArgumentNullException(nameof(content));

    /// <summary>
    /// Adds a check run over the whole content folder (given its full path), returning one line per
    /// problem in the same <c>file:line:column: message</c> form. Register at start-up.
    /// </summary>
    public static void RegisterChecker(Func<string, IEnumerable<string>> checker)
    {
        ArgumentNullException.ThrowIfNull(checker);
        lock (CheckersGate)
            if (!Checkers.Contains(checker)) Checkers.Add(checker);
    }

    /// <summary>Checks every scene, prefab and data asset, then runs the registered checkers.</summary>
    public IReadOnlyList<string> ValidateAll()
    {
        // A prefab's mistake seen from each scene that uses it and from the prefab itself is one line.
        var sink = new ProblemSink();
        var files = ContentFiles();
        foreach (var file in files) sink.AddRange(ValidateFile(file));
        var lines = sink.Problems.Select(p => p.ToString()).ToList();
        lines.AddRange(RunCheckers());
        lock (CheckersGate) CheckedFiles = files.Count + (Checkers.Count > 0 ? RecipeFiles().Count : 0);
        return lines;
    }

    /// <summary>Checks the given files (scene, prefab, data, or a file a checker looks at); paths are taken from the current folder or the content folder.</summary>
    public IReadOnlyList<string> Validate(IEnumerable<string> files)
    {
        var sink = new ProblemSink();
        var lines = new List<string>();
        // Files of the content folder outside its scenes, prefabs and data: what the checkers read.
        var others = new List<(string File, string Label)>();
        CheckedFiles = 0;
        foreach (var given in files)
        {
            var file = Locate(given);
            if (file == null)
            {
                lines.Add(Logging.Logger.Safe(given) + ":1:1: no such file");
                continue;
            }
            var kind = KindOf(file);
            if (kind == FileKind.Recipe || (kind == FileKind.Other && InContent(file) && file.EndsWith(".yaml", StringComparison.OrdinalIgnoreCase)))
            {
                others.Add((file, content.LabelOf(file)));
                continue;
            }
            CountAndAdd(sink, ValidateFile(file));
        }
        if (others.Count > 0)
        {
            // Checkers look at the whole folder; keep what they say about the files asked for.
            var said = RunCheckers();
            foreach (var (file, label) in others)
            {
                var about = said.Where(l => l.StartsWith(label + ":", StringComparison.Ordinal)).ToList();
                if (about.Count > 0 || KindOf(file) == FileKind.Recipe)
                {
                    CheckedFiles++;
                    lines.AddRange(about);
                }
                else CountAndAdd(sink, ValidateFile(file)); // nothing reads it as a recipe: taken by what it holds
            }
        }
        lines.InsertRange(0, sink.Problems.Select(p => p.ToString()));
        return lines;
    }

    private void CountAndAdd(ProblemSink sink, IReadOnlyList<ContentProblem> found)
    {
        sink.AddRange(found);
        if (!found.Any(p => p.Message.StartsWith(NotContent, StringComparison.Ordinal) || p.Message.StartsWith("the file does not parse", StringComparison.Ordinal))) CheckedFiles++;
    }

    private bool InContent(string full)
    {
        var rel = Path.GetRelativePath(Path.GetFullPath(content.Root), full);
        return !rel.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(rel);
    }

    /// <summary>How many files the last <see cref="ValidateAll"/> or <see cref="Validate"/> really checked (recipe files included).</summary>
    public int CheckedFiles { get; private set; }

    private const string NotContent = "not a scene, prefab or data file";

    /// <summary>
    /// The problems of one scene, prefab or data file. A file in the scenes, prefabs or data folder
    /// is taken as that; any other is taken by what it holds (<c>objects:</c> or <c>settings:</c>
    /// make a scene, <c>root:</c> a prefab, <c>type:</c> a data asset), and a file that is none of
    /// these (or not YAML at all) is refused.
    /// </summary>
    public IReadOnlyList<ContentProblem> ValidateFile(string file)
    {
        var full = Path.GetFullPath(file);
        var kind = KindOf(full);
        if (kind == FileKind.Other)
        {
            var (byShape, problems) = KindByShape(full);
            if (problems != null) return problems;
            kind = byShape;
        }
        switch (kind)
        {
            case FileKind.Scene:
            {
                var load = new ContentLoad(content, BootRootNames(full));
                return load.PlanScene(Path.GetFileNameWithoutExtension(full), full).Problems;
            }
            case FileKind.Prefab:
            {
                var load = new ContentLoad(content);
                load.PlanPrefabFile(full);
                return load.Problems.Problems;
            }
            case FileKind.Data:
            {
                var sink = new ProblemSink();
                DataAssets.Check(content, full, sink);
                return sink.Problems;
            }
            default:
                return new[] { new ContentProblem(content.LabelOf(full), 1, 1, "", "", NotContent + (kind == FileKind.Recipe ? " (a recipe file is checked with the whole content folder)" : "")) };
        }
    }

    /// <summary>
    /// The problems of one scene file, as <see cref="ValidateFile"/> gives them, and the names of the
    /// prefabs the scene reads (those its prefabs place too): what a change to the scene may touch.
    /// </summary>
    public IReadOnlyList<ContentProblem> ValidateScene(string file, out IReadOnlyCollection<string> prefabs)
    {
        var full = Path.GetFullPath(file);
        var load = new ContentLoad(content, BootRootNames(full));
        var problems = load.PlanScene(Path.GetFileNameWithoutExtension(full), full).Problems;
        prefabs = load.PrefabsRead.ToArray();
        return problems;
    }

    /// <summary>The largest file taken for content by what it holds: content files are a few hundred kilobytes.</summary>
    private const long MaxShapeBytes = 16 * 1024 * 1024;

    /// <summary>What a file outside the content folders holds, or the problems that stop it being read.</summary>
    private (FileKind Kind, IReadOnlyList<ContentProblem>? Problems) KindByShape(string full)
    {
        var label = content.LabelOf(full);
        ContentProblem[] Refuse(string why) => new[] { new ContentProblem(label, 1, 1, "", "", why) };
        if (!full.EndsWith(".yaml", StringComparison.OrdinalIgnoreCase) && !full.EndsWith(".yml", StringComparison.OrdinalIgnoreCase))
            return (FileKind.Other, Refuse(NotContent + " (content files are .yaml)"));
        string text;
        try
        {
            if (new FileInfo(full).Length > MaxShapeBytes) return (FileKind.Other, Refuse(NotContent + " (far too large for one)"));
            text = File.ReadAllText(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (FileKind.Other, Refuse("the file cannot be read: " + e.Message));
        }
        var sink = new ProblemSink();
        if (!Yaml.YamlReader.TryRead(text, new Yaml.SourceFile(label), sink, out var root) || sink.Count > 0)
            return (FileKind.Other, sink.Count > 0 ? sink.Problems : Refuse(NotContent));
        if (root is Yaml.YMapping m)
        {
            if (m.Get("objects") != null || m.Get("settings") != null) return (FileKind.Scene, null);
            if (m.Get("root") != null) return (FileKind.Prefab, null);
            if (m.Get("type") != null) return (FileKind.Data, null);
        }
        return (FileKind.Other, Refuse(NotContent));
    }

    /// <summary>
    /// The <c>validate</c> command over the program's content (<see cref="ContentContext.CreateDefault"/>):
    /// no files means everything. Writes one line per problem; returns 0 when clean, 1 otherwise.
    /// </summary>
    public static int RunCommand(string[] files, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var context = ContentContext.CreateDefault();
        if (context == null)
        {
            output.WriteLine("content:1:1: no content folder found (set " + ContentPaths.EnvironmentVariable + " or run from the game's folder)");
            return 1;
        }
        return RunCommand(files, output, context);
    }

    /// <summary>The <c>validate</c> command over <paramref name="context"/>.</summary>
    public static int RunCommand(string[] files, TextWriter output, ContentContext context)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(context);
        var validator = new ContentValidator(context);
        IReadOnlyList<string> lines;
        int checkedFiles;
        try
        {
            lines = files == null || files.Length == 0 ? validator.ValidateAll() : validator.Validate(files);
            checkedFiles = validator.CheckedFiles;
        }
        catch (Exception e)
        {
            output.WriteLine(context.LabelOf(context.Root) + ":1:1: validation stopped: " + e.GetType().Name + ": " + e.Message);
            return 1;
        }
        foreach (var line in lines) output.WriteLine(line);
        if (lines.Count == 0) output.WriteLine("content is valid (" + checkedFiles + " files)");
        return lines.Count == 0 ? 0 : 1;
    }

    private enum FileKind { Scene, Prefab, Data, Recipe, Other }

    private FileKind KindOf(string full)
    {
        if (!full.EndsWith(".yaml", StringComparison.OrdinalIgnoreCase)) return FileKind.Other;
        var dir = Path.GetFullPath(Path.GetDirectoryName(full) ?? "");
        if (SameFolder(dir, content.ScenesFolder)) return FileKind.Scene;
        if (SameFolder(dir, content.PrefabsFolder)) return FileKind.Prefab;
        if (SameFolder(dir, content.DataFolder)) return FileKind.Data;
        if (RecipeFiles().Contains(full, StringComparer.Ordinal)) return FileKind.Recipe;
        return FileKind.Other;
    }

    /// <summary>The recipe files the registered checkers read: the five at the top of the content folder, the clips and the animators.</summary>
    private List<string> RecipeFiles()
    {
        var files = new List<string>();
        foreach (var name in new[] { Generated.GeneratedAssets.TexturesFile, Generated.GeneratedAssets.MaterialsFile, Generated.GeneratedAssets.SoundsFile, Generated.GeneratedAssets.CurvesFile, Generated.GeneratedAssets.MeshesFile })
        {
            var f = Path.GetFullPath(Path.Combine(content.Root, name));
            if (File.Exists(f)) files.Add(f);
        }
        foreach (var folder in new[] { Generated.GeneratedAssets.ClipsFolder, Generated.GeneratedAssets.AnimatorsFolder })
        {
            var dir = Path.Combine(content.Root, folder);
            if (!Directory.Exists(dir)) continue;
            var found = Directory.EnumerateFiles(dir, "*.yaml").Select(Path.GetFullPath).ToList();
            found.Sort(StringComparer.Ordinal);
            files.AddRange(found);
        }
        return files;
    }

    private static bool SameFolder(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(a), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)), StringComparison.Ordinal);

    private List<string> ContentFiles()
    {
        var files = new List<string>();
        foreach (var folder in new[] { content.ScenesFolder, content.PrefabsFolder, content.DataFolder })
        {
            if (!Directory.Exists(folder)) continue;
            var found = Directory.EnumerateFiles(folder, "*.yaml").ToList();
            found.Sort(StringComparer.Ordinal);
            files.AddRange(found);
        }
        return files;
    }

    private string? Locate(string given)
    {
        foreach (var candidate in new[] { given, Path.Combine(content.Root, given), Path.Combine(Path.GetDirectoryName(content.Root) ?? content.Root, given) })
        {
            try
            {
                if (File.Exists(candidate)) return Path.GetFullPath(candidate);
            }
            catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
            {
                // Not a usable path: try the next reading of it.
            }
        }
        return null;
    }

    /// <summary>The root objects of the boot scene that it keeps alive: level scenes may name them by absolute path.</summary>
    private string[] BootRootNames(string sceneFile)
    {
        var boot = content.ScenePath(ContentContext.BootSceneName);
        if (boot == null || SameFolder(boot, sceneFile)) return Array.Empty<string>();
        if (bootRoots == null)
        {
            var plan = new ContentLoad(content).PlanScene(ContentContext.BootSceneName, boot);
            bootRoots = plan.Roots.Where(r => r.KeepAlive).Select(r => r.Name).ToArray();
        }
        return bootRoots;
    }

    private List<string> RunCheckers()
    {
        Func<string, IEnumerable<string>>[] checkers;
        lock (CheckersGate) checkers = Checkers.ToArray();
        var lines = new List<string>();
        foreach (var check in checkers)
        {
            try { lines.AddRange(check(content.Root)); }
            catch (Exception e)
            {
                lines.Add(content.LabelOf(content.Root) + ":1:1: a content check failed: " + e.GetType().Name + ": " + e.Message);
            }
        }
        return lines;
    }
}
