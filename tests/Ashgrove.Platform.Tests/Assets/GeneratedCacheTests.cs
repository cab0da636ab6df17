/*
 * Compares generated textures and sounds by hash across thread counts and across runs that share a
 * cache folder. Cached holds one content folder and one cache folder, and every call to its Run
 * gives a new library, so whatever passes from run to run goes through the disk. The tests change
 * a recipe, a picture or a kept file between runs and then check both the asset and the log. A
 * library without a cache folder supplies the reference result.
 */
using System.Security.Cryptography;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Content.Generated;
using Ashgrove.Platform.Rendering;

namespace Ashgrove.Platform.Tests.Assets;

/// <summary>
/// Generated textures and sounds made side by side, and kept on disk between runs: the same
/// pixels and samples whatever the number of threads, the next run reads what this one wrote,
/// a changed recipe or picture makes the asset again, and a damaged file is ignored with a line.
/// </summary>
public class GeneratedCacheTests
{
    /// <summary>
    /// The seeds are fixed, so making a recipe twice must give identical pixels, and the sizes are
    /// small to keep the tests quick.
    /// </summary>
    private const string Textures = """
        boards: { generator: planks, size: 64, seed: 3 }
        grain: { generator: noise, size: 32, seed: 8 }
        """;

    private const string Sounds = """
        creak: { length: 0.2, seed: 4, layers: [{ type: noise, gain: 0.3 }] }
        """;

    private static string Hash(Texture t) => Convert.ToHexString(SHA256.HashData(t.Pixels));

