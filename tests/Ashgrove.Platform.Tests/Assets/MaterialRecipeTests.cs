/*
 * Checks how material recipes in YAML become Material objects, using both made-up content and the
 * shipped content. Two tests write textures.yaml and materials.yaml into a TempContent, ask
 * Validate for the list of problems, then read the results from its Library. The third registers
 * the shipped assets in a fresh AssetLibrary and watches the log while loading them. Textures and
 * materials are looked up by name in the same library, which is why object identity can be
 * compared.
 */
using Ashgrove.Platform.Rendering;

namespace Ashgrove.Platform.Tests.Assets;

public class MaterialRecipeTests
{
    [Fact]
    public void Material_IsMadeOnce_WithItsTexturesAndProperties()
    {
        // The recipe sets each kind of property once, so a reader that drops or mixes up one kind
        // fails on its own assertion below.
        using var c = new TempContent()
            .With("textures.yaml", "wood: { generator: planks, size: 32 }\nmask: { generator: mask_death, size: 32 }\n")
            .With("materials.yaml", """
                door:
                  shader: Lit
                  colour: "#80604080"
                  texture: wood
                  tiling: [2, 3]
                  emission: [0.1, 0, 0]
                  floats: { _Highlighted: 0.25 }
                  ints: { _UseSymbol: 1 }
                  colours: { _MaskColor: [0, 0, 1] }
                  textures: { _MaskTex: mask }
                  keywords: [INVERT_MASK]
                """);
        Assert.Empty(c.Validate());
        var lib = c.Library();
        var m = lib.Get<Material>("door")!;
        Assert.Same(m, lib.Get<Material>("door"));
        // Same, not Equal: the material must hold the library's own texture object, not a second
        // one generated from the same recipe.
        Assert.Same(lib.Get<Texture>("wood"), m.MainTexture);
        Assert.Same(lib.Get<Texture>("mask"), m.GetTexture("_MaskTex"));
        // The hex digits read red, green, blue, alpha: 80 60 40 80 is 128, 96, 64, 128, each
        // divided by 255.
        Assert.Equal(new Colour(128 / 255f, 96 / 255f, 64 / 255f, 128 / 255f), m.Colour);
        Assert.Equal(new System.Numerics.Vector2(2, 3), m.Tiling);
        Assert.Equal(0.1f, m.Emission.R);
        Assert.Equal(0.25f, m.GetFloat("_Highlighted"));
        Assert.Equal(1, m.GetInt("_UseSymbol"));
        Assert.Equal(new Colour(0, 0, 1), m.GetColour("_MaskColor"));
        Assert.True(m.IsKeywordEnabled("INVERT_MASK"));
        // An instance for one renderer changes without touching the shared material.
        var mine = new Material(m);
        mine.SetFloat("_Highlighted", 1);
        Assert.Equal(0.25f, m.GetFloat("_Highlighted"));
    }

    [Fact]
    public void MissingTexture_AndBadProperty_AreLocated()
    {
        using var c = new TempContent()
            .With("textures.yaml", "wood: { generator: planks, size: 32 }\n")
            .With("materials.yaml", "a: { texture: wod }\nb: { floats: { _Fade: high } }\nc: { textures: { _Noise: nope } }\n");
        var p = c.Validate();
        // Line and column point at the faulty value, not its key: in the first recipe 'wod' starts
        // at column 15, in the second 'high' starts at column 23.
        Assert.Contains(p, x => x.StartsWith("content/materials.yaml:1:15:", StringComparison.Ordinal) && x.Contains("no texture 'wod'"));
        Assert.Contains(p, x => x.StartsWith("content/materials.yaml:2:23:", StringComparison.Ordinal) && x.Contains("_Fade"));
        Assert.Contains(p, x => x.StartsWith("content/materials.yaml:3:", StringComparison.Ordinal) && x.Contains("nope"));
        Assert.Equal(3, p.Count);
        // A property that can't be read costs the whole material: Get gives null, not a material
        // lacking _Fade.
        Assert.Null(c.Library().Get<Material>("b"));
    }

    [Fact]
    public void ShippedMaterials_AllResolve()
    {
        var log = new Logging.Logger();
        // The logger goes in before anything is registered or loaded, so complaints from both
        // steps land in log.Lines.
        Log.Current = log;
        var lib = new Ashgrove.Platform.Content.AssetLibrary();
        Ashgrove.Platform.Content.Generated.GeneratedAssets.Register(lib, TempContent.Shipped);
        // Asking for each name makes its material be resolved; the empty log checked next means
        // something because this loop has run.
        foreach (var n in lib.NamesOf(typeof(Material))) Assert.NotNull(lib.Get<Material>(n));
        Assert.Empty(log.Lines); // no recipe problem and no missing texture on the way
        Assert.Equal("Hidden/ScreenDeathEffect", lib.Get<Material>("screen_death")!.Shader);
        Assert.NotNull(lib.Get<Material>("screen_death")!.GetTexture("_MaskTex"));
    }
}
