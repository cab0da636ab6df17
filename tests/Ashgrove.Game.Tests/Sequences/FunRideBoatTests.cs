/*
 * Checks the boat ride on a small baked floor: boarding, speed, hull pitch, look, pausing, the
 * ride's end, and what happens when the set-up is broken. A test builds a kit, gives the boat a
 * goal, bakes the mesh and steps three frames before acting, so the components have started on a
 * finished mesh. Player actions then go in as double taps, pointer deltas or named messages, and
 * simulated time is advanced by hand. Results are read from the boat's state, the agent, the
 * camera's parent, the player's active flag and the log. The first class covers a working boat;
 * the second covers missing parts, stalls and bad goal chains.
 */
using System.Numerics;
using Ashgrove.Game.Interactive;
using Ashgrove.Game.Sequences;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game.Tests.Sequences;

public class FunRideBoatTests
{
    /// <summary>
    /// Sets the goal before baking and before the first frames, since the boat reads its goal once
    /// it starts. Without an argument the goal lies 15 units straight ahead on z, which is why
    /// tests can measure progress by z alone.
    /// </summary>
    private static RideKit Ride(Vector3? goalAt = null, bool withAgent = true, bool withSeat = true)
    {
        var kitGoal = new Vector3(0, 0, 15);
        RideKit? kit = null;
        kit = new RideKit(withAgent: withAgent, withSeat: withSeat);
        kit.Boat.transGoal = kit.Point("Goal", goalAt ?? kitGoal);
        kit.Bake();
        kit.Kit.Host.Step(3);
        return kit;
    }

    [Fact]
    public void Boarding_SeatsThePlayer_ThenTheBoatSetsOffASecondLater()
    {
        using var ride = Ride();
        var kit = ride.Kit;
        var start = ride.BoatObject.Transform.Position;
        ride.DoubleTap();
        Assert.False(kit.Player.ActiveSelf);
        Assert.Contains(kit.Inbox.Received, r => r.Name == "PlayerPaused" && r.Argument is true);
        Assert.Equal(ride.Cam, kit.Camera.Transform.Parent);
        Assert.True(kit.World.Audio.Voices.Any(v => v.Clip == ride.Enter), "the boarding sound");

        // The player is hidden and the camera moved at once, but the boat must still be at rest
        // 1.2 s later. The wait below then allows one more second, so the departure has to fall
        // between 1.2 and 2.2 s after the tap.
        kit.Host.RunFor(1.2f); // the seat has settled, the boat still waits
        Assert.True(Vector3.Distance(ride.Seat.LocalPosition, new Vector3(0, 1f, -0.4f)) < 1e-4f);
        Assert.True(Vector3.Distance(start, ride.BoatObject.Transform.Position) < 0.01f, "still at the landing");
        Assert.False(ride.Boat.IsRiding);

        Assert.True(kit.Host.RunUntil(() => ride.Boat.IsRiding, 1f));
        kit.Host.RunFor(2f);
        Assert.True(ride.BoatObject.Transform.Position.Z > start.Z + 1f, "on its way towards the goal");
        // The goal lies at x = 0, so a boat that keeps to the channel stays within two units of
        // that line.
        Assert.InRange(ride.BoatObject.Transform.Position.X, -2f, 2f);

        // Another double tap while riding changes nothing.
        ride.DoubleTap();
        Assert.True(ride.Boat.IsRiding);
        Assert.Equal(ride.Cam, kit.Camera.Transform.Parent);
    }

    /// <summary>
    /// The speed is held between 0 and 6: 10 becomes 6, -1 becomes 0, and 3.5 passes unchanged. NaN
    /// cannot be ordered against either bound, so it has its own row: the boat stays at 2, the same
    /// speed the agent shows in the pause test before a zone's value reaches it.
    /// </summary>
    [Theory]
    [InlineData(10f, 6f)]
    [InlineData(6f, 6f)]
    [InlineData(3.5f, 3.5f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 2f)]
    public void SetBoatSpeed_IsKeptBetweenNothingAndTheTopSpeed(float value, float expected)
    {
        using var ride = Ride();
        ride.Board();
        ride.BoatObject.SendMessage("SetBoatSpeed", value);
        Assert.Equal(expected, ride.Boat.MoveSpeed);
        // The message changes the boat's own speed at once, while the agent is checked after a
        // frame. Its turning rate follows at 120 times the speed, so 3.5 gives 420 and a stopped
        // boat gets 0.
        ride.Kit.Host.Step();
        Assert.Equal(expected, ride.Agent.Speed);
        Assert.Equal(expected * 120f, ride.Agent.AngularSpeed);
    }

