using System.Text.RegularExpressions;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Ashgrove.Platform.Content.Yaml;

/// <summary>
/// Reads a content file into our own nodes with YamlDotNet's low-level parser. Content is plain
/// maps, lists and scalars: a tag (<c>!Something</c>, <c>!!int</c>) is refused so that a file can
/// never choose what gets built; anchors and aliases are refused so that a small file cannot
/// expand into a huge one; a repeated key is refused rather than silently overriding the first;
/// one document per file. Each refusal is a problem with its line and column, and reading goes on.
/// A syntax error ends the reading: the file does not parse, and the caller loads nothing of it.
/// </summary>
internal static partial class YamlReader
{
    /// <summary>Deeper nesting than any scene needs is refused (it could only come from a damaged file).</summary>
    public const int MaxDepth = 64;

    private sealed class Frame
    {
        public readonly int Line, Column;
        public readonly bool IsMap;
        public readonly List<YNode>? Items;
        public readonly List<YEntry>? Entries;
        public YScalar? PendingKey;
        public bool SkipValue;
        public bool ExpectKey = true;
        public HashSet<string>? Keys;

        public Frame(int line, int column, bool isMap)
        {
            Line = line;
            Column = column;
            IsMap = isMap;
            if (isMap) Entries = new List<YEntry>();
            else Items = new List<YNode>();
        }
    }

    /// <summary>
    /// Reads <paramref name="text"/>. Returns false when the file does not parse (its syntax error is
    /// in <paramref name="problems"/>); <paramref name="root"/> is null for an empty file.
    /// </summary>
    public static bool TryRead(string text, SourceFile file, ProblemSink problems, out YNode? root, Action<float>? progress = null)
    {
        return TryReadPart(text, file, problems, out root, progress, 0);
    }

    /// <summary>Reads text that starts at line <paramref name="lineOffset"/> + 1 of the file.</summary>
    private static bool TryReadPart(string text, SourceFile file, ProblemSink problems, out YNode? root, Action<float>? progress, int lineOffset)
    {
        root = null;
        int L(Mark m) => (int)Math.Clamp(m.Line + lineOffset, 1, int.MaxValue);
        // Keys and short values repeat all through a scene ("type", "fields", "true", "0"): keeping one
        // copy of each means the parser's copies die young, which keeps collections short while reading.
        var strings = new Dictionary<string, string>(StringComparer.Ordinal);
        string Shared(string v)
        {
            if (v.Length > 40) return v;
            if (strings.TryGetValue(v, out var known)) return known;
            strings[v] = v;
            return v;
        }
        var parser = new Parser(new StringReader(text));
        var stack = new Stack<Frame>();
        int documents = 0;
        int events = 0;
        Mark last = Mark.Empty;
        try
        {
            while (parser.MoveNext())
            {
                var ev = parser.Current!;
                last = ev.Start;
                if (progress != null && (++events & 1023) == 0 && text.Length > 0)
                    progress(Math.Clamp(ev.Start.Index / (float)text.Length, 0f, 1f));
                switch (ev)
                {
                    case DocumentStart:
                        if (++documents > 1)
                        {
                            problems.Add(file, L(ev.Start), C(ev.Start), "", "", "a content file holds one document; the rest of the file is ignored");
                            return true;
                        }
                        break;
                    case Scalar s:
                    {
                        bool invalid = CheckNodeEvent(s, L(s.Start), file, problems);
                        var node = new YScalar(file, L(s.Start), C(s.Start), Shared(s.Value), s.Style == ScalarStyle.Plain) { Invalid = invalid };
                        if (!Add(stack, node, file, problems, ref root)) return false;
                        break;
                    }
                    case AnchorAlias a:
                    {
                        problems.Add(file, L(a.Start), C(a.Start), "", "", "aliases (*" + a.Value + ") are not allowed in content; write the value out");
                        var node = new YScalar(file, L(a.Start), C(a.Start), "", true) { Invalid = true };
                        if (!Add(stack, node, file, problems, ref root)) return false;
                        break;
                    }
                    case SequenceStart ss:
                        CheckNodeEvent(ss, L(ss.Start), file, problems);
                        if (!Push(stack, new Frame(L(ss.Start), C(ss.Start), false), L(ss.Start), C(ss.Start), file, problems)) return false;
                        break;
                    case MappingStart ms:
                        CheckNodeEvent(ms, L(ms.Start), file, problems);
                        if (!Push(stack, new Frame(L(ms.Start), C(ms.Start), true), L(ms.Start), C(ms.Start), file, problems)) return false;
                        break;
                    case SequenceEnd:
                    {
                        var f = stack.Pop();
                        if (!Add(stack, new YSequence(file, f.Line, f.Column, f.Items!), file, problems, ref root)) return false;
                        break;
                    }
                    case MappingEnd:
                    {
                        var f = stack.Pop();
                        if (!Add(stack, new YMapping(file, f.Line, f.Column, f.Entries!), file, problems, ref root)) return false;
                        break;
                    }
                }
            }
            return true;
        }
        catch (YamlException e)
        {
            // A tab is reported from the scalar before it; the end mark is the tab itself.
            var at = e.Message.Contains("tab character", StringComparison.Ordinal) && e.End.Line > 0 ? e.End : e.Start.Line > 0 ? e.Start : last;
            problems.Add(file, L(at), C(at), "", "", "the file does not parse: " + CleanMessage(e.Message));
            root = null;
            return false;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or OverflowException or IndexOutOfRangeException)
        {
            problems.Add(file, L(last), C(last), "", "", "the file does not parse: " + e.Message);
            root = null;
            return false;
        }
    }

