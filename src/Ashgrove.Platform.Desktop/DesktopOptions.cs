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

    /// <summary>
    /// Largest shadow map side the renderer may use (0: as large as the device takes). A quality
    /// that needs more falls back to the next lower one with a log line.
    /// </summary>
    public int MaxShadowMapSize { get; set; }

    /// <summary>
    /// Changes each shader source before it is built (null: none). The window tests break one build
    /// with it to see the picture fall back to a lower quality instead of going black.
    /// </summary>
    public Func<string, string>? ShaderFilter { get; set; }
}
