using System.Globalization;
using System.Text;

namespace Ashgrove.Platform.Logging;

/// <summary>
/// Plain text log lines, as the game writes them (no levels, no decoration). Lines go to the
/// console when asked, to the log file when one is given, and are kept in memory so that tests
/// can read what a run wrote. Safe to call from the scene loader's background thread.
/// <para>
/// Every line is made safe here, whoever writes it: line breaks become <c>\n</c> and <c>\r</c>
/// (a name read from the store cannot forge a line of its own), and a line longer than
/// <see cref="MaxLineLength"/> characters is cut, with a note of how much was cut. A log file the
/// disk refuses (full, gone) never stops the game: the first failure is noted once, the lines
/// are still kept in memory and on the console, and a note follows when writing works again.
/// Closing never throws.
/// </para>
/// </summary>
public sealed class Logger : IDisposable
{
    /// <summary>The longest line kept whole; longer ones are cut with a note of how much was cut.</summary>
    public const int MaxLineLength = 1000;

    private readonly object gate = new();
    // Room for the first thousand lines from the start: a line logged in play (an enemy's idle pick)
    // then grows nothing, and the list doubles at most a few times before it is trimmed at its cap.
    private readonly List<string> lines = new(1024);
    private TextWriter? file;
    private bool fileFailing;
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
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // A log that cannot be opened must not stop the game; say so where we still can.
                file = null;
                Keep(Safe("Could not open the log file " + filePath + ": " + e.Message));
            }
        }
    }

    /// <summary>Creates a logger writing to <paramref name="writer"/> (a log file, or a stand-in for one) and to the console (if asked).</summary>
    public Logger(TextWriter writer, bool toConsole = false)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ToConsole = toConsole;
        file = writer;
    }

    /// <summary>Whether lines are echoed to standard output.</summary>
    public bool ToConsole { get; set; }

    /// <summary>The log file, if any.</summary>
    public string? FilePath { get; }

    /// <summary>Raised (on the writing thread) for every line, as it was kept.</summary>
    public event Action<string>? LineWritten;

    /// <summary>Writes one line (made safe: line breaks escaped, long text cut).</summary>
    public void Line(string text)
    {
        var line = Safe(text);
        lock (gate)
        {
            Keep(line);
            WriteToFile(line);
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>
    /// The text as one log line: carriage returns, line feeds and the other line separators
    /// escaped, and cut at <see cref="MaxLineLength"/> characters with a note of how many more there were.
    /// </summary>
    public static string Safe(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int cut = text.Length > MaxLineLength ? MaxLineLength : text.Length;
        // Never split a surrogate pair at the cut.
        if (cut < text.Length && cut > 0 && char.IsHighSurrogate(text[cut - 1])) cut--;
        StringBuilder? sb = null;
        for (int i = 0; i < cut; i++)
        {
            char c = text[i];
            string? escaped = c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\u0085' => "\\u0085",
                '\u2028' => "\\u2028",
                '\u2029' => "\\u2029",
                '\f' => "\\f",
                '\v' => "\\v",
                _ => null,
            };
            if (escaped == null)
            {
                sb?.Append(c);
                continue;
            }
            sb ??= new StringBuilder(cut + 16).Append(text, 0, i);
            sb.Append(escaped);
        }
        string head = sb != null ? sb.ToString() : cut == text.Length ? text : text[..cut];
        if (cut == text.Length) return head;
        return head + " ... [" + (text.Length - cut).ToString(CultureInfo.InvariantCulture) + " more characters cut]";
    }

    private void Keep(string line)
    {
        if (lines.Count >= MaxKeptLines) lines.RemoveRange(0, MaxKeptLines / 2);
        lines.Add(line);
        if (ToConsole)
        {
            try { WriteConsole(line); }
            catch (IOException) { /* a closed or full standard output must not stop the game */ }
        }
    }

    // --log-stdout: the log is the one writer to the console.
#pragma warning disable RS0030
    private static void WriteConsole(string line) => Console.WriteLine(line);
#pragma warning restore RS0030

    private void WriteToFile(string line)
    {
        if (file == null) return;
        try
        {
            if (fileFailing)
            {
                // Writing works again only when what waits in the writer reaches the file.
                file.Flush();
                // Said first, so that the gap shows in the file where it is.
                var again = Safe("The log file " + (FilePath ?? "") + " is written again; lines were missed while it could not be.");
                file.WriteLine(again);
                fileFailing = false;
                Keep(again);
            }
            file.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException or UnauthorizedAccessException)
        {
            if (fileFailing) return;
            fileFailing = true;
            Keep(Safe("Could not write the log file " + (FilePath ?? "") + " (" + e.Message + "); lines are kept in memory until it can be written again."));
        }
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

    /// <summary>Closes the log file. Never throws: on a full disk what could not be written is lost, and the game still ends cleanly.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            var f = file;
            file = null;
            if (f == null) return;
            try { f.Dispose(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException or UnauthorizedAccessException)
            {
                Keep(Safe("Could not close the log file " + (FilePath ?? "") + " (" + e.Message + ")."));
                // The writer gave up half-way: the file handle goes with the process.
            }
        }
    }
}
