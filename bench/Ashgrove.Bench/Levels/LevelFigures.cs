using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ashgrove.Game;
using Ashgrove.Game.Enemies;
using Ashgrove.Game.Shell;
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Navigation;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Bench.Levels;

/// <summary>
/// Figures per shipped level, printed as one table: the headless frame (median and 99th
/// percentile, standing and with every enemy chasing), the bytes a steady frame allocates, the same
/// frame paced at 120 frames a second, and the heaviest level with 20 enemies chasing. Each goal is
/// printed as a ratio (at most 1 meets it) and a goal not met says so.
///
///     dotnet run --project bench/Ashgrove.Bench -c Release -- levels [--frames N] [--level NAME] [--draw]
///
/// --level NAME measures one level, or one of the practice scenes (test_grounds, monster_lineup).
/// --draw adds the drawn frame time of each level at 1280x720 merged and not merged (run it under a
/// virtual X server: xvfb-run -a -s "-screen 0 1280x720x24"). The load-time columns are filled by
/// <see cref="LoadTimes"/> when the load bench provides it: headless loads, or with --draw the loads
/// in the window (Content/WindowLoads.cs: request to the level fully uploaded, a fresh process each).
/// --types lists the allocation samples by type and the frames that allocated, moment by moment
/// (<see cref="AllocationMoments"/>; the frame times are then the probe's too), --spin-pace waits out paced frames by spinning
/// rather than sleeping, --phases prints where the time of a chasing frame goes (and of the frame with 20 enemies), back to back and
/// paced (<see cref="FramePhases"/>). Under the paced goal a line gives the machine's own paced
/// factor (<see cref="MachinePace"/>), measured after every level's frames so that it changes none
/// of their figures.
/// </summary>
public static class LevelFigures
{
    /// <summary>The frame budget at 120 frames a second, in microseconds.</summary>
    public const double FrameBudgetMicroseconds = 8333.3;

    /// <summary>The headless frame goal: 1% of the 120 fps frame.</summary>
    public const double FrameGoalMicroseconds = FrameBudgetMicroseconds / 100;

    /// <summary>
    /// The load bench's figures for a level (warm and cold load, milliseconds), when it is linked in;
    /// null leaves the load columns at "-".
    /// </summary>
    public static Func<string, (double WarmMs, double ColdMs)?>? LoadTimes { get; set; }

    /// <summary>The drawn frame columns (merged and not merged, milliseconds), set by <c>--draw</c>.</summary>
    internal static Func<string, (double MergedMs, double SingleMs)?>? DrawTimes { get; set; }

    public static int Run(string[] args)
    {
        int frames = BenchArgs.Int(args, "--frames", 1000);
        string? only = BenchArgs.Text(args, "--level");
        if (args.Contains("--draw")) DrawTimes = DrawnFrames.Measure;
        if (args.Contains("--types")) types = new AllocationTypes();
        LevelRun.spinPace = args.Contains("--spin-pace");
        phases = args.Contains("--phases");
        pairFrames = args.Contains("--pair") ? BenchArgs.Int(args, "--pair", 200) : 0;
        GameContent.Install();
        var levels = ReadLevels("strLevels:");
        // A practice scene is measured when asked for by name (the table is of the shipped levels).
        if (only != null) levels = levels.Concat(ReadLevels("strPracticeScenes:")).Where(l => l == only).Distinct().ToArray();
        if (levels.Length == 0)
        {
            Console.Error.WriteLine("No level to measure" + (only != null ? ": '" + only + "' is not a level" : ""));
            return 1;
        }

        var rows = new List<Row>();
        foreach (var level in levels)
        {
            var row = MeasureLevel(level, frames);
            if (row != null) rows.Add(row);
        }
        if (pairFrames > 0) return 0;
        if (rows.Count == 0) return 1;
        // The machine's own factor, after every level's frames so that it changes none of them.
        var heaviest = rows.OrderByDescending(r => r.Chasing.Median).First();
        var inOrder = MachinePace.Measure(heaviest.Chasing.Median, Math.Min(frames, 600), scattered: false);
        var scattered = MachinePace.Measure(heaviest.Chasing.Median, Math.Min(frames, 600), scattered: true);
        Print(rows, frames, inOrder, scattered);
        return 0;
    }

