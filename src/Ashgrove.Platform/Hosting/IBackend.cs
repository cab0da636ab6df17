using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Hosting;

/// <summary>
/// What a host needs of a back end: the desktop one (window, drawing, sound, devices) or the
/// headless one (nothing of those, a fixed frame time, scripted input).
/// </summary>
public interface IBackend : IDisposable
{
    /// <summary>A short name for the log ("desktop", "headless").</summary>
    string Name { get; }

    /// <summary>True when frames are drawn to a window.</summary>
    bool HasWindow { get; }

    /// <summary>Set once the user closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Connects the back end to a world (devices, systems).</summary>
    void Attach(World world);

    /// <summary>Reads the devices into the world's input and returns the real time since the last frame.</summary>
    float BeginFrame(World world);

    /// <summary>Draws the frame (calling <see cref="World.RunGuiPass"/> for the label pass) and shows it.</summary>
    void Draw(World world);
}

/// <summary>No window, no sound device, a fixed frame time. Input comes from whoever writes the world's input state.</summary>
public sealed class HeadlessBackend : IBackend
{
    /// <summary>Creates a headless back end with the given frame time.</summary>
    public HeadlessBackend(float frameTime = 1f / 60f) => FrameTime = frameTime;

    /// <summary>The fixed frame time in seconds.</summary>
    public float FrameTime { get; set; }

    /// <inheritdoc/>
    public string Name => "headless";

    /// <inheritdoc/>
    public bool HasWindow => false;

    /// <inheritdoc/>
    public bool CloseRequested => false;

    /// <summary>Runs before each frame's input is latched (scripts feed input here).</summary>
    public Action<World>? BeforeFrame { get; set; }

    /// <summary>
    /// The size of the display a window would be on, in pixels, reported to the world's rendering
    /// (<see cref="Rendering.RenderingSystem.DisplayWidth"/>); 0 by 0 (the default): not known.
    /// </summary>
    public (int Width, int Height) DisplaySize { get; set; }

    /// <inheritdoc/>
    public void Attach(World world) => ReportDisplay(world);

    /// <inheritdoc/>
    public float BeginFrame(World world)
    {
        BeforeFrame?.Invoke(world);
        ReportDisplay(world);
        return FrameTime;
    }

    private void ReportDisplay(World world)
    {
        world.Rendering.DisplayWidth = Math.Max(0, DisplaySize.Width);
        world.Rendering.DisplayHeight = Math.Max(0, DisplaySize.Height);
    }

    /// <inheritdoc/>
    public void Draw(World world) => world.RunGuiPass();

    /// <inheritdoc/>
    public void Dispose() { }
}
