using Ashgrove.Platform.Input;
using Ashgrove.Platform.Logging;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Hosting;

/// <summary>
/// The host tests use: no window, no sound device, a fixed frame time (60 per second unless asked)
/// and a fixed random seed, so the same script gives the same run. Build objects in code, step
/// frames or run until a condition holds, and read the log.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    /// <summary>Creates a headless host; <paramref name="dataDir"/> is where the store and log live (none: in memory).</summary>
    public HeadlessHost(int seed = 12345, float frameTime = 1f / 60f, string? logFile = null)
        : base(new World(new Logger(logFile), seed), new HeadlessBackend(frameTime))
    {
    }

    /// <summary>The fixed frame time.</summary>
    public float FrameTime => ((HeadlessBackend)Backend).FrameTime;

    /// <summary>Whether the window has the focus (set false to act out the player switching to another window).</summary>
    public bool Focused
    {
        get => ((HeadlessBackend)Backend).Focused;
        set => ((HeadlessBackend)Backend).Focused = value;
    }

    /// <summary>The world's input, for scripted input.</summary>
    public InputState Input => World.Input;

    /// <summary>The log lines so far.</summary>
    public IReadOnlyList<string> Logs => World.Logger.Lines;

    /// <summary>Creates an empty object at the origin (under <paramref name="parent"/> if given).</summary>
    public GameObject Create(string name, GameObject? parent = null)
    {
        World.MakeCurrent();
        return World.CreateObject(name, parent?.Transform);
    }

    /// <summary>Creates an object carrying a component of type T.</summary>
    public T Create<T>(string name, GameObject? parent = null) where T : Component, new()
        => Create(name, parent).AddComponent<T>();

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) RunFrame();
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of frame time.</summary>
    public void RunFor(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Step(Math.Max(0, frames));
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked after each frame) or <paramref name="timeoutSeconds"/> of frame time pass. Returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds = 30f)
    {
        int max = (int)MathF.Ceiling(timeoutSeconds / FrameTime);
        World.MakeCurrent();
        if (condition()) return true;
        for (int i = 0; i < max; i++)
        {
            RunFrame();
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>True when some log line contains the text.</summary>
    public bool LogContains(string text) => World.Logger.Contains(text);
}
