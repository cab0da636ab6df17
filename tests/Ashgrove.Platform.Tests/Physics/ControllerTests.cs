/*
 * Checks how a character controller moves over ground, slopes and steps, and how it meets walls,
 * ceilings, triggers and other controllers. Each test builds its own world with 0.02 s frames. In
 * the walking tests a Walker calls Move once a frame while the host steps; the others call Move
 * themselves and read the outcome straight after. The transform sits at the capsule's centre, 1 m
 * above the feet, so expected stops are a box face less a radius of about 0.5 m and a thin skin.
 */
using System.Numerics;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Tests.Physics;

public class ControllerTests
{
    /// <summary>
    /// Keeps hits in order of arrival, so the last entry is the newest and a test can clear the
    /// list between phases.
    /// </summary>
    private sealed class HitLog : Behaviour
    {
        public readonly List<ControllerColliderHit> Hits = new();
        protected override void OnControllerColliderHit(ControllerColliderHit hit) => Hits.Add(hit);
    }

    /// <summary>
    /// The caller owns the returned scene and must dispose it, since a tuple can't be the subject
    /// of a using.
    /// </summary>
    private static (PhysicsScene Scene, CharacterController Cc, Walker Walker) WalkingScene(Vector3 velocity)
    {
        var s = new PhysicsScene();
        s.Floor();
        var cc = s.Controller("Player", Vector3.Zero);
        var w = cc.GameObject.AddComponent<Walker>();
        w.Velocity = velocity;
        return (s, cc, w);
    }

    [Fact]
    public void StandingOnFlatGround_StaysGrounded_AtSkinHeight()
    {
        var (s, cc, w) = WalkingScene(Vector3.Zero);
        using var _ = s;
        s.Host.Step(50);
        Assert.Equal(w.Frames, w.GroundedFrames);
        Assert.Equal(CollisionFlags.Below, cc.CollisionFlags);
        // Walker asks for about 0.196 m downwards every frame (9.81 * 0.02), so the feet stay here
        // only if the floor stops each move.
        Assert.InRange(PhysicsScene.Feet(cc), 0.005f, 0.03f);
        Assert.True(cc.Velocity.Length() < 1e-3f, "velocity " + cc.Velocity);
    }

