using System.Diagnostics;
using System.Security.Cryptography;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Content;

/// <summary>What a round of saved content files amounts to, checked before anything loads it.</summary>
public sealed class ContentChange
{
    /// <summary>The scene and prefab files written or added (labels: "content/prefabs/x.yaml").</summary>
    public required IReadOnlyList<string> Changed { get; init; }

    /// <summary>The scene and prefab files gone (deleted, or renamed away).</summary>
    public required IReadOnlyList<string> Removed { get; init; }

    /// <summary>Every problem found, one line each, those of the changed files first. Empty: the files may be loaded.</summary>
    public required IReadOnlyList<string> Problems { get; init; }

    /// <summary>The scene that was running when the files were checked.</summary>
    public required string SceneName { get; init; }

    /// <summary>True when the running scene's file or a prefab it reads was written, added or removed.</summary>
    public required bool AffectsScene { get; init; }

    /// <summary>True when the running scene's own file is gone: there is nothing to reload it from.</summary>
    public required bool SceneRemoved { get; init; }

    /// <summary>The files named in one short text ("content/scenes/a.yaml, content/prefabs/b.yaml").</summary>
    public string Files => string.Join(", ", Changed.Concat(Removed));
}

/// <summary>
/// Watches the scene and prefab files under the content folder while the game runs (the program's
/// <c>--watch</c>). It looks at the files a few times a second; once a round of writes has been
/// quiet for <see cref="QuietSeconds"/> (an editor may write a file in several goes, or save
/// through a temporary file and a rename), the files whose text really changed are checked on a
/// background thread with the validator: the running scene with every prefab it reads, and each
/// changed file on its own. The verdict arrives on the main thread through <see cref="Changed"/>;
/// what to do with it (reload the level, show the first problem) is the game's. Only
/// <c>scenes/NAME.yaml</c> and <c>prefabs/NAME.yaml</c> count: editors' temporary and backup files
/// (".x.yaml.swp", "x.yaml~", "x.yaml.tmp", "4913") never do. A file that cannot be read, is
/// deleted or renamed meanwhile is a problem or a removal, never a failure of the game.
/// </summary>
public sealed class ContentWatcher : WorldSystem
{
    private readonly ContentContext content;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private Dictionary<string, FileStamp> accepted = new(StringComparer.Ordinal);
    private Dictionary<string, (long Length, DateTime Written)> lastSeen = new(StringComparer.Ordinal);
    private double nextPoll;
    private double quietSince = -1;
    private Task<ContentChange>? checking;

    private readonly record struct FileStamp(long Length, DateTime Written, string Hash);

    /// <summary>A watcher over <paramref name="content"/>; it starts from the files as they are now.</summary>
    public ContentWatcher(ContentContext content)
    {
        this.content = content ?? throw new ArgumentNullException(nameof(content));
        foreach (var (file, stat) in Scan())
            accepted[file] = new FileStamp(stat.Length, stat.Written, HashOf(file) ?? "");
        lastSeen = accepted.ToDictionary(kv => kv.Key, kv => (kv.Value.Length, kv.Value.Written), StringComparer.Ordinal);
    }

    /// <summary>How often the files are looked at, in seconds of real time.</summary>
    public double PollSeconds { get; set; } = 0.2;

    /// <summary>How long the files must stay unchanged before a round of writes is taken, in seconds of real time.</summary>
    public double QuietSeconds { get; set; } = 0.3;

    /// <summary>True while a round of changes is waiting to settle or being checked.</summary>
    public bool IsBusy => quietSince >= 0 || checking != null;

    /// <summary>The verdict on the last round of changes (null before the first).</summary>
    public ContentChange? LastChange { get; private set; }

    /// <summary>Raised on the main thread with each round of changes, once it has been checked.</summary>
    public event Action<ContentChange>? Changed;

    /// <summary>After the scene loads of the frame, so a verdict meets the scene it was checked against.</summary>
    public override int Order => -900;

    /// <inheritdoc/>
    protected internal override void BeginFrame()
    {
        double now = clock.Elapsed.TotalSeconds;
        if (checking != null)
        {
            if (!checking.IsCompleted) return;
            var task = checking;
            checking = null;
            Deliver(task);
        }
        if (now < nextPoll) return;
        nextPoll = now + PollSeconds;
        var seen = Scan();
        if (!SameStats(seen, lastSeen))
        {
            // Still being written: wait for the files to settle.
            lastSeen = seen;
            quietSince = now;
            return;
        }
        if (quietSince < 0 || now - quietSince < QuietSeconds) return;
        quietSince = -1;
        StartCheck(seen);
    }

