using Ashgrove.Platform.Content.Binding;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Content;

/// <summary>
/// Loads scenes by name: <c>content/scenes/NAME.yaml</c>, where NAME is lower-case letters, digits
/// and underscores and the file exists (a name is never used as a path before that holds). A load
/// replaces the current scene: every root object not kept alive is destroyed, then the new scene's
/// objects are made with their fields set and references resolved before their created moments run.
/// <see cref="LoadSceneAsync"/> reads and checks the file on a background thread and hands over at
/// the start of a later frame; <see cref="LoadScene"/> does it all now. Problems in the files are
/// written to the log, one line each, and the scene still loads what it can.
/// <para>
/// Each scene that comes into place gets its look from its <c>settings:</c> (fog, ambient, clear
/// colour) and, unless it says <c>navigation: false</c> (and but for the boot scene), a walkable
/// mesh baked from its static colliders, through the navigation cache (on disk too when the
/// program gives it a folder) so that an unchanged level is not baked again.
/// </para>
/// </summary>
public sealed class SceneManager : WorldSystem
{
    private readonly List<SceneLoadOperation> pending = new();
    private ContentContext? content;

    /// <summary>The boot scene's name.</summary>
    public const string BootSceneName = ContentContext.BootSceneName;

    /// <summary>Runs before the other systems, so a new scene is in place for the whole frame.</summary>
    public override int Order => -1000;

    /// <summary>What scenes are read from (set by the program; found on first use otherwise).</summary>
    public ContentContext? Content
    {
        get => content ??= ContentContext.CreateDefault();
        set => content = value;
    }

    /// <summary>The name of the scene loaded last ("" before the first load).</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>The active scene's <c>settings:</c>.</summary>
    public SceneSettings ActiveSettings { get; private set; } = SceneSettings.Empty;

    /// <summary>The problems found by the last load.</summary>
    public IReadOnlyList<ContentProblem> LastProblems { get; private set; } = Array.Empty<ContentProblem>();

    /// <summary>
    /// When true, the frame after a request waits for the background reading to finish, so that a
    /// headless or scripted run puts each scene in place at the same frame every time. Off by
    /// default: a windowed game keeps drawing its loading screen meanwhile.
    /// </summary>
    public bool WaitForLoads { get; set; }

    /// <summary>True while a load is waiting to hand over.</summary>
    public bool IsLoading => pending.Count > 0;

    /// <summary>Raised on the main thread after a scene is in place, with its name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>The scenes that can be loaded.</summary>
    public IReadOnlyList<string> SceneNames => Content?.SceneNames() ?? Array.Empty<string>();

    /// <summary>True when <paramref name="name"/> names a scene that can be loaded.</summary>
    public bool IsKnownScene(string? name) => Content?.IsKnownScene(name) ?? false;

