/*
 * Checks that a mesh whose obstacles change over time ends up with the graph that grouping from
 * scratch would give. One test runs a series of SetObstacles calls and compares the live graph
 * with a full build after each; the other compares path answers with those of a mesh that never
 * had the removed gate. SetObstacles takes the whole wanted set, not a change to it, so the tests
 * edit a list and pass it again. Boxes and points come from seeded generators, so a failure
 * repeats.
 */
using System.Numerics;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Navigation;

namespace Ashgrove.Platform.Tests.Navigation;

/// <summary>Obstacles switching on and off regroup only the tiles they touch, into the same graph a full grouping makes.</summary>
public class NavGraphRebuildTests
{
    /// <summary>
    /// The sizes are half extents, and the box stands from y = 0 to y = 2. A refused box fails the
    /// test here rather than leaving an obstacle out unnoticed.
    /// </summary>
    private static NavSolid Box(float x, float z, float halfX, float halfZ)
    {
        Assert.True(NavGeometry.MakeBox(Matrix4x4.CreateTranslation(x, 1f, z), new Vector3(halfX, 1f, halfZ), out var box, "test obstacle"));
        return box;
    }

    /// <summary>
    /// Takes the carved cells from the mesh itself, so it judges the grouping and not the carving.
    /// Arrays are compared index by index, so rectangles and portals must also have the same
    /// numbering and order, not just the same shapes.
    /// </summary>
    private static void AssertSameAsFullBuild(NavMesh mesh, string step)
    {
        var d = mesh.Data;
        var carved = new int[d.SpanCount];
        for (int s = 0; s < d.SpanCount; s++) carved[s] = mesh.IsCarved(s) ? 1 : 0;
        var full = NavGraph.Build(d, carved);
        var live = mesh.Graph;
        Assert.True(full.RectCount == live.RectCount, step + ": rectangles " + live.RectCount + ", a full grouping makes " + full.RectCount);
        Assert.True(full.SpanRect.AsSpan().SequenceEqual(live.SpanRect), step + ": span rectangles differ");
        Assert.True(full.X0.AsSpan().SequenceEqual(live.X0) && full.Z0.AsSpan().SequenceEqual(live.Z0)
            && full.W.AsSpan().SequenceEqual(live.W) && full.H.AsSpan().SequenceEqual(live.H), step + ": rectangle bounds differ");
        Assert.True(full.OriginSpan.AsSpan().SequenceEqual(live.OriginSpan) && full.Area.AsSpan().SequenceEqual(live.Area)
            && full.Region.AsSpan().SequenceEqual(live.Region) && full.TileRectStart.AsSpan().SequenceEqual(live.TileRectStart), step + ": rectangle data differs");
        Assert.True(full.LinkStart.AsSpan().SequenceEqual(live.LinkStart) && full.LinkTarget.AsSpan().SequenceEqual(live.LinkTarget)
            && full.LinkDir.AsSpan().SequenceEqual(live.LinkDir), step + ": portals differ");
        // No tolerance here: a portal end that is off by a rounding error counts as a difference.
        Assert.True(full.LinkAx.AsSpan().SequenceEqual(live.LinkAx) && full.LinkAz.AsSpan().SequenceEqual(live.LinkAz)
            && full.LinkBx.AsSpan().SequenceEqual(live.LinkBx) && full.LinkBz.AsSpan().SequenceEqual(live.LinkBz), step + ": portal ends differ");
    }

    [Fact]
    public void ObstaclesComingAndGoing_LeaveTheGraphAFullGroupingMakes()
    {
        var mesh = NavMeshBuilder.Bake(NavTestLevels.BigLevel(), new NavBakeSettings());
        var rnd = new SeededRandom(77);
        var boxes = new List<NavSolid>();
        // Gates placed one by one (some across tile edges, one covering many tiles), one moved,
        // some taken away, all taken away, and the same set again.
        for (int i = 0; i < 8; i++)
        {
            // A box may hang over the level's edge: a centre at 2 with a half size of 3 reaches
            // -1.
            boxes.Add(Box(rnd.Range(2f, 98f), rnd.Range(2f, 98f), rnd.Range(0.3f, 3f), rnd.Range(0.3f, 3f)));
            // The same list object is passed each time with one more box, so the mesh must notice
            // the change although the reference is equal.
            Assert.True(mesh.SetObstacles(boxes));
            AssertSameAsFullBuild(mesh, "after adding obstacle " + i);
        }
        // Covers x from 38 to 62 and z from 41 to 59.
        boxes.Add(Box(50f, 50f, 12f, 9f));
        mesh.SetObstacles(boxes);
        AssertSameAsFullBuild(mesh, "after a large obstacle");
        // The new centre is measured from the old box's Min corner, so in x it runs from Min.X +
        // 0.3 to Min.X + 2.3 and overlaps the old ground.
        boxes[2] = Box(boxes[2].Min.X + 1.3f, boxes[2].Min.Z + 0.7f, 1f, 1f);
        mesh.SetObstacles(boxes);
        AssertSameAsFullBuild(mesh, "after moving one");
        boxes.RemoveAt(0);
        // Indexes have shifted by one, so this takes the fifth box placed; the next line takes the
        // large one, leaving six.
        boxes.RemoveAt(3);
        boxes.RemoveAt(boxes.Count - 1);
        mesh.SetObstacles(boxes);
        AssertSameAsFullBuild(mesh, "after taking three away");
        // A copy, because clearing the list would empty the set needed again below.
        var kept = new List<NavSolid>(boxes);
        boxes.Clear();
        Assert.True(mesh.SetObstacles(boxes));
        AssertSameAsFullBuild(mesh, "after taking all away");
        Assert.Equal(0, mesh.CarvedCellCount);
        mesh.SetObstacles(kept);
        AssertSameAsFullBuild(mesh, "with the set again");
        // An unchanged set reports false.
        Assert.False(mesh.SetObstacles(kept));
    }

    [Fact]
    public void PathsThroughAClosedGate_MatchAMeshThatWasCarvedOnce()
    {
        // The loader carves a level's gates ahead and the live level switches some of them off:
        // the regrouped mesh answers paths exactly as one carved once with the live gates.
        var geometry = NavTestLevels.BigLevel();
        var gates = new List<NavSolid> { Box(10f, 20f, 1.5f, 0.6f), Box(30f, 40f, 0.6f, 1.5f), Box(70f, 60f, 1.5f, 1.5f) };
        var regrouped = NavMeshBuilder.Bake(geometry, new NavBakeSettings());
        regrouped.SetObstacles(gates);
        // Drops the first gate and keeps the other two.
        regrouped.SetObstacles(gates.GetRange(1, 2));
        var once = NavMeshBuilder.Bake(geometry, new NavBakeSettings());
        once.SetObstacles(gates.GetRange(1, 2));
        var rnd = new SeededRandom(5);
        for (int i = 0; i < 40; i++)
        {
            var a = new Vector3(rnd.Range(1f, 99f), 0f, rnd.Range(1f, 99f));
            var b = new Vector3(rnd.Range(1f, 99f), 0f, rnd.Range(1f, 99f));
            var p1 = new NavPath();
            var p2 = new NavPath();
            // Random points can land inside a wall or crate, so the returned values are compared
            // instead of expecting success.
            Assert.Equal(once.CalculatePath(a, b, NavAreaTable.AllAreas, p2), regrouped.CalculatePath(a, b, NavAreaTable.AllAreas, p1));
            Assert.Equal(p2.GetCorners(), p1.GetCorners());
        }
    }
}
