using System.Numerics;
using Ashgrove.Game.Enemies;
using Ashgrove.Game.Shell;
using Ashgrove.Game.Tests.Harness;
using Ashgrove.Game.Interactive;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Scene;
using static Ashgrove.Game.Enemies.KV_Enemy_AI;

namespace Ashgrove.Game.Tests.Play;

/// <summary>
/// Plays the player's part with real input only: the move keys held, the mouse moved for mouse
/// look (the pointer captured, so clicks go through the reticle), the mouse button clicked.
/// </summary>
internal sealed class FairgroundBot
{
    private readonly GameHarness g;

    public FairgroundBot(GameHarness g) => this.g = g;

    public GameObject Player => g.World.Find("Player") ?? throw new InvalidOperationException("no player");

    private InputState Input => g.Host.Input;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private float YawError(Vector3 target)
    {
        var t = Player.Transform;
        var to = Flat(target - t.Position);
        if (to.LengthSquared() < 1e-6f) return 0f;
        return Rotations.SignedAngle(Flat(t.Forward), to, Vector3.UnitY);
    }

    /// <summary>Turns the view with the mouse until it faces <paramref name="target"/>.</summary>
    public void Face(Vector3 target, float timeout = 3f)
    {
        bool ok = g.RunUntil(() =>
        {
            float e = YawError(target);
            if (MathF.Abs(e) < 1.5f) return true;
            Input.AddPointerDelta(new Vector2(Math.Clamp(e * 0.5f, -40f, 40f), 0));
            return false;
        }, timeout);
        Assert.True(ok, "could not turn to face " + target);
    }

    /// <summary>Walks with W held, steering with the mouse, until within <paramref name="within"/> of the target; fails when stuck or late.</summary>
    public void WalkTo(Vector3 target, float within = 0.5f, float timeout = 40f)
    {
        Assert.True(Walk(() => target, within, timeout, null), "did not reach " + target + " (at " + Player.Transform.Position + ")");
    }

    /// <summary>Walks towards a moving target until within reach or <paramref name="stopWhen"/> holds; false on time-out. Fails when stuck.</summary>
    public bool Walk(Func<Vector3> goal, float within, float timeout, Func<bool>? stopWhen)
    {
        var target = goal();
        Face(target);
        var last = Player.Transform.Position;
        float lastMoved = g.Now;
        Input.SetKey(Key.W, true);
        try
        {
            bool ok = g.RunUntil(() =>
            {
                if (stopWhen != null && stopWhen()) return true;
                target = goal();
                var p = Player.Transform.Position;
                if (Flat(target - p).Length() <= within) return true;
                Input.AddPointerDelta(new Vector2(Math.Clamp(YawError(target) * 0.3f, -20f, 20f), 0));
                if (Vector3.Distance(p, last) > 0.5f) { last = p; lastMoved = g.Now; }
                if (g.Now - lastMoved > 3f) Assert.Fail("stuck at " + p + " on the way to " + target + "\n" + string.Join("\n", g.Logs.TakeLast(15)));
                return false;
            }, timeout);
            return ok;
        }
        finally
        {
            Input.SetKey(Key.W, false);
        }
    }

    /// <summary>Two clicks a tenth of a second apart, at the reticle.</summary>
    public void DoubleClick()
    {
        Input.SetMouseButton(0, true);
        g.Step();
        Input.SetMouseButton(0, false);
        g.RunFor(0.1f);
        Input.SetMouseButton(0, true);
        g.Step();
        Input.SetMouseButton(0, false);
        g.Step();
    }
}

public class FairgroundPlayTest
{
    private static readonly Vector3 Gate = new(4, 0, 70);

    private static void WaitUntilPlaying(GameHarness g) =>
        Assert.True(g.RunUntil(() => g.State == eMenuStateEnum.Hud && g.Shell.IsGameRunning && g.World.Find("Player") != null, 40f),
            "the level did not start (screen " + g.State + ")");

