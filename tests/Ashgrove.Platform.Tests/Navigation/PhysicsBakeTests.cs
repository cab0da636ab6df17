using System.Numerics;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Navigation;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Tests.Navigation;

public class PhysicsBakeTests
{
    private static GameObject Box(HeadlessHost host, string name, Vector3 at, Vector3 size, int layer = Layers.Default)
    {
        var go = host.Create(name);
        go.Layer = layer;
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    [Fact]
    public void LevelColliders_ShapeTheMesh_ButDoorsDoNotBlockIt()
    {
        using var host = new HeadlessHost();
        Box(host, "Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // A wall across the middle with a doorway at x in [-1, 1]; the doorway holds a door leaf.
        Box(host, "WallL", new Vector3(-5.5f, 1.5f, 0), new Vector3(9, 3, 0.4f));
        Box(host, "WallR", new Vector3(5.5f, 1.5f, 0), new Vector3(9, 3, 0.4f));
        // A door: its root is marked, its swinging leaf is a solid child on the Default layer.
        var door = host.Create("Door");
        door.AddComponent<NavIgnore>();
        Box(host, "Leaf", new Vector3(0, 1.5f, 0), new Vector3(2, 3, 0.1f)).Transform.SetParent(door.Transform, true);
        var mesh = PhysicsBake.Bake(host.World);

        var path = new NavPath();
        Assert.True(mesh.CalculatePath(new Vector3(-6, 0, -5), new Vector3(-6, 0, 5), NavAreaTable.AllAreas, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Contains(path.Corners, c => MathF.Abs(c.X) < 1.2f && MathF.Abs(c.Z) < 1f); // through the doorway
        Assert.False(mesh.SamplePosition(new Vector3(-5.5f, 0, 0), 0.1f, NavAreaTable.AllAreas, out _)); // under the wall
    }

    [Fact]
    public void AreaVolumes_GiveTheirGround_AnAreaThatOnlyAgentsWithItsBitUse()
    {
        using var host = new HeadlessHost();
        Box(host, "Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // A strip across the floor, x in [-1, 1], is a channel of its own; a second, inactive volume
        // (switched off in the level) still marks its ground; a bad one is left out with a log line.
        var strip = host.Create("Channel");
        var v = strip.AddComponent<NavAreaVolume>();
        v.Area = 3;
        v.AreaName = "Channel";
        v.Cost = 2f;
        v.Size = new Vector3(2, 1, 20);
        var off = host.Create("Pool");
        off.Transform.Position = new Vector3(6, 0, 6);
        var p = off.AddComponent<NavAreaVolume>();
        p.Area = 4;
        p.Size = new Vector3(2, 1, 2);
        off.SetActive(false);
        var bad = host.Create("Bad").AddComponent<NavAreaVolume>();
        bad.Area = 0;
        var mesh = PhysicsBake.Bake(host.World);

        Assert.True(host.LogContains("NavAreaVolume on 'Bad': area 0 is not one of 1..31"));
        Assert.Equal("Channel", mesh.Areas.GetName(3));
        Assert.Equal(2f, mesh.Areas.GetCost(3));
        Assert.True(mesh.SamplePosition(new Vector3(0, 0, 0), 0.2f, NavAreaTable.MaskOf(3), out _));
        Assert.False(mesh.SamplePosition(new Vector3(0, 0, 0), 0.2f, NavAreaTable.MaskOf(NavAreaTable.Walkable), out _));
        Assert.True(mesh.SamplePosition(new Vector3(6, 0, 6), 0.2f, NavAreaTable.MaskOf(4), out _));

        // Walkers keep out of the channel: the two halves are cut apart for them; the channel agent stays in it.
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), NavAreaTable.MaskOf(NavAreaTable.Walkable), path));
        Assert.NotEqual(NavPathStatus.Complete, path.Status);
        Assert.True(mesh.CalculatePath(new Vector3(0, 0, -8), new Vector3(0, 0, 8), NavAreaTable.MaskOf(3), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.All(path.Corners, c => Assert.InRange(c.X, -1f, 1f));
    }
}

public class PhysicsMoverTests
{
    [Fact]
    public void AnAgent_StopsShortOfThePlayer_InsteadOfWalkingThroughIt()
    {
        using var host = new HeadlessHost();
        var floor = host.Create("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 30);
        PhysicsBake.Bake(host.World);
        PhysicsMover.Install(host.World);

        var player = host.Create("Player");
        player.Layer = Layers.Player;
        player.Transform.Position = new Vector3(0, 0, 5);
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);

        var enemy = host.Create("Enemy");
        enemy.Transform.Position = new Vector3(0, 0, -5);
        var agent = enemy.AddComponent<NavMeshAgent>();
        agent.Speed = 3;
        host.Step();
        Assert.True(agent.SetDestination(new Vector3(0, 0, 10)));
        host.RunFor(8f);
        float z = enemy.Transform.Position.Z;
        Assert.InRange(z, 3.5f, 4.4f); // stopped against the player's capsule, not past it

        player.SetActive(false); // a hidden player is no obstacle
        host.RunFor(5f);
        Assert.True(enemy.Transform.Position.Z > 9f, "went on to " + enemy.Transform.Position.Z);
    }

    [Fact]
    public void AnAgent_MovesByTheControllerItHasNow()
    {
        using var host = new HeadlessHost();
        var floor = host.Create("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 30);
        PhysicsBake.Bake(host.World);
        PhysicsMover.Install(host.World);
        // A crate put down after the bake: the walkable mesh does not know it, only a controller meets it.
        var crate = host.Create("Crate");
        crate.Transform.Position = new Vector3(0, 1, 0);
        crate.AddComponent<BoxCollider>().Size = new Vector3(6, 2, 1);

        var enemy = host.Create("Enemy");
        enemy.Transform.Position = new Vector3(0, 0, -5);
        var agent = enemy.AddComponent<NavMeshAgent>();
        agent.Speed = 3;
        host.Step();
        Assert.True(agent.SetDestination(new Vector3(0, 0, 5)));
        host.RunFor(5f);
        Assert.True(enemy.Transform.Position.Z > 4f, "without a controller it walks through the crate, but stopped at " + enemy.Transform.Position.Z);

        var controller = enemy.AddComponent<CharacterController>();
        controller.Center = new Vector3(0, 1.05f, 0);
        controller.Radius = 0.35f;
        Assert.True(agent.SetDestination(new Vector3(0, 0, -5)));
        host.RunFor(5f);
        Assert.InRange(enemy.Transform.Position.Z, 0.5f, 1.2f); // its controller stopped it against the crate

        host.World.Destroy(controller);
        host.RunFor(5f);
        Assert.True(enemy.Transform.Position.Z < -4f, "its controller gone, it walks through again, but stopped at " + enemy.Transform.Position.Z);
    }
}
