namespace Ashgrove.Platform.Timing;

/// <summary>The clock of the world running on this thread, for game code.</summary>
public static class Time
{
    private static Clock C => Scene.World.Current.Time;

    /// <summary>Seconds of scaled time this frame.</summary>
    public static float DeltaTime => C.DeltaTime;

    /// <summary>Smoothed frame time.</summary>
    public static float SmoothDeltaTime => C.SmoothDeltaTime;

    /// <summary>Real seconds this frame.</summary>
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;

    /// <summary>Scaled seconds since the start.</summary>
    public static float Now => C.TimeSinceStart;

    /// <summary>The time scale (0.0001 while paused).</summary>
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }

    /// <summary>The fixed physics step.</summary>
    public static float FixedDeltaTime => C.FixedDeltaTime;

    /// <summary>Frames so far.</summary>
    public static int FrameCount => C.FrameCount;

    /// <summary>The target frame rate.</summary>
    public static int TargetFrameRate { get => C.TargetFrameRate; set => C.TargetFrameRate = value; }

    /// <summary>Vertical syncs per frame.</summary>
    public static int VSyncCount { get => C.VSyncCount; set => C.VSyncCount = value; }
}
