/*
 * Runs the player controller on a simulated host and checks falls, jumps, damage, looking,
 * ladders, pausing, head bob, pad input, push surfaces and shoving. Each test builds its own
 * PlayerRig, lays out the ground, spawns the player, then feeds raw input or sends messages and
 * steps the host before reading the player's state. Nothing moves between steps, so a test must
 * step after setting input, and a key or button stays down until it is released. Options are read
 * when the player spawns or resumes from a pause, so a preference has to be written before one of
 * those.
 */
using Ashgrove.Game.Shell;
using System.Numerics;
using Ashgrove.Game.Player;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game.Tests.Player;

/// <summary>
/// Step counts are frames at sixty a second: the ladder test's 30 steps at one unit a second climb
/// about 0.5 units.
/// </summary>
public class ControllerTests
{
    /// <summary>Walks the player off a ledge of <paramref name="height"/> onto the floor.</summary>
    private static KV_Player_Mobile WalkOffLedge(PlayerRig rig, float height)
    {
        rig.Floor();
        // Block takes the centre of the top face, so the ledge fills the space from the floor up
        // to the height and ends at z = 2, half its depth of 4.
        rig.Block("Ledge", new Vector3(0, height, 0), new Vector3(4, height, 4), rig.Planks);
        var player = rig.Spawn(new Vector3(0, height + 0.01f, 0));
        // Lets the player settle on the ledge first, so that the drop starts from the ledge top
        // and not from the spawn point 0.01 above it.
        rig.Host.Step(20);
        rig.Host.Input.SetKey(Key.W, true);
        // z = 3 is a full unit past the edge, so the key is released only once the player has left
        // the ledge.
        rig.Host.RunUntil(() => player.Transform.Position.Z > 3f, 5f);
        rig.Host.Input.SetKey(Key.W, false);
        // Being grounded is not enough, as the player is grounded on the ledge too; the height
        // check rules that out. The result is not looked at here, so callers have to check that
        // the player came down.
        rig.Host.RunUntil(() => player.character!.IsGrounded && player.Transform.Position.Y < 1f, 5f);
        rig.Host.Step(5);
        return player;
    }

    /// <summary>
    /// The limit itself is still safe: a drop has to exceed ten units to kill, and the cases sit
    /// 0.01 either side of it.
    /// </summary>
    [Theory]
    [InlineData(9.99f, false)]
    [InlineData(10f, false)]
    [InlineData(10.01f, true)]
    public void FallOffALedge_TenUnitsIsSafe_TenPointZeroOneKills(float height, bool dies)
    {
        using var rig = new PlayerRig();
        // The stub records the messages that reach the shell, so it is set up before the fall that
        // may send one.
        var shell = ShellStub.Create(rig);
        var player = WalkOffLedge(rig, height);
        // Without this, a player stuck on the ledge would pass the two harmless cases, being alive
        // and at full health there as well.
        Assert.True(player.Transform.Position.Y < 1f, "the player never came down");
        Assert.Equal(dies, player.bIsDead);
        Assert.Equal(dies ? 0f : 1f, player.fHealth);
        // Leaves time for the death message to arrive, and in the safe cases for a wrong one to
        // show up.
        rig.Host.Step(20);
        Assert.Equal(dies, shell.Received.Contains("OnPlayerDeath"));
    }

