/*
 * Drives the controls screen through the game harness by named buttons, by keyboard alone and by
 * gamepad alone. A test opens the screen, chooses a cell, which starts a wait for input, and
 * presses something to end that wait. The result is then read from the cell labels, the status
 * line, the stored "Bind_" strings and, in places, the live bindings. A binding that has to
 * outlive a harness is carried into the next one by seeding its store before the start.
 */
using System.Numerics;
using Ashgrove.Game.Shell;
using Ashgrove.Game.Tests.Harness;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Tests.Shell;

public class ControlsScreenTests
{
    /// <summary>
    /// Leaves the game on the controls screen with no cell waiting. The menu state stays Options
    /// while this screen covers it, so IsControlsOpen and the hidden options object are what tell
    /// the two apart.
    /// </summary>
    private static void OpenFromTheMainMenu(GameHarness g)
    {
        g.ToMainMenu();
        g.PressButton("btnOptions");
        g.RunUntilState(eMenuStateEnum.Options);
        g.PressButton("btnControls");
        Assert.True(g.Shell.IsControlsOpen);
        Assert.False(g.Shell.goMenuOptions!.ActiveSelf);
    }

    /// <summary>
    /// A missing cell, label or text gives a readable placeholder instead of null, so a failed
    /// comparison names the cell that was looked for.
    /// </summary>
    private static string Cell(GameHarness g, string name)
        => g.World.Find(name)?.Transform.Find("Label")?.GameObject.GetComponent<Text>()?.Value ?? "(no cell " + name + ")";

    private static string Status(GameHarness g) => g.Shell.txtControlsStatus!.Value;

    /// <summary>
    /// Waits for the player as well as the Hud, because WalkWith uses the player without a check.
    /// The message is built after the wait has ended, so it names the screen the game was stuck on.
    /// </summary>
    private static void WaitUntilPlaying(GameHarness g)
        => Assert.True(g.RunUntil(() => g.State == eMenuStateEnum.Hud && g.Shell.IsGameRunning && g.Shell.Player != null, 60f), "the level did not start (screen " + g.State + ")");

    /// <summary>How far (x, z) the player goes while <paramref name="key"/> is held for a second.</summary>
    private static float WalkWith(GameHarness g, Key key)
    {
        // Only x and z are compared, so a change of height, such as settling on the ground, does
        // not count as walking.
        var p = g.Shell.Player!.Transform;
        var before = new Vector2(p.Position.X, p.Position.Z);
        g.Host.Input.SetKey(key, true);
        g.RunFor(1f);
        g.Host.Input.SetKey(key, false);
        // The short run after the release lets the movement die down, and whatever distance it
        // adds is part of the result.
        g.RunFor(0.2f);
        return Vector2.Distance(before, new Vector2(p.Position.X, p.Position.Z));
    }

    private static void Pad(GameHarness g, PadButton b)
    {
        // Press and release are stepped separately so that the game sees both edges; set within
        // one frame, they would cancel out.
        g.Host.Input.SetPadButton(b, true);
        g.Step();
        g.Host.Input.SetPadButton(b, false);
        g.Step();
    }

    [Fact]
    public void ABoundKey_IsStored_WalksAfterARestart_AndResetBringsBackTheDefault()
    {
        // Declared outside the using block because the first harness is gone when the second one
        // is seeded with this value.
        string stored;
        using (var g = GameHarness.Start())
        {
            OpenFromTheMainMenu(g);
            Assert.Equal("W", Cell(g, "btnKeyMoveForward"));
            g.PressButton("btnKeyMoveForward");
            Assert.True(g.Shell.IsCapturingKey);
            Assert.Equal("Press a key", Cell(g, "btnKeyMoveForward"));
            g.PressKey(Key.I);
            Assert.False(g.Shell.IsCapturingKey);
            Assert.Equal("I", Cell(g, "btnKeyMoveForward"));
            stored = g.StoredString("Bind_MoveForward")!;
            // The string lists first key, second key and pad button in that order. Choosing the
            // first cell replaces W only, so Up and Pad:DpadUp are still there.
            Assert.Equal("I,Up,Pad:DpadUp", stored);
            Assert.True(g.Logged("Key binding Bind_MoveForward = I,Up,Pad:DpadUp"));
        }

        // The next start reads the stored key: I walks, W no longer does.
        using var next = GameHarness.Start(new HarnessOptions { StartLevel = "agr_beach", Seed = s => s.SetString("Bind_MoveForward", stored) });
        WaitUntilPlaying(next);
        // The old key is tried first and must leave the player practically still; the new one must
        // then carry the player at least 2 units in the same time.
        Assert.InRange(WalkWith(next, Key.W), 0f, 0.05f);
        Assert.InRange(WalkWith(next, Key.I), 2f, 10f);

        // Reset to defaults from the pause screen's controls: W walks again, the game still paused behind the screen.
        next.PressKey(Key.Escape);
        next.RunUntilState(eMenuStateEnum.Pause);
        next.PressButton("btnControlsOP");
        Assert.False(next.Shell.goMenuPause!.ActiveSelf);
        next.PressButton("btnControlsReset");
        Assert.Equal("W,Up,Pad:DpadUp", next.StoredString("Bind_MoveForward"));
        // Jump was not rebound in this run, yet its default is in the store too, so the reset
        // writes more than the bindings that were changed.
        Assert.Equal("Space,Pad:South", next.StoredString("Bind_Jump"));
        Assert.True(UIMain.bGamePaused);
        // Escape goes back one layer at a time: the first closes the controls and shows the pause
        // screen again, the second resumes play.
        next.PressKey(Key.Escape);
        Assert.False(next.Shell.IsControlsOpen);
        Assert.Equal(eMenuStateEnum.Pause, next.State);
        Assert.True(next.Shell.goMenuPause.ActiveSelf);
        Assert.True(UIMain.bGamePaused);
        next.PressKey(Key.Escape);
        Assert.Equal(eMenuStateEnum.Hud, next.State);
        Assert.InRange(WalkWith(next, Key.W), 2f, 10f);
    }

