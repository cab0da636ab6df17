/*
 * Takes the game through level changes, pauses, death, failed loads and the ending, and checks
 * that screen, sound, time scale and store agree afterwards. InLevel starts a fixture level and
 * returns when its sound is up; the tests then send messages to the Canvas or press buttons and
 * run until the next screen. Two things link the cases: the listener object, which moves between
 * the Canvas and the player's camera, and the stored LastLoadedLevel, which should name a level
 * that can be continued. Players are new after each load, so they are looked up again.
 */
using Ashgrove.Game.Shell;
using Ashgrove.Game.Tests.Harness;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Tests.Shell;

public class LevelFlowTests
{
    private static GameHarness InLevel(Action<Platform.Storage.KeyValueStore>? seed = null)
    {
        // Both fixture levels are registered, because the level-change tests leave from the first
        // and arrive in the second.
        var g = GameHarness.Start(new HarnessOptions
        {
            StartLevel = "test_level",
            FixtureScenes = ["test_level", "test_level_b"],
            Seed = seed,
        });
        WaitUntilPlaying(g);
        // The sound comes up over the first second of play.
        g.RunFor(1.1f);
        return g;
    }

    private static void WaitUntilPlaying(GameHarness g, string? scene = null)
    {
        // Given a scene name, the wait also needs that scene to be active, so it cannot be
        // satisfied by the level being left. Without a name, whatever level is running will do.
        Assert.True(g.RunUntil(() => g.State == eMenuStateEnum.Hud && g.Shell.IsGameRunning
            && (scene == null || g.World.Scenes.ActiveSceneName == scene), 30f), "the level did not start (screen " + g.State + ")");
    }

    private static GameObject Canvas(GameHarness g) => g.World.Find("Canvas")!;

    /// <summary>
    /// Finds the recorder of the present player. After a level change or a death, call it again:
    /// the earlier recorder went with its player.
    /// </summary>
    private static MessageRecorder PlayerRecorder(GameHarness g) => g.World.Find("Player")!.GetComponent<MessageRecorder>()!;

    [Fact]
    public void LevelEntry_HandsTheListenerToThePlayersCamera_AndUnpausesThePlayer()
    {
        using var g = InLevel();
        var listener = g.World.Find("goAudioListener")!;
        Assert.Same(g.World.Find("Main Camera")!.Transform, listener.Transform.Parent);
        Assert.Equal(System.Numerics.Vector3.Zero, listener.Transform.LocalScale);
        Assert.False(PlayerRecorder(g).Last("PlayerPaused"));
        Assert.Equal("test_level", g.StoredString("LastLoadedLevel"));
    }

    [Fact]
    public void ChangeLevel_WithoutTheSaveFlag_LeavesTheStoredLevel()
    {
        using var g = InLevel();
        // The last argument is the save flag. The caption is checked straight after the message,
        // so it is set before any frame runs.
        Canvas(g).SendMessage("ChangeLevel", LevelChangeRequest.Make("test_level_b", "Down the dunes", false));
        Assert.Equal("Down the dunes", g.Shell.txtLevelChange!.Value);
        // The old level goes first, behind black, with the menu backdrop in between.
        Assert.True(g.RunUntil(() => g.World.Scenes.ActiveSceneName == UIMain.MenuSceneName, 5f));
        WaitUntilPlaying(g, "test_level_b");
        Assert.Equal("test_level", g.StoredString("LastLoadedLevel"));

        Canvas(g).SendMessage("ChangeLevel", LevelChangeRequest.Make("test_level", "Back", true));
        WaitUntilPlaying(g, "test_level");
        Assert.Equal("test_level", g.StoredString("LastLoadedLevel"));
    }