    [Fact]
    public void JumpFromTheGround_LandsUnhurt_AndPlaysNoStepOnTheJump()
    {
        using var rig = new PlayerRig();
        rig.Floor(texture: rig.Sand);
        var player = rig.Spawn(Vector3.Zero);
        rig.Host.Step(10);
        // Marks where the jump's sounds begin, so that anything played while settling after the
        // spawn is not counted.
        int voicesBefore = rig.World.Audio.Voices.Count;
        rig.Host.Input.SetKey(Key.Space, true);
        rig.Host.Step(2);
        rig.Host.Input.SetKey(Key.Space, false);
        float top = 0f;
        // Two seconds cover the whole arc. The highest point is kept because the player is back on
        // the floor by the end.
        for (int i = 0; i < 120; i++)
        {
            rig.Host.Step(1);
            top = MathF.Max(top, player.Transform.Position.Y);
        }
        // The lower bound proves that the player left the ground, without which the checks for a
        // harmless landing would mean nothing.
        Assert.InRange(top, 0.5f, 5f);
        Assert.False(player.bIsJumping);
        Assert.False(player.bIsDead);
        // The landing plays the floor's step sound (lower); the jump itself nothing.
        Assert.Single(rig.World.Audio.Voices.Skip(voicesBefore), v => v.Clip == rig.StepSand);
    }

    /// <summary>
    /// Holds the key for two steps, then waits a second and a half, which has to outlast the jump:
    /// a caller that jumps again too early would press the key in mid-air.
    /// </summary>
    private static void JumpAndLand(PlayerRig rig)
    {
        rig.Host.Input.SetKey(Key.Space, true);
        rig.Host.Step(2);
        rig.Host.Input.SetKey(Key.Space, false);
        rig.Host.Step(90);
    }

