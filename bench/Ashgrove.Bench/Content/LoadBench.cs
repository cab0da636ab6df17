using System.Diagnostics;
using System.Globalization;
using Ashgrove.Game;
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Navigation;

namespace Ashgrove.Bench.Content;

/// <summary>
/// How long each shipped level takes to load, as a player meets it: the load is asked for, the
/// headless host runs frames (not waiting for the load, as a player's own run does) until the level
/// is in place, and the bench keeps the whole time and the longest frame.
///
///     dotnet run --project bench/Ashgrove.Bench -c Release -- loads [--rounds N] [--level NAME] [--parts]
///
/// (--parts prints each load's parts: reading and making assets, baking ahead, the hand-over, the
/// collections that fell in the load with the time the collector held the program, the processor
/// time of every thread over the load (against the wall time: how busy the cores were), and the
/// methods the runtime compiled in it with the time spent in its compiler.)
/// Three kinds of load per level: cold (a fresh asset library and an empty cache folder: the first
/// start after installing or after the content changed), cold with the cache (a fresh asset library
/// over the cache folder the first one filled: every later game start) and warm (the same level
/// again in the same run: a death and continue, a level change back). Each is the median of the
/// rounds; the goals are cold at most 1 s, warm at most 300 ms, no frame longer than 50 ms.
/// The first round is a throw-away one, so that the figures are not the compiler's start-up.
/// </summary>
public static class LoadBench
{
    public const double ColdGoalMs = 1000, WarmGoalMs = 300, FrameGoalMs = 50;

    private static bool ShowParts;

