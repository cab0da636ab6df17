using System.Diagnostics;
using System.Globalization;
using Ashgrove.Game;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Navigation;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Bench.Monkey;

/// <summary>
/// "monkey [SEED] [FRAMES] [LEVEL]": the monkey player on the shipped game, headless, a million
/// frames unless told otherwise, from the level given (the beach by default) wherever its play
/// leads. Prints the monkey's report (frames, levels visited, exception lines, peak memory, stuck
/// states) and what a frame cost, as a ratio of an 8.33 ms frame. Exit code 1 when the report is
/// not clean. "--moments" (anywhere after "monkey") adds where the run allocated, moment by moment
/// (<see cref="MomentTally"/>; the frame costs are then the probe's too).
/// </summary>
public static class MonkeyBench
{
    private const double FrameBudgetMicroseconds = 8333.3;

    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        var tally = args.Contains("--moments") ? new MomentTally() : null;
        args = args.Where(a => a != "--moments").ToArray();
        int seed = args.Length > 0 ? int.Parse(args[0], inv) : 1;
        long frames = args.Length > 1 ? long.Parse(args[1], inv) : 1_000_000;
        string level = args.Length > 2 ? args[2] : "agr_beach";

        var dir = Directory.CreateTempSubdirectory("ashgrove-monkey-bench-").FullName;
        try
        {
            using var host = new HeadlessHost(seed, 1f / 60f, Path.Combine(dir, "ashgrove.log"));
            var world = host.World;
            world.Store = KeyValueStore.Open(Path.Combine(dir, "ashgrove.db"), world.Logger);
            world.Navigation.Cache = new NavMeshCache(Path.Combine(dir, "cache"));
            var monkey = world.AddSystem(new Platform.Hosting.Monkey(seed, new MonkeyGuide()));
            if (!GameSetup.Install(world, GameContent.CreateContext(null), GameRunKind.Scripted, level))
            {
                Console.Error.WriteLine("the game did not start");
                return 1;
            }

            // Frame costs are sampled (every 16th frame) so that a million frames keep a small list.
            var samples = new List<double>((int)Math.Min(frames / 16 + 1, 1 << 20));
            var clock = Stopwatch.StartNew();
            var frameClock = new Stopwatch();
            world.Probe = tally;
            tally?.Begin();
            for (long f = 0; f < frames && !host.ShouldStop; f++)
            {
                bool sample = (f & 15) == 0;
                if (sample) frameClock.Restart();
                host.RunFrame();
                tally?.EndFrame();
                if (sample) samples.Add(frameClock.Elapsed.TotalMicroseconds);
            }
            clock.Stop();
            world.Probe = null;
            foreach (var line in monkey.Report()) Console.WriteLine(line);
            tally?.Print();
            samples.Sort();
            double median = samples.Count > 0 ? samples[samples.Count / 2] : 0;
            double p99 = samples.Count > 0 ? samples[Math.Min(samples.Count - 1, (int)(samples.Count * 0.99))] : 0;
            double mean = monkey.Frames > 0 ? clock.Elapsed.TotalMicroseconds / monkey.Frames : 0;
            Console.WriteLine(string.Create(inv, $"Monkey bench: {monkey.Frames} frames in {clock.Elapsed.TotalSeconds:0.0} s; frame cost mean {mean:0} us, median {median:0} us, 99th percentile {p99:0} us"));
            Console.WriteLine(string.Create(inv, $"Monkey bench: median frame / 8.33 ms frame = {median / FrameBudgetMicroseconds:0.0000}, 99th percentile / 8.33 ms frame = {p99 / FrameBudgetMicroseconds:0.0000}"));
            return monkey.Clean ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
