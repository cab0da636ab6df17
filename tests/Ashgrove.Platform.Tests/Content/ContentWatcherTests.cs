using System.Diagnostics;
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Hosting;

namespace Ashgrove.Platform.Tests.Content;

/// <summary>What the content watcher makes of saved scene and prefab files: one verdict per round of writes, checked against the running scene.</summary>
public class ContentWatcherTests
{
    private sealed class Watched : IDisposable
    {
        public Watched()
        {
            Files.Scene("agr_level", "objects:\n  - name: Post\n    prefab: post\n  - name: Floor\n");
            Files.Prefab("post", "root:\n  name: Post\n");
            Files.Prefab("unused", "root:\n  name: Unused\n");
            Host.World.Scenes.Content = Files.Context();
            Assert.False(Host.World.Scenes.LoadScene("agr_level").Failed);
            Watcher = Host.World.AddSystem(new ContentWatcher(Host.World.Scenes.Content!));
            Watcher.Changed += c => Verdicts.Add(c);
        }

        public TempContent Files { get; } = new();
        public HeadlessHost Host { get; } = new();
        public ContentWatcher Watcher { get; }
        public List<ContentChange> Verdicts { get; } = new();

        /// <summary>Runs frames for about <paramref name="seconds"/> of real time (the watcher's clock).</summary>
        public void RunReal(double seconds)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                Host.Step();
                Thread.Sleep(5);
            }
        }

        public ContentChange Next(Action save)
        {
            int before = Verdicts.Count;
            save();
            var clock = Stopwatch.StartNew();
            while (Verdicts.Count == before && clock.Elapsed.TotalSeconds < 20)
            {
                Host.Step();
                Thread.Sleep(5);
            }
            Assert.True(Verdicts.Count > before, "no verdict");
            return Verdicts[^1];
        }

        public void Dispose()
        {
            Host.Dispose();
            Files.Dispose();
        }
    }

    [Fact]
    public void SeveralQuickWrites_MakeOneVerdict_AndASaveWithoutEdits_MakesNone()
    {
        using var w = new Watched();
        // Settling takes a second here, so that a slow frame between two writes cannot split them.
        w.Watcher.QuietSeconds = 1.0;
        var change = w.Next(() =>
        {
            // An editor writing in pieces, a little apart: the verdict waits for the file to settle.
            var path = Path.Combine(w.Files.Root, "prefabs", "post.yaml");
            for (int i = 1; i <= 4; i++)
            {
                File.WriteAllText(path, "root:\n  name: Post\n  children:\n" + string.Concat(Enumerable.Range(0, i).Select(k => "    - name: Part" + k + "\n")));
                w.RunReal(0.1);
            }
        });
        Assert.Equal(["content/prefabs/post.yaml"], change.Changed);
        Assert.Empty(change.Problems);
        Assert.True(change.AffectsScene);
        Assert.Equal("agr_level", change.SceneName);
        w.RunReal(1.0);
        Assert.Single(w.Verdicts);

        // The same text written again, and an editor's swap and backup files: nothing to say.
        File.WriteAllText(Path.Combine(w.Files.Root, "prefabs", "post.yaml"), File.ReadAllText(Path.Combine(w.Files.Root, "prefabs", "post.yaml")));
        File.WriteAllText(Path.Combine(w.Files.Root, "prefabs", ".post.yaml.swp"), "\0\0");
        File.WriteAllText(Path.Combine(w.Files.Root, "scenes", "agr_level.yaml~"), "objects: [");
        File.WriteAllText(Path.Combine(w.Files.Root, "scenes", "agr_level.yaml.tmp"), "objects: [");
        w.RunReal(1.5);
        Assert.Single(w.Verdicts);
        Assert.False(w.Watcher.IsBusy);
    }

    [Fact]
    public void Verdict_TellsWhetherTheRunningSceneReadsTheFile_AndPutsTheSavedFilesProblemsFirst()
    {
        using var w = new Watched();
        var unused = w.Next(() => w.Files.Prefab("unused", "root:\n  name: Unused\n  children: [{ name: Leg }]\n"));
        Assert.False(unused.AffectsScene);
        Assert.Empty(unused.Problems);

        var broken = w.Next(() => w.Files.Prefab("post", "root:\n  name: Post\n  components:\n    - type: NoSuchThing\n"));
        Assert.True(broken.AffectsScene);
        Assert.NotEmpty(broken.Problems);
        Assert.StartsWith("content/prefabs/post.yaml:4:", broken.Problems[0], StringComparison.Ordinal);
        Assert.Contains("NoSuchThing", broken.Problems[0], StringComparison.Ordinal);
        // The same mistake seen from the prefab and from the scene that places it is one line.
        Assert.Single(broken.Problems);

        var gone = w.Next(() => File.Delete(Path.Combine(w.Files.Root, "scenes", "agr_level.yaml")));
        Assert.True(gone.SceneRemoved);
        Assert.False(gone.AffectsScene);
        Assert.Equal(["content/scenes/agr_level.yaml"], gone.Removed);
    }
}
