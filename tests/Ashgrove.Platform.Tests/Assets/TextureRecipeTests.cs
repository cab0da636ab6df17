/*
 * Checks the path from textures.yaml to Texture: generated pictures, PNG files read through a
 * recipe, and the problems reported for faulty input. Tests with recipes of their own write them
 * to a TempContent folder and then ask its library for a texture or call Validate for located
 * messages, while the noise and truncated-file tests call PatternNoise, PngReader and WavReader
 * directly. TestFiles supplies the picture files, so decoded pixels can be held against known
 * samples.
 */
using System.Security.Cryptography;
using Ashgrove.Platform.Content.Generated;
using Ashgrove.Platform.Rendering;

namespace Ashgrove.Platform.Tests.Assets;

public class TextureRecipeTests
{
    /// <summary>
    /// Covers the pixel bytes but not width, height or name, so it suits pictures of equal size.
    /// </summary>
    private static string Hash(Texture t) => Convert.ToHexString(SHA256.HashData(t.Pixels));

    [Fact]
    public void SameRecipe_GivesSamePixels_AnotherSeedOthers()
    {
        const string recipes = """
            a: { generator: planks, size: 64, seed: 3 }
            b: { generator: planks, size: 64, seed: 3 }
            c: { generator: planks, size: 64, seed: 4 }
            """;
        using var one = new TempContent().With("textures.yaml", recipes);
        // A second folder, and the new library made by each Library() call, show that equal pixels
        // come from the recipe and not from one library's stored texture.
        using var two = new TempContent().With("textures.yaml", recipes);
        var a = one.Library().Get<Texture>("a")!;
        Assert.Equal(Hash(a), Hash(one.Library().Get<Texture>("b")!));
        Assert.Equal(Hash(a), Hash(two.Library().Get<Texture>("a")!));
        Assert.NotEqual(Hash(a), Hash(one.Library().Get<Texture>("c")!));
    }

    [Fact]
    public void ShippedTextures_ValidateAndDraw_WithContent()
    {
        var root = TempContent.Shipped;
        // Validate checks the whole folder, so a faulty entry in sounds.yaml fails this test as
        // well.
        Assert.Empty(GeneratedAssets.Validate(root));
        var lib = new Ashgrove.Platform.Content.AssetLibrary();
        GeneratedAssets.Register(lib, root);
        var names = lib.NamesOf(typeof(Texture)).ToList();
        foreach (var n in new[] { "sand", "planks_dark", "wallpaper_green", "tiles_white", "concrete", "stain", "mask_death", "mask_whiteout", "reticle_dot", "reticle_hand", "ui_advance" })
            Assert.Contains(n, names);
        foreach (var n in names)
        {
            var t = lib.Get<Texture>(n);
            Assert.NotNull(t);
            Assert.Equal(n, t.Name);
            Assert.True(Spread(t) > 0.004f, n + " is flat");
            // A second Get must return the same object: the library keeps what it has drawn, so
            // callers share one texture.
            Assert.Same(t, lib.Get<Texture>(n));
        }
    }

