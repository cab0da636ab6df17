namespace Ashgrove.Platform.Rendering;

/// <summary>
/// How a surface looks: a shader by name, a colour, a main texture, an emission colour, and the
/// named float, int, colour and texture properties the game writes ("_Highlighted", "_Fade",
/// "_UseSymbol", "_SymbolTex", "_MaskValue"...). A renderer either shares its material with
/// others or takes its own instance on first write.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Colour> colours = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, System.Numerics.Matrix4x4> matrices = new(StringComparer.Ordinal);
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    /// <summary>Creates a material with a name and a shader name ("Lit" unless said otherwise).</summary>
    public Material(string name, string shader = "Lit")
    {
        Name = name;
        Shader = shader;
    }

    /// <summary>Copies another material (an instance for one renderer).</summary>
    public Material(Material source)
    {
        Name = source.Name + " (Instance)";
        Shader = source.Shader;
        Colour = source.Colour;
        MainTexture = source.MainTexture;
        Emission = source.Emission;
        Tiling = source.Tiling;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.ints) ints[kv.Key] = kv.Value;
        foreach (var kv in source.colours) colours[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in source.matrices) matrices[kv.Key] = kv.Value;
        foreach (var k in source.keywords) keywords.Add(k);
    }

    /// <summary>The material's name.</summary>
    public string Name { get; set; }

    /// <summary>The shader name ("Lit", "Unlit", "Transparent/Diffuse", "Hidden/ScreenDeathEffect"...).</summary>
    public string Shader { get; set; }

    /// <summary>The base colour.</summary>
    public Colour Colour { get; set; } = Colour.White;

    /// <summary>The main texture, or null for plain colour.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>Texture repeats across the surface (u, v).</summary>
    public System.Numerics.Vector2 Tiling { get; set; } = System.Numerics.Vector2.One;

    /// <summary>The emission colour (black: none).</summary>
    public Colour Emission { get; set; } = Colour.Black;

    /// <summary>Bumped on every change so that batching and back ends can notice.</summary>
    public int Version { get; private set; }

    /// <summary>Sets a named float property.</summary>
    public void SetFloat(string name, float value) { floats[name] = value; Version++; }

    /// <summary>Reads a named float property (0 when unset).</summary>
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Sets a named int property.</summary>
    public void SetInt(string name, int value) { ints[name] = value; Version++; }

    /// <summary>Reads a named int property (0 when unset).</summary>
    public int GetInt(string name) => ints.TryGetValue(name, out var v) ? v : 0;

    /// <summary>Sets a named colour property ("_EmissionColor" also sets <see cref="Emission"/>, "_Color" the base colour).</summary>
    public void SetColour(string name, Colour value)
    {
        if (name == "_EmissionColor") Emission = value;
        else if (name == "_Color") Colour = value;
        colours[name] = value;
        Version++;
    }

    /// <summary>Reads a named colour property (black when unset).</summary>
    public Colour GetColour(string name)
    {
        if (name == "_EmissionColor") return Emission;
        if (name == "_Color") return Colour;
        return colours.TryGetValue(name, out var v) ? v : Colour.Black;
    }

    /// <summary>Sets a named texture property ("_MainTex" sets the main texture).</summary>
    public void SetTexture(string name, Texture? value)
    {
        if (name == "_MainTex") MainTexture = value;
        textures[name] = value;
        Version++;
    }

    /// <summary>Sets a named 4 × 4 matrix property (a sky shader's "_Moon_wtl").</summary>
    public void SetMatrix(string name, System.Numerics.Matrix4x4 value)
    {
        matrices[name] = value;
        Version++;
    }

    /// <summary>Reads a named matrix property (identity when unset).</summary>
    public System.Numerics.Matrix4x4 GetMatrix(string name) => matrices.TryGetValue(name, out var v) ? v : System.Numerics.Matrix4x4.Identity;

    /// <summary>Reads a named texture property.</summary>
    public Texture? GetTexture(string name) => name == "_MainTex" ? MainTexture : textures.TryGetValue(name, out var v) ? v : null;

    /// <summary>True when the float, int, colour or texture property has been set.</summary>
    public bool HasProperty(string name) => floats.ContainsKey(name) || matrices.ContainsKey(name) || ints.ContainsKey(name) || colours.ContainsKey(name) || textures.ContainsKey(name) || name is "_Color" or "_MainTex" or "_EmissionColor";

    /// <summary>Turns a shader keyword on ("INVERT_MASK").</summary>
    public void EnableKeyword(string k) { keywords.Add(k); Version++; }

    /// <summary>Turns a shader keyword off.</summary>
    public void DisableKeyword(string k) { keywords.Remove(k); Version++; }

    /// <summary>True when the keyword is on.</summary>
    public bool IsKeywordEnabled(string k) => keywords.Contains(k);

    /// <summary>The named float properties.</summary>
    public IReadOnlyDictionary<string, float> Floats => floats;

    /// <summary>The named int properties.</summary>
    public IReadOnlyDictionary<string, int> Ints => ints;

    /// <summary>The named colour properties.</summary>
    public IReadOnlyDictionary<string, Colour> Colours => colours;

    /// <summary>The named texture properties.</summary>
    public IReadOnlyDictionary<string, Texture?> Textures => textures;

    /// <summary>The keywords turned on.</summary>
    public IReadOnlyCollection<string> Keywords => keywords;

    /// <inheritdoc/>
    public override string ToString() => Name;
}