    [Theory]
    [InlineData("OnBtnJournal", eMenuStateEnum.Journal)]
    [InlineData("OnBtnPause", eMenuStateEnum.Pause)]
    public void ChangeLevel_WhileTheJournalOrPauseIsOpen_ClosesIt_AndTheNextLevelStarts(string open, eMenuStateEnum screen)
    {
        using var g = InLevel();
        Canvas(g).SendMessage(open);
        Assert.Equal(screen, g.State);
        // An exit reached in the same moment: the level change must not creep at the paused rate.
        Canvas(g).SendMessage("ChangeLevel", LevelChangeRequest.Make("test_level_b", "On", true));
        // Read before any frame has run: closing the open view has to restore the time scale
        // within the message itself, or the fade that follows would start at the paused rate.
        Assert.Equal(1f, g.World.Time.TimeScale);
        WaitUntilPlaying(g, "test_level_b");
        // Opening and closing the journal in the new level shows that the forced close left no
        // stale view state behind.
        Canvas(g).SendMessage("OnBtnJournal");
        Assert.Equal(eMenuStateEnum.Journal, g.State);
        Canvas(g).SendMessage("OnBtnJournal");
        Assert.Equal(eMenuStateEnum.Hud, g.State);
    }

    [Fact]
    public void PauseButton_DuringALevelChange_OrWhileDisabled_DoesNothing()
    {
        using var g = InLevel();
        Canvas(g).SendMessage("ChangeLevel", LevelChangeRequest.Make("test_level_b", "On", true));
        // Thirty frames bring the game into the middle of the change, where a pause would hold up
        // the fade and the load.
        g.Step(30);
        Canvas(g).SendMessage("OnBtnPause");
        Assert.NotEqual(eMenuStateEnum.Pause, g.State);
        Assert.Equal(1f, g.World.Time.TimeScale);
        Assert.False(UIMainPaused(g));
        WaitUntilPlaying(g, "test_level_b");

        // The bar is set in the new level and tried with the real button; lifting it and pressing
        // again shows that the button itself works.
        Canvas(g).SendMessage("OnDisablePauseMenu", true);
        g.PressButton("btnPause");
        Assert.Equal(eMenuStateEnum.Hud, g.State);
        Assert.Equal(1f, g.World.Time.TimeScale);

        Canvas(g).SendMessage("OnDisablePauseMenu", false);
        g.PressButton("btnPause");
        Assert.Equal(eMenuStateEnum.Pause, g.State);
    }

    private static bool UIMainPaused(GameHarness g)
    {
        // The pause flag is static, so this harness's world is made current before it is read.
        g.World.MakeCurrent();
        return UIMain.bGamePaused;
    }

    [Fact]
    public void PauseThenResume_RestoresVolumeAndTimeScale_AndPauseModeFalseFollowsAFifthOfASecondLater()
    {
        // A maximum of 0.6 instead of full volume tells a restored setting from a plain return to
        // 1.
        using var g = InLevel(s => s.SetFloat("fAudioMax", 0.6f));
        Assert.True(g.RunUntil(() => MathF.Abs(g.World.Audio.ListenerVolume - 0.6f) < 1e-4f, 2f));
        var rec = PlayerRecorder(g);

        g.PressButton("btnPause");
        Assert.Equal(eMenuStateEnum.Pause, g.State);
        Assert.True(UIMainPaused(g));
        Assert.Equal(0f, g.World.Audio.ListenerVolume);
        // The paused scale is very small but not zero, so game time still creeps forward while the
        // pause screen is up.
        Assert.Equal(0.0001f, g.World.Time.TimeScale);
        Assert.True(rec.Last("PlayerPaused"));
        Assert.True(rec.Last("PauseMode"));

        g.PressButton("btnResume");
        Assert.Equal(eMenuStateEnum.Hud, g.State);
        float resumedAt = g.Now;
        Assert.Equal(0.6f, g.World.Audio.ListenerVolume, 4);
        Assert.Equal(1f, g.World.Time.TimeScale);
        // Resuming sends two messages at different times: PlayerPaused turns false at once, while
        // PauseMode stays true for about 0.2 s. Code that listens to one must not count on the
        // other having changed.
        Assert.False(rec.Last("PlayerPaused"));
        Assert.True(rec.Last("PauseMode"));

        Assert.True(g.RunUntil(() => rec.Last("PauseMode") == false, 1f));
        var unpause = rec.Received.Last(r => r.Name == "PauseMode");
        // The range around 0.2 s leaves room for the delay to end on a frame boundary.
        Assert.InRange(unpause.Time - resumedAt, 0.18f, 0.25f);
    }

