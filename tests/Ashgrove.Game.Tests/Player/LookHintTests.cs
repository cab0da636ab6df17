/*
 * Runs the whole game through GameHarness into a level and checks when KV_LookHint on the player
 * shows its text and what it stores. Enter prepares the settings store, starts the level and
 * returns once play has begun, and the tests read the hint from the player object. The stored
 * GameSettings.KeyLookHintShown value is what keeps the hint from being shown in a later run.
 */
using Ashgrove.Game.Player;
using Ashgrove.Game.Shell;
using Ashgrove.Game.Tests.Harness;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game.Tests.Player;

/// <summary>The hint on how to look, shown once ever to a desktop player without mouse look.</summary>
public class LookHintTests
{
    private const string Hint = "Hold the left mouse button to look; mouse look can be turned on in the options";

    private static GameHarness Enter(Action<KeyValueStore>? seed = null, bool touch = false)
    {
        var g = GameHarness.Start(new HarnessOptions { StartLevel = "checkpoint_level", FixtureScenes = ["checkpoint_level"], Seed = seed });
        // Set before the wait for the level, so touch mode is already in place when the player
        // appears.
        g.World.Input.TouchMode = touch;
        // All three conditions are needed, because HintOf relies on a player being present and the
        // hint only makes sense once the game is running.
        Assert.True(g.RunUntil(() => g.State == eMenuStateEnum.Hud && g.Shell.IsGameRunning && g.World.Find("Player") != null, 30f), "the level did not start");
        g.Step(2);
        return g;
    }

    private static KV_LookHint HintOf(GameHarness g) => g.World.Find("Player")!.GetComponent<KV_LookHint>()!;

    [Fact]
    public void FirstLevelWithoutMouseLook_ShowsTheHintBriefly_OnceEver()
    {
        using (var g = Enter())
        {
            var hint = HintOf(g);
            Assert.True(hint.bShowing);
            Assert.Equal(Hint, hint.strHint);
            Assert.True(g.Logged("Look hint shown: " + Hint));
            // The flag is stored while the hint is still showing, not when it ends.
            Assert.Equal(1, g.Store.GetInt(GameSettings.KeyLookHintShown));
            // Hidden while paused, and the pause does not count as seeing it.
            g.Shell.OnTogglePaused();
            g.Step(2);
            Assert.False(hint.bShowing);
            g.Shell.OnTogglePaused();
            g.RunFor(4f);
            // After 4 seconds of unpaused play the hint is still up and after 8 it is gone, so its
            // duration lies between the two.
            Assert.True(hint.bShowing);
            g.RunFor(4f);
            Assert.False(hint.bShowing);
            // A new game keeps the flag with the other settings.
            g.Shell.DeleteSavedGame();
            Assert.Equal(1, g.Store.GetInt(GameSettings.KeyLookHintShown));
        }
        using var again = Enter(s => s.SetInt(GameSettings.KeyLookHintShown, 1));
        again.RunFor(1f);
        Assert.False(HintOf(again).bShowing);
        Assert.False(again.Logged("Look hint shown"));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void WithTouchOrMouseLook_NoHint_AndNothingStored(bool touch, bool mouseLook)
    {
        using var g = Enter(s => { if (mouseLook) s.SetInt(GameSettings.KeyMouseLook, 1); }, touch);
        g.RunFor(2f);
        Assert.False(HintOf(g).bShowing);
        // The key must be missing altogether, so the hint is still due if the player later plays
        // without touch or mouse look.
        Assert.False(g.Store.HasKey(GameSettings.KeyLookHintShown));
    }
}
