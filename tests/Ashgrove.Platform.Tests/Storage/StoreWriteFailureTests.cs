/*
 * Simulates a full disk through the store's Fault hook, which receives the name of a step, such as
 * "commit", "flush" or "close", and makes that step fail by returning an exception. The tests then
 * look at IsFailing, the number of log lines and what a reopened file holds.
 */
using Ashgrove.Platform.Logging;
using Ashgrove.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Ashgrove.Platform.Tests.Storage;

/// <summary>A disk that refuses the store's writes: logged once a spell, nothing lost while it lasts, closing never throws.</summary>
public class StoreWriteFailureTests
{
    /// <summary>
    /// Code 13 is SQLite's own result for a full database or disk; the text is what the log line is
    /// later searched for.
    /// </summary>
    private static SqliteException DiskFull() => new("database or disk is full", 13);

    [Theory]
    [InlineData("commit")]
    [InlineData("flush")]
    public void ASpellOfFailures_IsLoggedOnce_AndTheWritesLandWhenTheDiskRecovers(string failing)
    {
        using var dir = new TempFolder();
        string path = dir.File("ashgrove.db");
        var log = new Logger();
        using (var s = KeyValueStore.Open(path, log))
        {
            bool full = true;
            // The lambda captures the variable, so setting full to false later ends the fault
            // without touching the hook.
            s.Fault = what => full && what == failing ? DiskFull() : null;
            for (int i = 0; i < 100; i++)
            {
                s.SetInt("Journal_Count", i);
                s.Commit();
                // Save runs at i = 0, 10, 20 and so on up to 90, which mixes both ways of writing
                // into the same spell.
                if (i % 10 == 0) s.Save();
            }
            Assert.True(s.IsFailing);
            Assert.Single(log.Lines);
            Assert.Contains("disk is full", log.Lines[0], StringComparison.Ordinal);

            full = false;
            s.SetString("LastLoadedLevel", "agr_beach");
            s.Save();
            // The second Save must not announce the recovery again, so the log stays at two lines.
            s.Save();
            Assert.False(s.IsFailing);
            Assert.Equal(2, log.Count);
            Assert.EndsWith("is written again.", log.Lines[1], StringComparison.Ordinal);
        }
        using var reopened = KeyValueStore.Open(path, new Logger());
        // 99 is the last value set while the disk was refusing, so it was kept and written after
        // the recovery.
        Assert.Equal(99, reopened.GetInt("Journal_Count"));
        Assert.Equal("agr_beach", reopened.GetString("LastLoadedLevel"));
    }

    [Fact]
    public void ADiskThatTakesSomeWritesAndRefusesOthers_IsStillOneLine_UntilTheFileIsWrittenAgain()
    {
        using var dir = new TempFolder();
        string path = dir.File("ashgrove.db");
        var log = new Logger();
        using var s = KeyValueStore.Open(path, log);
        // Counts commit attempts: numbers 0, 2, 4 and so on are refused and the odd ones pass. A
        // commit that passes must not end the spell while flushing still fails, or the log would
        // fill with pairs of lines.
        int n = 0;
        bool full = true;
        // Every other commit fits in the log; nothing reaches the database file.
        s.Fault = what => !full ? null : what == "flush" ? DiskFull() : what == "commit" && n++ % 2 == 0 ? DiskFull() : null;
        for (int i = 0; i < 100; i++)
        {
            s.SetInt("Journal_Count", i);
            s.Commit();
        }
        Assert.Single(log.Lines);
        full = false;
        s.SetInt("Journal_Count", 100);
        s.Commit();
        Assert.Equal(2, log.Count);
        Assert.EndsWith("is written again.", log.Lines[1], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("commit")]
    [InlineData("close")]
    public void Closing_OnAFullDisk_NeverThrows(string failing)
    {
        using var dir = new TempFolder();
        string path = dir.File("ashgrove.db");
        var log = new Logger();
        var s = KeyValueStore.Open(path, log);
        s.SetInt("Key_Fire", 1);
        s.Commit();
        // Left uncommitted on purpose, so that Dispose has something to write when the fault
        // strikes.
        s.SetInt("Key_Water", 1);
        s.Fault = what => what == failing ? DiskFull() : null;
        Assert.Null(Record.Exception(s.Dispose));
        // A repeated Dispose must stay quiet as well, even after the first one met a failure.
        Assert.Null(Record.Exception(s.Dispose));
        Assert.NotEmpty(log.Lines);

        // What was committed before the disk filled up is still there.
        using var reopened = KeyValueStore.Open(path, new Logger());
        Assert.Equal(1, reopened.GetInt("Key_Fire"));
        // With "close" failing, the commit inside Dispose has already succeeded, so the value is
        // 1. With "commit" failing, the pending write is lost and the default 0 is read.
        Assert.Equal(failing == "close" ? 1 : 0, reopened.GetInt("Key_Water"));
    }
}
