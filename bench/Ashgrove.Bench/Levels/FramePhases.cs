using System.Diagnostics;
using System.Globalization;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Bench.Levels;

/// <summary>
/// Where a frame's time goes ("levels --phases"): every system's moments, every behaviour type's
/// updates and the label pass, timed back to back and paced at 120 frames a second in the same run,
/// printed as microseconds a frame with the growth when paced. A moment that grows much more than
/// the others touches much memory that the pause between frames has taken out of the caches.
/// </summary>
internal sealed class FramePhases : World.IFrameProbe
{
    private readonly Dictionary<(Type Who, string Moment), long> ticks = new();
    private readonly Dictionary<(Type Who, string Moment), long> calls = new();

    public void Took(object who, string moment, long start)
    {
        long now = Stopwatch.GetTimestamp();
        var key = (who.GetType(), moment);
        ticks[key] = ticks.GetValueOrDefault(key) + (now - start);
        calls[key] = calls.GetValueOrDefault(key) + 1;
    }

    /// <summary>Times the frames of <paramref name="run"/> both ways and prints the breakdown.</summary>
    public static void Print(LevelRun run, World world, int frames)
    {
        var backToBack = Collect(run, world, frames, paced: false);
        var paced = Collect(run, world, frames, paced: true);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine("Frame breakdown (" + frames + " frames each; us a frame, back to back and paced at 120 a second):");
        Console.WriteLine(string.Format(inv, "  {0,-56} {1,10} {2,10} {3,8} {4,8}", "moment", "b2b us", "paced us", "growth", "calls"));
        var keys = backToBack.Phases.Keys.Union(paced.Phases.Keys)
            .OrderByDescending(k => paced.Phases.GetValueOrDefault(k)).ToList();
        double sumB = 0, sumP = 0;
        foreach (var k in keys)
        {
            double b = backToBack.Phases.GetValueOrDefault(k), p = paced.Phases.GetValueOrDefault(k);
            sumB += b;
            sumP += p;
            if (p < 0.2 && b < 0.2) continue;
            Console.WriteLine(string.Format(inv, "  {0,-56} {1,10:F1} {2,10:F1} {3,7:F1}x {4,8:F1}", k.Who.Name + "." + k.Moment, b, p, b > 0 ? p / b : 0, paced.Calls.GetValueOrDefault(k)));
        }
        Console.WriteLine(string.Format(inv, "  {0,-56} {1,10:F1} {2,10:F1} {3,7:F1}x", "(all moments above)", sumB, sumP, sumB > 0 ? sumP / sumB : 0));
        Console.WriteLine(string.Format(inv, "  {0,-56} {1,10:F1} {2,10:F1} {3,7:F1}x", "(the whole frame, mean)", backToBack.Frame, paced.Frame, paced.Frame / backToBack.Frame));
    }

    private static (Dictionary<(Type Who, string Moment), double> Phases, double Frame, Dictionary<(Type Who, string Moment), double> Calls) Collect(LevelRun run, World world, int frames, bool paced)
    {
        var probe = new FramePhases();
        world.Probe = probe;
        var figures = run.Measure(frames, paced);
        world.Probe = null;
        double perFrame = 1e6 / Stopwatch.Frequency / frames;
        return (probe.ticks.ToDictionary(p => p.Key, p => p.Value * perFrame), figures.Mean, probe.calls.ToDictionary(p => p.Key, p => p.Value / (double)frames));
    }
}
