/*
 * Draws small scenes in a real window and checks the pixels, and often the number of draw calls,
 * against expected values. The fixture owns the display, world, backend and host, and one instance
 * of it serves the whole test class, so the tests share that state and begin by resetting it. A
 * test builds its scene with the camera, box and lamp helpers, then asks for a frame, which
 * requests a screenshot, runs the host once and loads the saved picture. World points are turned
 * into pixels through the current main camera, so they must be looked up while the camera that
 * drew the picture still stands.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Ashgrove.Platform.Desktop;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Desktop.Tests;

/// <summary>One small window on a virtual X server, shared by the drawing tests (the library holds one window per process).</summary>
public sealed partial class WindowFixture : IDisposable
{
    /// <summary>
    /// A non-zero overwrite replaces a DISPLAY that is already set, which matters on a desktop that
    /// has one of its own.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    private readonly VirtualDisplay display;
    /// <summary>
    /// Made by a field initialiser, so it exists before the constructor body runs; the probe in
    /// WindowReadyDisplay already puts its folders in it.
    /// </summary>
    private readonly TempDir tmp = new();
    /// <summary>
    /// Numbers the screenshot files, so a frame cannot be mistaken for the picture of an earlier
    /// one.
    /// </summary>
    private int shots;

    public WindowFixture()
    {
        // The order matters: the display must be up and named in the environment before the
        // backend and host are made, because the window is opened in this process.
        display = WindowReadyDisplay(640, 480);
        // The window library reads the process environment itself, so set it there, not only in .NET's copy.
        SetEnv("DISPLAY", display.Display, 1);
        // .NET on Unix keeps its own copy of the environment, which a direct setenv does not
        // change; managed code reads this one.
        Environment.SetEnvironmentVariable("DISPLAY", display.Display);
        World = new World(new Ashgrove.Platform.Logging.Logger(), 1);
        // The tests rely on this size: (160, 90) is the middle pixel, and mirrored positions are
        // taken as 320 - x and 180 - y.
        Options = new DesktopOptions { Width = 320, Height = 180, VSync = false, Resizable = false };
        Backend = new DesktopBackend(Options);
        Host = new GameHost(World, Backend);
    }

    /// <summary>
    /// A display that has shown it can hold the game's window. This fixture opens its window in the
    /// test process, where a display that lets the window library connect and then refuses the window
    /// takes the whole test run down with it (seen on a loaded machine); so the program first opens a
    /// window on each new display and stops, and a display that refused it is replaced, a few times.
    /// </summary>
    private VirtualDisplay WindowReadyDisplay(int width, int height)
    {
        // The loop has no condition of its own and ends through the returns. Attempts 1 and 2 are
        // probed and may be replaced; attempt 3 is handed back whatever its state, so at most
        // three displays are started and two probes run.
        for (int attempt = 1; ; attempt++)
        {
            var candidate = VirtualDisplay.Start(width, height);
            // Comes before the probe, so the last candidate is returned untried; if it too refuses
            // the window, the failure shows up when the fixture opens its own.
            if (attempt >= 3) return candidate;
            // The probe's cache and data go under the fixture's temporary folder and are removed
            // with it.
            var env = new Dictionary<string, string> { ["XDG_CACHE_HOME"] = tmp.File("probe-cache") };
            var probe = ProgramRunner.Run(candidate.Display, env, "--frames", "1", "--data-dir", tmp.File("probe-data"));
            if (probe.ExitCode == 0) return candidate;
            // A rejected display is closed here because nothing else holds it; the one returned
            // belongs to the fixture, which closes it in Dispose.
            candidate.Dispose();
        }
    }

    public World World { get; }
    public DesktopOptions Options { get; }
    public DesktopBackend Backend { get; }
    public GameHost Host { get; }

    /// <summary>Empties the world and resets the picture settings (and, unless <paramref name="keepDevice"/>, the device's limits).</summary>
    public void Reset(bool keepDevice = false)
    {
        World.MakeCurrent();
        World.DestroyAllButKept();
        // Copies fresh values into the existing settings object and does not replace it, so a test
        // may hold on to Settings across a reset. Ambient is black, so a lit surface stays dark
        // until the test adds a light or raises the ambient.
        World.Rendering.Settings.CopyFrom(new RenderSettings { AmbientColour = Colour.Black });
        // Scare and adaptation live beside the settings, not in them, so the copy above does not
        // reach them.
        World.Rendering.Scare = 0f;
        World.Rendering.Adaptation = 1f;
        // Several tests end with merging switched off; the next one must start with it on.
        Backend.MergeStatic = true;
        // Shadows are reloaded just when a test has changed the device's limits, which spares the
        // other tests the work. A scene that resets in the middle of such a test passes
        // keepDevice, or the limits it is testing would be lifted.
        if (!keepDevice && (Options.ShaderFilter != null || Options.MaxShadowMapSize != 0))
        {
            // Both limits are lifted before the reload, since the reload is what puts changed
            // options into effect.
            Options.ShaderFilter = null;
            Options.MaxShadowMapSize = 0;
            Backend.ReloadShadows();
        }
    }

    /// <summary>Runs a frame and returns its picture.</summary>
    public PngImage Frame()
    {
        // The request must come before the frame that is to be saved, and the load relies on the
        // file being complete when RunFrame returns.
        var path = tmp.File("frame" + shots++ + ".png");
        World.Rendering.RequestScreenshot(path);
        Host.RunFrame();
        return PngImage.Load(path);
    }

    public void Dispose()
    {
        // The host goes first, while the display its window is on is still running; the folder
        // goes last, after its users.
        Host.Dispose();
        display.Dispose();
        tmp.Dispose();
    }
}

/// <summary>What the window draws, checked on its pixels against what the rendering model says.</summary>
public sealed partial class DrawingTests : IClassFixture<WindowFixture>
{
    private readonly WindowFixture w;

    /// <summary>
    /// xUnit makes a new instance of the class for each test but passes in the same fixture, so
    /// this reset is what keeps one test's objects and settings out of the next.
    /// </summary>
    public DrawingTests(WindowFixture fixture)
    {
        w = fixture;
        w.Reset();
    }

    /// <summary>
    /// Pitch and yaw are in degrees. Pixel finds the camera through Camera.Main, so a test that
    /// wants another view resets first and does not add a second camera.
    /// </summary>
    private Camera CameraAt(Vector3 position, float pitch = 0, float yaw = 0)
    {
        var go = w.World.CreateObject("Main Camera");
        go.Tag = "MainCamera";
        go.Transform.Position = position;
        go.Transform.Rotation = Rotations.Euler(pitch, yaw, 0);
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// The position is the centre, so the face towards a camera looking along +Z lies half the
    /// depth nearer: centre 5 with depth 1 puts it at 4.5, the point tests look up. The material is
    /// shared, not copied, so a later change to it shows on the boxes that use it.
    /// </summary>
    private MeshRenderer Box(Vector3 position, Vector3 size, Material material, bool isStatic = false)
    {
        var go = w.World.CreateObject("Box");
        go.Transform.Position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Cube;
        r.Size = size;
        r.SharedMaterial = material;
        r.IsStatic = isStatic;
        return r;
    }

    /// <summary>
    /// One mesh serves all boxes, which differ by their Size; its edges are 1 long and centred on
    /// the origin.
    /// </summary>
    private static readonly Mesh Cube = CubeMesh();

    private static Mesh CubeMesh()
    {
        // Each face has four vertices of its own, so its normal stays flat up to the edge: 24
        // vertices and 36 indices in all.
        var faces = new (Vector3 N, Vector3 Up)[]
        {
            (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY), (Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitY), (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
        };
        var ps = new List<Vector3>(); var ns = new List<Vector3>(); var uvs = new List<Vector2>(); var idx = new List<int>();
        foreach (var (n, up) in faces)
        {
            // Clockwise seen from outside, as the game's meshes are wound.
            var right = Vector3.Cross(up, -n);
            // The index of this face's first vertex, taken before its four are added: 0 for the
            // first face, 4 for the second.
            int b = ps.Count;
            // Lower left, upper left, upper right, lower right as seen from outside. For the -Z
            // face, up is +Y and right comes out as +X, so the first corner is (-0.5, -0.5, -0.5)
            // and the round is clockwise.
            foreach (var (s, t) in new[] { (-1, -1), (-1, 1), (1, 1), (1, -1) })
            {
                ps.Add(n * 0.5f + right * (s * 0.5f) + up * (t * 0.5f));
                ns.Add(n);
                // The integer division is exact here: -1 gives 0 and 1 gives 1, so the texture
                // covers the face once.
                uvs.Add(new Vector2((s + 1) / 2, (t + 1) / 2));
            }
            // Two triangles sharing the diagonal from the first corner to the third; with b = 4
            // they are 4, 5, 6 and 4, 6, 7. Both keep the clockwise order.
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        return new Mesh("cube", ps.ToArray(), ns.ToArray(), uvs.ToArray(), idx.ToArray());
    }

    /// <summary>
    /// Lights and ambient do not change this shader's result, so tests can expect exact colours
    /// without adding a lamp.
    /// </summary>
    private static Material Unlit(Colour c) => new("unlit", Shaders.Unlit) { Colour = c };

    [Fact]
    public void GameFrame_IsDrawnLeftHanded_AndWhereTheCameraModelProjectsIt()
    {
        CameraAt(Vector3.Zero);
        Box(new Vector3(1.5f, 0, 5), new Vector3(1), Unlit(Colour.Red));
        Box(new Vector3(0, 1.2f, 5), new Vector3(0.8f), Unlit(new Colour(0, 1, 0)));
        var img = w.Frame();
        // Points on the front faces: 5 - 0.5 for the red box and 5 - 0.4 for the green. The
        // centres would project slightly nearer the middle.
        var red = Pixel(new Vector3(1.5f, 0, 4.5f));
        var green = Pixel(new Vector3(0, 1.2f, 4.6f));
        Assert.True(red.X > 200 && Math.Abs(red.Y - 90) < 2, "+X is to the right: " + red);
        Assert.True(green.Y < 60 && Math.Abs(green.X - 160) < 2, "+Y is up: " + green);
        Assert.Equal((255, 0, 0), Rgb(img[red.X, red.Y]));
        Assert.Equal((0, 255, 0), Rgb(img[green.X, green.Y]));
        // The mirrored places must be empty. Without this, a picture drawn flipped and also
        // projected flipped could still pass.
        Assert.Equal((0, 0, 0), Rgb(img[320 - red.X, red.Y]));
        Assert.Equal((0, 0, 0), Rgb(img[green.X, 180 - green.Y]));

        // Turning right (a positive yaw) brings the red box to the middle.
        w.Reset();
        // The angle to the box's centre, atan(1.5 / 5), or about 16.7 degrees.
        CameraAt(Vector3.Zero, yaw: MathF.Atan2(1.5f, 5f) * Rotations.Rad2Deg);
        Box(new Vector3(1.5f, 0, 5), new Vector3(1), Unlit(Colour.Red));
        Assert.Equal((255, 0, 0), Rgb(w.Frame()[160, 90]));
    }

    [Fact]
    public void MaskPass_LeavesThePictureAtZero_CoversItAtOne_AndFollowsTheMask()
    {
        var cam = CameraAt(Vector3.Zero);
        Box(new Vector3(0, 0, 4), new Vector3(10, 10, 1), Unlit(new Colour(0.2f, 0.4f, 0.6f)));
        var plain = w.Frame();
        var pass = cam.GameObject.AddComponent<ScreenMaskPass>();
        pass.MaskColour = new Colour(1, 0, 0);
        // The pass is in place but its value has not been touched, and the picture must match byte
        // for byte, alpha included.
        var atZero = w.Frame();
        Assert.Equal(plain.Rgba, atZero.Rgba);

        pass.MaskValue = 1f;
        var full = w.Frame();
        // Four bytes a pixel; alpha is stepped over and not compared.
        for (int i = 0; i < full.Rgba.Length; i += 4)
            Assert.Equal((255, 0, 0), (full.Rgba[i], full.Rgba[i + 1], full.Rgba[i + 2]));

        // A left-to-right mask half way: the dark left is covered, the light right is not; inverted, the other way round.
        var mask = new Texture("sweep", 64, 8);
        // Dividing by 63 makes the last column exactly 1. Pixel 20 of 320 falls near column 4,
        // about 0.06, and pixel 300 near column 60, about 0.95, so both are well clear of the 0.5
        // threshold used below.
        for (int y = 0; y < 8; y++) for (int x = 0; x < 64; x++) mask.SetPixel(x, y, new Colour(x / 63f, x / 63f, x / 63f));
        pass.MaskTexture = mask;
        pass.MaskValue = 0.5f;
        var half = w.Frame();
        Assert.Equal((255, 0, 0), Rgb(half[20, 90]));
        Assert.Equal(Rgb(plain[300, 90]), Rgb(half[300, 90]));
        pass.InvertMask = true;
        var inverted = w.Frame();
        Assert.Equal(Rgb(plain[20, 90]), Rgb(inverted[20, 90]));
        Assert.Equal((255, 0, 0), Rgb(inverted[300, 90]));
    }

    [Fact]
    public void OverlayPass_AndBrightness_ChangeTheWholePicture()
    {
        var cam = CameraAt(Vector3.Zero);
        Box(new Vector3(0, 0, 4), new Vector3(10, 10, 1), Unlit(new Colour(0.25f, 0.25f, 0.25f)));
        // 0.25 of 255 is about 64. Half covered by the black overlay it is about 32, which the
        // next range allows for.
        Assert.InRange(w.Frame()[160, 90].R, 63, 65);
        var fade = cam.GameObject.AddComponent<ScreenOverlayPass>();
        fade.Alpha = 0.5f;
        Assert.InRange(w.Frame()[160, 90].R, 30, 34);
        fade.Alpha = 1f;
        Assert.Equal((0, 0, 0), Rgb(w.Frame()[160, 90]));
        // The overlay is cleared first so that brightness is measured alone; the expected half of
        // 255 is about 128.
        fade.Alpha = 0f;
        w.World.Rendering.Settings.Brightness = 2f;
        // 0.25 to the power 1/2.
        Assert.InRange(w.Frame()[160, 90].R, 125, 131);
    }

    [Fact]
    public void MergedStaticGeometry_LooksLikeOneDrawPerObject_AndAMovedBoxLeavesItsBatch()
    {
        CameraAt(new Vector3(0, 1.5f, -2), pitch: 10);
        var mats = new[] { new Material("a") { Colour = new Colour(0.8f, 0.5f, 0.3f) }, new Material("b") { Colour = new Colour(0.3f, 0.6f, 0.8f) } };
        var boxes = new List<MeshRenderer>();
        // A fixed seed gives the same layout on each run, so the pixel tolerance below is tested
        // on one known scene.
        var rng = new SeededRandom(5);
        for (int i = 0; i < 40; i++)
        {
            var b = Box(new Vector3(rng.Range(-4f, 4f), rng.Range(0f, 2f), rng.Range(3f, 12f)), new Vector3(rng.Range(0.3f, 0.9f)), mats[i % 2], isStatic: true);
            b.Transform.Rotation = Rotations.Euler(0, rng.Range(0f, 90f), 0);
            boxes.Add(b);
        }
        var lamp = w.World.CreateObject("Lamp");
        lamp.Transform.Position = new Vector3(0, 3, 5);
        var l = lamp.AddComponent<Light>();
        l.Intensity = 2;
        l.Range = 12;
        w.World.Rendering.Settings.AmbientColour = new Colour(0.1f, 0.1f, 0.1f);

        var merged = w.Frame();
        // Forty boxes with two materials come to at most one draw for each material. Unmerged, the
        // bound is 30 and not 40, which leaves room for boxes that are not drawn.
        Assert.True(w.Backend.LastDrawCalls <= 2, w.Backend.LastDrawCalls + " draw calls");
        w.Backend.MergeStatic = false;
        var single = w.Frame();
        Assert.True(w.Backend.LastDrawCalls >= 30, w.Backend.LastDrawCalls + " draw calls");
        // The tolerance is 57600 / 500, so fewer than 115 pixels may differ.
        Assert.True(Differing(merged, single) < merged.Width * merged.Height / 500, Differing(merged, single) + " pixels differ");

        // A static box that moves is drawn where it is now, not where it was merged.
        w.Backend.MergeStatic = true;
        // The middle of the front face: the box is centred 0.3 farther away and is 0.6 deep.
        var spot = new Vector3(0, 1.5f, 2.7f);
        var moved = Box(spot + new Vector3(0, 0, 0.3f), new Vector3(0.6f), Unlit(Colour.White), isStatic: true);
        Assert.Equal((255, 255, 255), Rgb(At(w.Frame(), spot)));
        // Far outside the view, so white left at the old place could come just from a stale batch.
        moved.Transform.Position = new Vector3(50, 0, 3);
        Assert.NotEqual((255, 255, 255), Rgb(At(w.Frame(), spot)));
    }

    [Fact]
    public void PropsNotMarkedStatic_MergeOnceTheyRest_AndLeaveForGoodWhenMoved()
    {
        CameraAt(new Vector3(0, 1.5f, -2), pitch: 10);
        var mat = new Material("prop") { Colour = new Colour(0.7f, 0.4f, 0.3f) };
        var props = new List<MeshRenderer>();
        // The twelve share one material, without which they could not end up in a single draw.
        for (int i = 0; i < 12; i++) props.Add(Box(new Vector3(-3 + i * 0.5f, 0.5f, 6 + (i % 3)), new Vector3(0.4f), mat));
        var spinner = Box(new Vector3(0, 2, 8), new Vector3(0.5f), mat);
        w.Host.RunFrame();
        // Twelve props and the spinner, each still on its own.
        Assert.True(w.Backend.LastDrawCalls >= 13, w.Backend.LastDrawCalls + " draw calls before the props rest");
        for (int i = 0; i < 100; i++)
        {
            spinner.Transform.Rotation = Rotations.Euler(0, i * 3f, 0); // never rests
            w.Host.RunFrame();
        }
        Assert.Equal(2, w.Backend.LastDrawCalls); // the resting props as one, the spinner on its own

        // A rested prop that moves is drawn on its own from then on, also once it stops again.
        var moved = props[0];
        moved.Transform.Position = new Vector3(0, 1.2f, 3f);
        w.Host.RunFrame();
        // The eleven that still rest together, the moved one and the spinner.
        Assert.Equal(3, w.Backend.LastDrawCalls);
        // As many frames as the props had to merge in the first place, so a prop that was going to
        // merge again would have done so by the end.
        for (int i = 0; i < 100; i++)
        {
            spinner.Transform.Rotation = Rotations.Euler(0, i * 3f, 0);
            w.Host.RunFrame();
        }
        Assert.Equal(3, w.Backend.LastDrawCalls);
    }

    [Fact]
    public void OwnCopiesThatDrawLikeTheShared_MergeWithIt_AndOneHighlightedLeavesForGood()
    {
        CameraAt(new Vector3(0, 1.5f, -2), pitch: 10);
        w.World.Rendering.Settings.AmbientColour = new Colour(0.5f, 0.5f, 0.5f);
        var shared = new Material("chest") { Colour = new Colour(0.6f, 0.4f, 0.3f) };
        var parts = new List<MeshRenderer>();
        for (int i = 0; i < 12; i++)
        {
            var r = Box(new Vector3(-3 + i * 0.5f, 0.5f, 6), new Vector3(0.4f), shared, isStatic: true);
            // What an interactive thing does when it starts: its own copies, highlight off.
            r.GetMaterialForWrite()!.SetFloat("_Highlighted", 0f);
            parts.Add(r);
        }
        // Twelve separate materials with equal values make one draw, so merging goes by what a
        // material holds and not by which object it is.
        var before = w.Frame();
        Assert.Equal(1, w.Backend.LastDrawCalls);
        // Just in front of the first box's face; the next point is the same place on its
        // neighbour, 0.5 to the right. With ambient as the sole light, both must read the same
        // red.
        var at = new Vector3(-3, 0.5f, 5.75f);
        var beside = new Vector3(-2.5f, 0.5f, 5.75f);
        int plain = At(before, at).R;
        Assert.Equal(plain, At(before, beside).R);

        parts[0].Material!.SetFloat("_Highlighted", 1f);
        var lit = w.Frame();
        // The eleven that still look alike and the highlighted one.
        Assert.Equal(2, w.Backend.LastDrawCalls);
        Assert.True(At(lit, at).R > plain + 30, "highlight " + At(lit, at).R + " against " + plain);
        Assert.Equal(plain, At(lit, beside).R);

        // Off again it looks as before, but stays on its own (no rebuild each time the reticle passes).
        parts[0].Material!.SetFloat("_Highlighted", 0f);
        var after = w.Frame();
        Assert.Equal(2, w.Backend.LastDrawCalls);
        Assert.Equal(plain, At(after, at).R);
    }

    [Fact]
    public void PointLights_EachLightsWhatItReaches_MergedOrNot()
    {
        CameraAt(new Vector3(0, 1.5f, -2), pitch: 10);
        var grey = new Material("grey") { Colour = new Colour(0.8f, 0.8f, 0.8f) };
        // Two boxes far apart, the red lamp by the left one, the green by the right one, a third box in the dark.
        Box(new Vector3(-3, 0.5f, 6), new Vector3(0.8f), grey, isStatic: true);
        Box(new Vector3(3, 0.5f, 6), new Vector3(0.8f), grey, isStatic: true);
        Box(new Vector3(0, 0.5f, 9), new Vector3(0.8f), grey, isStatic: true);
        // Each lamp reaches 2.5. The red one is 1.1 from the left box's face and 6 to the side of
        // the right box, and the third box is about 5 from both, so with black ambient it must be
        // pure black.
        Lamp(new Vector3(-3, 0.5f, 4.5f), new Colour(1, 0, 0));
        Lamp(new Vector3(3, 0.5f, 4.5f), new Colour(0, 1, 0));
        // The same limits are checked both ways, so a merged mesh must not be lit by a lamp that
        // reaches just another part of it.
        foreach (bool merge in new[] { true, false })
        {
            w.Backend.MergeStatic = merge;
            var img = w.Frame();
            var l = At(img, new Vector3(-3, 0.5f, 5.6f));
            var r = At(img, new Vector3(3, 0.5f, 5.6f));
            var dark = At(img, new Vector3(0, 0.5f, 8.6f));
            Assert.True(l.R > 60 && l.G < 10, "merged " + merge + ": left " + l);
            Assert.True(r.G > 60 && r.R < 10, "merged " + merge + ": right " + r);
            Assert.Equal((0, 0, 0), Rgb(dark));
        }
    }

    [Fact]
    public void MergedGround_ALampLightsItsCorner_AndTheRestLooksAsNotMerged()
    {
        CameraAt(new Vector3(0, 4, -2), pitch: 35);
        var sand = new Material("sand") { Colour = new Colour(0.8f, 0.7f, 0.5f) };
        // A hundred tiles edge to edge, x from -5 to 5 and z from 2 to 12, with their tops at y =
        // 0, the height used for the points looked up below.
        for (int x = 0; x < 10; x++)
            for (int z = 0; z < 10; z++)
                Box(new Vector3(-4.5f + x, -0.05f, 2.5f + z), new Vector3(1f, 0.1f, 1f), sand, isStatic: true);
        w.World.Rendering.Settings.AmbientColour = new Colour(0.2f, 0.2f, 0.2f);
        Lamp(new Vector3(-3.5f, 0.4f, 4f), new Colour(1, 0.2f, 0.1f));

        var merged = w.Frame();
        // The ground is one merged mesh, drawn in a few parts: the lamp's corner and what lies around it.
        Assert.InRange(w.Backend.LastDrawCalls, 2, 5);
        w.Backend.MergeStatic = false;
        var single = w.Frame();
        // No pixel may be off by more than Differing's tolerance; a seam or a part lit by the
        // wrong lamps would show here.
        Assert.Equal(0, Differing(merged, single));
        var lit = At(merged, new Vector3(-3.5f, 0f, 4f));
        // About 8 units from the lamp, far beyond its reach of 2.5, so this tile shows ambient
        // light alone.
        var far = At(merged, new Vector3(3f, 0f, 9f));
        Assert.True(lit.R > far.R + 40 && far.R > 20, "by the lamp " + lit + ", far from it " + far);
    }

    [Theory]
    [InlineData(ShadowQuality.Off)]
    [InlineData(ShadowQuality.Low)]
    public void MergedGround_TheFlashlightsPoolAndALamp_LookAsNotMerged(ShadowQuality quality)
    {
        w.World.Rendering.Settings.Shadows = quality;
        CameraAt(new Vector3(0, 4, -2), pitch: 35);
        var sand = new Material("sand") { Colour = new Colour(0.8f, 0.7f, 0.5f) };
        for (int x = 0; x < 10; x++)
            for (int z = 0; z < 10; z++)
                Box(new Vector3(-4.5f + x, -0.05f, 2.5f + z), new Vector3(1f, 0.1f, 1f), sand, isStatic: true);
        // A post standing in the beam, so that it casts a shadow into the pool.
        Box(new Vector3(2f, 0.5f, 6f), new Vector3(0.3f, 1f, 0.3f), sand, isStatic: true);
        w.World.Rendering.Settings.AmbientColour = new Colour(0.2f, 0.2f, 0.2f);
        Lamp(new Vector3(-3.5f, 0.4f, 4f), new Colour(1, 0.2f, 0.1f));
        // A narrow beam from beside the eye onto the ground's right, well short of its far end.
        var torch = w.World.CreateObject("Torch");
        torch.Transform.Position = new Vector3(0.3f, 3.8f, -2f);
        // Aimed after it is placed, since the direction depends on where it stands. The target is
        // about 10 away, inside the range of 14.
        torch.Transform.LookAt(new Vector3(2.5f, 0f, 7f));
        var beam = torch.AddComponent<Light>();
        beam.Type = LightType.Spot;
        beam.SpotAngle = 25f;
        beam.Range = 14f;
        beam.Intensity = 3f;

        var merged = w.Frame();
        // The ground is drawn in parts: the beam's pool, the lamp's corner and what lies around them.
        Assert.True(w.Backend.LastDrawCalls > 3, w.Backend.LastDrawCalls + " draw calls");
        w.Backend.MergeStatic = false;
        var single = w.Frame();
        Assert.Equal(0, Differing(merged, single));
        // The beam is judged by green, of which the lamp gives little, and the lamp by red, each
        // against a spot out of the lamp's reach and away from the beam's aim.
        var pool = At(merged, new Vector3(2.5f, 0f, 7.5f));
        var dark = At(merged, new Vector3(-1f, 0f, 11f));
        var lamp = At(merged, new Vector3(-3.5f, 0f, 4f));
        Assert.True(pool.G > dark.G + 40 && lamp.R > dark.R + 40, "in the beam " + pool + ", by the lamp " + lamp + ", in the dark " + dark);
    }

    /// <summary>
    /// The short range keeps lamps apart: two that stand 6 from each other reach 2.5 each and do
    /// not overlap.
    /// </summary>
    private void Lamp(Vector3 position, Colour colour)
    {
        var lamp = w.World.CreateObject("Lamp");
        lamp.Transform.Position = position;
        var l = lamp.AddComponent<Light>();
        l.Colour = colour;
        l.Intensity = 2;
        l.Range = 2.5f;
    }

    [Fact]
    public void FadeHides_HighlightBrightens_AndOwnMaterialsStayApart()
    {
        CameraAt(Vector3.Zero);
        var shared = new Material("shared") { Colour = new Colour(0.4f, 0.4f, 0.4f) };
        w.World.Rendering.Settings.AmbientColour = new Colour(0.5f, 0.5f, 0.5f);
        var left = Box(new Vector3(-1, 0, 5), new Vector3(1), shared);
        var right = Box(new Vector3(1, 0, 5), new Vector3(1), shared);
        var before = w.Frame();
        var (lx, ly) = Pixel(new Vector3(-1, 0, 4.5f));
        var (rx, ry) = Pixel(new Vector3(1, 0, 4.5f));
        int l0 = before[lx, ly].R, r0 = before[rx, ry].R;
        // 0.4 times the ambient 0.5 is 0.2, about 51 of 255.
        Assert.InRange(l0, 40, 60);
        Assert.Equal(l0, r0);

        // Asking for a material to write gives this box its own copy, so the shared one, and with
        // it the right box, must stay as it was.
        left.GetMaterialForWrite()!.SetFloat("_Highlighted", 1f);
        var lit = w.Frame();
        Assert.True(lit[lx, ly].R > l0 + 30, "highlight " + lit[lx, ly].R + " against " + l0);
        Assert.Equal(r0, lit[rx, ry].R);

        right.GetMaterialForWrite()!.SetFloat("_Fade", 0f);
        Assert.Equal((0, 0, 0), Rgb(w.Frame()[rx, ry]));
        // The right box has its own material by now, so this write changes that one in place.
        right.Material!.SetFloat("_Fade", 0.5f);
        Assert.InRange(w.Frame()[rx, ry].R, r0 / 2 - 3, r0 / 2 + 3);
    }

    /// <summary>
    /// Widens the bytes to int so the result compares equal to tuples written with plain numbers;
    /// xUnit would treat a byte tuple as a different type.
    /// </summary>
    private static (int, int, int) Rgb((byte R, byte G, byte B) c) => (c.R, c.G, c.B);

    /// <summary>Where the main camera shows a world point, by the model's own projection.</summary>
    private (int X, int Y) Pixel(Vector3 world)
    {
        // Needs a main camera in the world. Fractions are cut off, Y counts down from the top as
        // in the picture, and nothing is clamped, so the point must lie in view.
        var p = Camera.Main!.WorldToScreenPoint(world);
        return ((int)p.X, (int)p.Y);
    }

    /// <summary>
    /// Projects with the camera as it is now, so the picture must have been drawn from that same
    /// position and angle.
    /// </summary>
    private (byte R, byte G, byte B) At(PngImage img, Vector3 world)
    {
        var (x, y) = Pixel(world);
        return img[x, y];
    }

    /// <summary>
    /// Counts pixels, not channels, and ignores alpha. A channel may be off by 3: 100 against 103
    /// is the same, 104 is not. Both pictures must have the same size, as the loop follows the
    /// first.
    /// </summary>
    private static int Differing(PngImage a, PngImage b)
    {
        int n = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
            if (Math.Abs(a.Rgba[i] - b.Rgba[i]) > 3 || Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) > 3 || Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > 3) n++;
        return n;
    }

    /// <summary>A grey-level picture split down the middle: <paramref name="left"/> on one half, <paramref name="right"/> on the other.</summary>
    private static Texture Halves(string name, Colour left, Colour right)
    {
        var t = new Texture(name, 16, 16);
        // Columns 0 to 7 take the first colour and 8 to 15 the second. Alpha is passed along too,
        // which the symbol test depends on.
        for (int y = 0; y < 16; y++) for (int x = 0; x < 16; x++) t.SetPixel(x, y, x < 8 ? left : right);
        return t;
    }

    [Fact]
    public void DissolvingSurface_IsWholeAtOne_GoneAtZero_AndEatenAlongItsNoiseBetween()
    {
        CameraAt(Vector3.Zero);
        // A blue wall behind the box, so a place where the surface is gone reads blue and not the
        // black of an empty picture.
        Box(new Vector3(0, 0, 8), new Vector3(20, 20, 1), Unlit(new Colour(0, 0, 1)));
        var m = new Material("rock", Shaders.Dissolve) { Colour = new Colour(1, 0, 0), Emission = new Colour(1, 0, 0) };
        m.SetTexture("_Noise", Halves("noise", new Colour(0.2f, 0.2f, 0.2f), new Colour(0.8f, 0.8f, 0.8f)));
        m.SetColour("_DissolveColor", new Colour(0, 1, 0));
        m.SetFloat("_GlowThickness", 0.5f);
        m.SetFloat("_DissolveAmount", 1f);
        Box(new Vector3(0, 0, 4), new Vector3(2, 2, 1), m);
        var whole = w.Frame();
        Assert.Equal((255, 0, 0), Rgb(whole[140, 90]));
        Assert.Equal((255, 0, 0), Rgb(whole[180, 90]));

        // Lies between the two noise levels, 0.2 and 0.8, so one half goes and the other stays.
        // The box uses this same material object, so the change shows in the next frame.
        m.SetFloat("_DissolveAmount", 0.5f);
        var half = w.Frame();
        // One pixel on each side of the middle. Which half goes depends on how the texture lies on
        // the face, so the test accepts either.
        var sides = new[] { Rgb(half[140, 90]), Rgb(half[180, 90]) };
        Assert.Contains((0, 0, 255), sides);
        Assert.Contains((255, 0, 0), sides);

        m.SetFloat("_DissolveAmount", 0f);
        var gone = w.Frame();
        Assert.Equal((0, 0, 255), Rgb(gone[140, 90]));
        Assert.Equal((0, 0, 255), Rgb(gone[180, 90]));
    }

    [Fact]
    public void SymbolPicture_IsDrawnOverTheSurface_UnlessItsMaterialSaysNotToUseIt()
    {
        CameraAt(Vector3.Zero);
        var m = Unlit(new Colour(0, 0, 0));
        // White on both halves, opaque on one and clear on the other, so alpha alone decides where
        // the black surface is covered.
        m.SetTexture("_SymbolTex", Halves("sigil", new Colour(1, 1, 1, 1), new Colour(1, 1, 1, 0)));
        Box(new Vector3(0, 0, 4), new Vector3(4, 4, 1), m);
        var shown = w.Frame();
        var sides = new[] { shown[140, 90].R, shown[180, 90].R };
        Assert.Contains(sides, r => r > 200);
        Assert.Contains(sides, r => r < 10);
        // The picture stays set and just the switch changes. The first frame never set it, so a
        // material without the switch does draw its symbol.
        m.SetInt("_UseSymbol", 0);
        var off = w.Frame();
        Assert.True(off[140, 90].R < 10 && off[180, 90].R < 10);
    }
}
