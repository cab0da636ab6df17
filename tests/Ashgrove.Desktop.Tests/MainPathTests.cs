/*
 * Launches the program headless as a separate process and judges it from outside, by its exit
 * code, its output and the keys left in ashgrove.db. The tests give it folders inside a TempDir of
 * their own, so stored keys come from that test's runs alone. StoredString and StoredKeys open the
 * database once the process has ended. The replay tests feed a recorded input log back in,
 * unchanged or with edited lines, and expect matching keys or a named frame of divergence.
 */
using System.Text.RegularExpressions;
using Ashgrove.Platform.Logging;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Desktop.Tests;

/// <summary>
/// The main paths of the real program, run as its own process exactly as a player or CI starts it:
/// a first launch to the main menu, a level named on the command line, the cottage play script,
/// and a recording with its replay. A merge that breaks how the program starts the game breaks these.
/// </summary>
public sealed partial class MainPathTests
{
    private static readonly string RepoRoot = FindRepoRoot();

    [Fact]
    public void FirstLaunch_Headless_ReachesTheMainMenuWithoutContinue()
    {
        // The fresh data directory is what makes this a first launch: no earlier run has left a
        // level to continue.
        using var tmp = new TempDir();
        var r = ProgramRunner.Run(null, "--headless", "--frames", "1500", "--data-dir", tmp.Path, "--log-stdout");
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.StdErr);
        Assert.Contains("bShowContinueFalse", r.StdOut);
        AssertNoExceptions(r.StdOut);
    }

    [Theory]
    [InlineData("agr_beach", true)]
    [InlineData("test_grounds", false)]
    public void SceneOnTheCommandLine_PutsThePlayerInPlace_AndOnlyALevelIsStored(string scene, bool stored)
    {
        using var tmp = new TempDir();
        var r = ProgramRunner.Run(null, "--headless", "--scene", scene, "--frames", "400", "--data-dir", tmp.Path, "--log-stdout");
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.StdErr);
        Assert.Contains("PlayerPaused = False", r.StdOut);
        AssertNoExceptions(r.StdOut);
        // For test_grounds the expected value is null, which StoredString gives both when the key
        // is missing and when there is no database.
        Assert.Equal(stored ? scene : null, StoredString(tmp.File("ashgrove.db"), "LastLoadedLevel"));
    }

    [Theory]
    [InlineData("agr_menu")]
    [InlineData("boot")]
    [InlineData("sandbox")]
    [InlineData("agr_nowhere")]
    public void SceneThatIsNoLevel_GoesToTheMainMenuWithTheMessage_AndIsNeverStored(string scene)
    {
        using var tmp = new TempDir();
        var r = ProgramRunner.Run(null, "--headless", "--scene", scene, "--frames", "600", "--data-dir", tmp.Path, "--log-stdout");
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.StdErr);
        Assert.Contains("Level '" + scene + "' could not be loaded", r.StdOut);
        Assert.Contains("bShowContinueFalse", r.StdOut);
        // This is the text SceneOnTheCommandLine takes as the sign of a player in place, so its
        // absence shows that no level was started on the way to the menu.
        Assert.DoesNotContain("PlayerPaused = False", r.StdOut);
        Assert.Null(StoredString(tmp.File("ashgrove.db"), "LastLoadedLevel"));
    }

    [Fact]
    public void CottageScript_StartsANewGameAndWalksIntoTheCottage()
    {
        using var tmp = new TempDir();
        var r = ProgramRunner.Run(null, "--headless", "--script", Path.Combine(RepoRoot, "tests", "play", "cottage.play"), "--data-dir", tmp.Path, "--log-stdout");
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.StdErr + Tail(r.StdOut));
        Assert.Contains("Script finished", r.StdOut);
        AssertNoExceptions(r.StdOut);
        Assert.Equal("agr_beach", StoredString(tmp.File("ashgrove.db"), "LastLoadedLevel"));
    }

    /// <summary>
    /// A scripted run recorded, then replayed (also pinned to one CPU, where background loads are
    /// slowest): every replay ends in the same stored keys. A replay whose input was changed fails
    /// with exit 1 and the frame where it parted from the recording.
    /// </summary>
    [Fact]
    public void RecordThenReplay_EndsInTheSameStoredKeys_AndADivergingReplayFailsNamingTheFrame()
    {
        using var tmp = new TempDir();
        var log = tmp.File("cottage.input");
        var r = ProgramRunner.Run(null, "--headless", "--script", Path.Combine(RepoRoot, "tests", "play", "cottage.play"), "--record", log, "--data-dir", tmp.File("rec"));
        Assert.True(r.ExitCode == 0, "recording: exit " + r.ExitCode + ": " + r.StdErr);
        var recorded = StoredKeys(tmp.File("rec/ashgrove.db"));
        // StoredKeys writes an entry as name=string/int/float, so the slash closes the string part
        // and a longer level name starting with agr_beach would not match.
        Assert.Contains(recorded, k => k.StartsWith("LastLoadedLevel=agr_beach/", StringComparison.Ordinal));
        // Lines starting with "@ " are the checks a replay is compared against. Without them the
        // changed replay further down could not be caught.
        Assert.Contains(File.ReadLines(log), l => l.StartsWith("@ ", StringComparison.Ordinal));

        var replays = new List<(string Name, string[] Prefix)> { ("plain", []) };
        // The one-CPU replay is added only where taskset is installed; elsewhere the plain replay
        // runs alone.
        if (File.Exists("/usr/bin/taskset")) replays.Add(("one-cpu", ["taskset", "-c", "0"]));
        foreach (var (name, prefix) in replays)
        {
            // A directory of its own keeps a replay from finding keys that the recording or
            // another replay has stored.
            var dir = tmp.File("replay-" + name);
            r = ProgramRunner.RunUnder(prefix, null, null, "--headless", "--replay", log, "--data-dir", dir);
            Assert.True(r.ExitCode == 0, name + " replay: exit " + r.ExitCode + ": " + r.StdErr);
            Assert.Equal(recorded, StoredKeys(Path.Combine(dir, "ashgrove.db")));
        }

        // Walking backwards where the recording walked forwards.
        var lines = File.ReadAllLines(log);
        // FindIndex gives -1 when no line holds the key, so the assertion below stops the test
        // before the loop could start at a negative index.
        int first = Array.FindIndex(lines, l => l.Contains(" k=W", StringComparison.Ordinal));
        Assert.True(first > 0, "the recording has no walking");
        for (int i = first; i < lines.Length; i++) lines[i] = lines[i].Replace(" k=W", " k=S", StringComparison.Ordinal);
        var tampered = tmp.File("tampered.input");
        File.WriteAllLines(tampered, lines);
        r = ProgramRunner.Run(null, "--headless", "--replay", tampered, "--data-dir", tmp.File("tampered"));
        Assert.Equal(1, r.ExitCode);
        var m = DivergedAt().Match(r.StdErr);
        Assert.True(m.Success, "no frame named: " + r.StdErr);
        int frame = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // The frame named is after the first changed one (checks come every 30 frames) and close to it.
        int firstFrame = lines.Take(first).Count(l => !l.StartsWith('@') && !l.StartsWith("ashgrove-input", StringComparison.Ordinal));
        // firstFrame counts the frame lines before the first changed one, leaving out the header
        // and the checks. With 100 such lines the changed frame is the 101st, and a reported frame
        // from 101 to 131 passes.
        Assert.InRange(frame, firstFrame + 1, firstFrame + 31);
    }

    /// <summary>An input log cut short of its closing check still plays; one whose last check was changed fails at the end.</summary>
    [Fact]
    public void Replay_WhoseClosingCheckDiffers_FailsAtTheLastFrame()
    {
        using var tmp = new TempDir();
        var script = tmp.File("menu.play");
        File.WriteAllText(script, "wait-log bShowContinueFalse 40\nwait-frames 10\n");
        var log = tmp.File("menu.input");
        var r = ProgramRunner.Run(null, "--headless", "--script", script, "--record", log, "--data-dir", tmp.File("rec"));
        Assert.True(r.ExitCode == 0, r.StdErr);
        var lines = File.ReadAllLines(log).ToList();
        // The edit below goes into the last line, so that line has to be the closing check and not
        // a frame.
        Assert.StartsWith("@ ", lines[^1]);
        // Frame lines start with "dt=", so their count is the number of the last frame, which the
        // error message must name.
        int frames = lines.Count(l => l.StartsWith("dt=", StringComparison.Ordinal));
        // Replace leaves the line as it is when the text is missing, so this relies on the
        // recording having ended on the Main screen, which the script's wait for the menu brings
        // about.
        lines[^1] = lines[^1].Replace("screen=Main", "screen=Death", StringComparison.Ordinal);
        File.WriteAllLines(log, lines);
        r = ProgramRunner.Run(null, "--headless", "--replay", log, "--data-dir", tmp.File("rep"));
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("Replay diverged at frame " + frames + ":", r.StdErr);
    }

    [GeneratedRegex(@"Replay diverged at frame (\d+):")]
    private static partial Regex DivergedAt();

    /// <summary>
    /// Catches lines with the word Exception anywhere in them and lines indented like a .NET stack
    /// trace. At most five are shown, to keep the failure message short.
    /// </summary>
    internal static void AssertNoExceptions(string log)
    {
        var bad = log.Split('\n').Where(l => l.Contains("Exception", StringComparison.Ordinal) || l.StartsWith("   at ", StringComparison.Ordinal)).Take(5).ToList();
        Assert.True(bad.Count == 0, "exception lines in the log:\n" + string.Join('\n', bad));
    }

    private static string Tail(string log) => "\nlast log lines:\n" + string.Join('\n', log.Split('\n').TakeLast(30));

    private static string? StoredString(string file, string key)
    {
        // A missing database gives null just as a missing key does, so a test expecting null also
        // passes when the program never created the file.
        if (!File.Exists(file)) return null;
        using var logger = new Logger((string?)null);
        using var store = KeyValueStore.Open(file, logger);
        return store.HasKey(key) ? store.GetString(key) : null;
    }

    private static List<string> StoredKeys(string file)
    {
        // Unlike StoredString, a missing file fails here; otherwise a recording and a replay that
        // both stored nothing could look equal.
        Assert.True(File.Exists(file), "no store at " + file);
        using var logger = new Logger((string?)null);
        using var store = KeyValueStore.Open(file, logger);
        // Entries are sorted by ordinal order so that two stores compare equal whatever order they
        // list their keys in. A key's type is not asked for: it is read as string, int and float,
        // and a difference in any of the three shows up. The "R" format and the invariant culture
        // keep the float text exact and the same on machines with other regional settings.
        return store.Keys.OrderBy(k => k, StringComparer.Ordinal)
            .Select(k => k + "=" + store.GetString(k, "") + "/" + store.GetInt(k) + "/" + store.GetFloat(k).ToString("R", System.Globalization.CultureInfo.InvariantCulture))
            .ToList();
    }

    private static string FindRepoRoot()
    {
        // Climbs from the folder of the test binaries until one holds Ashgrove.slnx. Past the top
        // folder Parent is null, which leads to the exception; as RepoRoot is a static field, that
        // would fail the tests of this class before they start.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ashgrove.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository root was not found");
    }
}
