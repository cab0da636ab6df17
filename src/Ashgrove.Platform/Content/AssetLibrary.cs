namespace Ashgrove.Platform.Content;

/// <summary>
/// Named assets by kind: meshes, textures (also used as sprites), materials, audio clips, fonts,
/// animator controllers, clips, curves, and the game's data assets (notes, posters). Each kind has a
/// loader that makes the asset from its recipe the first time it is asked for; assets are cached for
/// the run, so the same name gives the same object.
/// </summary>
public sealed class AssetLibrary
{
    private readonly Dictionary<Type, Func<string, object?>> loaders = new();
    private readonly Dictionary<(Type, string), object?> cache = new();
    private readonly Dictionary<Type, Func<IEnumerable<string>>> namers = new();
    private readonly object gate = new();

    /// <summary>
    /// Makes the animator state hook (game code attached to a state or sub-state machine of an
    /// animator controller) of a type name, or null when there is none; set by the content registry.
    /// </summary>
    public Func<string, Animation.AnimatorStateHook?>? StateHookResolver { get; set; }

    /// <summary>Registers how assets of kind T are made from a name (null: no such asset), and optionally how to list the names.</summary>
    public void RegisterKind<T>(Func<string, T?> loader, Func<IEnumerable<string>>? names = null) where T : class
    {
        lock (gate)
        {
            loaders[typeof(T)] = n => loader(n);
            if (names != null) namers[typeof(T)] = names;
        }
    }

    /// <summary>True when assets of that kind can be named in content.</summary>
    public bool HasKind(Type kind)
    {
        lock (gate) return FindLoader(kind) != null;
    }

    /// <summary>The asset of kind T with that name, or null when there is none.</summary>
    public T? Get<T>(string name) where T : class => Get(typeof(T), name) as T;

    /// <summary>The asset of a kind with that name, or null.</summary>
    public object? Get(Type kind, string name)
    {
        Func<string, object?>? loader;
        lock (gate)
        {
            if (cache.TryGetValue((kind, name), out var hit)) return hit;
            loader = FindLoader(kind);
        }
        if (loader == null) return null;
        object? made;
        try { made = loader(name); }
        catch (Exception e) when (e is IOException or FormatException or InvalidOperationException or ArgumentException)
        {
            Log.Line("Asset " + kind.Name + " '" + name + "' could not be made: " + e.Message);
            made = null;
        }
        lock (gate) cache[(kind, name)] = made;
        return made;
    }

    /// <summary>The names of the assets of a kind, when the kind can list them.</summary>
    public IEnumerable<string> NamesOf(Type kind)
    {
        Func<IEnumerable<string>>? n;
        lock (gate) namers.TryGetValue(kind, out n);
        return n?.Invoke() ?? Array.Empty<string>();
    }

    private Func<string, object?>? FindLoader(Type kind)
    {
        if (loaders.TryGetValue(kind, out var l)) return l;
        foreach (var (t, loader) in loaders)
            if (kind.IsAssignableFrom(t)) return loader;
        return null;
    }
}