    private static string[] ReadLevels(string list)
    {
        var content = GameContent.CreateContext(null);
        var file = Path.Combine(content.Root, "data", "Ashgrove_Levels.yaml");
        foreach (var line in File.ReadAllLines(file))
        {
            var t = line.Trim();
            if (!t.StartsWith(list, StringComparison.Ordinal)) continue;
            int open = t.IndexOf('['), close = t.IndexOf(']');
            return t[(open + 1)..close].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        }
        return [];
    }

    internal sealed class Row
    {
        public string Level = "";
        public int Enemies;
        public Figures Standing, Chasing, Paced, Crowd;
        public int Chasers, CrowdChasers;
        public (double WarmMs, double ColdMs)? Load;
        public (double MergedMs, double SingleMs)? Draw;
    }

    internal readonly record struct Figures(double Median, double P99, double BytesPerFrame, long Collections);

    private static AllocationTypes? types;
    private static bool phases;

    /// <summary>With --pair (started by the "pair" bench): frames a turn, the figures taken in turns with another build.</summary>
    private static int pairFrames;

    private static void PrintTypes(string what)
    {
        if (types == null) return;
        var list = types.End();
        Console.WriteLine("  allocation samples, " + what + ":");
        foreach (var (name, bytes) in list.Take(25)) Console.WriteLine("    " + bytes.ToString(CultureInfo.InvariantCulture).PadLeft(10) + "  " + name);
    }

    /// <summary>Back-to-back frames; with --types also which of them allocated, and where (the probe costs some time then).</summary>
    private static Figures Counted(LevelRun run, int frames, string what)
    {
        if (types == null) return run.Measure(frames, paced: false);
        var moments = new AllocationMoments();
        run.World.Probe = moments;
        var figures = run.Measure(frames, paced: false, moments.EndFrame, moments.Begin);
        run.World.Probe = null;
        figures = figures with { BytesPerFrame = figures.BytesPerFrame - moments.OwnBytes / (double)frames };
        PrintTypes(what);
        moments.Print(what);
        return figures;
    }

    private static Row? MeasureLevel(string level, int frames)
    {
        var row = new Row { Level = level };
        using (var run = LevelRun.Start(level))
        {
            if (run == null) return null;
            row.Enemies = run.Enemies.Count;
            run.WarmUp(3);
            types?.Begin();
            row.Standing = Counted(run, frames, level + " standing");
            run.BeginChase();
            // The first chase of the run is warm-up too (the first touches, paths and clips of it).
            run.WarmUp(1);
            row.Chasing = Counted(run, frames, level + " chasing");
            row.Chasers = run.Chasing();
            row.Paced = run.Measure(Math.Min(frames, 600), paced: true);
            if (phases) FramePhases.Print(run, run.World, Math.Min(frames, 600));
            run.AddEnemies(20);
            run.BeginChase();
            // The copies are new: like the level's own enemies before the first figures, they are
            // warmed up (each state, clip and sequence used once) before their frames are counted.
            run.WarmUp(1);
            types?.Begin();
            row.Crowd = Counted(run, frames, level + " 20 chasing");
            row.CrowdChasers = run.Chasing();
            if (pairFrames > 0)
            {
                PairedFrames.Serve(run, pairFrames);
                return null;
            }
            if (phases && run.Enemies.Count > 0) FramePhases.Print(run, run.World, Math.Min(frames, 600), "a frame with " + run.Enemies.Count.ToString(CultureInfo.InvariantCulture) + " enemies chasing");
        }
        row.Load = LoadTimes?.Invoke(level);
        row.Draw = DrawTimes?.Invoke(level);
        return row;
    }

