using System.Diagnostics;
using System.Globalization;
using Ashgrove.Game;
using Ashgrove.Game.Shell;
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Desktop;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Navigation;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Bench.Content;

/// <summary>
/// Level loads as a player meets them in the window: a child run of the bench ("window-load NAME")
/// opens the game's window at 1280x720 on the boot scene, shows the company screen, then loads the
/// level, goes back to the boot scene and loads it again. Each load is timed from the request until
/// the first frame that drew the level with nothing left to upload, and every frame on the way is
/// kept: the longest, the hand-over frame (the old scene replaced, the level's objects woken) and
/// the frames of the two seconds after (props settling into merged batches). The child runs under
/// a virtual X server (xvfb-run) unless a display is already there.
///
///     dotnet run --project bench/Ashgrove.Bench -c Release -- winloads [--level NAME] [--rounds N] [--detail]
///
/// Two children per round: the first over an empty cache folder (cold: the first start after
/// installing, the compiler's start-up included), the second over the folder the first filled (cold
/// with the cache: every later game start). Warm is the second load in the same child; after it the
/// child loads the level again from inside it (continue: death and continue reload the level) and
/// then goes back to the menu, each timed the same way. --detail
/// prints the frames of each load (update and draw milliseconds, the methods the compiler made on
/// the main thread in that frame and its time, uploads left waiting; for the hand-over frame, what
/// the hand-over itself took of its update and the walkable mesh's part of that; the collections
/// that fell in the frame, from any thread, and how long they held the program).
/// The goals are those of the headless loads: cold at most 1 s, warm at most 300 ms, no frame
/// longer than 50 ms. A software-drawn frame under the virtual display costs tens of milliseconds
/// on its own, so the steady frame of the level after its load is printed beside the longest.
/// </summary>
public static class WindowLoads
{
    private const string Prefix = "window-load ";

    /// <summary>One load as measured in the window (milliseconds).</summary>
    public readonly record struct Figure(double TotalMs, double LongestMs, double HandOverMs, double AfterMs, double SteadyMs, int Frames);

    /// <summary>The figures of one child: its first load of the level, the warm one after, the level loaded again from inside it, and the menu after it.</summary>
    public readonly record struct Child(Figure First, Figure Warm, Figure Continue, Figure Menu);

