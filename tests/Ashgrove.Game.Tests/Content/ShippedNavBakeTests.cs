using System.Numerics;
using System.Runtime.InteropServices;
using Ashgrove.Game.Tests.Harness;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Navigation;

namespace Ashgrove.Game.Tests.Content;

/// <summary>
/// The shipped levels' walkable meshes are the same however they are made: baked on one thread or
/// on many, or read back from the cache folder. The same mesh means the same paths, so an enemy
/// walks the same way after a first start as after a later one.
/// </summary>
public sealed class ShippedNavBakeTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ashgrove-navbake-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData("agr_beach")]
    [InlineData("agr_nurses_quarters")]
    [InlineData("test_grounds")]
    public void BakedOnOneThreadOnManyAndReadFromTheCache_TheMeshIsTheSame(string scene)
    {
        NavGeometry geometry;
        using (var host = ShippedScene.Load(scene)) geometry = PhysicsBake.Collect(host.World);
        var settings = new NavBakeSettings();

        var alone = NavMeshBuilder.BakeData(geometry, settings, maxThreads: 1);
        var side = NavMeshBuilder.BakeData(geometry, settings, maxThreads: 8);
        Assert.True(alone.SpanCount > 1000, scene + " has hardly any walkable ground: " + alone.SpanCount + " cells");
        AssertSame(alone, side);

        // The same level through the cache: baked and written by one cache, read by a fresh one.
        var first = new NavMeshCache(folder).GetOrBake(scene, geometry, settings);
        var later = new NavMeshCache(folder);
        var read = later.GetOrBake(scene, geometry, settings);
        Assert.Equal(1, later.DiskLoadCount);
        Assert.Equal(0, later.BakeCount);
        AssertSame(alone, first.Data);
        AssertSame(alone, read.Data);

        // And so the same way across the level's largest patch, between two of its cells far apart.
        var sizes = new int[alone.RegionCount];
        foreach (int r in alone.Region) sizes[r]++;
        int largest = Array.IndexOf(sizes, sizes.Max());
        var a = Centre(alone, Array.IndexOf(alone.Region, largest));
        var b = Centre(alone, Array.LastIndexOf(alone.Region, largest));
        var p1 = new NavPath();
        var p2 = new NavPath();
        Assert.True(new NavMesh(alone).CalculatePath(a, b, NavAreaTable.AllAreas, p1));
        Assert.True(read.CalculatePath(a, b, NavAreaTable.AllAreas, p2));
        Assert.Equal(p1.Corners, p2.Corners);
    }

    [Theory]
    [InlineData("agr_beach")]
    [InlineData("agr_nurses_quarters")]
    public void AFirstLoad_BakesAheadFromTheShapesAlone_TheMeshTheLevelReallyHas(string scene)
    {
        using var host = new HeadlessHost();
        host.World.Navigation.Cache = new NavMeshCache(folder);
        host.World.Scenes.WaitForLoads = true;
        GameContent.Attach(host.World, GameContent.CreateContext(null));
        var op = host.World.Scenes.LoadSceneAsync(scene);
        host.Step();
        Assert.True(op.IsDone);
        Assert.False(op.Failed, op.Error);
        // Baked while the pictures and sounds were made, from a reading that made none of them,
        // and still from the very shapes that stand in the level once it is in place: the
        // hand-over found the geometry's hash the same and had nothing to bake.
        Assert.False(op.BakedAtHandOver);
        Assert.Equal(1, host.World.Navigation.Cache.BakeCount);
        Assert.NotNull(host.World.Navigation.Mesh);
        Assert.True(host.World.Navigation.Cache.HasKept(scene));
    }

    private static Vector3 Centre(NavMeshData d, int span)
        => new(d.OriginX + (d.SpanX[span] + 0.5f) * d.CellSize, d.Y[span], d.OriginZ + (d.SpanZ[span] + 0.5f) * d.CellSize);

    private static void AssertSame(NavMeshData want, NavMeshData got)
    {
        Assert.Equal((want.Width, want.Depth, want.SpanCount, want.RegionCount), (got.Width, got.Depth, got.SpanCount, got.RegionCount));
        Assert.Equal(Bits(want.OriginX, want.OriginZ, want.CellSize), Bits(got.OriginX, got.OriginZ, got.CellSize));
        Assert.Equal(want.ColumnStart, got.ColumnStart);
        Assert.Equal(want.SpanX, got.SpanX);
        Assert.Equal(want.SpanZ, got.SpanZ);
        // Heights and slopes to the bit, not within a tolerance.
        Assert.Equal(MemoryMarshal.AsBytes(want.Y.AsSpan()).ToArray(), MemoryMarshal.AsBytes(got.Y.AsSpan()).ToArray());
        Assert.Equal(MemoryMarshal.AsBytes(want.GradX.AsSpan()).ToArray(), MemoryMarshal.AsBytes(got.GradX.AsSpan()).ToArray());
        Assert.Equal(MemoryMarshal.AsBytes(want.GradZ.AsSpan()).ToArray(), MemoryMarshal.AsBytes(got.GradZ.AsSpan()).ToArray());
        Assert.Equal(want.Area, got.Area);
        Assert.Equal(want.Links, got.Links);
        Assert.Equal(want.Region, got.Region);
    }

    private static (int, int, int) Bits(float a, float b, float c) => (BitConverter.SingleToInt32Bits(a), BitConverter.SingleToInt32Bits(b), BitConverter.SingleToInt32Bits(c));
}
