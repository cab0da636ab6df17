using System.Numerics;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Navigation;

namespace Ashgrove.Platform.Tests.Navigation;

/// <summary>Nearest-point, path and straight-walk queries, their bad input, and paths on the big level against a grid oracle.</summary>
public class NavQueryTests
{
    private static readonly Lazy<NavMesh> Big = new(() => NavMeshBuilder.Bake(NavTestLevels.BigLevel(), new NavBakeSettings()));

    private static NavMesh Room() => NavMeshBuilder.Bake(NavTestLevels.WallWithGap(), new NavBakeSettings());

    // The walkable surface is the union of the walkable cells: its edge lies within half a cell of
    // the line one radius (0.35) from a wall, since the cell centres keep the radius.
    [Theory]
    [InlineData(2f, 0.5f, 1f, 1f, true, 0.5f, 0.5f)]        // half a unit above the floor
    [InlineData(2f, 1.2f, 1f, 1f, false, 0f, 0f)]           // too high for the radius
    [InlineData(0f, 0f, 2f, 0.3f, false, 0f, 0f)]           // inside the wall, 0.1 from its face: the edge is farther
    [InlineData(0f, 0f, 2f, 0.6f, true, 0.35f, 0.55f)]      //   ...and found with a radius that reaches it
    [InlineData(30f, 0f, 0f, 5f, false, 0f, 0f)]            // far off the level
    public void SamplePosition_FindsTheNearestWalkablePoint_WithinTheRadius(float x, float y, float z, float radius, bool found, float minDistance, float maxDistance)
    {
        var mesh = Room();
        bool ok = mesh.SamplePosition(new Vector3(x, y, z), radius, NavAreaTable.AllAreas, out var hit);

        Assert.Equal(found, ok);
        Assert.Equal(found, hit.Hit);
        if (found)
        {
            Assert.InRange(hit.Distance, minDistance - 1e-3f, maxDistance + 1e-3f);
            Assert.True(hit.Distance <= radius);
            Assert.Equal(0f, hit.Position.Y, 3);
            Assert.Equal(Vector3.UnitY, hit.Normal);
        }
    }

    public static TheoryData<Vector3, Vector3, int> BadPathInput => new()
    {
        { new Vector3(float.NaN, 0f, 0f), new Vector3(5f, 0f, 0f), NavAreaTable.AllAreas },
        { new Vector3(-5f, 0f, 0f), new Vector3(5f, float.PositiveInfinity, 0f), NavAreaTable.AllAreas },
        { new Vector3(-5f, 0f, 0f), new Vector3(5f, 0f, 0f), 0 },                               // empty mask
        { new Vector3(-5f, 0f, 0f), new Vector3(40f, 0f, 0f), NavAreaTable.AllAreas },          // destination off the mesh
        { new Vector3(-5f, 0f, 0f), new Vector3(5f, 9f, 0f), NavAreaTable.AllAreas },           // high above it
        { new Vector3(-5f, 0f, 0f), new Vector3(5f, 0f, 0f), NavAreaTable.MaskOf(5) },          // no cell of that area
    };

    [Theory]
    [MemberData(nameof(BadPathInput))]
    public void BadInput_GivesFalseAndInvalid_WithoutThrowing(Vector3 from, Vector3 to, int mask)
    {
        var mesh = Room();
        var path = new NavPath();

        Assert.False(mesh.CalculatePath(from, to, mask, path));
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.Empty(path.Corners);
        Assert.False(mesh.CalculatePath(from, to, mask, null!));
    }