    private void StartCheck(Dictionary<string, (long Length, DateTime Written)> seen)
    {
        var changed = new List<string>();
        var removed = new List<string>();
        var next = new Dictionary<string, FileStamp>(StringComparer.Ordinal);
        foreach (var (file, stat) in seen)
        {
            accepted.TryGetValue(file, out var was);
            if (was.Hash != null && was.Length == stat.Length && was.Written == stat.Written)
            {
                next[file] = was;
                continue;
            }
            var hash = HashOf(file);
            if (hash == null) continue; // gone or unreadable since the scan: the next look tells
            next[file] = new FileStamp(stat.Length, stat.Written, hash);
            // A file saved with the same text (an editor's save without edits) changes nothing.
            if (was.Hash != hash) changed.Add(file);
        }
        foreach (var file in accepted.Keys)
            if (!next.ContainsKey(file)) removed.Add(file);
        accepted = next;
        if (changed.Count == 0 && removed.Count == 0) return;
        changed.Sort(StringComparer.Ordinal);
        removed.Sort(StringComparer.Ordinal);

        string scene = World.Scenes.ActiveSceneName;
        string? sceneFile = scene.Length > 0 ? Path.GetFullPath(Path.Combine(content.ScenesFolder, scene + ".yaml")) : null;
        var ctx = content;
        checking = Task.Run(() => Check(ctx, scene, sceneFile, changed, removed));
    }

    private static ContentChange Check(ContentContext ctx, string scene, string? sceneFile, List<string> changed, List<string> removed)
    {
        var validator = new ContentValidator(ctx);
        var problems = new List<string>();
        // A prefab's mistake seen alone and from the scene that places it is one problem.
        var seen = new HashSet<(string, int, int, string, string)>();
        bool Fresh(ContentProblem p) => seen.Add((p.File, p.Line, p.Column, p.Field, p.Message));
        void Add(IEnumerable<ContentProblem> found)
        {
            foreach (var p in found)
                if (Fresh(p)) problems.Add(p.ToString());
        }
        foreach (var file in changed)
            if (!string.Equals(file, sceneFile, StringComparison.Ordinal)) Add(Guard(ctx, file, () => validator.ValidateFile(file)));
        bool sceneRemoved = sceneFile != null && removed.Contains(sceneFile, StringComparer.Ordinal);
        bool affects = false;
        if (sceneFile != null && !sceneRemoved && File.Exists(sceneFile))
        {
            IReadOnlyCollection<string> prefabs = Array.Empty<string>();
            var sceneProblems = Guard(ctx, sceneFile, () => validator.ValidateScene(sceneFile, out prefabs));
            // The running scene's own problems come after those of the files just saved.
            if (changed.Contains(sceneFile, StringComparer.Ordinal))
            {
                affects = true;
                problems.InsertRange(0, sceneProblems.Where(Fresh).Select(p => p.ToString()));
            }
            else Add(sceneProblems);
            var used = new HashSet<string>(prefabs, StringComparer.Ordinal);
            foreach (var file in changed.Concat(removed))
                if (InFolder(file, ctx.PrefabsFolder) && used.Contains(Path.GetFileNameWithoutExtension(file))) affects = true;
        }
        return new ContentChange
        {
            Changed = changed.Select(ctx.LabelOf).ToArray(),
            Removed = removed.Select(ctx.LabelOf).ToArray(),
            Problems = problems,
            SceneName = scene,
            AffectsScene = affects,
            SceneRemoved = sceneRemoved,
        };
    }

    /// <summary>A check that stops on something unforeseen is one problem line naming the file, never a crash.</summary>
    private static IReadOnlyList<ContentProblem> Guard(ContentContext ctx, string file, Func<IReadOnlyList<ContentProblem>> check)
    {
        try { return check(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new[] { new ContentProblem(ctx.LabelOf(file), 1, 1, "", "", "the file could not be checked: " + e.GetType().Name + ": " + e.Message) };
        }
    }

    private void Deliver(Task<ContentChange> task)
    {
        if (task.IsFaulted || task.IsCanceled)
        {
            World.Logger.Line("Content check stopped: " + (task.Exception?.GetBaseException().Message ?? "cancelled"));
            return;
        }
        LastChange = task.Result;
        Changed?.Invoke(task.Result);
    }

    /// <summary>The scene and prefab files there now, with their sizes and times of writing.</summary>
    private Dictionary<string, (long Length, DateTime Written)> Scan()
    {
        var found = new Dictionary<string, (long, DateTime)>(StringComparer.Ordinal);
        foreach (var folder in new[] { content.ScenesFolder, content.PrefabsFolder })
        {
            try
            {
                if (!Directory.Exists(folder)) continue;
                foreach (var path in Directory.EnumerateFiles(folder, "*.yaml"))
                {
                    if (!ContentContext.IsValidFileName(Path.GetFileNameWithoutExtension(path))) continue;
                    var info = new FileInfo(path);
                    if (!info.Exists) continue;
                    found[Path.GetFullPath(path)] = (info.Length, info.LastWriteTimeUtc);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A folder renamed or locked for a moment: the next look sees it again.
            }
        }
        return found;
    }

    private static bool SameStats(Dictionary<string, (long Length, DateTime Written)> a, Dictionary<string, (long Length, DateTime Written)> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var (k, v) in a)
            if (!b.TryGetValue(k, out var w) || w != v) return false;
        return true;
    }

    private static string? HashOf(string file)
    {
        try { return Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool InFolder(string file, string folder) =>
        string.Equals(Path.GetDirectoryName(file), Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)), StringComparison.Ordinal);
}
