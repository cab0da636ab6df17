/*
 * Loads YAML recipe files into node trees and reads typed settings out of them, collecting
 * problems with their positions so that reading can go on after a mistake. RecipeFile.Load parses
 * a file, Entries yields its named recipes, and RecipeNode.Of wraps a mapping so that accessors
 * can fetch values by key. The accessors go through Raw, which records the key as used;
 * CheckUnused compares that record with the mapping, so it must run after the last accessor or
 * Allow call. Nested nodes share the parent's error list, but each keeps its own record of used
 * keys.
 */
using System.Globalization;
using System.Numerics;
using Ashgrove.Platform.Rendering;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Ashgrove.Platform.Content.Generated;

/// <summary>Collects the problems found while reading recipe files, each "file:line:col: what".</summary>
internal sealed class RecipeErrors
{
    public readonly List<string> Items = new();

    public void Add(string file, Mark mark, string message) => Items.Add(file + ":" + mark.Line + ":" + mark.Column + ": " + message);

    /// <summary>
    /// For problems with no position in the text, such as a missing file; 1:1 keeps the message in
    /// the same format as the others.
    /// </summary>
    public void Add(string file, string message) => Items.Add(file + ":1:1: " + message);
}

/// <summary>A parsed recipe file: its display path and its top-level mapping (name → recipe), or null when it could not be read.</summary>
internal sealed class RecipeFile
{
    public RecipeFile(string displayPath, string fullPath) { DisplayPath = displayPath; FullPath = fullPath; }

    /// <summary>The path shown in messages ("content/textures.yaml").</summary>
    public string DisplayPath { get; }

    /// <summary>The file on disk.</summary>
    public string FullPath { get; }

    /// <summary>The root node, or null when the file is missing or broken.</summary>
    public YamlNode? Root { get; private set; }

    /// <summary>Reads a YAML file into a node tree; syntax errors become located errors.</summary>
    public static RecipeFile Load(string contentRoot, string relative, RecipeErrors errors, bool required = false)
    {
        var full = Path.Combine(contentRoot, relative);
        var rf = new RecipeFile(DisplayOf(contentRoot, relative), full);
        // A missing file is an error only when required; either way Root stays null and Entries
        // yields nothing.
        if (!File.Exists(full))
        {
            if (required) errors.Add(rf.DisplayPath, "file not found");
            return rf;
        }
        try
        {
            using var reader = new StreamReader(full);
            var stream = new YamlStream();
            stream.Load(reader);
            // Only the first YAML document is used. An empty file becomes an empty mapping, so it
            // reads as having no recipes and not as a failed load.
            rf.Root = stream.Documents.Count > 0 ? stream.Documents[0].RootNode : new YamlMappingNode();
        }
        catch (YamlException e)
        {
            // The inner exception's message, when there is one, is preferred to the outer one.
            errors.Add(rf.DisplayPath, e.Start, "YAML error: " + (e.InnerException?.Message ?? e.Message));
        }
        catch (InvalidOperationException)
        {
            // The scanner gives up on some broken input without a position: find the last good token.
            errors.Add(rf.DisplayPath, LastGoodMark(full), "YAML error: cannot read what follows (an unclosed bracket or quote?)");
        }
        catch (IOException e)
        {
            errors.Add(rf.DisplayPath, "cannot read: " + e.Message);
        }
        return rf;
    }

    private static Mark LastGoodMark(string path)
    {
        var last = new Mark(0, 1, 1);
        try
        {
            using var reader = new StreamReader(path);
            var scanner = new Scanner(reader);
            while (scanner.MoveNext()) last = scanner.Current!.End;
        }
        catch (Exception e) when (e is YamlException or InvalidOperationException or IOException)
        {
            // Where it stopped is what we wanted.
        }
        return last;
    }

