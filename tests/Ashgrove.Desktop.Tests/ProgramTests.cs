using System.Diagnostics;
using System.Globalization;

namespace Ashgrove.Desktop.Tests;

/// <summary>The real program, started as a player or a test script would start it.</summary>
[Collection(HeavyRuns.Name)]
public sealed partial class ProgramTests
{
    /// <summary>
    /// The program in a window, played as a person plays it: no script, the devices connected, the
    /// mouse moved and clicked into the window through the X server. The main menu shows over the
    /// moonlit backdrop; a click on Options opens the options screen and a click on its Back button
    /// returns to the main menu.
    /// </summary>
    [Fact]
    public void Window_ReachesTheMainMenuOverTheMoonlitBackdrop_AndItsButtonsAnswerRealClicks()
    {
        using var tmp = new TempDir();
        // Where the two buttons are at 1280x720: the press-button step finds them, and its clicks are
        // read back from a recording of a headless run of the same size.
        var points = ClickPoints(tmp, "btnOptions", "btnOptionsBack");

        using var x = VirtualDisplay.Start();
        // A busy virtual display now and then refuses the window; the program says so and stops
        // (its own tests above), and a player would start it again.
        using var game = RunningProgram.StartRetrying(3, x.Display, "--windowed", "--resolution", "1280x720", "--data-dir", tmp.File("data"));
        game.WaitForLog("bShowContinueFalse", 1, 60);
        Thread.Sleep(1500); // the menu fades in
        var window = X(x, "search", "--sync", "--name", "^Ashgrove$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();

        var menuShot = tmp.File("menu.png");
        Screenshot(x, menuShot);
        var menu = PngImage.Load(menuShot);
        Assert.Equal((1280, 720), (menu.Width, menu.Height));
        AssertMoonlitMenu(menu);

        RealClick(x, window, points[0]);
        Thread.Sleep(1500);
        var optionsShot = tmp.File("options.png");
        Screenshot(x, optionsShot);
        int changed = ChangedPixels(menu, PngImage.Load(optionsShot));
        Assert.True(changed > menu.Width * menu.Height / 20, "the click on Options changed only " + changed + " pixels; log: " + game.Log);

        RealClick(x, window, points[1]);
        // Back on the main menu: its continue button is decided (and logged) again.
        game.WaitForLog("bShowContinueFalse", 2, 20);
        Assert.False(game.HasExited, "the program stopped: " + game.Log);
        Assert.DoesNotContain("Exception", game.Log);
    }

    private static void AssertMoonlitMenu(PngImage img)
    {
        var colours = new HashSet<int>();
        int black = 0;
        long sum = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x2 = 0; x2 < img.Width; x2++)
            {
                var (cr, cg, cb) = img[x2, y];
                colours.Add(cr << 16 | cg << 8 | cb);
                int lum = (cr * 299 + cg * 587 + cb * 114) / 1000;
                sum += lum;
                if (lum < 3) black++;
            }
        int n = img.Width * img.Height;
        double mean = (double)sum / n;
        // A night scene behind the menu: many shades, dark overall, but not a black screen.
        Assert.True(colours.Count > 800, "only " + colours.Count + " distinct colours");
        Assert.True(mean is > 4 and < 90, "mean brightness " + mean);
        Assert.True(black < n / 2, black + " pixels are black");
        // The title, in pale letters at the top left.
        int pale = 0;
        for (int y = 100; y < 190; y++)
            for (int x2 = 100; x2 < 500; x2++)
            {
                var (cr, cg, cb) = img[x2, y];
                if (cr > 180 && cg > 170 && cb > 150) pale++;
            }
        Assert.True(pale > 2000, "the title is missing: " + pale + " pale pixels");
    }

