/*
 * Gives the baker solids that are non-finite, far too large or too far apart, and checks that it
 * logs the problem and still returns a mesh. Each test puts its own Logger in the static
 * Log.Current before building geometry and restores the previous one in a finally block, so a
 * failed assertion cannot leave later tests writing to the wrong log.
 */
using System.Numerics;
using Ashgrove.Platform.Logging;
using Ashgrove.Platform.Navigation;

namespace Ashgrove.Platform.Tests.Navigation;

/// <summary>The bake takes whatever a level holds: what it cannot use is skipped and said, the rest is walkable.</summary>
public class NavBakeInputTests
{
    /// <summary>
    /// Each row holds a label shown on failure, an action that adds one bad solid, and a fragment
    /// of the expected log line. Values such as 1e30 are still finite floats, so they test the
    /// world limit, while NaN and infinity test the separate finiteness check.
    /// </summary>
    public static TheoryData<string, Action<NavGeometry>, string> BadSolids => new()
    {
        { "a box scaled 1e30", g => g.AddBox(Matrix4x4.CreateScale(1e30f), new Vector3(0.5f)), "box with bounds beyond the world" },
        { "a box far away", g => g.AddBox(new Vector3(3e7f, 0, 0), new Vector3(1f)), "box with bounds beyond the world" },
        { "a huge box", g => g.AddBox(Vector3.Zero, new Vector3(1e20f, 1f, 1e20f)), "box with bounds beyond the world" },
        { "a sphere of radius 1e30", g => g.AddSphere(Vector3.Zero, 1e30f), "sphere with bounds beyond the world" },
        { "a capsule to 1e30", g => g.AddCapsule(Vector3.Zero, new Vector3(1e30f, 0, 0), 0.5f), "capsule with bounds beyond the world" },
        { "a NaN box", g => g.AddBox(new Vector3(float.NaN, 0, 0), new Vector3(1f)), "non-finite" },
        { "an infinite size", g => g.AddBox(Vector3.Zero, new Vector3(float.PositiveInfinity)), "non-finite" },
        { "triangles far out", g => g.AddTriangles(new[] { Vector3.Zero, new Vector3(1e29f, 0, 0), new Vector3(0, 0, 1e29f) }, new[] { 0, 2, 1 }), "triangle list with a vertex beyond the world" },
        { "a volume of 1e30", g => g.AddNotWalkableVolume(Vector3.Zero, new Vector3(1e30f)), "not-walkable volume with bounds beyond the world" },
    };

    [Theory]
    [MemberData(nameof(BadSolids))]
    public void ASolidNoLevelCanHold_IsSkippedAndSaid_AndTheFloorIsStillBaked(string what, Action<NavGeometry> add, string said)
    {
        var log = new Logger();
        var previous = Log.Current;
        Log.Current = log;
        try
        {
            var g = new NavGeometry();
            // The second vector holds half sizes, so a centre at y = -0.5 puts the top of the
            // floor at y = 0.
            g.AddBox(new Vector3(0, -0.5f, 0), new Vector3(10f, 0.5f, 10f));
            add(g);
            var mesh = NavMeshBuilder.Bake(g, new NavBakeSettings());

            // The point lies well inside the floor. The huge not-walkable volume would also cover
            // it, so that row fails if the volume is applied instead of skipped.
            Assert.True(mesh.SamplePosition(new Vector3(2f, 0f, 2f), 0.5f, NavAreaTable.AllAreas, out var hit), what);
            Assert.Equal(0f, hit.Position.Y, 2);
            Assert.Contains(log.Lines, l => l.StartsWith("Navigation geometry: skipped a ", StringComparison.Ordinal) && l.Contains(said, StringComparison.Ordinal));
        }
        finally
        {
            Log.Current = previous;
        }
    }

    [Fact]
    public void BoundsTooWideForAGrid_GiveAnEmptyMesh_NeverAThrow()
    {
        var log = new Logger();
        var previous = Log.Current;
        Log.Current = log;
        try
        {
            // Each solid is inside the world, but together they span more than a grid can hold.
            var g = new NavGeometry();
            // The boxes lie 1.8 million units apart in x and 0.9 million in z, which at a cell of
            // 0.2 would need millions of cells along each axis.
            g.AddBox(new Vector3(-900_000f, 0, 0), new Vector3(1f));
            g.AddBox(new Vector3(900_000f, 0, 900_000f), new Vector3(1f));
            var mesh = NavMeshBuilder.Bake(g, new NavBakeSettings());
            // The probe sits exactly on top of the second box, where a successful bake would have
            // found ground.
            Assert.False(mesh.SamplePosition(new Vector3(900_000f, 1f, 900_000f), 2f, NavAreaTable.AllAreas, out _));
            Assert.Contains(log.Lines, l => l.Contains("grid is too large", StringComparison.Ordinal));
        }
        finally
        {
            Log.Current = previous;
        }
    }
}
