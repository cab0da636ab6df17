using System.Collections.Concurrent;
using System.Numerics;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Navigation;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Tests.Content;

/// <summary>Adds a wall when it comes alive: a level whose live geometry is not what its file says.</summary>
public sealed class WallOnAwake : Behaviour
{
    protected override void Awake()
    {
        var wall = World.CreateObject("Wall", Transform);
        wall.Transform.Position = new Vector3(0, 1, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 2, 0.4f);
    }
}

/// <summary>
/// What a level load does off the main thread: the assets the level names (also through its
/// prefabs) are made before the hand-over, none of them on the main thread, and the walkable mesh
/// is baked ahead, so that the hand-over frame only puts the objects in place. Measured in work
/// done on the main thread, not in time.
/// </summary>
public class SceneLoadAheadTests
{
    private const string Level =
        "objects:\n" +
        "  - name: Floor\n" +
        "    position: [0, -0.5, 0]\n" +
        "    components:\n" +
        "      - type: BoxCollider\n" +
        "        fields: { size: [20, 1, 20] }\n" +
        "  - name: Door\n" +
        "    components:\n" +
        "      - type: ProbeAll\n" +
        "        fields: { material: wood_door, sndOpen: door_open }\n" +
        "  - name: Shelf\n" +
        "    prefab: shelf\n";

    private const string Shelf =
        "root:\n" +
        "  name: Shelf\n" +
        "  children:\n" +
        "    - name: Jar\n" +
        "      prefab: jar\n";

    private const string Jar =
        "root:\n" +
        "  name: Jar\n" +
        "  components:\n" +
        "    - type: ProbeAll\n" +
        "      fields: { sprite: piece_1, acSounds: [door_close] }\n";

    /// <summary>
    /// The names the level's files hold (piece_0 is only in a prefab it does not place). Here every
    /// kind has every name, so each name is made as each kind: a plain value is taken for any
    /// asset it names.
    /// </summary>
    private static readonly string[] Named = new[] { "door_close", "door_open", "piece_1", "wood_door" }
        .SelectMany(n => new[] { "AudioClip:" + n, "Material:" + n, "Texture:" + n }).Order(StringComparer.Ordinal).ToArray();

    /// <summary>A content folder whose asset kinds note the thread each asset is made on.</summary>
    private sealed class Recorded : IDisposable
    {
        public readonly TempContent Content = new();
        public readonly ConcurrentDictionary<string, int> MadeOn = new();
        public readonly HeadlessHost Host = new();
        public int MainThread = Environment.CurrentManagedThreadId;

        public Recorded(string level)
        {
            Content.Scene("boot", "objects:\n  - name: Splash\n");
            Content.Scene("agr_level", level);
            Content.Prefab("shelf", Shelf);
            Content.Prefab("jar", Jar);
            var types = new TypeRegistry().RegisterAssembly(typeof(ProbeAll).Assembly);
            var assets = new AssetLibrary();
            T? Made<T>(string n, Func<T> make) where T : class
            {
                if (!TempContent.AssetNames.Contains(n)) return null;
                MadeOn[typeof(T).Name + ":" + n] = Environment.CurrentManagedThreadId;
                return make();
            }
            assets.RegisterKind(n => Made(n, () => new Material(n)), () => TempContent.AssetNames);
            assets.RegisterKind(n => Made(n, () => new AudioClip(n, new float[16])), () => TempContent.AssetNames);
            assets.RegisterKind(n => Made(n, () => new Texture(n, 2, 2)), () => TempContent.AssetNames);
            Host.World.Scenes.Content = new ContentContext(Content.Root, types, assets);
            Host.World.Scenes.LoadScene("boot");
        }

        /// <summary>Loads the level the way a player's run does (no waiting) and runs frames until it is in place.</summary>
        public SceneLoadOperation LoadInBackground()
        {
            var op = Host.World.Scenes.LoadSceneAsync("agr_level");
            // Frames go on while the loader's thread works; the guard only stops a hang.
            var guard = System.Diagnostics.Stopwatch.StartNew();
            while (!op.IsDone && guard.Elapsed.TotalSeconds < 60)
            {
                Host.Step();
                Thread.Sleep(1);
            }
            Assert.True(op.IsDone, "the load never ended");
            Assert.False(op.Failed, op.Error);
            return op;
        }

        public void Dispose()
        {
            Host.Dispose();
            Content.Dispose();
        }
    }

