/*
 * Runs random play in the listed levels and turns the output into a pass or a list of problems.
 * PlayableLevels reads the names from the YAML text with ListField; the main test starts a process
 * per name, waits for them all, and then judges the closing "Monkey: " line and the log. Problems
 * are gathered before the assertion, so one failing level does not hide another.
 */
using System.Text.RegularExpressions;

namespace Ashgrove.Desktop.Tests;

/// <summary>
/// The monkey player through the real program, headless: 100,000 frames in every playable level
/// (the game's levels and the practice yards of content/data/Ashgrove_Levels.yaml, each entered
/// with --scene), one process per level side by side. Any exception line, a stuck state or a level
/// without its player fails, with the monkey's report.
/// </summary>
[Collection(HeavyRuns.Name)]
public sealed partial class MonkeyRunTests
{
    private const int Frames = 100_000;

    public static IReadOnlyList<string> PlayableLevels()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ashgrove.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var text = File.ReadAllText(Path.Combine(dir!.FullName, "content", "data", "Ashgrove_Levels.yaml"));
        var levels = new List<string>();
        // Both lists are joined in file order: [a, b] and [c] give a, b, c, while an empty list
        // adds nothing.
        foreach (Match m in ListField().Matches(text))
            levels.AddRange(m.Groups[1].Value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.True(levels.Count >= 2, "no levels read from Ashgrove_Levels.yaml");
        return levels;
    }

    [Fact]
    public async Task EveryPlayableLevel_UnderAHundredThousandFramesOfRandomPlay_LogsNoExceptionAndNeverSticks()
    {
        var levels = PlayableLevels();
        var runs = levels.Select((level, i) => Task.Run(() =>
        {
            using var tmp = new TempDir();
            // The first level gets 21, the second 22, and so on. The number follows the list
            // order, so moving a level in the list changes the one it is run with.
            var r = ProgramRunner.Run(null, "--headless", "--scene", level, "--monkey", (21 + i).ToString(), "--frames", Frames.ToString(), "--data-dir", tmp.Path, "--log-stdout");
            return (Level: level, Result: r);
        })).ToArray();
        var results = await Task.WhenAll(runs);

        var problems = new List<string>();
        foreach (var (level, r) in results)
        {
            var report = r.StdOut.Split('\n').Where(l => l.StartsWith("Monkey: ", StringComparison.Ordinal)).ToList();
            // The placeholder meets none of the text conditions below, so a run that ends without
            // a report counts as a problem even with exit code 0.
            string summary = report.LastOrDefault() ?? "(no report)";
            bool clean = r.ExitCode == 0
                && summary.Contains(Frames + " frames", StringComparison.Ordinal)
                && summary.Contains("levels visited: " + level, StringComparison.Ordinal)
                && summary.Contains("exceptions: 0;", StringComparison.Ordinal)
                && summary.EndsWith("stuck: no", StringComparison.Ordinal);
            var exceptionLines = r.StdOut.Split('\n').Where(l => l.Contains("Exception", StringComparison.Ordinal) || l.StartsWith("   at ", StringComparison.Ordinal)).Take(5).ToList();
            if (!clean || exceptionLines.Count > 0)
                problems.Add(level + " (exit " + r.ExitCode + "):\n  " + string.Join("\n  ", report.Concat(exceptionLines)) + (r.StdErr.Length > 0 ? "\n  " + r.StdErr : ""));
        }
        Assert.True(problems.Count == 0, "the monkey found problems:\n" + string.Join('\n', problems));
    }

    [Theory]
    [InlineData("--monkey", "x")]
    [InlineData("--monkey", "1", "--script", "tests/play/cottage.play")]
    public void BadMonkeyOptions_AreRefusedWithTheUsage(params string[] args)
    {
        var r = ProgramRunner.Run(null, ["--headless", .. args]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--monkey", r.StdErr);
    }

    /// <summary>
    /// Matches only lists written in square brackets. The names may run over several lines, since
    /// the group takes everything up to the closing bracket.
    /// </summary>
    [GeneratedRegex(@"^\s*str(?:Levels|PracticeScenes):\s*\[([^\]]*)\]", RegexOptions.Multiline)]
    private static partial Regex ListField();
}
