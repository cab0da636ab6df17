namespace Ashgrove.Platform.Input;

/// <summary>What a key capture waits for.</summary>
public enum CaptureDevice
{
    /// <summary>A keyboard key.</summary>
    Keyboard,
    /// <summary>A gamepad button.</summary>
    Gamepad,
}

/// <summary>Where a key capture stands after a frame.</summary>
public enum CaptureStatus
{
    /// <summary>No capture runs.</summary>
    Idle,
    /// <summary>Still waiting for a press.</summary>
    Waiting,
    /// <summary>A key was pressed: <see cref="KeyCapture.CapturedKey"/>.</summary>
    CapturedKey,
    /// <summary>A gamepad button was pressed: <see cref="KeyCapture.CapturedPad"/>.</summary>
    CapturedPad,
    /// <summary>Escape, a click, a touch, a press of the other device or the time-out ended it.</summary>
    Cancelled,
}

/// <summary>
/// Captures the next key (or gamepad button) pressed, for a rebinding screen. The press that
/// started the capture (Enter, the pad's A, a click) is not taken: only a press from the next frame
/// on. <see cref="InputBindings.ReservedKey"/> (Escape) cancels, and so do a mouse button, a touch,
/// a press on the device not asked for, and <see cref="TimeoutSeconds"/> without any press (so that
/// a player with only a gamepad or only a mouse is never stuck).
/// </summary>
public sealed class KeyCapture
{
    private int startFrame;
    private float startTime;

    /// <summary>Seconds of unscaled time a capture waits before it cancels itself.</summary>
    public float TimeoutSeconds { get; set; } = 6f;

    /// <summary>True while waiting for a press.</summary>
    public bool IsCapturing { get; private set; }

    /// <summary>The device the running (or last) capture waits for.</summary>
    public CaptureDevice Device { get; private set; }

    /// <summary>The key of the last <see cref="CaptureStatus.CapturedKey"/>.</summary>
    public Key CapturedKey { get; private set; }

    /// <summary>The button of the last <see cref="CaptureStatus.CapturedPad"/>.</summary>
    public PadButton CapturedPad { get; private set; }

    /// <summary>Seconds left before the running capture cancels itself.</summary>
    public float SecondsLeft(float now) => IsCapturing ? Math.Max(0f, TimeoutSeconds - (now - startTime)) : 0f;

    /// <summary>Starts waiting; <paramref name="frame"/> and <paramref name="now"/> are the clock's frame count and unscaled time.</summary>
    public void Begin(CaptureDevice device, int frame, float now)
    {
        Device = device;
        startFrame = frame;
        startTime = now;
        IsCapturing = true;
    }

    /// <summary>Stops waiting without a result.</summary>
    public void Cancel() => IsCapturing = false;

    /// <summary>Looks at this frame's input: the result ends the capture unless it is <see cref="CaptureStatus.Waiting"/>.</summary>
    public CaptureStatus Poll(InputState input, int frame, float now)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!IsCapturing) return CaptureStatus.Idle;
        if (frame == startFrame) return CaptureStatus.Waiting;
        var status = Read(input);
        if (status == CaptureStatus.Waiting && now - startTime >= TimeoutSeconds) status = CaptureStatus.Cancelled;
        if (status != CaptureStatus.Waiting) IsCapturing = false;
        return status;
    }

    private CaptureStatus Read(InputState input)
    {
        if (input.GetKeyDown(InputBindings.ReservedKey)) return CaptureStatus.Cancelled;
        for (int b = 0; b < 3; b++)
            if (input.GetMouseButtonDown(b)) return CaptureStatus.Cancelled;
        foreach (var t in input.Touches)
            if (t.Phase == TouchPhase.Began) return CaptureStatus.Cancelled;
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k == Key.None || !input.GetKeyDown(k)) continue;
            if (Device != CaptureDevice.Keyboard) return CaptureStatus.Cancelled;
            CapturedKey = k;
            return CaptureStatus.CapturedKey;
        }
        foreach (var b in Enum.GetValues<PadButton>())
        {
            if (!input.GetPadButtonDown(b)) continue;
            if (Device != CaptureDevice.Gamepad) return CaptureStatus.Cancelled;
            CapturedPad = b;
            return CaptureStatus.CapturedPad;
        }
        return CaptureStatus.Waiting;
    }
}
