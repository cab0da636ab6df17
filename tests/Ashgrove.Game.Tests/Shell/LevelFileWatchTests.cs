/*
 * Changes level files under a running game and checks whether the level is rebuilt or left alone.
 * Each test makes a Yard, which starts the game, waits for an unpaused player, installs the watch
 * and keeps the scene text as the base for edits. Saves go through AwaitVerdict or AwaitReload,
 * which note the watcher's state before writing and then run frames until it has moved on. Objects
 * found before a save are held across it: whether the same ones are still there tells a rebuild
 * from a refusal.
 */
using System.Diagnostics;
using System.Numerics;
using Ashgrove.Game.Player;
using Ashgrove.Game.Shell;
using Ashgrove.Game.Tests.Harness;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Tests.Shell;

/// <summary>Level files saved while the game runs with --watch: reloaded where the player stands, or refused with the level left running.</summary>
public class LevelFileWatchTests
{
    private const string Level = "watch_level";

    private sealed class Yard : IDisposable
    {
        public Yard()
        {
            // G has to be set first, because PlayerBody, ScenePath and the watch are all reached
            // through it. The watch is installed only once play has begun, so the level's own
            // start is not part of what it reports.
            G = GameHarness.Start(new HarnessOptions { StartLevel = Level, FixtureScenes = [Level] });
            Assert.True(G.RunUntil(() => G.State == eMenuStateEnum.Hud && PlayerBody is { bIsPaused: false }, 30f), "the yard did not start (screen " + G.State + ")");
            Watch = LevelFileWatch.Install(G.World, G.World.Scenes.Content!)!;
            Assert.NotNull(Watch);
            SceneText = File.ReadAllText(ScenePath);
        }

        public GameHarness G { get; }
        public LevelFileWatch Watch { get; }
        public string SceneText { get; }
        public string ScenePath => Path.Combine(G.ContentRoot, "scenes", Level + ".yaml");
        public string PrefabPath(string name) => Path.Combine(G.ContentRoot, "prefabs", name + ".yaml");
        public KV_Player_Mobile? PlayerBody => G.World.Find("Player")?.GetComponent<KV_Player_Mobile>();

        /// <summary>Runs frames until the condition holds; the watcher works in real time, so frames are spaced a little.</summary>
        public bool RunUntil(Func<bool> condition, double seconds = 20)
        {
            // The limit is measured on the wall clock, not in game time, because file events
            // arrive at the system's pace however many frames are run.
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                if (condition()) return true;
                G.Step();
                Thread.Sleep(2);
            }
            // One last look after the time is up, so that a condition met by the final frame still
            // counts.
            return condition();
        }

        /// <summary>Waits for the watcher's verdict on the next round of saved files.</summary>
        public void AwaitVerdict(Action save)
        {
            // Taken before the save; read afterwards, it could already be the new verdict, and the
            // wait would then run out.
            var before = Watch.Watcher!.LastChange;
            save();
            Assert.True(RunUntil(() => Watch.Watcher.LastChange != before && !Watch.Watcher.IsBusy), "no verdict on the saved files");
            // Gives the game two frames to act on the verdict before the test looks at the result.
            G.Step(2);
        }

        public void AwaitReload(Action save)
        {
            int reloads = Watch.intReloads;
            AwaitVerdict(save);
            // The count has to be exactly one higher, so two files saved in one action must lead
            // to one reload. The reload flag and the player are checked too, because the count
            // alone does not say that the new level is ready.
            Assert.True(RunUntil(() => Watch.intReloads == reloads + 1 && !G.Shell.IsReloading && PlayerBody != null), "the level was not reloaded");
            G.Step(2);
        }

