using System.Diagnostics;

namespace Ashgrove.Desktop.Tests;

/// <summary>
/// The desktop's own keys and the window's focus, tried on the real program in a window under a
/// virtual X server, with real key presses and a real change of focus.
/// </summary>
[Collection(HeavyRuns.Name)]
public sealed class DesktopKeysWindowTests
{
    /// <summary>A virtual display on which a client can already open a window (a loaded machine may take a moment).</summary>
    private static VirtualDisplay ReadyDisplay()
    {
        var x = VirtualDisplay.Start();
        for (int i = 0; i < 40; i++)
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("getdisplaygeometry");
            psi.Environment["DISPLAY"] = x.Display;
            using var p = Process.Start(psi)!;
            p.WaitForExit(5000);
            if (p.HasExited && p.ExitCode == 0) return x;
            Thread.Sleep(250);
        }
        return x;
    }

    private static string GameWindow(VirtualDisplay x)
        => ProgramTests.X(x, "search", "--sync", "--name", "^Ashgrove$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();

    /// <summary>Pale pixels where the main menu's title is written (the top left).</summary>
    private static int TitlePixels(PngImage img)
    {
        int pale = 0;
        for (int y = 100; y < 190; y++)
            for (int x = 100; x < 500; x++)
            {
                var (r, g, b) = img[x, y];
                if (r > 180 && g > 170 && b > 150) pale++;
            }
        return pale;
    }

    [Fact]
    public void F12_SavesThePictureWithoutTheInterface_InTheDataFoldersScreenshots_NamedByDateAndTime()
    {
        using var tmp = new TempDir();
        using var x = ReadyDisplay();
        using var game = RunningProgram.StartRetrying(5, x.Display, "--windowed", "--resolution", "1280x720", "--data-dir", tmp.File("data"));
        game.WaitForLog("bShowContinueFalse", 1, 60);
        Thread.Sleep(1500); // the menu fades in
        var window = GameWindow(x);

        // The key goes through the X server's keyboard to the window that has the focus, as a person's would.
        ProgramTests.X(x, "windowfocus", "--sync", window);
        ProgramTests.TapKey(x, "F12");
        game.WaitForLog("Screenshot saved: ", 1, 20);
        ProgramTests.TapKey(x, "F12");
        game.WaitForLog("Screenshot saved: ", 2, 20);

        var folder = Path.Combine(tmp.File("data"), "screenshots");
        var files = Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(2, files.Count);
        Assert.All(files, f => Assert.Matches(@"^Ashgrove_\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d(_\d+)?\.png$", Path.GetFileName(f)));
        Assert.Contains("Screenshot saved: " + files[0], game.Log);

        // The window shows the menu's title over the backdrop; the saved picture has the backdrop alone.
        var screenFile = tmp.File("screen.png");
        ProgramTests.Screenshot(x, screenFile);
        var screen = PngImage.Load(screenFile);
        var shot = PngImage.Load(files[0]);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(TitlePixels(screen) > 2000, "the menu's title is not on the screen: " + TitlePixels(screen));
        Assert.True(TitlePixels(shot) < 200, "the saved picture shows the interface: " + TitlePixels(shot) + " pale pixels where the title is");
        long sum = 0;
        for (int y = 0; y < shot.Height; y += 4)
            for (int x2 = 0; x2 < shot.Width; x2 += 4)
            {
                var (r, g, b) = shot[x2, y];
                sum += r + g + b;
            }
        Assert.True(sum > 0, "the saved picture is black");
        Assert.DoesNotContain("Exception", game.Log);
    }

    [Fact]
    public void AnotherWindowTakingTheFocus_PausesTheGame_AndItStaysPausedWhenTheFocusComesBack()
    {
        using var tmp = new TempDir();
        using var x = ReadyDisplay();
        using var game = RunningProgram.StartRetrying(5, x.Display, "--windowed", "--resolution", "1280x720", "--scene", "agr_beach", "--data-dir", tmp.File("data"));
        game.WaitForLog("PlayerPaused = False", 1, 120);
        var window = GameWindow(x);
        // There is no window manager on the virtual display: the focus is handed over by hand.
        ProgramTests.X(x, "windowfocus", "--sync", window);
        Thread.Sleep(1000);
        Assert.DoesNotContain("The window lost the focus", game.Log);

        var psi = new ProcessStartInfo("xmessage") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add("-geometry");
        psi.ArgumentList.Add("240x80+20+20");
        psi.ArgumentList.Add("another program");
        psi.Environment["DISPLAY"] = x.Display;
        using var other = Process.Start(psi)!;
        try
        {
            var otherWindow = ProgramTests.X(x, "search", "--sync", "--name", "^xmessage$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
            ProgramTests.X(x, "windowfocus", "--sync", otherWindow);
            game.WaitForLog("The window lost the focus: paused", 1, 20);
            game.WaitForLog("PlayerPaused = True", 1, 10);

            ProgramTests.X(x, "windowfocus", "--sync", window);
            Thread.Sleep(1500);
            // No resuming by itself: the player is still paused.
            int pausedAt = game.Log.LastIndexOf("PlayerPaused = True", StringComparison.Ordinal);
            Assert.DoesNotContain("PlayerPaused = False", game.Log[pausedAt..]);
            Assert.False(game.HasExited, "the program stopped: " + game.Log);
        }
        finally
        {
            if (!other.HasExited) other.Kill();
        }
    }
}
