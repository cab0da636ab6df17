using System.Collections.Concurrent;
using Ashgrove.Platform.Content.Yaml;

namespace Ashgrove.Platform.Content.Binding;

/// <summary>
/// The files of one load, each read and parsed once for every reading that shares this: a level's
/// reading proper and its early reading for shapes go over the same files side by side, and a node
/// tree is never changed once read, so both take the same trees; the one that comes second waits
/// for the first instead of parsing again. Each reading still gets a file's own problems (it cannot
/// be read, it does not parse) into its list at the place it met the file, as if it had read it.
/// Safe to use from several threads at once. (Collections are held off by the reading that asks,
/// as it does for a file it reads itself.)
/// </summary>
internal sealed class SharedFiles
{
    private readonly ConcurrentDictionary<string, Lazy<Read>> files = new(StringComparer.Ordinal);

    /// <summary>A file as read: whether its text could be read and parsed, its tree, its problems and its length.</summary>
    internal sealed record Read(bool TextRead, bool Parsed, YNode? Root, IReadOnlyList<ContentProblem> Problems, int Length);

    /// <summary>
    /// The file read and parsed (now, or by the reading that asked first). <paramref name="progress"/>
    /// hears the parse's progress when this call is the one that parses.
    /// </summary>
    public Read Get(string file, SourceFile source, Action<float>? progress = null)
        => files.GetOrAdd(file, f => new Lazy<Read>(() => Parse(f, source, progress), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    private static Read Parse(string file, SourceFile source, Action<float>? progress)
    {
        var problems = new ProblemSink();
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(source, 1, 1, "", "", "the file cannot be read: " + e.Message);
            return new Read(false, false, null, problems.Problems, 0);
        }
        bool parsed = YamlReader.TryRead(text, source, problems, out var root, progress);
        return new Read(true, parsed, root, problems.Problems, text.Length);
    }
}
