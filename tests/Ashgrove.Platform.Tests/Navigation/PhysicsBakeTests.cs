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
        Box(host, "Door", new Vector3(0, 1.5f, 0), new Vector3(2, 3, 0.1f), Layers.Interaction);
        var mesh = PhysicsBake.Bake(host.World);

        var path = new NavPath();
        Assert.True(mesh.CalculatePath(new Vector3(-6, 0, -5), new Vector3(-6, 0, 5), NavAreaTable.AllAreas, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Contains(path.Corners, c => MathF.Abs(c.X) < 1.2f && MathF.Abs(c.Z) < 1f); // through the doorway
        Assert.False(mesh.SamplePosition(new Vector3(-5.5f, 0, 0), 0.1f, NavAreaTable.AllAreas, out _)); // under the wall
    }
}