    [Theory]
    [InlineData("noise")]
    [InlineData("planks")]
    [InlineData("tiles")]
    [InlineData("sand")]
    [InlineData("concrete")]
    [InlineData("wallpaper")]
    [InlineData("caustics")]
    public void RepeatingTexture_HasNoSeamWhereItWraps(string generator)
    {
        using var c = new TempContent().With("textures.yaml", "t: { generator: " + generator + ", size: 128, seed: 9 }\n");
        var t = c.Library().Get<Texture>("t")!;
        Assert.True(t.Repeat);
        // Across the wrap the picture should change no more than it does between neighbouring columns.
        float inside = 0, across = 0;
        // Sums the 127 steps between neighbouring columns of the 128 wide picture for an average;
        // the wrap from column 127 back to 0 is left out and measured apart.
        for (int x = 1; x < t.Width; x++) inside += ColumnDistance(t, x - 1, x);
        inside /= t.Width - 1;
        across = ColumnDistance(t, t.Width - 1, 0);
        // The factor leaves room for a strong edge lying just at the wrap; the added 0.01 keeps
        // the limit above zero for nearly even pictures.
        Assert.True(across < inside * 3f + 0.01f, $"seam {across:F4} against {inside:F4}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(12)]
    public void LatticeNoise_RepeatsEveryPeriod_OnBothSidesOfZero(int period)
    {
        // The same value a whole period away, left and right of the origin and across it; no
        // period means no repeat, but the same point still gives the same value.
        for (float x = -2 * Math.Max(1, period) - 0.3f; x < 2 * Math.Max(1, period); x += 0.37f)
        {
            for (float y = -1.6f; y < 1.6f; y += 0.45f)
            {
                float v = PatternNoise.Value(x, y, period, 7);
                Assert.InRange(v, 0f, 1f);
                if (period == 0) { Assert.Equal(v, PatternNoise.Value(x, y, 0, 7)); continue; }
                // Adding the period rounds x in float, so values a period apart are held to agree
                // within 1e-3 and not exactly.
                Assert.Equal(v, PatternNoise.Value(x + period, y, period, 7), 1e-3);
                Assert.Equal(v, PatternNoise.Value(x, y - period, period, 7), 1e-3);
            }
        }
    }

    [Fact]
    public void Sprites_AreTransparentAroundTheirShape()
    {
        using var c = new TempContent().With("textures.yaml", """
            dot: { generator: dot, size: 32, radius: 0.2 }
            mask: { generator: mask_death, size: 64, seed: 2 }
            """);
        var lib = c.Library();
        var dot = lib.Get<Texture>("dot")!;
        Assert.False(dot.Repeat);
        Assert.Equal(0f, dot.GetPixel(0, 0).A);
        Assert.Equal(1f, dot.GetPixel(16, 16).A);
        // The death mask sweeps from black in one corner to white in the opposite one.
        var mask = lib.Get<Texture>("mask")!;
        Assert.True(mask.GetPixel(0, 0).R < 0.2f && mask.GetPixel(63, 63).R > 0.8f);
    }

    [Fact]
    public void BrokenRecipes_AreReportedAtTheirLine_AndGiveNoTexture()
    {
        using var c = new TempContent().With("textures.yaml", """
            good: { generator: solid, colour: [1, 0, 0] }
            typo: { generator: sandy }
            badcolour: { generator: solid, colour: [1, 0] }
            extra:
              generator: noise
              scael: 4
            """);
        var problems = c.Validate();
        Assert.Contains(problems, p => p.StartsWith("content/textures.yaml:2:", StringComparison.Ordinal) && p.Contains("unknown generator 'sandy'"));
        Assert.Contains(problems, p => p.StartsWith("content/textures.yaml:3:40:", StringComparison.Ordinal) && p.Contains("badcolour"));
        Assert.Contains(problems, p => p.StartsWith("content/textures.yaml:6:3:", StringComparison.Ordinal) && p.Contains("unknown setting 'scael'"));
        Assert.Equal(3, problems.Count);
        var lib = c.Library();
        Assert.NotNull(lib.Get<Texture>("good"));
        // Asking for a broken or unknown texture gives null and a log message, not an exception;
        // the last logger assertion relies on the request for 'missing' being made first.
        Assert.Null(lib.Get<Texture>("typo"));
        Assert.Null(lib.Get<Texture>("missing"));
        Assert.True(c.Logger.Contains("content/textures.yaml:2:"));
        Assert.True(c.Logger.Contains("No texture 'missing'"));
    }

    [Fact]
    public void SignLettering_DrawsEachLetterInItsCell_AndRefusesWhatItCannotDraw()
    {
        // Two letters on 140 by 70 pixels give cells of 70 columns, and white on black makes the
        // red channel a direct measure of ink.
        using var c = new TempContent().With("textures.yaml", """
            il: { generator: glyph, size: [140, 70], text: "IL", colour: [1, 1, 1], background: [0, 0, 0] }
            li: { generator: glyph, size: [140, 70], text: "li", colour: [1, 1, 1], background: [0, 0, 0] }
            """);
        var lib = c.Library();
        Texture il = lib.Get<Texture>("il")!, li = lib.Get<Texture>("li")!;
        // Lower case is drawn as capitals; the same two letters swapped swap the two halves.
        Assert.NotEqual(Hash(il), Hash(li));
        static float Ink(Texture t, int x0, int x1)
        {
            float sum = 0;
            for (int y = 0; y < t.Height; y++) for (int x = x0; x < x1; x++) sum += t.GetPixel(x, y).R;
            return sum;
        }
        // An L has its bar along the bottom: more ink in the lowest rows of its half than an I has.
        static float Bottom(Texture t, int x0, int x1)
        {
            // With a height of 70 this sums rows 52 to 58: 70 * 3 / 4 = 52 and 70 * 17 / 20 = 59
            // in whole numbers, the end being exclusive.
            float sum = 0;
            for (int y = t.Height * 3 / 4; y < t.Height * 17 / 20; y++) for (int x = x0; x < x1; x++) sum += t.GetPixel(x, y).R;
            return sum;
        }
        Assert.True(Ink(il, 0, 70) > 0 && Ink(il, 70, 140) > 0);
        Assert.True(Bottom(il, 70, 140) > Bottom(il, 0, 70) * 1.5f, "the L is not in the right half");
        Assert.True(Bottom(li, 0, 70) > Bottom(li, 70, 140) * 1.5f, "the L is not in the left half");

        using var bad = new TempContent().With("textures.yaml", "sign: { generator: glyph, text: \"CAFÉ\" }\n");
        var p = Assert.Single(bad.Validate());
        Assert.Contains("content/textures.yaml:1:", p);
        Assert.Contains("'É' cannot be drawn", p);
    }

    [Fact]
    public void YamlSyntaxError_IsLocated()
    {
        using var c = new TempContent().With("textures.yaml", "a: { generator: solid\nb: [1, 2\n");
        var p = Assert.Single(c.Validate());
        Assert.Matches(@"^content/textures\.yaml:\d+:\d+: YAML error", p);
    }

    [Theory]
    [InlineData(6, 8)]   // RGBA
    [InlineData(2, 8)]   // RGB
    [InlineData(4, 8)]   // grey + alpha
    [InlineData(0, 8)]   // grey
    [InlineData(6, 16)]  // RGBA, 16 bits
    public void PngPicture_IsDecodedExactly_WithEveryRowFilter(int colourType, int depth)
    {
        // TestFiles.Png picks the filter as row mod 5, so a height of 10 meets each filter twice;
        // with fewer than 5 rows some would go untested.
        int w = 7, h = 10, ch = colourType switch { 0 => 1, 2 => 3, 4 => 2, _ => 4 };
        var rng = new Ashgrove.Platform.Maths.SeededRandom(5);
        var samples = new byte[w * h * ch * depth / 8];
        for (int i = 0; i < samples.Length; i++) samples[i] = (byte)rng.RangeInclusive(0, 255);
        using var c = new TempContent().WithBytes("textures/pic.png", TestFiles.Png(w, h, colourType, samples, depth: depth))
            .With("textures.yaml", "pic: { generator: file, file: textures/pic.png }\n");
        Assert.Empty(c.Validate());
        var t = c.Library().Get<Texture>("pic")!;
        Assert.Equal((w, h), (t.Width, t.Height));
        for (int p = 0; p < w * h; p++)
        {
            int step = depth / 8;
            byte S(int k) => samples[(p * ch + k) * step]; // the high byte of 16-bit samples
            // The texture stores four bytes a pixel in RGBA order: grey is copied to the three
            // colours, and a missing alpha becomes 255.
            var expect = colourType switch
            {
                0 => new[] { S(0), S(0), S(0), (byte)255 },
                2 => new[] { S(0), S(1), S(2), (byte)255 },
                4 => new[] { S(0), S(0), S(0), S(1) },
                _ => new[] { S(0), S(1), S(2), S(3) },
            };
            Assert.Equal(expect, t.Pixels.AsSpan(p * 4, 4).ToArray());
        }
    }

    [Fact]
    public void PalettePng_WithSubByteIndices_AndTransparency()
    {
        // 2-bit indices, 5 pixels a row: the last byte of each row is partly padding.
        var palette = new byte[] { 0, 0, 0, 255, 0, 0, 0, 255, 0, 0, 0, 255 };
        var trns = new byte[] { 0, 255, 128 };
        // Row 0 holds the indices 0, 1, 2, 0, 1 and row 1 holds 2, 2, 1, 1, 0; the fifth sits in
        // the top two bits of the second byte. Indices 0, 1 and 2 are black, red and green, and
        // trns gives them alpha 0, 255 and 128.
        var rows = new byte[] { 0b00_01_10_00, 0b01_000000, 0b10_10_01_01, 0b00_000000 };
        using var c = new TempContent().WithBytes("p.png", TestFiles.Png(5, 2, 3, rows, palette, trns, depth: 2))
            .With("textures.yaml", "p: { generator: file, file: p.png }\n");
        var t = c.Library().Get<Texture>("p")!;
        Assert.Equal(new Colour(0, 0, 0, 0), t.GetPixel(0, 0));
        Assert.Equal(new Colour(1, 0, 0, 1), t.GetPixel(1, 0));
        // The alpha byte of pixel (2, 0) is byte 2 * 4 + 3 = 11; reading it raw checks the 128
        // without a conversion to float.
        Assert.Equal(128, t.Pixels[(0 * 5 + 2) * 4 + 3]);
        Assert.Equal(new Colour(1, 0, 0, 1), t.GetPixel(4, 0));
        Assert.Equal(new Colour(0, 1, 0, 128 / 255f), t.GetPixel(0, 1)); // index 2: green, half transparent
        Assert.Equal(new Colour(1, 0, 0, 1), t.GetPixel(3, 1));
    }

    [Fact]
    public void TruncatedOrLyingPng_IsRefused_NotThrown()
    {
        var good = TestFiles.Png(4, 4, 6, new byte[64]);
        var shortHeader = good.ToArray();
        // Byte 11 is the low byte of the IHDR length, which follows the 8 bytes of signature; 13
        // becomes 4, too short for the fields the header must hold.
        shortHeader[11] = 4; // IHDR claims 4 bytes
        Assert.Null(PngReader.Decode(shortHeader, "x", out var why1));
        Assert.NotEmpty(why1);
        // IEND takes the last 12 bytes, so cutting 30 also removes the 18 before it and reaches
        // into the compressed image data.
        Assert.Null(PngReader.Decode(good[..(good.Length - 30)], "x", out var why2));
        Assert.NotEmpty(why2);
        var wav = TestFiles.Wav([0.5f, 0.25f], 1, 8000, 16);
        // Twenty bytes end right after the header of the LIST chunk, before its body and before
        // the fmt chunk.
        Assert.Null(WavReader.Decode(wav[..20], "x", out var why3));
        Assert.NotEmpty(why3);
    }

    [Fact]
    public void DamagedPng_IsALocatedProblem()
    {
        // The eight signature bytes are right and the first chunk breaks off after two bytes, so
        // the fault lies past the signature.
        using var c = new TempContent().WithBytes("bad.png", [137, 80, 78, 71, 13, 10, 26, 10, 0, 0])
            .With("textures.yaml", "bad: { generator: file, file: bad.png }\nnone: { generator: file, file: nothere.png }\njpg: { generator: file, file: x.jpg }\n");
        var problems = c.Validate();
        Assert.Contains(problems, p => p.StartsWith("content/textures.yaml:1:", StringComparison.Ordinal) && p.Contains("PNG"));
        Assert.Contains(problems, p => p.StartsWith("content/textures.yaml:2:", StringComparison.Ordinal) && p.Contains("not found"));
        // x.jpg is not in the folder either, yet the report is about the format and not about a
        // missing file.
        Assert.Contains(problems, p => p.StartsWith("content/textures.yaml:3:", StringComparison.Ordinal) && p.Contains("only PNG"));
        Assert.Null(c.Library().Get<Texture>("bad"));
    }

    /// <summary>
    /// Mean over the rows of the summed absolute differences in R, G, B and A. With channels from 0
    /// to 1 the result lies between 0, for equal columns, and 4.
    /// </summary>
    private static float ColumnDistance(Texture t, int x0, int x1)
    {
        float d = 0;
        for (int y = 0; y < t.Height; y++)
        {
            var a = t.GetPixel(x0, y); var b = t.GetPixel(x1, y);
            d += MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) + MathF.Abs(a.A - b.A);
        }
        return d / t.Height;
    }

    private static float Spread(Texture t)
    {
        float min = 10, max = -10;
        for (int i = 0; i < t.Pixels.Length; i += 4)
        {
            float v = t.Pixels[i] + t.Pixels[i + 1] + t.Pixels[i + 2] + t.Pixels[i + 3];
            min = MathF.Min(min, v); max = MathF.Max(max, v);
        }
        return (max - min) / (4 * 255f);
    }
}
