/*
 * Checks pausing on focus loss, pickups, hints, the reticle and notes, mostly in a running level.
 * InLevel starts the harness and returns once the Hud is up and the sound has risen; the tests
 * then change the focus flag, press keys or send messages to the Canvas, and read the screen
 * state, the log or the overlay's draw commands. MakeCurrent comes before the static pause flag is
 * read and before objects are created. The text rules and the scan of the level files need no
 * running game.
 */
using Ashgrove.Game.Interactive;
using Ashgrove.Game.Player;
using Ashgrove.Game.Shell;
using Ashgrove.Game.Tests.Harness;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Tests.Shell;

/// <summary>What a desktop player is told and shown: focus loss, the screenshot key, item names, hints, the reticle, notes.</summary>
public class DesktopFeedbackTests
{
    private static GameHarness InLevel(string level = "test_level")
    {
        // The fixture level has to be named in FixtureScenes as well as in StartLevel; other names
        // are started as they are.
        var g = level == "test_level"
            ? GameHarness.Start(new HarnessOptions { StartLevel = level, FixtureScenes = [level] })
            : GameHarness.Start(new HarnessOptions { StartLevel = level });
        // Waiting for a volume above 0.9 means that a later reading of 0 comes from the pause and
        // not from a level that has not faded in yet.
        Assert.True(g.RunUntil(() => g.State == eMenuStateEnum.Hud && g.Shell.IsGameRunning && g.World.Audio.ListenerVolume > 0.9f, 40f),
            "the level did not start (screen " + g.State + ")");
        return g;
    }

    [Fact]
    public void LosingTheFocusWhilePlaying_PausesAsThePauseButtonDoes_AndTheGameStaysPausedWhenItComesBack()
    {
        using var g = InLevel();
        var rec = g.World.Find("Player")!.GetComponent<MessageRecorder>()!;
        // One frame without focus is enough: screen, static flag, volume, time scale and the
        // message to the player are all checked after a single step.
        g.Host.Focused = false;
        g.Step();
        Assert.Equal(eMenuStateEnum.Pause, g.State);
        g.World.MakeCurrent();
        Assert.True(UIMain.bGamePaused);
        Assert.Equal(0f, g.World.Audio.ListenerVolume);
        Assert.Equal(UIMain.PausedTimeScale, g.World.Time.TimeScale);
        Assert.True(rec.Last("PlayerPaused"));
        Assert.True(g.Logged("The window lost the focus: paused"));

        // Focus alone must not resume play, so a full second is given for an unwanted resume to
        // show itself. Only the resume button, further down, brings the Hud back.
        g.Host.Focused = true;
        g.RunFor(1f);
        Assert.Equal(eMenuStateEnum.Pause, g.State);
        Assert.Equal(0f, g.World.Audio.ListenerVolume);

        // Staying away, or leaving again while paused, does not resume it either.
        g.Host.Focused = false;
        g.RunFor(0.5f);
        Assert.Equal(eMenuStateEnum.Pause, g.State);
        g.Host.Focused = true;
        g.PressButton("btnResume");
        Assert.Equal(eMenuStateEnum.Hud, g.State);
        Assert.Equal(1f, g.World.Time.TimeScale);
    }

    [Fact]
    public void LosingTheFocus_OutsideTheGameOrWhereThePauseIsBarred_ChangesNothing()
    {
        using var g = InLevel();
        // While the pause menu is barred, focus loss has to leave the Hud alone. Focus is given
        // back before the bar is lifted, so that the second half starts from ordinary play.
        g.Shell.OnDisablePauseMenu(true);
        g.Host.Focused = false;
        g.Step(3);
        Assert.Equal(eMenuStateEnum.Hud, g.State);
        g.Host.Focused = true;
        g.Shell.OnDisablePauseMenu(false);
        g.Step();

        // With the journal open, losing the focus must not put the pause screen in its place; the
        // player finds the journal as it was left.
        g.PressKey(Key.J);
        Assert.Equal(eMenuStateEnum.Journal, g.State);
        g.Host.Focused = false;
        g.Step(3);
        Assert.Equal(eMenuStateEnum.Journal, g.State);
    }

    [Theory]
    [InlineData("journal")]
    [InlineData("pause")]
    public void ADeathThatComesWhileAViewStopsTheGame_ClosesTheView_AndTheDeathScreenFollows(string view)
    {
        using var g = InLevel();
        if (view == "journal") g.PressKey(Key.J);
        else g.PressKey(Key.Escape);
        Assert.NotEqual(eMenuStateEnum.Hud, g.State);
        // A fall or a kill already on its way ends the level under the open view.
        g.World.Find("Canvas")!.SendMessage("OnPlayerDeath", g.World.Find("Player"));
        // The death sequence can only get through if the view's slow time scale is lifted. At a
        // paused rate of 0.0001, four seconds of game time would take 40,000 real ones, far beyond
        // this limit.
        g.RunUntilState(eMenuStateEnum.Death, 15f);
        g.World.MakeCurrent();
        Assert.False(UIMain.bGamePaused);
        Assert.Equal(1f, g.World.Time.TimeScale);
    }

