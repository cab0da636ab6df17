using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Rendering;

/// <summary>
/// What a world shows: its cameras, lights and mesh renderers, the picture settings, the 2D overlay
/// of the frame and the screenshots asked for. The model needs no window: a back end reads it while
/// drawing. Each frame the overlay starts empty, and after the after-frame updates the screen passes
/// of the main camera prepare their properties. A screenshot no back end took by the end of the frame
/// is dropped with a log line (a headless run has no picture to save).
/// </summary>
public sealed class RenderingSystem : WorldSystem
{
    private readonly List<Camera> cameras = new();
    private readonly List<Light> lights = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<string> screenshots = new();
    private readonly List<string> sceneShots = new();
    private readonly Dictionary<string, bool> shotResults = new(StringComparer.Ordinal);
    private readonly HashSet<string> unusableShaders = new(StringComparer.Ordinal);
    private readonly List<PostPass> framePasses = new();
    private readonly List<PostPass> cameraPasses = new();

    /// <inheritdoc/>
    public override int Order => 900;

    /// <summary>Fog, ambient light, clear colour and brightness.</summary>
    public RenderSettings Settings { get; } = new();

    /// <summary>The 2D drawing of the current frame (interface, labels), drawn over the 3D picture and its passes.</summary>
    public Overlay2D Overlay { get; } = new();

    /// <summary>Cameras created in this world (enabled or not), in creation order.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Lights created in this world, in creation order.</summary>
    public IReadOnlyList<Light> Lights => lights;

    /// <summary>Mesh renderers created in this world, in creation order.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    /// <summary>Bumped whenever a renderer is added or removed, so that back ends can rebuild merged geometry.</summary>
    public int RenderersVersion { get; private set; }

