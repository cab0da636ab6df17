/*
 * Checks which trigger messages a physics step sends, to whom and how often. Each test builds a
 * PhysicsScene, attaches TriggerLog or FireOnce recorders, advances the host by a fixed number of
 * steps and compares the enters, stays and exits heard. Movement comes from gravity, a walking
 * controller or the Mover behaviour, at 50 steps a second. Changing a speed, size or step count
 * therefore shifts the expected stays and can leave a pair overlapping at the end.
 */
using System.Numerics;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Tests.Physics;

public class TriggerTests
{
    /// <summary>Moves its object by a fixed velocity every frame, as game code moves a ride or a door.</summary>
    private sealed class Mover : Behaviour
    {
        public Vector3 Velocity { get; set; }
        /// <summary>
        /// Writes the position directly, so physics has to notice a pose that changed without any
        /// body velocity.
        /// </summary>
        protected override void Update() => Transform.Position += Velocity * World.Time.DeltaTime;
    }

    /// <summary>Disables its own collider on the first entry, as a fire-once volume does.</summary>
    private sealed class FireOnce : Behaviour
    {
        public int Enters, Stays, Exits;
        /// <summary>
        /// Needs a collider on the same object, since the lookup result is used unchecked. The
        /// collider goes off inside the callback, while the entry is still being delivered.
        /// </summary>
        protected override void OnTriggerEnter(Collider other) { Enters++; GetComponent<Collider>()!.Enabled = false; }
        protected override void OnTriggerStay(Collider other) => Stays++;
        protected override void OnTriggerExit(Collider other) => Exits++;
    }

    [Fact]
    public void WalkingController_EntersStaysAndLeaves_BothSidesHearIt()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var volume = s.Box("Volume", new Vector3(0, 1, 3), new Vector3(4, 2, 1), trigger: true);
        var volumeLog = volume.GameObject.AddComponent<TriggerLog>();
        var cc = s.Controller("Player", Vector3.Zero);
        var playerLog = cc.GameObject.AddComponent<TriggerLog>();
        cc.GameObject.AddComponent<Walker>().Velocity = new Vector3(0, 0, 2);

