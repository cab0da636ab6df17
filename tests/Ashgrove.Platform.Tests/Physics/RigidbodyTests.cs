/*
 * Checks how rigid bodies move, collide and follow changes made by code. Each test sets up a
 * PhysicsScene, advances it with s.Host.Step and then compares positions and velocities with
 * simple mechanics. A step is 0.02 seconds, so 25 steps are half a second and 150 are three.
 * Results of the simulation are mostly checked as ranges, because stepping and contact only come
 * near the exact formula. ContactLog and Pusher are small behaviours the tests attach to record
 * contacts and to move an object from Update.
 */
using System.Numerics;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// Keeps each collision's start in order of arrival. Contacts that go on or end are not
    /// recorded, so a crate that lands and stays should leave one entry.
    /// </summary>
    private sealed class ContactLog : Behaviour
    {
        public readonly List<Collision> Contacts = new();
        protected override void OnCollisionEnter(Collision collision) => Contacts.Add(collision);
    }

    /// <summary>
    /// Moves its object by writing the transform, one unit per second, and never sets a velocity.
    /// The body's velocity must therefore be worked out from the movement.
    /// </summary>
    private sealed class Pusher : Behaviour
    {
        protected override void Update() => Transform.Position += new Vector3(1, 0, 0) * World.Time.DeltaTime;
    }

    [Fact]
    public void KinematicBodyMadeDynamic_FallsAndRestsOnTheFloor()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var crate = s.Crate("Crate", new Vector3(0, 4, 0), kinematic: true);
        // While kinematic the crate ignores gravity, so it must still be at its starting height.
        s.Host.Step(20);
        Assert.Equal(4f, crate.Transform.Position.Y, 4);

        crate.IsKinematic = false;
        s.Host.Step(25);
        // Half a second of free fall: 1.23 down, at 4.9 per second.
        Assert.InRange(crate.Transform.Position.Y, 2.65f, 2.85f);
        Assert.InRange(crate.Velocity.Y, -5.1f, -4.7f);
        s.Host.Step(200);
        // The crate is one unit high, so at rest its centre is half a unit above the floor, give
        // or take 0.03 for the contact.
        Assert.InRange(crate.Transform.Position.Y, 0.47f, 0.53f);
        Assert.True(crate.IsSleeping || crate.Velocity.Length() < 0.01f);
    }

    /// <summary>
    /// The push is 3 on a mass of 2. VelocityChange gives 3 outright and Impulse divides by the
    /// mass, 1.5. Acceleration is multiplied by the step, 3 * 0.02 = 0.06, and Force by both, 1.5 *
    /// 0.02 = 0.03.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.VelocityChange, 2f, 3f)]
    [InlineData(ForceMode.Impulse, 2f, 1.5f)]
    [InlineData(ForceMode.Acceleration, 2f, 3f * 0.02f)]
    [InlineData(ForceMode.Force, 2f, 1.5f * 0.02f)]
    public void AddForce_ChangesVelocityByMode(ForceMode mode, float mass, float expected)
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var body = s.Crate("Body", Vector3.Zero);
        body.Mass = mass;
        body.AddForce(new Vector3(3, 0, 0), mode);
        s.Host.Step(1);
        Assert.Equal(expected, body.Velocity.X, 3);
        s.Host.Step(1);
        Assert.Equal(expected, body.Velocity.X, 3); // forces last one step only
    }

    [Fact]
    public void AddRelativeForce_UsesTheBodysOwnFrame()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var body = s.Crate("Body", Vector3.Zero);
        body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // forward now +X
        s.Host.Step(1);
        // The push of a pushing volume: its own backward, as a change of velocity in its frame.
        body.AddRelativeForce(-Vector3.UnitZ * 5, ForceMode.VelocityChange);
        // Read without another step: a velocity change shows at once. The quarter turn takes the
        // body's +Z to world +X, so five units backward become -5 on X.
        Assert.Equal(-5f, body.Velocity.X, 3);
        Assert.Equal(0f, body.Velocity.Z, 3);
    }

    [Fact]
    public void KinematicBodyMovedByCode_PushesADynamicCrate()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var pusher = s.Crate("Pusher", new Vector3(-1.2f, 0.5f, 0), kinematic: true);
        pusher.GameObject.AddComponent<Pusher>();
        var crate = s.Crate("Crate", new Vector3(0, 0.5f, 0));
        s.Host.Step(150);
        // 150 steps at one unit per second are 3 units: -1.2 + 3 = 1.8. The pusher's front is then
        // at 2.3 and the crate's centre at least half a unit further, about 2.8; the limit of 2.7
        // leaves room for slight overlap.
        Assert.Equal(1.8f, pusher.Transform.Position.X, 2);
        Assert.True(crate.Transform.Position.X > 2.7f, "crate at " + crate.Transform.Position.X);
        Assert.Equal(1f, pusher.Velocity.X, 2);
    }

    [Fact]
    public void FallingCrate_ReportsContactWithImpactSpeed_ToBothSides()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var floorLog = floor.GameObject.AddComponent<ContactLog>();
        var crate = s.Crate("Crate", new Vector3(0, 3.5f, 0));
        var log = crate.GameObject.AddComponent<ContactLog>();
        s.Host.Step(100);

        // Assert.Single hands back the one entry and fails if a bounce or the resting crate had
        // reported a second start.
        var first = Assert.Single(log.Contacts);
        Assert.Same(floor, first.Collider);
        Assert.Null(first.Rigidbody);
        // Dropped 3 units: about 7.7 units per second at impact.
        Assert.InRange(first.RelativeVelocity.Length(), 6.5f, 8.2f);
        // The relative velocity is the other side's minus the crate's own: a still floor against a
        // crate falling at 7.7 gives a positive Y.
        Assert.True(first.RelativeVelocity.Y > 0f);
        Assert.InRange(first.GetContact(0).Point.Y, -0.1f, 0.1f);
        var other = Assert.Single(floorLog.Contacts);
        Assert.Same(crate.GetComponent<BoxCollider>(), other.Collider);
        Assert.Same(crate, other.Rigidbody);
    }

    [Fact]
    public void DynamicBodyMovedByCode_IsTeleported_AndKeepsFalling()
    {
        using var s = new PhysicsScene();
        var crate = s.Crate("Crate", new Vector3(0, 10, 0));
        s.Host.Step(10);
        crate.Transform.Position = new Vector3(5, 20, 0);
        // After 0.2 seconds the crate falls at about 2 units per second, so one step lowers it by
        // about 0.04 from its new height of 20.
        s.Host.Step(1);
        Assert.Equal(5f, crate.Transform.Position.X, 3);
        Assert.InRange(crate.Transform.Position.Y, 19.5f, 20f);
    }

    [Fact]
    public void ChildColliders_FormOneBody_ThatFallsTogether()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var root = s.Host.Create("Bench");
        root.Transform.Position = new Vector3(0, 3, 0);
        // Positions are given in world space even with a parent; the legs at 2.6 under a root at 3
        // end up 0.4 below it.
        s.Box("Seat", new Vector3(0, 3, 0), new Vector3(2, 0.2f, 0.6f), parent: root);
        s.Box("LegA", new Vector3(-0.9f, 2.6f, 0), new Vector3(0.1f, 0.6f, 0.5f), parent: root);
        s.Box("LegB", new Vector3(0.9f, 2.6f, 0), new Vector3(0.1f, 0.6f, 0.5f), parent: root);
        // Added after the children, so the body has to take in colliders that already exist
        // beneath it.
        var rb = root.AddComponent<Rigidbody>();
        // Keeps the bench upright, so its height can be read as standing on its legs.
        rb.FreezeRotation = true;
        s.Host.Step(150);
        // Rests on its legs: the legs' feet 0.7 below the root.
        Assert.InRange(root.Transform.Position.Y, 0.67f, 0.73f);
        Assert.Equal(root.Transform.Position.Y - 0.4f, root.Transform.Find("LegA")!.Position.Y, 3);
    }

    [Fact]
    public void DisabledRigidbody_LeavesItsCollidersAsStaticOnes()
    {
        using var s = new PhysicsScene();
        var crate = s.Crate("Crate", new Vector3(0, 5, 0));
        s.Host.Step(5);
        crate.Enabled = false;
        // Read after switching off and later compared exactly: a static collider must not drift at
        // all.
        float y = crate.Transform.Position.Y;
        s.Host.Step(10);
        Assert.Equal(y, crate.Transform.Position.Y);
        // The direction runs from (0, 0, -5) to the crate's centre at (0, y, 0). The collider is
        // still hit, but with no body to name.
        Assert.True(s.Physics.Raycast(new Vector3(0, 0, -5), Vector3.Normalize(new Vector3(0, y, 5)), out var hit, 20f));
        Assert.Null(hit.Rigidbody);
        crate.Enabled = true;
        s.Host.Step(5);
        Assert.True(crate.Transform.Position.Y < y);
    }
}