    [Fact]
    public void ScreenshotKey_WithoutAWindow_SaysInTheLogThatNoPictureWasTaken_AndTheHudStaysQuiet()
    {
        using var g = InLevel();
        g.PressKey(Key.F12);
        g.Step();
        string folder = Path.Combine(g.DataDir, KV_ScreenshotKey.FolderName);
        // Only the start and the end of the log line are compared, which leaves the rest of the
        // file name after "Ashgrove_" open.
        Assert.Contains(g.Logs, l => l.StartsWith("Screenshot " + Path.Combine(folder, "Ashgrove_"), StringComparison.Ordinal) && l.EndsWith(".png not taken: this run has no window", StringComparison.Ordinal));
        // The failure is reported in the log alone: the notice text on the Hud stays empty.
        Assert.Equal("", g.World.Find("Canvas")!.GetComponent<KV_HudNotice>()!.Current);
    }

    [Fact]
    public void TakingAnItem_ShowsItsNameForAMoment()
    {
        using var g = InLevel();
        g.World.MakeCurrent();
        var key = g.World.CreateObject("Key");
        var item = key.AddComponent<KV_InventoryItem>();
        item.strItemName = "Key_Maintenance";
        item.strDisplayName = "Maintenance key";
        // This item gets no display name on purpose. Its notice falls back on strItemName with the
        // underscores turned into spaces, so Crystal_Ball_Part is shown as "Crystal Ball Part".
        var unnamed = g.World.CreateObject("Shard").AddComponent<KV_InventoryItem>();
        unnamed.strItemName = "Crystal_Ball_Part";
        g.Step();

        key.SendMessage("OnActivate", key.Transform);
        g.Step();
        var notice = g.World.Find("Canvas")!.GetComponent<KV_HudNotice>()!;
        Assert.Equal("Maintenance key", notice.Current);
        Assert.True(g.Logged("Item taken: Maintenance key"));
        // Looks at the draw commands as well as the notice's own text, so the name is known to
        // reach the overlay.
        Assert.Contains(g.World.UI.Overlay.Commands, c => c.Text == "Maintenance key");

        // Waits for the notice's own show and fade times plus a tenth of a second, so the test
        // still holds when those fields are tuned.
        g.RunFor(notice.fShowTime + notice.fFadeTime + 0.1f);
        Assert.Equal("", notice.Current);
        unnamed.GameObject.SendMessage("OnActivate", key.Transform);
        g.Step();
        Assert.Equal("Crystal Ball Part", notice.Current);
    }

    [Fact]
    public void TheShippedItems_AllCarryANameToShow()
    {
        var content = GameContent.CreateContext(null);
        foreach (var file in Directory.GetFiles(content.Root, "*.yaml", SearchOption.AllDirectories))
        {
            // An item placed in a level: "KV_InventoryItem: { strItemName: ... }" as an override,
            // or its fields on the line after "type: KV_InventoryItem".
            if (file.EndsWith("key_item.yaml", StringComparison.Ordinal)) continue; // the prefab: each placed key names itself
            // Starts empty for each file, so the last line of one file cannot be paired with the
            // first line of the next.
            string previous = "";
            foreach (var line in File.ReadLines(file))
            {
                // The files are matched as plain text, not parsed. An item's fields therefore have
                // to stay on one line, in one of the two layouts named above, for this check to
                // find the item and its strDisplayName.
                bool item = line.Contains("KV_InventoryItem: {", StringComparison.Ordinal)
                    || (previous.Contains("type: KV_InventoryItem", StringComparison.Ordinal) && line.Contains("strItemName:", StringComparison.Ordinal));
                previous = line;
                if (!item) continue;
                Assert.True(line.Contains("strDisplayName:", StringComparison.Ordinal), Path.GetFileName(file) + ": " + line.Trim());
            }
        }
    }

    /// <summary>
    /// With a mouse, tap words become click words and keep their capitals, and "to interact" also
    /// turns into "to use". Only whole words change, so "tapestry" survives. On a touch screen the
    /// text comes back as written.
    /// </summary>
    [Theory]
    [InlineData("Double tap to interact", false, "Double-click to use")]
    [InlineData("Double tap to interact", true, "Double tap to interact")]
    [InlineData("Double tap to ride", false, "Double-click to ride")]
    [InlineData("Double tap to choose the star", true, "Double tap to choose the star")]
    [InlineData("Pull the lever", false, "Pull the lever")]
    [InlineData("Tap a wheel to turn it. Double tap beside the lock to step back.", false, "Click a wheel to turn it. Double-click beside the lock to step back.")]
    [InlineData("Two taps open it; a tapestry hangs", false, "Two clicks open it; a tapestry hangs")]
    [InlineData("", false, "")]
    public void Hints_SayDoubleClickWithAMouse_AndKeepTheTouchWordsOnATouchScreen(string written, bool touch, string shown)
        => Assert.Equal(shown, HintText.ForDevice(written, touch));

