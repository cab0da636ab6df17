using System.Diagnostics;
using Ashgrove.Platform.Desktop.Rendering;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Raylib_cs;

namespace Ashgrove.Platform.Desktop;

/// <summary>
/// The desktop back end: a real window drawn with the lit surface shader, the screen passes, the
/// brightness curve and the 2D overlay. Input devices and sound output are plugged in through
/// <see cref="PollInput"/> and <see cref="UpdateAudio"/>. Construct it only after
/// <see cref="DisplayCheck.CanOpenWindow"/> said yes: without a display the window library takes the
/// whole process down.
/// </summary>
public sealed class DesktopBackend : IBackend
{
    private readonly DesktopOptions options;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double lastFrameStart = -1;
    private GpuResources? gpu;
    private SceneRenderer? scene;
    private PostProcessor? post;
    private OverlayRenderer? overlay;
    private int appliedVSync = -1;
    private int appliedFps = int.MinValue;
    private bool closeRequested;
    private World? attached;

    /// <summary>Opens the window (throws <see cref="InvalidOperationException"/> when there is no display or no window).</summary>
    public DesktopBackend(DesktopOptions? options = null)
    {
        this.options = options ?? new DesktopOptions();
        if (!DisplayCheck.CanOpenWindow(out var problem)) throw new InvalidOperationException(problem);
        if (!OpenWindow(out problem)) throw new InvalidOperationException(problem);
    }

    private DesktopBackend(DesktopOptions options, bool _) => this.options = options;

    /// <summary>
    /// Opens the window, or returns null with one line saying why: no display, or a display that
    /// answered the check but would not give a window (nothing is drawn then, and nothing needs closing).
    /// </summary>
    public static DesktopBackend? TryOpen(DesktopOptions? options, out string problem)
    {
        var backend = new DesktopBackend(options ?? new DesktopOptions(), false);
        if (!DisplayCheck.CanOpenWindow(out problem)) return null;
        return backend.OpenWindow(out problem) ? backend : null;
    }

    /// <inheritdoc/>
    public string Name => "desktop";

    /// <inheritdoc/>
    public bool HasWindow => true;

    /// <inheritdoc/>
    public bool CloseRequested => closeRequested;

    /// <summary>Reads the devices into the world's input each frame (keyboard, mouse, gamepad, touch emulation). Not called when null.</summary>
    public Action<InputState>? PollInput { get; set; }

    /// <summary>Feeds the sound device once per frame, after drawing. Not called when null.</summary>
    public Action<World>? UpdateAudio { get; set; }

    /// <summary>Saved when the game asks to quit or the window closes (the program's --screenshot without --frames).</summary>
    public string? ScreenshotWhenQuitting { get; set; }

    /// <summary>Merge static level geometry (on by default; the benchmark turns it off to compare).</summary>
    public bool MergeStatic
    {
        get => scene?.MergeStatic ?? true;
        set { if (scene != null) scene.MergeStatic = value; }
    }

    /// <summary>The shadow quality the last frame was drawn with (Off without a flashlight to cast from).</summary>
    public ShadowQuality LastShadows => scene?.LastShadows ?? ShadowQuality.Off;

    /// <summary>
    /// Builds the shadowed shaders and the shadow map again from the next frame, trying the player's
    /// quality afresh (after <see cref="DesktopOptions.ShaderFilter"/> or <see cref="DesktopOptions.MaxShadowMapSize"/> changed).
    /// </summary>
    public void ReloadShadows()
    {
        scene?.ReloadShadows();
        attached?.Rendering.ResetQualityFallback();
    }

    /// <summary>Draw calls of the last frame's shadow map.</summary>
    public int LastShadowDrawCalls => scene?.ShadowDrawCalls ?? 0;

    /// <summary>Draw calls of the last frame's 3D picture.</summary>
    public int LastDrawCalls => scene?.DrawCalls ?? 0;

    /// <summary>
    /// Told the name of each stage of a drawn frame as it has been handed to the graphics driver
    /// ("update" when drawing begins, then "shadows", "opaque", "others", "see-through", "passes",
    /// "interface", "shown"): a benchmark that
    /// waits for the driver there learns what each stage costs. Null in play.
    /// </summary>
    public Action<string>? StageDone { get; set; }

    /// <summary>True when the renderer was drawn through a merged mesh in the last frame.</summary>
    public bool IsMerged(MeshRenderer renderer) => scene?.IsMerged(renderer) ?? false;

    /// <summary>Uploads the last drawn frame asked for but left for later frames (over its upload budget): 0 once a new level is fully on the card.</summary>
    public int UploadsWaiting => gpu?.WaitingThisFrame ?? 0;

