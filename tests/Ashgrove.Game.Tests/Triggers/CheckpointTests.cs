/*
 * Plays the whole round through the real game harness: walk over a checkpoint into a death volume,
 * choose to continue, and begin again at the checkpoint. The link between the two lives is the
 * stored "PlayerStartLocation", written on the way and read when the level loads again.
 */
using Ashgrove.Game.Player;
using Ashgrove.Game.Shell;
using Ashgrove.Game.Tests.Harness;
using Ashgrove.Platform.Input;

namespace Ashgrove.Game.Tests.Triggers;

public class CheckpointTests
{
    [Fact]
    public void Checkpoint_ThenDeath_ThenContinue_StartsAtTheCheckpoint()
    {
        using var g = GameHarness.Start(new HarnessOptions { StartLevel = "checkpoint_level", FixtureScenes = ["checkpoint_level"] });
        // The HUD can be up while the player is still paused, so both are awaited before a key is
        // pressed.
        Assert.True(g.RunUntil(() => g.State == eMenuStateEnum.Hud && g.World.Find("Player") is { } p && !p.GetComponent<KV_Player_Mobile>()!.bIsPaused, 30f),
            "the level did not start (screen " + g.State + ")");
        var player = g.World.Find("Player")!.GetComponent<KV_Player_Mobile>()!;
        Assert.Equal(0f, player.Transform.Position.Z, 1);

        g.World.Input.SetKey(Key.W, true);
        Assert.True(g.RunUntil(() => player.bIsDead, 5f), "the player should walk into the death volume");
        g.World.Input.SetKey(Key.W, false);
        Assert.Equal(1, g.Store.GetInt("PlayerStartLocation", 0));

        g.RunUntilState(eMenuStateEnum.Death);
        g.PressButton("btnDeathContinue");
        Assert.True(g.RunUntil(() => g.State == eMenuStateEnum.Hud && g.World.Scenes.ActiveSceneName == "checkpoint_level"
            && g.World.Find("Player") is { } p && !p.GetComponent<KV_Player_Mobile>()!.bIsPaused, 30f));
        // Looked up afresh, because the level was loaded again and the earlier reference belongs
        // to the dead player.
        var again = g.World.Find("Player")!;
        Assert.False(again.GetComponent<KV_Player_Mobile>()!.bIsDead);
        Assert.Equal(6f, again.Transform.Position.X, 1);
        Assert.Equal(4f, again.Transform.Position.Z, 1);
        Assert.True(g.Logged("player Start Location = 1"));
    }
}