    public static int Run(string[] args)
    {
        ShowParts = args.Contains("--parts");
        int rounds = Math.Max(1, BenchArgs.Int(args, "--rounds", 3));
        string? only = BenchArgs.Text(args, "--level");
        var content = GameContent.CreateContext(null);
        var levels = content.SceneNames().Where(n => n != ContentContext.BootSceneName && (only == null || n == only)).ToList();
        if (levels.Count == 0)
        {
            Console.Error.WriteLine("No level to load" + (only != null ? ": '" + only + "' is not a scene" : ""));
            return 1;
        }
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "Level loads, {0} rounds (median), {1} worker threads; goals: cold {2} ms, warm {3} ms, longest frame {4} ms", rounds, Environment.ProcessorCount, ColdGoalMs, WarmGoalMs, FrameGoalMs));
        Console.WriteLine(string.Format(inv, "{0,-24} {1,22} {2,22} {3,22} {4,16}", "level", "cold ms (of goal)", "cold+cache (of goal)", "warm ms (of goal)", "longest frame"));
        // The first load in a process pays for the compiler too: a game start's real cold load.
        var start = Measure(levels[0]);
        Console.WriteLine(string.Format(inv, "first load in this process ({0}, as at a game start): cold {1}, cold+cache {2}", levels[0], Cell(start.Cold, ColdGoalMs), Cell(start.Cached, ColdGoalMs)));
        foreach (var level in levels)
        {
            var cold = new List<Figure>();
            var cached = new List<Figure>();
            var warm = new List<Figure>();
            for (int r = 0; r < rounds; r++)
            {
                var (c, k, w) = Measure(level);
                cold.Add(c);
                cached.Add(k);
                warm.Add(w);
            }
            double longest = cold.Concat(cached).Concat(warm).Max(f => f.LongestFrameMs);
            Console.WriteLine(string.Format(inv, "{0,-24} {1,22} {2,22} {3,22} {4,16}", level,
                Cell(Median(cold), ColdGoalMs), Cell(Median(cached), ColdGoalMs), Cell(Median(warm), WarmGoalMs),
                longest.ToString("F1", inv) + " (" + (longest / FrameGoalMs).ToString("F2", inv) + "x)"));
        }
        Console.WriteLine("Ratios are the time over the goal: 1.00x or less meets it.");
        return 0;
    }

    private readonly record struct Figure(double TotalMs, double LongestFrameMs, int Frames);

    /// <summary>
    /// A level's loads for the level figures table: warm, and cold over an empty cache (milliseconds),
    /// each the median of three rounds as in the loads table (a single round swings by half).
    /// </summary>
    public static (double WarmMs, double ColdMs)? Figures(string level)
    {
        var cold = new List<Figure>();
        var warm = new List<Figure>();
        for (int r = 0; r < 3; r++)
        {
            var (c, _, w) = Measure(level);
            cold.Add(c);
            warm.Add(w);
        }
        return (Median(warm).TotalMs, Median(cold).TotalMs);
    }

    /// <summary>One round of one level: cold, cold over the filled cache, then warm.</summary>
    private static (Figure Cold, Figure Cached, Figure Warm) Measure(string level)
    {
        string cache = Path.Combine(Path.GetTempPath(), "ashgrove-loads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(cache);
        try
        {
            var cold = LoadIn(level, cache, out var first);
            first.Dispose();
            var cached = LoadIn(level, cache, out var host);
            using (host)
            {
                // Warm: away to the boot scene (which keeps nothing of the level) and back.
                Load(host, ContentContext.BootSceneName);
                var warm = Load(host, level);
                return (cold, cached, warm);
            }
        }
        finally
        {
            try { Directory.Delete(cache, true); }
            catch (IOException) { }
        }
    }

    private static Figure LoadIn(string level, string cache, out HeadlessHost host)
    {
        host = new HeadlessHost();
        var content = GameContent.CreateContext(null);
        content.Assets.CacheFolder = cache;
        host.World.Navigation.Cache = new NavMeshCache(cache);
        GameContent.Attach(host.World, content);
        host.World.Scenes.WaitForLoads = false;
        host.World.Scenes.LoadScene(ContentContext.BootSceneName);
        return Load(host, level);
    }

    private static Figure Load(HeadlessHost host, string level)
    {
        int threads = ThreadPool.ThreadCount;
        long heap = GC.GetGCMemoryInfo().HeapSizeBytes;
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        var paused = GC.GetTotalPauseDuration();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(), compiledHere = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var compiling = System.Runtime.JitInfo.GetCompilationTime();
        var processor = Environment.CpuUsage.TotalTime;
        var total = Stopwatch.StartNew();
        var op = host.World.Scenes.LoadSceneAsync(level);
        double longest = 0;
        int frames = 0;
        var frame = new Stopwatch();
        while (!op.IsDone && total.Elapsed.TotalSeconds < 60)
        {
            frame.Restart();
            host.RunFrame();
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
            frames++;
        }
        if (op.Failed) throw new InvalidOperationException("the load of '" + level + "' failed: " + op.Error);
        if (ShowParts)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "    {0}: plan {1:F0} ms, navigation ahead {2:F0} ms, hand-over {3:F0} ms (navigation {4:F0} ms{5}), {6} frames; collections {7}/{8}/{9} (gen 0/1/2), paused {10:F0} ms; at the start {11} pool threads, heap {12:F0} MB; processor time {16:F0} ms; compiled {13} methods ({14} on the main thread), {15:F0} ms in the compiler", level, op.PlanMilliseconds, op.NavigationMilliseconds, op.HandOverMilliseconds, op.HandOverNavigationMilliseconds, op.BakedAtHandOver ? ", baked" : "", frames,
                GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2, (GC.GetTotalPauseDuration() - paused).TotalMilliseconds, threads, heap / 1048576.0,
                System.Runtime.JitInfo.GetCompiledMethodCount() - compiled, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - compiledHere, (System.Runtime.JitInfo.GetCompilationTime() - compiling).TotalMilliseconds, (Environment.CpuUsage.TotalTime - processor).TotalMilliseconds));
        return new Figure(total.Elapsed.TotalMilliseconds, longest, frames);
    }

    private static Figure Median(List<Figure> figures)
    {
        var sorted = figures.OrderBy(f => f.TotalMs).ToList();
        return sorted[sorted.Count / 2];
    }

    private static string Cell(Figure f, double goal)
        => f.TotalMs.ToString("F0", CultureInfo.InvariantCulture) + " (" + (f.TotalMs / goal).ToString("F2", CultureInfo.InvariantCulture) + "x)";


}