    private static int ChangedPixels(PngImage a, PngImage b)
    {
        int changed = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x2 = 0; x2 < a.Width; x2++)
            {
                var (ar, ag, ab) = a[x2, y];
                var (br, bg, bb) = b[x2, y];
                if (Math.Abs(ar - br) + Math.Abs(ag - bg) + Math.Abs(ab - bb) > 30) changed++;
            }
        return changed;
    }

    /// <summary>The screen points press-button clicks for each element, read from a recorded headless run.</summary>
    private static List<(int X, int Y)> ClickPoints(TempDir tmp, params string[] buttons)
    {
        var script = tmp.File("points.play");
        File.WriteAllText(script, "wait-log bShowContinueFalse 40\nwait 1.5\n" + string.Join("", buttons.Select(b => "press-button " + b + "\nwait 1.5\n")));
        var rec = tmp.File("points.input");
        var r = ProgramRunner.Run(null, "--headless", "--script", script, "--record", rec, "--data-dir", tmp.File("points"));
        Assert.True(r.ExitCode == 0, r.StdErr);
        var points = new List<(int X, int Y)>();
        bool wasDown = false;
        foreach (var line in File.ReadLines(rec))
        {
            bool down = line.Contains(" mb=0", StringComparison.Ordinal);
            if (down && !wasDown)
            {
                var p = line.Split(' ').First(f => f.StartsWith("p=", StringComparison.Ordinal))[2..].Split(',');
                points.Add(((int)MathF.Round(float.Parse(p[0], CultureInfo.InvariantCulture)), (int)MathF.Round(float.Parse(p[1], CultureInfo.InvariantCulture))));
            }
            if (!line.StartsWith('@')) wasDown = down;
        }
        Assert.Equal(buttons.Length, points.Count);
        return points;
    }

    /// <summary>The pointer moved onto the point and the left button pressed and let go a tenth of a second later, through the X server.</summary>
    private static void RealClick(VirtualDisplay x, string window, (int X, int Y) p)
    {
        X(x, "mousemove", "--window", window, p.X.ToString(CultureInfo.InvariantCulture), p.Y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(200);
        X(x, "mousedown", "1");
        Thread.Sleep(100);
        X(x, "mouseup", "1");
    }

    internal static string X(VirtualDisplay x, params string[] args) => Tool(x, "xdotool", args);

    /// <summary>
    /// A key pressed and let go as a person does, held for a moment: a press and release sent
    /// together can both fall between two frames of a busy machine, and the game never sees the key.
    /// </summary>
    internal static void TapKey(VirtualDisplay x, string key)
    {
        X(x, "keydown", key);
        Thread.Sleep(150);
        X(x, "keyup", key);
    }

    internal static void Screenshot(VirtualDisplay x, string file) => Tool(x, "import", "-window", "root", file);

    internal static string Tool(VirtualDisplay x, string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = x.Display;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException(tool + " did not start");
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(20_000), tool + " " + string.Join(' ', args) + " did not finish");
        Assert.True(p.ExitCode == 0, tool + " " + string.Join(' ', args) + " failed: " + errors.Result);
        return output.Result;
    }

    [Fact]
    public void Headless_RunsWithoutADisplay_AndLogsInTheDataDir()
    {
        using var tmp = new TempDir();
        var r = ProgramRunner.Run(null, "--headless", "--frames", "5", "--data-dir", tmp.Path);
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.StdErr);
        var log = ReadLog(tmp);
        Assert.Contains("Ashgrove starting: headless", log);
        Assert.Contains("stopping after 5 frames", log);
    }

    [Fact]
    public void DataFolders_FollowTheXdgVariables_AndDataDirOverridesBoth()
    {
        using var tmp = new TempDir();
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = tmp.File("share"), ["XDG_STATE_HOME"] = tmp.File("state"), ["HOME"] = tmp.File("home") };
        var r = ProgramRunner.Run(null, env, "--headless", "--frames", "2", "--log-stdout");
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.True(File.Exists(tmp.File("state/ashgrove/ashgrove.log")));
        Assert.True(Directory.Exists(tmp.File("share/ashgrove")));
        Assert.Contains("store " + tmp.File("share/ashgrove/ashgrove.db"), r.StdOut);

        // Relative XDG values do not count: the defaults under HOME apply.
        env["XDG_STATE_HOME"] = "relative/state";
        r = ProgramRunner.Run(null, env, "--headless", "--frames", "2");
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.True(File.Exists(tmp.File("home/.local/state/ashgrove/ashgrove.log")));

        r = ProgramRunner.Run(null, env, "--headless", "--frames", "2", "--data-dir=" + tmp.File("one"));
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.True(File.Exists(tmp.File("one/ashgrove.log")));
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("stray")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "0")]
    [InlineData("--frames")]
    [InlineData("--vsync", "maybe")]
    [InlineData("--resolution", "1280")]
    [InlineData("--windowed", "--fullscreen")]
    [InlineData("--touch=yes")]
    public void BadCommandLine_IsRefusedWithTheUsageAndExitCode2(params string[] args)
    {
        var r = ProgramRunner.Run(null, args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Usage:", r.StdErr);
        Assert.StartsWith("Ashgrove: ", r.StdErr);
    }

    [Fact]
    public void Help_PrintsTheUsageAndSucceeds()
    {
        var r = ProgramRunner.Run(null, "--help");
        Assert.Equal(0, r.ExitCode);
        foreach (var option in new[] { "--windowed", "--resolution", "--vsync", "--data-dir", "--scene", "--touch", "--headless", "--frames", "--script", "--record", "--replay", "--screenshot", "--log-stdout" })
            Assert.Contains(option, r.StdOut);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":93")]
    public void NoDisplay_WithoutHeadless_SaysSoInOneLineAndExits1(string? display)
    {
        using var tmp = new TempDir();
        var r = ProgramRunner.Run(display, "--frames", "5", "--data-dir", tmp.Path);
        Assert.Equal(1, r.ExitCode);
        var lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("No display", lines[0]);
    }

    /// <summary>
    /// A display that answers but cannot give the window (here: one without OpenGL) ends the
    /// program with one line and exit 1: the window library would take the process down instead.
    /// </summary>
    [Fact]
    public void DisplayThatCannotGiveAWindow_SaysSoInOneLineAndExits1()
    {
        using var tmp = new TempDir();
        using var x = VirtualDisplay.Start(640, 480, "-extension", "GLX");
        var r = ProgramRunner.Run(x.Display, "--frames", "5", "--data-dir", tmp.Path);
        Assert.True(r.ExitCode == 1, "exit " + r.ExitCode + ": " + r.StdErr);
        var lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("No window", lines[0]);
    }

    /// <summary>
    /// A display that lets only the first few connections through, whichever of the program's
    /// connections it refuses (its own check's or the window library's): the program makes its
    /// window and runs, or says so in one line and exits 1; it never crashes.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void DisplayThatRefusesLaterConnections_EndsInOneLineAndExit1_OrRuns(int allowed)
    {
        using var tmp = new TempDir();
        using var x = VirtualDisplay.Start(640, 480);
        using var limited = LimitedDisplay.Start(x.Display, allowed);
        var r = ProgramRunner.Run(limited.Display, "--frames", "5", "--data-dir", tmp.Path);
        if (r.ExitCode == 0)
        {
            Assert.True(limited.Connections <= allowed, "ran although " + limited.Connections + " connections were asked for");
            return;
        }
        Assert.True(r.ExitCode == 1, "exit " + r.ExitCode + " after " + limited.Connections + " connection(s): " + r.StdErr);
        var lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Matches("^No (display|window): ", lines[0]);
    }

    [Fact]
    public void Script_RunsToTheEnd_ThenAFailingOneExits1WithFileAndLine()
    {
        using var tmp = new TempDir();
        var good = tmp.File("good.txt");
        File.WriteAllText(good, "# warm up\nwait-frames 3\nexpect-log \"Ashgrove starting\"\nkey W\nwait 0.1\n");
        var r = ProgramRunner.Run(null, "--headless", "--script", good, "--data-dir", tmp.File("d1"));
        Assert.True(r.ExitCode == 0, r.StdErr);

        var bad = tmp.File("bad.txt");
        File.WriteAllText(bad, "wait-frames 2\n\nwait-log \"never said\" 0.5\n");
        r = ProgramRunner.Run(null, "--headless", "--script", bad, "--data-dir", tmp.File("d2"));
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(bad + ":3:", r.StdErr);

        var broken = tmp.File("broken.txt");
        File.WriteAllText(broken, "wait\nfly-to Moon\n");
        r = ProgramRunner.Run(null, "--headless", "--script", broken, "--data-dir", tmp.File("d3"));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(broken + ":1:", r.StdErr);
        Assert.Contains(broken + ":2: unknown step 'fly-to'", r.StdErr);
    }

    [Fact]
    public void Record_ThenReplay_FeedsTheSameInputFrameByFrame()
    {
        using var tmp = new TempDir();
        var script = tmp.File("walk.txt");
        File.WriteAllText(script, "key-down W\nmouse-move 100 200\nwait-frames 4\nkey-up W\nmouse-delta 5 -3\nclick\ntap 10 20\nwait-frames 2\n");
        var rec = tmp.File("input.log");
        var r = ProgramRunner.Run(null, "--headless", "--script", script, "--record", rec, "--data-dir", tmp.File("d1"));
        Assert.True(r.ExitCode == 0, r.StdErr);
        var recorded = File.ReadAllLines(rec);
        Assert.StartsWith("ashgrove-input 1 seed=", recorded[0]);
        Assert.Contains(recorded, l => l.Contains("k=W") && l.Contains("p=100,200"));
        Assert.Contains(recorded, l => l.Contains("t=0:Began:10,20"));

        var again = tmp.File("again.log");
        r = ProgramRunner.Run(null, "--headless", "--replay", rec, "--record", again, "--data-dir", tmp.File("d2"));
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Equal(recorded, File.ReadAllLines(again));
    }

    private static string ReadLog(TempDir tmp)
    {
        foreach (var f in Directory.EnumerateFiles(tmp.Path, "ashgrove.log", SearchOption.AllDirectories)) return File.ReadAllText(f);
        return "";
    }
}