    [Fact]
    public void TheStalkerHunts_AWardrobeHides_ThenACatchKills_AndContinueReturnsToTheGate()
    {
        using var g = GameHarness.Start(new HarnessOptions
        {
            StartLevel = "agr_beach",
            Seed = s => s.SetInt("optMouseLook", 1),
        });
        WaitUntilPlaying(g);
        var bot = new FairgroundBot(g);
        var stalker = g.World.FindByPath("Fairground/Stalker")!.GetComponent<KV_Enemy_AI>()!;
        var wardrobe = g.World.FindByPath("Fairground/Wardrobe_Midway")!.GetComponent<KV_HideAway>()!;
        var music = g.World.Find("FSM_AUDIO_BASE")!.GetComponent<KV_FSM_AUDIO_BASE>()!;

        // Up the beach from the shore, past the checkpoint and through the gate, which stands open.
        bot.WalkTo(new Vector3(0, 0, 56));
        bot.WalkTo(new Vector3(4, 0, 66));
        Assert.Equal(1, g.Store.GetInt("PlayerStartLocation", 0));
        bot.WalkTo(Gate + new Vector3(0, 0, 5));

        // Across to the wardrobe beside the path, then wait there, facing it, until the stalker sees
        // the player and comes running.
        var wardrobeFront = wardrobe.Transform.TransformPoint(new Vector3(0, 0, 1.25f));
        bot.WalkTo(wardrobeFront, 0.3f);
        bot.Face(wardrobe.Transform.Position);
        Assert.True(g.RunUntil(() => stalker.states == eEnemyState.CHASE, 120f), "the stalker never saw the player (it is " + stalker.states + " at " + stalker.Transform.Position + ")");
        Assert.True(music.audio_mode is FSM_AUDIO_MODE.MODERATE or FSM_AUDIO_MODE.INTENSE);

        // Into the wardrobe: the player is gone at once and the stalker gives up.
        Assert.True(wardrobe.GetComponent<Ashgrove.Game.Player.KV_Highlight_Interactive>()!.bClickable, "the reticle is not on the wardrobe");
        bot.DoubleClick();
        Assert.True(wardrobe.IsBusy || wardrobe.IsHidden, "the wardrobe did not take the double click (it went to " + g.World.GetSystem<Platform.UI.WorldPointer>()?.LastTarget + ")");
        Assert.Null(g.World.Find("Player")); // the player's object is inactive while hidden
        Assert.True(g.RunUntil(() => stalker.states == eEnemyState.IDLE, 0.5f));
        Assert.True(g.RunUntil(() => wardrobe.IsHidden, 3f));
        Assert.True(g.RunUntil(() => stalker.states == eEnemyState.WANDER, 5f));
        g.RunFor(4f);
        Assert.False(stalker.PlayerWasHit);

        // Out again (the door is aimed at from inside), and walk up to the stalker until it has the player.
        Assert.True(g.RunUntil(() => g.World.Find("Player") == null && !wardrobe.IsBusy, 1f));
        bot.DoubleClick();
        Assert.True(g.RunUntil(() => g.World.Find("Player") != null && !wardrobe.IsBusy, 5f), "could not leave the wardrobe");
        bot.Walk(() => stalker.Transform.Position, 0.3f, 60f, () => stalker.states == eEnemyState.KILL);
        Assert.True(stalker.states == eEnemyState.KILL, "the stalker never caught the player (it is " + stalker.states + ")");

        // The kill: the music falls silent, the camera goes onto the kill mount, the player is told once.
        Assert.Equal(FSM_AUDIO_MODE.NONE, music.audio_mode);
        var killCam = stalker.cDeathCam.transKillCam!;
        Assert.True(g.RunUntil(() => Platform.Rendering.Camera.Main != null && Platform.Rendering.Camera.Main.Transform.Parent == killCam, 4f));
        Assert.True(g.RunUntil(() => g.State == eMenuStateEnum.Death, 20f), "no death screen (screen " + g.State + ")");
        g.RunUntilState(eMenuStateEnum.Death);

        // Continue: back in the beach, at the fairground gate's checkpoint.
        g.PressButton("btnDeathContinue");
        WaitUntilPlaying(g);
        var spawned = g.World.Find("Player")!.Transform.Position;
        Assert.True(Vector3.Distance(spawned, new Vector3(4, 0, 63)) < 1f, "the player came back at " + spawned);
    }
}
