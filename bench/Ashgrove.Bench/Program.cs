using BenchmarkDotNet.Running;

namespace Ashgrove.Bench;

/// <summary>Runs the benchmarks; each prints its figures also as ratios.</summary>
public static class Program
{
    /// <summary>
    /// Entry point. "render" runs the window benchmark (a timed frame loop; see Rendering/RenderBench.cs);
    /// "monkey [SEED] [FRAMES] [LEVEL] [--moments]" a million frames of the monkey player (Monkey/MonkeyBench.cs);
    /// "loads" the level load figures (Content/LoadBench.cs); "winloads" the same in the window
    /// (Content/WindowLoads.cs); "startup" the time to the first frame
    /// (Content/StartupBench.cs); "levels" the figures of every shipped level (Levels/LevelFigures.cs);
    /// "pair --other DIR" the frame with 20 enemies of this build and another, in turns (Levels/PairedFrames.cs).
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "render") return Rendering.RenderBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "monkey") return Monkey.MonkeyBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "loads") return Content.LoadBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "startup") return Content.StartupBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "winloads") return Content.WindowLoads.Run(args[1..]);
        if (args.Length > 0 && args[0] == "window-load") return Content.WindowLoads.RunChild(args[1..]);
        if (args.Length > 0 && args[0] == "levels")
        {
            // With --draw the level is measured in the window, its loads too.
            Levels.LevelFigures.LoadTimes = args.Contains("--draw") ? Content.WindowLoads.Figures : Content.LoadBench.Figures;
            return Levels.LevelFigures.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "draw-level") return Levels.DrawnFrames.Run(args[1..]);
        if (args.Length > 0 && args[0] == "pair") return Levels.PairedFrames.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
