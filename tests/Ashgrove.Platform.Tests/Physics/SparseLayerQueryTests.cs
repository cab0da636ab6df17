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
        s.Physics.SparseQueries = s.Physics.MeasureCapsules = false;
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
            s.Physics.SparseQueries = s.Physics.MeasureCapsules = true;
            int fast = s.Physics.OverlapSphere(centre, 0.5f, found, lonely);
            bool castFast = s.Physics.SphereCast(centre + new Vector3(2, 0, 0), 0.5f, -Vector3.UnitX, out var hitFast, 2f, lonely);
            s.Physics.SparseQueries = s.Physics.MeasureCapsules = false;
            int tree = s.Physics.OverlapSphere(centre, 0.5f, found, lonely);
            bool castTree = s.Physics.SphereCast(centre + new Vector3(2, 0, 0), 0.5f, -Vector3.UnitX, out var hitTree, 2f, lonely);
            Assert.Equal(tree, fast);
            Assert.Equal(castTree, castFast);
            Assert.Equal(hitTree.Distance, hitFast.Distance);

        }
        Assert.NotNull(box);
    }

    [Fact]
    public void SphereAroundACharacter_AnswersAsTheTree()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var cc = s.Controller("Player", new Vector3(1, 0, 2));
        var found = new List<Collider>();
        var random = new Random(5);
        int inside = 0, outside = 0;
        for (int i = 0; i < 600; i++)
        {
            // Spheres whose surface lies near the capsule's, either side of touching.
            float radius = 0.2f + (float)random.NextDouble() * 4f;
            // Out sideways from the straight part of the capsule, or up and down from its ends.
            var towards = i % 3 == 0
                ? Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f))
                : Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, 0f, (float)random.NextDouble() - 0.5f));
            float gap = ((float)random.NextDouble() - 0.5f) * 0.1f;
            var aim = cc.Transform.Position + new Vector3(0, i % 3 == 0 ? MathF.Sign(towards.Y) * 0.5f : ((float)random.NextDouble() - 0.5f) * 1.0f, 0);
            var centre = aim + towards * (radius + cc.Radius + gap);
            s.Physics.SparseQueries = s.Physics.MeasureCapsules = true;
            int fast = s.Physics.OverlapSphere(centre, radius, found, 1 << Layers.Player);
            bool fastOne = s.Physics.OverlapsSphere(cc, centre, radius, 1 << Layers.Player);
            s.Physics.SparseQueries = s.Physics.MeasureCapsules = false;
            int tree = s.Physics.OverlapSphere(centre, radius, found, 1 << Layers.Player);
            Assert.Equal(tree, fast);
            Assert.Equal(tree == 1, fastOne);
            if (tree == 1) inside++;
            else outside++;
        }
        Assert.True(inside > 100 && outside > 100, inside + " in, " + outside + " out");
    }

    [Fact]
    public void SphereAroundPlacedCapsules_AnswersAsTheLibrarysTest()
    {
        // Enemy-like trigger capsules: off their object's centre, lying along each axis, on turned
        // objects; more than a few on the layer, so the query walks the tree.
        using var s = new PhysicsScene();
        var random = new Random(9);
        var capsules = new List<CapsuleCollider>();
        for (int i = 0; i < 9; i++)
        {
            var go = s.Host.Create("Capsule" + i);
            go.Layer = Layers.Enemy;
            go.Transform.Position = new Vector3(i % 3 * 3f, 0.5f * (i % 2), i / 3 * 3f);
            go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.7f, i * 0.3f, 0f);
            var c = go.AddComponent<CapsuleCollider>();
            c.IsTrigger = true;
            c.Center = new Vector3(0.1f * i, 1f, -0.2f);
            c.Direction = (ShapeAxis)(i % 3);
            c.Radius = 0.3f + 0.05f * i;
            c.Height = 1.2f + 0.2f * i;
            capsules.Add(c);
        }
        var fast = new List<Collider>();
        var slow = new List<Collider>();
        int touching = 0, apart = 0;
        for (int i = 0; i < 400; i++)
        {
            var target = capsules[i % capsules.Count];
            var centre = target.Bounds.Center + new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * 4f;
            float radius = 0.1f + (float)random.NextDouble() * 3f;
            s.Physics.MeasureCapsules = true;
            s.Physics.OverlapSphere(centre, radius, fast, 1 << Layers.Enemy);
            bool fastOne = s.Physics.OverlapsSphere(target, centre, radius, 1 << Layers.Enemy);
            s.Physics.MeasureCapsules = false;
            s.Physics.OverlapSphere(centre, radius, slow, 1 << Layers.Enemy);
            bool slowOne = s.Physics.OverlapsSphere(target, centre, radius, 1 << Layers.Enemy);
            Assert.Equal(slow, fast);
            Assert.Equal(slowOne, fastOne);
            if (slowOne) touching++;
            else apart++;
        }
        Assert.True(touching > 50 && apart > 50, touching + " touching, " + apart + " apart");
    }
}

