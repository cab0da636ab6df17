using System.Numerics;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Tests.Physics;

/// <summary>
/// Queries on layers that hold a few colliders look at those colliders, not at the collision tree:
/// they must keep up with colliders that change layer, join or leave, and answer as the tree does.
/// </summary>
public class SparseLayerQueryTests
{
    private const int Lonely = 12;

    [Fact]
    public void Queries_FollowAColliderThatChangesLayer()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.Box("Lonely", new Vector3(0, 1, 3), Vector3.One, Lonely);
        var found = new List<Collider>();
        int lonely = 1 << Lonely, other = 1 << (Lonely + 1);

        Assert.Equal(1, s.Physics.OverlapSphere(new Vector3(0, 1, 2), 1f, found, lonely));
        Assert.Same(box, found[0]);
        Assert.True(s.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit, 10f, lonely));
        Assert.Same(box, hit.Collider);
        Assert.True(s.Physics.SphereCast(new Vector3(0, 1, 0), 0.3f, Vector3.UnitZ, out hit, 10f, lonely));
        Assert.Same(box, hit.Collider);

        // Moved to another layer by code, with nothing telling the physics.
        box.GameObject.Layer = Lonely + 1;
        Assert.Equal(0, s.Physics.OverlapSphere(new Vector3(0, 1, 2), 1f, found, lonely));
        Assert.False(s.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, 10f, lonely));
        Assert.False(s.Physics.SphereCast(new Vector3(0, 1, 0), 0.3f, Vector3.UnitZ, out _, 10f, lonely));
        Assert.Equal(1, s.Physics.OverlapSphere(new Vector3(0, 1, 2), 1f, found, other));
        Assert.True(s.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out hit, 10f, other));
        Assert.Same(box, hit.Collider);
    }

    [Fact]
    public void Queries_FollowCollidersThatJoinLeaveAndMove()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.Box("Lonely", new Vector3(0, 1, 3), Vector3.One, Lonely);
        var found = new List<Collider>();
        int lonely = 1 << Lonely;
        Assert.Equal(1, s.Physics.OverlapSphere(new Vector3(0, 1, 2), 1f, found, lonely));

        box.Enabled = false;
        Assert.Equal(0, s.Physics.OverlapSphere(new Vector3(0, 1, 2), 1f, found, lonely));
        box.Enabled = true;
        Assert.Equal(1, s.Physics.OverlapSphere(new Vector3(0, 1, 2), 1f, found, lonely));

        // Moved away by code: the query near its old place finds nothing, near the new one it does.
        box.Transform.Position = new Vector3(8, 1, 3);
        Assert.Equal(0, s.Physics.OverlapSphere(new Vector3(0, 1, 2), 1f, found, lonely));
        Assert.Equal(1, s.Physics.OverlapSphere(new Vector3(8, 1, 2), 1f, found, lonely));

        // A second one near: both listed, in the order the tree gives.
        var second = s.Box("Second", new Vector3(8, 1, 1), Vector3.One, Lonely);
        Assert.Equal(2, s.Physics.OverlapSphere(new Vector3(8, 1, 2), 1f, found, lonely));
        var fast = found.ToList();
        s.Physics.SparseQueries = false;
        s.Physics.OverlapSphere(new Vector3(8, 1, 2), 1f, found, lonely);
        Assert.Equal(found, fast);
        Assert.Contains(second, fast);
    }

    [Fact]
    public void Query_TouchingASparseColliderExactly_AnswersAsTheTree()
    {
        using var s = new PhysicsScene();
        var box = s.Box("Lonely", new Vector3(0, 0, 0), new Vector3(2, 2, 2), Lonely);
        var found = new List<Collider>();
        int lonely = 1 << Lonely;
        // Spheres whose surface passes the box's face, right on it and a hair either side.
        foreach (float gap in new[] { -1e-3f, -1e-5f, 0f, 1e-5f, 1e-3f, 0.05f })
        {
            var centre = new Vector3(1f + 0.5f + gap, 0.3f, 0.2f);
            s.Physics.SparseQueries = true;
            int fast = s.Physics.OverlapSphere(centre, 0.5f, found, lonely);
            bool castFast = s.Physics.SphereCast(centre + new Vector3(2, 0, 0), 0.5f, -Vector3.UnitX, out var hitFast, 2f, lonely);
            s.Physics.SparseQueries = false;
            int tree = s.Physics.OverlapSphere(centre, 0.5f, found, lonely);
            bool castTree = s.Physics.SphereCast(centre + new Vector3(2, 0, 0), 0.5f, -Vector3.UnitX, out var hitTree, 2f, lonely);
            Assert.Equal(tree, fast);
            Assert.Equal(castTree, castFast);
            Assert.Equal(hitTree.Distance, hitFast.Distance);

        }
        Assert.NotNull(box);
    }
}