    /// <summary>"content/x.yaml" style path for messages: the content folder's own name, then the relative path.</summary>
    public static string DisplayOf(string contentRoot, string relative)
    {
        // The trailing separator must go first, or GetFileName would return an empty name:
        // "/game/content/" with "textures.yaml" gives "content/textures.yaml". A file system root
        // has no name, so the relative path then stands alone.
        var folder = Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot)));
        return (string.IsNullOrEmpty(folder) ? relative : folder + "/" + relative).Replace('\\', '/');
    }

    /// <summary>The named entries of the top-level mapping, in file order (an error for anything else).</summary>
    public IEnumerable<(string Name, YamlScalarNode Key, YamlNode Value)> Entries(RecipeErrors errors)
    {
        // The body runs lazily: errors are added only as the caller enumerates, and enumerating
        // twice reports them twice.
        if (Root == null) yield break;
        if (Root is not YamlMappingNode map)
        {
            // An empty scalar as root counts as a file without recipes, not as a mistake.
            if (Root is YamlScalarNode { Value: null or "" }) yield break;
            errors.Add(DisplayPath, Root.Start, "expected a mapping of names to recipes");
            yield break;
        }
        foreach (var (k, v) in map.Children)
        {
            if (k is not YamlScalarNode ks || string.IsNullOrEmpty(ks.Value))
            {
                // A bad name costs only its own entry; the entries after it are still yielded.
                errors.Add(DisplayPath, k.Start, "a recipe name must be a plain word");
                continue;
            }
            yield return (ks.Value, ks, v);
        }
    }
}

/// <summary>
/// One recipe mapping being read: typed accessors with defaults that report wrong types and
/// values with the file, line and column, and a final check for keys nobody asked for (typos).
/// </summary>
internal sealed class RecipeNode
{
    /// <summary>
    /// Keys that were asked for, whether or not the mapping holds them. The comparison is ordinal,
    /// so a key in the wrong case is reported as unknown.
    /// </summary>
    private readonly HashSet<string> used = new(StringComparer.Ordinal);

    public RecipeNode(YamlMappingNode map, string file, string context, RecipeErrors errors)
    {
        Map = map; File = file; Context = context; Errors = errors;
    }

    public YamlMappingNode Map { get; }
    public string File { get; }
    public string Context { get; }
    public RecipeErrors Errors { get; }
    public Mark Start => Map.Start;

    /// <summary>Wraps a node that must be a mapping (null and an error otherwise).</summary>
    public static RecipeNode? Of(YamlNode node, string file, string context, RecipeErrors errors)
    {
        if (node is YamlMappingNode m) return new RecipeNode(m, file, context, errors);
        errors.Add(file, node.Start, context + ": expected a mapping of settings");
        return null;
    }

    /// <summary>
    /// Without a node to point at, the error is placed at the start of the mapping.
    /// </summary>
    public void Error(YamlNode? node, string message) => Errors.Add(File, node?.Start ?? Map.Start, Context + ": " + message);

    /// <summary>
    /// Looks without marking, so a key that is only tested here is still reported by CheckUnused
    /// unless an accessor reads it or Allow names it.
    /// </summary>
    public bool Has(string key) => Raw(key, mark: false) != null;

    public YamlNode? Raw(string key, bool mark = true)
    {
        // The key is marked before the search, so a value that later turns out to have the wrong
        // type is not also reported as an unknown setting.
        if (mark) used.Add(key);
        foreach (var (k, v) in Map.Children)
            if (k is YamlScalarNode s && s.Value == key) return v;
        return null;
    }

    /// <summary>Marks keys as known without reading them.</summary>
    public void Allow(params string[] keys)
    {
        foreach (var k in keys) used.Add(k);
    }

    /// <summary>Reports every key that no accessor read: almost always a typo.</summary>
    public void CheckUnused()
    {
        // Looks at this mapping's own keys only. Nodes from Sub and SubList have their own records
        // and need their own call.
        foreach (var (k, _) in Map.Children)
        {
            if (k is YamlScalarNode s && s.Value != null && !used.Contains(s.Value))
                Error(k, "unknown setting '" + s.Value + "'");
        }
    }

    public string Str(string key, string def = "")
    {
        var n = Raw(key);
        if (n == null) return def;
        if (n is YamlScalarNode s) return s.Value ?? def;
        Error(n, "'" + key + "' must be a single value");
        return def;
    }