    [Fact]
    public void AKeyInUse_IsSwapped_AndTheScreenSaysWhereItWent()
    {
        using var g = GameHarness.Start();
        OpenFromTheMainMenu(g);
        g.PressButton("btnKeyJump");
        // E is the default of three actions at once. Jump takes it, and each former holder
        // receives Space, the key Jump gave up, so none of them is left without a key.
        g.PressKey(Key.E);
        Assert.Equal("E", Cell(g, "btnKeyJump"));
        Assert.Equal("Space", Cell(g, "btnKeyInteract"));
        Assert.Equal("Space", Cell(g, "btnKeyDoor"));
        Assert.Equal("Jump: E. E was Use, Open or close a door and Switch the porch light's: they have Space now.", Status(g));
        Assert.Equal("Space,Pad:South", g.StoredString("Bind_Interact"));
        // The swap covers keys only: Pad:South stays with both Jump and Interact, as it was in the
        // defaults.
        Assert.Equal("E,Pad:South", g.StoredString("Bind_Jump"));
        // Asks the live bindings rather than the store, which shows that a change counts at once
        // and not only after a restart.
        Assert.Equal(new[] { Key.Space }, g.World.Input.Bindings.GetKeys(InputActions.Interact));
    }

    [Fact]
    public void Escape_CancelsTheWait_ThenLeadsBack_AndCannotBeTakenFromPause()
    {
        using var g = GameHarness.Start();
        OpenFromTheMainMenu(g);
        g.PressButton("btnKeyJump");
        // During a wait Escape is neither bound nor taken as a step back. It ends the wait, leaves
        // the screen open and writes nothing, so the stored value is still null.
        g.PressKey(Key.Escape);
        Assert.False(g.Shell.IsCapturingKey);
        Assert.True(g.Shell.IsControlsOpen);
        Assert.Equal("Space", Cell(g, "btnKeyJump"));
        Assert.StartsWith("Nothing changed.", Status(g));
        Assert.Null(g.StoredString("Bind_Jump"));

        // Pause's Escape is shown, but its cell cannot be chosen.
        Assert.Equal("Escape", Cell(g, "btnKeyPause"));
        Assert.False(g.World.Find("btnKeyPause")!.GetComponent<Button>()!.Interactable);

        // A click elsewhere also ends a wait.
        g.PressButton("btnKey2Journal");
        Assert.True(g.Shell.IsCapturingKey);
        g.PressButton("btnKeyJournal");
        Assert.True(g.Shell.IsCapturingKey); // the click moved the wait to the other cell
        g.PressKey(Key.K);
        // K stands alone before the pad button. Had the wait stayed with the second cell, the old
        // first key would still be listed ahead of it.
        Assert.Equal("K,Pad:Select", g.StoredString("Bind_Journal"));

        g.PressKey(Key.Escape);
        Assert.False(g.Shell.IsControlsOpen);
        Assert.Equal(eMenuStateEnum.Options, g.State);
        Assert.True(g.Shell.goMenuOptions!.ActiveSelf);
    }