    [Fact]
    public void TheHull_KeepsItsLastLookHeight_WhereTheWaterAheadIsGone()
    {
        using var ride = Ride();
        var kit = ride.Kit;
        kit.Host.Step(2);
        float overFloor = ride.Boat.HullLookPoint.Y;
        Assert.Equal(0f, overFloor, 2); // the floor's top, plus no height offset
        var pitch = Rotations.ToEuler(ride.Hull.Rotation).X;

        // Carried out over nothing (the floor ends at x = 20): the look point keeps its height, the hull its pitch.
        ride.Agent.Enabled = false;
        // The agent was switched off first because an enabled one would hold the boat to the mesh
        // and work against a position set by hand.
        ride.BoatObject.Transform.Position = new Vector3(30, 0.3f, 0);
        kit.Host.Step(30);
        Assert.Equal(overFloor, ride.Boat.HullLookPoint.Y, 3);
        Assert.Equal(30f, ride.Boat.HullLookPoint.X, 2);

        // Raised over the floor again: the look point drops onto it; the hull pitches down towards it.
        ride.BoatObject.Transform.Position = new Vector3(0, 3f, 0);
        kit.Host.Step(60);
        Assert.Equal(0f, ride.Boat.HullLookPoint.Y, 2);
        // Both pitches are wrapped to the range around zero before they are compared; otherwise a
        // slight upward tilt of -1 could read as 359 and spoil the comparison. A larger pitch
        // means looking further down.
        Assert.True(Rotations.Wrap180(Rotations.ToEuler(ride.Hull.Rotation).X) > Rotations.Wrap180(pitch) + 20f, "the hull looks down at the water ahead");
    }

    [Fact]
    public void Pausing_StopsTheLookAndTheSpeed_AndUnpausingReadsTheOptionsAgain()
    {
        using var ride = Ride();
        var kit = ride.Kit;
        var input = kit.World.Input;
        ride.Board();
        Assert.Equal(10f, ride.Boat.Sensitivity);

        // Boarding has hung the camera inside the boat, so a message sent upwards from the camera
        // passes through the boat. Before boarding, this route would miss it.
        kit.Camera.GameObject.SendMessageUpwards("PauseMode", true); // as the shell sends it
        Assert.True(ride.Boat.IsPaused);
        // This arrives during the pause. The agent must keep its 2 until the first frame after
        // unpausing, when it takes the 5.
        ride.BoatObject.SendMessage("SetBoatSpeed", 5f);
        input.SetMouseButton(0, true);
        for (int i = 0; i < 10; i++)
        {
            input.AddPointerDelta(new Vector2(20, 0));
            kit.Host.Step();
        }
        Assert.Equal(Vector2.Zero, ride.Boat.LookAngles);
        Assert.Equal(2f, ride.Agent.Speed); // the speed zone waits for the game to go on

        // Both options are changed while the game is paused, and they are checked right after the
        // unpausing message with no frame between. The boat therefore has to read them while
        // handling that message.
        Prefs.SetFloat("fSensitivity", 4f);
        Prefs.SetFloat("PlayerFOV", 75f);
        kit.Camera.GameObject.SendMessageUpwards("PauseMode", false);
        Assert.Equal(4f, ride.Boat.Sensitivity);
        Assert.Equal(75f, kit.Camera.FieldOfView);
        // The mouse button is still down from before the pause. Two axis units times the
        // sensitivity of 4 give 8 degrees, well inside the 45 degree limit, so the limit cannot
        // hide a wrong factor.
        input.AddPointerDelta(new Vector2(2f * input.MousePixelsPerUnit, 0)); // two units of the axis
        kit.Host.Step();
        Assert.Equal(5f, ride.Agent.Speed);
        Assert.Equal(2f * 4f, ride.Boat.LookAngles.X, 3); // times the new sensitivity
        input.SetMouseButton(0, false);
    }

    [Fact]
    public void TheLook_IsHeldWithinFortyFiveDegreesAcrossAndTwentyUpOrDown()
    {
        using var ride = Ride();
        var kit = ride.Kit;
        var input = kit.World.Input;
        ride.Board();
        input.SetMouseButton(0, true);
        // Thirty frames of the same drag push far past both limits, which is why the angles can be
        // compared exactly afterwards.
        for (int i = 0; i < 30; i++)
        {
            input.AddPointerDelta(new Vector2(60, -60));
            kit.Host.Step();
        }
        Assert.Equal(new Vector2(45f, 20f), ride.Boat.LookAngles);
        // The look angle of 20 up appears as a camera pitch of -20, because a positive pitch
        // points down. Wrapping turns a reading such as 340 back into -20.
        var e = Rotations.ToEuler(ride.Cam.LocalRotation);
        Assert.Equal(45f, Rotations.Wrap180(e.Y), 1);
        Assert.Equal(-20f, Rotations.Wrap180(e.X), 1);
        input.SetMouseButton(0, false);
    }