    /// <summary>
    /// Unlike Str, gives null for a missing key, so the caller can tell it from a value that was
    /// written.
    /// </summary>
    public string? StrOrNull(string key)
    {
        var n = Raw(key);
        if (n == null) return null;
        if (n is YamlScalarNode s) return s.Value;
        Error(n, "'" + key + "' must be a single value");
        return null;
    }

    /// <summary>
    /// A missing or non-numeric value gives def, which is not checked against the limits. A number
    /// outside them is reported and then clamped: with limits 0 and 1, 1.5 gives an error and the
    /// value 1.
    /// </summary>
    public float Float(string key, float def, float min = float.NegativeInfinity, float max = float.PositiveInfinity)
    {
        var n = Raw(key);
        if (n == null) return def;
        if (!TryFloat(n, out var v)) { Error(n, "'" + key + "' must be a number"); return def; }
        if (v < min || v > max) { Error(n, "'" + key + "' must be between " + Num(min) + " and " + Num(max)); return Math.Clamp(v, min, max); }
        return v;
    }

    public int Int(string key, int def, int min = int.MinValue, int max = int.MaxValue)
    {
        var n = Raw(key);
        if (n == null) return def;
        // The integer style takes a sign and surrounding spaces but no decimal point or exponent,
        // so "3.0" and "1e3" are errors.
        if (n is not YamlScalarNode s || !int.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            Error(n, "'" + key + "' must be a whole number");
            return def;
        }
        if (v < min || v > max) { Error(n, "'" + key + "' must be between " + min + " and " + max); return Math.Clamp(v, min, max); }
        return v;
    }

    public bool Bool(string key, bool def)
    {
        var n = Raw(key);
        if (n == null) return def;
        if (n is YamlScalarNode s && TryBool(s.Value, out var b)) return b;
        Error(n, "'" + key + "' must be true or false");
        return def;
    }

    /// <summary>One of a fixed set of words.</summary>
    public string Choice(string key, string def, params string[] choices)
    {
        var n = Raw(key);
        if (n == null) return def;
        // The match is exact, including case; def is returned as given, even if it is not among
        // the choices.
        if (n is YamlScalarNode s && s.Value != null && choices.Contains(s.Value)) return s.Value;
        Error(n, "'" + key + "' must be one of " + string.Join(", ", choices));
        return def;
    }

    /// <summary>A colour: [r, g, b] or [r, g, b, a] in 0..1, or "#rrggbb" / "#rrggbbaa".</summary>
    public Colour Colour(string key, Colour def)
    {
        var n = Raw(key);
        if (n == null) return def;
        if (TryColour(n, out var c)) return c;
        Error(n, "'" + key + "' must be a colour: [r, g, b], [r, g, b, a] or \"#rrggbb\"");
        return def;
    }

    public Vector2 Vec2(string key, Vector2 def)
    {
        var n = Raw(key);
        if (n == null) return def;
        var f = FloatList(n);
        if (f is { Length: 2 }) return new Vector2(f[0], f[1]);
        // A single number fills both axes, so 2 and [2] both give (2, 2).
        if (f is { Length: 1 }) return new Vector2(f[0], f[0]);
        Error(n, "'" + key + "' must be [x, y]");
        return def;
    }

    public Vector3 Vec3(string key, Vector3 def)
    {
        var n = Raw(key);
        if (n == null) return def;
        var f = FloatList(n);
        if (f is { Length: 3 }) return new Vector3(f[0], f[1], f[2]);
        Error(n, "'" + key + "' must be [x, y, z]");
        return def;
    }

