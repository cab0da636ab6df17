using System.Globalization;
using System.Numerics;
using Ashgrove.Platform.Content.Yaml;
using Ashgrove.Platform.Rendering;

namespace Ashgrove.Platform.Content;

/// <summary>What a setting holds.</summary>
public enum SettingKind
{
    /// <summary>Nothing (<c>~</c> or left empty).</summary>
    Null,
    /// <summary><c>true</c> or <c>false</c>.</summary>
    Bool,
    /// <summary>A number.</summary>
    Number,
    /// <summary>Text.</summary>
    Text,
    /// <summary>A list of settings.</summary>
    List,
    /// <summary>A map of named settings.</summary>
    Map,
}

/// <summary>One value of a scene's <c>settings:</c> map: a number, a flag, text, a list or a map.</summary>
public sealed class SettingValue
{
    private static readonly IReadOnlyList<SettingValue> NoItems = Array.Empty<SettingValue>();
    private static readonly IReadOnlyDictionary<string, SettingValue> NoEntries = new Dictionary<string, SettingValue>();

    private SettingValue(SettingKind kind) => Kind = kind;

    /// <summary>The kind of value.</summary>
    public SettingKind Kind { get; }

    /// <summary>The number (for <see cref="SettingKind.Number"/>).</summary>
    public double Number { get; private init; }

    /// <summary>The flag (for <see cref="SettingKind.Bool"/>).</summary>
    public bool Flag { get; private init; }

    /// <summary>The text as written (numbers and flags keep their text too).</summary>
    public string Text { get; private init; } = "";

    /// <summary>The items of a list.</summary>
    public IReadOnlyList<SettingValue> Items { get; private init; } = NoItems;

    /// <summary>The entries of a map.</summary>
    public IReadOnlyDictionary<string, SettingValue> Entries { get; private init; } = NoEntries;

    /// <summary>The entry of a map, or null.</summary>
    public SettingValue? this[string key] => Entries.TryGetValue(key, out var v) ? v : null;

    /// <summary>The value as a float, when it is a number.</summary>
    public bool TryFloat(out float value)
    {
        value = (float)Number;
        return Kind == SettingKind.Number;
    }

    /// <summary>The value as a colour: [r, g, b], [r, g, b, a] or "#rrggbb"/"#rrggbbaa".</summary>
    public bool TryColour(out Colour colour)
    {
        colour = default;
        if (Kind == SettingKind.Text) return ColourText.TryParse(Text, out colour);
        if (!TryNumbers(out var n) || n.Length is < 3 or > 4) return false;
        colour = new Colour(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
        return true;
    }

    /// <summary>The value as a vector of three numbers.</summary>
    public bool TryVector3(out Vector3 v)
    {
        v = default;
        if (!TryNumbers(out var n) || n.Length != 3) return false;
        v = new Vector3(n[0], n[1], n[2]);
        return true;
    }

    /// <summary>The value as a list of numbers.</summary>
    public bool TryNumbers(out float[] numbers)
    {
        numbers = Array.Empty<float>();
        if (Kind != SettingKind.List) return false;
        var result = new float[Items.Count];
        for (int i = 0; i < result.Length; i++)
        {
            if (Items[i].Kind != SettingKind.Number) return false;
            result[i] = (float)Items[i].Number;
        }
        numbers = result;
        return true;
    }

    internal static SettingValue From(YNode node)
    {
        switch (node)
        {
            case YScalar s when s.Invalid || s.IsNull:
                return new SettingValue(SettingKind.Null);
            case YScalar s when s.Plain && s.Value is "true" or "false":
                return new SettingValue(SettingKind.Bool) { Flag = s.Value == "true", Text = s.Value };
            case YScalar s when s.Plain && double.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d):
                return new SettingValue(SettingKind.Number) { Number = d, Text = s.Value };
            case YScalar s:
                return new SettingValue(SettingKind.Text) { Text = s.Value };
            case YSequence q:
                return new SettingValue(SettingKind.List) { Items = q.Items.Select(From).ToArray() };
            case YMapping m:
            {
                var map = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
                foreach (var e in m.Entries) map[e.Key.Value] = From(e.Value);
                return new SettingValue(SettingKind.Map) { Entries = map };
            }
            default:
                return new SettingValue(SettingKind.Null);
        }
    }

    internal static SettingValue EmptyMap() => new(SettingKind.Map);

    /// <inheritdoc/>
    public override string ToString() => Kind switch
    {
        SettingKind.List => "[" + string.Join(", ", Items) + "]",
        SettingKind.Map => "{" + string.Join(", ", Entries.Select(e => e.Key + ": " + e.Value)) + "}",
        SettingKind.Null => "~",
        _ => Text,
    };
}

/// <summary>
/// A scene's <c>settings:</c>: a free map the game and the renderer read by dotted key
/// (<c>fog.colour</c>, <c>fog.start</c>, <c>ambient</c>, <c>floorTypes</c>). The getters give the
/// fallback when a key is absent or holds another kind of value.
/// </summary>
public sealed class SceneSettings
{
    /// <summary>Settings of a scene that has none.</summary>
    public static SceneSettings Empty { get; } = new(SettingValue.EmptyMap());

    internal SceneSettings(SettingValue root) => Root = root;

    /// <summary>The whole map.</summary>
    public SettingValue Root { get; }

    /// <summary>The value at a dotted key ("fog.colour"), or null.</summary>
    public SettingValue? Get(string key)
    {
        var v = Root;
        foreach (var part in key.Split('.'))
        {
            var next = v[part];
            if (next == null) return null;
            v = next;
        }
        return v;
    }

    /// <summary>True when the key is present.</summary>
    public bool Has(string key) => Get(key) != null;

    /// <summary>A number, or <paramref name="fallback"/>.</summary>
    public float GetFloat(string key, float fallback = 0f) => Get(key) is { } v && v.TryFloat(out var f) ? f : fallback;

    /// <summary>A flag, or <paramref name="fallback"/>.</summary>
    public bool GetBool(string key, bool fallback = false) => Get(key) is { Kind: SettingKind.Bool } v ? v.Flag : fallback;

    /// <summary>Text (numbers and flags as written), or <paramref name="fallback"/>.</summary>
    public string GetString(string key, string fallback = "") => Get(key) is { Kind: SettingKind.Text or SettingKind.Number or SettingKind.Bool } v ? v.Text : fallback;

    /// <summary>A colour, or <paramref name="fallback"/>.</summary>
    public Colour GetColour(string key, Colour fallback) => Get(key) is { } v && v.TryColour(out var c) ? c : fallback;

    /// <summary>A vector, or <paramref name="fallback"/>.</summary>
    public Vector3 GetVector3(string key, Vector3 fallback) => Get(key) is { } v && v.TryVector3(out var x) ? x : fallback;

    /// <summary>The items of a list (empty when absent).</summary>
    public IReadOnlyList<SettingValue> GetList(string key) => Get(key) is { Kind: SettingKind.List } v ? v.Items : Array.Empty<SettingValue>();
}

/// <summary>"#rrggbb" and "#rrggbbaa" colours (each pair of hex digits divided by 255).</summary>
internal static class ColourText
{
    public static bool TryParse(string text, out Colour colour)
    {
        colour = default;
        var s = text.Trim();
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        Span<float> c = stackalloc float[4];
        c[3] = 1f;
        for (int i = 0; i < (s.Length - 1) / 2; i++)
        {
            if (!byte.TryParse(s.AsSpan(1 + 2 * i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var b)) return false;
            c[i] = b / 255f;
        }
        colour = new Colour(c[0], c[1], c[2], c[3]);
        return true;
    }
}