    private static bool Push(Stack<Frame> stack, Frame f, int line, int column, SourceFile file, ProblemSink problems)
    {
        if (stack.Count >= MaxDepth)
        {
            problems.Add(file, line, column, "", "", "the file does not parse: nested deeper than " + MaxDepth + " levels");
            return false;
        }
        stack.Push(f);
        return true;
    }

    private static bool Add(Stack<Frame> stack, YNode node, SourceFile file, ProblemSink problems, ref YNode? root)
    {
        if (stack.Count == 0)
        {
            root = node;
            return true;
        }
        var f = stack.Peek();
        if (!f.IsMap)
        {
            f.Items!.Add(node);
            return true;
        }
        if (f.ExpectKey)
        {
            f.ExpectKey = false;
            f.SkipValue = false;
            if (node is not YScalar key || key.Invalid)
            {
                if (!node.Invalid) problems.Add(node, "", "", "a key must be a plain name, not " + node.Describe());
                f.SkipValue = true;
                return true;
            }
            if (IsKnown(f, key.Value))
            {
                int firstLine = 0;
                foreach (var e in f.Entries!)
                    if (e.Key.Value == key.Value) { firstLine = e.Key.Line; break; }
                problems.Add(key, "", "", "duplicate key '" + key.Value + "' (first at line " + firstLine + "); the repeat is ignored");
                f.SkipValue = true;
                return true;
            }
            f.PendingKey = key;
            return true;
        }
        f.ExpectKey = true;
        if (!f.SkipValue) f.Entries!.Add(new YEntry(f.PendingKey!, node));
        f.PendingKey = null;
        return true;
    }

    private static bool IsKnown(Frame f, string key)
    {
        var entries = f.Entries!;
        if (f.Keys != null)
        {
            if (f.Keys.Contains(key)) return true;
            f.Keys.Add(key);
            return false;
        }
        foreach (var e in entries)
            if (e.Key.Value == key) return true;
        if (entries.Count >= 8)
        {
            f.Keys = new HashSet<string>(StringComparer.Ordinal);
            foreach (var e in entries) f.Keys.Add(e.Key.Value);
            f.Keys.Add(key);
        }
        return false;
    }

    /// <summary>Reports a tag or an anchor on a node; true when the node must not be used (a tag).</summary>
    private static bool CheckNodeEvent(NodeEvent ev, int line, SourceFile file, ProblemSink problems)
    {
        if (!ev.Anchor.IsEmpty)
            problems.Add(file, line, C(ev.Start), "", "", "anchors (&" + ev.Anchor + ") are not allowed in content");
        if (!ev.Tag.IsEmpty)
        {
            problems.Add(file, line, C(ev.Start), "", "", "tags (" + ev.Tag + ") are not allowed in content; values are plain text, numbers, lists and maps");
            return true;
        }
        return false;
    }

    private static int C(Mark m) => (int)Math.Clamp(m.Column, 1, int.MaxValue);

    private static string CleanMessage(string message)
    {
        var m = LocationPrefix().Replace(message, "");
        return m.Trim();
    }

    [GeneratedRegex(@"^\(Line: \d+, Col: \d+, Idx: \d+\) - \(Line: \d+, Col: \d+, Idx: \d+\):\s*")]
    private static partial Regex LocationPrefix();
}
