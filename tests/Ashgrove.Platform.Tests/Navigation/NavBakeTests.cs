/*
 * Bakes small levels and checks the walkable surface through path status, corners and sampled
 * positions. A test builds geometry, bakes it with the shared default Settings and queries the
 * mesh directly or through Path. Expected numbers are worked out from those settings, mainly the
 * 0.35 radius and the 0.2 cell, so changing the defaults shifts the limits in these tests.
 */
using System.Numerics;
using Ashgrove.Platform.Navigation;

namespace Ashgrove.Platform.Tests.Navigation;

/// <summary>What the bake lets agents walk on, checked through paths on small golden maps.</summary>
public class NavBakeTests
{
    private static readonly NavBakeSettings Settings = new(); // radius 0.35, height 1.8, step 0.4, slope 45, cell 0.2

    /// <summary>
    /// The result of CalculatePath is dropped on purpose of the callers' checks: they read Status,
    /// which also tells a partial path from a complete one.
    /// </summary>
    private static NavPath Path(NavMesh mesh, Vector3 from, Vector3 to, int mask = NavAreaTable.AllAreas)
    {
        var p = new NavPath();
        mesh.CalculatePath(from, to, mask, p);
        return p;
    }

    [Fact]
    public void Path_AroundWall_PassesTheWallEndAtOneRadius()
    {
        var mesh = NavMeshBuilder.Bake(NavTestLevels.WallWithGap(), Settings);
        var p = Path(mesh, new Vector3(-5f, 0f, 0f), new Vector3(5f, 0f, 0f));

        Assert.Equal(NavPathStatus.Complete, p.Status);
        // The wall ends at z = 3: the path must round it, one radius (plus at most a cell) beyond.
        float north = p.Corners.Max(c => c.Z);
        Assert.InRange(north, 3f + 0.35f, 3f + 0.35f + 0.2f);
        // The shortest route is two straight legs to a point one radius past the wall end, about
        // 12.04 in all. The path may not be shorter, and the 5 percent above it allows for the
        // cell grid.
        float best = 2f * MathF.Sqrt(25f + 3.35f * 3.35f);
        Assert.InRange(p.Length, best, best * 1.05f);
        Assert.All(p.Corners, c => Assert.Equal(0f, c.Y, 3));
    }

    [Theory]
    [InlineData(0.90f, 0.000f, true)]   // 2 × radius + cell: open whatever the alignment
    [InlineData(0.90f, 0.037f, true)]
    [InlineData(0.90f, 0.100f, true)]
    [InlineData(0.90f, 0.130f, true)]
    [InlineData(0.68f, 0.000f, false)]  // a little under 2 × radius: shut whatever the alignment
    [InlineData(0.68f, 0.037f, false)]
    [InlineData(0.68f, 0.100f, false)]
    [InlineData(0.68f, 0.130f, false)]
    public void DoorGap_OpenFromTwoRadiiPlusACell_ShutBelowTwoRadii(float gap, float offset, bool open)
    {
        var mesh = NavMeshBuilder.Bake(NavTestLevels.Door(gap, offset), Settings);
        var p = Path(mesh, new Vector3(-4f, 0f, 0f), new Vector3(4f, 0f, 0f));

        Assert.Equal(open ? NavPathStatus.Complete : NavPathStatus.Partial, p.Status);
        if (open)
        {
            // Through the gap, at least a radius from either jamb.
            var crossing = p.Corners.Zip(p.Corners.Skip(1)).First(s => s.First.X <= 0f && s.Second.X >= 0f);
            // Share of the segment that lies before x = 0. From (-1, 0.2) to (3, 0.6) in x and z,
            // t is 0.25 and the crossing is at z = 0.3.
            float t = -crossing.First.X / (crossing.Second.X - crossing.First.X);
            float z = crossing.First.Z + (crossing.Second.Z - crossing.First.Z) * t;
            // With a gap of 0.9 and no offset the jambs are at ±0.45, so the crossing must lie
            // within ±0.10.
            Assert.InRange(z, offset - gap * 0.5f + 0.35f - 1e-3f, offset + gap * 0.5f - 0.35f + 1e-3f);
        }
        else
        {
            Assert.True(p.Corners[^1].X < -0.1f, "a partial path stops on its own side of the wall");
        }
    }

