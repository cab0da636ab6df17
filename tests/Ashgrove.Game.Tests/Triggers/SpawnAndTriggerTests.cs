/*
 * Checks how the player enters a level and what the volumes inside it do: spawning, checkpoints,
 * death, respawn, level exits and one-shot scares. Most tests stand the player at the origin, hold
 * W to walk along +Z into a volume centred at z = 3, and run until the effect shows. The start
 * location and the seen flags go through Prefs, which is how one part of a level leaves word for
 * the next load. ShellStub stands in for the shell and records the messages it gets.
 */
using System.Numerics;
using Ashgrove.Game.Player;
using Ashgrove.Game.Tests.Player;
using Ashgrove.Game.Triggers;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game.Tests.Triggers;

public class SpawnAndTriggerTests
{
    /// <summary>
    /// Turns point i by 90 * i degrees, so a test can tell from the player's heading as well as the
    /// position which point was used. With no points given, the target list stays empty.
    /// </summary>
    private static KV_Instantiate_Player Spawner(PlayerRig rig, params Vector3[] points)
    {
        var spawner = rig.Host.Create<KV_Instantiate_Player>("Spawner");
        spawner.goPlayerTemplate = rig.Template();
        for (int i = 0; i < points.Length; i++)
        {
            var p = rig.Host.Create("Spawn_" + i);
            p.Transform.Position = points[i];
            p.Transform.Rotation = Ashgrove.Platform.Maths.Rotations.Euler(0, 90 * i, 0);
            spawner.transTarget.Add(p.Transform);
        }
        return spawner;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 0)]   // beyond the three points (0..2): point 0
    [InlineData(-1, 0)]
    public void Spawner_UsesTheStoredStartLocation_FallingBackToTheFirstPoint(int stored, int expected)
    {
        using var rig = new PlayerRig();
        rig.Floor();
        ShellStub.Create(rig);
        // Stored before the first frame, since the spawner reads it when it places the player.
        Prefs.SetInt("PlayerStartLocation", stored);
        var points = new[] { new Vector3(0, 0, 0), new Vector3(5, 0, 0), new Vector3(10, 0, 0) };
        var spawner = Spawner(rig, points);
        rig.Host.Step(2);
        var player = rig.World.Find("Player");
        Assert.NotNull(player);
        Assert.Same(player, spawner.SpawnedPlayer);
        Assert.Equal(points[expected].X, player!.Transform.Position.X, 3);
        // Stored 1 gives X = 5 and a heading of 90; stored 3 and -1 both give X = 0 and a heading
        // of 0.
        Assert.Equal(90f * expected, Ashgrove.Platform.Maths.Rotations.Wrap360(player.Transform.EulerAngles.Y), 1);
        // The log names the stored number even when the first point was used in its place.
        Assert.True(rig.Host.LogContains("player Start Location = " + stored));
    }

    [Fact]
    public void Spawner_WaitsForTheShell_AndTellsThePlayerWhatTheLevelAllows()
    {
        using var rig = new PlayerRig();
        rig.Floor();
        var spawner = Spawner(rig, Vector3.Zero);
        spawner.bAllowPlayerJumping = false;
        spawner.bAllowFlashLight = false;
        // Ten frames without a shell must produce no player; once the shell exists, two are
        // enough.
        rig.Host.Step(10);
        Assert.Null(rig.World.Find("Player"));
        ShellStub.Create(rig);
        rig.Host.Step(2);
        var player = rig.World.Find("Player")!.GetComponent<KV_Player_Mobile>()!;
        Assert.False(player.bPlayerCanJump);
        Assert.Equal(eFlashLightStateEnum.OFF, player.GetComponentInChildren<KV_FlashLight>()!.eFlashLightState);
        // The player stands 0.01 above the spawn point, which itself is at height 0.
        Assert.Equal(0.01f, player.Transform.Position.Y, 4);
    }

    [Fact]
    public void Spawner_WithoutSpawnPoints_SaysSoAndSpawnsNobody()
    {
        using var rig = new PlayerRig();
        ShellStub.Create(rig);
        Spawner(rig);
        rig.Host.Step(3);
        Assert.Null(rig.World.Find("Player"));
        Assert.True(rig.Host.LogContains("no transTarget asigned to Spawner"));
    }

    [Fact]
    public void DeathVolume_KillsThePlayerAtOnce()
    {
        using var rig = new PlayerRig();
        rig.Floor();
        var shell = ShellStub.Create(rig);
        var player = rig.Spawn(Vector3.Zero);
        // The volume is 1 deep, so its near face is at z = 2.5 and the player starts clear of it.
        rig.Volume<KV_Trigger_Player_Death>("Death", new Vector3(0, 1, 3), new Vector3(4, 2, 1));
        rig.Host.Input.SetKey(Key.W, true);
        Assert.True(rig.Host.RunUntil(() => player.bIsDead, 3f));
        Assert.Equal(0f, player.fHealth);
        // The shell may hear of the death some frames after bIsDead is set, so it gets up to a
        // second.
        Assert.True(rig.Host.RunUntil(() => shell.Received.Contains("OnPlayerDeath"), 1f));
    }

    [Fact]
    public void Checkpoint_StoresItsSpawnIndex()
    {
        using var rig = new PlayerRig();
        rig.Floor();
        var player = rig.Spawn(Vector3.Zero);
        rig.Volume<KV_Trigger_Set_Start_Loc>("Checkpoint", new Vector3(0, 1, 3), new Vector3(4, 2, 1)).intStartLoc = 2;
        rig.Host.Input.SetKey(Key.W, true);
        // The default of 0 differs from the index 2, so the wait can end only when the volume has
        // stored its value.
        Assert.True(rig.Host.RunUntil(() => Prefs.GetInt("PlayerStartLocation", 0) == 2, 3f));
        Assert.NotNull(player);
    }

    [Fact]
    public void RespawnVolume_TeleportsPausesAndReleases_OnlyThePositionLasts()
    {
        using var rig = new PlayerRig();
        rig.Floor();
        rig.Block("Island", new Vector3(20, 0, 20), new Vector3(6, 1, 6));
        var player = rig.Spawn(new Vector3(0, 0, 0), yaw: 0f);
        var dest = rig.Host.Create("Dest");
        dest.Transform.Position = new Vector3(20, 0.1f, 20);
        dest.Transform.Rotation = Ashgrove.Platform.Maths.Rotations.Euler(0, 180, 0);
        var pit = rig.Volume<KV_Trigger_Respawn>("Pit", new Vector3(0, 1, 3), new Vector3(4, 2, 1));
        pit.goTargetDest = dest;
        pit.fDelay = 0.5f;
        rig.Host.Input.SetKey(Key.W, true);
        // The pause marks the moment of the teleport, so the new position can be read straight
        // after it.
        Assert.True(rig.Host.RunUntil(() => player.bIsPaused, 3f));
        // Let go while the player is held, or the walk would go on from the destination once the
        // pause ends.
        rig.Host.Input.SetKey(Key.W, false);
        Assert.Equal(20f, player.Transform.Position.X, 2);
        // The fall counter is cleared, so the jump to another place is not taken for a drop.
        Assert.Equal(0f, player.fFallingDist);
        Assert.True(rig.Host.RunUntil(() => !player.bIsPaused, 1f));
        rig.Host.Step(2);
        // The destination is turned by 180 degrees, yet the player still faces 0: the heading is
        // not taken over.
        Assert.Equal(0f, Ashgrove.Platform.Maths.Rotations.Wrap180(player.Transform.EulerAngles.Y), 1);
        Assert.InRange(player.Transform.Position.X, 19.5f, 20.5f);
    }

    [Fact]
    public void LevelExit_StoresTheKeys_PausesThePlayer_AndAsksTheShellOnce()
    {
        using var rig = new PlayerRig();
        rig.Floor();
        var shell = ShellStub.Create(rig);
        var player = rig.Spawn(Vector3.Zero);
        var exit = rig.Volume<KV_Trigger_LevelChange>("Exit", new Vector3(0, 1, 3), new Vector3(4, 2, 1));
        exit.strCurrentLevel = "agr_beach";
        exit.strNextLevel = "agr_spirit_world";
        exit.strLoadingText = "The Spirit World";
        exit.intStartLocation = 2;
        exit.bSaveLevelComplete = true;
        rig.Host.Input.SetKey(Key.W, true);
        Assert.True(rig.Host.RunUntil(() => shell.Received.Contains("ChangeLevel"), 3f));
        Assert.True(player.bIsPaused);
        Assert.Equal(new object[] { "agr_spirit_world", "The Spirit World", true }, shell.LevelChange);
        Assert.Equal(2, Prefs.GetInt("PlayerStartLocation", 0));
        // The finished level is marked under its own name, strCurrentLevel, and not under the next
        // one's.
        Assert.True(Prefs.GetBool("agr_beach", false));
        Assert.False(exit.GetComponent<Collider>()!.Enabled);
        // W is still held, so the released player walks on for 60 frames. With the exit's collider
        // off, that must not bring a second request.
        player.GameObject.SendMessage("PlayerPaused", false);
        rig.Host.Step(60);
        Assert.Single(shell.Received, m => m == "ChangeLevel");
    }

    [Theory]
    [InlineData("test_grounds", true)]
    [InlineData("../../etc/passwd", false)]
    public void LevelExit_WithoutAShell_LoadsTheNextSceneItself_OnlyAKnownOne(string next, bool loads)
    {
        using var rig = new PlayerRig();
        GameContent.Attach(rig.World, GameContent.CreateContext(null));
        rig.World.Scenes.WaitForLoads = true;
        rig.Floor();
        var player = rig.Spawn(Vector3.Zero);
        var exit = rig.Volume<KV_Trigger_LevelChange>("Exit", new Vector3(0, 1, 3), new Vector3(4, 2, 1));
        exit.strNextLevel = next;
        rig.Host.Input.SetKey(Key.W, true);
        // The result is left unchecked on purpose of the two rows: what counts is the scene that
        // is active a few frames later.
        rig.Host.RunUntil(() => exit.GetComponent<Collider>() is { Enabled: false }, 3f);
        rig.Host.Step(3);
        Assert.Equal(loads, rig.World.Scenes.ActiveSceneName == "test_grounds");
        if (!loads)
        {
            // A refused name must leave the game playable, so the player is neither paused nor
            // stuck and the log names both the exit and the rejected text.
            Assert.True(rig.Host.LogContains("Level exit 'Exit' names no known scene: '../../etc/passwd'"));
            Assert.False(player.bIsPaused);
            Assert.False(rig.Host.Input.PointerLocked);
        }
    }

    [Fact]
    public void OneShotSeenByTheLookRay_IsGoneOnTheNextLoad()
    {
        var dir = Directory.CreateTempSubdirectory("ashgrove-oneshot-");
        // A store on disk outlives the first rig, which lets the second one act as a later start
        // of the game.
        string file = Path.Combine(dir.FullName, "store.db");
        using (var rig = new PlayerRig())
        {
            rig.World.Store = KeyValueStore.Open(file, rig.World.Logger);
            rig.Floor();
            var player = rig.Spawn(Vector3.Zero);
            var eye = player.transCam!.Position;
            var scare = rig.Block("Scare_Hallway", eye + new Vector3(0, 1, 6), new Vector3(2, 2, 0.2f), layer: Layers.LookTrigger);
            scare.GameObject.AddComponent<KV_Trigger_DestroyOnReload>();
            rig.Host.Step(2);
            // The flag is stored under the object's name as soon as the look ray meets it, while
            // the object itself stays for the rest of this run.
            Assert.True(Prefs.GetBool("Scare_Hallway", false));
            Assert.NotNull(rig.World.Find("Scare_Hallway"));
        }
        // This rig has no player and so no look ray; only the flag from the file can remove the
        // object. It is still there after one frame and gone within 0.3 s.
        using (var again = new PlayerRig())
        {
            again.World.Store = KeyValueStore.Open(file, again.World.Logger);
            var scare = again.Block("Scare_Hallway", new Vector3(0, 2, 6), new Vector3(2, 2, 0.2f), layer: Layers.LookTrigger);
            scare.GameObject.AddComponent<KV_Trigger_DestroyOnReload>();
            again.Host.Step(1);
            Assert.NotNull(again.World.Find("Scare_Hallway"));
            again.Host.RunFor(0.3f);
            Assert.Null(again.World.Find("Scare_Hallway"));
        }
        // Deleted only after both rigs are disposed, as an open store file could block the removal
        // on some systems.
        dir.Delete(recursive: true);
    }

    [Fact]
    public void SmallLevelBehaviours_DoWhatTheLevelAsks()
    {
        using var rig = new PlayerRig();
        var shell = ShellStub.Create(rig);
        // The credits scroller sits under the shell.
        var credits = rig.Host.Create<KV_End_Credits>("Credits", shell.GameObject);
        credits.OnCreditsComplete();
        Assert.Contains("EndGameToMenu", shell.Received);

        var final = rig.Host.Create<KV_Game_End>("Final_Sequence");
        final.goActivate = rig.Host.Create("Doctor");
        final.goActivate.SetActive(false);
        rig.World.Find("Final_Sequence")!.SendMessage("DrFinalSequence");
        Assert.True(final.goActivate.ActiveSelf);

        var events = rig.Host.Create<KV_EventSystem_Remover>("EventSystem");
        // The object switches itself off as it is created, without a frame being stepped.
        Assert.False(events.GameObject.ActiveSelf);

        var listener = rig.Host.Create<KV_AudioListener>("MenuListener");
        listener.Transform.Position = new Vector3(3, 4, 5);
        rig.Host.Step(1);
        // One frame is enough for the listener to bring the shell to its own position.
        Assert.Equal(new Vector3(3, 4, 5), shell.Transform.Position);
    }
}
