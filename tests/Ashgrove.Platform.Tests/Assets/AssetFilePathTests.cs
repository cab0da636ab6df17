/*
 * Checks which file names a recipe may use, by validating temporary content and then asking a
 * library for the assets. Validation must report a refused name at the recipe's own line, and the
 * library must return null for it. The last test puts the same rule directly to
 * ContentPaths.TryResolveAsset.
 */
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Content;

namespace Ashgrove.Platform.Tests.Assets;

/// <summary>Files named by recipes are read from inside content/ only.</summary>
public class AssetFilePathTests
{
    /// <summary>
    /// A well-formed short WAV, so that a refusal below cannot be put down to an unreadable file.
    /// </summary>
    private static readonly byte[] Click = TestFiles.Wav(new float[] { 0f, 0.5f, -0.5f, 0f }, 1, 22050, 16);

    /// <summary>A WAV outside content/, beside it, that a recipe must not reach.</summary>
    private static string Outside(TempContent c)
    {
        var path = Path.Combine(Path.GetDirectoryName(c.Root)!, "secret.wav");
        File.WriteAllBytes(path, Click);
        return path;
    }

    /// <summary>
    /// The two link rows and "absolute" are labels that the switch turns into real paths. The other
    /// rows go into the recipe as written.
    /// </summary>
    [Theory]
    [InlineData("absolute", "is an absolute path")]
    [InlineData("../secret.wav", "climbs out with '..'")]
    [InlineData("sounds/../../secret.wav", "climbs out with '..'")]
    [InlineData("link to the file", "leads outside content/ through a symbolic link")]
    [InlineData("link to the folder", "leads outside content/ through a symbolic link")]
    [InlineData("~/secret.wav", "is an absolute path")]
    public void AFileOutsideContent_IsRefusedWhereItIsNamed_AndNeverOpened(string named, string why)
    {
        using var c = new TempContent();
        var secret = Outside(c);
        string rel = named;
        switch (named)
        {
            case "absolute":
                rel = secret;
                break;
            case "link to the file":
                Directory.CreateDirectory(Path.Combine(c.Root, "sounds"));
                // The recipe's path looks harmless here. Its target shows up only when the link is
                // followed.
                File.CreateSymbolicLink(Path.Combine(c.Root, "sounds", "x.wav"), secret);
                rel = "sounds/x.wav";
                break;
            case "link to the folder":
                // Here the link is a folder in the middle of the path, so checking the last part
                // alone would miss it.
                Directory.CreateSymbolicLink(Path.Combine(c.Root, "shared"), Path.GetDirectoryName(secret)!);
                rel = "shared/secret.wav";
                break;
        }
        c.With("sounds.yaml", "x: { file: \"" + rel + "\" }\ny: { length: 0.2, layers: [{ type: file, file: \"" + rel + "\" }] }\n");

        var problems = c.Validate();
        Assert.Contains(problems, p => p.StartsWith("content/sounds.yaml:1:", StringComparison.Ordinal) && p.Contains(why, StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("content/sounds.yaml:2:", StringComparison.Ordinal) && p.Contains(why, StringComparison.Ordinal));
        // Loading has to refuse by itself as well, since a library can be used without validating
        // first.
        var lib = c.Library();
        Assert.Null(lib.Get<AudioClip>("x"));
        Assert.Null(lib.Get<AudioClip>("y"));
    }

    [Fact]
    public void FilesInsideContent_AndLinksThatStayInside_AreRead()
    {
        using var c = new TempContent().WithBytes("sounds/real/click.wav", Click);
        // A link is not refused for being a link: this one leads to a folder inside content, so
        // all three spellings below reach the same file.
        Directory.CreateSymbolicLink(Path.Combine(c.Root, "sounds", "alias"), Path.Combine(c.Root, "sounds", "real"));
        c.With("sounds.yaml", "a: { file: sounds/real/click.wav }\nb: { file: sounds/alias/click.wav }\nc: { file: ./sounds/real/click.wav }\n");
        Assert.Empty(c.Validate());
        var lib = c.Library();
        foreach (var name in new[] { "a", "b", "c" }) Assert.NotNull(lib.Get<AudioClip>(name));
    }

    [Theory]
    [InlineData("/etc/hostname.png", "is an absolute path")]
    [InlineData("../up.png", "climbs out with '..'")]
    public void APictureOutsideContent_IsRefused(string named, string why)
    {
        // The test creates neither picture, so the problem must name the path rule and not a
        // missing file.
        using var c = new TempContent().With("textures.yaml", "t: { generator: file, file: \"" + named + "\" }\n");
        Assert.Contains(c.Validate(), p => p.StartsWith("content/textures.yaml:1:", StringComparison.Ordinal) && p.Contains(why, StringComparison.Ordinal));
    }

    /// <summary>
    /// A drive letter is refused on every platform. Two dots climb only as a whole path segment, so
    /// "..a.wav" is an ordinary name.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("a\nb.wav", false)]
    [InlineData("C:/x.wav", false)]
    [InlineData("sounds/a.wav", true)]
    [InlineData("sounds/..a.wav", true)]
    public void TheRule_ForNamedFiles(string relative, bool inside)
    {
        using var c = new TempContent();
        Assert.Equal(inside, ContentPaths.TryResolveAsset(c.Root, relative, out _, out var problem));
        // The problem text is empty exactly when the name is accepted, so callers may rely on
        // either.
        Assert.Equal(inside, problem.Length == 0);
    }
}
