/*
 * Plays an enemy's kill in a small world made by EnemyKit, mostly up to the PlayerKilledByEnemy
 * message that closes it. Each test bakes, makes its enemies and steps a few frames; then it moves
 * the player's feet into reach or sets the KILL state itself. Results are read from the inbox, the
 * camera, the fade, the log and the enemy's state. The timeline test counts from the PlayerPaused
 * message, so its times do not depend on when the touch was noticed.
 */
using System.Numerics;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Scene;
using static Ashgrove.Game.Enemies.KV_Enemy_AI;

namespace Ashgrove.Game.Tests.Enemies;

public class EnemyKillTests
{
    /// <summary>
    /// Slack for the timeline checks, in seconds: a change due at 0.25 is looked for at 0.27.
    /// </summary>
    private const float Frame = 0.02f;

    [Theory]
    [InlineData(eEnemyState.NONE)]
    [InlineData(eEnemyState.IDLE)]
    public void Touch_OnAnIdleOrInertEnemy_KillsOnce_AndASecondTouchDoesNothing(eEnemyState start)
    {
        using var kit = new EnemyKit();
        kit.Bake();
        var enemy = kit.Enemy(Vector3.Zero, yaw: 180f, start: start);
        kit.Host.Step(3);
        // The state must have held up to here, so that the KILL below comes from moving the feet.
        Assert.Equal(start, enemy.states);

        kit.PlaceFeet(new Vector3(0, 0, 0.7f));
        Assert.True(kit.Host.RunUntil(() => enemy.states == eEnemyState.KILL, 0.2f));
        Assert.True(kit.Host.RunUntil(() => kit.Inbox.Count("PlayerKilledByEnemy") > 0, 12f));
        Assert.Contains(kit.Inbox.Received, r => r.Name == "PlayerPaused" && r.Argument is true);

        // Going away and coming back makes a second touch, not a continuation of the first. The
        // count must stay at 1 and the enemy must end in NONE, even when it started in IDLE.
        kit.PlaceFeet(new Vector3(0, 0, 20));
        kit.Host.Step(5);
        kit.PlaceFeet(new Vector3(0, 0, 0.7f));
        kit.Host.RunFor(3f);
        Assert.Equal(1, kit.Inbox.Count("PlayerKilledByEnemy"));
        Assert.Equal(eEnemyState.NONE, enemy.states);
    }

    /// <summary>
    /// The camera's pose, the fade's alpha and the camera's parent at the end of one frame; Parent
    /// is empty while the camera hangs on nothing.
    /// </summary>
    private readonly record struct Sample(float Time, Vector3 Position, Quaternion Rotation, float Alpha, string Parent);

    [Theory]
    [InlineData(4f, 6f, false)] // the default: the death effect's start lies past the end of the kill
    [InlineData(2f, 6f, false)]
    [InlineData(4f, 1f, true)]
    public void Kill_DropsTurnsAndBlacksOut_ThenMountsTheCamera_AndTellsThePlayerOnceAfterTheAnimation(float animationLength, float fadeOutTime, bool deathEffect)
    {
        using var kit = new EnemyKit();
        kit.Bake();
        var enemy = kit.Enemy(Vector3.Zero, setup: e =>
        {
            e.cDeathCam.fDeathAnimationLength = animationLength;
            e.cDeathCam.fDeathFadeOutTime = fadeOutTime;
            e.cDeathCam.vLocalOffset = new Vector3(0, 0.1f, 0);
        });
        var samples = new List<Sample>();
        // Hooked up before the first step, so that the samples cover the whole kill in order of
        // time.
        kit.Host.FrameEnded += w =>
        {
            var t = kit.Camera.Transform;
            samples.Add(new Sample(w.Time.TimeSinceStart, t.Position, t.Rotation, kit.Fade.fAlpha, t.Parent == null ? "" : t.Parent.Name));
        };
        kit.Host.Step(3);
        kit.PlaceFeet(new Vector3(0, 0, 0.8f));
        Assert.True(kit.Host.RunUntil(() => kit.Inbox.Count("PlayerKilledByEnemy") > 0, 15f));
        // One more second, so that a second message would be caught by the count below.
        kit.Host.RunFor(1f);

        float t0 = kit.Inbox.TimeOf("PlayerPaused");
        // The first sample at or after the given time past the pause. The small allowance absorbs
        // float rounding, which could otherwise skip the frame that falls right on that time.
        // First throws if the recording ends too early.
        Sample At(float dt) => samples.First(s => s.Time >= t0 + dt - 1e-4f);

        // The drop: down to the floor in a quarter of a second.
        Assert.True(At(0.2f).Position.Y > 0.05f);
        Assert.Equal(0f, At(0.25f + Frame).Position.Y, 3);
        // The turn: done after half a second, facing the look target.
        Assert.True(Rotations.Angle(At(0.4f).Rotation, At(0.9f).Rotation) > 1f);
        // The pose at 0.9 stands for the finished turn: at 0.4 the camera is still more than 1
        // away from it, at 0.52 it is there.
        Assert.True(Rotations.Angle(At(0.5f + Frame).Rotation, At(0.9f).Rotation) < 0.01f);
        // Measured from the camera's place after the drop, since the direction to the target
        // changes as the camera comes down. The camera looks along its own +Z.
        var look = enemy.cDeathCam.transKillLookTarget!.Position - At(0.9f).Position;
        Assert.True(Rotations.Angle(Vector3.Transform(Vector3.UnitZ, At(0.9f).Rotation), look) < 0.5f);
        // Black after one second.
        Assert.True(At(0.9f).Alpha < 1f);
        Assert.Equal(1f, At(1f + Frame).Alpha);
        // Mounted on the kill mount a second later, and the picture comes back.
        Assert.Equal("", At(1.9f).Parent);
        // The samples at 1.9 and 2.1 bracket the mounting, which falls about two seconds after the
        // pause.
        Assert.Equal("KillCam", At(2.1f).Parent);
        Assert.Equal(30f, kit.Camera.FieldOfView);
        Assert.Equal(0.01f, kit.Camera.NearClip);
        Assert.True(At(3.5f).Alpha < 1f);

        // Told once: the kill animation's length plus a second after the kill began (the picture coming back).
        Assert.Equal(1, kit.Inbox.Count("PlayerKilledByEnemy"));
        // The end of the black is the first frame after 1.5 with alpha below 1. The search starts
        // that late because alpha is also below 1 on the way into the black, before 1.0.
        float killBegan = samples.First(s => s.Time > t0 + 1.5f && s.Alpha < 1f).Time;
        Assert.InRange(killBegan - t0, 3f - Frame, 3f + 3 * Frame);
        float told = kit.Inbox.TimeOf("PlayerKilledByEnemy") - killBegan;
        // With an animation length of 4 the message is due 5 seconds after the kill began, about 8
        // after the pause; with 2 it is due after 3, about 6 after the pause.
        Assert.InRange(told, animationLength + 1f, animationLength + 1f + 3 * Frame);
        // The mask is above 0 only in the case whose fade-out time, 1, is shorter than its
        // animation, 4.
        Assert.Equal(deathEffect, kit.Death.fMaskValue > 0f);
        Assert.Equal(eEnemyState.NONE, enemy.states);
    }

