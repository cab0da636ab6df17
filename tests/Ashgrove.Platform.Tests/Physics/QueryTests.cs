/*
 * Pins down what the scene's ray, line, sphere-cast and overlap queries report: which collider,
 * how far, with which normal, and in what order. Each test builds its own PhysicsScene, places
 * boxes, controllers or meshes through it, asks s.Physics at once and lets the using statement
 * dispose of the scene. Nearly all of them query without stepping the world, so the queries
 * themselves must notice colliders that were just added, moved or switched off. Expected distances
 * follow from the placement, usually a box's centre minus half its depth. Quad and CylinderPoints
 * build the meshes for the mesh collider tests.
 */
using System.Numerics;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void Ray_BlockedByWall_ButNotByIgnoreRaysVolume()
    {
        using var s = new PhysicsScene();
        var wall = s.Box("Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        var volume = s.Box("Volume", new Vector3(0, 0, 2), new Vector3(2, 2, 1), Layers.IgnoreRays, trigger: true);

        // The volume fills z 1.5 to 2.5, in front of the wall, so getting the wall shows that the
        // default mask passes over the IgnoreRays layer. The wall's near face is at 5 - 0.5 = 4.5,
        // and its normal points back at the ray.
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(wall, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 3);

        // Named explicitly, the IgnoreRays layer is hit, and trigger volumes count.
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, 1 << Layers.IgnoreRays | 1));
        // The shift binds tighter than the bitwise or, so the mask above is the IgnoreRays bit
        // together with bit 0. The volume's near face is at 2 - 0.5 = 1.5.
        Assert.Same(volume, hit.Collider);
        Assert.Equal(1.5f, hit.Distance, 3);

        // Too short to reach the wall.
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4f));
    }

    /// <summary>
    /// The three boxes stand in a row on the same ray, each on its own layer. Getting "Middle" or
    /// "Far" therefore shows that boxes off the mask neither answer nor block what stands behind
    /// them.
    /// </summary>
    [Theory]
    [InlineData(Layers.Default, "Near")]
    [InlineData(Layers.Interaction, "Middle")]
    [InlineData(Layers.LookTrigger, "Far")]
    public void Mask_NamingOneLayer_HitsOnlyThatLayer(int layer, string expected)
    {
        using var s = new PhysicsScene();
        s.Box("Near", new Vector3(0, 0, 2), Vector3.One, Layers.Default);
        s.Box("Middle", new Vector3(0, 0, 4), Vector3.One, Layers.Interaction);
        s.Box("Far", new Vector3(0, 0, 6), Vector3.One, Layers.LookTrigger, trigger: true);

        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f, 1 << layer));
        Assert.Equal(expected, hit.GameObject.Name);
        // No box is on the Enemy layer, so the ray finds nothing although it crosses all three.
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 50f, 1 << Layers.Enemy));
    }

    [Fact]
    public void RaycastAll_ReturnsEachColliderOnce_NearestFirst()
    {
        using var s = new PhysicsScene();
        // Created out of order, so the sorted result can't simply be the order of creation.
        // "Aside" spans x 2.5 to 3.5 and is off the ray; "Ignored" is on the ray between B and C
        // but on a layer the default mask leaves out.
        s.Box("C", new Vector3(0, 0, 9), Vector3.One);
        s.Box("A", new Vector3(0, 0, 3), Vector3.One, trigger: true);
        s.Box("B", new Vector3(0, 0, 6), Vector3.One);
        s.Box("Aside", new Vector3(3, 0, 6), Vector3.One);
        s.Box("Ignored", new Vector3(0, 0, 7.5f), Vector3.One, Layers.IgnoreRays);

        var hits = s.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 20f);
        Assert.Equal(new[] { "A", "B", "C" }, hits.Select(h => h.GameObject.Name));
        Assert.Equal(new[] { 2.5f, 5.5f, 8.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));
        // Reach is measured to the surface: B's face at 5.5 is within 6, while C's at 8.5 is not.
        Assert.Equal(2, s.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 6f).Length);
    }

    [Theory]
    // Boxes along and beside a ray reaching 6 units: one just within reach is listed, one just
    // beyond is not, the same for a turned box whose corner points at the ray.
    [InlineData(0f, 0f, 5.99f, 0f, true)]
    [InlineData(0f, 0f, 6.02f, 0f, false)]
    [InlineData(0f, 0f, 5.9f, 45f, true)]
    [InlineData(0f, 0f, 6.3f, 45f, false)]
    [InlineData(0.6f, 0f, 3f, 0f, false)]
    [InlineData(0.45f, 0f, 3f, 0f, true)]
    [InlineData(0f, -0.2f, 0.5f, 0f, true)]
    public void RaycastAll_ListsWhatLiesWithinReach_AndNothingBeyond(float x, float y, float near, float turn, bool listed)
    {
        using var s = new PhysicsScene();
        // A unit box whose near face (unturned) is at z = near, off the ray by x.
        var rotation = Rotations.Euler(0, turn, 0);
        // Distance from the box's centre to its nearest point along Z: 0.5 unturned, or half the
        // diagonal, about 0.707, at 45 degrees. With near = 5.9 the turned box is centred at about
        // 6.607 so that its corner lies at 5.9. The formula holds for turns of 0 and 45 only; a
        // row with another angle would need its own value.
        var half = turn == 0f ? 0.5f : 0.5f * MathF.Sqrt(2f);
        s.Box("Box", new Vector3(x, y, near + half), Vector3.One, rotation: rotation);
        var hits = s.Physics.RaycastAll(new Vector3(0, 0, 0), Vector3.UnitZ, 6f);
        // Comparing with exactly one hit also fails the test if the box is listed twice. For the
        // sideways rows, x = 0.45 spans -0.05 to 0.95 and covers the ray, while x = 0.6 starts at
        // 0.1 and misses it at any reach.
        Assert.Equal(listed, hits.Length == 1);
        // The same box is found by an endless ray whenever the ray passes through it.
        Assert.Equal(x < 0.5f || turn != 0f, s.Physics.RaycastAll(new Vector3(0, 0, 0), Vector3.UnitZ).Length == 1);
    }

    [Fact]
    public void Ray_StartingInsideACollider_SkipsIt_AndHitsWhatIsBeyond()
    {
        using var s = new PhysicsScene();
        var player = s.Controller("Player", Vector3.Zero);
        s.Box("Door", new Vector3(0, 1.6f, 2), new Vector3(1, 2, 0.1f));
        // The eye lies within the player's own capsule, so a ray from here would report the player
        // at once if the collider it starts in were not skipped.
        var eye = player.Transform.Position + new Vector3(0, 0.6f, 0);

        Assert.True(s.Physics.Raycast(eye, Vector3.UnitZ, out var hit, 10f));
        Assert.Equal("Door", hit.GameObject.Name);
        // From outside, the player's capsule is there for rays (an enemy's sight line).
        Assert.True(s.Physics.Linecast(new Vector3(0, 1.5f, -5), eye, out hit));
        Assert.Same(player, hit.Collider);
    }

    [Fact]
    public void Hit_OnChildColliderOfRigidBody_NamesTheBodysObject()
    {
        using var s = new PhysicsScene();
        var root = s.Host.Create("Drawer");
        root.Transform.Position = new Vector3(0, 0, 3);
        // The body sits on the root, which has no collider of its own; the only shape is the
        // child's. A hit thus has two answers: Collider is the part that was struck, while
        // GameObject, Transform and Rigidbody lead to the body that owns it.
        root.AddComponent<Rigidbody>().IsKinematic = true;
        var handle = s.Box("Handle", new Vector3(0, 0, 2.5f), new Vector3(0.3f, 0.1f, 0.1f), parent: root);

        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f));
        Assert.Same(handle, hit.Collider);
        Assert.Same(root, hit.GameObject);
        Assert.Same(root.Transform, hit.Transform);
        Assert.Same(root.GetComponent<Rigidbody>(), hit.Rigidbody);
        Assert.Same(root.GetComponent<Rigidbody>(), handle.AttachedRigidbody);
    }

    [Fact]
    public void RotatedBox_IsHitOnItsTurnedFace()
    {
        using var s = new PhysicsScene();
        // A thin wall turned 45 degrees about Y: a ray along +Z meets it at the centre, its normal between -Z and -X.
        s.Box("Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 0.2f), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f));
        // The wall is 0.1 thick on either side of its centre, measured along its normal. At 45
        // degrees the ray crosses that at a slant, 0.1 / cos 45 = 0.141, so it meets the face at
        // about 4.859.
        Assert.Equal(5f - 0.1f * MathF.Sqrt(2f), hit.Distance, 3);
        Assert.Equal(-MathF.Sqrt(0.5f), hit.Normal.Z, 3);
        Assert.Equal(-MathF.Sqrt(0.5f), hit.Normal.X, 3);
    }

    [Fact]
    public void MovedOrDisabledCollider_IsSeenByTheNextQuery_WithoutWaitingForAStep()
    {
        using var s = new PhysicsScene();
        var box = s.Box("Box", new Vector3(0, 0, 5), Vector3.One);
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
        // The box now spans x 4.5 to 5.5, clear of the ray. No step runs anywhere in this test, so
        // each answer depends on the query picking up the change by itself.
        box.Transform.Position = new Vector3(5, 0, 5);
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
        box.Transform.Position = new Vector3(0, 0, 3);
        // Scale counts as well as position: a depth of 1 times 3 gives a half depth of 1.5, so the
        // near face is at 3 - 1.5 = 1.5.
        box.Transform.LocalScale = new Vector3(1, 1, 3);
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f));
        Assert.Equal(1.5f, hit.Distance, 3);
        box.Enabled = false;
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
        // Enabled again before the object is switched off, so the next miss can only come from the
        // inactive object and not from the disabled component.
        box.Enabled = true;
        box.GameObject.SetActive(false);
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
        box.GameObject.SetActive(true);
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
    }

    [Fact]
    public void ColliderMovedAndTurnedTogether_OrOnlyTurned_IsQueriedAtItsWholeNewPose()
    {
        using var s = new PhysicsScene();
        // A long thin plank lying across the ray's path: side on, a ray along +Z meets its face.
        var plank = s.Box("Plank", new Vector3(0, 0, 5), new Vector3(4, 1, 0.2f));
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        // Half the plank's thickness before its centre: 5 - 0.1 = 4.9.
        Assert.Equal(4.9f, hit.Distance, 3);

        // Moved and turned edge on in one frame: the ray now meets its end, 2 units nearer the far side.
        plank.Transform.Position = new Vector3(0, 0, 8);
        plank.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // A quarter turn lays the 4 unit side along Z, so the end is at 8 - 2 = 6. Other values
        // would tell which half of the pose was lost: 7.9 if only the move were applied, 3 if only
        // the turn were.
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 20f));
        Assert.Equal(6f, hit.Distance, 3);
        // Edge on, a ray passing half a unit beside it misses the plank's thin side.
        Assert.False(s.Physics.Raycast(new Vector3(0.5f, 0, 0), Vector3.UnitZ, out _, 20f));

        // Only turned back: side on again where it stands.
        plank.Transform.Rotation = Quaternion.Identity;
        // The same ray that just missed now hits, since the plank again spans x -2 to 2; its face
        // is at 8 - 0.1 = 7.9.
        Assert.True(s.Physics.Raycast(new Vector3(0.5f, 0, 0), Vector3.UnitZ, out hit, 20f));
        Assert.Equal(7.9f, hit.Distance, 3);

        // Set to the pose it already has: still found there.
        plank.Transform.Position = new Vector3(0, 0, 8);
        // At x = 1.5 the ray meets the plank only while it lies side on, so this also shows that
        // writing the same position again did not disturb the rotation.
        Assert.True(s.Physics.Raycast(new Vector3(1.5f, 0, 0), Vector3.UnitZ, out hit, 20f));
        Assert.Equal(7.9f, hit.Distance, 3);
    }

    [Fact]
    public void SphereCast_TouchesAtTheSphereSurface_AndIgnoresWhatItStartsIn()
    {
        using var s = new PhysicsScene();
        s.Floor();
        // The post covers x 0.3 to 0.5 and z 4.9 to 5.1, so it is 0.3 to the side of a cast along
        // x = 0.
        s.Box("Post", new Vector3(0.4f, 1, 5), new Vector3(0.2f, 2, 0.2f));
        var origin = new Vector3(0, 1, 0);

        // A ray passes beside the post; a sphere of 0.5 catches it.
        Assert.False(s.Physics.Raycast(origin, Vector3.UnitZ, out _, 10f));
        Assert.True(s.Physics.SphereCast(origin, 0.5f, Vector3.UnitZ, out var hit, 10f));
        Assert.Equal("Post", hit.GameObject.Name);
        // Distance is how far the sphere's centre travels, not how far away the contact is. The
        // post's near edge is 0.3 to the side, so a radius of 0.5 touches it sqrt(0.25 - 0.09) =
        // 0.4 before z 4.9, at about 4.5. The contact point itself lies on the post's front, at
        // 4.9.
        Assert.InRange(hit.Distance, 4.4f, 4.9f);
        Assert.Equal(4.9f, hit.Point.Z, 2);

        // Down onto the floor from a height of 1: the centre travels 0.75.
        Assert.True(s.Physics.SphereCast(origin, 0.25f, -Vector3.UnitY, out hit, 5f));
        Assert.Equal("Floor", hit.GameObject.Name);
        Assert.Equal(0.75f, hit.Distance, 2);
        // The normal points from the floor towards the sphere, against the cast.
        Assert.Equal(1f, hit.Normal.Y, 2);
    }

    [Fact]
    public void OverlapSphere_FindsSolidsAndTriggersOnTheMask_EachOnce()
    {
        using var s = new PhysicsScene();
        // The boxes at 1.2 have their near faces at 0.7, inside the radius of 1, and the mesh
        // floor is 0.9 below. "Far" starts at 2.5. "Hidden" is as close as the others, so only its
        // layer keeps it out.
        s.Box("Near", new Vector3(1.2f, 0, 0), Vector3.One);
        s.Box("Trigger", new Vector3(0, 0, -1.2f), Vector3.One, trigger: true);
        s.Box("Enemy", new Vector3(-1.2f, 0, 0), Vector3.One, Layers.Enemy);
        s.Box("Far", new Vector3(3, 0, 0), Vector3.One);
        s.Box("Hidden", new Vector3(0, 1.2f, 0), Vector3.One, Layers.IgnoreRays);
        var floor = s.Host.Create("MeshFloor");
        floor.Transform.Position = new Vector3(0, -0.9f, 0);
        floor.AddComponent<MeshCollider>().Mesh = Quad(4f);

        // Sorted by name because this test makes no claim about the order of an overlap's results.
        // Comparing the whole array also catches a collider listed twice.
        var names = s.Physics.OverlapSphere(Vector3.Zero, 1f).Select(c => c.GameObject.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "Enemy", "MeshFloor", "Near", "Trigger" }, names);
        var list = new List<Collider>();
        // This overload fills the caller's list and returns the count, so one list can serve many
        // queries.
        Assert.Equal(1, s.Physics.OverlapSphere(Vector3.Zero, 1f, list, 1 << Layers.Enemy));
        Assert.Equal("Enemy", list[0].GameObject.Name);

        // An enemy's range test finds the player's controller by its layer.
        var player = s.Controller("Player", new Vector3(6, 0, 0));
        // The list still held the enemy; finding the player at index 0 shows that old contents are
        // replaced, not added to.
        Assert.Equal(1, s.Physics.OverlapSphere(new Vector3(9, 1, 0), 2.6f, list, 1 << Layers.Player));
        Assert.Same(player, list[0]);
        Assert.True(list[0].CompareTag("Player"));
        // Between them the two radii pin the capsule's surface to between 2.4 and 2.6 from the
        // sphere's centre.
        Assert.Equal(0, s.Physics.OverlapSphere(new Vector3(9, 1, 0), 2.4f, list, 1 << Layers.Player));
    }

    [Fact]
    public void OverlapsSphere_OfOneCollider_AgreesWithTheOverlapQuery()
    {
        using var s = new PhysicsScene();
        var colliders = new List<Collider>
        {
            s.Box("Near", new Vector3(1.2f, 0, 0), Vector3.One),
            s.Box("Trigger", new Vector3(0, 0, -1.2f), Vector3.One, trigger: true),
            s.Box("Enemy", new Vector3(-1.2f, 0, 0), Vector3.One, Layers.Enemy),
            s.Box("Turned", new Vector3(0, 0, 2.2f), new Vector3(2, 1, 0.2f), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f)),
            s.Controller("Player", new Vector3(3, 0, 0)),
        };
        var floor = s.Host.Create("MeshFloor");
        floor.Transform.Position = new Vector3(0, -0.9f, 0);
        var mesh = floor.AddComponent<MeshCollider>();
        mesh.Mesh = Quad(4f);
        colliders.Add(mesh);

        var list = new List<Collider>();
        // Takes the list query as the reference and asks the single-collider test the same
        // question for each collider, mask and radius. The list is shared and refilled for each
        // radius. A step of 0.125 is exact in binary, so the loop does reach 4, and it starts at a
        // radius of 0. The empty mask must give no from both.
        void Agree(string when)
        {
            foreach (int mask in new[] { Layers.DefaultQueryMask, 1 << Layers.Enemy, 1 << Layers.Player, 0 })
                for (float r = 0f; r <= 4f; r += 0.125f)
                {
                    s.Physics.OverlapSphere(Vector3.Zero, r, list, mask);
                    foreach (var c in colliders)
                        Assert.True(list.Contains(c) == s.Physics.OverlapsSphere(c, Vector3.Zero, r, mask), when + ": " + c.GameObject.Name + " radius " + r + " mask " + mask);
                }
        }

        Agree("as placed");
        // Moved since the last query, switched off, on a switched-off object.
        colliders[0].Transform.Position = new Vector3(0.9f, 0.3f, 0);
        // Together with the move above, this covers three ways a collider can change between
        // queries, each on a different collider, with no step before the comparison.
        colliders[1].Enabled = false;
        colliders[2].GameObject.SetActive(false);
        Agree("after changes");
        // A NaN centre answers false instead of throwing.
        Assert.False(s.Physics.OverlapsSphere(colliders[0], new Vector3(float.NaN, 0, 0), 1f));
        s.World.Destroy(colliders[0].GameObject);
        s.Host.Step();
        // The reference outlives the object. The collider's last place, (0.9, 0.3, 0), is well
        // inside a radius of 4, so only its removal from the world can make this false.
        Assert.False(s.Physics.OverlapsSphere(colliders[0], Vector3.Zero, 4f));
    }

    [Fact]
    public void MeshColliders_TrianglesReportTheirIndex_ConvexUsesTheHull()
    {
        using var s = new PhysicsScene();
        var floor = s.Host.Create("MeshFloor");
        floor.AddComponent<MeshCollider>().Mesh = Quad(2f);
        // The quad's two triangles share the diagonal x = z. This ray comes down where z is
        // greater than x, the later one where x is greater than z, so they must report different
        // triangles.
        Assert.True(s.Physics.Raycast(new Vector3(-0.5f, 1, 0.3f), -Vector3.UnitY, out var hit, 5f));
        Assert.Equal(1f, hit.Distance, 3);
        Assert.InRange(hit.TriangleIndex, 0, 1);
        Assert.True(s.Physics.Raycast(new Vector3(0.5f, 1, -0.3f), -Vector3.UnitY, out var other, 5f));
        Assert.NotEqual(hit.TriangleIndex, other.TriangleIndex);
        // Seen from below, the floor's triangles face away: a ray up passes through.
        Assert.False(s.Physics.Raycast(new Vector3(-0.5f, -1, 0.3f), Vector3.UnitY, out _, 5f));

        var pillar = s.Host.Create("Pillar");
        pillar.Transform.Position = new Vector3(0, 1, 5);
        var mc = pillar.AddComponent<MeshCollider>();
        // A convex collider is built from the points alone, which is why a mesh without triangles
        // will do here.
        mc.Convex = true;
        mc.Mesh = CylinderPoints(0.5f, 2f, 16);
        Assert.True(s.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out hit, 10f));
        Assert.Equal("Pillar", hit.GameObject.Name);
        // With 16 sides, the point at i = 12 lies at three quarters of a turn, straight towards
        // the ray. The hull therefore reaches its full radius there: 5 - 0.5 = 4.5.
        Assert.Equal(4.5f, hit.Distance, 2);
        // A hull has no triangles of the mesh to name, so the index is -1.
        Assert.Equal(-1, hit.TriangleIndex);
    }

    [Theory]
    [InlineData(0, 0f, 0f, 1f, 10f)]               // empty mask
    [InlineData(-1, float.NaN, 0f, 1f, 10f)]       // NaN origin
    [InlineData(-1, 0f, 0f, 0f, 10f)]              // zero direction
    [InlineData(-1, 0f, 0f, 1f, float.NaN)]        // NaN distance
    [InlineData(-1, 0f, 0f, 1f, -1f)]              // negative distance
    public void BadRays_FindNothing_WithoutThrowing(int mask, float x, float y, float dz, float distance)
    {
        // Each row spoils one argument and leaves the others usable, with a wall in the ray's
        // path. A mask of -1 has all bits set, so the layer is not what makes those rows fail.
        using var s = new PhysicsScene();
        s.Box("Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        var origin = new Vector3(x, y, 0);
        var dir = new Vector3(0, 0, dz);
        Assert.False(s.Physics.Raycast(origin, dir, out _, distance, mask));
        Assert.Empty(s.Physics.RaycastAll(origin, dir, distance, mask));
        Assert.False(s.Physics.SphereCast(origin, 0.2f, dir, out _, distance, mask));
        // The line cast receives the bad values through its end point: a zero direction gives a
        // line of no length, a NaN distance a NaN end. A distance of -1 makes an ordinary line,
        // which ends at z = -1 and points away from the wall.
        Assert.False(s.Physics.Linecast(origin, origin + dir * distance, out _, mask));
    }

    [Theory]
    [InlineData(0, 0f, 1f)]
    [InlineData(-1, float.NaN, 1f)]
    [InlineData(-1, 0f, float.NaN)]
    [InlineData(-1, 0f, -1f)]
    public void BadOverlaps_FindNothing_AndAreLogged(int mask, float x, float radius)
    {
        using var s = new PhysicsScene();
        s.Box("Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        Assert.Empty(s.Physics.OverlapSphere(new Vector3(x, 0, 5), radius, mask));
        // An empty mask is a valid question with an empty answer and stays silent; a NaN centre or
        // a NaN or negative radius leaves a log line naming the query.
        Assert.Equal(mask != 0, s.Host.LogContains("OverlapSphere"));
        // A proper query still works after the refused one.
        Assert.Single(s.Physics.OverlapSphere(new Vector3(0, 0, 5), 1f, -1));
    }

    [Fact]
    public void StaticFacade_UsesTheCurrentWorld()
    {
        using var s = new PhysicsScene();
        s.Box("Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        // The static class answers for whichever world is current, so this has to come before the
        // calls below.
        s.World.MakeCurrent();
        // Written out in full because inside this namespace the plain name Physics means the
        // namespace Ashgrove.Platform.Tests.Physics, not the class.
        Assert.True(Ashgrove.Platform.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Wall", hit.GameObject.Name);
        Assert.Equal(new Vector3(0, -9.81f, 0), Ashgrove.Platform.Physics.Physics.Gravity);
    }

    /// <summary>
    /// A flat square in the XZ plane, centred on the origin. The corners are ordered so that both
    /// triangles face +Y, which decides the side rays can hit; reversing the indices would turn the
    /// floor upside down. Having no thickness, it also serves as the hull without volume in
    /// RobustnessTests.
    /// </summary>
    internal static Mesh Quad(float size)
    {
        float h = size / 2;
        var p = new[] { new Vector3(-h, 0, -h), new Vector3(-h, 0, h), new Vector3(h, 0, h), new Vector3(h, 0, -h) };
        var n = Enumerable.Repeat(Vector3.UnitY, 4).ToArray();
        return new Mesh("quad", p, n, new Vector2[4], new[] { 0, 1, 2, 0, 2, 3 });
    }

    /// <summary>
    /// Two rings of points, bottom and top, with no triangles and zero normals. It is of use only
    /// to a convex collider, which wraps a hull around the points.
    /// </summary>
    internal static Mesh CylinderPoints(float radius, float height, int sides)
    {
        var ps = new List<Vector3>();
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.Tau / sides;
            ps.Add(new Vector3(MathF.Cos(a) * radius, -height / 2, MathF.Sin(a) * radius));
            ps.Add(new Vector3(MathF.Cos(a) * radius, height / 2, MathF.Sin(a) * radius));
        }
        return new Mesh("cylinder", ps.ToArray(), new Vector3[ps.Count], new Vector2[ps.Count], Array.Empty<int>());
    }
}
