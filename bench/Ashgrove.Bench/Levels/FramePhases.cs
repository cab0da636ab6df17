using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Bench.Levels;

/// <summary>
/// Where a frame's time goes ("levels --phases"): every system's moments, every behaviour type's
/// updates and the label pass, timed back to back and paced at 120 frames a second in the same run,
/// printed as microseconds a frame with the growth when paced. Frames without a physics step (most
/// of them at 120 a second, so the median is one of those) are shown apart from frames with one.
/// A moment that grows much more than the others touches much memory (data or code) that the pause
/// between frames has taken out of the caches.
/// </summary>
internal sealed class FramePhases : World.IFrameProbe
{
    private sealed class Entry
    {
        public Type Who = null!;
        public string Moment = "";
        public long FrameTicks, FrameCalls;
        public long PlainTicks, PlainCalls, SteppedTicks, SteppedCalls;
    }

    // Moments are named by literals: their identity is their name, which keeps the probe cheap.
    private sealed class KeyComparer : IEqualityComparer<(Type, string)>
    {
        public bool Equals((Type, string) a, (Type, string) b) => ReferenceEquals(a.Item1, b.Item1) && ReferenceEquals(a.Item2, b.Item2);
        public int GetHashCode((Type, string) k) => RuntimeHelpers.GetHashCode(k.Item1) * 31 + RuntimeHelpers.GetHashCode(k.Item2);
    }

    private readonly Dictionary<(Type, string), Entry> entries = new(new KeyComparer());
    private readonly List<Entry> touched = new();
    private readonly List<double> plainFrames = new(), steppedFrames = new();
    private long plainAttributed, steppedAttributed;
    private bool frameStepped;

    public void Took(object who, string moment, long start)
    {
        long now = Stopwatch.GetTimestamp();
        var type = who.GetType();
        if (!entries.TryGetValue((type, moment), out var e)) entries[(type, moment)] = e = new Entry { Who = type, Moment = moment };
        if (e.FrameCalls == 0) touched.Add(e);
        e.FrameTicks += now - start;
        e.FrameCalls++;
        if (ReferenceEquals(moment, "FixedStep")) frameStepped = true;
    }

    private void EndFrame(double microseconds)
    {
        foreach (var e in touched)
        {
            if (frameStepped) { e.SteppedTicks += e.FrameTicks; e.SteppedCalls += e.FrameCalls; steppedAttributed += e.FrameTicks; }
            else { e.PlainTicks += e.FrameTicks; e.PlainCalls += e.FrameCalls; plainAttributed += e.FrameTicks; }
            e.FrameTicks = e.FrameCalls = 0;
        }
        touched.Clear();
        (frameStepped ? steppedFrames : plainFrames).Add(microseconds);
        frameStepped = false;
    }

    private static readonly double TickMicroseconds = 1e6 / Stopwatch.Frequency;

    private readonly record struct Figures(double Plain, double Stepped, double PlainCalls);

    private Figures Of((Type, string) key) => entries.TryGetValue(key, out var e)
        ? new Figures(PerFrame(e.PlainTicks, plainFrames), PerFrame(e.SteppedTicks, steppedFrames), plainFrames.Count == 0 ? 0 : e.PlainCalls / (double)plainFrames.Count)
        : default;

    private static double PerFrame(long ticks, List<double> frames) => frames.Count == 0 ? 0 : ticks * TickMicroseconds / frames.Count;

    private static double Median(List<double> frames) => frames.Count == 0 ? 0 : frames.Order().ElementAt(frames.Count / 2);

    private static double Outside(List<double> frames, long attributed) => frames.Count == 0 ? 0 : frames.Average() - PerFrame(attributed, frames);

    /// <summary>Times the frames of <paramref name="run"/> both ways and prints the breakdown.</summary>
    public static void Print(LevelRun run, World world, int frames, string what = "a chasing frame")
    {
        var b2b = new FramePhases();
        world.Probe = b2b;
        run.Measure(frames, paced: false, b2b.EndFrame);
        var paced = new FramePhases();
        world.Probe = paced;
        run.Measure(frames, paced: true, paced.EndFrame);
        world.Probe = null;

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine("Where " + what + "'s time goes (" + frames + " frames each way, us a frame): first the frames without a physics step ("
            + paced.plainFrames.Count + " of the paced ones), then the frames with one.");
        Console.WriteLine(string.Format(inv, "  {0,-48} {1,9} {2,9} {3,7} {4,6} {5,11} {6,11}", "moment", "b2b", "paced", "growth", "calls", "step b2b", "step paced"));
        string Row(string what, double b, double p, double calls, double sb, double sp) => string.Format(inv, "  {0,-48} {1,9:F1} {2,9:F1} {3,6:F1}x {4,6:F1} {5,11:F1} {6,11:F1}",
            what, b, p, b > 0 ? p / b : 0, calls, sb, sp);
        var keys = b2b.entries.Keys.Union(paced.entries.Keys, new KeyComparer())
            .OrderByDescending(k => paced.Of(k).Plain).ThenByDescending(k => paced.Of(k).Stepped).ToList();
        foreach (var k in keys)
        {
            var b = b2b.Of(k);
            var p = paced.Of(k);
            if (p.Plain < 0.3 && b.Plain < 0.3 && p.Stepped < 0.3 && b.Stepped < 0.3) continue;
            Console.WriteLine(Row(k.Item1.Name + "." + k.Item2, b.Plain, p.Plain, p.PlainCalls, b.Stepped, p.Stepped));
        }
        Console.WriteLine(Row("(every moment, those under 0.3 us too)", PerFrame(b2b.plainAttributed, b2b.plainFrames), PerFrame(paced.plainAttributed, paced.plainFrames), 0,
            PerFrame(b2b.steppedAttributed, b2b.steppedFrames), PerFrame(paced.steppedAttributed, paced.steppedFrames)));
        Console.WriteLine(Row("(outside the moments: host, loops, the probe)", Outside(b2b.plainFrames, b2b.plainAttributed), Outside(paced.plainFrames, paced.plainAttributed), 0,
            Outside(b2b.steppedFrames, b2b.steppedAttributed), Outside(paced.steppedFrames, paced.steppedAttributed)));
        Console.WriteLine(Row("(the whole frame with the probe, median)", Median(b2b.plainFrames), Median(paced.plainFrames), 0, Median(b2b.steppedFrames), Median(paced.steppedFrames)));
    }
}
