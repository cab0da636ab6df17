namespace Ashgrove.Desktop.Tests;

/// <summary>The combination door of the test grounds, looked at closely in the real window.</summary>
[Collection(HeavyRuns.Name)]
public sealed class LockViewWindowTests
{
    private static string ReadLog(string dir)
    {
        foreach (var f in Directory.EnumerateFiles(dir, "ashgrove.log", SearchOption.AllDirectories)) return File.ReadAllText(f);
        return "";
    }

    /// <summary>Counts pixels of a rectangle that are pale (a digit's stroke) and dark (a wheel's face).</summary>
    private static (int Pale, int Dark) Ink(PngImage img, int x0, int y0, int x1, int y1)
    {
        int pale = 0, dark = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = img[x, y];
                int lum = (r * 299 + g * 587 + b * 114) / 1000;
                if (lum > 200) pale++;
                else if (lum < 50) dark++;
            }
        return (pale, dark);
    }

    private static int Changed(PngImage a, PngImage b, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r1, g1, b1) = a[x, y];
                var (r2, g2, b2) = b[x, y];
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 90) n++;
            }
        return n;
    }

    [Fact]
    public void TheLockView_ShowsEveryWheelsDigitLargeAndReadable_AndTheArrowKeysTurnTheChosenWheel()
    {
        using var tmp = new TempDir();
        var data = tmp.File("data");
        // First launch: the player turns mouse look on in the options (clicks then go where the reticle is).
        var options = tmp.File("options.play");
        File.WriteAllText(options, string.Join('\n',
            "wait-log bShowContinueFalse 20", "key space", "wait 1", "key space",
            "press-button btnOptions", "press-button togMouseLook", "press-button btnOptionsBack") + "\n");
        var r = ProgramRunner.Run(null, "--headless", "--script", options, "--data-dir", data);
        Assert.True(r.ExitCode == 0, "options run: exit " + r.ExitCode + ": " + r.StdErr);

        var before = tmp.File("shots/lock_before.png");
        var after = tmp.File("shots/lock_after.png");
        var script = tmp.File("lock.play");
        File.WriteAllText(script, string.Join('\n',
            "wait-log \"PlayerPaused = False\" 60",
            "walk-to -6.2 -13.3 0.2",
            "look-at Door_Combo_Test",
            "double-click",
            "wait-log \"PlayerPaused = True\" 5",
            "wait 1.2",
            "screenshot " + before,
            "wait 0.5",
            // The second wheel from the left, one digit on.
            "key Right", "wait 0.3", "key Up", "wait 0.6",
            "screenshot " + after,
            "wait 0.5") + "\n");
        // A virtual display that another test's server raced for can vanish under the program
        // ("Failed to open display"): the run is then made once more on a fresh display.
        for (int attempt = 0; ; attempt++)
        {
            using var x = VirtualDisplay.Start();
            r = ProgramRunner.Run(x.Display, "--windowed", "--scene", "test_grounds", "--script", script, "--data-dir", data);
            if (attempt > 0 || !(r.StdErr + r.StdOut).Contains("Failed to open display", StringComparison.Ordinal)) break;
        }
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.StdErr + r.StdOut + "; log: " + ReadLog(data));
        Assert.True(File.Exists(before) && File.Exists(after), "no screenshots; log: " + ReadLog(data));

        var a = PngImage.Load(before);
        var b = PngImage.Load(after);
        Assert.Equal((1280, 720), (a.Width, a.Height));
        // Four wheels across the middle of the screen, each with a big pale digit on a dark face
        // in the middle row (the digit the wheel shows), seen from about 40 cm at a narrow view.
        int[] left = [265, 465, 660, 835];
        for (int i = 0; i < 4; i++)
        {
            var (pale, dark) = Ink(a, left[i], 305, left[i] + 170, 415);
            Assert.True(pale > 1200, "wheel " + i + ": only " + pale + " pale pixels (no readable digit)");
            Assert.True(dark > 4000, "wheel " + i + ": only " + dark + " dark pixels (no wheel face)");
        }
        // The arrow keys turned the second wheel and left the others alone.
        int turned = Changed(a, b, left[1], 305, left[1] + 150, 415);
        Assert.True(turned > 600, "the second wheel did not turn: " + turned + " pixels changed");
        foreach (int i in new[] { 0, 2, 3 })
        {
            int still = Changed(a, b, left[i] + 10, 305, left[i] + 150, 415);
            Assert.True(still < 150, "wheel " + i + " changed too: " + still + " pixels");
        }
    }
}