    public static int Run(string[] args)
    {
        int rounds = Math.Max(1, BenchArgs.Int(args, "--rounds", 1));
        string? only = BenchArgs.Text(args, "--level");
        bool detail = args.Contains("--detail");
        var content = GameContent.CreateContext(null);
        var levels = content.SceneNames().Where(n => n != ContentContext.BootSceneName && (only == null || n == only)).ToList();
        if (levels.Count == 0)
        {
            Console.Error.WriteLine("No level to load" + (only != null ? ": '" + only + "' is not a scene" : ""));
            return 1;
        }
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "Level loads in the window (1280x720), {0} rounds (median); goals: cold {1} ms, warm {2} ms, longest frame {3} ms", rounds, LoadBench.ColdGoalMs, LoadBench.WarmGoalMs, LoadBench.FrameGoalMs));
        Console.WriteLine("  total = request to the first frame with the level fully uploaded; longest = longest frame of the load; hand-over = the frame the level came into place;");
        Console.WriteLine("  after = longest frame of the 2 s after the load; steady = the level's median drawn frame after it;");
        Console.WriteLine("  continue = the level loaded again from inside it (death and continue), menu = back to the menu from it (both against the warm goal)");
        Console.WriteLine(string.Format(inv, "{0,-24} {1,-10} {2,16} {3,16} {4,12} {5,10} {6,10} {7,7}", "level", "load", "total (of goal)", "longest (of 50)", "hand-over", "after", "steady", "frames"));
        int failures = 0;
        foreach (var level in levels)
        {
            var cold = new List<Figure>();
            var cached = new List<Figure>();
            var warm = new List<Figure>();
            var again = new List<Figure>();
            var menu = new List<Figure>();
            for (int r = 0; r < rounds; r++)
            {
                string cache = Path.Combine(Path.GetTempPath(), "ashgrove-winloads-" + Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(cache);
                try
                {
                    var first = Measure(level, cache, detail);
                    var second = first == null ? null : Measure(level, cache, detail);
                    if (first == null || second == null) { failures++; break; }
                    cold.Add(first.Value.First);
                    cached.Add(second.Value.First);
                    foreach (var c in new[] { first.Value, second.Value })
                    {
                        warm.Add(c.Warm);
                        again.Add(c.Continue);
                        menu.Add(c.Menu);
                    }
                }
                finally
                {
                    try { Directory.Delete(cache, true); }
                    catch (IOException) { }
                }
            }
            if (cold.Count == 0) continue;
            Row(level, "cold", Median(cold), LoadBench.ColdGoalMs);
            Row("", "cold+cache", Median(cached), LoadBench.ColdGoalMs);
            Row("", "warm", Median(warm), LoadBench.WarmGoalMs);
            Row("", "continue", Median(again), LoadBench.WarmGoalMs);
            Row("", "menu", Median(menu), LoadBench.WarmGoalMs);
        }
        Console.WriteLine("Ratios are the figure over the goal: 1.00x or less meets it.");
        return failures == 0 ? 0 : 1;
    }

    private static void Row(string level, string kind, Figure f, double goal)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "{0,-24} {1,-10} {2,16} {3,16} {4,12:F1} {5,10:F1} {6,10:F1} {7,7}", level, kind,
            f.TotalMs.ToString("F0", inv) + " (" + (f.TotalMs / goal).ToString("F2", inv) + "x)",
            f.LongestMs.ToString("F1", inv) + " (" + (f.LongestMs / LoadBench.FrameGoalMs).ToString("F2", inv) + "x)",
            f.HandOverMs, f.AfterMs, f.SteadyMs, f.Frames));
    }

    /// <summary>
    /// The level's loads in the window for the level figures table: warm and cold over an empty cache
    /// (milliseconds), each from one child; null when no window could be had.
    /// </summary>
    public static (double WarmMs, double ColdMs)? Figures(string level)
    {
        string cache = Path.Combine(Path.GetTempPath(), "ashgrove-winloads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(cache);
        try
        {
            return Measure(level, cache, false) is { } c ? (c.Warm.TotalMs, c.First.TotalMs) : null;
        }
        finally
        {
            try { Directory.Delete(cache, true); }
            catch (IOException) { }
        }
    }

    /// <summary>Runs one child over <paramref name="cache"/> and reads its two loads (null when it could not run).</summary>
    public static Child? Measure(string level, string cache, bool detail)
    {
        // A virtual display taken by another run at the same moment: try again.
        for (int attempt = 0; ; attempt++)
        {
            var child = MeasureOnce(level, cache, detail, out bool noWindow);
            if (child != null || !noWindow || attempt >= 3) return child;
        }
    }

    private static Child? MeasureOnce(string level, string cache, bool detail, out bool noWindow)
    {
        noWindow = false;
        var exe = Environment.ProcessPath;
        if (exe == null) return null;
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var info = new ProcessStartInfo(display ? exe : "xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!display)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", exe }) info.ArgumentList.Add(a);
        }
        // Through the dotnet host the child needs the bench assembly named (see DrawnFrames).
        if (Path.GetFileName(exe).StartsWith("dotnet", StringComparison.Ordinal)) info.ArgumentList.Add(typeof(WindowLoads).Assembly.Location);
        foreach (var a in new[] { "window-load", level, "--cache", cache }) info.ArgumentList.Add(a);
        if (detail) info.ArgumentList.Add("--detail");
        using var child = Process.Start(info);
        if (child == null) return null;
        var stderr = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        Figure? first = null, warm = null, again = null, menu = null;
        foreach (var line in output.Split('\n'))
        {
            if (detail && line.StartsWith("  ", StringComparison.Ordinal)) Console.WriteLine(line);
            if (!line.StartsWith(Prefix, StringComparison.Ordinal)) continue;
            var p = line[Prefix.Length..].Trim().Split(' ');
            double D(int i) => double.Parse(p[i], CultureInfo.InvariantCulture);
            var f = new Figure(D(1), D(2), D(3), D(4), D(5), int.Parse(p[6], CultureInfo.InvariantCulture));
            switch (p[0])
            {
                case "first": first = f; break;
                case "warm": warm = f; break;
                case "continue": again = f; break;
                default: menu = f; break;
            }
        }
        if (first != null && warm != null && again != null && menu != null) return new Child(first.Value, warm.Value, again.Value, menu.Value);
        noWindow = (stderr.Result + output).Contains("No window", StringComparison.Ordinal);
        if (noWindow) return null;
        Console.Error.WriteLine(level + ": no window loads (exit " + child.ExitCode.ToString(CultureInfo.InvariantCulture) + "): " + stderr.Result.Trim() + " " + output.Trim());
        return null;
    }

    /// <summary>The child: the game's window on the boot scene, the level loaded, the boot scene, the level again, the level from inside it, the menu.</summary>
    public static int RunChild(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("window-load NAME [--cache DIR] [--detail]"); return 2; }
        string level = args[0];
        string? cache = BenchArgs.Text(args, "--cache");
        bool detail = args.Contains("--detail");
        if (!DisplayCheck.CanOpenWindow(out var problem))
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        GameContent.Install();
        var world = new World(new Ashgrove.Platform.Logging.Logger((string?)null, toConsole: false), 12345);
        var backend = new DesktopBackend(new DesktopOptions { VSync = false, Resizable = false, Width = 1280, Height = 720, Title = "Ashgrove window load bench" });
        // As the program does once its window is open: the code compiled at run time is recorded in the cache folder.
        if (cache != null) CodeProfile.Start(cache);
        using var host = new GameHost(world, backend);
        var content = GameContent.CreateContext(null);
        content.Assets.MakesSmallerLevels = true;
        if (cache != null)
        {
            content.Assets.CacheFolder = cache;
            world.Navigation.Cache = new NavMeshCache(cache);
        }
        // A player's own run: loads do not wait, the loading screen keeps drawing.
        GameSetup.Install(world, content, GameRunKind.Played);
        // The company screen, as at a game start.
        for (int i = 0; i < 90; i++) host.RunFrame();
        var first = Load(host, backend, level, detail ? "first" : null);
        Load(host, backend, ContentContext.BootSceneName, null);
        var warm = Load(host, backend, level, detail ? "warm" : null);
        var again = warm == null ? null : Load(host, backend, level, detail ? "continue" : null);
        var menu = again == null ? null : Load(host, backend, UIMain.MenuSceneName, detail ? "menu" : null);
        if (first == null || warm == null || again == null || menu == null) return 1;
        Print("first", first.Value);
        Print("warm", warm.Value);
        Print("continue", again.Value);
        Print("menu", menu.Value);
        return 0;
    }

    private static void Print(string kind, Figure f)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(Prefix + kind + " " + string.Join(" ", new[] { f.TotalMs, f.LongestMs, f.HandOverMs, f.AfterMs, f.SteadyMs }.Select(v => v.ToString("F3", inv))) + " " + f.Frames.ToString(inv));
    }

    private static Figure? Load(GameHost host, DesktopBackend backend, string level, string? detail)
    {
        var world = host.World;
        var total = Stopwatch.StartNew();
        var op = world.Scenes.LoadSceneAsync(level);
        double longest = 0, handOver = 0, loadMs = -1;
        int frames = 0, after = 0;
        var settle = new List<double>();
        var inv = CultureInfo.InvariantCulture;
        // The load, then two seconds of frames (at the 120 frames a second the shell asks for).
        while (total.Elapsed.TotalSeconds < 120)
        {
            bool wasDone = op.IsDone;
            long jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(true);
            var jitTime = System.Runtime.JitInfo.GetCompilationTime(true);
            var paused = GC.GetTotalPauseDuration();
            int collections = GC.CollectionCount(0), older = GC.CollectionCount(1), oldest = GC.CollectionCount(2);
            long t0 = Stopwatch.GetTimestamp();
            float dt = backend.BeginFrame(world);
            world.Simulate(dt);
            long t1 = Stopwatch.GetTimestamp();
            backend.Draw(world);
            world.EndFrame();
            long t2 = Stopwatch.GetTimestamp();
            double ms = Stopwatch.GetElapsedTime(t0, t2).TotalMilliseconds;
            if (loadMs < 0)
            {
                frames++;
                longest = Math.Max(longest, ms);
                if (!wasDone && op.IsDone) handOver = ms;
                if (detail != null)
                    Console.WriteLine(string.Format(inv, "  {0} {1} frame {2,3}: {3,7:F1} ms (update {4,6:F1}, draw {5,6:F1}; compiler on this thread {6} methods, {7:F1} ms{10}){8}{9}", detail, level, frames, ms,
                        Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds,
                        System.Runtime.JitInfo.GetCompiledMethodCount(true) - jitMethods, (System.Runtime.JitInfo.GetCompilationTime(true) - jitTime).TotalMilliseconds,
                        !wasDone && op.IsDone ? string.Format(inv, " hand-over (itself {0:F1} ms, walkable mesh {1:F1} of it)", op.HandOverMilliseconds, op.HandOverNavigationMilliseconds) : "",
                        backend.UploadsWaiting > 0 ? ", " + backend.UploadsWaiting + " uploads waiting" : "",
                        GC.CollectionCount(0) > collections ? string.Format(inv, "; {0} collections ({2} of the middle generation, {3} of the whole heap) held the program {1:F1} ms", GC.CollectionCount(0) - collections, (GC.GetTotalPauseDuration() - paused).TotalMilliseconds, GC.CollectionCount(1) - older, GC.CollectionCount(2) - oldest) : ""));
                if (op.IsDone && backend.UploadsWaiting == 0) loadMs = total.Elapsed.TotalMilliseconds;
            }
            else
            {
                settle.Add(ms);
                if (detail != null && ms > 50)
                    Console.WriteLine(string.Format(inv, "  {0} {1} after frame {2,3}: {3,7:F1} ms (update {4,6:F1}, draw {5,6:F1})", detail, level, settle.Count, ms,
                        Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds));
                if (++after >= 240 || total.Elapsed.TotalMilliseconds > loadMs + 2000 && after >= 30) break;
            }
        }
        if (op.Failed || loadMs < 0)
        {
            Console.Error.WriteLine("the load of '" + level + "' " + (op.Failed ? "failed: " + op.Error : "did not end"));
            return null;
        }
        var sorted = settle.OrderBy(v => v).ToList();
        double steady = sorted.Count > 0 ? sorted[sorted.Count / 2] : 0;
        return new Figure(loadMs, longest, handOver, settle.Count > 0 ? settle.Max() : 0, steady, frames);
    }

    private static Figure Median(List<Figure> figures)
    {
        var sorted = figures.OrderBy(f => f.TotalMs).ToList();
        return sorted[sorted.Count / 2];
    }


}
