using System.Text.RegularExpressions;

namespace Ashgrove.Platform.Content;

/// <summary>
/// What loading reads: the content folder, the registry of types content may name, and the
/// library of named assets. Data-asset kinds (notes, posters: <c>content/data/NAME.yaml</c>) are
/// registered into the library when the context is made, so register the game's assembly first.
/// </summary>
public sealed partial class ContentContext
{
    /// <summary>Creates a context over the content folder <paramref name="root"/>.</summary>
    public ContentContext(string root, TypeRegistry? types = null, AssetLibrary? assets = null)
    {
        Root = Path.GetFullPath(root);
        Types = types ?? TypeRegistry.Default;
        Assets = assets ?? new AssetLibrary();
        DataAssets.RegisterKinds(this);
    }

    /// <summary>
    /// How the program makes its context (set once at start-up, with the game's registry and the
    /// generated asset kinds). <see cref="CreateDefault"/> uses it when set.
    /// </summary>
    public static Func<ContentContext>? DefaultFactory { get; set; }

    /// <summary>The program's context: <see cref="DefaultFactory"/>, or the found content folder with the default registry.</summary>
    public static ContentContext? CreateDefault()
    {
        if (DefaultFactory != null) return DefaultFactory();
        var root = ContentPaths.Find();
        return root == null ? null : new ContentContext(root);
    }

    /// <summary>The content folder (full path).</summary>
    public string Root { get; }

    /// <summary>The types content may name.</summary>
    public TypeRegistry Types { get; }

    /// <summary>The named assets.</summary>
    public AssetLibrary Assets { get; }

    /// <summary>The folder of scenes.</summary>
    public string ScenesFolder => Path.Combine(Root, "scenes");

    /// <summary>The folder of prefabs.</summary>
    public string PrefabsFolder => Path.Combine(Root, "prefabs");

    /// <summary>The folder of data assets.</summary>
    public string DataFolder => Path.Combine(Root, "data");

    /// <summary>The boot scene's name: the scene the program starts in.</summary>
    public const string BootSceneName = "boot";

    /// <summary>True when <paramref name="name"/> has the form of a scene name (lower-case letters, digits, underscores).</summary>
    public static bool IsValidSceneName(string? name) => name != null && SceneName().IsMatch(name);

    /// <summary>True when <paramref name="name"/> has the form of a prefab or data-asset name (letters, digits, underscores).</summary>
    public static bool IsValidFileName(string? name) => name != null && FileName().IsMatch(name);

    /// <summary>The names of the scenes present (<c>content/scenes/NAME.yaml</c>), sorted.</summary>
    public IReadOnlyList<string> SceneNames() => NamesIn(ScenesFolder, IsValidSceneName);

    /// <summary>The names of the prefabs present, sorted.</summary>
    public IReadOnlyList<string> PrefabNames() => NamesIn(PrefabsFolder, IsValidFileName);

    /// <summary>The names of the data assets present, sorted.</summary>
    public IReadOnlyList<string> DataNames() => NamesIn(DataFolder, IsValidFileName);

    /// <summary>True when a scene of that name exists. A name is never used as a path before this holds.</summary>
    public bool IsKnownScene(string? name) => IsValidSceneName(name) && SceneNames().Contains(name!, StringComparer.Ordinal);

    /// <summary>The file of a known scene, or null.</summary>
    public string? ScenePath(string name) => IsKnownScene(name) ? Path.Combine(ScenesFolder, name + ".yaml") : null;

    /// <summary>
    /// Starts making the generated assets the scene <paramref name="sceneName"/> names (its
    /// pictures, materials and sounds, through the prefabs it places) on worker threads, for a load
    /// of it that is coming: the level named at a game start, asked for once the boot scene is in
    /// place and the screen has faded, or the level the main menu's Continue or New Game leads to. That load then finds them made or being made (an asset is
    /// made once, whoever asks first, and is the same either way). Lines go to the log of the
    /// thread that called. The returned work never fails: what it cannot make, the load makes and
    /// reports. Done at once for a name that is not a scene.
    /// </summary>
    public Task MakeAssetsAhead(string sceneName)
    {
        var file = ScenePath(sceneName);
        if (file == null) return Task.CompletedTask;
        return Log.Run(() =>
        {
            try
            {
                // One processor is left to what runs meanwhile (the boot scene's own reading and assets).
                Assets.Prefetch(Generated.ScenePrefetch.NamedBy(this, file), Math.Max(1, Environment.ProcessorCount - 1));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Only a head start: the load reads, makes and reports what this could not.
            }
        });
    }

    /// <summary>The file of an existing prefab, or null.</summary>
    public string? PrefabPath(string name)
    {
        if (!IsValidFileName(name)) return null;
        var p = Path.Combine(PrefabsFolder, name + ".yaml");
        return File.Exists(p) ? p : null;
    }

    /// <summary>The file of an existing data asset, or null.</summary>
    public string? DataPath(string name)
    {
        if (!IsValidFileName(name)) return null;
        var p = Path.Combine(DataFolder, name + ".yaml");
        return File.Exists(p) ? p : null;
    }

    /// <summary>How problem lines name a file: relative to the folder that holds <c>content/</c> ("content/scenes/x.yaml").</summary>
    public string LabelOf(string path)
    {
        var full = Path.GetFullPath(path);
        var parent = Path.GetDirectoryName(Root) ?? Root;
        var rel = Path.GetRelativePath(parent, full);
        if (rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel)) return path.Replace('\\', '/');
        return rel.Replace('\\', '/');
    }

    private static IReadOnlyList<string> NamesIn(string folder, Func<string, bool> valid)
    {
        try
        {
            if (!Directory.Exists(folder)) return Array.Empty<string>();
            var names = new List<string>();
            foreach (var f in Directory.EnumerateFiles(folder, "*.yaml"))
            {
                var n = Path.GetFileNameWithoutExtension(f);
                if (valid(n)) names.Add(n);
            }
            names.Sort(StringComparer.Ordinal);
            return names;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Array.Empty<string>();
        }
    }

    [GeneratedRegex("^[a-z0-9_]+$")]
    private static partial Regex SceneName();

    [GeneratedRegex("^[A-Za-z0-9_]+$")]
    private static partial Regex FileName();
}