    [Fact]
    public void Pause_WhileTheSoundStillComesUpAfterALevelEntry_StaysSilent()
    {
        // InLevel is not used here, because it waits until the sound is up, and this test needs to
        // pause while the volume is still rising.
        using var g = GameHarness.Start(new HarnessOptions { StartLevel = "test_level", FixtureScenes = ["test_level"] });
        WaitUntilPlaying(g);
        g.PressButton("btnPause");
        for (int i = 0; i < 30; i++)
        {
            // Each frame is checked, since a fade left running would lift the volume again some
            // frames after the pause had set it to 0.
            g.Step();
            Assert.Equal(0f, g.World.Audio.ListenerVolume);
        }
        g.PressButton("btnResume");
        Assert.Equal(1f, g.World.Audio.ListenerVolume);
    }

    [Fact]
    public void Death_FadesIntoTheDeathScreen_AndContinueBringsBackANewPlayer()
    {
        using var g = InLevel();
        var oldPlayer = g.World.Find("Player")!;
        var listener = g.World.Find("goAudioListener")!;
        float max = g.Shell.fAudioMax;
        // A level exit or a look sequence may hold the pointer captured.
        g.World.Input.PointerLocked = true;
        Canvas(g).SendMessage("OnPlayerDeath", oldPlayer);
        float diedAt = g.Now;

        // The listener comes home at once; the sound holds for a second, then fades.
        g.RunFor(0.9f);
        // At 0.9 s the listener is already back on the Canvas, out of reach of the player's
        // removal, and the volume is untouched. The next 0.4 s go to 1.3 s, past the one-second
        // hold, where the fade must have begun.
        Assert.Same(g.World.Find("Canvas")!.Transform, listener.Transform.Parent);
        Assert.Equal(max, g.World.Audio.ListenerVolume, 4);
        g.RunFor(0.4f);
        Assert.True(g.World.Audio.ListenerVolume < max);

        g.RunUntilState(eMenuStateEnum.Death);
        Assert.False(g.World.Input.PointerLocked);
        Assert.Equal(UIMain.MenuSceneName, g.World.Scenes.ActiveSceneName);
        // The variable still holds a reference; comparing equal to null is how a destroyed object
        // shows itself here.
        Assert.True(oldPlayer == null);
        Assert.InRange(g.Now - diedAt, 4f, 4.6f);

        g.PressButton("btnDeathContinue");
        WaitUntilPlaying(g, "test_level");
        var newPlayer = g.World.Find("Player")!;
        Assert.False(newPlayer == oldPlayer);
        // The listener object is the same one as before the death, now attached to the new
        // player's camera.
        Assert.Same(Camera.Main!.Transform, listener.Transform.Parent);
        Assert.False(PlayerRecorder(g).Last("PlayerPaused"));
        Assert.Equal("test_level", g.StoredString("LastLoadedLevel"));
    }

    [Fact]
    public void UnknownLevel_ReturnsToTheMainMenu_WithAMessageAndALogLine()
    {
        using var g = InLevel();
        // The save flag is set, yet the name must not reach the store: it is written only for a
        // level that really loads, which the last checks rely on.
        Canvas(g).SendMessage("ChangeLevel", LevelChangeRequest.Make("no_such_level", "Nowhere", true));
        g.RunUntilState(eMenuStateEnum.Main);
        Assert.Equal(UIMain.MenuSceneName, g.World.Scenes.ActiveSceneName);
        Assert.Contains("no_such_level", g.Shell.txtMenuMessage!.Value);
        Assert.True(g.Logged("Level 'no_such_level' could not be loaded"));
        // The stored level is the last one that loaded, so continue still works.
        Assert.Equal("test_level", g.StoredString("LastLoadedLevel"));
        Assert.True(g.Shell.btnContinue!.ActiveSelf);
        Assert.Same(g.World.Find("Canvas")!.Transform, g.World.Find("goAudioListener")!.Transform.Parent);
    }

