namespace Ashgrove.Desktop.Tests;

/// <summary>
/// What a launch does before the game runs: the window shows a frame before the store opens and
/// the content is read, and the generated assets a run makes are kept for the next one, which
/// reads them back (a damaged file is said once and made again), as is a windowed run's record of
/// the code compiled at run time.
/// </summary>
[Collection(HeavyRuns.Name)]
public sealed class StartupTests
{
    [Fact]
    public void TheWindowShowsAFrame_BeforeTheStoreOpensAndTheContentIsRead()
    {
        using var x = VirtualDisplay.Start();
        using var tmp = new TempDir();
        ProgramRunner.Result r = ProgramRunner.Run(x.Display, "--windowed", "--frames", "3", "--data-dir", tmp.Path, "--log-stdout");
        // A display taken by another run at the same moment: once more.
        if (r.StdErr.Contains("No window", StringComparison.Ordinal)) r = ProgramRunner.Run(x.Display, "--windowed", "--frames", "3", "--data-dir", tmp.Path, "--log-stdout");
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.StdErr);
        var lines = r.StdOut.Split('\n').ToList();
        int first = lines.FindIndex(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^First frame drawn \d+ ms after launch$"));
        int starting = lines.FindIndex(l => l.StartsWith("Ashgrove starting: ", StringComparison.Ordinal));
        int game = lines.FindIndex(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^First game frame \d+ ms after launch$"));
        Assert.True(first >= 0 && starting > first && game > starting, "the order of the start-up lines:\n" + r.StdOut);
    }

    [Fact]
    public void AWindowedRun_RecordsTheCodeCompiledAtRunTime_InTheCacheFolder_AndADamagedRecordIsWrittenAfresh()
    {
        using var tmp = new TempDir();
        var record = Path.Combine(tmp.Path, "cache", Ashgrove.Platform.Desktop.CodeProfile.FileName);
        var headless = ProgramRunner.Run(null, "--headless", "--frames", "5", "--data-dir", tmp.Path);
        Assert.True(headless.ExitCode == 0, "exit " + headless.ExitCode + ": " + headless.StdErr);
        Assert.False(File.Exists(record), "a headless run has no frames to spare and records nothing");

        using var x = VirtualDisplay.Start();
        ProgramRunner.Result Windowed()
        {
            // A display that gives no window while the machine is busy with other runs: again, a few times.
            var r = ProgramRunner.Run(x.Display, "--windowed", "--frames", "20", "--data-dir", tmp.Path, "--log-stdout");
            for (int attempt = 1; attempt < 4 && r.StdErr.Contains("No window", StringComparison.Ordinal); attempt++)
                r = ProgramRunner.Run(x.Display, "--windowed", "--frames", "20", "--data-dir", tmp.Path, "--log-stdout");
            Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.StdErr);
            Assert.DoesNotContain(r.StdOut.Split('\n'), l => l.Contains("Exception", StringComparison.Ordinal));
            return r;
        }
        Windowed();
        Assert.True(File.Exists(record) && new FileInfo(record).Length > 0, "no record after a windowed run");

        // Damaged (or made by another build): the next start passes over it and writes its own.
        var damage = "not a record of anything"u8.ToArray();
        File.WriteAllBytes(record, damage);
        Windowed();
        Assert.NotEqual(damage, File.ReadAllBytes(record));
        Assert.True(new FileInfo(record).Length > damage.Length, "the damaged record was not written afresh");
    }

    [Fact]
    public void TheAssetsOfOneRun_AreReadByTheNext_AndADamagedOneIsMadeAgainWithALine()
    {
        using var tmp = new TempDir();
        var first = ProgramRunner.Run(null, "--headless", "--frames", "5", "--data-dir", tmp.Path, "--log-stdout");
        Assert.True(first.ExitCode == 0, "exit " + first.ExitCode + ": " + first.StdErr);
        var kept = Directory.GetFiles(Path.Combine(tmp.Path, "cache", "assets"), "*.bin");
        Assert.NotEmpty(kept);
        var stamps = kept.ToDictionary(f => f, File.GetLastWriteTimeUtc);

        // Damage one: the next run says so for that file alone, makes it again and leaves the others.
        var damaged = kept[0];
        File.WriteAllBytes(damaged, File.ReadAllBytes(damaged)[..40]);
        var second = ProgramRunner.Run(null, "--headless", "--frames", "5", "--data-dir", tmp.Path, "--log-stdout");
        Assert.True(second.ExitCode == 0, "exit " + second.ExitCode + ": " + second.StdErr);
        var line = Assert.Single(second.StdOut.Split('\n'), l => l.StartsWith("Asset cache: ", StringComparison.Ordinal));
        Assert.StartsWith("Asset cache: ignoring " + damaged + " (", line, StringComparison.Ordinal);
        foreach (var f in kept.Skip(1)) Assert.Equal(stamps[f], File.GetLastWriteTimeUtc(f));
        Assert.True(new FileInfo(damaged).Length > 40, "the damaged file was not made again");

        var third = ProgramRunner.Run(null, "--headless", "--frames", "5", "--data-dir", tmp.Path, "--log-stdout");
        Assert.DoesNotContain(third.StdOut.Split('\n'), l => l.StartsWith("Asset cache: ", StringComparison.Ordinal));
    }
}
