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

    /// <summary>Does <paramref name="work"/> with this thread's lines going to <paramref name="logger"/> meanwhile.</summary>
    public static T With<T>(Logger logger, Func<T> work)
    {
        var outer = current;
        current = logger;
        try { return work(); }
        finally { current = outer; }
    }

    /// <inheritdoc cref="With{T}(Logger, Func{T})"/>
    public static void With(Logger logger, Action work)
    {
        var outer = current;
        current = logger;
        try { work(); }
        finally { current = outer; }
    }

    /// <summary>Does <paramref name="work"/> on a worker thread, its lines going to the log of the thread that asked (or to <paramref name="logger"/>).</summary>
    public static Task<T> Run<T>(Func<T> work, Logger? logger = null)
    {
        var to = logger ?? Current;
        return Task.Run(() => With(to, work));
    }

    /// <inheritdoc cref="Run{T}(Func{T}, Logger?)"/>
    public static Task Run(Action work, Logger? logger = null)
    {
        var to = logger ?? Current;
        return Task.Run(() => With(to, work));
    }
}
