using Ashgrove.Platform.Logging;

namespace Ashgrove.Platform;

/// <summary>
/// The game's log. Writes to the logger of the world running on this thread, or to a process-wide
/// fallback logger when no world runs (start-up, tools).
/// </summary>
public static class Log
{
    private static readonly Logger Fallback = new((string?)null, toConsole: false);

    [ThreadStatic] private static Logger? current;

    /// <summary>The logger lines go to on this thread.</summary>
    public static Logger Current
    {
        get => current ?? Fallback;
        set => current = value;
    }

    /// <summary>Writes one plain line.</summary>
    public static void Line(string text) => Current.Line(text);
}
