using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ashgrove.Platform.Desktop;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Bench.Rendering;

/// <summary>
/// Frames per second of a lit level of 300 static boxes (plus a floor, eight point lights, the
/// flashlight and fog) drawn with static geometry merged, against the same level drawn one object at
/// a time. A graphics library cannot be measured well inside the statistics harness, so this is a
/// plain timed frame loop in a real window: run it under a virtual X server,
///
///     xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project bench/Ashgrove.Bench -c Release -- render
///
/// Options: --frames N (timed frames per round, default 300), --rounds N (default 3), --objects N (default 300),
/// --msaa (four-sample anti-aliasing, to see what it costs), --shadows (a shipped level with the
/// flashlight's shadows off, low and high instead, see <see cref="ShadowBench"/>).
/// It prints the average frame time, frames per second and draw calls of each mode and the ratio.
/// </summary>
public static class RenderBench
{
    public static int Run(string[] args)
    {
        int frames = BenchArgs.Int(args, "--frames", 300), rounds = BenchArgs.Int(args, "--rounds", 3), objects = BenchArgs.Int(args, "--objects", 300);
        if (!DisplayCheck.CanOpenWindow(out var problem))
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        if (args.Contains("--shadows")) return ShadowBench.Run(args, frames, rounds);
        var world = new World(new Ashgrove.Platform.Logging.Logger(), 1);
        bool msaa = args.Contains("--msaa");
        var backend = new DesktopBackend(new DesktopOptions { VSync = false, Resizable = false, Msaa = msaa, Title = "Ashgrove render bench" });
        using var host = new GameHost(world, backend);
        world.Time.VSyncCount = 0;
        BuildLevel(world, objects);

        var merged = new List<double>();
        var single = new List<double>();
        int mergedCalls = 0, singleCalls = 0;
        for (int round = 0; round < rounds; round++)
        {
            foreach (bool merge in new[] { true, false })
            {
                backend.MergeStatic = merge;
                for (int i = 0; i < 30; i++) host.RunFrame(); // warm up, and rebuild the batches
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < frames; i++) host.RunFrame();
                double ms = sw.Elapsed.TotalMilliseconds / frames;
                (merge ? merged : single).Add(ms);
                if (merge) mergedCalls = backend.LastDrawCalls; else singleCalls = backend.LastDrawCalls;
            }
        }
        double m = Median(merged), s = Median(single);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "Lit level: {0} static boxes + floor, 8 point lights, flashlight, fog, {1}x{2}, vsync off{3}", objects, world.Input.ScreenWidth, world.Input.ScreenHeight, msaa ? ", 4x MSAA" : ""));
        Console.WriteLine(string.Format(inv, "  merged static geometry : {0,7:F2} ms/frame  {1,6:F1} fps  {2,4} draw calls   (rounds: {3})", m, 1000 / m, mergedCalls, string.Join(", ", merged.Select(v => v.ToString("F2", inv)))));
        Console.WriteLine(string.Format(inv, "  one draw per object    : {0,7:F2} ms/frame  {1,6:F1} fps  {2,4} draw calls   (rounds: {3})", s, 1000 / s, singleCalls, string.Join(", ", single.Select(v => v.ToString("F2", inv)))));
        Console.WriteLine(string.Format(inv, "  ratio (merged fps / per-object fps): {0:F2}x", s / m));
        return 0;
    }

    private static void BuildLevel(World world, int objects)
    {
        world.MakeCurrent();
        var settings = world.Rendering.Settings;
        settings.FogEnabled = true;
        settings.FogStart = 10;
        settings.FogEnd = 60;
        settings.ClearColour = settings.FogColour;
        var box = BenchMeshes.Box();
        var mats = new[]
        {
            new Material("bench_a") { Colour = new Colour(0.7f, 0.6f, 0.5f) },
            new Material("bench_b") { Colour = new Colour(0.5f, 0.55f, 0.6f) },
            new Material("bench_c") { Colour = new Colour(0.6f, 0.3f, 0.25f) },
        };
        var rng = new SeededRandom(11);
        var floor = world.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.05f, 20);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = box; fr.Size = new Vector3(60, 0.1f, 60); fr.SharedMaterial = mats[1]; fr.IsStatic = true;
        for (int i = 0; i < objects; i++)
        {
            var go = world.CreateObject("Box" + i);
            go.Transform.Position = new Vector3(rng.Range(-14f, 14f), rng.Range(0.3f, 3f), rng.Range(4f, 40f));
            go.Transform.Rotation = Rotations.Euler(0, rng.Range(0f, 90f), 0);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = box;
            r.Size = new Vector3(rng.Range(0.4f, 1.2f));
            r.SharedMaterial = mats[i % 3];
            r.IsStatic = true;
        }
        for (int i = 0; i < 8; i++)
        {
            var go = world.CreateObject("Light" + i);
            go.Transform.Position = new Vector3(-12 + i * 3.4f, 3f, 6 + i * 4);
            var l = go.AddComponent<Light>();
            l.Type = LightType.Point;
            l.Colour = new Colour(1f, 0.5f + 0.06f * i, 0.3f + 0.08f * i);
            l.Intensity = 2.5f;
            l.Range = 10f;
        }
        var cam = world.CreateObject("Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 2.2f, -4);
        cam.Transform.Rotation = Rotations.Euler(8, 0, 0);
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 70;
        c.FarClip = 80;
        var flash = world.CreateObject("Flashlight", cam.Transform);
        var spot = flash.AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.Intensity = 5;
        spot.Range = 30;
        spot.SpotAngle = 40;
    }

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

}

/// <summary>The unit box of the benchmark level (faces wound clockwise seen from outside, as the game's meshes are).</summary>
internal static class BenchMeshes
{
    public static Mesh Box()
    {
        var faces = new (Vector3 N, Vector3 Up)[]
        {
            (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY), (Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitY), (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
        };
        var ps = new List<Vector3>(); var ns = new List<Vector3>(); var uvs = new List<Vector2>(); var idx = new List<int>();
        foreach (var (n, up) in faces)
        {
            var right = Vector3.Cross(up, -n);
            int b = ps.Count;
            foreach (var (s, t) in new[] { (-1, -1), (-1, 1), (1, 1), (1, -1) })
            {
                ps.Add(n * 0.5f + right * (s * 0.5f) + up * (t * 0.5f));
                ns.Add(n);
                uvs.Add(new Vector2((s + 1) / 2, (t + 1) / 2));
            }
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        return new Mesh("bench_box", ps.ToArray(), ns.ToArray(), uvs.ToArray(), idx.ToArray());
    }
}
