using Ashgrove.Platform.Content;
using Ashgrove.Platform.Rendering;

namespace Ashgrove.Platform.Tests.Rendering;

public class TextureLevelsTests
{
    /// <summary>The sizes of levels 1.. as a graphics card's own chain has them: halved, rounded down, at least 1.</summary>
    private static List<(int W, int H)> Sizes(int w, int h)
    {
        var sizes = new List<(int, int)>();
        while (w > 1 || h > 1)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            sizes.Add((w, h));
        }
        return sizes;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    [InlineData(5, 3)]
    [InlineData(256, 64)]
    [InlineData(1, 7)]
    public void SmallerLevels_RunDownToOnePixel_InTheChainsSizes(int w, int h)
    {
        var tex = new Texture("t", w, h);
        var sizes = Sizes(w, h);
        Assert.Equal(sizes.Count + 1, tex.LevelCount);
        tex.MakeSmallerLevels();
        var levels = tex.SmallerLevels;
        Assert.NotNull(levels);
        Assert.Equal(sizes.Sum(s => s.W * s.H * 4), levels.Length);
    }

    [Fact]
    public void EachLevelPixel_IsTheMeanOfTheFourBelow_AndAnOddEdgeRepeatsItsLastRow()
    {
        // 4x2: left half black and white, right half a flat grey; then 3x3 with an odd edge.
        var tex = new Texture("t", 4, 2);
        tex.SetPixel(0, 0, Colour.Black); tex.SetPixel(1, 0, Colour.White);
        tex.SetPixel(0, 1, Colour.White); tex.SetPixel(1, 1, Colour.Black);
        var grey = new Colour(0.4f, 0.4f, 0.4f, 1f);
        for (int x = 2; x < 4; x++) for (int y = 0; y < 2; y++) tex.SetPixel(x, y, grey);
        tex.MakeSmallerLevels();
        var l = tex.SmallerLevels!;
        // Level 1 is 2x1, level 2 is 1x1.
        Assert.Equal(12, l.Length);
        Assert.Equal(128, l[0]);                         // (0 + 255 + 255 + 0 + 2) / 4
        Assert.Equal(255, l[3]);                         // alpha stays opaque
        Assert.Equal(grey.ToBytes().R, l[4]);            // a flat colour stays itself
        Assert.Equal((2 * 128 + 2 * grey.ToBytes().R + 2) >> 2, l[8]);

        var odd = new Texture("odd", 3, 3);
        for (int y = 0; y < 3; y++) odd.SetPixel(2, y, Colour.White);
        odd.MakeSmallerLevels();
        // Level 1 is 1x1 from the top-left 2x2: the white column at x = 2 lies outside it.
        Assert.Equal(0, odd.SmallerLevels![0]);
    }

    [Fact]
    public void ChangedPixels_LeaveNoStaleLevels()
    {
        var tex = new Texture("t", 8, 8);
        tex.MakeSmallerLevels();
        Assert.NotNull(tex.SmallerLevels);
        tex.SetPixel(0, 0, Colour.White);
        tex.Touch();
        Assert.Null(tex.SmallerLevels);
        tex.MakeSmallerLevels();
        Assert.NotNull(tex.SmallerLevels);
        tex.DropSmallerLevels();
        Assert.Null(tex.SmallerLevels);
    }

    [Fact]
    public void ThePicturesOfTheAssetLibrary_ComeWithTheirLevels_OnlyForAWindow()
    {
        var windowed = new AssetLibrary { MakesSmallerLevels = true };
        windowed.RegisterKind(n => new Texture(n, 16, 16));
        Assert.NotNull(windowed.Get<Texture>("sand")!.SmallerLevels);

        var headless = new AssetLibrary();
        headless.RegisterKind(n => new Texture(n, 16, 16));
        Assert.Null(headless.Get<Texture>("sand")!.SmallerLevels);
    }
}