    /// <summary>Merged meshes held for static geometry.</summary>
    public int MergedMeshes => scene?.MergedMeshes ?? 0;

    /// <summary>The font file the overlay uses (null: the built-in font).</summary>
    public string? FontPath => overlay?.FontPath;

    /// <summary>
    /// Real seconds to hand the game each frame instead of the clock's (a replay's recorded frame
    /// times); when it answers null, or is null, the clock counts.
    /// </summary>
    public Func<float?>? FixedFrameTime { get; set; }

    private bool OpenWindow(out string problem)
    {
        problem = "";
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Resizable && !options.Fullscreen) flags |= ConfigFlags.ResizableWindow;
        if (options.Fullscreen) flags |= ConfigFlags.FullscreenMode;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        int w = options.Fullscreen ? Math.Max(0, options.Width) : Math.Max(160, options.Width);
        int h = options.Fullscreen ? Math.Max(0, options.Height) : Math.Max(120, options.Height);
        WindowCrashGuard.Run(() => Raylib.InitWindow(w, h, options.Title),
            "No window: the display '" + Environment.GetEnvironmentVariable("DISPLAY") + "' answered, then refused the window. Try again, or run with --headless.");
        if (!Raylib.IsWindowReady())
        {
            // No draw call may follow: without a window every one of them takes the process down.
            problem = "No window: the window could not be opened on the display '" + Environment.GetEnvironmentVariable("DISPLAY") + "' (it answered, but refused the window). Try again, or run with --headless.";
            return false;
        }
        // Escape belongs to the game (pause), not to the library's quit key.
        Raylib.SetExitKey(KeyboardKey.Null);
        appliedVSync = options.VSync ? 1 : 0;
        return true;
    }

    /// <inheritdoc/>
    public void Attach(World world)
    {
        world.Time.VSyncCount = options.VSync ? 1 : 0;
        Action<string> log = world.Logger.Line;
        gpu = new GpuResources(log);
        scene = new SceneRenderer(gpu, log, options);
        attached = world;
        post = new PostProcessor(gpu, (shader, reason) => world.Rendering.MarkShaderUnusable(shader, reason));
        overlay = new OverlayRenderer(gpu, log);
        ReportDisplay(world);
        world.Logger.Line("Window " + Raylib.GetScreenWidth() + "x" + Raylib.GetScreenHeight() + (options.Fullscreen ? " fullscreen" : " windowed") + ", vsync " + (options.VSync ? "on" : "off"));
    }

    /// <inheritdoc/>
    public float BeginFrame(World world)
    {
        double now = clock.Elapsed.TotalSeconds;
        float dt = lastFrameStart < 0 ? 1f / 60f : (float)(now - lastFrameStart);
        lastFrameStart = now;
        if (FixedFrameTime?.Invoke() is float fixedDt) dt = fixedDt;
        ApplyTiming(world);
        ApplyDisplay(world);
        ReportDisplay(world);
        var input = world.Input;
        PollInput?.Invoke(input);
        input.ScreenWidth = Math.Max(1, Raylib.GetRenderWidth());
        input.ScreenHeight = Math.Max(1, Raylib.GetRenderHeight());
        return dt;
    }

    private void ApplyTiming(World world)
    {
        int vs = world.Time.VSyncCount > 0 ? 1 : 0;
        if (vs != appliedVSync)
        {
            if (vs == 1) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            appliedVSync = vs;
        }
        int fps = world.Time.TargetFrameRate;
        if (fps != appliedFps)
        {
            Raylib.SetTargetFPS(fps > 0 ? fps : 0);
            appliedFps = fps;
        }
    }

    /// <summary>The size of the monitor the window is on, for the window sizes the game offers.</summary>
    private static void ReportDisplay(World world)
    {
        int m = Raylib.GetCurrentMonitor();
        world.Rendering.DisplayWidth = Math.Max(0, Raylib.GetMonitorWidth(m));
        world.Rendering.DisplayHeight = Math.Max(0, Raylib.GetMonitorHeight(m));
    }

    private static void ApplyDisplay(World world)
    {
        if (world.Rendering.TakeDisplayRequest() is not { } req) return;
        bool full = Raylib.IsWindowFullscreen();
        if (req.Fullscreen)
        {
            int m = Raylib.GetCurrentMonitor();
            int w = req.Width > 0 ? req.Width : Raylib.GetMonitorWidth(m);
            int h = req.Height > 0 ? req.Height : Raylib.GetMonitorHeight(m);
            // Full screen takes the window's size as its video mode, so size the window first.
            if (w > 0 && h > 0) Raylib.SetWindowSize(w, h);
            if (!full) Raylib.ToggleFullscreen();
        }
        else
        {
            if (full) Raylib.ToggleFullscreen();
            if (req.Width > 0 && req.Height > 0) Raylib.SetWindowSize(req.Width, req.Height);
        }
        world.Logger.Line("Window " + Raylib.GetScreenWidth() + "x" + Raylib.GetScreenHeight() + (Raylib.IsWindowFullscreen() ? " fullscreen" : " windowed"));
    }

    /// <summary>
    /// Shows one frame of plain colour at once, before any world is drawn: the window a player sees
    /// while the game's content is still being read. Draws nothing of a world and runs no frame of it.
    /// </summary>
    public static void ShowBlankFrame(Ashgrove.Platform.Rendering.Colour colour)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(SceneRenderer.ToColor(colour.WithAlpha(1f)));
        Raylib.EndDrawing();
    }

    /// <inheritdoc/>
    public void Draw(World world)
    {
        var r = world.Rendering;
        StageDone?.Invoke("update");
        gpu?.BeginFrame();
        int w = Math.Max(1, Raylib.GetRenderWidth());
        int h = Math.Max(1, Raylib.GetRenderHeight());
        Raylib.BeginDrawing();
        var camera = r.MainCamera;
        // Behind the loading screen, the level's first frame is drawn ahead in the driver, and its
        // pictures and meshes go up as the loader makes them.
        if (scene != null && world.Scenes.IsLoading)
        {
            if (!scene.WarmedUp) scene.WarmUp(r, post, w, h);
            else if (world.Scenes.Content is { } content) gpu?.UploadAhead(content.Assets);
        }
        // The shadow map is drawn first: it has its own frame buffer.
        if (camera != null && scene != null) scene.Prepare(r, camera);
        StageDone?.Invoke("shadows");
        bool offscreen = PostProcessor.Needed(r) && post != null;
        if (offscreen) post!.BeginScene(w, h);
        Raylib.ClearBackground(SceneRenderer.ToColor(r.Settings.ClearColour.WithAlpha(1f)));
        if (camera != null && scene != null) scene.Draw(r, camera, w, h, StageDone);
        if (offscreen) post!.Finish(r);
        StageDone?.Invoke("passes");
        // Pictures without the interface: the 3D scene after its passes, read before the overlay.
        var sceneShots = r.TakeSceneScreenshotRequests();
        if (sceneShots.Count > 0) SaveScreenshots(world, sceneShots);

        // Here the picture is the world after its screen passes, before any interface is drawn.

        // The label pass adds its commands to the overlay, which is drawn over everything.
        world.RunGuiPass();
        var ui = world.GetSystem<Ashgrove.Platform.UI.UISystem>();
        if (ui != null) overlay?.Draw(ui.Overlay);
        overlay?.Draw(r.Overlay);

        var shots = r.TakeScreenshotRequests();
        bool quitting = world.QuitRequested || Raylib.WindowShouldClose();
        if (quitting && ScreenshotWhenQuitting != null)
        {
            shots.Add(Path.GetFullPath(ScreenshotWhenQuitting));
            ScreenshotWhenQuitting = null;
        }
        if (shots.Count > 0) SaveScreenshots(world, shots);
        if (StageDone != null) { Rlgl.DrawRenderBatchActive(); StageDone("interface"); }
        Raylib.EndDrawing();
        StageDone?.Invoke("shown");
        if (Raylib.WindowShouldClose()) closeRequested = true;
        UpdateAudio?.Invoke(world);
    }

    private static void SaveScreenshots(World world, List<string> paths)
    {
        // Flush what is batched, then read the back buffer before it is shown.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            // The picture is opaque; blended surfaces leave alpha below 1 in the frame buffer.
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            foreach (var p in paths)
            {
                try
                {
                    var dir = Path.GetDirectoryName(p);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    bool ok = Raylib.ExportImage(img, p);
                    world.Logger.Line(ok ? "Screenshot saved: " + p : "Screenshot " + p + " could not be written");
                    world.Rendering.ReportScreenshot(p, ok);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    world.Logger.Line("Screenshot " + p + " could not be written: " + e.Message);
                    world.Rendering.ReportScreenshot(p, false);
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        overlay?.Dispose();
        post?.Dispose();
        scene?.Dispose();
        gpu?.Dispose();
        overlay = null; post = null; scene = null; gpu = null;
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
