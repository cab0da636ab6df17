/*
 * Turns a YAML material entry into a Material in two steps. MaterialRecipes.Parse reads the keys
 * through a RecipeNode, goes on after a bad value so that one load can report several problems,
 * and hands back a MaterialRecipe only if the shared error list has not grown.
 * MaterialRecipes.Make then copies the recipe into a new Material and turns texture names into
 * textures through a function its caller supplies. Until then the recipe holds textures by name,
 * beside the YAML nodes that named them.
 */
using Ashgrove.Platform.Rendering;
using YamlDotNet.RepresentationModel;

namespace Ashgrove.Platform.Content.Generated;

/// <summary>A material recipe read from content/materials.yaml.</summary>
internal sealed class MaterialRecipe
{
    public required string Name { get; init; }
    public string Shader { get; init; } = "Lit";
    public Colour Colour { get; init; } = Colour.White;
    public string? Texture { get; init; }
    public System.Numerics.Vector2 Tiling { get; init; } = System.Numerics.Vector2.One;
    public Colour Emission { get; init; } = Colour.Black;
    /// <summary>
    /// Filled by Parse after construction. Ordinal keys make property names case-sensitive: "Gloss"
    /// and "gloss" would be two entries.
    /// </summary>
    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Colour> Colours { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Keeps the YAML node beside each texture name, so that a name which turns out to match no
    /// texture can still be reported at its place in the file.
    /// </summary>
    public Dictionary<string, (string Texture, YamlNode At)> Textures { get; } = new(StringComparer.Ordinal);
    public List<string> Keywords { get; } = new();
    /// <summary>Where the main texture is named (for reference checks).</summary>
    public YamlNode? TextureAt { get; init; }
}

/// <summary>
/// Reads material recipes: <c>shader</c>, <c>colour</c>, <c>texture</c> (a texture recipe name),
/// <c>tiling</c>, <c>emission</c>, and named properties under <c>floats</c>, <c>ints</c>,
/// <c>colours</c>, <c>textures</c>, plus shader <c>keywords</c>.
/// </summary>
internal static class MaterialRecipes
{
    public static MaterialRecipe? Parse(string name, YamlNode node, string file, RecipeErrors errors)
    {
        var r = RecipeNode.Of(node, file, "material '" + name + "'", errors);
        if (r == null) return null;
        // The error list is shared with whatever else is being read, so success is judged by its
        // growth from here on, not by whether it is empty.
        int before = errors.Items.Count;
        var recipe = new MaterialRecipe
        {
            Name = name,
            Shader = r.Str("shader", "Lit"),
            Colour = r.Colour("colour", Colour.White),
            Texture = r.StrOrNull("texture"),
            TextureAt = r.Raw("texture", false),
            Tiling = r.Vec2("tiling", System.Numerics.Vector2.One),
            Emission = r.Colour("emission", Colour.Black),
        };
        if (recipe.Shader.Length == 0) r.Error(r.Raw("shader", false), "'shader' must name a shader");
        ForEach(r, "floats", (k, v) =>
        {
            if (RecipeNode.TryFloat(v, out var f)) recipe.Floats[k] = f;
            else r.Error(v, "float property '" + k + "' must be a number");
        });
        ForEach(r, "ints", (k, v) =>
        {
            // Invariant parsing keeps the result the same on each machine. A sign is accepted;
            // "1.5", "1,000" and a number too big for an int are refused and reported.
            if (v is YamlScalarNode s && int.TryParse(s.Value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var i)) recipe.Ints[k] = i;
            else r.Error(v, "int property '" + k + "' must be a whole number");
        });
        ForEach(r, "colours", (k, v) =>
        {
            if (RecipeNode.TryColour(v, out var c)) recipe.Colours[k] = c;
            else r.Error(v, "colour property '" + k + "' must be [r, g, b], [r, g, b, a] or \"#rrggbb\"");
        });
        ForEach(r, "textures", (k, v) =>
        {
            if (v is YamlScalarNode { Value: { Length: > 0 } t }) recipe.Textures[k] = (t, v);
            else r.Error(v, "texture property '" + k + "' must name a texture");
        });
        var kw = r.Raw("keywords");
        if (kw is YamlSequenceNode seq)
        {
            foreach (var item in seq.Children)
                if (item is YamlScalarNode { Value: { Length: > 0 } w }) recipe.Keywords.Add(w);
                else r.Error(item, "a keyword is a single word");
        }
        else if (kw != null) r.Error(kw, "'keywords' must be a list of words");
        // Runs after the last key has been read and before the counts are compared, so an error
        // added here rejects the recipe too.
        r.CheckUnused();
        return errors.Items.Count == before ? recipe : null;
    }

    /// <summary>
    /// Hands each named entry of an optional section to the callback. A missing section is no
    /// error, a section that is not a mapping gives one error, and a bad property name is reported
    /// without stopping the entries after it.
    /// </summary>
    private static void ForEach(RecipeNode r, string key, Action<string, YamlNode> each)
    {
        var n = r.Raw(key);
        if (n == null) return;
        if (n is not YamlMappingNode m) { r.Error(n, "'" + key + "' must be a mapping of property names to values"); return; }
        foreach (var (k, v) in m.Children)
        {
            if (k is YamlScalarNode { Value: { Length: > 0 } name }) each(name, v);
            else r.Error(k, "a property name must be a plain word");
        }
    }

    /// <summary>Makes the shared material; textures come from <paramref name="textures"/> (a missing one is logged by it and left empty).</summary>
    public static Material Make(MaterialRecipe recipe, Func<string, Texture?> textures)
    {
        var m = new Material(recipe.Name, recipe.Shader)
        {
            Colour = recipe.Colour,
            Tiling = recipe.Tiling,
            Emission = recipe.Emission,
        };
        // Without a main texture the lookup is not called, and MainTexture stays as the
        // constructor left it.
        if (recipe.Texture != null) m.MainTexture = textures(recipe.Texture);
        foreach (var (k, v) in recipe.Floats) m.SetFloat(k, v);
        foreach (var (k, v) in recipe.Ints) m.SetInt(k, v);
        foreach (var (k, v) in recipe.Colours) m.SetColour(k, v);
        foreach (var (k, v) in recipe.Textures) m.SetTexture(k, textures(v.Texture));
        foreach (var k in recipe.Keywords) m.EnableKeyword(k);
        return m;
    }
}