    [Fact]
    public void TheAssetsALevelNames_AlsoThroughNestedPrefabs_AreMadeOffTheMainThread()
    {
        using var r = new Recorded(Level);
        r.LoadInBackground();
        // Named by the scene, by a prefab it places, and by a prefab that prefab places.
        Assert.Equal(Named, r.MadeOn.Keys.Order(StringComparer.Ordinal));
        Assert.DoesNotContain(r.MadeOn, kv => kv.Value == r.MainThread);
        var door = r.Host.World.Find("Door")!.GetComponent<ProbeAll>()!;
        Assert.Equal("wood_door", door.material!.Name);
        Assert.Equal("door_open", door.sndOpen!.Name);
    }

    [Fact]
    public void TheNamesMadeAhead_AreTheLevelsOwn_FollowedThroughPrefabs_AndNothingElse()
    {
        using var r = new Recorded(Level);
        r.Content.Prefab("unused", "root:\n  name: Unused\n  components:\n    - type: ProbeAll\n      fields: { sprite: piece_0 }\n");
        var ctx = r.Host.World.Scenes.Content!;
        var named = Ashgrove.Platform.Content.Generated.ScenePrefetch.NamedBy(ctx, ctx.ScenePath("agr_level")!);
        Assert.Equal(Named, named.Select(n => n.Kind.Name + ":" + n.Name).Order(StringComparer.Ordinal));
        // Made side by side on several threads, each once; asking again gives the same object.
        ctx.Assets.Prefetch(named, maxThreads: 4);
        Assert.Equal(Named, r.MadeOn.Keys.Order(StringComparer.Ordinal));
        var clip = ctx.Assets.Get<AudioClip>("door_open");
        r.MadeOn.Clear();
        ctx.Assets.Prefetch(named, maxThreads: 4);
        Assert.Same(clip, ctx.Assets.Get<AudioClip>("door_open"));
        Assert.Empty(r.MadeOn);
    }

    [Fact]
    public void AssetsMadeAheadOfALoad_AreTheOnesItTakes_AndANameThatIsNoSceneMakesNothing()
    {
        using var r = new Recorded(Level);
        var ctx = r.Host.World.Scenes.Content!;
        Assert.True(ctx.MakeAssetsAhead("no_such_level").IsCompletedSuccessfully);
        Assert.True(ctx.MakeAssetsAhead("../scenes/agr_level").IsCompletedSuccessfully);
        Assert.Empty(r.MadeOn);

        // Made on the loader's threads before the load is asked for; the load then makes nothing
        // and its objects hold those very assets.
        var ahead = ctx.MakeAssetsAhead("agr_level");
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (!ahead.IsCompleted && guard.Elapsed.TotalSeconds < 60) Thread.Sleep(1);
        Assert.True(ahead.IsCompletedSuccessfully);
        Assert.Equal(Named, r.MadeOn.Keys.Order(StringComparer.Ordinal));
        Assert.DoesNotContain(r.MadeOn, kv => kv.Value == r.MainThread);
        var clip = ctx.Assets.Get<AudioClip>("door_open");
        r.MadeOn.Clear();
        r.LoadInBackground();
        Assert.Empty(r.MadeOn);
        Assert.Same(clip, r.Host.World.Find("Door")!.GetComponent<ProbeAll>()!.sndOpen);
    }

    [Fact]
    public void ReadingsSharingTheirFiles_ReportEachFilesProblems_AsAReadingOfItsOwnDoes()
    {
        // A prefab that does not parse and one that cannot be found, met by both readings.
        using var r = new Recorded(Level + "  - name: Broken\n    prefab: broken\n  - name: Lost\n    prefab: lost\n");
        r.Content.Prefab("broken", "root:\n  name: [unclosed\n");
        var ctx = r.Host.World.Scenes.Content!;
        var file = ctx.ScenePath("agr_level")!;
        static string[] Lines(Ashgrove.Platform.Content.Binding.ScenePlan p) => p.Problems.Select(x => x.ToString()).ToArray();
        var alone = new Ashgrove.Platform.Content.Binding.ContentLoad(ctx).PlanScene("agr_level", file);
        var files = new Ashgrove.Platform.Content.Binding.SharedFiles();
        var shapes = new Ashgrove.Platform.Content.Binding.ContentLoad(ctx) { ShapesOnly = true, Files = files }.PlanScene("agr_level", file);
        var proper = new Ashgrove.Platform.Content.Binding.ContentLoad(ctx) { Files = files }.PlanScene("agr_level", file);
        Assert.True(proper.Parsed);
        Assert.Contains(Lines(alone), l => l.StartsWith("content/prefabs/broken.yaml:", StringComparison.Ordinal));
        Assert.Equal(Lines(alone), Lines(proper));
        Assert.Equal(alone.Roots.Count, proper.Roots.Count);
        Assert.Equal(alone.Roots.Count, shapes.Roots.Count);
    }