/// <summary>
/// The line of sight to a character (its controller's capsule measured by its geometry) answers as a
/// line cast followed by a look at what it hit, also where a wall stands right at the capsule, the
/// line grazes it, ends at it or starts inside it.
/// </summary>
public class LineOfSightTests
{
    [Theory]
    [InlineData(0f, 1f, 0f, 10f, null)]        // a clear line
    [InlineData(0f, 1f, 0f, 10f, -2f)]         // a wall well before
    [InlineData(0f, 1f, 0f, 10f, 1.4f)]        // a wall well behind the player
    [InlineData(0f, 1f, 0f, 10f, -0.351f)]     // a wall touching the capsule's near side
    [InlineData(0f, 1f, 0f, 10f, -0.349f)]
    [InlineData(0f, 1f, 0f, 10f, -0.36f)]
    [InlineData(0.349f, 1f, 0f, 10f, null)]    // grazing the capsule's side
    [InlineData(0.351f, 1f, 0f, 10f, null)]
    [InlineData(0.6f, 1f, 0f, 10f, null)]      // passing by
    [InlineData(0f, 2.2f, 0f, 10f, null)]      // over the head
    [InlineData(0f, 1.85f, 0f, 10f, null)]     // over the top sphere, just
    [InlineData(0f, 1f, 0f, 9.7f, null)]       // ending right at the capsule
    [InlineData(0f, 1f, 0f, 9.64f, null)]      // ending short of it
    [InlineData(0f, 1f, 9.9f, 12f, null)]      // starting inside it
    public void LineOfSight_AnswersAsTheLineCast(float x, float y, float from, float to, float? wallOffset)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var cc = s.Controller("Player", new Vector3(0, 0, 10));
        if (wallOffset is { } w) s.Box("Wall", new Vector3(0, 1, 10 + w - 0.05f * MathF.Sign(w)), new Vector3(3, 3, 0.1f));
        var start = new Vector3(x, y, from);
        var end = new Vector3(x, y, to);
        bool full = s.Physics.Linecast(start, end, out var hit, Layers.DefaultQueryMask) && hit.Collider.GameObject == cc.GameObject;
        Assert.Equal(full, s.Physics.LinecastHits(start, end, cc.GameObject));
        // Aimed at the player from around them, through the same wall.
        for (int k = 0; k < 16; k++)
        {
            float a = k * MathF.Tau / 16;
            var eye = new Vector3(MathF.Cos(a) * 6, y, 10 + MathF.Sin(a) * 6);
            var towards = Vector3.Normalize(cc.Transform.Position - eye) * 8;
            bool fullK = s.Physics.Linecast(eye, eye + towards, out hit) && hit.Collider.GameObject == cc.GameObject;
            Assert.Equal(fullK, s.Physics.LinecastHits(eye, eye + towards, cc.GameObject));
        }
    }

    [Fact]
    public void CapsuleMeasure_AgreesWithTheLibrarysRayTest()
    {
        using var s = new PhysicsScene();
        var cc = s.Controller("Player", new Vector3(2, 0, 3));
        var random = new Random(77);
        int measured = 0;
        for (int i = 0; i < 500; i++)
        {
            var aim = cc.Transform.Position + new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() * 2.2f - 1.1f, (float)random.NextDouble() - 0.5f);
            float a = (float)(random.NextDouble() * MathF.Tau);
            var eye = aim + new Vector3(MathF.Cos(a), (float)random.NextDouble() - 0.5f, MathF.Sin(a)) * 5f;
            var dir = Vector3.Normalize(aim - eye);
            int met = PhysicsWorld.MeetCapsule(eye, dir, 10f, cc, out float at);
            bool hit = s.Physics.Raycast(eye, dir, out var h, 10f);
            if (met == 1)
            {
                Assert.True(hit, "ray " + i);
                Assert.InRange(at - h.Distance, -1e-3f, 1e-3f);
                measured++;
            }
            else if (met == 0) Assert.False(hit, "ray " + i);
        }
        Assert.True(measured > 250, measured + " measured");
    }
}
