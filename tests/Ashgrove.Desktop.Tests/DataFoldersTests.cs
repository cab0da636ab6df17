namespace Ashgrove.Desktop.Tests;

/// <summary>The walkable-mesh cache of the real program: in the user's cache folder, or inside --data-dir.</summary>
public sealed class DataFoldersTests
{
    [Fact]
    public void ALevelIsBakedOnce_IntoXdgCacheHome_OrIntoTheDataDirsCacheFolder()
    {
        using var tmp = new TempDir();
        var env = new Dictionary<string, string>
        {
            ["XDG_CACHE_HOME"] = tmp.File("cachehome"),
            ["XDG_DATA_HOME"] = tmp.File("share"),
            ["XDG_STATE_HOME"] = tmp.File("state"),
            ["HOME"] = tmp.File("home"),
        };
        var r = ProgramRunner.Run(null, env, "--headless", "--scene", "agr_beach", "--frames", "300");
        Assert.True(r.ExitCode == 0, r.StdErr);
        var baked = Directory.GetFiles(tmp.File("cachehome/ashgrove"), "*.nav");
        Assert.Single(baked);
        var when = File.GetLastWriteTimeUtc(baked[0]);

        // The next run takes the bake from the file instead of baking again.
        r = ProgramRunner.Run(null, env, "--headless", "--scene", "agr_beach", "--frames", "300");
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Equal(when, File.GetLastWriteTimeUtc(Assert.Single(Directory.GetFiles(tmp.File("cachehome/ashgrove"), "*.nav"))));

        // A run with its own data folder keeps its cache there and nowhere else.
        r = ProgramRunner.Run(null, env, "--headless", "--scene", "agr_beach", "--frames", "300", "--data-dir", tmp.File("run"));
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Single(Directory.GetFiles(tmp.File("run/cache"), "*.nav"));
        Assert.False(Directory.Exists(tmp.File("home/.cache")));
    }
}
