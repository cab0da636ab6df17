namespace Ashgrove.Platform.Desktop;

/// <summary>How the desktop window opens.</summary>
public sealed class DesktopOptions
{
    /// <summary>The window title.</summary>
    public string Title { get; set; } = "Ashgrove";

    /// <summary>Full screen instead of a window.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>Window (or screen) width in pixels; 0 with <see cref="Fullscreen"/> takes the monitor's.</summary>
    public int Width { get; set; } = 1280;

    /// <summary>Window (or screen) height in pixels.</summary>
    public int Height { get; set; } = 720;

    /// <summary>Wait for the vertical sync (the game's option can change it later through the clock's setting).</summary>
    public bool VSync { get; set; } = true;

    /// <summary>The window may be resized.</summary>
    public bool Resizable { get; set; } = true;

    /// <summary>Four-sample anti-aliasing of the window's picture (cheap on a graphics card, costly in software).</summary>
    public bool Msaa { get; set; }
}
