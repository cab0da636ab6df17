using System.Diagnostics;

namespace Ashgrove.Bench.Levels;

/// <summary>
/// How much slower this machine makes any work when it runs once every 8.33 ms instead of back to
/// back: a walk over a working set sized so that its back-to-back time is about a given frame's,
/// timed both ways in the same run. On a machine whose caches are emptied between paced frames (a
/// shared virtual machine) the paced walk pays a miss for every line, as a paced game frame does;
/// the level table prints the factors next to the frame's so a reader can tell the machine's share
/// from the game's. Two walks bound a frame's mix of work: one reads every word of the set in order
/// (the prefetcher hides most misses), the other follows a chain through its cache lines in random
/// order (every miss is paid in full, one after the other).
/// </summary>
internal static class MachinePace
{
    private const int LineInts = 16; // 64-byte cache lines
    private static int sink;

    internal readonly record struct Figures(long Bytes, double BackToBack, double Paced)
    {
        public double Factor => Paced / BackToBack;

        /// <summary>What pacing adds to the walk for each cache line of its set, in microseconds.</summary>
        public double MissMicroseconds => (Paced - BackToBack) / (Bytes / 64.0);
    }

    /// <summary>Sizes the walk to about <paramref name="targetMicroseconds"/> back to back, then times <paramref name="walks"/> walks each way (medians).</summary>
    public static Figures Measure(double targetMicroseconds, int walks, bool scattered)
    {
        Scattered = scattered;
        int lines = 1024;
        int[] set = Build(lines);
        double time = BackToBack(set, lines, 31);
        int prevLines = 0;
        double prevTime = 0;
        // Double the working set until one walk costs the target (at most 128 MB).
        while (time < targetMicroseconds && lines < (1 << 21))
        {
            prevLines = lines;
            prevTime = time;
            lines *= 2;
            set = Build(lines);
            time = BackToBack(set, lines, 31);
        }
        if (prevLines > 0 && time > prevTime)
        {
            double f = (targetMicroseconds - prevTime) / (time - prevTime);
            lines = Math.Max(1024, prevLines + (int)((lines - prevLines) * Math.Clamp(f, 0, 1)));
            set = Build(lines);
        }
        double backToBack = BackToBack(set, lines, walks);
        double paced = Paced(set, lines, walks);
        return new Figures((long)lines * LineInts * sizeof(int), backToBack, paced);
    }

    /// <summary>A working set of <paramref name="lines"/> cache lines, each holding the index of the next in one random cycle through all of them.</summary>
    private static int[] Build(int lines)
    {
        var order = new int[lines];
        for (int i = 0; i < lines; i++) order[i] = i;
        var random = new Random(1);
        // One cycle over every line (Sattolo's shuffle), so each walk touches the whole set.
        for (int i = lines - 1; i > 0; i--)
        {
            int j = random.Next(i);
            (order[i], order[j]) = (order[j], order[i]);
        }
        var set = new int[lines * LineInts];
        for (int i = 0; i < lines; i++) set[order[i] * LineInts] = order[(i + 1) % lines] * LineInts;
        return set;
    }

    private static bool Scattered;

    private static double Walk(int[] set, int lines)
    {
        long t0 = Stopwatch.GetTimestamp();
        int at = 0;
        if (Scattered)
        {
            for (int k = 0; k < lines; k++) at = set[at];
        }
        else
        {
            for (int k = 0; k < set.Length; k++) at += set[k];
        }
        sink += at;
        return Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
    }

    private static double BackToBack(int[] set, int lines, int walks)
    {
        Walk(set, lines);
        var times = new double[walks];
        for (int i = 0; i < walks; i++) times[i] = Walk(set, lines);
        Array.Sort(times);
        return times[walks / 2];
    }

    private static double Paced(int[] set, int lines, int walks)
    {
        var times = new double[walks];
        long next = Stopwatch.GetTimestamp();
        for (int i = 0; i < walks; i++)
        {
            next += LevelRun.Period;
            LevelRun.WaitUntil(next);
            times[i] = Walk(set, lines);
        }
        Array.Sort(times);
        return times[walks / 2];
    }
}