    [Fact]
    public void Island_GivesPartialPath_ToTheNearestEdge()
    {
        var mesh = NavMeshBuilder.Bake(NavTestLevels.Islands(), Settings);
        var p = Path(mesh, new Vector3(-5f, 0f, 0f), new Vector3(5f, 0f, 0f));

        Assert.Equal(NavPathStatus.Partial, p.Status);
        Assert.Equal(2, mesh.RegionCount);
        // The ledge at x = −1 is kept one radius away (cell centres at odd tenths).
        Assert.Equal(-1.5f, p.Corners[^1].X, 3);
        Assert.Equal(0f, p.Corners[^1].Z, 3);
    }

    /// <summary>
    /// The heights lie on either side of the 0.4 step limit, so a change of the default step height
    /// can flip a row.
    /// </summary>
    [Theory]
    [InlineData(0.3f, NavPathStatus.Complete)]
    [InlineData(0.5f, NavPathStatus.Partial)]
    public void Step_ClimbedOnlyUpToStepHeight(float height, NavPathStatus expected)
    {
        var mesh = NavMeshBuilder.Bake(NavTestLevels.Step(height), Settings);
        var p = Path(mesh, new Vector3(-4f, 0f, 0f), new Vector3(3f, height, 0f));

        Assert.Equal(expected, p.Status);
        if (expected == NavPathStatus.Complete) Assert.Equal(height, p.Corners[^1].Y, 3);
    }

    [Theory]
    [InlineData(true, false, 30f, 10f, NavPathStatus.Complete)]   // up the ramp, straight from the east
    [InlineData(true, false, 30f, -10f, NavPathStatus.Complete)]  // round the platform to the ramp
    [InlineData(false, true, 30f, -10f, NavPathStatus.Complete)]  // up the stairs from the west
    [InlineData(false, true, 30f, 10f, NavPathStatus.Complete)]   // round to the stairs
    [InlineData(true, false, 60f, 10f, NavPathStatus.Partial)]    // too steep
    public void Platform_ReachedByWalkableRampOrStairs(bool ramp, bool stairs, float degrees, float startX, NavPathStatus expected)
    {
        var mesh = NavMeshBuilder.Bake(NavTestLevels.Platform(ramp, stairs, degrees), Settings);
        var p = Path(mesh, new Vector3(startX, 0f, 0f), new Vector3(0f, 2f, 0f));

        Assert.Equal(expected, p.Status);
        if (expected == NavPathStatus.Complete)
        {
            // The goal is on the mesh, so the path must end on it exactly and not at a nearby cell
            // centre.
            Assert.Equal(new Vector3(0f, 2f, 0f), p.Corners[^1]);
            // Every corner stands on the mesh.
            Assert.All(p.Corners, c => Assert.True(mesh.SamplePosition(c, 0.05f, NavAreaTable.AllAreas, out _), "corner off the mesh: " + c));
        }
        else
        {
            // The path must end on the ground; a height above 0 would mean that part of the 60
            // degree ramp, beyond the 45 degree limit, was taken as walkable.
            Assert.Equal(0f, p.Corners[^1].Y, 3);
        }
    }

    [Fact]
    public void Bridge_IsWalkableOnTopAndUnderneath()
    {
        var g = new NavGeometry();
        NavTestLevels.Floor(g, -10f, -6f, 10f, 6f);
        // The deck spans y = 2.0 to 2.2, which leaves 2.0 of headroom for an agent 1.8 tall.
        // Lowering it below 1.8 would close the way underneath.
        NavTestLevels.Block(g, -3f, -1f, 3f, 1f, 2.0f, 2.2f);
        NavTestLevels.Ramp(g, -3f, 0f, 2.2f, 30f, 2f, towardsPositiveX: false);
        NavTestLevels.Ramp(g, 3f, 0f, 2.2f, 30f, 2f, towardsPositiveX: true);
        var mesh = NavMeshBuilder.Bake(g, Settings);

        var under = Path(mesh, new Vector3(0f, 0f, -4f), new Vector3(0f, 0f, 4f));
        Assert.Equal(NavPathStatus.Complete, under.Status);
        // Only start and end remain, so the route runs straight under the deck without going
        // round.
        Assert.Equal(2, under.Corners.Count);
        // The deck lies above the same x and z, so the hit must come from the layer near the given
        // height.
        Assert.True(mesh.SamplePosition(new Vector3(0f, 0.1f, 0f), 0.2f, NavAreaTable.AllAreas, out var low));
        Assert.Equal(0f, low.Position.Y, 3);

        var over = Path(mesh, new Vector3(-9f, 0f, 0f), new Vector3(0f, 2.2f, 0f));
        Assert.Equal(NavPathStatus.Complete, over.Status);
        Assert.Equal(2.2f, over.Corners[^1].Y, 3);
    }