    [Fact]
    public void TheKeyboardAlone_ReachesTheScreen_MovesBetweenCells_AndBindsASecondKey()
    {
        using var g = GameHarness.Start();
        g.ToMainMenu();
        g.PressButton("btnOptions");
        g.RunUntilState(eMenuStateEnum.Options);
        // The controls button is the first in reading order.
        g.PressKey(Key.Tab);
        Assert.Equal("btnControls", g.World.UI.CurrentSelected?.Name);
        g.PressKey(Key.Enter);
        Assert.True(g.Shell.IsControlsOpen);
        Assert.Equal("btnKeyMoveForward", g.World.UI.CurrentSelected?.Name);
        // Focus starts on the first cell of the walk forward row. Four steps down reach the Jump
        // row, and one step right goes from its first key to its second.
        for (int i = 0; i < 4; i++) g.PressKey(Key.Down);
        g.PressKey(Key.Right);
        Assert.Equal("btnKey2Jump", g.World.UI.CurrentSelected?.Name);
        g.PressKey(Key.Enter);
        Assert.True(g.Shell.IsCapturingKey);
        // The arrows are keys to bind now, not moves.
        g.PressKey(Key.Down);
        Assert.False(g.Shell.IsCapturingKey);
        // Jump had no second key, so Down fills an empty place. There is no former key to hand
        // over in return, which is why walk back is left with S alone, unlike in the swap of E and
        // Space.
        Assert.Equal("Space,Down,Pad:South", g.StoredString("Bind_Jump"));
        Assert.Equal("S,Pad:DpadDown", g.StoredString("Bind_MoveBack")); // walk back lost its second key, which was Down
        // The selection stays on the cell just bound, so the player can go on by keyboard from
        // there.
        Assert.Equal("btnKey2Jump", g.World.UI.CurrentSelected?.Name);
    }

    [Fact]
    public void TheGamepadAlone_ReachesTheScreen_BindsAButton_AndGoesBack()
    {
        using var g = GameHarness.Start();
        g.ToMainMenu();
        g.PressButton("btnOptions");
        g.RunUntilState(eMenuStateEnum.Options);
        Pad(g, PadButton.DpadDown); // the first in reading order: the controls button
        Assert.Equal("btnControls", g.World.UI.CurrentSelected?.Name);
        Pad(g, PadButton.South);
        Assert.True(g.Shell.IsControlsOpen);
        // Two steps right pass the second key's cell and reach the pad column of the same row.
        Pad(g, PadButton.DpadRight);
        Pad(g, PadButton.DpadRight);
        Assert.Equal("btnPadMoveForward", g.World.UI.CurrentSelected?.Name);
        Pad(g, PadButton.South);
        Assert.True(g.Shell.IsCapturingKey);
        Pad(g, PadButton.North);
        // The label shows the button's face name, Y, while the store keeps the position name,
        // North; a comparison must use the form that belongs to its place.
        Assert.Equal("Y", Cell(g, "btnPadMoveForward"));
        Assert.Equal("W,Up,Pad:North", g.StoredString("Bind_MoveForward"));
        Assert.Equal(PadButton.North, g.World.Input.Bindings.GetPad(InputActions.MoveForward));

        // A wait the pad cannot end with Escape ends by itself.
        Pad(g, PadButton.South);
        Assert.True(g.Shell.IsCapturingKey);
        // Seven seconds only have to outlast the wait's own limit. The label still reads Y
        // afterwards, so running out of time changes no binding.
        g.RunFor(7f);
        Assert.False(g.Shell.IsCapturingKey);
        Assert.Equal("Y", Cell(g, "btnPadMoveForward"));

        Pad(g, PadButton.East);
        Assert.False(g.Shell.IsControlsOpen);
        Assert.Equal(eMenuStateEnum.Options, g.State);
    }

    [Fact]
    public void BadStoredBindings_AreNamedInTheLog_AndTheDefaultsAreShownAndUsed()
    {
        using var g = GameHarness.Start(new HarnessOptions
        {
            Seed = s =>
            {
                // Seeding puts the values in place before the game reads its bindings. The two
                // entries take different paths: one names no key, the other names a key that does
                // not exist, and each gets its own reason in the log.
                s.SetString("Bind_Jump", "");
                s.SetString("Bind_Interact", "Flux");
            },
        });
        g.Step();
        Assert.True(g.Logged("Key binding Bind_Jump = \"\" ignored: no key named; Jump keeps its default keys (Space,Pad:South)"));
        Assert.True(g.Logged("Key binding Bind_Interact = \"Flux\" ignored: unknown key \"Flux\"; Interact keeps its default keys (E,Pad:South)"));
        OpenFromTheMainMenu(g);
        Assert.Equal("Space", Cell(g, "btnKeyJump"));
        Assert.Equal("E", Cell(g, "btnKeyInteract"));
    }
}
