using Ashgrove.Platform.Content.Yaml;
using System.Globalization;
using System.Text;

namespace Ashgrove.Platform.Content;

/// <summary>
/// One problem in a content file, with where it is: the file, line and column (1-based), the
/// object's path from the scene root and the field. Shown as
/// <c>content/scenes/x.yaml:12:7: /Cottage/Door: KV_Door_FX.fDoorSpeedOpen: expected a number, got "fast"</c>.
/// </summary>
public sealed record ContentProblem(string File, int Line, int Column, string ObjectPath, string Field, string Message)
{
    /// <summary>The problem as one line of text.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder(File.Length + Message.Length + 32);
        sb.Append(File).Append(':').Append(Line.ToString(CultureInfo.InvariantCulture)).Append(':').Append(Column.ToString(CultureInfo.InvariantCulture)).Append(": ");
        if (ObjectPath.Length > 0) sb.Append(ObjectPath).Append(": ");
        if (Field.Length > 0) sb.Append(Field).Append(": ");
        sb.Append(Message);
        return sb.ToString();
    }
}

/// <summary>Collects the problems of one load or one validation run; the same problem is kept once.</summary>
internal sealed class ProblemSink
{
    private readonly List<ContentProblem> problems = new();
    private readonly HashSet<(string, int, int, string, string)> seen = new();

    public IReadOnlyList<ContentProblem> Problems => problems;

    public int Count => problems.Count;

    public void Add(YNode at, string objectPath, string field, string message) =>
        Add(at.File.Label, at.Line, at.Column, objectPath, field, message);

    public void Add(SourceFile file, int line, int column, string objectPath, string field, string message) =>
        Add(file.Label, line, column, objectPath, field, message);

    public void Add(string file, int line, int column, string objectPath, string field, string message)
    {
        // A prefab used by thirty doors reports its own mistake once, at the first door.
        if (!seen.Add((file, line, column, field, message))) return;
        problems.Add(new ContentProblem(file, Math.Max(1, line), Math.Max(1, column), objectPath, field, message));
    }

    public void AddRange(IEnumerable<ContentProblem> more)
    {
        foreach (var p in more) Add(p.File, p.Line, p.Column, p.ObjectPath, p.Field, p.Message);
    }
}

/// <summary>Close-name suggestions for misspelt keys, fields, types and values.</summary>
internal static class Suggest
{
    /// <summary>" (did you mean X?)" when one candidate is close to <paramref name="name"/>, else "".</summary>
    public static string Closest(string name, params string[] candidates) => Closest(name, (IEnumerable<string>)candidates);

    /// <summary>" (did you mean 'x'?)" for the candidate closest to <paramref name="name"/>, or "".</summary>
    public static string Closest(string name, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var c in candidates)
        {
            int limit = Math.Max(1, Math.Min(3, c.Length / 3));
            if (Math.Abs(c.Length - name.Length) > limit) continue;
            int d = Distance(name, c, limit);
            if (d <= limit && d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        return best == null ? "" : " (did you mean " + best + "?)";
    }

    private static int Distance(string a, string b, int limit)
    {
        if (string.Equals(a, b, StringComparison.OrdinalIgnoreCase)) return a == b ? 0 : 1;
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            int rowMin = cur[0];
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                cur[j] = Math.Min(Math.Min(prev[j] + 1, cur[j - 1] + 1), prev[j - 1] + cost);
                rowMin = Math.Min(rowMin, cur[j]);
            }
            if (rowMin > limit) return int.MaxValue;
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