    [Fact]
    public void Bake_OfTheSameGeometry_IsIdentical()
    {
        // The level is built anew for each bake, so equal arrays show that neither building nor
        // baking depends on earlier runs.
        var a = NavMeshBuilder.BakeData(NavTestLevels.Platform(), Settings);
        var b = NavMeshBuilder.BakeData(NavTestLevels.Platform(), Settings);

        Assert.Equal(a.ColumnStart, b.ColumnStart);
        Assert.Equal(a.Y, b.Y);
        Assert.Equal(a.GradX, b.GradX);
        Assert.Equal(a.Links, b.Links);
        Assert.Equal(a.Region, b.Region);
    }

    [Fact]
    public void AreaVolumes_MarkCells_AndNotWalkableVolumesRemoveThem()
    {
        var g = NavTestLevels.Step(0f);
        g.AddAreaVolume(new Vector3(0f, 0f, 0f), new Vector3(1f, 0.5f, 6f), 3);
        g.AddNotWalkableVolume(new Vector3(-4f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        var mesh = NavMeshBuilder.Bake(g, Settings);

        Assert.True(mesh.SamplePosition(new Vector3(0f, 0f, 0f), 0.1f, NavAreaTable.AllAreas, out var hit));
        Assert.Equal(NavAreaTable.MaskOf(3), hit.Mask);
        Assert.True(mesh.SamplePosition(new Vector3(-4f, 0f, 0f), 1f, NavAreaTable.AllAreas, out var near));
        // The nearest free cell is at the volume's face, 0.5 away, plus at most one cell. Unlike a
        // solid, the volume is not widened by the agent radius, which would give 0.85.
        Assert.InRange(near.Distance, 0.5f - 1e-3f, 0.5f + 0.2f);
        // An int mask has bits 0 to 31, and an area index of 32 is refused with false.
        Assert.False(g.AddAreaVolume(Vector3.Zero, Vector3.One, 32));
    }

    [Fact]
    public void TiltedShapes_SpheresCapsulesAndTriangles_BlockAndCarry()
    {
        var g = new NavGeometry();
        // A floor of two triangles (clockwise from above) and a boulder, a log and a tilted crate on it.
        var v = new[] { new Vector3(-6f, 0f, -6f), new Vector3(-6f, 0f, 6f), new Vector3(6f, 0f, 6f), new Vector3(6f, 0f, -6f) };
        Assert.True(g.AddTriangles(v, new[] { 0, 1, 2, 0, 2, 3 }));
        Assert.True(g.AddSphere(new Vector3(-3f, 0.5f, 0f), 1f));
        Assert.True(g.AddCapsule(new Vector3(0f, 0.5f, -2f), new Vector3(0f, 0.5f, 2f), 0.5f));
        Assert.True(g.AddBox(new Vector3(3f, 0.5f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f), new Vector3(0.5f, 0.5f, 0.5f)));
        var mesh = NavMeshBuilder.Bake(g, Settings);

        // Clear of each shape by its reach plus the radius, blocked just inside it.
        Assert.True(mesh.SamplePosition(new Vector3(-3f, 0f, 1.4f), 0.05f, NavAreaTable.AllAreas, out _));
        Assert.False(mesh.SamplePosition(new Vector3(-3f, 0f, 1.2f), 0.05f, NavAreaTable.AllAreas, out _));
        // The capsule's 0.5 plus 0.35 puts the border at 0.85, between the two probes.
        Assert.True(mesh.SamplePosition(new Vector3(0.9f, 0f, 0f), 0.05f, NavAreaTable.AllAreas, out _));
        Assert.False(mesh.SamplePosition(new Vector3(0.7f, 0f, 0f), 0.05f, NavAreaTable.AllAreas, out _));
        // Tilting by 0.5 radians widens the crate's reach along z from 0.5 to about 0.68, so the
        // border moves from 0.85 to 1.03. The probe at 0.9 is blocked only if the tilt is
        // honoured.
        Assert.False(mesh.SamplePosition(new Vector3(3f, 0f, 0.9f), 0.05f, NavAreaTable.AllAreas, out _));
        var p = Path(mesh, new Vector3(-5f, 0f, 0f), new Vector3(5f, 0f, 0f));
        Assert.Equal(NavPathStatus.Complete, p.Status);
        // The straight line is 10 long; going round the log's end at about z = 2.85 takes some
        // 11.5, so a path through the log fails here.
        Assert.True(p.Length > 10.5f);
    }
}
