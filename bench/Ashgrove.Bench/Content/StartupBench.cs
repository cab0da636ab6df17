using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Ashgrove.Bench.Content;

/// <summary>
/// How soon the game shows its window: launches the built program (Release) in a window under a
/// virtual X server, several times, and reads the lines it logs, "First frame drawn N ms after
/// launch" (the window, before the content is read) and "First game frame N ms after launch" (the
/// company screen). The goal is the first frame within 500 ms.
///
///     dotnet build src/Ashgrove -c Release
///     dotnet run --project bench/Ashgrove.Bench -c Release -- startup [--runs N] [--level NAME]
///
/// The first run starts with an empty cache folder (a first launch), the others over the folder it
/// filled.
///
/// Then the time to a level's first frame, as a start with --scene NAME meets it: the program runs
/// headless with --scene agr_beach (or --level NAME), reading "Level NAME in place N ms after
/// launch"; a first launch (an empty data folder, so an empty cache) and one over the folder it
/// filled, in each of the runs. That first figure is the one the cold load goal (1 s) is about.
/// </summary>
public static partial class StartupBench
{
    public const double FirstFrameGoalMs = 500;

    public static int Run(string[] args)
    {
        int runs = 5;
        int i = Array.IndexOf(args, "--runs");
        if (i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) runs = Math.Max(1, n);
        var program = FindProgram();
        if (program == null)
        {
            Console.Error.WriteLine("The program is not built: run dotnet build src/Ashgrove -c Release first");
            return 1;
        }
        string data = Path.Combine(Path.GetTempPath(), "ashgrove-startup-" + Guid.NewGuid().ToString("N"));
        var first = new List<double>();
        var game = new List<double>();
        var inv = CultureInfo.InvariantCulture;
        try
        {
            for (int r = 0; r < runs; r++)
            {
                var (f, g, output) = Launch(program, data);
                // A virtual display taken by another run at the same moment: try again.
                for (int retry = 0; f < 0 && retry < 3 && output.Contains("No window", StringComparison.Ordinal); retry++)
                    (f, g, output) = Launch(program, data);
                if (f < 0)
                {
                    Console.Error.WriteLine("Run " + (r + 1) + " logged no first frame:\n" + output);
                    return 1;
                }
                Console.WriteLine(string.Format(inv, "  run {0}{1}: first frame {2} ms, first game frame {3} ms", r + 1, r == 0 ? " (empty cache)" : "", f, g));
                first.Add(f);
                game.Add(g);
            }
        }
        finally
        {
            try { Directory.Delete(data, true); }
            catch (IOException) { }
        }
        double m = Median(first);
        Console.WriteLine(string.Format(inv, "First frame drawn: median {0:F0} ms ({1:F2}x of the {2} ms goal); first game frame: median {3:F0} ms", m, m / FirstFrameGoalMs, FirstFrameGoalMs, Median(game)));
        return LevelStarts(program, runs, BenchArgs.Text(args, "--level") ?? "agr_beach");
    }

    /// <summary>A headless start straight into <paramref name="level"/>, each run from an empty data folder and then over the one it filled.</summary>
    private static int LevelStarts(string program, int runs, string level)
    {
        var inv = CultureInfo.InvariantCulture;
        var cold = new List<double>();
        var cached = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            string data = Path.Combine(Path.GetTempPath(), "ashgrove-startup-" + Guid.NewGuid().ToString("N"));
            try
            {
                double c = InPlace(program, data, level, out var output);
                double k = c < 0 ? -1 : InPlace(program, data, level, out output);
                if (c < 0 || k < 0)
                {
                    Console.Error.WriteLine("A headless start into " + level + " logged no level in place:\n" + output);
                    return 1;
                }
                Console.WriteLine(string.Format(inv, "  headless start into {0}, run {1}: in place {2} ms (empty data folder), {3} ms (over the folder it filled)", level, r + 1, c, k));
                cold.Add(c);
                cached.Add(k);
            }
            finally
            {
                try { Directory.Delete(data, true); }
                catch (IOException) { }
            }
        }
        double m = Median(cold);
        Console.WriteLine(string.Format(inv, "Level {0} in place after launch, headless: median {1:F0} ms from an empty data folder ({2:F2}x of the {3} ms cold load goal), {4:F0} ms over a filled one", level, m, m / LoadBench.ColdGoalMs, LoadBench.ColdGoalMs, Median(cached)));
        return 0;
    }

    private static double InPlace(string program, string data, string level, out string output)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--headless", "--scene", level, "--frames", "120", "--data-dir", data, "--log-stdout" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) p.Kill(true);
        output += stderr.Result;
        var m = new Regex(@"Level " + Regex.Escape(level) + @" in place (\d+) ms after launch").Match(output);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : -1;
    }

    private static (double First, double Game, string Output) Launch(string program, string data)
    {
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", program, "--frames", "5", "--data-dir", data, "--log-stdout" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) p.Kill(true);
        output += stderr.Result;
        return (Figure(output, FirstFrame()), Figure(output, FirstGameFrame()), output);
    }

    private static double Figure(string output, Regex line)
    {
        var m = line.Match(output);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : -1;
    }

    [GeneratedRegex(@"First frame drawn (\d+) ms after launch")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"First game frame (\d+) ms after launch")]
    private static partial Regex FirstGameFrame();

    private static string? FindProgram()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Ashgrove.slnx"))) continue;
            var exe = Path.Combine(d.FullName, "src", "Ashgrove", "bin", "Release", "net10.0", "Ashgrove");
            return File.Exists(exe) ? exe : null;
        }
        return null;
    }

    private static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s[s.Count / 2];
    }
}