    [Fact]
    public void StartLevel_ThatIsNoScene_GoesToTheMainMenuWithTheMessage()
    {
        using var g = GameHarness.Start(new HarnessOptions { StartLevel = "agr_nowhere" });
        g.RunUntilState(eMenuStateEnum.Main, 15f);
        Assert.Contains("agr_nowhere", g.Shell.txtMenuMessage!.Value);
        Assert.Equal(UIMain.MenuSceneName, g.World.Scenes.ActiveSceneName);
        // With an empty store at the start, the failed name must leave no entry at all.
        Assert.Null(g.StoredString("LastLoadedLevel"));
    }

    /// <summary>
    /// Scenes that load but hold no player (the menu backdrop, the boot scene, the sandbox) are no
    /// levels: named on the command line, stored for continue, or asked for by a level exit, each
    /// ends on the main menu with the message, and none is kept as the saved level.
    /// </summary>
    [Theory]
    [InlineData("agr_menu")]
    [InlineData("boot")]
    [InlineData("sandbox")]
    public void SceneThatIsNoLevel_EndsOnTheMainMenuWithTheMessage_AndIsNeverStored(string scene)
    {
        // Named with --scene.
        using (var g = GameHarness.Start(new HarnessOptions { StartLevel = scene }))
        {
            g.RunUntilState(eMenuStateEnum.Main, 15f);
            Assert.Contains(scene, g.Shell.txtMenuMessage!.Value);
            Assert.Null(g.StoredString("LastLoadedLevel"));
        }

        // Stored by an older build, then continued: the menu again, and the name is dropped.
        using (var g = GameHarness.Start(new HarnessOptions { Seed = s => s.SetString("LastLoadedLevel", scene) }))
        {
            // The seeded name makes continue available from the menu. After the failed load the
            // entry is removed, so the same dead end is not offered again.
            g.ToMainMenu();
            g.PressButton("btnContinue");
            g.RunUntilState(eMenuStateEnum.Main, 20f);
            Assert.Contains(scene, g.Shell.txtMenuMessage!.Value);
            Assert.Null(g.StoredString("LastLoadedLevel"));
            Assert.Equal(UIMain.MenuSceneName, g.World.Scenes.ActiveSceneName);
        }

        // A level exit wired to it (saving): the stored level stays the one being played.
        using (var g = InLevel())
        {
            Canvas(g).SendMessage("ChangeLevel", LevelChangeRequest.Make(scene, "Nowhere", true));
            g.RunUntilState(eMenuStateEnum.Main, 20f);
            Assert.Contains(scene, g.Shell.txtMenuMessage!.Value);
            // Unlike the continued case, the stored name here is a real level, so the failed exit
            // leaves it in place instead of clearing it.
            Assert.Equal("test_level", g.StoredString("LastLoadedLevel"));
            Assert.Same(g.World.Find("Canvas")!.Transform, g.World.Find("goAudioListener")!.Transform.Parent);
        }
    }

    [Fact]
    public void PracticeYard_IsPlayedFromTheCommandLine_ButNeverReplacesTheSavedLevel()
    {
        // A different level is seeded first, so the final check can tell "left alone" from "never
        // written".
        using var g = GameHarness.Start(new HarnessOptions { StartLevel = "test_grounds", Seed = s => s.SetString("LastLoadedLevel", "agr_beach") });
        WaitUntilPlaying(g, "test_grounds");
        Assert.NotNull(g.World.Find("Player"));
        Assert.Equal("agr_beach", g.StoredString("LastLoadedLevel"));
    }

    [Fact]
    public void TheEnding_RollsTheCredits_ThenReturnsToTheMainMenu_WithTheSaveWiped()
    {
        using var g = InLevel();
        Canvas(g).SendMessage("OnGameEnding");
        g.Step();
        Assert.Equal(eMenuStateEnum.EndGame, g.State);
        Assert.True(g.World.FindByPath("Canvas/goMenuEndGame/KV_End_Credits")!.GetComponent<Platform.Animation.KeyframeAnimation>()!.IsPlaying);
        // The limit only has to outlast the credits; what ends the wait is the roll's own
        // callback, which also leaves the logged line.
        g.RunUntilState(eMenuStateEnum.Main, 60f); // the roll calls back at its end
        Assert.True(g.Logged("EndGameToMenu"));
        // InLevel had stored test_level on entry, so null here means that the ending removed it.
        Assert.Null(g.StoredString("LastLoadedLevel"));
    }
}
