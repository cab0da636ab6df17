namespace Ashgrove.Platform.Content;

/// <summary>
/// Named assets by kind: meshes, textures (also used as sprites), materials, audio clips, fonts,
/// animator controllers, clips, curves, and the game's data assets (notes, posters). Each kind has a
/// loader that makes the asset from its recipe the first time it is asked for; assets are cached for
/// the run, so the same name gives the same object. Safe to use from several threads at once: an
/// asset asked for by two threads is made once, the second waits for the first, and
/// <see cref="Prefetch"/> makes a level's assets side by side before the level needs them.
/// </summary>
public sealed class AssetLibrary
{
    private readonly Dictionary<Type, Func<string, object?>> loaders = new();
    private readonly Dictionary<(Type, string), Lazy<object?>> cache = new();
    private readonly Dictionary<Type, Func<IEnumerable<string>>> namers = new();
    private readonly object gate = new();

    /// <summary>
    /// A folder where generated assets are kept between runs (null: none), so that a game start
    /// reads what an earlier one made instead of making it again. Set by the program.
    /// </summary>
    public string? CacheFolder { get; set; }

    /// <summary>
    /// Whether each picture made gets its chain of smaller copies made with it (on the loader's
    /// threads for a level's assets), for a window to upload in one go. Off for runs without a
    /// window, which never upload and would only hold the copies. Set by the program.
    /// </summary>
    public bool MakesSmallerLevels { get; set; }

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
        Lazy<object?>? entry;
        lock (gate)
        {
            if (!cache.TryGetValue((kind, name), out entry))
            {
                var loader = FindLoader(kind);
                if (loader == null) return null;
                entry = new Lazy<object?>(() => Make(loader, kind, name), LazyThreadSafetyMode.ExecutionAndPublication);
                cache[(kind, name)] = entry;
            }
        }
        return entry.Value;
    }

    /// <summary>True when the asset has been made already (or is being made).</summary>
    public bool IsMade(Type kind, string name)
    {
        lock (gate) return cache.ContainsKey((kind, name));
    }

    /// <summary>
    /// Adds the assets of kind <typeparamref name="T"/> made so far to <paramref name="into"/> (not
    /// those still being made): a window puts a loading level's pictures and meshes on the graphics
    /// card from it while the loading screen shows.
    /// </summary>
    public void AddMade<T>(List<T> into) where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        lock (gate)
        {
            foreach (var entry in cache.Values)
                if (entry.IsValueCreated && entry.Value is T made) into.Add(made);
        }
    }

    /// <summary>
    /// Makes the named assets now, side by side on up to <paramref name="maxThreads"/> threads (0: one
    /// per processor), so that the loads asking for them next find them made. Names of kinds that
    /// are not registered, or of assets that do not exist, are passed over here and reported when
    /// something asks for them. Each asset is the same whatever the number of threads.
    /// </summary>
    public void Prefetch(IEnumerable<(Type Kind, string Name)> assets, int maxThreads = 0)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var wanted = new List<(Type, string)>();
        foreach (var a in assets.Distinct())
        {
            if (a.Name == null) continue;
            bool known;
            lock (gate) known = cache.ContainsKey(a) || FindLoader(a.Kind) == null;
            if (!known && NamesOf(a.Kind).Contains(a.Name, StringComparer.Ordinal)) wanted.Add(a);
        }
        if (wanted.Count == 0) return;
        var options = new ParallelOptions { MaxDegreeOfParallelism = maxThreads > 0 ? maxThreads : Environment.ProcessorCount };
        // Lines from the workers go to the log of the thread that asked. Each worker takes the next
        // asset in the order given, one at a time: handed out in blocks, a run of long ones (the
        // music) would fall to one worker while the others stood idle.
        var logger = Log.Current;
        var order = System.Collections.Concurrent.Partitioner.Create(wanted, System.Collections.Concurrent.EnumerablePartitionerOptions.NoBuffering);
        Parallel.ForEach(order, options, a => Log.With(logger, () => Get(a.Item1, a.Item2)));
    }

    private object? Make(Func<string, object?> loader, Type kind, string name)
    {
        try
        {
            var made = loader(name);
            // A picture's smaller copies are made here, on the loader's threads for a level's
            // assets, and not on the graphics card in the frame that uploads it.
            if (MakesSmallerLevels && made is Rendering.Texture texture) texture.MakeSmallerLevels();
            return made;
        }
        catch (Exception e) when (e is IOException or FormatException or InvalidOperationException or ArgumentException)
        {
            Log.Line("Asset " + kind.Name + " '" + name + "' could not be made: " + e.Message);
            return null;
        }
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