    [Theory]
    [InlineData(0f, 1f)]     // standing on a platform: the camera drops onto it
    [InlineData(1.88f, 0f)]  // floating 3.5 above it: nothing within 3 units, the camera goes to height 0
    public void Kill_DropsTheCameraToTheFloorWithinThreeUnits_ElseToHeightZero(float feetAbovePlatform, float expectedHeight)
    {
        using var kit = new EnemyKit();
        kit.Bake();
        // One unit high and centred at 0.5, so its top is at 1, the height the first case expects.
        kit.Box("Platform", new Vector3(0, 0.5f, 3f), new Vector3(3, 1, 3));
        // In the second case the feet are at 2.88. The camera is 3.5 above the platform there, so
        // it sits 1.62 above the feet; in the first case it is 1.62 above the platform, well
        // within 3.
        kit.PlaceFeet(new Vector3(0, 1f + feetAbovePlatform, 3f));
        var enemy = kit.Enemy(new Vector3(0, 0, 0.5f), start: eEnemyState.NONE);
        kit.Host.Step(3);
        // Set by hand because the feet are 2.5 away from the enemy along Z, and the drop is tested
        // here without a touch.
        enemy.states = eEnemyState.KILL;
        // Long enough for the quarter-second drop, and over well before the camera is mounted at
        // about two seconds.
        kit.Host.RunFor(0.6f);
        Assert.Equal(expectedHeight, kit.Camera.Transform.Position.Y, 3);
    }

    [Fact]
    public void Kill_WithoutTheKillMount_StillTellsThePlayer_AndSaysWhatWasMissing()
    {
        using var kit = new EnemyKit();
        kit.Bake();
        var enemy = kit.Enemy(Vector3.Zero, start: eEnemyState.NONE, setup: e => e.cDeathCam.transKillCam = null);
        kit.Host.Step(3);
        kit.PlaceFeet(new Vector3(0, 0, 0.8f));
        Assert.True(kit.Host.RunUntil(() => kit.Inbox.Count("PlayerKilledByEnemy") > 0, 15f));
        // The missing mount must not stop the sequence before its message, and the log has to name
        // the field that was null.
        Assert.True(kit.Host.LogContains("the kill goes on without transKillCam"));
    }

    [Fact]
    public void TwoEnemiesTouchingThePlayer_KillItOnce()
    {
        using var kit = new EnemyKit();
        kit.Bake();
        var first = kit.Enemy(new Vector3(0, 0, 0), start: eEnemyState.NONE, name: "First");
        var second = kit.Enemy(new Vector3(0, 0, 1.2f), yaw: 180f, start: eEnemyState.NONE, name: "Second");
        kit.Host.Step(3);
        kit.PlaceFeet(new Vector3(0, 0, 0.6f)); // inside both touches
        Assert.True(kit.Host.RunUntil(() => kit.Inbox.Count("PlayerKilledByEnemy") > 0, 15f));
        // Leaves time for a second kill to show itself before the counts are taken.
        kit.Host.RunFor(1f);
        Assert.Equal(1, kit.Inbox.Count("PlayerKilledByEnemy"));
        Assert.Equal(1, kit.Inbox.Received.Count(r => r.Name == "PlayerPaused"));
        // True when exactly one of the two has registered the hit; which one it is does not
        // matter.
        Assert.True(first.PlayerWasHit != second.PlayerWasHit);
    }
}