    private static void Print(List<Row> rows, int frames, MachinePace.Figures inOrder, MachinePace.Figures scattered)
    {
        var inv = CultureInfo.InvariantCulture;
        string F(double v) => v.ToString("F1", inv);
        // Bytes a frame: 0 only when nothing at all was allocated (a few bytes over a thousand frames show as 0.01).
        string B(double v) => v == 0 ? "0" : v.ToString("F2", inv);
        Console.WriteLine();
        Console.WriteLine("Headless frames of each shipped level (" + frames + " frames each after a warm-up; us = microseconds, B = bytes a frame).");
        Console.WriteLine(string.Format(inv, "{0,-24} {1,15} {2,7} {3,16} {4,16} {5,8} {6,16} {7,16} {8,8} {9,14} {10,18}",
            "level", "load warm/cold", "enemies", "standing med/p99", "chasing med/p99", "chasers", "paced 120 med/p99", "20 chasing med/p99", "chasers", "bytes st/ch/20", "drawn merged/not"));
        foreach (var r in rows)
        {
            string load = r.Load is { } l ? F(l.WarmMs) + "/" + F(l.ColdMs) + " ms" : "-";
            string draw = r.Draw is { } d ? d.MergedMs.ToString("F2", inv) + "/" + d.SingleMs.ToString("F2", inv) + " ms" : "-";
            Console.WriteLine(string.Format(inv, "{0,-24} {1,15} {2,7} {3,16} {4,16} {5,8} {6,16} {7,16} {8,8} {9,14} {10,18}",
                r.Level, load, r.Enemies, F(r.Standing.Median) + "/" + F(r.Standing.P99), F(r.Chasing.Median) + "/" + F(r.Chasing.P99), r.Chasers,
                F(r.Paced.Median) + "/" + F(r.Paced.P99), F(r.Crowd.Median) + "/" + F(r.Crowd.P99), r.CrowdChasers,
                B(r.Standing.BytesPerFrame) + "/" + B(r.Chasing.BytesPerFrame) + "/" + B(r.Crowd.BytesPerFrame), draw));
        }

        long collections = rows.Sum(r => r.Standing.Collections + r.Chasing.Collections + r.Paced.Collections + r.Crowd.Collections);
        Console.WriteLine("Collections of the young generation during all measured frames: " + collections.ToString(inv)
            + (LevelRun.spinPace ? "; paced frames waited by spinning" : "; paced frames waited by sleeping (--spin-pace to spin)"));

        var heaviest = rows.OrderByDescending(r => r.Chasing.Median).First();
        Console.WriteLine();
        Console.WriteLine("Goals (ratio = figure / goal; at most 1 meets it):");
        Goal("headless frame, heaviest level (" + heaviest.Level + "), every enemy chasing, median", heaviest.Chasing.Median, FrameGoalMicroseconds, "us");
        Goal("the same paced at 120 frames a second, median", heaviest.Paced.Median, FrameGoalMicroseconds, "us");
        double missed = scattered.MissMicroseconds > 0 ? (heaviest.Paced.Median - heaviest.Chasing.Median) / scattered.MissMicroseconds : 0;
        Console.WriteLine(string.Format(inv, "    the machine, walks of about the same back-to-back cost: {0:F0} KB read in order {1:F1} -> {2:F1} us paced ({3:F1}x), {4:F0} KB of cache lines in random order {5:F1} -> {6:F1} us ({7:F1}x, {8:F0} ns a missed line)",
            inOrder.Bytes / 1024.0, inOrder.BackToBack, inOrder.Paced, inOrder.Factor,
            scattered.Bytes / 1024.0, scattered.BackToBack, scattered.Paced, scattered.Factor, scattered.MissMicroseconds * 1000));
        Console.WriteLine(string.Format(inv, "    this level's frame {0:F1}x: its {1:F0} us more when paced is what about {2:F0} missed cache lines ({3:F0} KB) cost here",
            heaviest.Paced.Median / heaviest.Chasing.Median, heaviest.Paced.Median - heaviest.Chasing.Median, missed, missed * 64 / 1024));
        Goal("the same with 20 enemies chasing, median", heaviest.Crowd.Median, FrameGoalMicroseconds, "us");
        double worstBytes = rows.Max(r => Math.Max(r.Standing.BytesPerFrame, Math.Max(r.Chasing.BytesPerFrame, r.Crowd.BytesPerFrame)));
        Console.WriteLine(string.Format(inv, "  {0,-78} {1,10} B   goal 0 B   {2}", "bytes a frame, worst level and case", F(worstBytes), worstBytes == 0 ? "met" : "NOT MET"));
        if (rows.All(r => r.Load == null))
        {
            Console.WriteLine("  load warm <= 300 ms, cold <= 1 s: not measured here (the load bench fills these columns through LevelFigures.LoadTimes)");
        }
        else
        {
            foreach (var r in rows.Where(r => r.Load != null))
            {
                Goal("warm load, " + r.Level, r.Load!.Value.WarmMs, 300, "ms");
                Goal("cold load, " + r.Level, r.Load!.Value.ColdMs, 1000, "ms");
            }
        }
        if (rows.All(r => r.Draw == null))
        {
            Console.WriteLine("  merged static geometry >= 2x the frames per second of unmerged: not measured (add --draw, under a display)");
        }
        else
        {
            foreach (var r in rows.Where(r => r.Draw != null))
            {
                double gain = r.Draw!.Value.SingleMs / r.Draw.Value.MergedMs;
                Console.WriteLine(string.Format(inv, "  {0,-78} {1,10:F2} x   goal 2 x   ratio {2:F2}  {3}", "merged fps / unmerged fps, " + r.Level, gain, 2 / gain, gain >= 2 ? "met" : "NOT MET"));
            }
        }
    }

