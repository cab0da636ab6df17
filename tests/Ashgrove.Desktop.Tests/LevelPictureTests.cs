using System.Text.RegularExpressions;

namespace Ashgrove.Desktop.Tests;

/// <summary>
/// What a picture must never be: mostly one flat colour (a light or pass that broke, a black or
/// fogged-out screen), mostly pure white (a burnt-out exposure), or without any dark area (a horror
/// game that lost its night).
/// </summary>
internal static class PictureCheck
{
    /// <summary>Share of pixels near the picture's middle colour above which it counts as flat.</summary>
    public const double FlatShare = 0.96;

    /// <summary>Share of pure white pixels above which the picture is burnt out.</summary>
    public const double WhiteShare = 0.5;

    /// <summary>Share of dark pixels the picture must at least have.</summary>
    public const double DarkShare = 0.05;

    /// <summary>What is wrong with a picture (empty when nothing is).</summary>
    public static List<string> Problems(PngImage img)
    {
        var problems = new List<string>();
        int n = 0, near = 0, white = 0, dark = 0;
        var (mr, mg, mb) = MedianColour(img);
        for (int y = 0; y < img.Height; y += 2)
            for (int x = 0; x < img.Width; x += 2)
            {
                var (r, g, b) = img[x, y];
                n++;
                if (Math.Abs(r - mr) <= 8 && Math.Abs(g - mg) <= 8 && Math.Abs(b - mb) <= 8) near++;
                if (r >= 250 && g >= 250 && b >= 250) white++;
                if (0.299 * r + 0.587 * g + 0.114 * b < 40) dark++;
            }
        if (near > n * FlatShare) problems.Add($"mostly one flat colour: {100.0 * near / n:F0}% of it is near ({mr}, {mg}, {mb})");
        if (white > n * WhiteShare) problems.Add($"mostly pure white: {100.0 * white / n:F0}%");
        if (dark < n * DarkShare) problems.Add($"no dark area: {100.0 * dark / n:F1}% of it is dark");
        return problems;
    }

    private static (int R, int G, int B) MedianColour(PngImage img)
    {
        var hr = new int[256]; var hg = new int[256]; var hb = new int[256];
        int n = 0;
        for (int y = 0; y < img.Height; y += 2)
            for (int x = 0; x < img.Width; x += 2)
            {
                var (r, g, b) = img[x, y];
                hr[r]++; hg[g]++; hb[b]++; n++;
            }
        return (Median(hr, n), Median(hg, n), Median(hb, n));
    }

    private static int Median(int[] histogram, int n)
    {
        int seen = 0;
        for (int v = 0; v < 256; v++)
        {
            seen += histogram[v];
            if (seen * 2 >= n) return v;
        }
        return 255;
    }
}

/// <summary>
/// Every shipped level, opened in the real window under the virtual display at 1280x720 and looked at
/// after a few seconds: its picture must pass <see cref="PictureCheck"/>. The levels run side by side,
/// taking turns with the other heavy runs.
/// </summary>
[Collection(HeavyRuns.Name)]
public sealed class LevelPictureTests
{
    [Fact]
    public async Task EveryLevel_InTheWindow_IsNeitherFlatNorWhite_AndHasADarkArea()
    {
        var levels = ShippedLevels();
        Assert.True(levels.Count >= 4, "the level list was read: " + string.Join(", ", levels));
        using var x = VirtualDisplay.Start(1280, 720);
        using var tmp = new TempDir();
        var runs = levels.Select(level => Task.Run(() =>
        {
            var dataDir = tmp.File(level);
            Directory.CreateDirectory(dataDir);
            var shot = tmp.File(level + ".png");
            var script = tmp.File(level + ".play");
            // Long enough for the level's fade-in and the flashlight's first flicker to pass.
            File.WriteAllLines(script, ["wait 6", "screenshot " + shot, "wait-frames 2"]);
            string[] args = ["--scene", level, "--resolution", "1280x720", "--vsync", "off", "--data-dir", dataDir, "--script", script, "--log-stdout"];
            var r = ProgramRunner.Run(x.Display, args);
            // A busy machine's virtual display now and then turns a client away: that is not the level's fault.
            if (r.ExitCode != 0 && (r.StdErr + r.StdOut).Contains("No display", StringComparison.Ordinal)) r = ProgramRunner.Run(x.Display, args);
            return (Level: level, Run: r, Shot: shot);
        })).ToArray();
        var results = await Task.WhenAll(runs);

        var failures = new List<string>();
        foreach (var (level, r, shot) in results)
        {
            if (r.ExitCode != 0 || !File.Exists(shot))
            {
                failures.Add(level + ": no picture (exit " + r.ExitCode + ") " + Tail(r.StdOut + r.StdErr));
                continue;
            }
            var img = PngImage.Load(shot);
            Assert.Equal((1280, 720), (img.Width, img.Height));
            foreach (var p in PictureCheck.Problems(img)) failures.Add(level + ": " + p);
            foreach (var line in r.StdOut.Split('\n'))
                if (line.Contains("cannot run here", StringComparison.Ordinal) || line.Contains("did not build", StringComparison.Ordinal))
                    failures.Add(level + ": " + line.Trim());
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static string Tail(string s) => s.Length > 1500 ? s[^1500..] : s;

    /// <summary>The levels the game ships, from its level list.</summary>
    private static List<string> ShippedLevels()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ashgrove.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var text = File.ReadAllText(Path.Combine(dir!.FullName, "content", "data", "Ashgrove_Levels.yaml"));
        var m = Regex.Match(text, @"strLevels:\s*\[([^\]]*)\]");
        Assert.True(m.Success, "strLevels was not found in the level list");
        return m.Groups[1].Value.Split(',').Select(s => s.Trim()).Where(s => s.Length > 0).ToList();
    }
}

/// <summary>The picture checks themselves, on pictures made to be wrong (and one made to be right).</summary>
public sealed class PictureCheckTests
{
    private static PngImage Made(Func<int, int, (byte, byte, byte)> pixel)
    {
        const int w = 64, h = 36;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = pixel(x, y);
                int i = (y * w + x) * 4;
                rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = 255;
            }
        return PngImage.FromRgba(w, h, rgba);
    }

    [Theory]
    [InlineData("black", "mostly one flat colour")]
    [InlineData("fog", "mostly one flat colour")]
    [InlineData("white", "mostly pure white")]
    [InlineData("grey ramp", "no dark area")]
    [InlineData("night", null)]
    public void Picture_IsJudgedByWhatIsWrongWithIt(string kind, string? problem)
    {
        var img = Made(kind switch
        {
            "black" => (x, y) => (x == 3 && y == 3 ? (byte)200 : (byte)2, 2, 3),
            "fog" => (_, y) => (40, (byte)(50 + y % 3), 70),
            "white" => (x, _) => x < 48 ? ((byte)255, (byte)255, (byte)255) : ((byte)90, (byte)60, (byte)50),
            "grey ramp" => (x, _) => ((byte)(80 + x * 2), (byte)(80 + x * 2), (byte)(80 + x * 2)),
            // A dark night with a lit patch in the middle, as the beach looks.
            _ => (x, y) => Math.Abs(x - 32) < 12 && Math.Abs(y - 22) < 8 ? ((byte)150, (byte)140, (byte)120) : ((byte)5, (byte)5, (byte)8),
        });
        var problems = PictureCheck.Problems(img);
        if (problem == null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.StartsWith(problem, StringComparison.Ordinal));
    }
}