    [Fact]
    public void Walking_MovesAtTheAskedSpeed_AndReportsActualVelocity()
    {
        var (s, cc, w) = WalkingScene(new Vector3(0, 0, 4));
        using var _ = s;
        s.Host.Step(50);
        Assert.Equal(w.Frames, w.GroundedFrames);
        // 50 frames of 0.02 s at 4 m/s make 4 m.
        Assert.Equal(4f, cc.Transform.Position.Z, 1);
        Assert.Equal(4f, cc.Velocity.Z, 2);
        Assert.Equal(0f, cc.Velocity.Y, 2);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void Slope_ClimbedUpToTheLimit_SteeperActsAsAWall(float degrees, bool climbs)
    {
        var (s, cc, w) = WalkingScene(new Vector3(0, 0, 3));
        using var _ = s;
        // A ramp rising along +Z whose low end is buried in the floor near z = 3.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -degrees * MathF.PI / 180f);
        // A negative turn about X lifts +Z, so along is (0, sin, cos) of the angle and up is the
        // normal of the ramp's top face.
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        var along = Vector3.Transform(Vector3.UnitZ, tilt);
        // Going half the length up the slope and half the thickness under the surface puts the low
        // edge of the top face exactly at y = 0, z = 3.
        var centre = new Vector3(0, 0, 3) + along * 3f - up * 0.25f;
        s.Box("Ramp", centre, new Vector3(4, 0.5f, 6), rotation: tilt);

        s.Host.Step(100);
        // The upper edge lies 6 m along the slope: at 30 degrees z = 3 + 6 * 0.866, about 8.2.
        float topZ = 3f + along.Z * 6f;
        if (climbs)
        {
            Assert.True(cc.Transform.Position.Z > 5.5f, "stopped at z " + cc.Transform.Position.Z);
            float expected = (cc.Transform.Position.Z - 3f) * MathF.Tan(degrees * MathF.PI / 180f);
            // The rounded bottom touches the slope uphill of the capsule's centre, so the feet
            // ride somewhat above the surface line and the range reaches further up than down.
            // Near the top edge the line no longer holds, hence the condition.
            if (cc.Transform.Position.Z < topZ - 0.5f) Assert.InRange(PhysicsScene.Feet(cc), expected - 0.1f, expected + 0.25f);
            Assert.True(w.GroundedFrames > w.Frames * 0.9f, "grounded " + w.GroundedFrames + "/" + w.Frames);
        }
        else
        {
            Assert.InRange(cc.Transform.Position.Z, 2f, 3.2f);
            Assert.True(PhysicsScene.Feet(cc) < 0.35f, "climbed to " + PhysicsScene.Feet(cc));
            Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
        }
    }

    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.45f, false)]
    public void Step_ClimbedUpToStepOffset(float height, bool climbs)
    {
        var (s, cc, w) = WalkingScene(new Vector3(0, 0, 3));
        using var _ = s;
        // The near face stands at z = 2 and the top at the given height. 60 frames at 3 m/s ask
        // for 3.6 m, enough to get well onto the step unless it blocks.
        s.Box("Step", new Vector3(0, height / 2, 4), new Vector3(4, height, 4));
        s.Host.Step(60);
        if (climbs)
        {
            Assert.True(cc.Transform.Position.Z > 3f, "stopped at z " + cc.Transform.Position.Z);
            Assert.InRange(PhysicsScene.Feet(cc), height, height + 0.04f);
            Assert.True(cc.IsGrounded);
        }
        else
        {
            Assert.InRange(cc.Transform.Position.Z, 1.4f, 1.55f);
            Assert.True(PhysicsScene.Feet(cc) < 0.05f);
        }
    }

    [Fact]
    public void Falling_LandsGroundedAgain_AfterTheRightDrop()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var cc = s.Controller("Player", new Vector3(0, 6, 0));
        float startFeet = PhysicsScene.Feet(cc);
        float vy = 0f;
        int frames = 0;
        bool landed = s.Host.RunUntil(() =>
        {
            // Speed grows before the move, so n frames fall 0.001962 * n * (n + 1) metres: 5.83 m
            // after 54, which puts the landing in frame 55.
            vy += -9.81f * 0.02f;
            cc.Move(new Vector3(0, vy * 0.02f, 0));
            frames++;
            return cc.IsGrounded;
        }, 5f);
        Assert.True(landed);
        Assert.Equal(startFeet - 0.02f, startFeet - PhysicsScene.Feet(cc), 1);
        Assert.InRange(PhysicsScene.Feet(cc), 0.005f, 0.03f);
        // Free fall from 6 m takes about 1.1 s.
        Assert.InRange(frames, 50, 60);
        // The floor cuts the last move to roughly 0.17 m, which over 0.02 s is still more than 8
        // m/s; the velocity tells the distance really covered, not the 10.8 m/s asked for.
        Assert.True(cc.Velocity.Y < -5f, "landing velocity " + cc.Velocity.Y);
    }

    [Fact]
    public void Ceiling_StopsAJump_WithFlagAbove()
    {
        using var s = new PhysicsScene();
        s.Floor();
        s.Box("Ceiling", new Vector3(0, 2.55f, 0), new Vector3(4, 0.1f, 4));
        var cc = s.Controller("Player", Vector3.Zero);
        var flags = cc.Move(new Vector3(0, 1f, 0));
        Assert.Equal(CollisionFlags.Above, flags);
        // The head starts at 2.02 and would reach 3.02, but the ceiling's underside is at 2.5. The
        // flags must be Above alone, although the jump began on the floor.
        Assert.InRange(cc.Transform.Position.Y + 1f, 2.45f, 2.5f);
    }

    [Fact]
    public void ControllerHits_ReportWallAndCrate_OncePerColliderPerMove()
    {
        var (s, cc, w) = WalkingScene(new Vector3(0, 0, 3));
        using var _ = s;
        var log = cc.GameObject.AddComponent<HitLog>();
        var wall = s.Box("Wall", new Vector3(0, 1, 2), new Vector3(4, 2, 0.2f));
        s.Host.Step(30);

        // The wall's near face is at z = 1.9, and radius and skin hold the centre back to about
        // 1.38. Unhindered, 30 frames would have covered 1.8 m.
        Assert.InRange(cc.Transform.Position.Z, 1.35f, 1.4f);
        var wallHits = log.Hits.Where(h => h.Collider == wall).ToList();
        Assert.NotEmpty(wallHits);
        var last = wallHits[^1];
        Assert.Equal(-1f, last.Normal.Z, 2);
        Assert.Null(last.Rigidbody);
        Assert.Same(cc, last.Controller);
        Assert.Equal(1.9f, last.Point.Z, 2);
        // Walker's whole motion points mostly down (0.06 m forward, 0.196 m down), yet the wall
        // must be reported with a nearly level direction.
        Assert.Equal(1f, Vector3.Dot(last.MoveDirection, Vector3.UnitZ), 1);
        Assert.Contains(log.Hits, h => h.GameObject.Name == "Floor");
        int perMove = log.Hits.Count / w.Frames;
        Assert.True(perMove <= 2);

        log.Hits.Clear();
        wall.GameObject.SetActive(false);
        // The crate's near face, at z = 1.7, already lies inside the capsule, whose front is near
        // 1.88, so contact does not depend on walking up to it.
        var crate = s.Crate("Crate", new Vector3(0, 0.5f, 2.2f));
        s.Host.Step(10);
        Assert.Contains(log.Hits, h => h.Rigidbody == crate && h.GameObject == crate.GameObject);
    }

    [Fact]
    public void Controller_PassesThroughTriggers_AndIgnoresItsOwnColliders()
    {
        var (s, cc, w) = WalkingScene(new Vector3(0, 0, 3));
        using var _ = s;
        s.Box("Volume", new Vector3(0, 1, 2), new Vector3(4, 2, 1), trigger: true);
        // This box is a solid child reaching from z = 0.35 to 0.85, across the capsule's front. If
        // it or the volume blocked the way, the walk would end short of 3 m.
        s.Box("Hands", new Vector3(0, 1, 0.6f), new Vector3(0.5f, 0.2f, 0.5f), parent: cc.GameObject);
        s.Host.Step(50);
        Assert.Equal(3f, cc.Transform.Position.Z, 1);
    }

    [Fact]
    public void Teleport_BySettingPosition_IsNotUndone_AndOverlapIsPushedOut()
    {
        var (s, cc, w) = WalkingScene(Vector3.Zero);
        using var _ = s;
        s.Host.Step(5);
        // 1.02 is the standing height, 1 m to the feet plus the skin, so nothing needs pushing out
        // here and X and Z must stay as set.
        cc.Transform.Position = new Vector3(10, 1.02f, -7);
        s.Host.Step(5);
        Assert.Equal(new Vector3(10, 1.02f, -7).X, cc.Transform.Position.X, 3);
        Assert.Equal(-7f, cc.Transform.Position.Z, 3);
        Assert.True(cc.IsGrounded);

        // Spawned half into the floor: the next move pushes it out on top.
        cc.Transform.Position = new Vector3(0, 0.5f, 0);
        s.Host.Step(2);
        Assert.InRange(PhysicsScene.Feet(cc), 0.005f, 0.03f);

        // And the others see the moved capsule at once.
        cc.Transform.Position = new Vector3(3, 1.02f, 3);
        // No step runs between setting the position and casting, so the query itself must see the
        // new place.
        Assert.True(s.Physics.Raycast(new Vector3(3, 1, 0), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(cc, hit.Collider);
    }

    [Fact]
    public void DetectCollisionsOff_OthersPassThrough_ButItStillStopsAtWalls()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var a = s.Controller("A", Vector3.Zero);
        var b = s.Controller("B", new Vector3(0, 0, 2));
        s.Box("Wall", new Vector3(0, 1, 5), new Vector3(4, 2, 0.2f));
        b.DetectCollisions = false;
        a.Move(new Vector3(0, -0.05f, 3.5f));
        Assert.Equal(3.5f, a.Transform.Position.Z, 2);
        // Moved aside so that only the wall can stop the other controller, whose centre should end
        // near 4.9 - 0.5 - 0.02 = 4.38.
        a.Transform.Position = new Vector3(3, 1.02f, 0);
        b.Move(new Vector3(0, -0.05f, 5));
        Assert.InRange(b.Transform.Position.Z, 4.3f, 4.4f);

        b.DetectCollisions = true;
        a.Transform.Position = new Vector3(0, 1.02f, 0);
        a.Move(new Vector3(0, -0.05f, 5));
        // Two capsules touch when their centres are two radii, 1 m, apart; the skin accounts for
        // the remainder.
        Assert.InRange(a.Transform.Position.Z, b.Transform.Position.Z - 1.05f, b.Transform.Position.Z - 1f);
    }
}
