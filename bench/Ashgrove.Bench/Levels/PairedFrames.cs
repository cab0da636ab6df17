using System.Diagnostics;
using System.Globalization;

namespace Ashgrove.Bench.Levels;

/// <summary>
/// "pair --other DIR [--level L] [--rounds N] [--frames F]": the frame with 20 enemies chasing, of this
/// build and of another build of the bench (DIR, its output folder, say a copy of main's), measured
/// in turns: both are started and brought to the 20 chasing enemies, then each in turn times F frames
/// (200) while the other waits, N times (30), the first to go changing every round. The machine is
/// shared and its pace swings by half from one minute to the next; two figures taken a moment apart
/// are comparable, and the ratio of each pair says more than two runs a minute apart. Prints every
/// pair and the medians, and the ratio's median and quartiles (this build over the other).
/// </summary>
internal static class PairedFrames
{
    /// <summary>The child's side ("levels ... --pair"): a line on standard input asks for F frames, answered by "PAIR median".</summary>
    internal static void Serve(LevelRun run, int frames)
    {
        Console.WriteLine("PAIR ready");
        while (Console.ReadLine() != null)
        {
            run.Measure(10, paced: false);
            var f = run.Measure(frames, paced: false);
            Console.WriteLine("PAIR " + f.Median.ToString("F2", CultureInfo.InvariantCulture));
        }
    }

    public static int Run(string[] args)
    {
        string? other = BenchArgs.Text(args, "--other");
        string level = BenchArgs.Text(args, "--level") ?? "agr_beach";
        int rounds = BenchArgs.Int(args, "--rounds", 30);
        int frames = BenchArgs.Int(args, "--frames", 200);
        string? otherExe = other == null ? null : Path.Combine(other, OperatingSystem.IsWindows() ? "Ashgrove.Bench.exe" : "Ashgrove.Bench");
        if (otherExe == null || !File.Exists(otherExe))
        {
            Console.Error.WriteLine("pair: --other names the output folder of another build of the bench (" + (otherExe ?? "none given") + " not found)");
            return 1;
        }
        string[] childArgs = ["levels", "--level", level, "--frames", "100", "--pair", frames.ToString(CultureInfo.InvariantCulture)];
        using var mine = Start(Environment.ProcessPath!, childArgs);
        using var theirs = Start(otherExe, childArgs);
        if (!Ready(mine, "this build") || !Ready(theirs, other!)) return 1;

        var inv = CultureInfo.InvariantCulture;
        var a = new List<double>();
        var b = new List<double>();
        Console.WriteLine("The frame with 20 enemies chasing on " + level + ", " + frames + " frames a turn (us, median of each turn): this build / " + other);
        for (int r = 0; r < rounds; r++)
        {
            double x, y;
            if (r % 2 == 0) { x = Ask(mine); y = Ask(theirs); }
            else { y = Ask(theirs); x = Ask(mine); }
            if (double.IsNaN(x) || double.IsNaN(y)) { Console.Error.WriteLine("pair: a build stopped answering"); return 1; }
            a.Add(x);
            b.Add(y);
            Console.WriteLine(string.Format(inv, "  {0,3}  {1,8:F1}  {2,8:F1}  {3,6:F3}", r + 1, x, y, x / y));
        }
        mine.StandardInput.Close();
        theirs.StandardInput.Close();
        var ratios = a.Zip(b, (x, y) => x / y).Order().ToList();
        double Q(List<double> l, double q) => l[Math.Min(l.Count - 1, (int)(l.Count * q))];
        var sa = a.Order().ToList();
        var sb = b.Order().ToList();
        Console.WriteLine(string.Format(inv, "this build: median {0:F1} us (least {1:F1}); the other: median {2:F1} us (least {3:F1})", Q(sa, 0.5), sa[0], Q(sb, 0.5), sb[0]));
        Console.WriteLine(string.Format(inv, "ratio this / other: median {0:F3}, quartiles {1:F3} .. {2:F3}", Q(ratios, 0.5), Q(ratios, 0.25), Q(ratios, 0.75)));
        mine.WaitForExit();
        theirs.WaitForExit();
        return 0;
    }

    private static Process Start(string exe, string[] args)
    {
        var info = new ProcessStartInfo(exe)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = Environment.CurrentDirectory,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start " + exe);
    }

    private static bool Ready(Process p, string what)
    {
        if (!double.IsNaN(Answer(p, ready: true))) return true;
        Console.Error.WriteLine("pair: " + what + " did not reach the 20 chasing enemies (does its bench know --pair?)");
        return false;
    }

    private static double Ask(Process p)
    {
        p.StandardInput.WriteLine("go");
        p.StandardInput.Flush();
        return Answer(p, ready: false);
    }

    // The child's own lines go by until its answer.
    private static double Answer(Process p, bool ready)
    {
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (!line.StartsWith("PAIR ", StringComparison.Ordinal)) continue;
            var word = line[5..];
            if (ready) return word == "ready" ? 0 : double.NaN;
            return double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : double.NaN;
        }
        return double.NaN;
    }
}
