namespace Ashgrove.Platform.Sequences;

/// <summary>Waits a number of seconds of scaled game time. A wait shorter than a frame resumes on the next frame.</summary>
public sealed class WaitForSeconds
{
    /// <summary>Creates a wait of <paramref name="seconds"/>.</summary>
    public WaitForSeconds(float seconds) => Seconds = seconds;

    /// <summary>The length of the wait.</summary>
    public float Seconds { get; internal set; }
}

/// <summary>Waits a number of frames.</summary>
public sealed class WaitForFrames
{
    /// <summary>Creates a wait of <paramref name="frames"/> frames (at least one).</summary>
    public WaitForFrames(int frames) => Frames = Math.Max(1, frames);

    /// <summary>The number of frames.</summary>
    public int Frames { get; internal set; }
}

/// <summary>Waits until (or while) a condition holds; checked once per frame.</summary>
public sealed class WaitForCondition
{
    /// <summary>Creates a condition wait.</summary>
    public WaitForCondition(Func<bool> condition, bool whileTrue)
    {
        Condition = condition;
        WhileTrue = whileTrue;
    }

    /// <summary>The condition.</summary>
    public Func<bool> Condition { get; }

    /// <summary>True: wait while the condition holds; false: until it holds.</summary>
    public bool WhileTrue { get; }
}

/// <summary>Waits until a started sequence ends (see <see cref="Wait.For"/>).</summary>
public sealed class WaitForSequence
{
    internal WaitForSequence() { }

    /// <summary>The sequence waited for.</summary>
    public SequenceHandle Handle { get; internal set; }
}

/// <summary>
/// The waits a sequence yields. <c>yield return null</c> waits one frame; yielding another
/// sequence (a handle or an iterator) waits until it ends.
/// </summary>
public static class Wait
{
    [ThreadStatic] private static WaitForSeconds? seconds;
    [ThreadStatic] private static WaitForFrames? frames;
    [ThreadStatic] private static WaitForSequence? sequence;

    /// <summary>
    /// Waits seconds of scaled game time. The returned object is reused (the runner reads it at
    /// once), so waiting costs no allocation; yield it straight away.
    /// </summary>
    public static WaitForSeconds Seconds(float s)
    {
        var w = seconds ??= new WaitForSeconds(0);
        w.Seconds = s;
        return w;
    }

    /// <summary>Waits a number of frames (reused object, yield it straight away).</summary>
    public static WaitForFrames Frames(int n)
    {
        var w = frames ??= new WaitForFrames(1);
        w.Frames = Math.Max(1, n);
        return w;
    }

    /// <summary>
    /// Waits until the sequence of <paramref name="handle"/> ends, as yielding the handle itself does,
    /// but without boxing it: a sequence that starts others again and again (a state dispatcher)
    /// waits on them at no cost. The returned object is reused; yield it straight away.
    /// </summary>
    public static WaitForSequence For(SequenceHandle handle)
    {
        var w = sequence ??= new WaitForSequence();
        w.Handle = handle;
        return w;
    }

    /// <summary>Waits until the condition holds.</summary>
    public static WaitForCondition Until(Func<bool> condition) => new(condition, false);

    /// <summary>Waits while the condition holds.</summary>
    public static WaitForCondition While(Func<bool> condition) => new(condition, true);
}