    [Fact]
    public void AHint_IsDrawnOverADarkOutline_SoItReadsOverAPaleWall()
    {
        using var g = InLevel();
        g.World.MakeCurrent();
        var crate = g.World.CreateObject("Crate").AddComponent<KV_Highlight_Interactive>();
        g.Step();
        crate.OnSetSelected(true);
        g.Step();
        // The same text is drawn several times, so the copies are told apart by colour: red above
        // 0.9 marks the letters, of which there must be exactly one, and a dark, mostly opaque
        // copy belongs to the outline.
        var hint = g.World.UI.Overlay.Commands.Where(c => c.Text == HintText.DesktopHint).ToList();
        var letters = Assert.Single(hint, c => c.Colour.R > 0.9f);
        var outline = hint.Where(c => c.Colour.R < 0.1f && c.Colour.A > 0.5f).ToList();
        Assert.True(outline.Count >= 4);
        // The outline is drawn first, the letters over it, each a little off the letters' place.
        Assert.All(outline, o => Assert.True(g.World.UI.Overlay.Commands.ToList().IndexOf(o) < g.World.UI.Overlay.Commands.ToList().IndexOf(letters)));
        Assert.All(outline, o => Assert.NotEqual(letters.Position, o.Position));
    }

    [Fact]
    public void TheReticle_IsHiddenWhileThePauseTheJournalOrANoteIsShown()
    {
        using var g = InLevel("agr_beach");
        // The reticle sits on a canvas under the player's camera, not on the menu Canvas, so it is
        // looked up by its full path. The view states are then read from its Enabled flag alone.
        var reticle = g.World.FindByPath("Player/transCamPivot/Main Camera/Player_Canvas/imgRecticle")!.GetComponent<Image>()!;
        Assert.True(reticle.Enabled);

        g.PressKey(Key.Escape);
        Assert.Equal(eMenuStateEnum.Pause, g.State);
        Assert.False(reticle.Enabled);
        g.PressKey(Key.Escape);
        g.Step();
        Assert.Equal(eMenuStateEnum.Hud, g.State);
        Assert.True(reticle.Enabled);

        g.PressKey(Key.J);
        Assert.False(reticle.Enabled);
        g.PressKey(Key.J);
        g.Step();
        Assert.True(reticle.Enabled);

        // A note made on the spot is enough here, since the view takes whatever note comes with
        // the message.
        g.World.Find("Canvas")!.SendMessage("OnNoteShow", new Ashgrove_Note { strNote = "Turn back." });
        g.Step();
        Assert.False(reticle.Enabled);
    }

    /// <summary>
    /// A single line break becomes a space, a run of blank lines becomes one, and a line that
    /// starts with "- " keeps its own line. "Ends.\r\n\r\n\r\n- M.\r\n" thus loses its carriage
    /// returns, one of its two blank lines and the trailing break.
    /// </summary>
    [Theory]
    [InlineData("one line", "one line")]
    [InlineData("The boat goes left\nat the skull.", "The boat goes left at the skull.")]
    [InlineData("First.\n\nSecond one\nwraps here.", "First.\n\nSecond one wraps here.")]
    [InlineData("Ends.\r\n\r\n\r\n- M.\r\n", "Ends.\n\n- M.")]
    [InlineData("\n\n  Padded line  \n  goes on  \n\n", "Padded line goes on")]
    [InlineData("Sheets: 40.\n- gowns\n- caps", "Sheets: 40.\n- gowns\n- caps")]
    [InlineData("", "")]
    public void NoteText_KeepsTheParagraphs_AndReflowsTheLinesWithinThem(string written, string shown)
        => Assert.Equal(shown, NoteText.Reflow(written));

    [Fact]
    public void TheNoteView_ShowsTheShippedLetterReflowed()
    {
        using var g = InLevel();
        var note = g.World.Scenes.Content!.Assets.Get<Ashgrove_Note>("note_fairground_ticket")!;
        g.World.Find("Canvas")!.SendMessage("OnNoteShow", note);
        // The text is read with no frame in between, so the view must fill it while handling the
        // message.
        Assert.Equal("ADMIT ONE Ghost Train - last ride 11 pm\n\nOn the back, in pencil: The boat goes left at the skull. Always left. The right tunnel has no end.", g.Shell.txtNote!.Value);
    }
}
