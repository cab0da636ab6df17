/*
 * Exercises NavMeshCache through its bake and disk-load counters, which tell whether a mesh came
 * from memory, from a file or from a new bake. Tests that pass the folder build another cache over
 * it to play the next run of the program; the others stay in memory. xUnit creates a new instance
 * of the class for each test, so each has its own folder name, and Dispose removes what was
 * written there.
 */
using System.Numerics;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Navigation;

namespace Ashgrove.Platform.Tests.Navigation;

/// <summary>The bake cache: by level hash and settings, in memory and on disk.</summary>
public sealed class NavCacheTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ashgrove-nav-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The in-memory tests leave the folder uncreated, and Directory.Delete throws on a missing
        // path.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Meant for the Platform level: the start is on the floor and the goal on the platform's top
    /// at y = 2, so the route has to climb and its length depends on cell heights and links, not
    /// just on flat distance.
    /// </summary>
    private static float PathLength(NavMesh mesh)
    {
        var p = new NavPath();
        mesh.CalculatePath(new Vector3(-9f, 0f, 0f), new Vector3(0f, 2f, 0f), NavAreaTable.AllAreas, p);
        return p.Length;
    }

    [Fact]
    public void SameLevelAndSettings_BakeOnce_OtherSettingsOrLevelsBakeAgain()
    {
        var cache = new NavMeshCache();
        var level = NavTestLevels.Platform();
        var a = cache.GetOrBake("level-hash-1", level, new NavBakeSettings());
        var b = cache.GetOrBake("level-hash-1", level, new NavBakeSettings());

        Assert.Equal(1, cache.BakeCount);
        Assert.NotSame(a, b);                 // each world gets its own mesh...
        Assert.Same(a.Data, b.Data);          // ...over the same baked cells
        cache.GetOrBake("level-hash-1", level, new NavBakeSettings { AgentRadius = 0.3f });
        cache.GetOrBake("level-hash-2", level, new NavBakeSettings());
        // One bake for the first pair, one for the changed radius, one for the second hash. The
        // geometry is the same object throughout, so a given hash counts as a different level even
        // when the content is equal.
        Assert.Equal(3, cache.BakeCount);
        // Without a level hash the geometry's own content is the key.
        cache.GetOrBake(null, NavTestLevels.Platform(), new NavBakeSettings());
        cache.GetOrBake(null, NavTestLevels.Platform(), new NavBakeSettings());
        cache.GetOrBake(null, NavTestLevels.Platform(ramp: false), new NavBakeSettings());
        // Three plus two: the two full platforms are separate objects with equal content and share
        // a bake, while the one without a ramp needs its own.
        Assert.Equal(5, cache.BakeCount);
        Assert.NotEqual(NavMeshCache.KeyFor("x", new NavBakeSettings()), NavMeshCache.KeyFor("x", new NavBakeSettings { StepHeight = 0.3f }));
    }

    [Fact]
    public void ALevelKept_IsKnownToTheNextRunsCache_ButNotAnotherLevel()
    {
        var first = new NavMeshCache(folder);
        Assert.False(first.HasKept("agr_level"));
        first.NoteKept("agr_level");
        // Noting the same level twice must do no harm.
        first.NoteKept("agr_level");
        Assert.True(first.HasKept("agr_level"));
        var next = new NavMeshCache(folder);
        Assert.True(next.HasKept("agr_level"));
        Assert.False(next.HasKept("agr_other"));
        // Without a folder it lasts as long as the cache.
        var memory = new NavMeshCache();
        memory.NoteKept("agr_level");
        Assert.True(memory.HasKept("agr_level"));
        Assert.False(new NavMeshCache().HasKept("agr_level"));
    }

    [Fact]
    public void Obstacles_InOneWorld_LeaveAnotherWorldsMeshAlone()
    {
        var cache = new NavMeshCache();
        using var one = new HeadlessHost();
        using var two = new HeadlessHost();
        one.World.Navigation.Cache = cache;
        two.World.Navigation.Cache = cache;
        var m1 = one.World.Navigation.Bake(NavTestLevels.Door(2f), levelHash: "door");
        var m2 = two.World.Navigation.Bake(NavTestLevels.Door(2f), levelHash: "door");
        var gate = one.Create<NavMeshObstacle>("Gate");
        gate.Transform.Position = new Vector3(0f, 1f, 0f);
        // The gate spans z from -1.2 to 1.2, so it more than covers the 2 wide door gap.
        gate.Size = new Vector3(0.4f, 2f, 2.4f);
        one.Step();
        // The second world is stepped too, so a carve leaking through the shared cells would show
        // in its mesh.
        two.Step();

        Assert.Equal(1, cache.BakeCount);
        Assert.True(m1.CarvedCellCount > 0);
        Assert.Equal(0, m2.CarvedCellCount);
    }

    [Fact]
    public void Folder_KeepsBakesForTheNextRun_AndACorruptFileIsBakedAgain()
    {
        var level = NavTestLevels.Platform();
        var first = new NavMeshCache(folder).GetOrBake("h", level, new NavBakeSettings());
        var files = Directory.GetFiles(folder, "*.nav");
        Assert.Single(files);

        var next = new NavMeshCache(folder);
        var loaded = next.GetOrBake("h", level, new NavBakeSettings());
        Assert.Equal(0, next.BakeCount);
        Assert.Equal(1, next.DiskLoadCount);
        Assert.Equal(first.Data.Links, loaded.Data.Links);
        Assert.Equal(first.Data.Y, loaded.Data.Y);
        Assert.Equal(PathLength(first), PathLength(loaded));

        // Flip a byte in the middle: the checksum catches it, the level is baked again and rewritten.
        var bytes = File.ReadAllBytes(files[0]);
        // XOR with a non-zero value changes the byte whatever it held, and the file keeps its
        // length, so a size check would not notice.
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(files[0], bytes);
        var log = new Ashgrove.Platform.Logging.Logger();
        // Log.Current is static, so it is put back in the finally block even when an assertion
        // fails; otherwise later tests would log here.
        var previous = Log.Current;
        Log.Current = log;
        try
        {
            var again = new NavMeshCache(folder);
            var rebaked = again.GetOrBake("h", level, new NavBakeSettings());
            Assert.Equal(1, again.BakeCount);
            Assert.Equal(PathLength(first), PathLength(rebaked));
            Assert.True(log.Contains("checksum"));
        }
        finally
        {
            Log.Current = previous;
        }
        // The rewritten file is good again.
        var last = new NavMeshCache(folder);
        last.GetOrBake("h", level, new NavBakeSettings());
        Assert.Equal(1, last.DiskLoadCount);
    }
}
