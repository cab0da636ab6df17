/*
 * Checks the display limit on both routes by which a window size is chosen: the resolution button
 * in the options, and GameSettings.Apply acting on a stored size. The display is simulated by
 * setting the headless back end's DisplaySize, and the outcome is read from the store and from the
 * pending display request.
 */
using Ashgrove.Game.Shell;
using Ashgrove.Game.Tests.Harness;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Rendering;

namespace Ashgrove.Game.Tests.Shell;

/// <summary>The window sizes offered and kept are those that fit the display the window is on.</summary>
public class WindowSizeTests
{
    /// <summary>
    /// Needs a harness whose back end is the headless one, as the cast shows. The step lets the
    /// game run a frame with the new size before the test goes on.
    /// </summary>
    private static void OnDisplay(GameHarness g, int width, int height)
    {
        ((HeadlessBackend)g.Host.Backend).DisplaySize = (width, height);
        g.Step();
    }

    [Fact]
    public void ResolutionButton_StepsOnlyThroughSizesThatFitTheDisplay()
    {
        using var g = GameHarness.Start();
        g.ToMainMenu();
        OnDisplay(g, 1600, 900);
        g.PressButton("btnOptions");
        g.RunUntilState(eMenuStateEnum.Options);
        var seen = new List<string>();
        // Four presses go round twice, because only two of the offered sizes fit a 1600x900
        // display.
        for (int i = 0; i < 4; i++)
        {
            g.PressButton("btnResolution");
            seen.Add(g.Store.GetString(GameSettings.KeyResolution));
        }
        // From the window's own 1280x720, never to 1920x1080 or 2560x1440.
        Assert.Equal(["1600x900", "1280x720", "1600x900", "1280x720"], seen);
        Assert.Equal("1280x720", g.Shell.txtResolution!.Value);

        // A screen smaller than every size offers its own.
        OnDisplay(g, 1024, 600);
        g.PressButton("btnResolution");
        Assert.Equal("1024x600", g.Store.GetString(GameSettings.KeyResolution));
        Assert.Equal(new DisplayRequest(false, 1024, 600), g.World.Rendering.PendingDisplay);
    }

    /// <summary>
    /// A size that does not fit drops to the largest offered one that does: on 1366x768 that is
    /// 1280x720, as 1600x900 is too wide. A null in the last column means that the stored size is
    /// kept.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, "2560x1440", "1920x1080")]
    [InlineData(1366, 768, "1920x1080", "1280x720")]
    [InlineData(1024, 600, "1280x720", "1024x600")]
    [InlineData(1920, 1080, "1600x900", null)]
    [InlineData(0, 0, "2560x1440", null)] // the display's size not known: the stored size is left alone
    public void StoredSizeThatDoesNotFit_IsClampedAtStart_WithALogLine(int displayW, int displayH, string stored, string? clamped)
    {
        using var g = GameHarness.Start(new HarnessOptions { Seed = s => s.SetString(GameSettings.KeyResolution, stored) });
        OnDisplay(g, displayW, displayH);
        // Takes away any request left from start-up, so the one checked below can only come from
        // Apply.
        g.World.Rendering.TakeDisplayRequest();
        GameSettings.Apply(g.World, display: true);
        string expect = clamped ?? stored;
        Assert.Equal(expect, g.Store.GetString(GameSettings.KeyResolution));
        Assert.True(DisplayRequest.TryParseSize(expect, out int w, out int h));
        Assert.Equal(new DisplayRequest(false, w, h), g.World.Rendering.PendingDisplay);
        string line = "Stored window size " + stored + " does not fit the display (" + displayW + "x" + displayH + "): " + clamped + " is used";
        // The log line must appear exactly when the size was clamped, so the rows with null also
        // check that it is absent.
        Assert.Equal(clamped != null, g.Logged(line));
    }
}
