using System.Text.RegularExpressions;

namespace Ashgrove.Game.Tests.Harness;

/// <summary>
/// Fails a test whose world logged an exception: a frame that failed, a behaviour that threw, a
/// stack trace. The game never raises errors as part of its play, so such a line is a fault even
/// when the test's own checks passed. A test that provokes one on purpose says so.
/// </summary>
public static partial class LogGuard
{
    [GeneratedRegex(@"\b\w*Exception\b|^\s+at \S+\(|failed: \w+Exception", RegexOptions.CultureInvariant)]
    private static partial Regex ExceptionLine();

    /// <summary>True for a log line that reports an exception or is part of a stack trace.</summary>
    public static bool IsExceptionLine(string line) => ExceptionLine().IsMatch(line);

    /// <summary>Fails with the first exception lines of <paramref name="lines"/>, unless <paramref name="expected"/>.</summary>
    public static void Check(IEnumerable<string> lines, bool expected, string what)
    {
        if (expected) return;
        var bad = lines.Where(IsExceptionLine).Take(5).ToList();
        if (bad.Count > 0)
            Assert.Fail(what + " logged an exception (a test that expects one sets ExpectExceptions):" + Environment.NewLine + string.Join(Environment.NewLine, bad));
    }
}