        public void Dispose() => G.Dispose();
    }

    /// <summary>
    /// Keeps the scene up to its Post entry and puts the given text in place of that entry and
    /// everything after it. The scene must contain the entry with its two-space indent, or the
    /// slice throws.
    /// </summary>
    private static string WithPost(string scene, string post) => scene[..scene.IndexOf("  - name: Post", StringComparison.Ordinal)] + post;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SavedScene_ReloadsTheLevel_WhereThePlayerStandsAndLooks(bool paused)
    {
        using var y = new Yard();
        var g = y.G;
        // Walking and turning first takes the player away from the starting pose; otherwise a
        // plain restart of the level would look the same as a restored one.
        g.World.Input.SetKey(Key.W, true);
        g.RunFor(1f);
        g.World.Input.SetKey(Key.W, false);
        var body = y.PlayerBody!;
        body.rotationX = 40f;
        body.rotationY = -12f;
        g.RunFor(0.5f);
        var oldPlayer = body.GameObject;
        var oldPost = g.World.Find("Post");
        var where = oldPlayer.Transform.Position;
        var facing = oldPlayer.Transform.Rotation;
        Assert.True(where.Z > 1f, "the player should have walked north");
        if (paused) g.Shell.OnTogglePaused();

        // The raw string drops the indent of its closing quotes, which leaves two spaces before
        // each entry, so the new text continues the scene's own list.
        y.AwaitReload(() => File.WriteAllText(y.ScenePath, WithPost(y.SceneText, """
              - name: Post
                position: [5, 0, 8]
              - name: Lamp_New
                position: [1, 2, 1]
            """)));

        // The level is the saved one...
        Assert.True(oldPost == null, "the old level's post should be gone");
        Assert.Equal(5f, g.World.Find("Post")!.Transform.Position.X, 3);
        Assert.NotNull(g.World.Find("Lamp_New"));
        // ...and the player, a new one, stands and looks where the old one did, paused as it was.
        var player = y.PlayerBody!;
        Assert.NotSame(oldPlayer, player.GameObject);
        Assert.True(Vector3.Distance(where, player.Transform.Position) < 0.05f, "moved from " + where + " to " + player.Transform.Position);
        // For unit quaternions the dot product is the cosine of half the angle between them, so
        // 0.9999 allows a turn of about 1.6 degrees.
        Assert.True(Quaternion.Dot(facing, player.Transform.Rotation) > 0.9999f, "turned from " + facing + " to " + player.Transform.Rotation);
        Assert.Equal(-12f, player.rotationY, 2);
        Assert.Equal(paused, player.bIsPaused);
        // Both sides have to agree: on the Hud exactly when the game was not paused, and on
        // another screen when it was.
        Assert.Equal(eMenuStateEnum.Hud == g.State, !paused);
        // The one listener went onto the new player's camera.
        var listener = g.World.Find("goAudioListener")!;
        Assert.Same(player.GameObject, listener.Transform.Root.GameObject);
        Assert.True(g.Logged("Level files changed (content/scenes/watch_level.yaml): reloading 'watch_level'"));
        // A pause carried over the reload must still be one that the ordinary toggle can lift.
        if (paused) g.Shell.OnTogglePaused();
        g.RunFor(0.5f);
        Assert.False(y.PlayerBody!.bIsPaused);
    }

    [Fact]
    public void BrokenPrefab_IsNotLoaded_TheLevelRunsOn_AndItsFirstProblemShows_ThenTheMendedOneLoads()
    {
        using var y = new Yard();
        var g = y.G;
        // A prefab of the designer's own, placed in the level.
        y.AwaitReload(() =>
        {
            File.WriteAllText(y.PrefabPath("watch_post"), "root:\n  name: Watch_Post\n  children:\n    - name: Cap\n");
            File.WriteAllText(y.ScenePath, WithPost(y.SceneText, "  - name: Post\n    prefab: watch_post\n    position: [3, 0, 8]\n"));
        });
        var post = g.World.Find("Post")!;
        Assert.NotNull(post.Transform.Find("Cap"));
        int reloads = y.Watch.intReloads;

        // The component type is misspelt on purpose. It stands on the fourth line of the written
        // text, which is the 4 expected in the reported position.
        y.AwaitVerdict(() => File.WriteAllText(y.PrefabPath("watch_post"), "root:\n  name: Watch_Post\n  components:\n    - type: MeshRendrer\n"));
        Assert.True(y.Watch.bShownIsProblem);
        Assert.StartsWith("content/prefabs/watch_post.yaml:4:", y.Watch.strShown, StringComparison.Ordinal);
        Assert.Contains("MeshRendrer", y.Watch.strShown, StringComparison.Ordinal);
        Assert.True(g.Logged("Level files not loaded (content/prefabs/watch_post.yaml, 1 problem): the running level stays as it was"));
        // Nothing was rebuilt, and the player still walks.
        y.RunUntil(() => false, 1.0);
        Assert.Equal(reloads, y.Watch.intReloads);
        Assert.Same(post, g.World.Find("Post"));
        var from = y.PlayerBody!.Transform.Position;
        g.World.Input.SetKey(Key.W, true);
        g.RunFor(0.5f);
        g.World.Input.SetKey(Key.W, false);
        Assert.True(y.PlayerBody!.Transform.Position.Z > from.Z + 0.5f);

        // Mended, the prefab's change reaches the level.
        y.AwaitReload(() => File.WriteAllText(y.PrefabPath("watch_post"), "root:\n  name: Watch_Post\n  children:\n    - name: Lantern\n"));
        Assert.NotNull(g.World.Find("Post")!.Transform.Find("Lantern"));
        Assert.False(y.Watch.bShownIsProblem);
        Assert.StartsWith("Reloaded content/prefabs/watch_post.yaml", y.Watch.strShown, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row pairs a way of losing a file with text the player must be told. A lost scene is
    /// reported as removed; a lost prefab shows up as a problem in the scene that still asks for
    /// it.
    /// </summary>
    public static TheoryData<string, string> GoneFiles() => new()
    {
        { "scene deleted", "content/scenes/watch_level.yaml was removed: the running level stays as it was" },
        { "scene renamed", "content/scenes/watch_level.yaml was removed: the running level stays as it was" },
        { "prefab deleted", "no prefab named 'watch_post'" },
    };

    [Theory]
    [MemberData(nameof(GoneFiles))]
    public void FileDeletedOrRenamed_WhileTheGameRuns_TheGameGoesOn(string how, string told)
    {
        using var y = new Yard();
        var g = y.G;
        // The level is first made to use watch_post, since deleting a prefab that is not placed
        // would not give the missing-prefab message.
        y.AwaitReload(() =>
        {
            File.WriteAllText(y.PrefabPath("watch_post"), "root:\n  name: Watch_Post\n");
            File.WriteAllText(y.ScenePath, WithPost(y.SceneText, "  - name: Post\n    prefab: watch_post\n    position: [3, 0, 8]\n"));
        });
        var post = g.World.Find("Post");
        int reloads = y.Watch.intReloads;
        // An editor's swap and backup files are nobody's level: they are never looked at.
        File.WriteAllText(Path.Combine(g.ContentRoot, "scenes", "." + Level + ".yaml.swp"), "not: [yaml");
        File.WriteAllText(Path.Combine(g.ContentRoot, "scenes", Level + ".yaml~"), "not: [yaml");
        y.AwaitVerdict(() =>
        {
            switch (how)
            {
                case "scene deleted": File.Delete(y.ScenePath); break;
                // The scene's content lives on under the new name, but the running level was
                // loaded from the old one, so this counts as a removal.
                case "scene renamed": File.Move(y.ScenePath, Path.Combine(g.ContentRoot, "scenes", "watch_level_two.yaml")); break;
                default: File.Delete(y.PrefabPath("watch_post")); break;
            }
        });
        Assert.Contains(told, y.Watch.strShown, StringComparison.Ordinal);
        Assert.DoesNotContain(y.Watch.Watcher!.LastChange!.Changed.Concat(y.Watch.Watcher.LastChange.Removed), f => f.Contains(".swp", StringComparison.Ordinal) || f.EndsWith('~'));
        y.RunUntil(() => false, 0.8);
        g.RunFor(1f);
        // After the waits, an equal count and the same Post object show that nothing was rebuilt;
        // the Hud and the unpaused player show that play went on.
        Assert.Equal(reloads, y.Watch.intReloads);
        Assert.Same(post, g.World.Find("Post"));
        Assert.Equal(eMenuStateEnum.Hud, g.State);
        Assert.False(y.PlayerBody!.bIsPaused);
    }
}