    [Fact]
    public void JumpingAgainAndAgain_AfterTheFirstJumps_AllocatesNothing()
    {
        using var rig = new PlayerRig();
        rig.Floor(texture: rig.Sand);
        var player = rig.Spawn(Vector3.Zero);
        rig.Host.Step(10);
        // Warm-up: one-time costs such as compiling methods and growing buffers fall into these
        // jumps and not into the measured ones.
        JumpAndLand(rig);
        JumpAndLand(rig);
        // Enough footfalls for the sound system to have ended voices to carry the next ones.
        var audio = player.GetComponent<KV_PlayerAudio>()!;
        for (int i = 0; i < 40; i++) audio.PlayFootAudio(eStepTypeEnum.Land);
        rig.Host.Step(90);
        JumpAndLand(rig);
        // Taken before the measuring starts. Any voice with a higher id must then come from the
        // measured jumps.
        long lastVoice = rig.World.Audio.Voices.Count > 0 ? rig.World.Audio.Voices[^1].Id : 0;

        // This counter covers the current thread only, so work done on another thread would not
        // show up in the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++) JumpAndLand(rig);
        // The difference is taken before the asserts, because their lambda and boxed values
        // allocate as well.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // The jumps happened: the last landing played its step.
        Assert.False(player.bIsJumping);
        Assert.Contains(rig.World.Audio.Voices, v => v.Id > lastVoice && v.Clip == rig.StepSand);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void TakeDamage_HalfLeavesHalf_SecondHalfKills_AndDeathRunsOnce()
    {
        using var rig = new PlayerRig();
        var shell = ShellStub.Create(rig);
        rig.Floor();
        var player = rig.Spawn(Vector3.Zero);
        rig.Host.Step(5);
        // Halves are exact in floating point, so 1 - 0.5 - 0.5 gives exactly 0 and the health can
        // be compared without a tolerance.
        player.GameObject.SendMessage("TakeDamage", 0.5f);
        Assert.Equal(0.5f, player.fHealth);
        Assert.False(player.bIsDead);
        player.GameObject.SendMessage("TakeDamage", 0.5f);
        Assert.True(player.bIsDead);
        Assert.Equal(0f, player.fHealth);
        // A hit on a player who is already dead must not start the death again; the counts of one
        // message and one sound below would become two.
        player.GameObject.SendMessage("TakeDamage", 100f);
        rig.Host.Step(30);
        Assert.Equal(1, shell.Received.Count(m => m == "OnPlayerDeath"));
        Assert.Same(player.GameObject, shell.DeadPlayer);
        Assert.Equal(1, rig.World.Audio.Voices.Count(v => v.Clip == rig.Death));
        Assert.True(player.bIsPaused);
        // The camera lies on its side at the body's centre.
        var cam = player.transCam!;
        // The body's centre is 0.9 above the feet, which is where Transform.Position lies.
        Assert.InRange(cam.Position.Y - player.Transform.Position.Y, 0.89f, 0.91f);
        Assert.Equal(30f, Ashgrove.Platform.Maths.Rotations.Wrap180(cam.EulerAngles.Z), 1);
    }

    [Theory]
    [InlineData(400f, 60f)]
    [InlineData(-400f, -60f)]
    public void LookFinger_PitchStopsAtSixtyDegrees(float dragUp, float expectedPitch)
    {
        using var rig = new PlayerRig();
        rig.Host.Input.TouchMode = true;
        rig.Floor();
        var player = rig.Spawn(Vector3.Zero);
        rig.Host.Step(3);
        // This finger starts at x = 1000 and looks; the head bob test puts its walking finger at x
        // = 200.
        var start = new Vector2(1000, 360);
        var input = rig.Host.Input;
        input.SetTouches(new[] { new Touch(1, TouchPhase.Began, start, Vector2.Zero) });
        rig.Host.Step(1);
        var pos = start;
        for (int i = 0; i < 30; i++)
        {
            // Screen y grows downwards, so a drag of 400 up is split into 30 moves of about -13.3
            // pixels. The whole drag is more than the limit needs, which makes the pitch stop at
            // 60.
            var delta = new Vector2(0, -dragUp / 30f);
            pos += delta;
            input.SetTouches(new[] { new Touch(1, TouchPhase.Moved, pos, delta) });
            rig.Host.Step(1);
        }
        Assert.Equal(expectedPitch, player.rotationY, 3);
        // The pivot pitches the opposite way round: positive pitch looks down.
        Assert.Equal(-expectedPitch, Ashgrove.Platform.Maths.Rotations.Wrap180(player.transCamPivot!.LocalEulerAngles.X), 1);
    }

    /// <summary>
    /// W is held in both cases, so the pitch alone picks the direction, and looking slightly down
    /// still climbs up.
    /// </summary>
    [Theory]
    [InlineData(-30f, -1)]  // forward's vertical part -0.5: at or below the threshold, down
    [InlineData(-20f, 1)]   // -0.34: above it, up
    public void Ladder_PushingForward_ClimbsDownOnlyWhenLookingSteeplyDown(float pitch, int direction)
    {
        using var rig = new PlayerRig();
        rig.Floor();
        rig.Volume<BoxCollider>("Ladder", new Vector3(0, 5, 0.5f), new Vector3(2, 10, 2), tag: "Ladder");
        var player = rig.Spawn(new Vector3(0, 4, 0));
        // A paused player ignores gravity, so it stays at its height beside the ladder while the
        // scene settles and the pitch is set.
        player.GameObject.SendMessage("PlayerPaused", true);
        rig.Host.Step(5);
        player.rotationY = pitch;
        player.GameObject.SendMessage("PlayerPaused", false);
        // One step with the new pitch and no key, so that the climb is measured from where the
        // player is once it has resumed.
        rig.Host.Step(1);
        float y0 = player.Transform.Position.Y;
        rig.Host.Input.SetKey(Key.W, true);
        rig.Host.Step(30);
        float dy = player.Transform.Position.Y - y0;
        Assert.True(player.bOnLadder);
        Assert.Equal(direction, MathF.Sign(dy));
        Assert.InRange(MathF.Abs(dy), 0.4f, 0.6f);  // a unit per second at full push, for half a second
    }

    [Fact]
    public void Paused_IgnoresInputAndGravity_ResumingReReadsTheOptions()
    {
        using var rig = new PlayerRig();
        rig.Floor();
        // Spawned three units up and paused before the first step, so any gravity that got through
        // would change the position.
        var player = rig.Spawn(new Vector3(0, 3, 0));
        player.GameObject.SendMessage("PlayerPaused", true);
        var before = player.Transform.Position;
        rig.Host.Input.SetKey(Key.W, true);
        // The button is held as well, since without mouse look pointer movement turns the view
        // only while it is down; otherwise the unchanged rotation would prove nothing.
        rig.Host.Input.SetMouseButton(0, true);
        rig.Host.Input.AddPointerDelta(new Vector2(200, 0));
        rig.Host.Step(30);
        Assert.Equal(before, player.Transform.Position);
        Assert.Equal(0f, player.rotationX);

        Prefs.SetFloat("PlayerFOV", 75f);
        Prefs.SetFloat("fSensitivity", 3f);
        Prefs.SetInt("RECTICLE", 0);
        // The new values are checked without a step in between, so the message itself has to apply
        // them.
        player.GameObject.SendMessage("PlayerPaused", false);
        Assert.Equal(75f, player.transCam!.GameObject.GetComponent<Camera>()!.FieldOfView);
        Assert.Equal(3f, player.fSensitivity);
        Assert.False(player.transCam!.Find("Player_Canvas/imgRecticle")!.GameObject.ActiveSelf);
        Assert.True(rig.Host.LogContains("PlayerPaused = True"));
        Assert.True(rig.Host.LogContains("PlayerPaused = False"));
        rig.Host.Step(5);
        Assert.True(player.Transform.Position.Y < before.Y, "gravity resumes");
    }

    [Fact]
    public void ResetFallingAfterATeleport_TurnsTheBodyBackToItsBaseYaw()
    {
        using var rig = new PlayerRig();
        rig.Floor();
        var player = rig.Spawn(Vector3.Zero, yaw: 30f);
        rig.Host.Step(3);
        // Adds 50 degrees of look to the base yaw of 30, so there is a turn for the reset to
        // remove.
        player.rotationX = 50f;
        rig.Host.Step(1);
        player.GameObject.SendMessage("OnResetFalling");
        player.GameObject.SendMessage("PlayerPaused", true);
        // Stands in for a teleport that turns the body from outside while the player is paused.
        player.Transform.Rotation = Ashgrove.Platform.Maths.Rotations.Euler(0, 120, 0);
        player.GameObject.SendMessage("PlayerPaused", false);
        rig.Host.Step(1);
        // Only the spawn yaw is left: neither the 50 degrees of look nor the 120 set from outside
        // survives the next step.
        Assert.Equal(30f, Ashgrove.Platform.Maths.Rotations.Wrap360(player.Transform.EulerAngles.Y), 1);
    }

    // At the default look sensitivity a desktop mouse turns the view a fraction of a degree per
    // pixel (a full turn in a couple of thousand pixels), not a degree a pixel.
    [Fact]
    public void TheDefaultLookSpeed_IsATenthToAFifthOfADegreePerPixel()
    {
        using var rig = new PlayerRig();
        rig.Floor();
        var player = rig.Spawn(Vector3.Zero);
        rig.Host.Step(2);
        // The range below holds for this sensitivity only, so a changed default fails here first.
        Assert.Equal(10f, player.fSensitivity);
        rig.Host.Input.SetMouseButton(0, true);
        rig.Host.Step();
        rig.Host.Input.AddPointerDelta(new Vector2(100, 0));
        rig.Host.Step();
        rig.Host.Input.SetMouseButton(0, false);
        rig.Host.Step();
        // 100 pixels turning 10 to 20 degrees is 0.1 to 0.2 a pixel; at sensitivity 10 that means
        // 50 to 100 pixels to a look unit.
        Assert.InRange(player.rotationX, 10f, 20f);
    }

    [Fact]
    public void MouseLook_CapturesThePointer_OnlyWhilePlaying()
    {
        using var rig = new PlayerRig();
        rig.Floor();
        // Written before the spawn, as the pointer is expected to be locked straight after it,
        // with no step run.
        Prefs.SetInt(GameSettings.KeyMouseLook, 1);
        var player = rig.Spawn(Vector3.Zero);
        Assert.True(rig.Host.Input.PointerLocked);
        rig.Host.Input.AddPointerDelta(new Vector2(3f * rig.Host.Input.MousePixelsPerUnit, 0));
        rig.Host.Step(1);
        Assert.Equal(30f, player.rotationX, 3);  // 3 look units x sensitivity 10, no button held
        player.GameObject.SendMessage("PlayerPaused", true);
        Assert.False(rig.Host.Input.PointerLocked);
        player.GameObject.SendMessage("PlayerPaused", false);
        Assert.True(rig.Host.Input.PointerLocked);
    }

    [Fact]
    public void WithoutMouseLook_TheMouseTurnsTheViewOnlyWhileHeld_AndTheStickTurnsItAtARate()
    {
        using var rig = new PlayerRig();
        rig.Floor();
        var player = rig.Spawn(Vector3.Zero);
        var input = rig.Host.Input;
        input.AddPointerDelta(new Vector2(3f * input.MousePixelsPerUnit, 0));
        rig.Host.Step(1);
        // The button is up, so this movement is ignored.
        Assert.Equal(0f, player.rotationX);
        input.SetMouseButton(0, true);
        input.AddPointerDelta(new Vector2(3f * input.MousePixelsPerUnit, 0));
        rig.Host.Step(1);
        // 30 and not 60: the movement made with the button up was dropped, not saved for when it
        // is pressed.
        Assert.Equal(30f, player.rotationX, 3);
        input.SetMouseButton(0, false);
        input.SetSticks(Vector2.Zero, new Vector2(1, 0));
        rig.Host.RunFor(1f);
        // The stick is a speed, not a distance: a full push for one second adds the rate times the
        // sensitivity of 10 to the 30 degrees already turned.
        Assert.Equal(30f + PlayerLookInput.StickLookRate * 10f, player.rotationX, 0);
    }

    [Theory]
    [InlineData(false, 1, true)]
    [InlineData(false, 0, false)]
    [InlineData(true, 1, false)]   // touch mode: the phone's rules, never a bob
    public void HeadBob_MovesTheCameraWhileWalking_OnlyWhereItApplies(bool touch, int setting, bool bobs)
    {
        using var rig = new PlayerRig();
        rig.Host.Input.TouchMode = touch;
        Prefs.SetInt(GameSettings.KeyHeadBob, setting);
        rig.Floor();
        var player = rig.Spawn(Vector3.Zero);
        rig.Host.Step(3);
        float most = 0f;
        if (touch)
        {
            var c = new Vector2(200, 400);
            // The finger has to be seen going down for one step before it moves, since the drag is
            // measured from where it began.
            rig.Host.Input.SetTouches(new[] { new Touch(2, TouchPhase.Began, c, Vector2.Zero) });
            rig.Host.Step(1);
            rig.Host.Input.SetTouches(new[] { new Touch(2, TouchPhase.Moved, c + new Vector2(0, -100), new Vector2(0, -100)) });
        }
        else rig.Host.Input.SetKey(Key.W, true);
        for (int i = 0; i < 60; i++)
        {
            rig.Host.Step(1);
            // The camera rests at the pivot's origin and a bob swings through it, so the largest
            // distance is kept and not the last one.
            most = MathF.Max(most, player.transCam!.LocalPosition.Length());
        }
        // A player who stood still would never bob and would pass the two cases that expect none.
        Assert.True(player.Transform.Position.Z > 2f, "the player should walk");
        Assert.Equal(bobs, most > 0.01f);
    }

    [Fact]
    public void GamepadSouth_JumpsWhenNothingIsSelected_TapsWhenSomethingIs()
    {
        using var rig = new PlayerRig();
        rig.Floor();
        var player = rig.Spawn(Vector3.Zero);
        rig.Host.Step(3);
        rig.Host.Input.SetPadButton(PadButton.South, true);
        rig.Host.Step(1);
        Assert.True(player.bIsJumping);
        rig.Host.Input.SetPadButton(PadButton.South, false);
        // Two seconds bring the player back to the floor, so that a jump in the second half could
        // only come from the second press.
        rig.Host.RunFor(2f);
        Assert.False(player.bIsJumping);

        var eye = player.transCam!.Position;
        // The position is the top of the block, so raising it by 0.25, half the crate's height,
        // centres the crate on the eye's line of sight two units ahead.
        var crate = rig.Block("Crate", eye + new Vector3(0, 0.25f, 2f), new Vector3(0.5f, 0.5f, 0.5f), layer: Layers.Interaction);
        crate.GameObject.AddComponent<KV_Highlight_Interactive>();
        var tapped = crate.GameObject.AddComponent<Ashgrove.Game.Shell.Ashgrove_DoubleClick_Event>();
        // Gives the interaction ray time to find the crate before the button is pressed.
        rig.Host.Step(3);
        int taps = rig.World.GetSystem<Ashgrove.Platform.UI.WorldPointer>()!.Count;
        rig.Host.Input.SetPadButton(PadButton.South, true);
        rig.Host.Step(1);
        Assert.True(crate.GameObject.GetComponent<KV_Highlight_Interactive>()!.bClickable);
        Assert.False(player.bIsJumping);
        // The same button now gives exactly one tap, and the crate has counted it as the first
        // click of a possible double-click.
        Assert.Equal(taps + 1, rig.World.GetSystem<Ashgrove.Platform.UI.WorldPointer>()!.Count);
        Assert.Equal(1, tapped.DoubleTap.intClickCount);
    }

    [Fact]
    public void PushSurface_CarriesThePlayerAlongItsForward_PlainFloorStopsIt()
    {
        using var rig = new PlayerRig();
        // The two blocks meet flush at z = 3 with their tops at y = 0, so the player slides from
        // one to the other without a step or a drop.
        rig.Block("Conveyor", new Vector3(0, 0, 0), new Vector3(4, 1, 6), tag: "Push");
        rig.Block("Plain", new Vector3(0, 0, 6), new Vector3(4, 1, 6));
        var player = rig.Spawn(new Vector3(0, 0, -2));
        player.GameObject.SendMessage("ChangePushSpeed", 2f);
        Assert.True(rig.Host.LogContains("Changed Push Speed = 2"));
        rig.Host.RunFor(1f);
        // From z = -2 at two units a second, one second ends near z = 0.
        Assert.InRange(player.Transform.Position.Z, -0.3f, 0.3f);   // two units a second, no key held
        // Carried to where the plain floor starts (z = 3): touching it ends the push.
        Assert.True(rig.Host.RunUntil(() => player.Transform.Position.Z > 2.5f, 4f));
        rig.Host.Step(60);
        Assert.InRange(player.Transform.Position.Z, 2.5f, 3.5f);
        float z = player.Transform.Position.Z;
        rig.Host.Step(30);
        // Half a second of push would add a whole unit, so an unchanged z shows that the player is
        // at rest and not merely slow.
        Assert.Equal(z, player.Transform.Position.Z, 2);
        Assert.Equal(Vector3.Zero, player.vPushDir);
    }

    [Fact]
    public void WalkingIntoALooseBody_ShovesIt()
    {
        using var rig = new PlayerRig();
        rig.Floor();
        // The top at y = 1 puts the crate on the floor, its near face at z = 1.5 in the player's
        // way.
        var crate = rig.Block("Crate", new Vector3(0, 1, 2), Vector3.One);
        var body = crate.GameObject.AddComponent<Rigidbody>();
        var player = rig.Spawn(Vector3.Zero);
        rig.Host.Step(5);
        rig.Host.Input.SetKey(Key.W, true);
        rig.Host.RunFor(1.5f);
        // The crate starts at z = 2, so it has to be pushed more than 0.3 units; a small shift
        // from settling does not count.
        Assert.True(body.Transform.Position.Z > 2.3f, "the crate should move: " + body.Transform.Position);
    }
}
