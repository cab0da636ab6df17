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
}
