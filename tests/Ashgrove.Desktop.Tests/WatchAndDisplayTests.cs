/*
 * Starts the program and judges it by its log and by what it leaves on disk. The watch test edits
 * a private copy of the repository's content while a headless game runs from it: a good save, a
 * broken save and a rename, in that order, each waited for in the log before the next. The display
 * test seeds the store, starts the game on a smaller virtual display and reads the store again
 * once the game is disposed of.
 */
using Ashgrove.Platform.Logging;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Desktop.Tests;

/// <summary>The program's --watch over a copy of the content, and a stored window size on a display too small for it.</summary>
public class WatchAndDisplayTests
{
    private static string RepoContent()
    {
        // Climbs from the test binaries' folder to the nearest one holding Ashgrove.slnx. Above
        // the drive's root Parent is null, which ends the loop and leads to the throw below.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ashgrove.slnx"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new InvalidOperationException("the repository root was not found"), "content");
    }

    private static void Copy(string from, string to)
    {
        // The folder is made first because File.Copy does not create one. File.Copy also throws on
        // a file that is already there, so the target has to be fresh.
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    [Fact]
    public void Watch_ReloadsTheRunningLevel_RefusesABrokenSave_AndGoesOnWhenTheFileIsRenamed()
    {
        using var tmp = new TempDir();
        var content = tmp.File("content");
        Copy(RepoContent(), content);
        var scene = Path.Combine(content, "scenes", "test_grounds.yaml");
        var text = File.ReadAllText(scene);
        using var game = RunningProgram.StartWith(new Dictionary<string, string> { ["ASHGROVE_CONTENT"] = content }, "",
            "--headless", "--watch", "--scene", "test_grounds", "--frames", "100000000", "--data-dir", tmp.File("data"));
        // Both lines are awaited before the first edit, so that the save falls on a watcher
        // already running and a level already in play.
        game.WaitForLog("Watching content/scenes and content/prefabs", 1, 60);
        game.WaitForLog("PlayerPaused = False", 1, 60);

        File.WriteAllText(scene, text + "\n  - name: Watch_Marker\n    position: [0, 0, 3]\n");
        game.WaitForLog("Level 'test_grounds' reloaded at", 1, 30);

        // The key is misspelt on purpose: the text is still well-formed YAML, and the unknown key
        // is the one problem counted. Both saves start from the untouched text, so this one
        // replaces the good marker and does not add to it.
        File.WriteAllText(scene, text + "\n  - name: Watch_Marker\n    positon: [0, 0, 3]\n");
        game.WaitForLog("Level files not loaded (content/scenes/test_grounds.yaml, 1 problem): the running level stays as it was", 1, 30);
        Assert.Contains("unknown key 'positon'", game.Log, StringComparison.Ordinal);

        File.Move(scene, Path.Combine(content, "scenes", "test_grounds_old.yaml"));
        game.WaitForLog("content/scenes/test_grounds.yaml was removed: the running level stays as it was", 1, 30);
        // A late reload or a crash gets a second to show. Split gives one piece more than there
        // are matches, so a single reload gives 2 - 1 = 1.
        Thread.Sleep(1000);
        Assert.False(game.HasExited, "the game should go on; log:\n" + game.Log);
        Assert.Equal(1, game.Log.Split("Level 'test_grounds' reloaded at").Length - 1);
        MainPathTests.AssertNoExceptions(game.Log);
    }

    [Fact]
    public void StoredWindowSize_TooLargeForTheDisplay_IsClampedAtStart()
    {
        using var tmp = new TempDir();
        var data = tmp.File("data");
        Directory.CreateDirectory(data);
        // The store is saved and closed before the launch, because the program opens the same
        // database file.
        using (var logger = new Logger((string?)null))
        using (var store = KeyValueStore.Open(Path.Combine(data, "ashgrove.db"), logger))
        {
            store.SetString("optResolution", "1920x1080");
            store.Save();
        }
        using var x = VirtualDisplay.Start(1280, 720);
        using var game = RunningProgram.StartRetrying(3, x.Display, "--data-dir", data);
        game.WaitForLog("Stored window size 1920x1080 does not fit the display (1280x720): 1280x720 is used", 1, 60);
        game.WaitForLog("Window 1280x720 windowed", 1, 30);
        // Disposed of here, ahead of its using, so that the store is opened again only after the
        // game is done with it.
        game.Dispose();
        using var logger2 = new Logger((string?)null);
        using var after = KeyValueStore.Open(Path.Combine(data, "ashgrove.db"), logger2);
        Assert.Equal("1280x720", after.GetString("optResolution"));
    }
}
