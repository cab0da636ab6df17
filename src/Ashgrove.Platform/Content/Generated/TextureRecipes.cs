/*
 * Turns a texture entry of the YAML content into pixels, in two stages. Parse looks the generator
 * up in a table and lets it read and check its settings; what it gets back is a closure that draws
 * later without touching the YAML. Make then creates the texture and runs that closure, or decodes
 * a PNG, and applies wrapping and tint last. Most closures hand Fill a function from pixel centre
 * to colour, while the masks go through Remapped, which stretches a field of values to full range.
 * Patterns derive from the recipe's seed, so the same recipe draws the same picture.
 */
using Ashgrove.Platform.Rendering;
using YamlDotNet.RepresentationModel;

namespace Ashgrove.Platform.Content.Generated;

/// <summary>A texture recipe read from content/textures.yaml: the generator and its settings, ready to draw.</summary>
internal sealed class TextureRecipe
{
    public required string Name { get; init; }
    public required string Generator { get; init; }
    /// <summary>
    /// Width and Height stay 0 for a picture read from a file, whose size comes from the PNG.
    /// </summary>
    public int Width { get; init; }
    public int Height { get; init; }
    public int Seed { get; init; }
    public bool Repeat { get; init; }
    public Colour Tint { get; init; } = Colour.White;
    /// <summary>Draws the pixels (null for a picture read from a file).</summary>
    public Action<Texture>? Draw { get; init; }
    /// <summary>The PNG file under content/ for "generator: file".</summary>
    public string? FilePath { get; init; }
}

/// <summary>
/// Reads texture recipes and makes textures from them. Each generator takes its own settings
/// (colours as [r, g, b] in 0..1 or "#rrggbb"); every recipe also takes <c>size</c> (pixels, one
/// number or [w, h], default 256), <c>seed</c>, <c>repeat</c> (wrap, default true except for
/// sprites and decals) and <c>tint</c> (multiplied in at the end).
/// </summary>
internal static class TextureRecipes
{
    /// <summary>
    /// Reads a generator's settings and returns the drawing as a closure. Bad settings must be
    /// reported in the reading part, since the closure runs after Parse has made its decision.
    /// </summary>
    private delegate Action<Texture> GeneratorReader(RecipeNode r, int seed);

    /// <summary>
    /// The flag is the default for "repeat" when the recipe leaves it out. A new generator needs an
    /// entry here, and the list of known names in the error message follows by itself. Names are
    /// matched with their case.
    /// </summary>
    private static readonly Dictionary<string, (GeneratorReader Read, bool RepeatByDefault)> Generators = new(StringComparer.Ordinal)
    {
        ["solid"] = (Solid, true),
        ["gradient"] = (Gradient, false),
        ["noise"] = (NoiseGen, true),
        ["planks"] = (Planks, true),
        ["tiles"] = (Tiles, true),
        ["sand"] = (Sand, true),
        ["concrete"] = (Concrete, true),
        ["wallpaper"] = (Wallpaper, true),
        ["books"] = (Books, true),
        ["rug"] = (Rug, false),
        ["paper"] = (Paper, false),
        ["stain"] = (Stain, false),
        ["caustics"] = (Caustics, true),
        ["dot"] = (Dot, false),
        ["ring"] = (Ring, false),
        ["arrow"] = (Arrow, false),
        ["glyph"] = (Glyph, false),
        ["eyes"] = (Eyes, false),
        ["mask_death"] = (MaskDeath, false),
        ["mask_whiteout"] = (MaskWhiteout, false),
    };

    /// <summary>The generator names a recipe may use ("file" reads a PNG instead).</summary>
    public static IEnumerable<string> GeneratorNames => Generators.Keys.Append("file");

