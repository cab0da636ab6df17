namespace Ashgrove.Desktop.Tests;

/// <summary>The real program, started as a player or a test script would start it.</summary>
public sealed class ProgramTests
{
    [Fact]
    public void Window_ReachesTheMainMenuOverTheMoonlitBackdrop_AndItsButtonsAnswerRealClicks()
    {
        using var tmp = new TempDir();
        using var x = VirtualDisplay.Start();
        var shot = tmp.File("shots/menu.png");
        var script = tmp.File("menu.txt");
        // A player skipping the logo and the splash with a key, as the game allows.
        File.WriteAllText(script, string.Join('\n',
            "wait 1.5", "key space", "wait 3.8", "key space",
            "wait-log bShowContinueFalse 30", "wait 1.3",
            "screenshot " + shot,
            "press-button btnOptions", "expect-active Canvas/goMenuOptions", "expect-inactive Canvas/goMenuMain",
            "press-button btnOptionsBack", "expect-active Canvas/goMenuMain") + "\n");
        var r = ProgramRunner.Run(x.Display, "--script", script, "--data-dir", tmp.File("data"));

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.StdErr + "; log: " + ReadLog(tmp));
        Assert.True(File.Exists(shot), "no screenshot; log: " + ReadLog(tmp));
        var img = PngImage.Load(shot);
        Assert.Equal((1280, 720), (img.Width, img.Height));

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
        Assert.Contains("Screenshot saved: " + shot, ReadLog(tmp));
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