    /// <summary>
    /// The floats are hashed as raw bytes, so two sounds match only when their samples are
    /// identical bit for bit.
    /// </summary>
    private static string Hash(AudioClip c) => Convert.ToHexString(SHA256.HashData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(c.Samples.AsSpan())));

    private sealed class Cached : IDisposable
    {
        public readonly TempContent Content = new TempContent().With("textures.yaml", Textures).With("sounds.yaml", Sounds);
        /// <summary>
        /// The random name keeps tests that run at the same time apart. The folder is not created
        /// here, which lets a test put a file in its place.
        /// </summary>
        public readonly string Folder = Path.Combine(Path.GetTempPath(), "ashgrove-cache-" + Guid.NewGuid().ToString("N"));

        /// <summary>A fresh library over the content and the cache folder: a new run.</summary>
        public AssetLibrary Run()
        {
            var lib = Content.Library();
            // Set before the first Get, so that assets are looked up in the folder and written to
            // it from the start.
            lib.CacheFolder = Folder;
            return lib;
        }

        public string FileOf(string kind, string name) => GeneratedCache.PathOf(Folder, kind, name);

        public void Dispose()
        {
            Content.Dispose();
            // A folder that was not created raises DirectoryNotFoundException, which is an
            // IOException, so it is passed over too.
            try { Directory.Delete(Folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void ShippedAssets_MadeSideBySide_AreTheSameAsMadeOneByOne()
    {
        const int threads = 8;
        var root = TempContent.Shipped;
        // Two separate libraries over the same root: this one makes an asset when it is asked for,
        // while the other makes them on eight threads beforehand.
        var alone = new AssetLibrary();
        GeneratedAssets.Register(alone, root);
        var side = new AssetLibrary();
        GeneratedAssets.Register(side, root);
        var all = side.NamesOf(typeof(Texture)).Select(n => (typeof(Texture), n))
            .Concat(side.NamesOf(typeof(AudioClip)).Select(n => (typeof(AudioClip), n)))
            .Concat(side.NamesOf(typeof(Material)).Select(n => (typeof(Material), n))).ToList();
        // Must come before the comparisons, or side would also make its assets one at a time and
        // the test would prove nothing.
        side.Prefetch(all, threads);
        foreach (var n in alone.NamesOf(typeof(Texture)))
            Assert.True(Hash(alone.Get<Texture>(n)!) == Hash(side.Get<Texture>(n)!), "texture " + n + " differs");
        foreach (var n in alone.NamesOf(typeof(AudioClip)))
            Assert.True(Hash(alone.Get<AudioClip>(n)!) == Hash(side.Get<AudioClip>(n)!), "sound " + n + " differs");
        // Materials have no pixels of their own to hash, so they are compared by the name of their
        // main texture. The null checks let a missing one match a missing one.
        foreach (var n in alone.NamesOf(typeof(Material)))
            Assert.Equal(alone.Get<Material>(n)?.MainTexture?.Name, side.Get<Material>(n)?.MainTexture?.Name);
    }

    [Fact]
    public void TheNextRun_ReadsWhatThisOneKept_AndGetsTheSameAssets()
    {
        using var c = new Cached();
        var first = c.Run();
        var boards = first.Get<Texture>("boards")!;
        var creak = first.Get<AudioClip>("creak")!;
        Assert.True(File.Exists(c.FileOf("texture", "boards")));
        Assert.True(File.Exists(c.FileOf("sound", "creak")));

        // A new library holds nothing in memory, so this texture comes from the file or from
        // making it again. The marked texture below tells the two apart.
        var second = c.Run().Get<Texture>("boards")!;
        Assert.Equal(Hash(boards), Hash(second));
        Assert.Equal(boards.Repeat, second.Repeat);
        var again = c.Run().Get<AudioClip>("creak")!;
        Assert.Equal(Hash(creak), Hash(again));
        Assert.Equal((creak.SampleRate, creak.Channels), (again.SampleRate, again.Channels));

        // It is the file that is read, not the recipe made again: a kept file under the same key wins.
        var key = KeyInFile(c.FileOf("texture", "grain"), first);
        // Two by two pixels cannot be mistaken for the 32 pixel grain that the recipe makes.
        var marked = new Texture("grain", 2, 2);
        marked.SetPixel(0, 0, new Colour(1, 0, 0, 1));
        // The key must be the one the recipe gives, or the next run would take the file as
        // outdated and replace it.
        GeneratedCache.WriteTexture(c.FileOf("texture", "grain"), key, marked);
        Assert.Equal(Hash(marked), Hash(c.Run().Get<Texture>("grain")!));
        Assert.DoesNotContain(c.Content.Logger.Lines, l => l.Contains("Asset cache", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("the recipe's seed")]
    [InlineData("a picture the recipe reads")]
    public void AChangedRecipeOrFile_MakesTheAssetAgain_AndReplacesItsFile(string change)
    {
        using var c = new Cached();
        // The brightness rises from column to column here and from row to row in the later
        // version. Size and values stay the same, so only the arrangement of the bytes differs.
        var png = TestFiles.Png(4, 4, 0, Enumerable.Range(0, 16).Select(i => (byte)(i % 4 * 60)).ToArray());
        c.Content.WithBytes("textures/mark.png", png);
        c.Content.With("textures.yaml", Textures + "\nmark: { generator: file, file: textures/mark.png }\n");
        var before = change == "a picture the recipe reads" ? c.Run().Get<Texture>("mark")! : c.Run().Get<Texture>("boards")!;
        // The seed case changes the recipe text. The picture case leaves the text alone, so the
        // change must be noticed from the contents of the file it names.
        if (change == "the recipe's seed")
            c.Content.With("textures.yaml", Textures.Replace("seed: 3", "seed: 4", StringComparison.Ordinal) + "\nmark: { generator: file, file: textures/mark.png }\n");
        else
            c.Content.WithBytes("textures/mark.png", TestFiles.Png(4, 4, 0, Enumerable.Range(0, 16).Select(i => (byte)(i / 4 * 60)).ToArray()));
        string name = before.Name;

        var after = c.Run().Get<Texture>(name)!;
        var fresh = c.Content.Library().Get<Texture>(name)!; // made from the recipe, no cache at all
        // Differing from the old asset rules out a stale read, and matching the uncached one shows
        // that the new asset is right.
        Assert.NotEqual(Hash(before), Hash(after));
        Assert.Equal(Hash(fresh), Hash(after));
        // The file now holds the new one: a third run reads it back.
        Assert.Equal(Hash(fresh), Hash(c.Run().Get<Texture>(name)!));
        // An outdated file is ordinary and is replaced silently. The log line is kept for damaged
        // files.
        Assert.DoesNotContain(c.Content.Logger.Lines, l => l.Contains("Asset cache", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("cut short", "the file is too short")]
    [InlineData("a byte altered", "the checksum does not match")]
    [InlineData("another format version", "format version 99, expected 1")]
    [InlineData("a texture file where a sound belongs", "the file holds another kind of asset")]
    public void ADamagedOrOtherVersionFile_IsIgnoredWithALine_AndMadeAgain(string damage, string why)
    {
        using var c = new Cached();
        var made = c.Run();
        var creak = made.Get<AudioClip>("creak")!;
        // Made so that the last case has an intact texture file to put in the sound's place.
        made.Get<Texture>("grain");
        var file = c.FileOf("sound", "creak");
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "cut short":
                // Twenty bytes cannot even hold the 32-byte checksum that ends a file.
                bytes = bytes[..20];
                break;
            case "a byte altered":
                // XOR with a non-zero value is certain to change the byte, and the checksum is
                // left as it was.
                bytes[bytes.Length / 2] ^= 0x5A;
                break;
            case "another format version":
                // The version is the integer after the first four bytes. The checksum over
                // everything before it is then computed again, so the version is the one thing
                // wrong with the file.
                BitConverter.GetBytes(99).CopyTo(bytes, 4);
                var body = bytes[..^32];
                bytes = [.. body, .. SHA256.HashData(body)];
                break;
            case "a texture file where a sound belongs":
                bytes = File.ReadAllBytes(c.FileOf("texture", "grain"));
                break;
        }
        File.WriteAllBytes(file, bytes);

        var again = c.Run().Get<AudioClip>("creak")!;
        Assert.Equal(Hash(creak), Hash(again));
        // One line per ignored file, naming the file, the reason and what is made again.
        var line = Assert.Single(c.Content.Logger.Lines, l => l.StartsWith("Asset cache: ignoring ", StringComparison.Ordinal));
        Assert.Contains(file, line, StringComparison.Ordinal);
        Assert.Contains("(" + why + ")", line, StringComparison.Ordinal);
        Assert.EndsWith("making sound 'creak' again.", line, StringComparison.Ordinal);
        // Made again and kept: the next run reads a sound file without a word.
        Assert.Equal(Hash(creak), Hash(c.Run().Get<AudioClip>("creak")!));
        // Still one line after another run, so the damaged file was replaced and not merely
        // skipped.
        Assert.Single(c.Content.Logger.Lines, l => l.StartsWith("Asset cache: ignoring ", StringComparison.Ordinal));
    }

    [Fact]
    public void ACacheFolderThatCannotBeWritten_OnlyCostsTheMaking()
    {
        using var c = new Cached();
        // A plain file at the folder's path makes every write fail, without depending on the
        // user's permissions.
        File.WriteAllText(c.Folder, "a file where the folder should be");
        var lib = c.Run();
        var boards = lib.Get<Texture>("boards");
        Assert.NotNull(boards);
        // The asset must be the same as without a cache. The failed write shows up as a log line
        // and not as an exception.
        Assert.Equal(Hash(c.Content.Library().Get<Texture>("boards")!), Hash(boards));
        Assert.Contains(c.Content.Logger.Lines, l => l.StartsWith("Asset cache: could not write ", StringComparison.Ordinal));
        // Dispose removes a directory tree and would leave this plain file behind.
        File.Delete(c.Folder);
    }

    /// <summary>The key a kept file was written under (read back through a run that wrote it).</summary>
    private static string KeyInFile(string path, AssetLibrary run)
    {
        // Asking for the texture makes sure its file exists before it is opened.
        run.Get<Texture>("grain");
        using var r = new BinaryReader(File.OpenRead(path));
        // The key follows nine bytes of header: two four-byte numbers and one single byte. These
        // reads must keep to the order in which the cache writes them.
        r.ReadUInt32();
        r.ReadInt32();
        r.ReadByte();
        return r.ReadString();
    }
}