        // 150 steps carry the player to z = 6. The volume spans z 2.5 to 3.5, so contact lasts
        // from about z = 2 to z = 4 and is over before the checks.
        s.Host.Step(150);
        Assert.Equal(new[] { "enter Player", "exit Player" }, volumeLog.Events);
        Assert.Equal(new[] { "enter Volume", "exit Volume" }, playerLog.Events);
        // The capsule (radius 0.5) overlaps the 1-unit-deep volume over about 2 units of the walk: 50 steps at 2 units/s.
        Assert.InRange(volumeLog.Stays, 45, 52);
        Assert.Equal(volumeLog.Stays, playerLog.Stays);
        Assert.Equal(0, s.Physics.TriggerPairCount);
    }

    [Fact]
    public void FallingCrate_PassesThroughTheVolume_AndRestsOnTheFloor()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var volume = s.Box("Volume", new Vector3(0, 2.5f, 0), new Vector3(3, 1, 3), trigger: true);
        var log = volume.GameObject.AddComponent<TriggerLog>();
        var crate = s.Crate("Crate", new Vector3(0, 5, 0));
        var crateLog = crate.GameObject.AddComponent<TriggerLog>();

        s.Host.Step(150);
        Assert.Equal(new[] { "enter Crate", "exit Crate" }, log.Events);
        Assert.Equal(new[] { "enter Volume", "exit Volume" }, crateLog.Events);
        // The crate, 1 unit high, overlaps while its centre falls from 3.5 to 1.5. With gravity
        // near 9.8 that takes about 0.29 s, some 15 steps.
        Assert.InRange(log.Stays, 8, 20);
        Assert.InRange(crate.Transform.Position.Y, 0.47f, 0.53f);
        Assert.True(crate.Velocity.Length() < 0.05f);
    }

    /// <summary>
    /// Runs the same passage both ways: the kinematic body's trigger moves past the plain one, or
    /// the plain one moves past the resting body. They overlap while their centres are within 1
    /// unit along X, so 2 units at 2 units/s give about 50 stays.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MovingTrigger_ReportsAgainstAnUnmovingTrigger(bool kinematicMoves)
    {
        using var s = new PhysicsScene();
        // A ride's hull: a kinematic body whose own collider is a trigger; and a plain volume it passes.
        var boat = s.Box("Boat", new Vector3(kinematicMoves ? -4 : 0, 0, 0), new Vector3(1, 1, 2), trigger: true);
        boat.GameObject.Tag = "FunRideBoat";
        boat.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        var gate = s.Box("Gate", new Vector3(kinematicMoves ? 0 : 4, 0, 0), new Vector3(1, 2, 3), trigger: true);
        var boatLog = boat.GameObject.AddComponent<TriggerLog>();
        var gateLog = gate.GameObject.AddComponent<TriggerLog>();
        var moving = kinematicMoves ? boat.GameObject : gate.GameObject;
        moving.AddComponent<Mover>().Velocity = new Vector3(kinematicMoves ? 2 : -2, 0, 0);

        s.Host.Step(200);
        Assert.Equal(new[] { "enter Boat", "exit Boat" }, gateLog.Events);
        Assert.Equal(new[] { "enter Gate", "exit Gate" }, boatLog.Events);
        Assert.InRange(gateLog.Stays, 45, 52);
    }

    [Fact]
    public void UnmovingColliders_NeverReportEachOther()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var volume = s.Box("Volume", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var log = volume.GameObject.AddComponent<TriggerLog>();
        // The pillar overlaps the volume, but neither has a rigidbody or a controller, so the pair
        // must stay silent.
        s.Box("Pillar", new Vector3(0.5f, 0, 0), Vector3.One);
        s.Host.Step(10);
        Assert.Empty(log.Events);
        Assert.Equal(0, log.Stays);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeactivatedObjectInside_LeavesOnce_AndEntersAgainWhenBack(bool player)
    {
        using var s = new PhysicsScene();
        var volume = s.Box("Volume", Vector3.Zero, new Vector3(3, 3, 3), trigger: true);
        var log = volume.GameObject.AddComponent<TriggerLog>();
        // A crate held still, or a player hiding (its whole object switched off).
        Component crate = player ? s.Controller("Player", new Vector3(0, -1, 0)) : s.Crate("Crate", Vector3.Zero, kinematic: true);
        var crateLog = crate.GameObject.AddComponent<TriggerLog>();
        s.Host.Step(3);
        Assert.Equal(1, log.Enters);

        crate.GameObject.SetActive(false);
        // No step runs between the switch-off and this check, so the exit has to be delivered
        // during SetActive.
        Assert.Equal(1, log.Exits);
        Assert.Equal(0, crateLog.Exits); // its own behaviours are inactive now
        int stays = log.Stays;
        s.Host.Step(5);
        Assert.Equal(1, log.Exits);
        Assert.Equal(stays, log.Stays);

        crate.GameObject.SetActive(true);
        s.Host.Step(1);
        Assert.Equal(2, log.Enters);

        // The second entry is still open here, so destroying the object must close it with exactly
        // one more exit.
        s.World.Destroy(crate.GameObject);
        s.Host.Step(1);
        Assert.Equal(2, log.Exits);
        s.Host.Step(3);
        Assert.Equal(2, log.Exits);
        Assert.Equal(0, s.Physics.TriggerPairCount);
    }

    [Fact]
    public void VolumeDisablingItselfOnEntry_HearsNoStay_AndOneExit()
    {
        using var s = new PhysicsScene();
        var volume = s.Box("Volume", Vector3.Zero, new Vector3(3, 3, 3), trigger: true);
        var once = volume.GameObject.AddComponent<FireOnce>();
        var crate = s.Crate("Crate", new Vector3(0, 0, -3), kinematic: true);
        crate.GameObject.AddComponent<Mover>().Velocity = new Vector3(0, 0, 2);
        // The crate touches the volume at z = -2 after about 25 steps and ends at z = -0.6, still
        // inside. The one exit therefore comes from the disabled collider, not from the crate
        // leaving.
        s.Host.Step(60);
        Assert.Equal(1, once.Enters);
        Assert.Equal(0, once.Stays);
        Assert.Equal(1, once.Exits);
    }

    [Fact]
    public void TriggerFlag_SwitchedAtRunTime_LetsTheCrateFallThrough()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var shelf = s.Box("Shelf", new Vector3(0, 2, 0), new Vector3(3, 0.2f, 3));
        var crate = s.Crate("Crate", new Vector3(0, 3, 0));
        s.Host.Step(60);
        Assert.InRange(crate.Transform.Position.Y, 2.55f, 2.65f);
        // The crate rests on the shelf top at 2.1 when the flag flips, and must start falling
        // without being touched. The log is added before the next step so that it catches the
        // entry.
        shelf.IsTrigger = true;
        var log = shelf.GameObject.AddComponent<TriggerLog>();
        s.Host.Step(90);
        Assert.InRange(crate.Transform.Position.Y, 0.47f, 0.53f);
        Assert.Equal(new[] { "enter Crate", "exit Crate" }, log.Events);
    }

    [Fact]
    public void BodyWithChildTrigger_BothTheColliderAndTheBodyObjectHear()
    {
        using var s = new PhysicsScene();
        var volume = s.Box("Volume", Vector3.Zero, new Vector3(3, 3, 3), trigger: true);
        var body = s.Host.Create("Cart");
        body.Transform.Position = new Vector3(0, 0, -4);
        body.AddComponent<Rigidbody>().IsKinematic = true;
        body.AddComponent<Mover>().Velocity = new Vector3(0, 0, 2);
        var bodyLog = body.AddComponent<TriggerLog>();
        // The position is in world space despite the parent: the bumper travels from z = -3.5 to
        // -1.1, makes contact at -2 and stays inside, hence no exits.
        var bumper = s.Box("Bumper", new Vector3(0, 0, -3.5f), Vector3.One, parent: body);
        var bumperLog = bumper.GameObject.AddComponent<TriggerLog>();
        var volumeLog = volume.GameObject.AddComponent<TriggerLog>();
        s.Host.Step(60);
        Assert.Equal(new[] { "enter Volume" }, bodyLog.Events);
        Assert.Equal(new[] { "enter Volume" }, bumperLog.Events);
        Assert.Equal(new[] { "enter Bumper" }, volumeLog.Events);
    }
}
