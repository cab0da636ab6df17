namespace Ashgrove.Platform.Timing;

/// <summary>
/// Frame time, smoothed frame time, game time, time scale, the fixed physics step and the frame
/// rate settings of one world. Game time is scaled time: it stands almost still at the pause's
/// time scale of 0.0001.
/// </summary>
public sealed class Clock
{
    private double time;
    private double unscaledTime;
    private double fixedAccumulator;
    private float timeScale = 1f;
    private float deltaTime;
    private float unscaledDeltaTime;
    private float smoothDeltaTime = 1f / 60f;

    /// <summary>Seconds of scaled time this frame (inside a physics step: the fixed step).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : deltaTime;

    /// <summary>Seconds of real time this frame.</summary>
    public float UnscaledDeltaTime => unscaledDeltaTime;

    /// <summary>A smoothed frame time (scaled).</summary>
    public float SmoothDeltaTime => smoothDeltaTime;

    /// <summary>Scaled seconds since the start of the game.</summary>
    public float TimeSinceStart => (float)time;

    /// <summary>Scaled seconds since the start, in double precision.</summary>
    public double TimeAsDouble => time;

    /// <summary>Real seconds since the start.</summary>
    public float UnscaledTime => (float)unscaledTime;

    /// <summary>Multiplies the passing of game time; 0.0001 while paused. Negative or non-finite values are refused.</summary>
    public float TimeScale
    {
        get => timeScale;
        set { if (float.IsFinite(value) && value >= 0f) timeScale = Math.Min(value, 100f); }
    }

    /// <summary>The physics step in seconds of scaled time (50 steps per second).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Most physics steps run in one frame, so that a long frame cannot snowball.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Frames started so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The frame rate the host aims at (-1: as fast as it can).</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Vertical syncs per frame: 0 off, 1 on. The desktop host applies it.</summary>
    public int VSyncCount { get; set; }

    /// <summary>True while physics steps run.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>The longest real frame time counted, so that a stall does not teleport the game.</summary>
    public float MaxDeltaTime { get; set; } = 0.1f;

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        realDelta = Math.Min(realDelta, MaxDeltaTime);
        FrameCount++;
        unscaledDeltaTime = realDelta;
        unscaledTime += realDelta;
        deltaTime = realDelta * timeScale;
        time += deltaTime;
        fixedAccumulator += deltaTime;
        smoothDeltaTime += (deltaTime - smoothDeltaTime) * 0.2f;
    }

    internal int TakeFixedSteps()
    {
        int n = 0;
        while (fixedAccumulator >= FixedDeltaTime - 1e-7 && n < MaxStepsPerFrame)
        {
            fixedAccumulator -= FixedDeltaTime;
            n++;
        }
        if (n == MaxStepsPerFrame && fixedAccumulator > FixedDeltaTime) fixedAccumulator = 0;
        return n;
    }

}