    [Fact]
    public void BadInput_ToSampleAndWalk_GivesFalseOrAStopAtOnce()
    {
        var mesh = Room();
        var nan = new Vector3(float.NaN, 0f, 0f);
        var good = new Vector3(-5f, 0f, 0f);

        Assert.False(mesh.SamplePosition(nan, 1f, NavAreaTable.AllAreas, out var h1));
        Assert.False(h1.Hit);
        Assert.False(mesh.SamplePosition(good, 1f, 0, out _));
        Assert.False(mesh.SamplePosition(good, float.NaN, NavAreaTable.AllAreas, out _));
        Assert.False(mesh.SamplePosition(good, -1f, NavAreaTable.AllAreas, out _));
        Assert.True(mesh.SamplePosition(good, float.PositiveInfinity, NavAreaTable.AllAreas, out _));
        // A walk that cannot start counts as stopped where it stands.
        Assert.True(mesh.Raycast(nan, good, NavAreaTable.AllAreas, out var h2));
        Assert.Equal(0f, h2.Distance);
        Assert.True(mesh.Raycast(good, new Vector3(5f, 0f, 0f), 0, out var h3));
        Assert.Equal(good, h3.Position);
        Assert.True(mesh.Raycast(new Vector3(40f, 0f, 0f), good, NavAreaTable.AllAreas, out _));
        var empty = NavMeshBuilder.Bake(new NavGeometry(), new NavBakeSettings());
        Assert.True(empty.IsEmpty);
        Assert.False(empty.CalculatePath(good, good, NavAreaTable.AllAreas, new NavPath()));
    }

    [Fact]
    public void Raycast_StopsAtTheWall_AndReachesAnOpenTarget()
    {
        var mesh = Room();

        Assert.True(mesh.Raycast(new Vector3(-5f, 0f, 0f), new Vector3(5f, 0f, 0f), NavAreaTable.AllAreas, out var hit));
        Assert.True(hit.Hit);
        // Stopped where the walkable cells end, one radius (± half a cell) before the wall face at x = −0.1.
        Assert.InRange(hit.Position.X, -0.1f - 0.35f - 0.1f, -0.1f - 0.35f + 0.1f);
        Assert.Equal(new Vector3(-1f, 0f, 0f), hit.Normal);
        Assert.Equal(hit.Position.X + 5f, hit.Distance, 3);

        Assert.False(mesh.Raycast(new Vector3(-5f, 0f, 4f), new Vector3(5f, 0f, 4f), NavAreaTable.AllAreas, out var clear));
        Assert.False(clear.Hit);
        Assert.Equal(new Vector3(5f, 0f, 4f), clear.Position);
        Assert.Equal(10f, clear.Distance, 3);
    }