    private static void Goal(string what, double value, double goal, string unit)
    {
        var inv = CultureInfo.InvariantCulture;
        double ratio = value / goal;
        Console.WriteLine(string.Format(inv, "  {0,-78} {1,10:F1} {2}  goal {3:F0} {2}  ratio {4:F2}  {5}", what, value, unit, goal, ratio, ratio <= 1 ? "met" : "NOT MET"));
    }


}

/// <summary>
/// A shipped level entered as with --scene on the headless host, with the shell and the player,
/// and a bench-only drive that keeps every enemy chasing: each stands a few units from the player,
/// facing them with a clear line, and is set back there before it comes close enough to lunge.
/// </summary>
internal sealed class LevelRun : IDisposable
{
    private readonly HeadlessHost host;
    private readonly GameObject player;
    private readonly List<(KV_Enemy_AI Enemy, Vector3 Post)> posts = new();

    /// <summary>Paced frames wait by spinning instead of sleeping (--spin-pace: to tell a sleeping core from a cold cache).</summary>
    internal static bool spinPace;

    public List<KV_Enemy_AI> Enemies { get; } = new();

    /// <summary>The level's world.</summary>
    public World World => host.World;

    private LevelRun(HeadlessHost host, GameObject player)
    {
        this.host = host;
        this.player = player;
        Enemies.AddRange(host.World.FindAll<KV_Enemy_AI>());
    }