    [Fact]
    public void ADoubleTapWhilePaused_IsOnlyLogged()
    {
        using var ride = Ride();
        // Sent straight to the boat, since the camera is not yet beneath it.
        ride.BoatObject.SendMessage("PauseMode", true);
        ride.DoubleTap();
        // The log line proves that the tap reached the boat. Without it, the unchanged player
        // below could just mean that the tap missed.
        Assert.True(ride.Kit.Host.LogContains("Double CLick: FunRideBoat"));
        Assert.True(ride.Kit.Player.ActiveSelf);
        Assert.False(ride.Boat.IsRiding);
    }

    [Fact]
    public void TheRideEnd_DropsTheBoat_AndSetsTheRiderDownAtTheExit()
    {
        using var ride = Ride();
        var kit = ride.Kit;
        // The exit is turned by 90 degrees so that the test can tell whether the rider takes over
        // its heading as well as its position.
        var exit = ride.Point("Exit", new Vector3(6, 0.01f, 4));
        exit.Rotation = Rotations.Euler(0, 90, 0);
        ride.Boat.transExitPoint = exit;
        ride.Board();
        kit.Host.RunFor(1f);
        var rb = ride.BoatObject.GetComponent<Rigidbody>()!;
        var col = ride.BoatObject.GetComponent<BoxCollider>()!;
        Assert.True(col.IsTrigger);

        ride.BoatObject.SendMessageUpwards("OnRideEnd");
        Assert.True(kit.Host.LogContains("Boat OnRideEnd"));
        Assert.False(ride.Agent.Enabled);
        Assert.False(rb.IsKinematic);
        // Read with no frame in between, so this is the speed given by the ride's end itself,
        // before gravity adds to it.
        Assert.Equal(-40f, rb.Velocity.Y, 1);
        // The rider is set down a moment after the end, not with it: still hidden here, back
        // within the next 0.3 s. By then the hull is solid again too.
        Assert.False(kit.Player.ActiveSelf);
        kit.Host.RunFor(0.3f);
        Assert.False(col.IsTrigger);
        Assert.True(kit.Player.ActiveSelf);
        Assert.True(Vector3.Distance(exit.Position, kit.Player.Transform.Position) < 0.05f);
        Assert.Equal(90f, Rotations.Wrap180(kit.Player.Transform.EulerAngles.Y), 1);
        Assert.Equal(kit.CameraPivot.Transform, kit.Camera.Transform.Parent);
        Assert.Contains(kit.Inbox.Received, r => r.Name == "PlayerPaused" && r.Argument is false);

        // The ride is over for good: a second end or a double tap does nothing more.
        ride.BoatObject.SendMessage("OnRideEnd");
        // The exit checks above are complete, so a tap that started a new ride would show up as a
        // hidden player.
        ride.DoubleTap();
        Assert.True(kit.Player.ActiveSelf);
    }

    [Fact]
    public void AnItemTakenFromTheBoat_GoesIntoTheRidersInventory()
    {
        // The inventory sits on the player, who is inactive during the ride and no longer above
        // the camera. The item can only arrive if the message is handed on from the boat's side.
        using var ride = Ride();
        var kit = ride.Kit;
        var inventory = kit.Player.AddComponent<KV_Inventory>();
        kit.Host.Step();
        ride.Board();
        // The item's pick-up asks upwards from the camera, which hangs in the boat now.
        kit.Camera.GameObject.SendMessageUpwards("AddInventoryItem", new object?[] { null, "Crystal_Ball_Part" });
        Assert.Contains("Crystal_Ball_Part", inventory.Items);
        // Taking the item also stores a flag under its name in the saved preferences, apart from
        // the list held in memory.
        Assert.True(Prefs.GetBool("Crystal_Ball_Part", false));
    }
}

public class FunRideBadInputTests
{
    /// <summary>
    /// Each row leaves out one part that the boat needs. The fault must be logged at start-up, and
    /// a later double tap must be refused with a line of its own.
    /// </summary>
    [Theory]
    [InlineData(false, true, "has no navigation agent")]
    [InlineData(true, false, "has no seat with a camera mount")]
    public void ABoatThatCannotMove_SaysSo_AndNobodyBoardsIt(bool withAgent, bool withSeat, string line)
    {
        using var ride = new RideKit(withAgent: withAgent, withSeat: withSeat);
        ride.Boat.transGoal = ride.Point("Goal", new Vector3(0, 0, 15));
        ride.Bake();
        ride.Kit.Host.Step(3);
        Assert.True(ride.Kit.Host.LogContains("Boat 'FunRideBoat' " + line));
        ride.DoubleTap();
        // Time passes before the checks so that a boarding that takes effect late would be caught
        // too.
        ride.Kit.Host.RunFor(2f);
        Assert.True(ride.Kit.Player.ActiveSelf);
        Assert.False(ride.Boat.IsRiding);
        Assert.True(ride.Kit.Host.LogContains("Boat 'FunRideBoat' cannot move: nobody boards it"));
    }

