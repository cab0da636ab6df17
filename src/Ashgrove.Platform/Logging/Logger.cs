using System.Text;

namespace Ashgrove.Platform.Logging;

/// <summary>
/// Plain text log lines, as the game writes them (no levels, no decoration). Lines go to the
/// console when asked, to the log file when one is given, and are kept in memory so that tests
/// can read what a run wrote. Safe to call from the scene loader's background thread.
/// </summary>
public sealed class Logger : IDisposable
{
    private readonly object gate = new();
    private readonly List<string> lines = new();
    private readonly StreamWriter? file;
    private const int MaxKeptLines = 200_000;

    /// <summary>Creates a logger writing to <paramref name="filePath"/> (if given) and to the console (if asked).</summary>
    public Logger(string? filePath = null, bool toConsole = false)
    {
        ToConsole = toConsole;
        FilePath = filePath;
        if (filePath != null)
        {
            try
            {
                var dir = Path.GetDirectoryName(filePath);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A log that cannot be opened must not stop the game; say so where we still can.
                file = null;
                lines.Add("Could not open the log file " + filePath + ": " + e.Message);
                if (toConsole) WriteConsole(lines[^1]);
            }
        }
    }

    /// <summary>Whether lines are echoed to standard output.</summary>
    public bool ToConsole { get; set; }

    /// <summary>The log file, if any.</summary>
    public string? FilePath { get; }

    /// <summary>Raised (on the writing thread) for every line.</summary>
    public event Action<string>? LineWritten;

    /// <summary>Writes one line.</summary>
    public void Line(string text)
    {
        lock (gate)
        {
            if (lines.Count >= MaxKeptLines) lines.RemoveRange(0, MaxKeptLines / 2);
            lines.Add(text);
            if (ToConsole) WriteConsole(text);
            try { file?.WriteLine(text); }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
        LineWritten?.Invoke(text);
    }

    /// <summary>A copy of the lines written so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    /// <summary>Number of lines written so far (kept in memory).</summary>
    public int Count
    {
        get { lock (gate) return lines.Count; }
    }

    /// <summary>True when some line contains <paramref name="fragment"/>.</summary>
    public bool Contains(string fragment)
    {
        lock (gate)
        {
            foreach (var l in lines)
                if (l.Contains(fragment, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    /// <summary>Number of lines that contain <paramref name="fragment"/>.</summary>
    public int CountOf(string fragment)
    {
        lock (gate)
        {
            int n = 0;
            foreach (var l in lines)
                if (l.Contains(fragment, StringComparison.Ordinal)) n++;
            return n;
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        lock (gate) file?.Dispose();
    }

    // --log-stdout: the log is the one writer to the console.
#pragma warning disable RS0030
    private static void WriteConsole(string line) => Console.WriteLine(line);
#pragma warning restore RS0030
}
