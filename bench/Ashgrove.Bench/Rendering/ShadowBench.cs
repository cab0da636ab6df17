using System.Diagnostics;
using System.Globalization;
using Ashgrove.Game;
using Ashgrove.Platform.Desktop;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Bench.Rendering;

/// <summary>
/// Frames per second of a shipped level (the beach unless --scene names another) in the real window
/// with the flashlight's shadows off, low and high, the player standing at the level's start with
/// the beam ahead. The goal: low keeps at least 60% of the frame rate with shadows off. Part of the
/// "render" command:
///
///     xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project bench/Ashgrove.Bench -c Release -- render --shadows
///
/// Options: --scene NAME, --frames N (timed frames per round, default 300), --rounds N (default 3).
/// </summary>
public static class ShadowBench
{
    /// <summary>Share of the frame rate with shadows off that low must keep.</summary>
    public const double Goal = 0.6;

    public static int Run(string[] args, int frames, int rounds)
    {
        int i = Array.IndexOf(args, "--scene");
        string scene = i >= 0 && i + 1 < args.Length ? args[i + 1] : "agr_beach";
        var world = new World(new Ashgrove.Platform.Logging.Logger(), 1);
        var backend = new DesktopBackend(new DesktopOptions { VSync = false, Resizable = false, Title = "Ashgrove shadow bench" });
        using var host = new GameHost(world, backend);
        if (!GameSetup.Install(world, GameContent.CreateContext(null), GameRunKind.Headless, scene)) return 1;
        world.Time.VSyncCount = 0;
        world.Time.TargetFrameRate = 0;
        // Into the level, past its fade-in.
        for (int f = 0; f < 400 && world.Scenes.ActiveSceneName != scene; f++) host.RunFrame();
        if (world.Scenes.ActiveSceneName != scene)
        {
            Console.Error.WriteLine("The level '" + scene + "' did not load");
            return 1;
        }
        for (int f = 0; f < 240; f++) host.RunFrame();

        var modes = new[] { ShadowQuality.Off, ShadowQuality.Low, ShadowQuality.High };
        var times = modes.ToDictionary(m => m, _ => new List<double>());
        var drawn = new Dictionary<ShadowQuality, ShadowQuality>();
        var casters = new Dictionary<ShadowQuality, int>();
        for (int round = 0; round < rounds; round++)
        {
            foreach (var mode in modes)
            {
                world.Rendering.Settings.Shadows = mode;
                for (int f = 0; f < 30; f++) host.RunFrame();
                var sw = Stopwatch.StartNew();
                for (int f = 0; f < frames; f++) host.RunFrame();
                times[mode].Add(sw.Elapsed.TotalMilliseconds / frames);
                drawn[mode] = backend.LastShadows;
                casters[mode] = backend.LastShadowDrawCalls;
            }
        }
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "Shipped level '{0}' at the start, flashlight ahead, {1}x{2}, vsync off", scene, world.Input.ScreenWidth, world.Input.ScreenHeight));
        double off = Median(times[ShadowQuality.Off]);
        foreach (var mode in modes)
        {
            double ms = Median(times[mode]);
            Console.WriteLine(string.Format(inv, "  shadows {0,-4} (drawn {1,-4}): {2,7:F2} ms/frame  {3,6:F1} fps  {4,4} shadow draws  {5,5:P0} of off   (rounds: {6})",
                mode, drawn[mode], ms, 1000 / ms, casters[mode], off / ms, string.Join(", ", times[mode].Select(v => v.ToString("F2", inv)))));
        }
        double low = off / Median(times[ShadowQuality.Low]);
        Console.WriteLine(string.Format(inv, "  low against off: {0:P0} of the frame rate (goal at least {1:P0}): {2}", low, Goal, low >= Goal ? "met" : "NOT met"));
        return 0;
    }

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