    /// <summary>Starts loading a scene in the background; it replaces the current one at the start of a later frame.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name ?? "");
        var ctx = Content;
        var file = ctx?.ScenePath(name ?? "");
        if (ctx == null || file == null)
        {
            Refuse(op);
            return op;
        }
        var external = KeptRootNames();
        var navCache = World.Navigation.Cache;
        bool shapesFirst = !navCache.HasKept(op.SceneName);
        op.RequestedFrame = World.Time.FrameCount;
        // The background part reads files, makes the assets they name and bakes the walkable mesh
        // ahead; it never touches the world.
        op.Preparation = Log.Run(() => Prepare(ctx, external, op, file, navCache, shapesFirst), World.Logger);
        pending.Add(op);
        return op;
    }

    /// <summary>Loads a scene now, replacing the current one before this returns.</summary>
    public SceneLoadOperation LoadScene(string name)
    {
        var op = new SceneLoadOperation(name ?? "");
        var ctx = Content;
        var file = ctx?.ScenePath(name ?? "");
        if (ctx == null || file == null)
        {
            Refuse(op);
            return op;
        }
        ScenePlan plan;
        try
        {
            plan = Prepare(ctx, KeptRootNames(), op, file, World.Navigation.Cache, !World.Navigation.Cache.HasKept(op.SceneName));
        }
        catch (Exception e)
        {
            Fail(op, Array.Empty<ContentProblem>(), "Scene '" + op.SceneName + "' could not be loaded: " + e.GetType().Name + ": " + e.Message);
            return op;
        }
        HandOver(op, plan);
        return op;
    }

    /// <summary>
    /// What a load does before the hand-over, on the loader's threads: the heavy assets the scene
    /// names are made side by side, the files are read and checked, and the walkable mesh is baked
    /// from the scene's objects made as templates (the hand-over then finds it by its hash). The
    /// bake needs shapes, not pictures or sounds: a second reading that makes no asset but meshes
    /// gives it its templates early, so it runs while the pictures and sounds are still being made
    /// (unless <paramref name="shapesFirst"/> is false: a level whose mesh the cache has kept before,
    /// in this run or an earlier one, finds it there quickly after the reading, and a second
    /// reading would only slow the first).
    /// </summary>
    private static ScenePlan Prepare(ContentContext ctx, List<string> external, SceneLoadOperation op, string file, Navigation.NavMeshCache navCache, bool shapesFirst)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The assets are made side by side while the files are read: the reading takes each one as
        // it is made (or makes it itself when it comes first), so neither waits for all of the other.
        var assets = Log.Run(() =>
        {
            try
            {
                ctx.Assets.Prefetch(Generated.ScenePrefetch.NamedBy(ctx, file));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Making ahead is only a head start: the reading makes (and reports) what is missing.
                Log.Line("Assets for '" + op.SceneName + "' were not made ahead: " + e.GetType().Name + ": " + e.Message);
            }
        });
        // Lines from the meshes the shapes' reading makes first go to the world's log, once, as the
        // assets made ahead do; its own complaints are the real reading's to make. The two readings
        // go over the same files: each is read and parsed once, for both.
        var files = new SharedFiles();
        var shapes = op.SceneName == BootSceneName || !shapesFirst ? null : Log.Run(() => ShapesAhead(ctx, external, op.SceneName, file, navCache, files));
        ScenePlan? plan = null;
        try
        {
            plan = new ContentLoad(ctx, external) { Files = files }.PlanScene(op.SceneName, file, op.ReportProgress);
        }
        finally
        {
            assets.GetAwaiter().GetResult();
            // A reading that failed leaves no loader work behind it.
            if (plan == null) shapes?.Wait();
        }
        op.PlanMilliseconds = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        var ahead = shapes?.GetAwaiter().GetResult() ?? (false, null);
        if (plan.Parsed && op.SceneName != BootSceneName)
        {
            if (ahead.Done) op.MeshAhead = ahead.Mesh;
            else
            {
                // The shapes could not be had early: the templates of the full reading serve.
                var roots = Templates(plan);
                if (roots != null) op.MeshAhead = BakeWithCode(plan.Name, plan.Settings, roots, navCache);
            }
            op.NavigationMilliseconds = clock.Elapsed.TotalMilliseconds;
        }
        return plan;
    }

    /// <summary>
    /// Reads the scene for its shapes alone (no asset but meshes made) and bakes the walkable mesh
    /// from its templates. Not done when the reading or the templates fail: the full reading's
    /// templates are then baked from. Never throws.
    /// </summary>
    private static (bool Done, (string Key, Navigation.NavMesh Mesh)? Mesh) ShapesAhead(ContentContext ctx, List<string> external, string sceneName, string file, Navigation.NavMeshCache navCache, SharedFiles files)
    {
        try
        {
            var plan = new ContentLoad(ctx, external) { ShapesOnly = true, Files = files }.PlanScene(sceneName, file);
            if (!plan.Parsed) return (false, null);
            var roots = Templates(plan);
            if (roots == null) return (false, null);
            return (true, BakeWithCode(sceneName, plan.Settings, roots, navCache));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return (false, null);
        }
    }

    /// <summary>Bakes from the templates (unless the level says <c>navigation: false</c>) while the behaviours' code is made ready.</summary>
    private static (string Key, Navigation.NavMesh Mesh)? BakeWithCode(string sceneName, SceneSettings settings, List<GameObject> roots, Navigation.NavMeshCache navCache)
    {
        // The compiler and the bake share nothing: the behaviours' code is made ready on
        // another worker while this one bakes.
        var code = Task.Run(() => PrepareCode(roots));
        try
        {
            if (settings.GetBool("navigation", true)) return BakeAhead(sceneName, roots, navCache);
            // Settled too: a level without a walkable mesh is not read for its shapes again.
            navCache.NoteKept(sceneName);
            return null;
        }
        finally
        {
            code.GetAwaiter().GetResult();
        }
    }

    /// <summary>The scene's objects made as templates, outside any world, or null when they cannot be.</summary>
    private static List<GameObject>? Templates(ScenePlan plan)
    {
        // The templates' own complaints are the hand-over's to make, once, in the world's log.
        var outer = Log.Current;
        Log.Current = new Logging.Logger((string?)null, toConsole: false);
        try
        {
            var roots = new List<GameObject>(plan.Roots.Count);
            foreach (var r in plan.Roots) roots.Add(BuildContext.BuildTemplate(r, plan.Templates, new ProblemSink()));
            return roots;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only a head start: the hand-over does what this could not.
            return null;
        }
        finally
        {
            Log.Current = outer;
        }
    }

    /// <summary>The behaviour types (and their bases) whose methods have been compiled ahead in this process.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, byte> CodePrepared = new();

    /// <summary>
    /// Compiles the methods of the level's behaviours, so that the hand-over frame
    /// (their created and first moments) does not wait for the compiler at a game start.
    /// </summary>
    private static void PrepareCode(List<GameObject> roots)
    {
        // Once a type's code is made ready it stays so: a level loaded again walks only new types.
        var types = new HashSet<Type>();
        var stack = new Stack<GameObject>(roots);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            foreach (var c in go.Components) types.Add(c.GetType());
            foreach (var child in go.Transform.Children) stack.Push(child.GameObject);
        }
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static
            | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            for (var t = type; t != null && t != typeof(object) && CodePrepared.TryAdd(t, 0); t = t.BaseType)
            {
                if (t.ContainsGenericParameters) continue;
                foreach (var m in t.GetMethods(all))
                {
                    if (m.IsAbstract || m.ContainsGenericParameters) continue;
                    try { System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                    catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException) { }
                }
            }
        }
    }

    private static (string Key, Navigation.NavMesh Mesh)? BakeAhead(string sceneName, List<GameObject> roots, Navigation.NavMeshCache navCache)
    {
        Navigation.NavGeometry geometry;
        var outer = Log.Current;
        Log.Current = new Logging.Logger((string?)null, toConsole: false);
        try
        {
            geometry = Navigation.PhysicsBake.CollectTemplates(roots);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Baking ahead is a head start only: the hand-over bakes what this could not.
            return null;
        }
        finally
        {
            Log.Current = outer;
        }
        if (geometry.SolidCount == 0)
        {
            navCache.NoteKept(sceneName);
            return null;
        }
        // What the cache says (a damaged file, a bake that stopped) goes to the world's log.
        var key = NavigationKey(sceneName, geometry);
        var mesh = navCache.GetOrBake(key, geometry, new Navigation.NavBakeSettings());
        navCache.NoteKept(sceneName);
        // The level's own obstacles carve the mesh here too: the hand-over, finding the same
        // cells taken, then has no search graph to rebuild.
        Log.Current = new Logging.Logger((string?)null, toConsole: false);
        try
        {
            mesh.SetObstacles(Navigation.PhysicsBake.TemplateObstacles(roots));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The hand-over carves what this could not.
        }
        finally
        {
            Log.Current = outer;
        }
        return (key, mesh);
    }

    private static string NavigationKey(string sceneName, Navigation.NavGeometry geometry) => "scene:" + sceneName + ":" + geometry.ComputeHash();

    /// <inheritdoc/>
    protected internal override void BeginFrame()
    {
        // One hand-over per frame at most, in the order asked, each in a frame after its request.
        if (pending.Count == 0) return;
        var op = pending[0];
        var task = op.Preparation!;
        if (World.Time.FrameCount <= op.RequestedFrame) return;
        if (!task.IsCompleted && WaitForLoads)
        {
            try { task.Wait(); }
            catch (AggregateException) { /* reported below */ }
        }
        if (!task.IsCompleted) return;
        pending.RemoveAt(0);
        if (task.IsFaulted || task.IsCanceled)
        {
            var e = task.Exception?.GetBaseException();
            Fail(op, Array.Empty<ContentProblem>(), "Scene '" + op.SceneName + "' could not be loaded: " + (e == null ? "cancelled" : e.GetType().Name + ": " + e.Message));
            return;
        }
        HandOver(op, task.Result);
    }

    private void HandOver(SceneLoadOperation op, ScenePlan plan)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        World.MakeCurrent();
        if (!plan.Parsed)
        {
            foreach (var p in plan.Problems) World.Logger.Line(p.ToString());
            var first = plan.Problems.Count > 0 ? plan.Problems[0].ToString() : "the file does not parse";
            Fail(op, plan.Problems, "Scene '" + op.SceneName + "' could not be loaded: " + first);
            return;
        }
        var sink = new ProblemSink();
        sink.AddRange(plan.Problems);
        World.DestroyAllButKept();
        try
        {
            BuildContext.BuildScene(plan, World, sink);
        }
        catch (Exception e)
        {
            // A failure here is ours, not the designer's: say so, keep what was made.
            World.Logger.Line("Scene '" + op.SceneName + "' was not fully built: " + e.GetType().Name + ": " + e.Message);
        }
        ActiveSceneName = op.SceneName;
        ActiveSettings = plan.Settings;
        LastProblems = sink.Problems;
        foreach (var p in sink.Problems) World.Logger.Line(p.ToString());
        ApplySettings(plan.Settings);
        var bake = System.Diagnostics.Stopwatch.StartNew();
        int bakes = World.Navigation.Cache.BakeCount;
        BakeNavigation(op.SceneName, plan.Settings, op.MeshAhead);
        op.MeshAhead = null;
        op.BakedAtHandOver = World.Navigation.Cache.BakeCount != bakes;
        op.HandOverNavigationMilliseconds = bake.Elapsed.TotalMilliseconds;
        op.HandOverMilliseconds = clock.Elapsed.TotalMilliseconds;
        op.Finish(sink.Problems, null);
        SceneLoaded?.Invoke(op.SceneName);
    }

    /// <summary>The scene's picture settings: fog (colour, start, end), ambient and clear colour, exposure, film passes and beam dust; what it leaves out takes the defaults.</summary>
    private void ApplySettings(SceneSettings s)
    {
        var r = World.Rendering.Settings;
        var defaults = new Rendering.RenderSettings();
        r.FogEnabled = s.Has("fog");
        r.FogColour = s.GetColour("fog.colour", defaults.FogColour);
        r.FogStart = s.GetFloat("fog.start", defaults.FogStart);
        r.FogEnd = s.GetFloat("fog.end", defaults.FogEnd);
        r.AmbientColour = s.GetColour("ambient", defaults.AmbientColour);
        r.ClearColour = s.GetColour("clear", s.Has("fog") ? r.FogColour : defaults.ClearColour);
        // The level's exposure and film passes (the player's brightness and quality stay as they are).
        r.Exposure = Strength(s, "exposure", defaults.Exposure, 0.1f, 8f);
        r.FilmGrain = Strength(s, "film.grain", defaults.FilmGrain, 0f, 1f);
        r.Vignette = Strength(s, "film.vignette", defaults.Vignette, 0f, 1f);
        r.ChromaticFringe = Strength(s, "film.fringe", defaults.ChromaticFringe, 0f, 1f);
        r.BeamDust = Strength(s, "beamDust", defaults.BeamDust, 0f, 1f);
    }

    /// <summary>A picture strength from the settings; one that is no number, or out of its range, is told and drawn at the default or the nearest end.</summary>
    private float Strength(SceneSettings s, string key, float fallback, float min, float max)
    {
        var v = s.Get(key);
        if (v == null) return fallback;
        string where = "Scene '" + ActiveSceneName + "' settings: " + key + " ";
        if (!v.TryFloat(out var f))
        {
            World.Logger.Line(where + "'" + v + "' is not a number; it is drawn at " + fallback.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return fallback;
        }
        if (f < min || f > max)
        {
            float c = Math.Clamp(f, min, max);
            World.Logger.Line(where + v.Text + " is beyond " + min.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".." + max.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; it is drawn at " + c.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return c;
        }
        return f;
    }

    /// <summary>
    /// Bakes the level's walkable mesh, keyed by the level and its geometry, so that a change to the
    /// scene or to any prefab it places bakes again and nothing else does. Never throws.
    /// </summary>
    private void BakeNavigation(string sceneName, SceneSettings s, (string Key, Navigation.NavMesh Mesh)? ahead)
    {
        if (sceneName == BootSceneName || !s.GetBool("navigation", true)) return;
        try
        {
            var geometry = Navigation.PhysicsBake.Collect(World);
            if (geometry.SolidCount == 0) return; // nothing to walk on: no mesh, and nothing to say
            var key = NavigationKey(sceneName, geometry);
            if (ahead != null && ahead.Value.Key == key)
            {
                // Baked ahead from the same geometry: the mesh is ready, nothing to do on this frame.
                World.Navigation.Mesh = ahead.Value.Mesh;
                World.Navigation.ApplyObstacles();
                return;
            }
            World.Navigation.Bake(geometry, null, key);
            World.Navigation.Cache.NoteKept(sceneName);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            World.Logger.Line("Navigation bake for '" + sceneName + "' stopped: " + e.GetType().Name + ": " + e.Message + "; the level has no walkable mesh.");
        }
    }

    private void Refuse(SceneLoadOperation op)
    {
        var line = "Scene '" + op.SceneName + "' is not a known scene";
        World.Logger.Line(line);
        op.Finish(Array.Empty<ContentProblem>(), line);
    }

    private void Fail(SceneLoadOperation op, IReadOnlyList<ContentProblem> problems, string line)
    {
        World.Logger.Line(line);
        LastProblems = problems;
        op.Finish(problems, line);
    }

    private List<string> KeptRootNames()
    {
        var names = new List<string>();
        foreach (var r in World.Roots)
            if (r.KeepAlive && !r.IsDestroyed) names.Add(r.Name);
        return names;
    }
}
