/*
 * Checks what a scene load does beyond creating objects: it applies the level's fog, ambient and
 * clear colours, and provides a navigation mesh that is baked or taken from a cache folder. Host
 * builds a world with its own NavMeshCache, so the bake and disk counters start afresh with each
 * host, and hosts given the same folder act as successive runs of the program. Walkable then asks
 * the mesh itself, so a test sees more than the counters.
 */
using System.Numerics;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Navigation;

namespace Ashgrove.Platform.Tests.Content;

/// <summary>Scene loading gives each level its look and its walkable mesh, baked once and kept on disk.</summary>
public class SceneSetupTests
{
    /// <summary>
    /// The box is 1 high and centred at -0.5, so its top lies at height 0, and its 20 by 20 size
    /// reaches 10 either way. The points sampled in the tests rely on this.
    /// </summary>
    private const string Yard =
        "settings: { fog: { colour: [0.1, 0.2, 0.3], start: 4, end: 30 }, ambient: [0.02, 0.03, 0.04] }\n" +
        "objects:\n" +
        "  - name: Ground\n" +
        "    position: [0, -0.5, 0]\n" +
        "    components:\n" +
        "      - type: BoxCollider\n" +
        "        fields: { size: [20, 1, 20] }\n";

    /// <summary>
    /// The content and cache must be in place before the first load. The caller disposes the host;
    /// a null folder gives the cache nowhere on disk to keep its bakes.
    /// </summary>
    private static HeadlessHost Host(TempContent content, string? cacheFolder)
    {
        var host = new HeadlessHost();
        host.World.Scenes.Content = content.Context();
        host.World.Navigation.Cache = new NavMeshCache(cacheFolder);
        return host;
    }

    private static bool Walkable(HeadlessHost host, Vector3 at) =>
        host.World.Navigation.SamplePosition(at, 0.5f, NavAreaTable.AllAreas, out _);

    /// <summary>
    /// One host loads three levels in turn, so each check also shows what the previous level left
    /// behind.
    /// </summary>
    [Fact]
    public void ALoadedLevel_TakesItsLook_AndIsWalkable_UnlessItSaysNoNavigation()
    {
        using var content = new TempContent();
        content.Scene("agr_yard", Yard);
        // Replace returns the text unchanged when it finds no match, so the opening of Yard must
        // keep this exact spelling or agr_flat becomes a copy of agr_yard.
        content.Scene("agr_flat", Yard.Replace("settings: { fog", "settings: { navigation: false, clear: [1, 0, 0], fog", StringComparison.Ordinal));
        content.Scene("agr_plain", "objects:\n  - name: Nothing\n");
        using var host = Host(content, null);

        Assert.False(host.World.Scenes.LoadScene("agr_yard").Failed);
        var r = host.World.Rendering.Settings;
        Assert.True(r.FogEnabled);
        Assert.Equal((0.1f, 0.2f, 0.3f), (r.FogColour.R, r.FogColour.G, r.FogColour.B));
        Assert.Equal((4f, 30f), (r.FogStart, r.FogEnd));
        Assert.Equal(0.03f, r.AmbientColour.G, 4);
        // Yard names no clear colour, so the background takes the fog colour; agr_flat below names
        // one and gets it.
        Assert.Equal(r.FogColour, r.ClearColour);
        Assert.True(Walkable(host, new Vector3(3, 0, 3)));

        host.World.Scenes.LoadScene("agr_flat");
        Assert.Equal(1f, host.World.Rendering.Settings.ClearColour.R);
        // The single bake is agr_yard's. Turning navigation off in agr_flat must not add another.
        Assert.Equal(1, host.World.Navigation.Cache.BakeCount);

        // A level without settings falls back to the defaults: no fog left over from the last one.
        host.World.Scenes.LoadScene("agr_plain");
        Assert.False(host.World.Rendering.Settings.FogEnabled);
        Assert.DoesNotContain(host.Logs, l => l.Contains("Navigation", StringComparison.Ordinal));
    }

    [Fact]
    public void TheBake_IsKeptOnDisk_TakenBackNextRun_AndBakedAgainWhenTheLevelOrTheFileChanges()
    {
        using var content = new TempContent();
        content.Scene("agr_yard", Yard);
        var cache = Path.Combine(Path.GetDirectoryName(content.Root)!, "cache");

        using (var first = Host(content, cache))
        {
            first.World.Scenes.LoadScene("agr_yard");
            Assert.Equal(1, first.World.Navigation.Cache.BakeCount);
        }
        // One level leaves one file, and its path is used again below to damage it.
        var files = Directory.GetFiles(cache, "*.nav");
        Assert.Single(files);

        using (var second = Host(content, cache))
        {
            second.World.Scenes.LoadScene("agr_yard");
            // No bake and one disk load: the mesh came from the first host's file.
            Assert.Equal((0, 1), (second.World.Navigation.Cache.BakeCount, second.World.Navigation.Cache.DiskLoadCount));
            Assert.True(Walkable(second, new Vector3(-4, 0, 6)));
        }

        // A damaged cache file is ignored (said once) and baked again.
        var bytes = File.ReadAllBytes(files[0]);
        // XOR with a non-zero value is certain to change the byte, and the file keeps its length,
        // so the damage has to be noticed from the content.
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(files[0], bytes);
        using (var third = Host(content, cache))
        {
            third.World.Scenes.LoadScene("agr_yard");
            Assert.Equal(1, third.World.Navigation.Cache.BakeCount);
            Assert.Single(third.Logs, l => l.StartsWith("Navigation cache: ignoring ", StringComparison.Ordinal));
            Assert.True(Walkable(third, new Vector3(-4, 0, 6)));
        }

        // The ground grows: the level is baked again, not taken from the old file.
        content.Scene("agr_yard", Yard.Replace("size: [20, 1, 20]", "size: [40, 1, 40]", StringComparison.Ordinal));
        using var fourth = Host(content, cache);
        fourth.World.Scenes.LoadScene("agr_yard");
        Assert.Equal(1, fourth.World.Navigation.Cache.BakeCount);
        // (15, 0, 15) lies outside the old ground, which ends at 10, and inside the new one, which
        // ends at 20, so a stale mesh would fail here.
        Assert.True(Walkable(fourth, new Vector3(15, 0, 15)));
    }
}
