using System.Diagnostics;
using System.Globalization;
using Ashgrove.Game;
using Ashgrove.Platform.Desktop;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Bench.Levels;

/// <summary>
/// The drawn frame of a shipped level in a 1280x720 window, static geometry merged against not
/// merged. Each level is drawn by a child run of the bench ("draw-level NAME"), so that every level
/// gets a fresh window and graphics context.
/// </summary>
internal static class DrawnFrames
{
    private const string Prefix = "drawn-frame-ms ";

    /// <summary>Runs the child for <paramref name="level"/> and reads its figures (null when it could not draw).</summary>
    public static (double MergedMs, double SingleMs)? Measure(string level)
    {
        var exe = Environment.ProcessPath;
        var self = typeof(DrawnFrames).Assembly.Location;
        if (exe == null) return null;
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!Path.GetFileNameWithoutExtension(exe).StartsWith("Ashgrove.Bench", StringComparison.Ordinal)) info.ArgumentList.Add(self);
        info.ArgumentList.Add("draw-level");
        info.ArgumentList.Add(level);
        using var child = Process.Start(info);
        if (child == null) return null;
        var stderr = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        foreach (var line in output.Split('\n'))
        {
            if (!line.StartsWith(Prefix, StringComparison.Ordinal)) continue;
            var parts = line[Prefix.Length..].Trim().Split(' ');
            return (double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture));
        }
        Console.Error.WriteLine(level + ": not drawn: " + stderr.Result.Trim());
        return null;
    }

    /// <summary>The child: enters the level in a window and times frames in both modes, three rounds each.</summary>
    public static int Run(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("draw-level NAME"); return 2; }
        string level = args[0];
        if (!DisplayCheck.CanOpenWindow(out var problem))
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        GameContent.Install();
        var world = new World(new Ashgrove.Platform.Logging.Logger(), 12345);
        var backend = new DesktopBackend(new DesktopOptions { VSync = false, Resizable = false, Width = 1280, Height = 720, Title = "Ashgrove level draw bench" });
        using var host = new GameHost(world, backend);
        world.Time.VSyncCount = 0;
        GameSetup.Install(world, GameContent.CreateContext(null), GameRunKind.Headless, level);
        for (int i = 0; i < 3000 && (world.Find("Player") == null || world.Scenes.ActiveSceneName != level || world.Scenes.IsLoading); i++) host.RunFrame();
        if (world.Find("Player") == null)
        {
            Console.Error.WriteLine("the level did not start");
            return 1;
        }
        for (int i = 0; i < 60; i++) host.RunFrame();
        var merged = new List<double>();
        var single = new List<double>();
        for (int round = 0; round < 3; round++)
        {
            foreach (bool merge in new[] { true, false })
            {
                backend.MergeStatic = merge;
                for (int i = 0; i < 20; i++) host.RunFrame();
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < 120; i++) host.RunFrame();
                (merge ? merged : single).Add(sw.Elapsed.TotalMilliseconds / 120);
            }
        }
        merged.Sort();
        single.Sort();
        Console.WriteLine(Prefix + merged[1].ToString("F3", CultureInfo.InvariantCulture) + " " + single[1].ToString("F3", CultureInfo.InvariantCulture));
        return 0;
    }
}