    public static LevelRun? Start(string level)
    {
        var host = new HeadlessHost(frameTime: 1f / 120f);
        GameSetup.Install(host.World, GameContent.CreateContext(null), GameRunKind.Headless, level);
        GameObject? player = null;
        if (!host.RunUntil(() => (player = host.World.Find("Player")) != null && host.World.Scenes.ActiveSceneName == level && !host.World.Scenes.IsLoading, 60f))
        {
            Console.Error.WriteLine(level + ": the level did not start (no Player after 60 s of frames)");
            host.Dispose();
            return null;
        }
        host.Step(60);
        return new LevelRun(host, player!);
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs frames for at least <paramref name="seconds"/> of real time, so that the code measured is the optimised code and not its first compilation.</summary>
    public void WarmUp(double seconds)
    {
        var sw = Stopwatch.StartNew();
        do Step(60);
        while (sw.Elapsed.TotalSeconds < seconds);
    }

    private void Frame()
    {
        KeepChasing();
        host.RunFrame();
    }

    /// <summary>The time from one paced frame to the next (120 a second), in stopwatch ticks.</summary>
    internal static long Period => (long)(Stopwatch.Frequency / 120.0);

    /// <summary>Waits until the stopwatch reaches <paramref name="due"/>: sleeping to the last millisecond, then spinning (only spinning with --spin-pace).</summary>
    internal static void WaitUntil(long due)
    {
        while (!spinPace && Stopwatch.GetTimestamp() < due - Stopwatch.Frequency / 1000) Thread.Sleep(1);
        while (Stopwatch.GetTimestamp() < due) Thread.SpinWait(20);
    }

    /// <summary>Times <paramref name="frames"/> frames and counts what they allocate; paced frames wait out the rest of each 8.33 ms. <paramref name="afterFrame"/> gets each frame's time.</summary>
    public LevelFigures.Figures Measure(int frames, bool paced, Action<double>? afterFrame = null, Action? begin = null)
    {
        var times = new double[frames];
        int gen0 = GC.CollectionCount(0);
        begin?.Invoke();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long next = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            if (paced)
            {
                next += Period;
                WaitUntil(next);
            }
            long t0 = Stopwatch.GetTimestamp();
            Frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            afterFrame?.Invoke(times[i]);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int collections = GC.CollectionCount(0) - gen0;
        Array.Sort(times);
        return new LevelFigures.Figures(times[frames / 2], times[(int)(frames * 0.99)], bytes / (double)frames, collections);
    }

    /// <summary>Copies the level's first enemy until there are <paramref name="count"/>.</summary>
    public void AddEnemies(int count)
    {
        if (Enemies.Count == 0) return;
        host.World.MakeCurrent();
        var original = Enemies[0].GameObject;
        while (Enemies.Count < count)
        {
            var copy = host.World.Instantiate(original, original.Transform.Position, original.Transform.Rotation, original.Transform.Parent);
            copy.Name = original.Name + "_" + Enemies.Count.ToString(CultureInfo.InvariantCulture);
            Enemies.Add(copy.GetComponent<KV_Enemy_AI>()!);
        }
        host.Step(30);
    }

    /// <summary>Posts every enemy where it sees the player.</summary>
    public void BeginChase()
    {
        host.World.MakeCurrent();
        posts.Clear();
        var at = player.Transform.Position;
        int n = 0;
        foreach (var e in Enemies)
        {
            float radius = Math.Clamp(e.cDetect.fDetectRadius * 0.6f, e.cDetect.fAttackRadius + 1.5f, e.cDetect.fDetectRadius - 0.5f);
            Vector3? post = null;
            for (int k = 0; k < 24 && post == null; k++)
            {
                float a = (n * 0.61f + k * 0.2618f) % MathF.Tau;
                var p = at + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius;
                if (!host.World.Navigation.SamplePosition(p, 1f, NavAreaTable.AllAreas, out var hit)) continue;
                var from = hit.Position + Vector3.UnitY;
                var to = at + Vector3.UnitY * 0.8f - from;
                if (Ashgrove.Platform.Physics.Physics.Raycast(from, Vector3.Normalize(to), out var h, to.Length() + 1f, ~e.cDetect.lmEnemies) && h.Collider.GameObject == player)
                    post = hit.Position;
            }
            n++;
            if (post is { } spot) posts.Add((e, spot));
        }
        foreach (var (e, post) in posts) Place(e, post);
    }

    private void Place(KV_Enemy_AI e, Vector3 post)
    {
        var agent = e.GetComponent<NavMeshAgent>();
        if (agent != null) agent.Warp(post);
        else e.Transform.Position = post;
        var to = player.Transform.Position - post;
        e.Transform.Rotation = Rotations.LookRotation(new Vector3(to.X, 0, to.Z));
    }

    private void KeepChasing()
    {
        if (posts.Count == 0) return;
        var at = player.Transform.Position;
        foreach (var (e, post) in posts)
        {
            float near = e.cDetect.fAttackRadius + 0.75f;
            if (Vector3.DistanceSquared(e.Transform.Position, at) < near * near) Place(e, post);
        }
    }

    public int Chasing() => Enemies.Count(e => e.states == KV_Enemy_AI.eEnemyState.CHASE);

    public void Dispose() => host.Dispose();
}