    [Fact]
    public void AreaMask_KeepsPathsOffExcludedAreas_AndFirstAreaSampling()
    {
        // A strip of area 2 across the middle of an open floor, except for a lane of area 0 at its north end.
        var g = NavTestLevels.Step(0f);
        g.Areas.SetArea(2, "Water", 5f);
        g.AddAreaVolume(new Vector3(0f, 0f, -1f), new Vector3(0.5f, 0.5f, 5f), 2);
        var mesh = NavMeshBuilder.Bake(g, new NavBakeSettings());
        var path = new NavPath();

        Assert.True(mesh.CalculatePath(new Vector3(-4f, 0f, -3f), new Vector3(4f, 0f, -3f), ~NavAreaTable.MaskOf(2), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Contains(path.Corners, c => c.Z >= 4f);    // round by the lane
        // With the water allowed but five times as dear per unit, the detour is still cheaper...
        Assert.True(mesh.CalculatePath(new Vector3(-4f, 0f, 3.5f), new Vector3(4f, 0f, 3.5f), NavAreaTable.AllAreas, path));
        Assert.Contains(path.Corners, c => c.Z >= 4f);
        // ...and the first area alone is not found on the water.
        Assert.False(mesh.SamplePosition(new Vector3(0f, 0f, -1f), 0.25f, NavAreaTable.MaskOf(NavAreaTable.Walkable), out _));
        Assert.True(mesh.SamplePosition(new Vector3(0f, 0f, -1f), 0.25f, NavAreaTable.MaskOf(2), out var wet));
        Assert.Equal(NavAreaTable.MaskOf(2), wet.Mask);
        Assert.Equal(2, mesh.Areas.GetAreaFromName("Water"));
        Assert.Equal(0, mesh.Areas.GetAreaFromName("Walkable"));
    }

    [Fact]
    public void BigLevel_PathsAgreeWithAGridOracle_AndKeepLineOfSightBetweenCorners()
    {
        var mesh = Big.Value;
        var rnd = new SeededRandom(99);
        var points = new List<Vector3>();
        while (points.Count < 120)
        {
            var q = new Vector3(rnd.Range(0f, 100f), rnd.Range(0f, 2.5f), rnd.Range(0f, 100f));
            if (mesh.SamplePosition(q, 1f, NavAreaTable.AllAreas, out var h)) points.Add(h.Position);
        }
        var path = new NavPath();
        for (int i = 0; i + 1 < points.Count; i += 2)
        {
            var a = points[i];
            var b = points[i + 1];
            Assert.True(mesh.CalculatePath(a, b, NavAreaTable.AllAreas, path));
            float oracle = GridDistance(mesh, a, b);
            bool reachable = !float.IsPositiveInfinity(oracle);
            Assert.Equal(reachable ? NavPathStatus.Complete : NavPathStatus.Partial, path.Status);
            Assert.Equal(a, path.Corners[0]);
            if (reachable)
            {
                Assert.Equal(b, path.Corners[^1]);
                // Never longer than the 8-connected grid path (which overestimates by up to 8 %) plus a little.
                Assert.InRange(path.Length, Vector3.Distance(a, b) - 1e-3f, oracle * 1.06f + 0.3f);
            }
            for (int k = 0; k + 1 < path.Corners.Count; k++)
                Assert.False(mesh.Raycast(path.Corners[k], path.Corners[k + 1], NavAreaTable.AllAreas, out var hit), "segment " + k + " blocked at " + hit.Position);
        }
    }

    [Fact]
    public void SearchBudget_RunsOut_GivingAPartialPathTowardsTheGoal()
    {
        var mesh = NavMeshBuilder.Bake(NavTestLevels.BigLevel(), new NavBakeSettings());
        mesh.MaxSearchNodes = 20;
        var path = new NavPath();

        Assert.True(mesh.CalculatePath(new Vector3(5f, 0f, 5f), new Vector3(95f, 0f, 95f), NavAreaTable.AllAreas, path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.True(Vector3.Distance(path.Corners[^1], new Vector3(95f, 0f, 95f)) < Vector3.Distance(path.Corners[0], new Vector3(95f, 0f, 95f)));
    }

    /// <summary>Dijkstra over cells, 8-connected without cutting corners: the length of the grid path, or infinity.</summary>
    private static float GridDistance(NavMesh mesh, Vector3 a, Vector3 b)
    {
        var d = mesh.Data;
        Assert.True(mesh.Locate(a, NavAreaTable.AllAreas, out int sa, out _));
        Assert.True(mesh.Locate(b, NavAreaTable.AllAreas, out int sb, out _));
        var dist = new float[d.SpanCount];
        Array.Fill(dist, float.PositiveInfinity);
        var queue = new PriorityQueue<int, float>();
        dist[sa] = 0f;
        queue.Enqueue(sa, 0f);
        float cs = d.CellSize, diag = cs * MathF.Sqrt(2f);
        while (queue.TryDequeue(out int s, out float ds))
        {
            if (ds > dist[s]) continue;
            if (s == sb) return ds;
            for (int dir = 0; dir < 4; dir++)
            {
                int t = d.Link(s, dir);
                if (t < 0) continue;
                if (ds + cs < dist[t]) { dist[t] = ds + cs; queue.Enqueue(t, dist[t]); }
                int side = (dir + 1) & 3;
                int u = d.Link(t, side), v = d.Link(s, side);
                if (u >= 0 && v >= 0 && d.Link(v, dir) == u && ds + diag < dist[u]) { dist[u] = ds + diag; queue.Enqueue(u, dist[u]); }
            }
        }
        return float.PositiveInfinity;
    }
}