    [Fact]
    public void ABoatThatStopsForTenSeconds_SetsItsRiderDownBesideIt()
    {
        using var ride = new RideKit();
        ride.Boat.transGoal = ride.Point("Goal", new Vector3(0, 0, 15));
        ride.Bake();
        ride.Kit.Host.Step(3);
        ride.Board();
        // No exit point is set in this test, so the boat has to find a place for the rider by
        // itself.
        ride.BoatObject.SendMessage("SetBoatSpeed", 0f); // a zone that stops it for good
        // Still seated after 9 s and set down within the next 3 brackets the ten-second limit from
        // both sides.
        ride.Kit.Host.RunFor(9f);
        Assert.False(ride.Kit.Player.ActiveSelf);
        Assert.True(ride.Kit.Host.RunUntil(() => ride.Kit.Player.ActiveSelf, 3f));
        Assert.True(ride.Kit.Host.LogContains("made no progress for 10 s: the ride ends here"));
        var feet = ride.Kit.Player.Transform.Position;
        var boat = ride.BoatObject.Transform.Position;
        // Compares x and z only, because the boat and the rider's feet may stand at different
        // heights.
        Assert.True(Vector2.Distance(new Vector2(feet.X, feet.Z), new Vector2(boat.X, boat.Z)) < 4.5f, "beside the boat");
        // The channel runs along x = 0 and reaches two units to either side, so a smaller value
        // would put the rider in the water.
        Assert.True(MathF.Abs(feet.X) >= 2f, "off the channel: " + feet);
        Assert.Equal(ride.Kit.CameraPivot.Transform, ride.Kit.Camera.Transform.Parent);
    }

    [Fact]
    public void AGoalChainThatLoops_AndAGoalOffTheMesh_AreNamedInTheLog()
    {
        using var ride = new RideKit();
        var a = ride.Point("Goal_A", new Vector3(0, 0, 5));
        var b = ride.Point("Goal_B", new Vector3(0, 0, 10));
        // Nothing leads to this goal, yet it must still be reported: the check covers goals
        // outside the boat's own chain. At 30 up and 100 ahead it is far from the baked floor.
        var far = ride.Point("Goal_Far", new Vector3(0, 30, 100));
        // A and B point at each other, so following the chain from either never reaches an end.
        a.GameObject.AddComponent(new KV_BoatGoal { transNextGoal = b });
        b.GameObject.AddComponent(new KV_BoatGoal { transNextGoal = a });
        far.GameObject.AddComponent(new KV_BoatGoal());
        ride.Boat.transGoal = a;
        ride.Bake();
        ride.Kit.Host.Step(3);
        Assert.True(ride.Kit.Host.LogContains("Boat goal 'Goal_A' leads round in a loop"));
        Assert.True(ride.Kit.Host.LogContains("Boat goal 'Goal_Far' is off the walkable mesh"));
        Assert.False(ride.Kit.Host.LogContains("Boat goal 'Goal_B' is off"));
        // The log lines above still carry the old names, so they must be written before the
        // renaming.
        Assert.Equal("transGoal", a.Name); // goals take their common name once checked
    }

    [Fact]
    public void ASwitchWithoutItsObstacles_IsNamedInTheLog_AndStillOffersTheChoice()
    {
        using var kit = new Ashgrove.Game.Tests.Enemies.EnemyKit();
        var zone = kit.Host.Create("Switch_Bare");
        var col = zone.AddComponent<BoxCollider>();
        col.IsTrigger = true;
        var panel = kit.Host.Create("goRouteChoice");
        // Only the trigger and the choice panel are given. The obstacles stay unset, and that must
        // cost a log line but not the ability to change route.
        var s = new KV_FunRide_Switcher { col = col, goRouteCanvas = panel };
        zone.AddComponent(s);
        kit.Host.RunFor(0.5f);
        Assert.True(kit.Host.LogContains("Route switch 'Switch_Bare' lacks its obstacles"));
        zone.SendMessage("ChangeRouterState", eRouterStateEnum.eRouteRight);
        kit.Host.RunFor(0.5f);
        Assert.Equal(eRouterStateEnum.eRouteRight, s.State);
    }
}