    [Fact]
    public void TheWalkableMesh_IsBakedAhead_AndTheHandOverOnlyTakesIt()
    {
        using var r = new Recorded(Level);
        var op = r.LoadInBackground();
        var nav = r.Host.World.Navigation;
        Assert.False(op.BakedAtHandOver);
        Assert.Equal(1, nav.Cache.BakeCount);
        Assert.NotNull(nav.Mesh);
        Assert.True(nav.SamplePosition(new Vector3(3, 0, 3), 0.5f, NavAreaTable.AllAreas, out _));

        // The same level again: found by its geometry, baked neither ahead nor at the hand-over.
        r.Host.World.Scenes.LoadScene("boot");
        var again = r.LoadInBackground();
        Assert.False(again.BakedAtHandOver);
        Assert.Equal(1, nav.Cache.BakeCount);
    }

    [Fact]
    public void TheReadingForShapes_MakesNoPictureOrSound_AndItsTemplatesHoldTheGround()
    {
        using var r = new Recorded(Level);
        r.MadeOn.Clear();
        var ctx = r.Host.World.Scenes.Content!;
        var plan = new Ashgrove.Platform.Content.Binding.ContentLoad(ctx) { ShapesOnly = true }.PlanScene("agr_level", ctx.ScenePath("agr_level")!);
        Assert.True(plan.Parsed);
        Assert.Empty(r.MadeOn);
        var roots = plan.Roots.Select(p => Ashgrove.Platform.Content.Binding.BuildContext.BuildTemplate(p, plan.Templates, new ProblemSink())).ToList();
        Assert.Equal(1, PhysicsBake.CollectTemplates(roots).SolidCount);

        // A first load bakes from those templates while the assets are made, and the hand-over
        // finds the mesh it needs; the cache then knows the level, and a later load reads once.
        var op = r.LoadInBackground();
        Assert.False(op.BakedAtHandOver);
        Assert.True(r.Host.World.Navigation.Cache.HasKept("agr_level"));
        Assert.Equal(Named, r.MadeOn.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void ALevelThatAddsGroundWhenItComesAlive_IsBakedAtTheHandOver_FromWhatIsReallyThere()
    {
        using var r = new Recorded(Level + "  - name: Builder\n    components:\n      - type: WallOnAwake\n");
        var op = r.LoadInBackground();
        var nav = r.Host.World.Navigation;
        Assert.True(op.BakedAtHandOver);
        // The wall made in Awake is in the mesh: nothing walkable under it.
        Assert.False(nav.SamplePosition(new Vector3(0, 0, 0), 0.1f, NavAreaTable.AllAreas, out _));
        Assert.True(nav.SamplePosition(new Vector3(0, 0, 5), 0.5f, NavAreaTable.AllAreas, out _));
    }

    [Fact]
    public void AWaitingRun_PutsTheLevelInPlaceTheFrameAfterTheRequest_WithTheSameMesh()
    {
        using var waiting = new Recorded(Level);
        waiting.Host.World.Scenes.WaitForLoads = true;
        var op = waiting.Host.World.Scenes.LoadSceneAsync("agr_level");
        waiting.Host.Step();
        Assert.True(op.IsDone);
        Assert.False(op.BakedAtHandOver);

        using var played = new Recorded(Level);
        played.LoadInBackground();
        var a = waiting.Host.World.Navigation.Mesh!;
        var b = played.Host.World.Navigation.Mesh!;
        foreach (var p in new[] { new Vector3(-9, 0, -9), new Vector3(0, 0, 0), new Vector3(9.5f, 0, 2) })
        {
            Assert.Equal(a.SamplePosition(p, 1f, NavAreaTable.AllAreas, out var ha), b.SamplePosition(p, 1f, NavAreaTable.AllAreas, out var hb));
            Assert.Equal(ha.Position, hb.Position);
        }
    }
}
