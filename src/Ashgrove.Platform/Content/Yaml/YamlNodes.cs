namespace Ashgrove.Platform.Content.Yaml;

/// <summary>A content file as problems name it ("content/scenes/agr_beach.yaml").</summary>
internal sealed class SourceFile
{
    public SourceFile(string label) => Label = label;

    /// <summary>The path shown in problem lines.</summary>
    public string Label { get; }

    public override string ToString() => Label;
}

/// <summary>
/// A node of a content file: a scalar, a list or a map, with the place it starts. Our own model
/// over the parser's events, so that every value keeps its line and column and nothing in a file
/// can name a .NET type. Nodes are never changed once read; prefab overrides build new maps.
/// </summary>
internal abstract class YNode
{
    protected YNode(SourceFile file, int line, int column)
    {
        File = file;
        Line = line;
        Column = column;
    }

    public SourceFile File { get; }
    public int Line { get; }
    public int Column { get; }

    /// <summary>Already reported (a tag or an alias stood here): binding skips it without a second problem.</summary>
    public bool Invalid { get; init; }

    /// <summary>What the node is, for "expected …, got …" messages.</summary>
    public abstract string Describe();
}

/// <summary>A scalar: its text, and whether it was written plain (unquoted, not a block).</summary>
internal sealed class YScalar : YNode
{
    public YScalar(SourceFile file, int line, int column, string value, bool plain) : base(file, line, column)
    {
        Value = value;
        Plain = plain;
    }

    public string Value { get; }
    public bool Plain { get; }

    /// <summary>An empty value, <c>~</c> or <c>null</c> written plain.</summary>
    public bool IsNull => Plain && Value is "" or "~" or "null" or "Null" or "NULL";

    public override string Describe()
    {
        if (IsNull) return "nothing";
        var v = Value.Length > 40 ? Value[..40] + "…" : Value;
        return "\"" + v.Replace("\n", "\\n", StringComparison.Ordinal) + "\"";
    }
}

/// <summary>A list.</summary>
internal sealed class YSequence : YNode
{
    public YSequence(SourceFile file, int line, int column, List<YNode> items) : base(file, line, column) => Items = items;

    public List<YNode> Items { get; }

    public override string Describe() => "a list";
}

/// <summary>One key and its value in a map.</summary>
internal readonly record struct YEntry(YScalar Key, YNode Value);

/// <summary>A map with unique scalar keys, in file order.</summary>
internal sealed class YMapping : YNode
{
    public YMapping(SourceFile file, int line, int column, List<YEntry> entries) : base(file, line, column) => Entries = entries;

    public List<YEntry> Entries { get; }

    /// <summary>The value under <paramref name="key"/>, or null.</summary>
    public YNode? Get(string key)
    {
        foreach (var e in Entries)
            if (e.Key.Value == key) return e.Value;
        return null;
    }

    /// <summary>The entry under <paramref name="key"/>.</summary>
    public bool TryGetEntry(string key, out YEntry entry)
    {
        foreach (var e in Entries)
        {
            if (e.Key.Value != key) continue;
            entry = e;
            return true;
        }
        entry = default;
        return false;
    }

    public override string Describe() => "a map";
}
