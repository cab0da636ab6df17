using System.Reflection;

namespace Ashgrove.Platform.Scene;

/// <summary>
/// A service that runs at fixed points of the frame (physics, animation, audio, the store).
/// Systems are added to a world once and run in the order of <see cref="Order"/>.
/// </summary>
public abstract class WorldSystem
{
    /// <summary>The world this system belongs to.</summary>
    public World World { get; internal set; } = null!;

    /// <summary>Lower runs first within each moment.</summary>
    public virtual int Order => 0;

    /// <summary>Just added to its world: create the other systems this one relies on here, so they run from the same frame.</summary>
    protected internal virtual void Added() { }

    /// <summary>Start of a frame, after input has been read.</summary>
    protected internal virtual void BeginFrame() { }

    /// <summary>One physics step of <paramref name="dt"/> seconds of scaled time, after the behaviours' physics-step moments.</summary>
    protected internal virtual void FixedStep(float dt) { }

    /// <summary>After every-frame updates and timed sequences (animators run here).</summary>
    protected internal virtual void AfterSequences() { }

    /// <summary>After the after-frame updates, before drawing.</summary>
    protected internal virtual void AfterLateUpdate() { }

    /// <summary>End of the frame, after delayed destruction.</summary>
    protected internal virtual void EndFrame() { }

    /// <summary>The world is being torn down.</summary>
    protected internal virtual void Shutdown() { }

    private static readonly Dictionary<(Type, string), bool> OverrideCache = new();

    /// <summary>True when the system's type has its own <paramref name="moment"/> (the world skips it at the moments it leaves empty).</summary>
    internal static bool Overrides(WorldSystem system, string moment)
    {
        var key = (system.GetType(), moment);
        lock (OverrideCache)
        {
            if (OverrideCache.TryGetValue(key, out bool has)) return has;
            var m = key.Item1.GetMethod(moment, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            has = m != null && m.DeclaringType != typeof(WorldSystem);
            OverrideCache[key] = has;
            return has;
        }
    }
}