    /// <summary>A size: one number (square) or [width, height], whole numbers within limits.</summary>
    public (int W, int H) Size(string key, int def, int min, int max)
    {
        var n = Raw(key);
        if (n == null) return (def, def);
        var f = FloatList(n);
        // f[^1] is the last element, so 256 gives (256, 256) and [512, 256] gives (512, 256). A
        // value out of range falls back to def for both sides; it is not clamped as in Int.
        if (f is { Length: 1 or 2 } && f.All(x => x == MathF.Floor(x) && x >= min && x <= max))
            return ((int)f[0], (int)f[^1]);
        Error(n, "'" + key + "' must be a whole number or [width, height] between " + min + " and " + max);
        return (def, def);
    }

    /// <summary>
    /// Null means missing or malformed, and only the second adds an error. An empty list gives an
    /// empty array.
    /// </summary>
    public float[]? Floats(string key)
    {
        var n = Raw(key);
        if (n == null) return null;
        var f = FloatList(n);
        if (f == null) Error(n, "'" + key + "' must be a list of numbers");
        return f;
    }

    public RecipeNode? Sub(string key)
    {
        var n = Raw(key);
        if (n == null) return null;
        // The nested node takes over this node's context, so its messages carry the same prefix;
        // the position tells them apart.
        return Of(n, File, Context, Errors);
    }

    public List<RecipeNode> SubList(string key)
    {
        var list = new List<RecipeNode>();
        var n = Raw(key);
        if (n == null) return list;
        if (n is not YamlSequenceNode seq) { Error(n, "'" + key + "' must be a list"); return list; }
        foreach (var item in seq.Children)
        {
            // An item that is not a mapping is reported and left out, so the result can be shorter
            // than the YAML list and its indexes may differ.
            var r = Of(item, File, Context, Errors);
            if (r != null) list.Add(r);
        }
        return list;
    }

    // ---- scalar parsing shared by the loaders ----------------------------------------------

    public static bool TryFloat(YamlNode n, out float v)
    {
        v = 0;
        // The invariant culture keeps "0.5" readable under any system locale. The finite check
        // turns away NaN and infinity, so range checks in callers compare real numbers. On false,
        // v may hold a non-finite value and must not be used.
        return n is YamlScalarNode s && s.Value != null && float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
    }

    public static bool TryBool(string? s, out bool b)
    {
        // Only these spellings count; "TRUE" or "1" is not a boolean here.
        switch (s)
        {
            case "true" or "True" or "yes" or "on": b = true; return true;
            case "false" or "False" or "no" or "off": b = false; return true;
            default: b = false; return false;
        }
    }

    public static float[]? FloatList(YamlNode n)
    {
        // A lone number counts as a list of one, which is what lets Vec2 and Size accept a single
        // value.
        if (n is YamlScalarNode && TryFloat(n, out var one)) return [one];
        if (n is not YamlSequenceNode seq) return null;
        var r = new float[seq.Children.Count];
        // One bad element rejects the whole list, so callers never get a partly filled array.
        for (int i = 0; i < r.Length; i++)
            if (!TryFloat(seq.Children[i], out r[i])) return null;
        return r;
    }

    public static bool TryColour(YamlNode n, out Colour c)
    {
        // The type is qualified because this class has a method of the same name. White is also
        // what the caller receives with a false result.
        c = Rendering.Colour.White;
        if (n is YamlScalarNode { Value: { } hex } && hex.StartsWith('#') && (hex.Length == 7 || hex.Length == 9)
            && uint.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var bits))
        {
            // Six digits carry no alpha, so they are shifted up and given an opaque one: "#ff8000"
            // becomes 0xFF8000FF, which is read below as 1, 128 / 255, 0 and 1.
            if (hex.Length == 7) bits = (bits << 8) | 0xFF;
            c = new Colour((bits >> 24 & 0xFF) / 255f, (bits >> 16 & 0xFF) / 255f, (bits >> 8 & 0xFF) / 255f, (bits & 0xFF) / 255f);
            return true;
        }
        var f = FloatList(n);
        if (f is not { Length: 3 or 4 }) return false;
        c = new Colour(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        return true;
    }

    /// <summary>
    /// Limits are printed with the invariant culture, so messages show numbers as the recipe file
    /// must write them.
    /// </summary>
    private static string Num(float f) => f.ToString(CultureInfo.InvariantCulture);
}
