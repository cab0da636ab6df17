using Ashgrove.Platform.Logging;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Sequences;
using Ashgrove.Platform.Timing;
using System.Numerics;

namespace Ashgrove.Platform.Scene;

/// <summary>
/// The set of loaded scene objects and the services of one running game: time, random numbers,
/// log, timed sequences and the systems (physics, animation, audio...). Runs frames in the order
/// input, physics steps, first-frame moments, updates, sequences, animators, after-frame updates,
/// then (by the host) drawing, and end of frame. Everything runs on one thread.
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic] private static World? current;

    private readonly List<GameObject> objects = new();
    private readonly List<GameObject> roots = new();
    private readonly List<Behaviour> updaters = new();
    private readonly List<Behaviour> fixedUpdaters = new();
    private readonly List<Behaviour> lateUpdaters = new();
    // In the order the behaviours came (by Registration); those that want no labels now are left out.
    private readonly List<Behaviour> guiUsers = new();
    private readonly List<Behaviour> guiChanges = new();
    private long registrations;
    private bool inGuiPass;
    private readonly List<Behaviour> startQueue = new();
    private readonly List<(EngineObject Target, double Due)> pendingDestroy = new();
    private List<EngineObject>? spareDue;
    private readonly List<WorldSystem> systems = new();
    // Each moment walks its own copy of the systems that have work at it (a system without a moment
    // of its own is not visited there: a frame touches as little as it can), so that a system added
    // during a moment (a service created on first use) waits for the next moment instead of breaking the walk.
    private WorldSystem[] beginFrameRun = Array.Empty<WorldSystem>();
    private WorldSystem[] fixedStepRun = Array.Empty<WorldSystem>();
    private WorldSystem[] afterSequencesRun = Array.Empty<WorldSystem>();
    private WorldSystem[] afterLateUpdateRun = Array.Empty<WorldSystem>();
    private WorldSystem[] endFrameRun = Array.Empty<WorldSystem>();
    private int destroyedSinceCompact;
    private int suspendDepth;
    private static readonly Predicate<Behaviour> IsDestroyedBehaviour = b => b.IsDestroyed;
    private static readonly Predicate<GameObject> IsDestroyedObject = o => o.IsDestroyed;

    /// <summary>
    /// When set, every moment of the frame is timed and handed to it: each system's moments, each
    /// behaviour's updates (by type) and the label pass. The bench's frame breakdown sets it; null in play.
    /// </summary>
    internal IFrameProbe? Probe;

    /// <summary>Creates a world with a seeded random source and a logger.</summary>
    public World(Logger? logger = null, int seed = 12345)
    {
        Logger = logger ?? new Logger();
        Time = new Clock();
        Seed = seed;
        Random = new SeededRandom(seed);
        Sequences = new SequenceRunner(this);
    }

    /// <summary>The world running on this thread (set by the host while it runs frames).</summary>
    public static World Current
    {
        get => current ?? throw new InvalidOperationException("No world is running on this thread.");
    }

    /// <summary>The world running on this thread, or null.</summary>
    public static World? CurrentOrNull => current;

    /// <summary>Makes this world the current one of this thread (and its logger the current log).</summary>
    public void MakeCurrent()
    {
        current = this;
        Log.Current = Logger;
    }

    /// <summary>The log of this world.</summary>
    public Logger Logger { get; }

    /// <summary>Receiver types and names that refused a message named by level data, already logged.</summary>
    internal HashSet<string>? RefusedMessages;

    /// <summary>Frame time, game time and time scale.</summary>
    public Clock Time { get; }

    /// <summary>
    /// The seed this world's random source started from (the same for a replayed run). Something
    /// that needs chances of its own without shifting the shared sequence seeds a
    /// <see cref="SeededRandom"/> of its own from it.
    /// </summary>
    public int Seed { get; }

    /// <summary>The seeded random source.</summary>
    public SeededRandom Random { get; }

    /// <summary>The timed sequences of every behaviour.</summary>
    public SequenceRunner Sequences { get; }

    /// <summary>All live scene objects, in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => objects;

    /// <summary>The root objects, in creation order.</summary>
    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>
    /// The folder of the player's own files (the store lives there; screenshots go in its
    /// "screenshots" folder), or null when the run keeps nothing on disk.
    /// </summary>
    public string? DataFolder { get; set; }

    /// <summary>Set when something asked the program to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the program to quit at the end of the frame.</summary>
    public void Quit() => QuitRequested = true;

    // ---- systems -----------------------------------------------------------------------------

    /// <summary>Adds a system; it runs at its moments from the next frame on.</summary>
    public T AddSystem<T>(T system) where T : WorldSystem
    {
        system.World = this;
        systems.Add(system);
        // Stable: systems of equal order keep the order they were added in.
        var ordered = systems.OrderBy(x => x.Order).ToList();
        systems.Clear();
        systems.AddRange(ordered);
        beginFrameRun = systems.Where(x => WorldSystem.Overrides(x, nameof(WorldSystem.BeginFrame))).ToArray();
        fixedStepRun = systems.Where(x => WorldSystem.Overrides(x, nameof(WorldSystem.FixedStep))).ToArray();
        afterSequencesRun = systems.Where(x => WorldSystem.Overrides(x, nameof(WorldSystem.AfterSequences))).ToArray();
        afterLateUpdateRun = systems.Where(x => WorldSystem.Overrides(x, nameof(WorldSystem.AfterLateUpdate))).ToArray();
        endFrameRun = systems.Where(x => WorldSystem.Overrides(x, nameof(WorldSystem.EndFrame))).ToArray();
        system.Added();
        return system;
    }

    /// <summary>The system of type T, or null.</summary>
    public T? GetSystem<T>() where T : WorldSystem
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>The system of type T, created and added on first use.</summary>
    public T GetOrAddSystem<T>() where T : WorldSystem, new() => GetSystem<T>() ?? AddSystem(new T());

    // ---- lookups -----------------------------------------------------------------------------

    /// <summary>The first active object with that name, or null.</summary>
    public GameObject? Find(string name)
    {
        foreach (var o in objects)
            if (o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    /// <summary>The first active object with that tag, or null.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in objects)
            if (o.ActiveInHierarchy && o.CompareTag(tag)) return o;
        return null;
    }

    /// <summary>Every active object with that tag.</summary>
    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in objects)
            if (o.ActiveInHierarchy && o.CompareTag(tag)) list.Add(o);
        return list;
    }

    /// <summary>Every component of type T on active objects (or all objects when asked).</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.ComponentList)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>The first component of type T on an active object, or null.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var o in objects)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.ComponentList)
                if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    /// <summary>Finds an object by a path of names from a root ("Canvas/goMenuMain"), inactive ones too.</summary>
    public GameObject? FindByPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        string first = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.IsDestroyed || r.Name != first) continue;
            if (slash < 0) return r;
            var t = r.Transform.Find(path[(slash + 1)..]);
            if (t != null) return t.GameObject;
        }
        return null;
    }

    // ---- creation and destruction --------------------------------------------------------------

    /// <summary>Creates an empty object (under <paramref name="parent"/> if given).</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(name, this);
        if (parent != null) go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// While suspended, new objects and components get no lifecycle moments; <see cref="ResumeLifecycle"/>
    /// then runs them over the given roots. The scene loader and instantiation build this way so that
    /// every field is set before the created moment runs.
    /// </summary>
    public void SuspendLifecycle() => suspendDepth++;

    /// <summary>Ends a suspension and runs the created and enabled moments of the active objects under <paramref name="newRoots"/>.</summary>
    public void ResumeLifecycle(IEnumerable<GameObject> newRoots)
    {
        if (suspendDepth > 0) suspendDepth--;
        if (suspendDepth > 0) return;
        foreach (var r in newRoots) RefreshActive(r);
    }

    /// <summary>True while lifecycle moments are held back.</summary>
    public bool LifecycleSuspended => suspendDepth > 0;

    /// <summary>
    /// Creates a copy of <paramref name="original"/> (a template or a live object) with its children
    /// and components; references inside the copied hierarchy point into the copy. Its created and
    /// enabled moments run before this returns.
    /// </summary>
    public GameObject Instantiate(GameObject original, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        SuspendLifecycle();
        GameObject copy;
        try
        {
            copy = Cloner.Clone(original, this);
            if (parent != null) copy.Transform.SetParent(parent, false);
            if (position.HasValue) copy.Transform.Position = position.Value;
            if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
        }
        finally
        {
            suspendDepth--;
        }
        if (suspendDepth == 0) RefreshActive(copy);
        return copy;
    }

    /// <summary>Destroys an object (with its children) or a component at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.IsDestroyed) return;
        double due = Time.TimeAsDouble + Math.Max(0f, float.IsFinite(delay) ? delay : 0f);
        pendingDestroy.Add((target, due));
    }

    /// <summary>Destroys an object or component now: disabled and destroyed moments run, sequences end, it counts as missing from here on.</summary>
    public void DestroyImmediate(EngineObject? target)
    {
        switch (target)
        {
            case null: return;
            case GameObject go: DestroyObjectNow(go); break;
            case Component c: DestroyComponentNow(c); break;
        }
    }

    private void DestroyObjectNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Children first, so that a parent's destroyed moment still finds nothing half-alive below it.
        for (int i = go.Transform.ChildCount - 1; i >= 0; i--)
            DestroyObjectNow(go.Transform.GetChild(i).GameObject);
        bool wasActive = go.ActiveInHierarchy;
        foreach (var c in go.ComponentList.ToArray())
        {
            if (c is not Behaviour b) { c.IsDestroyed = true; continue; }
            if (wasActive && b.EnabledCalled) { b.EnabledCalled = false; Guard(b, "OnDisable", static x => x.CallOnDisable()); }
            Sequences.StopAll(b);
            if (b.Awoken) Guard(b, "OnDestroy", static x => x.CallOnDestroy());
            b.IsDestroyed = true;
        }
        go.SetActiveInHierarchy(false);
        go.Transform.SetParent(null, true);
        go.IsDestroyed = true;
        roots.Remove(go);
        destroyedSinceCompact++;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            if (b.EnabledCalled) { b.EnabledCalled = false; Guard(b, "OnDisable", static x => x.CallOnDisable()); }
            Sequences.StopAll(b);
            if (b.Awoken) Guard(b, "OnDestroy", static x => x.CallOnDestroy());
        }
        c.IsDestroyed = true;
        if (c.IsAttached) c.GameObject.RemoveComponent(c);
        destroyedSinceCompact++;
    }

    /// <summary>Destroys every root object that is not kept alive (a scene change).</summary>
    public void DestroyAllButKept()
    {
        foreach (var r in roots.ToArray())
            if (!r.KeepAlive) DestroyObjectNow(r);
        pendingDestroy.RemoveAll(p => p.Target.IsDestroyed);
    }

    /// <summary>Destroys the root objects that came from the named scene and are not kept alive.</summary>
    public void DestroyScene(string sceneName)
    {
        foreach (var r in roots.ToArray())
            if (!r.KeepAlive && r.Scene == sceneName) DestroyObjectNow(r);
        pendingDestroy.RemoveAll(p => p.Target.IsDestroyed);
    }

    // ---- bookkeeping called by objects -----------------------------------------------------------

    internal void Register(GameObject go)
    {
        objects.Add(go);
        roots.Add(go);
        go.SetActiveInHierarchy(suspendDepth == 0);
    }

    internal void OnParentChanged(GameObject go, bool wasRoot)
    {
        bool isRoot = go.Transform.Parent == null;
        if (wasRoot && !isRoot) roots.Remove(go);
        else if (!wasRoot && isRoot && !go.IsDestroyed) roots.Add(go);
        if (suspendDepth == 0 && !go.IsDestroyed) RefreshActive(go);
    }

    internal void OnComponentAdded(Component c)
    {
        if (suspendDepth > 0 || c is not Behaviour b) return;
        if (c.GameObject.ActiveInHierarchy) Activate(b);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (suspendDepth > 0 || !b.GameObject.ActiveInHierarchy || !b.Awoken) return;
        if (b.Enabled && !b.EnabledCalled)
        {
            b.EnabledCalled = true;
            Guard(b, "OnEnable", static x => x.CallOnEnable());
            QueueStart(b);
        }
        else if (!b.Enabled && b.EnabledCalled)
        {
            b.EnabledCalled = false;
            Guard(b, "OnDisable", static x => x.CallOnDisable());
        }
    }

    /// <summary>Recomputes the effective active state below <paramref name="go"/> and runs the moments of every change.</summary>
    internal void RefreshActive(GameObject go)
    {
        if (suspendDepth > 0) return;
        var p = go.Transform.Parent;
        bool parentActive = p == null || p.GameObject.ActiveInHierarchy;
        Propagate(go, parentActive);
    }

    private void Propagate(GameObject go, bool parentActive)
    {
        if (go.IsDestroyed) return;
        bool now = parentActive && go.ActiveSelf;
        bool was = go.ActiveInHierarchyCached;
        bool needsAwake = now && HasUnawoken(go);
        go.SetActiveInHierarchy(now);
        if (now && (!was || needsAwake))
        {
            foreach (var c in go.ComponentList.ToArray())
                if (c is Behaviour b && !b.IsDestroyed && go.ActiveInHierarchy) Activate(b);
        }
        else if (!now && was)
        {
            foreach (var c in go.ComponentList.ToArray())
            {
                if (c is not Behaviour b || b.IsDestroyed) continue;
                if (b.EnabledCalled) { b.EnabledCalled = false; Guard(b, "OnDisable", static x => x.CallOnDisable()); }
                Sequences.StopAll(b);
            }
        }
        // The moments above may have changed the hierarchy; walk what is there now.
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            Propagate(children[i].GameObject, go.ActiveInHierarchy);
    }

    private static bool HasUnawoken(GameObject go)
    {
        foreach (var c in go.ComponentList)
            if (c is Behaviour { Awoken: false, IsDestroyed: false }) return true;
        return false;
    }

    private void Activate(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            RegisterUpdates(b);
            Guard(b, "Awake", static x => x.CallAwake());
            if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
        }
        if (b.Enabled && !b.EnabledCalled)
        {
            b.EnabledCalled = true;
            Guard(b, "OnEnable", static x => x.CallOnEnable());
            QueueStart(b);
        }
    }

    private void RegisterUpdates(Behaviour b)
    {
        var t = b.Traits;
        b.Registration = ++registrations;
        if (t.HasUpdate) updaters.Add(b);
        if (t.HasFixedUpdate) fixedUpdaters.Add(b);
        if (t.HasLateUpdate) lateUpdaters.Add(b);
        if (t.HasGui && !b.GuiIdle) guiUsers.Add(b);
    }

    /// <summary>A behaviour's <see cref="Behaviour.WantsGui"/> changed: it leaves the label pass, or comes back in its place (after the pass when it is running).</summary>
    internal void OnGuiWantedChanged(Behaviour b)
    {
        if (!b.Traits.HasGui || !b.Awoken) return; // not registered yet: registration reads the flag
        if (inGuiPass) { guiChanges.Add(b); return; }
        ApplyGuiWanted(b);
    }

    private void ApplyGuiWanted(Behaviour b)
    {
        if (b.IsDestroyed) return;
        int lo = 0, hi = guiUsers.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            long r = guiUsers[mid].Registration;
            if (r == b.Registration)
            {
                if (b.GuiIdle) guiUsers.RemoveAt(mid);
                return;
            }
            if (r < b.Registration) lo = mid + 1;
            else hi = mid - 1;
        }
        if (!b.GuiIdle) guiUsers.Insert(lo, b);
    }

    private void QueueStart(Behaviour b)
    {
        if (b.Started || b.StartQueued) return;
        b.StartQueued = true;
        startQueue.Add(b);
    }

    // ---- the frame ---------------------------------------------------------------------------------

    /// <summary>
    /// Runs the simulation part of a frame of <paramref name="realDeltaTime"/> seconds: physics steps,
    /// first-frame moments, updates, sequences, animators and after-frame updates. The host draws
    /// after this and then calls <see cref="EndFrame"/>.
    /// </summary>
    public void Simulate(float realDeltaTime)
    {
        MakeCurrent();
        Time.BeginFrame(realDeltaTime);
        RunSystems(beginFrameRun, "BeginFrame", static x => x.BeginFrame());

        int steps = Time.TakeFixedSteps();
        for (int i = 0; i < steps; i++)
        {
            Time.InFixedStep = true;
            RunList(fixedUpdaters, static b => b.CallFixedUpdate(), "FixedUpdate");
            float dt = Time.FixedDeltaTime;
            foreach (var s in fixedStepRun)
            {
                long t0 = Probe != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
                try { s.FixedStep(dt); }
                catch (Exception e) { Logger.Line("Exception in " + s.GetType().Name + ".FixedStep: " + e); }
                Probe?.Took(s, "FixedStep", t0);
            }
            Time.InFixedStep = false;
        }

        RunStarts();
        RunList(updaters, static b => b.CallUpdate(), "Update");
        long ts = Probe != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        Sequences.Resume();
        Probe?.Took(Sequences, "Resume", ts);
        RunSystems(afterSequencesRun, "AfterSequences", static x => x.AfterSequences());
        RunList(lateUpdaters, static b => b.CallLateUpdate(), "LateUpdate");
        RunSystems(afterLateUpdateRun, "AfterLateUpdate", static x => x.AfterLateUpdate());
    }

    /// <summary>Runs the immediate-mode label moments (the host calls this while drawing).</summary>
    public void RunGuiPass()
    {
        inGuiPass = true;
        try { RunList(guiUsers, static b => b.CallOnGUI(), "OnGUI"); }
        finally { inGuiPass = false; }
        if (guiChanges.Count == 0) return;
        foreach (var b in guiChanges) ApplyGuiWanted(b);
        guiChanges.Clear();
    }

    /// <summary>End of frame: delayed destruction, then the systems' end-of-frame work.</summary>
    public void EndFrame()
    {
        double now = Time.TimeAsDouble;
        if (pendingDestroy.Count > 0)
        {
            // Destruction may queue more destruction; take what is due now. The list is kept for
            // the next frame: an object destroyed after a delay waits frame after frame.
            var due = spareDue ?? new List<EngineObject>();
            spareDue = null;
            for (int i = pendingDestroy.Count - 1; i >= 0; i--)
            {
                if (pendingDestroy[i].Due <= now + 1e-9)
                {
                    due.Add(pendingDestroy[i].Target);
                    pendingDestroy.RemoveAt(i);
                }
            }
            for (int i = due.Count - 1; i >= 0; i--) DestroyImmediate(due[i]);
            due.Clear();
            spareDue = due;
        }
        if (destroyedSinceCompact > 0)
        {
            destroyedSinceCompact = 0;
            objects.RemoveAll(IsDestroyedObject);
            updaters.RemoveAll(IsDestroyedBehaviour);
            fixedUpdaters.RemoveAll(IsDestroyedBehaviour);
            lateUpdaters.RemoveAll(IsDestroyedBehaviour);
            guiUsers.RemoveAll(IsDestroyedBehaviour);
        }
        RunSystems(endFrameRun, "EndFrame", static x => x.EndFrame());
    }

    /// <summary>One whole frame without drawing (the headless host's frame).</summary>
    public void RunFrame(float realDeltaTime)
    {
        Simulate(realDeltaTime);
        RunGuiPass();
        EndFrame();
    }

    private void RunStarts()
    {
        // Starting may create objects that need starting too; they run in this same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            b.StartQueued = false;
            if (b.IsDestroyed || b.Started || !b.IsActiveAndEnabled) continue;
            b.Started = true;
            Guard(b, "Start", static x => x.CallStart());
        }
        startQueue.Clear();
    }

    private void RunList(List<Behaviour> list, Action<Behaviour> call, string moment)
    {
        // Behaviours added while walking wait for the next frame; removed ones are skipped.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.Started || b.IsDestroyed || !b.Enabled || !b.GameObject.ActiveInHierarchyCached) continue;
            long t0 = Probe != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            try { call(b); }
            catch (Exception e) { Report(b, moment, e); }
            Probe?.Took(b, moment, t0);
        }
    }

    private void RunSystems(WorldSystem[] run, string moment, Action<WorldSystem> call)
    {
        foreach (var s in run)
        {
            long t0 = Probe != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            GuardSystem(s, moment, call);
            Probe?.Took(s, moment, t0);
        }
    }

    internal void Guard(Behaviour b, string moment, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Report(b, moment, e); }
    }

    private void GuardSystem(WorldSystem s, string moment, Action<WorldSystem> call)
    {
        try { call(s); }
        catch (Exception e) { Logger.Line("Exception in " + s.GetType().Name + "." + moment + ": " + e); }
    }

    internal void Report(Behaviour b, string moment, Exception e)
    {
        string where = b.IsAttached ? b.GameObject.Path : "?";
        Logger.Line("Exception in " + b.GetType().Name + "." + moment + " on '" + where + "': " + e.GetType().Name + ": " + e.Message);
        var frame = e.StackTrace?.Split('\n').FirstOrDefault()?.Trim();
        if (!string.IsNullOrEmpty(frame)) Logger.Line("  " + frame);
    }

    /// <summary>Receives the time of each moment of a frame (see <see cref="Probe"/>).</summary>
    internal interface IFrameProbe
    {
        /// <summary><paramref name="who"/> (a system, a behaviour, the sequences) ran <paramref name="moment"/> from the timestamp <paramref name="start"/> until now.</summary>
        void Took(object who, string moment, long start);
    }

    /// <summary>Tears the world down: every object destroyed, systems shut down.</summary>
    public void Dispose()
    {
        foreach (var r in roots.ToArray()) DestroyObjectNow(r);
        foreach (var s in systems.ToArray()) GuardSystem(s, "Shutdown", static x => x.Shutdown());
        if (current == this) current = null;
    }
}
