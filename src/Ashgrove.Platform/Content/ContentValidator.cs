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
        foreach (var file in ContentFiles()) sink.AddRange(ValidateFile(file));
        var lines = sink.Problems.Select(p => p.ToString()).ToList();
        lines.AddRange(RunCheckers());
        return lines;
    }

    /// <summary>Checks the given files (scene, prefab, data, or a file a checker looks at); paths are taken from the current folder or the content folder.</summary>
    public IReadOnlyList<string> Validate(IEnumerable<string> files)
    {
        var sink = new ProblemSink();
        var lines = new List<string>();
        List<string>? others = null;
        foreach (var given in files)
        {
            var file = Locate(given);
            if (file == null)
            {
                lines.Add(given + ":1:1: no such file");
                continue;
            }
            if (KindOf(file) == FileKind.Other) (others ??= new List<string>()).Add(content.LabelOf(file));
            else sink.AddRange(ValidateFile(file));
        }
        lines.InsertRange(0, sink.Problems.Select(p => p.ToString()));
        if (others != null)
        {
            // Checkers look at the whole folder; keep what they say about the files asked for.
            foreach (var line in RunCheckers())
                if (others.Any(o => line.StartsWith(o + ":", StringComparison.Ordinal))) lines.Add(line);
        }
        return lines;
    }

    /// <summary>The problems of one scene, prefab or data file.</summary>
    public IReadOnlyList<ContentProblem> ValidateFile(string file)
    {
        var full = Path.GetFullPath(file);
        switch (KindOf(full))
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
                return new[] { new ContentProblem(content.LabelOf(full), 1, 1, "", "", "not a scene, prefab or data file") };
        }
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
            if (files == null || files.Length == 0)
            {
                checkedFiles = validator.ContentFiles().Count;
                lines = validator.ValidateAll();
            }
            else
            {
                checkedFiles = files.Length;
                lines = validator.Validate(files);
            }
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

    private enum FileKind { Scene, Prefab, Data, Other }

    private FileKind KindOf(string full)
    {
        if (!full.EndsWith(".yaml", StringComparison.OrdinalIgnoreCase)) return FileKind.Other;
        var dir = Path.GetFullPath(Path.GetDirectoryName(full) ?? "");
        if (SameFolder(dir, content.ScenesFolder)) return FileKind.Scene;
        if (SameFolder(dir, content.PrefabsFolder)) return FileKind.Prefab;
        if (SameFolder(dir, content.DataFolder)) return FileKind.Data;
        return FileKind.Other;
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