    /// <summary>Reads one recipe; problems go to the recipe's error list (null when it cannot be made).</summary>
    public static TextureRecipe? Parse(string name, YamlNode node, string file, string contentRoot, RecipeErrors errors)
    {
        var r = RecipeNode.Of(node, file, "texture '" + name + "'", errors);
        if (r == null) return null;
        // The list is shared between recipes, so only errors added from here on count against this
        // one.
        int before = errors.Items.Count;
        var gen = r.Str("generator");
        var (w, h) = r.Size("size", 256, 1, 4096);
        int seed = r.Int("seed", 1);
        var tint = r.Colour("tint", Colour.White);
        TextureRecipe? recipe = null;
        if (gen == "file")
        {
            var path = r.Str("file");
            // The returned bool is not needed: an empty full path stands for a refusal. The checks
            // below run from the name to the disk and report the first problem only. The recipe
            // built after a failed check is dropped at the end, because the error count has grown.
            ContentPaths.TryResolveAsset(contentRoot, path, out var full, out var outside);
            if (path.Length == 0) r.Error(r.Raw("file", false) ?? node, "'file' names the picture under content/");
            else if (full.Length == 0) r.Error(r.Raw("file", false), "picture refused: " + outside);
            else if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) r.Error(r.Raw("file", false), "only PNG pictures can be read ('" + path + "')");
            else if (!File.Exists(full)) r.Error(r.Raw("file", false), "picture not found: " + path);
            recipe = new TextureRecipe { Name = name, Generator = gen, Seed = seed, Repeat = r.Bool("repeat", true), Tint = tint, FilePath = full };
        }
        else if (Generators.TryGetValue(gen, out var g))
        {
            // The generator must read its settings before CheckUnused runs, so that they are known
            // by the time leftover keys are looked for.
            var draw = g.Read(r, seed);
            recipe = new TextureRecipe { Name = name, Generator = gen, Width = w, Height = h, Seed = seed, Repeat = r.Bool("repeat", g.RepeatByDefault), Tint = tint, Draw = draw };
        }
        else
        {
            r.Error(r.Raw("generator", false) ?? node, gen.Length == 0 ? "'generator' is missing" : "unknown generator '" + gen + "' (known: " + string.Join(", ", GeneratorNames) + ")");
        }
        r.CheckUnused();
        return errors.Items.Count == before ? recipe : null;
    }

    /// <summary>Makes the texture of a recipe (a PNG that fails to decode gives null and an error).</summary>
    public static Texture? Make(TextureRecipe recipe, RecipeErrors errors, string file)
    {
        Texture t;
        // FilePath decides the route: when it is null, Draw is set, because Parse fills in exactly
        // one of the two.
        if (recipe.FilePath != null)
        {
            var png = PngReader.Read(recipe.FilePath, recipe.Name, out var problem);
            if (png == null) { errors.Add(file, "texture '" + recipe.Name + "': " + problem); return null; }
            t = png;
        }
        else
        {
            t = new Texture(recipe.Name, recipe.Width, recipe.Height);
            recipe.Draw!(t);
        }
        t.Repeat = recipe.Repeat;
        // The tint goes on after drawing or decoding, so it works alike for both kinds. White
        // would change nothing, and the pass over the pixels is skipped.
        if (recipe.Tint != Colour.White) ApplyTint(t, recipe.Tint);
        return t;
    }

    /// <summary>
    /// Multiplies in place, four bytes to a pixel, alpha included: a channel of 200 under a tint of
    /// 0.5 becomes 100. Results above full are held at 255 by B.
    /// </summary>
    private static void ApplyTint(Texture t, Colour tint)
    {
        var p = t.Pixels;
        float r = tint.R, g = tint.G, b = tint.B, a = tint.A;
        for (int i = 0; i < p.Length; i += 4)
        {
            p[i] = B(p[i] / 255f * r); p[i + 1] = B(p[i + 1] / 255f * g); p[i + 2] = B(p[i + 2] / 255f * b); p[i + 3] = B(p[i + 3] / 255f * a);
        }
    }

    // ---- drawing helpers -------------------------------------------------------------------

    private delegate Colour PixelFn(float u, float v);

    /// <summary>
    /// Rounds to the nearest byte and clamps: 0.5 gives 128, −0.2 gives 0 and 1.3 gives 255.
    /// Generators rely on this, as Shade may push a colour outside 0..1.
    /// </summary>
    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>Sets every pixel from a function of its centre in 0..1 (u right, v down).</summary>
    private static void Fill(Texture t, PixelFn f)
    {
        // Samples lie at pixel centres: a width of 4 gives u = 0.125, 0.375, 0.625 and 0.875. As u
        // and v stay short of 1, u × columns rounded down stays a valid column number.
        var p = t.Pixels;
        int w = t.Width, h = t.Height;
        float iw = 1f / w, ih = 1f / h;
        int i = 0;
        for (int y = 0; y < h; y++)
        {
            float v = (y + 0.5f) * ih;
            for (int x = 0; x < w; x++, i += 4)
            {
                var c = f((x + 0.5f) * iw, v);
                p[i] = B(c.R); p[i + 1] = B(c.G); p[i + 2] = B(c.B); p[i + 3] = B(c.A);
            }
        }
    }

    /// <summary>
    /// The fraction counted from the floor, so negative input lands in 0..1 too: −0.25 gives 0.75.
    /// </summary>
    private static float Frac(float x) => x - MathF.Floor(x);
    private static Colour Mix(Colour a, Colour b, float t) => Colour.Lerp(a, b, t);
    /// <summary>
    /// Scales the colour but not its alpha, and does not clamp: factors above 1 brighten.
    /// </summary>
    private static Colour Shade(Colour c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>Anti-aliased coverage of a shape from its signed distance (negative inside), in 0..1, with an edge about <paramref name="aa"/> wide.</summary>
    private static float Cover(float sd, float aa) => Math.Clamp(0.5f - sd / aa, 0f, 1f);

    /// <summary>
    /// A count of cells across the picture. It is whole and starts at 1, so that a full number of
    /// cells fits between opposite edges, which a wrapping pattern needs.
    /// </summary>
    private static int Cells(RecipeNode r, string key, int def) => r.Int(key, def, 1, 512);

    // ---- generators --------------------------------------------------------------------------

    private static Action<Texture> Solid(RecipeNode r, int seed)
    {
        var c = r.Colour("colour", Colour.White);
        return t => Fill(t, (_, _) => c);
    }

    private static Action<Texture> Gradient(RecipeNode r, int seed)
    {
        var from = r.Colour("from", Colour.Black);
        var to = r.Colour("to", Colour.White);
        var dir = r.Choice("direction", "vertical", "vertical", "horizontal", "diagonal", "radial");
        // The radial case divides by 0.7071, the distance from centre to corner, so "to" is
        // reached in the corners and not at the sides.
        return t => Fill(t, (u, v) => Mix(from, to, dir switch
        {
            "horizontal" => u,
            "diagonal" => (u + v) * 0.5f,
            "radial" => MathF.Min(1f, MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) / 0.7071f),
            _ => v,
        }));
    }

    private static Action<Texture> NoiseGen(RecipeNode r, int seed)
    {
        var low = r.Colour("low", Colour.Black);
        var high = r.Colour("high", Colour.White);
        int scale = Cells(r, "scale", 8);
        int oct = r.Int("octaves", 4, 1, 8);
        float gain = r.Float("gain", 0.5f, 0f, 1f);
        float contrast = r.Float("contrast", 1f, 0f, 10f);
        var kind = r.Choice("kind", "fbm", "value", "fbm", "ridged");
        return t => Fill(t, (u, v) =>
        {
            float n = kind switch
            {
                "value" => PatternNoise.Value(u * scale, v * scale, scale, seed),
                "ridged" => PatternNoise.Ridged(u * scale, v * scale, scale, oct, gain, seed),
                _ => PatternNoise.Fbm(u * scale, v * scale, scale, oct, gain, seed),
            };
            // Contrast stretches the noise about its middle value: with contrast 2, 0.6 becomes
            // 0.7 and 0.4 becomes 0.3. Contrast 0 leaves one flat mixture.
            return Mix(low, high, (n - 0.5f) * contrast + 0.5f);
        });
    }

    private static Action<Texture> Planks(RecipeNode r, int seed)
    {
        int boards = Cells(r, "boards", 6);
        bool vertical = r.Choice("direction", "horizontal", "horizontal", "vertical") == "vertical";
        var light = r.Colour("colour", new Colour(0.45f, 0.32f, 0.2f));
        var dark = r.Colour("dark", Shade(light, 0.55f));
        var seamCol = r.Colour("seam", new Colour(0.06f, 0.04f, 0.03f));
        float seam = r.Float("seam_width", 0.03f, 0f, 0.4f);
        float grain = r.Float("grain", 0.6f, 0f, 1f);
        int grainScale = Cells(r, "grain_scale", 6);
        float knots = r.Float("knots", 0.6f, 0f, 8f);
        float variation = r.Float("variation", 0.18f, 0f, 1f);
        float dirt = r.Float("dirt", 0.25f, 0f, 1f);
        int joints = r.Int("joints", 1, 0, 8);
        return t => Fill(t, (u, v) =>
        {
            // From here on the pattern is worked out along and across the boards, so one set of
            // formulas serves both directions. With 6 boards, across = 0.4 gives cb = 2.4: board
            // 2, at 0.4 of its width.
            float along = vertical ? v : u, across = vertical ? u : v;
            float cb = across * boards;
            int board = (int)MathF.Floor(cb);
            float lc = cb - board;
            // The small numbers passed to Rand01 beside the board keep its random traits apart:
            // tone, ring offset, knot count, knots from 20 and 40 up, joints from 60 up. A new
            // trait needs a number not yet in use.
            float tone = 1f + (PatternNoise.Rand01(board, 7, seed) - 0.5f) * 2f * variation;
            // Wavy rings of the grain along the board, broken up by noise.
            float warp = PatternNoise.Fbm(along * grainScale, cb * 2f, 0, 3, 0.5f, seed + board * 31);
            float rings = 0.5f + 0.5f * MathF.Sin((lc * 3f + warp * 4f + PatternNoise.Rand01(board, 3, seed) * 10f) * MathF.PI * 2f);
            float streak = PatternNoise.Fbm(along * 2f, cb * 24f, 0, 3, 0.6f, seed + 77);
            float g = Math.Clamp(rings * 0.6f + streak * 0.6f - 0.1f, 0f, 1f) * grain;
            var c = Shade(Mix(light, dark, g), tone);
            // Knots: a dark eye with rings around it.
            int nk = (int)MathF.Floor(knots + PatternNoise.Rand01(board, 11, seed));
            // The random part added before rounding down makes a fractional setting an average:
            // 0.6 gives a board one knot in about 60 per cent of cases and otherwise none.
            for (int k = 0; k < nk; k++)
            {
                float ka = PatternNoise.Rand01(board, 20 + k, seed), kc = 0.25f + 0.5f * PatternNoise.Rand01(board, 40 + k, seed);
                // Wrapped lets a knot near one end carry on at the other. Multiplying by the
                // number of boards turns the distance into board widths, the unit used across the
                // board.
                float da = Wrapped(along - ka) * boards * 2.2f, dc = (lc - kc) * 1.3f;
                float d = MathF.Sqrt(da * da + dc * dc);
                if (d < 0.35f)
                {
                    float ring = 0.5f + 0.5f * MathF.Cos(d * 60f);
                    c = Mix(c, dark, (1f - d / 0.35f) * (0.4f + 0.6f * ring) * 0.8f);
                    if (d < 0.06f) c = Mix(c, seamCol, 0.6f);
                }
            }
            // Butt joints: short seams across each board where two lengths meet.
            for (int j = 0; j < joints; j++)
            {
                float ja = PatternNoise.Rand01(board, 60 + j, seed);
                // The joint is measured in board widths like the long seams, whatever the number
                // of boards. It takes half of seam_width on either side of its place.
                if (MathF.Abs(Wrapped(along - ja)) * boards < seam * 0.5f) c = seamCol;
            }
            // Seams between boards, with a slight darkening towards the edge (bevel).
            float edge = MathF.Min(lc, 1f - lc);
            // Seams are painted after the grain and knots so that neither runs over the gap. With
            // the default 0.03 the bevel rises from 0.85 to full brightness between 0.03 and 0.11
            // of the board's width.
            if (edge < seam) c = seamCol;
            else c = Shade(c, 0.85f + 0.15f * PatternNoise.SmoothStep(seam, seam * 3f + 0.02f, edge));
            // Grime comes last and in picture coordinates, so its patches cross boards and seams
            // alike.
            float grime = PatternNoise.Fbm(u * 4, v * 4, 4, 4, 0.5f, seed + 5);
            return Shade(c, 1f - dirt * PatternNoise.SmoothStep(0.45f, 0.8f, grime));
        });
    }

    /// <summary>
    /// The shortest way round on a wrapping axis, in −0.5..0.5: 0.9 becomes −0.1, because the far
    /// edge joins the near one.
    /// </summary>
    private static float Wrapped(float d) => d - MathF.Round(d);

    private static Action<Texture> Tiles(RecipeNode r, int seed)
    {
        int cols = Cells(r, "columns", 4), rows = Cells(r, "rows", 4);
        float grout = r.Float("grout_width", 0.05f, 0f, 0.45f);
        var tile = r.Colour("colour", new Colour(0.85f, 0.85f, 0.82f));
        // Defaults to the first colour, so tiles are plain unless the recipe asks for a
        // checkerboard.
        var tile2 = r.Colour("colour2", tile);
        var groutCol = r.Colour("grout", new Colour(0.35f, 0.34f, 0.3f));
        float variation = r.Float("variation", 0.06f, 0f, 1f);
        float dirt = r.Float("dirt", 0.3f, 0f, 1f);
        float bevel = r.Float("bevel", 0.08f, 0f, 0.5f);
        float cracks = r.Float("cracks", 0.1f, 0f, 1f);
        return t => Fill(t, (u, v) =>
        {
            float cx = u * cols, cy = v * rows;
            int ix = (int)MathF.Floor(cx), iy = (int)MathF.Floor(cy);
            float lx = cx - ix, ly = cy - iy;
            // Distance to the nearest side in tile widths, from 0 at the side to 0.5 in the
            // middle. Grout, bevel and seam tests all use it.
            float edge = MathF.Min(MathF.Min(lx, 1 - lx), MathF.Min(ly, 1 - ly));
            float grime = PatternNoise.Fbm(u * 6, v * 6, 6, 4, 0.55f, seed + 9);
            // Either neighbour gives half the grout, so the line between two tiles has the full
            // width: 0.05 takes 0.025 from each. Returning here keeps tile colour, bevel and
            // cracks out of the grout.
            if (edge < grout * 0.5f) return Shade(groutCol, 1f - dirt * 0.5f * grime);
            // Colours alternate by the parity of column plus row. Even counts of both carry the
            // checkerboard on across the wrapped edges.
            var c = ((ix + iy) & 1) == 0 ? tile : tile2;
            c = Shade(c, 1f + (PatternNoise.Rand01(ix, iy, seed) - 0.5f) * 2f * variation);
            if (bevel > 0) c = Shade(c, 0.88f + 0.12f * PatternNoise.SmoothStep(grout * 0.5f, grout * 0.5f + bevel, edge));
            // A few tiles carry a hairline crack along a ridge of noise.
            if (PatternNoise.Rand01(ix, iy, seed + 3) < cracks)
            {
                // The seed includes the tile's column and row, so a crack belongs to its tile and
                // does not run on into the next. The high threshold leaves just the crest of the
                // ridge, a thin line.
                float ridge = PatternNoise.Ridged(cx * 2f, cy * 2f, 0, 2, 0.5f, seed + ix * 17 + iy * 5);
                if (ridge > 0.93f) c = Shade(c, 0.45f);
            }
            return Shade(c, 1f - dirt * PatternNoise.SmoothStep(0.5f, 0.85f, grime));
        });
    }

    private static Action<Texture> Sand(RecipeNode r, int seed)
    {
        var baseC = r.Colour("colour", new Colour(0.62f, 0.55f, 0.42f));
        var dark = r.Colour("dark", Shade(baseC, 0.7f));
        // The default highlight is the base colour a quarter brighter, with channels capped at 1.
        var light = r.Colour("light", new Colour(Math.Min(1, baseC.R * 1.25f), Math.Min(1, baseC.G * 1.25f), Math.Min(1, baseC.B * 1.25f)));
        int scale = Cells(r, "scale", 8);
        int ripples = r.Int("ripples", 6, 0, 128);
        float rippleStrength = r.Float("ripple_strength", 0.3f, 0f, 1f);
        float grains = r.Float("grains", 0.35f, 0f, 1f);
        return t =>
        {
            // The width is known only once there is a texture, so it is read when drawing and not
            // with the settings.
            int w = t.Width;
            Fill(t, (u, v) =>
            {
                float n = PatternNoise.Fbm(u * scale, v * scale, scale, 5, 0.55f, seed);
                var c = Mix(dark, light, n);
                if (ripples > 0)
                {
                    float warp = PatternNoise.Fbm(u * 3, v * 3, 3, 2, 0.5f, seed + 1) - 0.5f;
                    // The ripple count is whole, so the wave ends at the bottom where it began at
                    // the top. The warp, centred on 0, bends the lines. At the default strength of
                    // 0.3 the darkest part loses 0.3 × 0.35, about 10 per cent.
                    float rip = 0.5f + 0.5f * MathF.Sin((v + warp * 0.3f) * ripples * MathF.PI * 2f);
                    c = Shade(c, 1f - rippleStrength * 0.35f * rip);
                }
                // Single bright and dark grains, one per pixel lattice point.
                int gx = (int)(u * w), gy = (int)(v * w);
                // One random number decides both kinds of grain from opposite ends of its range:
                // at the default 0.35 about 5 per cent of the points darken and as many brighten,
                // and no point does both.
                float g = PatternNoise.Rand01(gx, gy, seed + 2);
                if (g < grains * 0.15f) c = Shade(c, 0.7f);
                else if (g > 1f - grains * 0.15f) c = Mix(c, Colour.White, 0.25f);
                return c;
            });
        };
    }

    private static Action<Texture> Concrete(RecipeNode r, int seed)
    {
        var baseC = r.Colour("colour", new Colour(0.5f, 0.5f, 0.48f));
        var dark = r.Colour("dark", Shade(baseC, 0.65f));
        int scale = Cells(r, "scale", 6);
        float blotches = r.Float("blotches", 0.5f, 0f, 1f);
        float pores = r.Float("pores", 0.3f, 0f, 1f);
        float cracks = r.Float("cracks", 0.3f, 0f, 1f);
        float stains = r.Float("stains", 0.3f, 0f, 1f);
        return t =>
        {
            int w = t.Width;
            Fill(t, (u, v) =>
            {
                float n = PatternNoise.Fbm(u * scale, v * scale, scale, 5, 0.5f, seed);
                float big = PatternNoise.Fbm(u * 2, v * 2, 2, 3, 0.5f, seed + 1);
                // Fine and broad noise add up to the share of the dark colour: with blotches 0.5,
                // n = 0.75 and big = 0.5 it is 0.24 + 0.075 = 0.315. Blotches 0 leaves the base
                // colour.
                var c = Mix(baseC, dark, (n - 0.35f) * 1.2f * blotches + big * 0.3f * blotches);
                float p = PatternNoise.Rand01((int)(u * w), (int)(v * w), seed + 4);
                if (p < pores * 0.06f) c = Shade(c, 0.55f);
                float crack = PatternNoise.Ridged(u * 3, v * 3, 3, 3, 0.45f, seed + 7);
                // The setting lowers the threshold from 1: at 0.3 a ridge value above 0.982 is a
                // crack, so higher settings widen the lines as well as adding more.
                if (crack > 1f - cracks * 0.06f) c = Shade(c, 0.4f);
                // Water stains running down: streaks stretched vertically.
                float streak = PatternNoise.Fbm(u * 16, v * 1.5f, 0, 3, 0.5f, seed + 8);
                // Multiplying by v lets the streaks start from nothing at the top and grow darker
                // towards the bottom.
                c = Shade(c, 1f - stains * 0.4f * PatternNoise.SmoothStep(0.55f, 0.8f, streak) * v);
                return c;
            });
        };
    }

    private static Action<Texture> Wallpaper(RecipeNode r, int seed)
    {
        var baseC = r.Colour("colour", new Colour(0.32f, 0.42f, 0.3f));
        var pattern = r.Colour("pattern", new Colour(0.55f, 0.6f, 0.42f));
        var (rx, ry) = r.Size("repeats", 4, 1, 64);
        float fade = r.Float("fade", 0.35f, 0f, 1f);
        int stripes = r.Int("stripes", 0, 0, 16);
        float stain = r.Float("stain", 0.35f, 0f, 1f);
        return t => Fill(t, (u, v) =>
        {
            float cu = u * rx, cv = v * ry;
            int col = (int)MathF.Floor(cu);
            // Half-drop repeat: every other column is shifted by half a motif.
            if ((col & 1) == 1) cv += 0.5f;
            float lu = Frac(cu), lv = Frac(cv);
            // An edge of 1.5 pixels expressed in widths of a motif cell, the unit Damask works in:
            // 4 repeats over 256 pixels give about 0.023.
            float aa = 1.5f * rx / t.Width;
            float m = Damask(lu, lv, aa);
            if (stripes > 0)
            {
                float s = Frac(u * rx * stripes);
                // The stronger of motif and stripe is kept, so a stripe, at most 0.7, never dims
                // the motif.
                m = MathF.Max(m, PatternNoise.SmoothStep(0.04f, 0.02f, MathF.Abs(s - 0.5f) - 0.44f) * 0.7f);
            }
            float wear = PatternNoise.Fbm(u * 5, v * 5, 5, 4, 0.5f, seed);
            // Fading and wear weaken the printed pattern, not the paper: a full motif with fade
            // 0.35 and wear 0.5 mixes in 65 per cent of the pattern colour.
            var c = Mix(baseC, pattern, m * (1f - fade) * (0.75f + 0.5f * wear));
            // Yellowing towards the top and damp blotches near the floor.
            float damp = PatternNoise.Fbm(u * 3, v * 3, 3, 4, 0.55f, seed + 3);
            // The yellow-brown follows the damp noise at all heights; the darkening below is the
            // part that grows with v.
            c = Mix(c, new Colour(0.45f, 0.38f, 0.22f), stain * 0.5f * PatternNoise.SmoothStep(0.55f, 0.75f, damp));
            return Shade(c, 1f - stain * 0.3f * PatternNoise.SmoothStep(0.6f, 0.8f, damp) * v);
        });
    }

    /// <summary>
    /// A row of book spines for shelves: spines of random width and height in faded cloth colours,
    /// with gilt bands near their ends and the dark back of the shelf above the shorter ones.
    /// </summary>
    private static Action<Texture> Books(RecipeNode r, int seed)
    {
        int count = r.Int("count", 12, 1, 64);
        var back = r.Colour("background", new Colour(0.03f, 0.025f, 0.02f));
        var gilt = r.Colour("gilt", new Colour(0.55f, 0.45f, 0.2f));
        float dust = r.Float("dust", 0.35f, 0f, 1f);
        Colour[] cloth =
        [
            new(0.32f, 0.08f, 0.07f), new(0.12f, 0.2f, 0.14f), new(0.1f, 0.12f, 0.24f), new(0.36f, 0.26f, 0.14f),
            new(0.2f, 0.16f, 0.12f), new(0.42f, 0.36f, 0.26f), new(0.18f, 0.07f, 0.16f), new(0.08f, 0.08f, 0.07f),
        ];
        // Spine edges: widths drawn from the seed, scaled to fill the row exactly.
        var edges = new float[count + 1];
        // Running sums of widths between 0.6 and 1.6. They are worked out once, while the recipe
        // is read, and the closure shares them for all pixels.
        for (int i = 0; i < count; i++) edges[i + 1] = edges[i] + 0.6f + PatternNoise.Rand01(i, 1, seed);
        // Must run upwards: the divisor is the last edge, which is itself divided in the final
        // step and becomes 1. Edges 0, 1 and 2.5 turn into 0, 0.4 and 1.
        for (int i = 1; i <= count; i++) edges[i] /= edges[count];
        return t => Fill(t, (u, v) =>
        {
            // Walks to the spine that holds u and stops at the last one, so rounding in the edges
            // cannot lead past the array.
            int b = 0;
            while (b < count - 1 && u >= edges[b + 1]) b++;
            float lu = (u - edges[b]) / MathF.Max(1e-4f, edges[b + 1] - edges[b]);
            float top = 0.05f + 0.3f * PatternNoise.Rand01(b, 2, seed);
            if (v < top) return back;
            float lv = (v - top) / (1f - top);
            // The remainder keeps the index valid even if the random value were exactly 1: 1 × 8
            // would be 8, which wraps to 0.
            var c = cloth[(int)(PatternNoise.Rand01(b, 3, seed) * cloth.Length) % cloth.Length];
            // Rounded spine: darker towards its edges; cloth weave and wear from noise.
            c = Shade(c, 0.55f + 0.45f * MathF.Sin(lu * MathF.PI));
            float weave = PatternNoise.Value(u * 96, v * 96, 96, seed + b);
            c = Shade(c, 0.85f + 0.3f * weave);
            bool banded = PatternNoise.Rand01(b, 4, seed) > 0.35f;
            // Two thin lines near the ends and a fainter label block are drawn on spines whose
            // random value exceeds 0.35, about two in three.
            if (banded && (MathF.Abs(lv - 0.12f) < 0.018f || MathF.Abs(lv - 0.85f) < 0.018f)) c = Mix(c, gilt, 0.8f);
            if (banded && MathF.Abs(lv - 0.3f) < 0.06f && MathF.Abs(lu - 0.5f) < 0.28f) c = Mix(c, gilt, 0.35f);
            // Dust settles on the top edges.
            c = Mix(c, new Colour(0.45f, 0.43f, 0.4f), dust * PatternNoise.SmoothStep(0.06f, 0f, lv) * 0.6f);
            return c;
        });
    }

    /// <summary>A worn rug: a border of bands around a field of repeated diamonds, frayed and faded by noise.</summary>
    private static Action<Texture> Rug(RecipeNode r, int seed)
    {
        var field = r.Colour("colour", new Colour(0.3f, 0.06f, 0.05f));
        var pattern = r.Colour("pattern", new Colour(0.55f, 0.42f, 0.2f));
        var border = r.Colour("border", new Colour(0.1f, 0.08f, 0.12f));
        int diamonds = r.Int("diamonds", 3, 1, 16);
        float wear = r.Float("wear", 0.45f, 0f, 1f);
        return t => Fill(t, (u, v) =>
        {
            float edge = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
            Colour c;
            // The outer tenth on all sides is the border, with a thin stripe from 0.035 to 0.055
            // and another from 0.085 inwards to the field.
            if (edge < 0.1f)
                c = (edge > 0.035f && edge < 0.055f) || edge > 0.085f ? pattern : border;
            else
            {
                // Stretches the inner 0.8 of the rug to 0..1 before dividing it, so whole diamonds
                // fit the field. The sum of the two absolute offsets is constant along a diamond:
                // below 0.08 is the solid centre, 0.27 to 0.37 the outline.
                float du = Frac((u - 0.1f) / 0.8f * diamonds) - 0.5f, dv = Frac((v - 0.1f) / 0.8f * diamonds) - 0.5f;
                float d = MathF.Abs(du) + MathF.Abs(dv);
                c = MathF.Abs(d - 0.32f) < 0.05f || d < 0.08f ? pattern : field;
            }
            float n = PatternNoise.Fbm(u * 8, v * 8, 8, 4, 0.5f, seed);
            c = Mix(c, Shade(c, 0.55f), wear * PatternNoise.SmoothStep(0.5f, 0.8f, n));
            c = Shade(c, 0.8f + 0.3f * PatternNoise.Value(u * 128, v * 128, 128, seed + 1));
            // Frayed ends: the last few pixels at each short side fade out.
            float fray = PatternNoise.Rand01((int)(u * t.Width), 5, seed);
            // The ragged edge is drawn by darkening, with alpha untouched. Its depth is picked per
            // pixel column, between 0.012 and 0.024 of the height, or 3 to 6 pixels of 256.
            return MathF.Min(v, 1 - v) < 0.012f + 0.012f * fray ? Shade(c, 0.35f) : c;
        });
    }

    /// <summary>Coverage 0..1 of a symmetric damask motif in one repeat cell (u, v in 0..1).</summary>
    private static float Damask(float u, float v, float aa)
    {
        // Folding x about the middle mirrors the motif, so a leaf or tendril written once appears
        // on both sides. Parts are joined by keeping the greatest coverage.
        float x = MathF.Abs(u - 0.5f), y = v - 0.5f;
        // Central lozenge with a hollow middle.
        float lozenge = x / 0.11f + MathF.Abs(y + 0.02f) / 0.3f - 1f;
        float inner = x / 0.05f + MathF.Abs(y + 0.02f) / 0.16f - 1f;
        // The lozenge values are relative to its radii, not distances, so the factors bring them
        // near cell units, where the edge width makes sense. Multiplying by the inverse of the
        // inner shape cuts the hollow.
        float m = Cover(lozenge * 0.08f, aa) * (1f - Cover(inner * 0.05f, aa));
        // Leaves sweeping out and down from the centre.
        m = MathF.Max(m, Cover(Ellipse(x - 0.22f, y - 0.08f, 0.15f, 0.05f, -0.6f), aa));
        m = MathF.Max(m, Cover(Ellipse(x - 0.18f, y + 0.2f, 0.12f, 0.04f, 0.7f), aa));
        // Curling tendrils: rings cut open on their inner side.
        float ring = MathF.Abs(MathF.Sqrt((x - 0.33f) * (x - 0.33f) + (y + 0.3f) * (y + 0.3f)) - 0.08f) - 0.018f;
        if (x > 0.3f || y < -0.32f) m = MathF.Max(m, Cover(ring, aa));
        // A bud at the top and bottom of the cell and dots between motifs.
        m = MathF.Max(m, Cover(Ellipse(x, y - 0.42f, 0.05f, 0.07f, 0f), aa));
        m = MathF.Max(m, Cover(MathF.Sqrt((x - 0.5f) * (x - 0.5f) + y * y) - 0.035f, aa));
        m = MathF.Max(m, Cover(MathF.Sqrt(x * x + (y + 0.45f) * (y + 0.45f)) - 0.025f, aa));
        return m;
    }

    /// <summary>Approximate signed distance to an ellipse with radii (a, b) turned by <paramref name="angle"/> radians.</summary>
    private static float Ellipse(float x, float y, float a, float b, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        float px = x * c - y * s, py = x * s + y * c;
        // k is 1 on the outline, so k − 1 has the right sign everywhere. Scaling by the smaller
        // radius makes it exact along the short axis and too small along the long one: with radii
        // 0.38 and 0.18, a point 0.19 beyond the long end reads 0.09.
        float k = MathF.Sqrt(px * px / (a * a) + py * py / (b * b));
        return (k - 1f) * MathF.Min(a, b);
    }

    private static Action<Texture> Paper(RecipeNode r, int seed)
    {
        var baseC = r.Colour("colour", new Colour(0.86f, 0.82f, 0.7f));
        var dark = r.Colour("dark", new Colour(0.55f, 0.45f, 0.3f));
        int lines = r.Int("lines", 0, 0, 128);
        var lineC = r.Colour("line_colour", new Colour(0.45f, 0.5f, 0.65f));
        float edge = r.Float("edge", 0.35f, 0f, 1f);
        float blotches = r.Float("blotches", 0.3f, 0f, 1f);
        return t => Fill(t, (u, v) =>
        {
            float n = PatternNoise.Fbm(u * 6, v * 6, 6, 5, 0.55f, seed);
            var c = Mix(baseC, dark, blotches * PatternNoise.SmoothStep(0.5f, 0.9f, n));
            if (lines > 0)
            {
                float l = Frac(v * lines);
                // The space above the first line stays blank. A line takes 6 per cent of the
                // spacing, so 20 lines are each 0.003 of the height.
                if (v > 1f / lines && l < 0.06f) c = Mix(c, lineC, 0.6f);
            }
            float e = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
            // The darkened margin is 0.12 to 0.17 wide, varying with the same noise as the
            // blotches, so its inner limit is uneven.
            return Mix(c, dark, edge * (1f - PatternNoise.SmoothStep(0f, 0.12f + 0.05f * n, e)));
        });
    }

    private static Action<Texture> Stain(RecipeNode r, int seed)
    {
        var colour = r.Colour("colour", new Colour(0.25f, 0.14f, 0.06f));
        int count = r.Int("count", 5, 1, 64);
        float radius = r.Float("radius", 0.2f, 0.01f, 0.5f);
        float alpha = r.Float("alpha", 0.75f, 0f, 1f);
        float rim = r.Float("rim", 0.5f, 0f, 1f);
        return t =>
        {
            // The blobs are placed once per drawing, before the pixels are visited. They use a
            // sequential generator, so changing the number or order of its draws moves later
            // blobs.
            var blobs = new (float X, float Y, float R)[count];
            var rng = new Maths.SeededRandom(seed);
            for (int i = 0; i < count; i++)
            {
                // The first blob has the full radius and sits in the centre. The others have 0.25
                // to 0.7 of it and lie off centre by at most 0.5 − rr, which keeps their basic
                // circle inside the picture. With the largest radius, 0.5, that limit is still
                // 0.15, above the lower bound of 0.05.
                float rr = radius * (i == 0 ? 1f : rng.Range(0.25f, 0.7f));
                float d = i == 0 ? 0 : rng.Range(0.05f, 0.5f - rr);
                float a = rng.Range(0, MathF.PI * 2);
                blobs[i] = (0.5f + MathF.Cos(a) * d, 0.5f + MathF.Sin(a) * d, rr);
            }
            float aa = 2f / t.Width;
            Fill(t, (u, v) =>
            {
                float cover = 0, rimAmount = 0;
                foreach (var b in blobs)
                {
                    float dx = u - b.X, dy = v - b.Y;
                    // The wobble never takes the outline past 1.3 radii: nothing to do further out.
                    if (dx * dx + dy * dy > b.R * b.R * 1.75f) continue;
                    // The noise is sampled on a circle given by the angle's cosine and sine, not
                    // by the angle itself, so the outline closes without a step where Atan2 jumps
                    // from π to −π. The blob's position shifts the sample, so blobs differ in
                    // shape.
                    float ang = MathF.Atan2(dy, dx);
                    // A wobbly outline: the radius varies with noise around the blob.
                    float wob = PatternNoise.Fbm(MathF.Cos(ang) * 2 + b.X * 10, MathF.Sin(ang) * 2 + b.Y * 10, 0, 3, 0.5f, seed + 1);
                    float sd = MathF.Sqrt(dx * dx + dy * dy) - b.R * (0.7f + 0.6f * wob);
                    float k = Cover(sd, aa);
                    cover = MathF.Max(cover, k);
                    // The rim is strongest at the outline and is gone a quarter of the radius
                    // further in, like pigment gathered at a drying edge.
                    rimAmount = MathF.Max(rimAmount, k * (1f - PatternNoise.SmoothStep(0f, b.R * 0.25f, -sd)));
                }
                float inside = PatternNoise.Fbm(u * 8, v * 8, 0, 3, 0.5f, seed + 2);
                // The rim adds to the alpha, and so the sum can pass 1 where it meets a dense
                // inside; the clamp below brings it back.
                float a = cover * alpha * (0.55f + 0.45f * inside) + rimAmount * rim * 0.35f;
                var c = Shade(colour, 1f - rimAmount * rim * 0.5f);
                return c.WithAlpha(Math.Clamp(a, 0, 1));
            });
        };
    }

    private static Action<Texture> Caustics(RecipeNode r, int seed)
    {
        var light = r.Colour("colour", new Colour(0.7f, 0.85f, 1f));
        var back = r.Colour("background", Colour.Black);
        int scale = Cells(r, "scale", 4);
        float phase = r.Float("phase", 0f, 0f, 1f);
        float sharp = r.Float("sharpness", 3f, 0.5f, 16f);
        return t => Fill(t, (u, v) =>
        {
            // Moving the sample point round a circle makes frames with phase 0..1 loop.
            float ox = MathF.Cos(phase * MathF.PI * 2) * 0.6f, oy = MathF.Sin(phase * MathF.PI * 2) * 0.6f;
            // Two noise fields displace the sample point of the third, which bends its ridges into
            // a web.
            float wx = PatternNoise.Fbm(u * scale + ox, v * scale + oy, scale, 2, 0.5f, seed + 1);
            float wy = PatternNoise.Fbm(u * scale - oy, v * scale + ox, scale, 2, 0.5f, seed + 2);
            float n = PatternNoise.Ridged(u * scale + wx * 1.5f + ox, v * scale + wy * 1.5f - oy, scale, 2, 0.4f, seed);
            // The power darkens middling values and leaves the crests: with the default 3, 0.8
            // drops to 0.51 and 0.5 to 0.125, which thins the bright lines.
            return Mix(back, light, MathF.Pow(n, sharp));
        });
    }

    private static Action<Texture> Dot(RecipeNode r, int seed)
    {
        var c = r.Colour("colour", Colour.White);
        float radius = r.Float("radius", 0.25f, 0f, 0.5f);
        float soft = r.Float("softness", 0.05f, 0f, 0.5f);
        return t => Fill(t, (u, v) =>
        {
            float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) - radius;
            // The soft edge is never narrower than 1.5 pixels, so softness 0 still gives a smooth
            // outline. Coverage multiplies the alpha the recipe gave.
            return c.WithAlpha(c.A * Cover(d, MathF.Max(soft, 1.5f / t.Width)));
        });
    }

    private static Action<Texture> Ring(RecipeNode r, int seed)
    {
        var c = r.Colour("colour", Colour.White);
        float radius = r.Float("radius", 0.38f, 0f, 0.5f);
        float thick = r.Float("thickness", 0.07f, 0f, 0.5f);
        float dot = r.Float("dot", 0.08f, 0f, 0.5f);
        return t => Fill(t, (u, v) =>
        {
            float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f));
            float aa = 1.5f / t.Width;
            // A dot of 0 is skipped outright, since Cover at distance 0 gives one half and would
            // leave a faint speck in the middle.
            float a = MathF.Max(Cover(MathF.Abs(d - radius) - thick * 0.5f, aa), dot > 0 ? Cover(d - dot, aa) : 0f);
            return c.WithAlpha(c.A * a);
        });
    }

    private static Action<Texture> Arrow(RecipeNode r, int seed)
    {
        var c = r.Colour("colour", Colour.White);
        float thick = r.Float("thickness", 0.14f, 0.01f, 0.5f);
        var dir = r.Choice("direction", "right", "right", "left", "up", "down");
        return t => Fill(t, (u, v) =>
        {
            // The arrow is described once, pointing right, and the coordinates are turned instead:
            // for "up" the top centre (0, −0.5) becomes (0.5, 0), the side the tip is on.
            float x = u - 0.5f, y = v - 0.5f;
            (x, y) = dir switch { "left" => (-x, y), "up" => (-y, x), "down" => (y, x), _ => (x, y) };
            float aa = 1.5f / t.Width;
            // Shaft from the left to the head, head a triangle pointing right.
            float shaft = MathF.Max(MathF.Max(-0.32f - x, x - 0.08f), MathF.Abs(y) - thick * 0.5f);
            float head = MathF.Max(-0.02f - x, (MathF.Abs(y) * 0.8f + x * 0.6f) - 0.22f);
            // Max intersects half-planes into a shape, and min joins the shapes. The head has its
            // base at x = −0.02 and its tip where 0.6x = 0.22, near 0.37.
            float sd = MathF.Min(shaft, head * 0.8f);
            return c.WithAlpha(c.A * Cover(sd, aa));
        });
    }

    /// <summary>
    /// Cells are listed row by row from the top, five to a row, and '1' is painted. DigitCover
    /// indexes without checking the length, so an entry here or in Letters5x7 must have exactly 35
    /// characters.
    /// </summary>
    private static readonly string[] Digits5x7 =
    [
        "01110100011001110101110011000101110", "00100011000010000100001000010001110", "01110100010000100010001000100011111",
        "11111000100010000010000011000101110", "00010001100101010010111110001000010", "11111100001111000001000011000101110",
        "00110010001000011110100011000101110", "11111000010001000100010000100001000", "01110100011000101110100011000101110",
        "01110100011000101111000010001001100",
    ];

    /// <summary>Capital letters, a space and a few marks for signs, in the same 5 × 7 grid as the digits.</summary>
    private static readonly Dictionary<char, string> Letters5x7 = new()
    {
        ['A'] = "01110100011000111111100011000110001",
        ['B'] = "11110100011000111110100011000111110",
        ['C'] = "01110100011000010000100001000101110",
        ['D'] = "11110100011000110001100011000111110",
        ['E'] = "11111100001000011110100001000011111",
        ['F'] = "11111100001000011110100001000010000",
        ['G'] = "01110100011000010111100011000101111",
        ['H'] = "10001100011000111111100011000110001",
        ['I'] = "01110001000010000100001000010001110",
        ['J'] = "00111000100001000010000101001001100",
        ['K'] = "10001100101010011000101001001010001",
        ['L'] = "10000100001000010000100001000011111",
        ['M'] = "10001110111010110101100011000110001",
        ['N'] = "10001100011100110101100111000110001",
        ['O'] = "01110100011000110001100011000101110",
        ['P'] = "11110100011000111110100001000010000",
        ['Q'] = "01110100011000110001101011001001101",
        ['R'] = "11110100011000111110101001001010001",
        ['S'] = "01111100001000001110000010000111110",
        ['T'] = "11111001000010000100001000010000100",
        ['U'] = "10001100011000110001100011000101110",
        ['V'] = "10001100011000110001100010101000100",
        ['W'] = "10001100011000110101101011010101010",
        ['X'] = "10001100010101000100010101000110001",
        ['Y'] = "10001100010101000100001000010000100",
        ['Z'] = "11111000010001000100010001000011111",
        [' '] = "00000000000000000000000000000000000",
        ['-'] = "00000000000000011111000000000000000",
        ['.'] = "00000000000000000000000000110001100",
        ['!'] = "00100001000010000100001000000000100",
        ['\''] = "00100001000100000000000000000000000",
        ['>'] = "01000001000001000001000100010001000",
        ['<'] = "00010001000100010000010000010000010",
    };

    /// <summary>
    /// Lower-case letters share the capitals' shapes. Null means that the character cannot be
    /// drawn, which Glyph reports while reading the recipe.
    /// </summary>
    private static string? GlyphBits(char ch) =>
        ch is >= '0' and <= '9' ? Digits5x7[ch - '0'] : Letters5x7.GetValueOrDefault(char.ToUpperInvariant(ch));

    private static Action<Texture> Glyph(RecipeNode r, int seed)
    {
        var c = r.Colour("colour", Colour.White);
        var back = r.Colour("background", Colour.Clear);
        var text = r.Str("text");
        int symbol = r.Int("symbol", -1, -1, 9);
        float thick = r.Float("thickness", 0.06f, 0.01f, 0.3f);
        // Either setting will do; if both are given, the symbol is drawn and the text ignored. The
        // text is checked all the same, and one error is enough, so the loop stops at the first
        // bad character.
        if (text.Length == 0 && symbol < 0) r.Error(r.Map, "a glyph needs 'text' (digits and letters) or 'symbol' (0 to 9)");
        foreach (var ch in text)
            if (GlyphBits(ch) == null) { r.Error(r.Raw("text", false), "glyph text may hold digits, letters, spaces and - . ! ' < > only ('" + ch + "' cannot be drawn)"); break; }
        return t => Fill(t, (u, v) =>
        {
            float a = symbol >= 0 ? Symbol(symbol, u - 0.5f, v - 0.5f, thick, 1.5f / t.Width) : DigitCover(text, u, v, (float)t.Width / t.Height);
            return Mix(back, c, a);
        });
    }

    private static float DigitCover(string text, float u, float v, float aspect)
    {
        // Coverage is either 0 or 1: the letters keep hard pixel-grid edges, unlike the symbols.
        if (text.Length == 0) return 0;
        // Each character is a 5 × 7 grid, 0.7 of the picture's height; its width keeps the grid's
        // proportions in pixels, narrowed only when the text would not fit its cell.
        float cellW = 1f / text.Length;
        // Finds the character cell under u; Min guards the last one against rounding.
        int i = Math.Min(text.Length - 1, (int)(u / cellW));
        float lu = (u - i * cellW) / cellW, lv = v;
        // A grid 0.7 of the height tall is 0.7 × 5 / 7 = 0.5 of the height wide; dividing by the
        // aspect and multiplying by the number of cells expresses that in cell widths. One
        // character on a square picture gets 0.5, while two would need 1.0 and are squeezed to
        // 0.84.
        float gw = MathF.Min(0.84f, 0.5f * text.Length / aspect);
        float gx = (lu - (0.5f - gw * 0.5f)) / gw * 5f, gy = (lv - 0.15f) / 0.7f * 7f;
        // Leaves the margins as background, and keeps the index below within 0..34: row 3, column
        // 2 reads character 17.
        if (gx < 0 || gx >= 5 || gy < 0 || gy >= 7) return 0;
        var bits = GlyphBits(text[i]);
        return bits != null && bits[(int)gy * 5 + (int)gx] == '1' ? 1 : 0;
    }

    /// <summary>Ten sigils for the ring puzzle's clues: circle, triangle, square, cross, crescent, star, eye, twin rings, hourglass, trident.</summary>
    private static float Symbol(int s, float x, float y, float th, float aa)
    {
        float d = MathF.Sqrt(x * x + y * y);
        float sd = s switch
        {
            0 => MathF.Abs(d - 0.32f) - th,
            1 => MathF.Abs(MathF.Max(MathF.Abs(x) * 0.866f + y * 0.5f, -y) - 0.16f) - th,
            2 => MathF.Abs(MathF.Max(MathF.Abs(x), MathF.Abs(y)) - 0.28f) - th,
            3 => MathF.Min(MathF.Max(MathF.Abs(x) - th, MathF.Abs(y) - 0.36f), MathF.Max(MathF.Abs(y) - th, MathF.Abs(x) - 0.36f)),
            4 => MathF.Max(d - 0.34f, -(MathF.Sqrt((x - 0.14f) * (x - 0.14f) + y * y) - 0.28f)),
            5 => StarDistance(x, y) - th * 0.3f,
            6 => MathF.Min(MathF.Abs(Ellipse(x, y, 0.38f, 0.18f, 0)) - th * 0.8f, d - 0.08f),
            7 => MathF.Min(MathF.Abs(MathF.Sqrt((x + 0.12f) * (x + 0.12f) + y * y) - 0.2f), MathF.Abs(MathF.Sqrt((x - 0.12f) * (x - 0.12f) + y * y) - 0.2f)) - th * 0.8f,
            8 => MathF.Max(MathF.Abs(y) - 0.34f, MathF.Abs(x) - MathF.Abs(y) * 0.9f - 0.03f),
            _ => MathF.Min(MathF.Min(MathF.Max(MathF.Abs(x) - th, MathF.Abs(y) - 0.36f), MathF.Max(MathF.Abs(y + 0.05f) - th, MathF.Abs(x) - 0.28f)),
                 MathF.Max(MathF.Abs(MathF.Abs(x) - 0.28f) - th, MathF.Abs(y + 0.2f) - 0.16f)),
        };
        return Cover(sd, aa);
    }

    private static float StarDistance(float x, float y)
    {
        float ang = MathF.Atan2(x, -y);
        float sector = MathF.PI * 2 / 5;
        // Folds the five points into one sector from −36° to 36°, with the tip at 0 and the
        // notches at the ends. C#'s remainder keeps the sign of a negative angle, so a sector is
        // added and the remainder taken again.
        float a = ((ang % sector) + sector) % sector - sector * 0.5f;
        float r = MathF.Sqrt(x * x + y * y);
        float px = MathF.Cos(a) * r, py = MathF.Abs(MathF.Sin(a) * r);
        // Distance to the star's edge, approximated by the line from the tip (0.36, 0) to the notch (0.15, 0.11).
        float ex = 0.15f - 0.36f, ey = 0.11f;
        // The cross product gives the side of the edge line, and dividing by the edge's length
        // makes it a distance. The centre gives −0.36 × 0.11 / 0.237, about −0.17, so inside is
        // negative, as Cover expects.
        float cross = (px - 0.36f) * ey - py * ex;
        return cross / MathF.Sqrt(ex * ex + ey * ey);
    }

    private static Action<Texture> Eyes(RecipeNode r, int seed)
    {
        var glow = r.Colour("colour", new Colour(1f, 0.85f, 0.4f));
        float spacing = r.Float("spacing", 0.18f, 0f, 0.45f);
        return t => Fill(t, (u, v) =>
        {
            float a = 0;
            foreach (var cx in new[] { 0.5f - spacing, 0.5f + spacing })
            {
                float e = Ellipse(u - cx, v - 0.5f, 0.1f, 0.05f, 0);
                float core = Cover(e, 2f / t.Width);
                // The glow is 0.5 inside and at the eye's outline and falls off quickly beyond:
                // 0.05 further out it is 0.5 × e^−1.5, about 0.11.
                float halo = MathF.Exp(-MathF.Max(0, e) * 30f) * 0.5f;
                float pupil = Cover(MathF.Abs(u - cx) - 0.012f, 2f / t.Width) * core;
                // The greatest value wins, so the pupil slit shows as the halo's 0.5 against a
                // core of 1 instead of going fully clear. Both eyes are combined the same way, so
                // their halos do not add up where they meet.
                a = MathF.Max(a, MathF.Max(core * (1f - pupil * 0.9f), halo));
            }
            return glow.WithAlpha(a);
        });
    }

    private static Action<Texture> MaskDeath(RecipeNode r, int seed)
    {
        float angle = r.Float("angle", 45f, -360f, 360f) * MathF.PI / 180f;
        int ripples = r.Int("ripples", 7, 0, 64);
        float ripple = r.Float("ripple", 0.05f, 0f, 0.5f);
        float noise = r.Float("noise", 0.12f, 0f, 1f);
        int scale = Cells(r, "scale", 6);
        return t => Remapped(t, (u, v) =>
        {
            float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
            // Projects the pixel on the sweep direction. Dividing by the sum of the absolute parts
            // makes the farthest corners come out at 0 and 1 for any angle: at 45° the corner (1,
            // 1) gives 0.707 / 1.414 + 0.5 = 1.
            float sweep = ((u - 0.5f) * dx + (v - 0.5f) * dy) / (MathF.Abs(dx) + MathF.Abs(dy)) + 0.5f;
            float rad = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f));
            float rip = ripples > 0 ? MathF.Sin(rad * ripples * MathF.PI * 2f) * ripple : 0f;
            float n = (PatternNoise.Fbm(u * scale, v * scale, scale, 4, 0.5f, seed) - 0.5f) * noise;
            // Ripple and noise may push the sum outside 0..1, which does no harm because Remapped
            // rescales the field by its real lowest and highest values.
            return sweep + rip + n;
        });
    }

    private static Action<Texture> MaskWhiteout(RecipeNode r, int seed)
    {
        float noise = r.Float("noise", 0.15f, 0f, 1f);
        int scale = Cells(r, "scale", 5);
        return t => Remapped(t, (u, v) =>
        {
            // Distance from the centre, scaled so that the corners are 1 before noise: the mask is
            // dark in the middle and bright outside.
            float rad = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) / 0.7071f;
            return rad + (PatternNoise.Fbm(u * scale, v * scale, scale, 4, 0.5f, seed) - 0.5f) * noise;
        });
    }

    /// <summary>A grey mask from a field of values, stretched so that its lowest value is black and its highest white.</summary>
    private static void Remapped(Texture t, Func<float, float, float> field)
    {
        int w = t.Width, h = t.Height;
        // The values are kept for a second pass, because the range that scales them is known only
        // when the last pixel has been computed.
        var vals = new float[w * h];
        float lo = float.MaxValue, hi = float.MinValue;
        for (int y = 0, i = 0; y < h; y++)
            for (int x = 0; x < w; x++, i++)
            {
                float f = field((x + 0.5f) / w, (y + 0.5f) / h);
                vals[i] = f;
                lo = MathF.Min(lo, f); hi = MathF.Max(hi, f);
            }
        // A flat field has no range to stretch, so the factor is 0 and the mask comes out black
        // instead of dividing by zero.
        float k = hi > lo ? 1f / (hi - lo) : 0f;
        var p = t.Pixels;
        for (int i = 0; i < vals.Length; i++)
        {
            byte g = B((vals[i] - lo) * k);
            // The same grey goes to the three colour channels, and the mask is fully opaque.
            p[i * 4] = g; p[i * 4 + 1] = g; p[i * 4 + 2] = g; p[i * 4 + 3] = 255;
        }
    }
}