    /// <summary>The main camera: the enabled camera on an active object tagged "MainCamera", else the enabled camera with the highest depth.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.CompareTag("MainCamera")) return c;
                if (best == null || c.Depth > best.Depth) best = c;
            }
            return best;
        }
    }

    /// <summary>The screen passes of the main camera that change the picture this frame, in order (set after the after-frame updates).</summary>
    public IReadOnlyList<PostPass> FramePasses => framePasses;

    /// <summary>The screenshots asked for and not taken yet (absolute paths).</summary>
    public IReadOnlyList<string> PendingScreenshots => screenshots;

    /// <summary>
    /// Asks for the picture of this frame to be saved as a PNG at <paramref name="path"/> (relative
    /// paths are taken from the working folder; missing folders are made). A run without a window
    /// logs that it cannot take one.
    /// </summary>
    public void RequestScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            World.Logger.Line("Screenshot not taken: no file name given");
            return;
        }
        try
        {
            screenshots.Add(Path.GetFullPath(path));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            World.Logger.Line("Screenshot not taken: bad file name '" + path + "': " + e.Message);
        }
    }

    /// <summary>Hands the pending screenshot paths to a back end that will save this frame's picture.</summary>
    public List<string> TakeScreenshotRequests()
    {
        var list = new List<string>(screenshots);
        screenshots.Clear();
        return list;
    }

    /// <summary>
    /// Width in pixels of the display the window is on, as the back end last saw it (0: not known,
    /// as without a window until a headless back end is given one). Window sizes above it do not fit.
    /// </summary>
    public int DisplayWidth { get; set; }

    /// <summary>Height in pixels of the display the window is on (0: not known).</summary>
    public int DisplayHeight { get; set; }

    /// <summary>True when a window of that size fits the display (always, while the display's size is not known).</summary>
    public bool FitsDisplay(int width, int height) =>
        DisplayWidth <= 0 || DisplayHeight <= 0 || (width <= DisplayWidth && height <= DisplayHeight);

    /// <summary>
    /// Asks for the 3D picture of this frame, after its screen passes and without the interface
    /// over it, to be saved as a PNG in <paramref name="folder"/> (made when missing), named
    /// PREFIX_YYYY-MM-DD_HH-MM-SS.png by the local date and time; a second picture in the same second
    /// gets "_2", "_3"... Returns the file's full path, or null (logged) when the folder is unusable.
    /// <see cref="ScreenshotResult"/> tells later whether it was written.
    /// </summary>
    public string? RequestSceneScreenshot(string folder, string prefix, DateTime? when = null)
    {
        string full;
        try
        {
            full = Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            World.Logger.Line("Screenshot not taken: bad folder '" + folder + "': " + e.Message);
            return null;
        }
#pragma warning disable RS0030 // a file name the player reads: local wall-clock time
        var moment = when ?? DateTime.Now;
#pragma warning restore RS0030
        string stamp = moment.ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
        string name = prefix + "_" + stamp;
        string path = Path.Combine(full, name + ".png");
        for (int n = 2; File.Exists(path) || sceneShots.Contains(path) || shotResults.ContainsKey(path); n++)
            path = Path.Combine(full, name + "_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png");
        sceneShots.Add(path);
        return path;
    }

    /// <summary>Hands the pending pictures without the interface to a back end that saves the 3D picture of this frame.</summary>
    public List<string> TakeSceneScreenshotRequests()
    {
        var list = new List<string>(sceneShots);
        sceneShots.Clear();
        return list;
    }

    /// <summary>A back end tells whether the picture asked for at <paramref name="path"/> was written.</summary>
    public void ReportScreenshot(string path, bool written)
    {
        if (shotResults.Count > 64) shotResults.Clear();
        shotResults[path] = written;
    }

    /// <summary>Whether the picture asked for by <see cref="RequestSceneScreenshot"/> was written (true), could not be (false), or is not taken yet (null).</summary>
    public bool? ScreenshotResult(string path) => shotResults.TryGetValue(path, out var ok) ? ok : null;

    /// <summary>The window change the game asked for and no back end has applied yet, or null.</summary>
    public DisplayRequest? PendingDisplay { get; private set; }

    /// <summary>Asks the back end to switch between a window and full screen, or to resize the window (the last request wins).</summary>
    public void RequestDisplay(DisplayRequest request) => PendingDisplay = request;

    /// <summary>Hands the pending window change to a back end that applies it now.</summary>
    public DisplayRequest? TakeDisplayRequest()
    {
        var r = PendingDisplay;
        PendingDisplay = null;
        return r;
    }

    private ShadowQuality? shadowCeiling;
    private float scare;
    private float adaptation = 1f;

    /// <summary>
    /// The quality the picture is drawn with: the player's <see cref="RenderSettings.Shadows"/>, or
    /// less when the back end found that it cannot run it here (see <see cref="ReportQualityFallback"/>).
    /// </summary>
    public ShadowQuality ShadowsInUse
    {
        get
        {
            var wanted = Settings.Shadows;
            return shadowCeiling is { } c && c < wanted ? c : wanted;
        }
    }

    /// <summary>True when the film passes (grain, vignette, fringe) are drawn: not at the lowest quality.</summary>
    public bool FilmPassesOn => ShadowsInUse != ShadowQuality.Off && Settings.HasFilmPasses;

    /// <summary>
    /// A back end reports that it cannot run <paramref name="failed"/> (a shader that did not build,
    /// a shadow map the device cannot hold): from now on the picture uses at most
    /// <paramref name="fallback"/>, and the log says so once per step.
    /// </summary>
    public void ReportQualityFallback(ShadowQuality failed, ShadowQuality fallback, string reason)
    {
        if (fallback >= failed) fallback = failed == ShadowQuality.Off ? ShadowQuality.Off : failed - 1;
        if (shadowCeiling is { } c && c <= fallback) return;
        shadowCeiling = fallback;
        World.Logger.Line("Quality '" + failed + "' cannot run here: " + reason + "; the picture falls back to '" + fallback + "'");
    }

    /// <summary>Lets every quality be tried again (a back end that rebuilt its shaders for a changed device).</summary>
    public void ResetQualityFallback() => shadowCeiling = null;

    /// <summary>
    /// How frightened the picture looks, 0 (calm) to 1: the level's <see cref="RenderSettings.ChromaticFringe"/>
    /// is drawn in proportion. The game raises it on a scare and lowers it again.
    /// </summary>
    public float Scare
    {
        get => scare;
        set { if (float.IsFinite(value)) scare = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>
    /// The eye's adaptation on top of the level's exposure, 0.2 to 1.5 (1: none): the game lowers it
    /// while the flashlight lights something close, so a near wall is bright, not burnt white.
    /// </summary>
    public float Adaptation
    {
        get => adaptation;
        set { if (float.IsFinite(value)) adaptation = Math.Clamp(value, 0.2f, 1.5f); }
    }

    /// <summary>The exposure the picture is drawn with this frame: the level's times the eye's adaptation.</summary>
    public float FrameExposure => Settings.Exposure * adaptation;

    /// <summary>True unless a back end reported that it cannot draw the shader.</summary>
    public bool IsShaderUsable(string shader) => !unusableShaders.Contains(shader);

    /// <summary>A back end reports a shader it could not build; passes using it turn themselves off.</summary>
    public void MarkShaderUnusable(string shader, string reason)
    {
        if (unusableShaders.Add(shader))
            World.Logger.Line("Shader '" + shader + "' cannot be used here: " + reason);
    }

    internal void Register(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Unregister(Camera c) => cameras.Remove(c);
    internal void Register(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Unregister(Light l) => lights.Remove(l);

    internal void Register(MeshRenderer r)
    {
        if (renderers.Contains(r)) return;
        renderers.Add(r);
        RenderersVersion++;
    }

    internal void Unregister(MeshRenderer r)
    {
        if (renderers.Remove(r)) RenderersVersion++;
    }

    /// <inheritdoc/>
    protected internal override void BeginFrame() => Overlay.Clear();

    /// <inheritdoc/>
    protected internal override void AfterLateUpdate()
    {
        framePasses.Clear();
        var cam = MainCamera;
        if (cam == null) return;
        cam.GetPostPasses(cameraPasses);
        foreach (var pass in cameraPasses)
        {
            if (!pass.IsActiveAndEnabled) continue;
            try { pass.OnRenderImage(); }
            catch (Exception e)
            {
                World.Logger.Line("Exception in " + pass.GetType().Name + ".OnRenderImage on '" + pass.GameObject.Path + "': " + e.GetType().Name + ": " + e.Message);
                continue;
            }
            if (pass.Kind == PostPassKind.Material && !pass.CheckSupport()) continue;
            if (pass.ShouldDraw) framePasses.Add(pass);
        }
    }

    /// <inheritdoc/>
    protected internal override void EndFrame()
    {
        foreach (var p in sceneShots)
        {
            World.Logger.Line("Screenshot " + p + " not taken: this run has no window");
            ReportScreenshot(p, false);
        }
        sceneShots.Clear();
        if (screenshots.Count == 0) return;
        foreach (var p in screenshots)
            World.Logger.Line("Screenshot " + p + " not taken: this run has no window");
        screenshots.Clear();
    }
}
