/*
 * Feeds the physics shapes without size, NaN and infinite numbers, copied objects and a full world
 * at disposal, and checks that it carries on. Bad input should leave a log line that names the
 * object or the value, keep the last good state and not throw. The tests step the world after the
 * bad input, so that trouble in the simulation itself would show too. They then read s.Host.Logs,
 * where a line starting with "Exception" counts as a failure.
 */
using System.Numerics;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Tests.Physics;

public class RobustnessTests
{
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("cylinder")]
    [InlineData("mesh-none")]
    [InlineData("mesh-flat-hull")]
    [InlineData("controller")]
    public void DegenerateShape_IsLogged_AndTheWorldRunsOn(string kind)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var go = s.Host.Create("Odd");
        go.Transform.Position = new Vector3(0, 2, 0);
        switch (kind)
        {
            // Each case spoils the shape in its own way: a zero side, a zero or NaN radius, a
            // negative zero height, no mesh, or a hull whose points all lie in one plane.
            case "box": go.AddComponent<BoxCollider>().Size = new Vector3(1, 0, 1); break;
            case "sphere": go.AddComponent<SphereCollider>().Radius = 0; break;
            case "capsule": go.AddComponent<CapsuleCollider>().Radius = float.NaN; go.GetComponent<CapsuleCollider>()!.Height = 0; break;
            case "cylinder": go.AddComponent<CylinderCollider>().Height = -0f; break;
            case "mesh-none": go.AddComponent<MeshCollider>(); break;
            case "mesh-flat-hull":
                var mc = go.AddComponent<MeshCollider>();
                mc.Convex = true;
                mc.Mesh = QueryTests.Quad(1f);
                break;
            case "controller": go.AddComponent<CharacterController>().Radius = 0; break;
        }
        // With a body the odd shape takes part in the simulation; the controller is left without
        // one.
        if (kind != "controller") go.AddComponent<Rigidbody>();
        s.Host.Step(30);
        // The line must name the object and give one of the known reasons. On failure, the test
        // prints the whole log.
        Assert.True(s.Host.Logs.Any(l => l.Contains("Odd") && (l.Contains("degenerate") || l.Contains("no mesh") || l.Contains("no volume"))),
            string.Join("\n", s.Host.Logs));
        Assert.DoesNotContain(s.Host.Logs, l => l.StartsWith("Exception", StringComparison.Ordinal));
        // The answer doesn't matter here; the ray only has to get through without throwing.
        s.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f);
        // Also rules out NaN, since comparisons with NaN are false.
        Assert.True(go.Transform.Position.Y is > -1f and < 3f);
    }

    [Fact]
    public void NaNInputs_AreRefusedWithALogLine()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var cc = s.Controller("Player", Vector3.Zero);
        var crate = s.Crate("Crate", new Vector3(3, 2, 0));
        // Taken before the bad values, so the exact comparison below shows that neither the NaN
        // position nor the NaN move had any effect.
        var before = cc.Transform.Position;

        cc.Transform.Position = new Vector3(float.NaN, 0, 0);
        cc.Move(new Vector3(float.NaN, 0, 1));
        crate.Velocity = new Vector3(0, float.PositiveInfinity, 0);
        crate.AddForce(new Vector3(float.NaN, 0, 0), ForceMode.Impulse);
        crate.Mass = 0;
        s.Physics.Gravity = new Vector3(0, float.NaN, 0);
        // The steps come after all the refusals, so a bad value that had slipped in would have
        // spread to the crate's position.
        s.Host.Step(10);

        Assert.Equal(before, cc.Transform.Position);
        Assert.True(JitterFinite(crate.Transform.Position));
        // A refused mass leaves the earlier value in place, as does a refused gravity.
        Assert.Equal(1f, crate.Mass);
        Assert.Equal(new Vector3(0, -9.81f, 0), s.Physics.Gravity);
        Assert.Contains(s.Host.Logs, l => l.Contains("CharacterController.Move on 'Player'"));
        Assert.Contains(s.Host.Logs, l => l.Contains("Rigidbody on 'Crate': velocity"));
        Assert.Contains(s.Host.Logs, l => l.Contains("Rigidbody on 'Crate': mass 0 refused"));
        Assert.Contains(s.Host.Logs, l => l.Contains("gravity"));
    }

    [Fact]
    public void InstantiatedCopies_GetTheirOwnPhysics()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var template = new GameObject("CrateTemplate", null);
        template.AddComponent<BoxCollider>();
        template.AddComponent<Rigidbody>();
        var a = s.World.Instantiate(template, new Vector3(0, 3, 0));
        // Copied from the first copy, which is already in the world, so the second must get a body
        // and collider of its own and not share those of its source.
        var b = s.World.Instantiate(a, new Vector3(3, 3, 0));
        s.Host.Step(100);
        Assert.InRange(a.Transform.Position.Y, 0.47f, 0.53f);
        Assert.InRange(b.Transform.Position.Y, 0.47f, 0.53f);
        Assert.Equal(3f, b.Transform.Position.X, 2);
        // The floor and the two copies; the template itself adds no collider to the world.
        Assert.Equal(3, s.Physics.ColliderCount);
    }

    [Fact]
    public void DisposingTheWorld_WithEverythingInPlace_DoesNotThrow()
    {
        // No using statement here: disposal is the step being tested, and the log is read after
        // it.
        var s = new PhysicsScene();
        s.Floor();
        // The volume reaches 1.5 from the origin in each direction, so the crate and the player
        // are inside it when the world goes away.
        var volume = s.Box("Volume", Vector3.Zero, new Vector3(3, 3, 3), trigger: true);
        volume.GameObject.AddComponent<TriggerLog>();
        s.Crate("Crate", new Vector3(0, 1, 0));
        s.Controller("Player", Vector3.Zero);
        s.Host.Step(5);
        s.Dispose();
        Assert.DoesNotContain(s.Host.Logs, l => l.StartsWith("Exception", StringComparison.Ordinal));
    }

    /// <summary>
    /// False for NaN and for both infinities, in any of the three components.
    /// </summary>
    private static bool JitterFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
