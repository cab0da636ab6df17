namespace Ashgrove.Desktop.Tests;

public sealed partial class ProgramTests
{
    /// <summary>
    /// The controls screen in the real window: Options, Controls and the walk-forward cell clicked
    /// through the X server, then I pressed on the keyboard binds it, Escape leads back twice to the
    /// main menu. The next start of the program reads the stored key: a new game walks up the beach
    /// with I.
    /// </summary>
    [Fact]
    public void Window_RebindsWalkForwardWithARealKeyPress_AndTheNextStartWalksWithIt()
    {
        using var tmp = new TempDir();
        var points = ClickPoints(tmp, "btnOptions", "btnControls", "btnKeyMoveForward");
        var data = tmp.File("data");

        using (var x = VirtualDisplay.Start())
        using (var game = RunningProgram.StartRetrying(3, x.Display, "--windowed", "--resolution", "1280x720", "--data-dir", data))
        {
            game.WaitForLog("bShowContinueFalse", 1, 60);
            Thread.Sleep(1500); // the menu fades in
            var window = X(x, "search", "--sync", "--name", "^Ashgrove$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
            foreach (var p in points)
            {
                RealClick(x, window, p);
                Thread.Sleep(1000);
            }
            TapKey(x, "i");
            game.WaitForLog("Key binding Bind_MoveForward = I,Up,Pad:DpadUp", 1, 20);
            TapKey(x, "Escape");
            Thread.Sleep(500);
            TapKey(x, "Escape");
            game.WaitForLog("bShowContinueFalse", 2, 20);
            Assert.False(game.HasExited, "the program stopped: " + game.Log);
            Assert.DoesNotContain("Exception", game.Log);
        }

        var script = tmp.File("walk.play");
        File.WriteAllText(script, string.Join('\n',
            "wait-log bShowContinueFalse 20", "key space", "wait 1", "key space",
            "expect-key Bind_MoveForward I,Up,Pad:DpadUp",
            "press-button btnNewGame", "press-button btnBegin",
            "wait-log \"PlayerPaused = False\" 60",
            "key-down w", "wait 1", "key-up w", "expect-near 0 0 0.3",
            "key-down i", "wait 1.5", "key-up i", "expect-near 0 6 1") + "\n");
        var r = ProgramRunner.Run(null, "--headless", "--script", script, "--data-dir", data);
        Assert.True(r.ExitCode == 0, "the walk after the restart: exit " + r.ExitCode + ": " + r.StdErr + r.StdOut);
    }
}
