using Ashgrove.Platform.Content;
using Ashgrove.Platform.Rendering;

namespace Ashgrove.Platform.Tests.Assets;

/// <summary>What a window reads to upload a loading level's pictures ahead: the assets made so far.</summary>
public sealed class AssetLibraryMadeTests
{
    [Fact]
    public async Task MadeAssets_AreListedByKind_AndOneStillBeingMadeOnlyOnceItIsDone()
    {
        using var release = new ManualResetEventSlim(false);
        using var started = new ManualResetEventSlim(false);
        var assets = new AssetLibrary();
        assets.RegisterKind(n =>
        {
            if (n == "slow")
            {
                started.Set();
                release.Wait(TimeSpan.FromSeconds(30));
            }
            return n == "missing" ? null : new Texture(n, 2, 2);
        });
        assets.RegisterKind(n => new Material(n));
        assets.Get<Texture>("wall");
        assets.Get<Texture>("missing");
        assets.Get<Material>("wood");
        var slow = Task.Run(() => assets.Get<Texture>("slow"));
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)));

        var textures = new List<Texture>();
        assets.AddMade(textures);
        // Neither the one being made (a window must not upload a half-made picture) nor one that does not exist.
        Assert.Equal(new[] { "wall" }, textures.Select(t => t.Name));
        var materials = new List<Material>();
        assets.AddMade(materials);
        Assert.Equal(new[] { "wood" }, materials.Select(m => m.Name));

        release.Set();
        Assert.Equal("slow", (await slow)!.Name);
        textures.Clear();
        assets.AddMade(textures);
        Assert.Equal(new[] { "slow", "wall" }, textures.Select(t => t.Name).Order(StringComparer.Ordinal));
    }
}
