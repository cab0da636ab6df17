/*
 * Covers the key-value store's contract: typed reads with defaults, writes held back until a
 * commit, deletion, closing, and falling back when the path or the rows are unusable. Most tests
 * write through one KeyValueStore, then check either a second store opened on the same path or the
 * table itself through RowsInFile. Temporary folders keep file-based tests apart, and tests that
 * need no file use an in-memory store. Loggers are checked as well, since the store reports
 * problems there instead of throwing.
 */
using Ashgrove.Platform.Logging;
using Ashgrove.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Ashgrove.Platform.Tests.Storage;

public class KeyValueStoreTests
{
    /// <summary>
    /// Counts rows over a separate connection, which sees only what has been committed, so writes
    /// still pending in an open store do not show. Pooling is off so that disposing really closes
    /// the file and leaves no connection behind to disturb the checks on the log file.
    /// </summary>
    private static long RowsInFile(string path)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM kv";
        return (long)cmd.ExecuteScalar()!;
    }

    [Fact]
    public void Kinds_ReadBackOnlyAsTheirOwnKind_ElseTheDefault()
    {
        using var s = KeyValueStore.OpenInMemory(new Logger());
        s.SetInt("i", 7);
        s.SetFloat("f", 2.5f);
        s.SetString("s", "Key_Fire");

        Assert.Equal(7, s.GetInt("i"));
        Assert.Equal(2.5f, s.GetFloat("f"));
        Assert.Equal("Key_Fire", s.GetString("s"));
        // A read of the wrong kind behaves like a missing key: the int 7 is not converted to 7.0,
        // the default comes back.
        Assert.Equal(0f, s.GetFloat("i"));
        Assert.Equal(-1, s.GetInt("f", -1));
        Assert.Equal("none", s.GetString("i", "none"));
        Assert.Equal(60f, s.GetFloat("PlayerFOV", 60f));
        Assert.Equal(0, s.GetInt("missing"));
        Assert.Equal("", s.GetString("missing"));
        Assert.True(s.HasKey("f"));
        Assert.False(s.HasKey("F")); // keys are case-sensitive

        // A new kind replaces the old one under the same key.
        s.SetString("i", "now text");
        // The earlier int 7 must be gone and not linger beside the text, so the int read falls
        // back to 0.
        Assert.Equal(0, s.GetInt("i"));
        Assert.Equal("now text", s.GetString("i"));
    }

    [Fact]
    public void Values_SurviveReopen_WithTheirKindsAndExactBits()
    {
        using var dir = new TempFolder();
        string path = dir.File("store.db");
        var log = new Logger();
        using (var s = KeyValueStore.Open(path, log))
        {
            s.SetInt("max", int.MaxValue);
            s.SetInt("min", int.MinValue);
            s.SetFloat("third", 1f / 3f);
            s.SetFloat("tiny", float.Epsilon);
            s.SetFloat("nan", float.NaN);
            s.SetFloat("inf", float.NegativeInfinity);
            s.SetString("empty", "");
            s.SetString("Journal_Entry_1", "Die Tür ist zu. 扉 🕯");
            s.SetString("", "empty key");
            s.Commit();
        }

        using var r = KeyValueStore.Open(path, log);
        Assert.Empty(log.Lines);
        Assert.Equal(9, r.Count);
        Assert.Equal(int.MaxValue, r.GetInt("max"));
        Assert.Equal(int.MinValue, r.GetInt("min"));
        // Comparing bits catches a value that went through text or rounding and came back merely
        // close.
        Assert.Equal(BitConverter.SingleToInt32Bits(1f / 3f), BitConverter.SingleToInt32Bits(r.GetFloat("third")));
        Assert.Equal(float.Epsilon, r.GetFloat("tiny"));
        // The default of 1 makes this meaningful: had the stored NaN been treated as missing, 1
        // would come back.
        Assert.True(float.IsNaN(r.GetFloat("nan", 1f)));
        Assert.Equal(float.NegativeInfinity, r.GetFloat("inf"));
        Assert.True(r.HasKey("empty"));
        Assert.Equal("", r.GetString("empty", "default"));
        Assert.Equal("Die Tür ist zu. 扉 🕯", r.GetString("Journal_Entry_1"));
        Assert.Equal("empty key", r.GetString(""));
    }

    [Fact]
    public void Writes_AreReadableAtOnce_ButReachTheFileOnlyAtCommit()
    {
        using var dir = new TempFolder();
        string path = dir.File("store.db");
        using var s = KeyValueStore.Open(path, new Logger());
        s.SetInt("Journal_Count", 3);
        s.SetString("LastLoadedLevel", "agr_beach");
        // Set and deleted before any commit, so this key must never become a row; only
        // Journal_Count does.
        s.DeleteKey("LastLoadedLevel");

        Assert.Equal(3, s.GetInt("Journal_Count"));
        Assert.False(s.HasKey("LastLoadedLevel"));
        Assert.True(s.HasPendingWrites);
        // The reads above already see the new state while the table is still empty.
        Assert.Equal(0, RowsInFile(path));

        s.Commit();
        Assert.False(s.HasPendingWrites);
        Assert.Equal(1, RowsInFile(path));

        // Writing the value a key already holds is no write at all.
        s.SetInt("Journal_Count", 3);
        Assert.False(s.HasPendingWrites);
    }

    [Fact]
    public void DeleteAll_ThenWritesInTheSameFrame_KeepsOnlyTheNewWrites()
    {
        using var dir = new TempFolder();
        string path = dir.File("store.db");
        var log = new Logger();
        using (var s = KeyValueStore.Open(path, log))
        {
            s.SetInt("Key_Fire", 1);
            s.SetInt("PlayerStartLocation", 2);
            s.SetFloat("fAudioMax", 0.5f);
            s.Save();

            // The saved-game wipe: read the options, delete everything, store the options again.
            float volume = s.GetFloat("fAudioMax", 1f);
            s.DeleteAll();
            // The deletion counts for reads at once, before anything is saved. The next read
            // therefore gets its default 1 and not the old 0.5, which is why the volume had to be
            // read before the wipe.
            Assert.Equal(0, s.Count);
            Assert.Equal(1f, s.GetFloat("fAudioMax", 1f));
            s.SetFloat("fAudioMax", volume);
            s.Save();
        }

        using var r = KeyValueStore.Open(path, log);
        // The reopened file shows that the deletion and the later write were applied in that
        // order. The other way round, fAudioMax would be gone too.
        Assert.Equal(new[] { "fAudioMax" }, r.Keys);
        Assert.Equal(0.5f, r.GetFloat("fAudioMax", 1f));
    }

    [Fact]
    public void Dispose_CommitsPendingWrites_AndSaveLeavesNoLogBehind()
    {
        using var dir = new TempFolder();
        string path = dir.File("store.db");
        // No using here, because the test disposes the store itself and then goes on calling it.
        var s = KeyValueStore.Open(path, new Logger());
        s.SetInt("a", 1);
        s.Save();
        // Left uncommitted on purpose: the second row counted below can only come from the commit
        // inside Dispose.
        s.SetInt("b", 2);
        s.Dispose();

        // Closing the last connection folds the write-ahead log into the file.
        Assert.False(File.Exists(path + "-wal"));
        Assert.Equal(2, RowsInFile(path));
        Assert.Throws<ObjectDisposedException>(() => s.SetInt("c", 3));
    }

    [Fact]
    public void MissingKeyName_ReadsTheDefault_AndIsNotStored()
    {
        var log = new Logger();
        using var s = KeyValueStore.OpenInMemory(log);
        string key = null!;
        s.SetInt(key, 4);
        s.DeleteKey(key);
        Assert.Equal(9, s.GetInt(key, 9));
        Assert.False(s.HasKey(key));
        Assert.Equal(0, s.Count);
        // Four calls received the null key, yet only two lines are expected, and none of the calls
        // may throw.
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void UnusablePath_LogsWhy_AndKeepsTheRunInMemory()
    {
        using var dir = new TempFolder();
        // A plain file stands where the store's folder would have to be, so the open fails
        // whatever rights the test runs with.
        string blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        var log = new Logger();

        using var s = KeyValueStore.Open(Path.Combine(blocker, "store.db"), log);
        Assert.False(s.IsPersistent);
        s.SetInt("a", 1);
        // Commit must be harmless on a store without a file, so callers need not check
        // IsPersistent first.
        s.Commit();
        Assert.Equal(1, s.GetInt("a"));
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("Could not open the store " + Path.Combine(blocker, "store.db"), line);
    }

    [Fact]
    public void ForeignRows_ReadAsMissing_WithOneLogLine()
    {
        using var dir = new TempFolder();
        string path = dir.File("store.db");
        // Disposing commits the row and creates the table that the raw insert below relies on.
        using (var s = KeyValueStore.Open(path, new Logger())) { s.SetInt("good", 1); }
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Three rows the store would not write itself. The first holds 5,000,000,000, beyond
            // the int maximum of 2,147,483,647; the others pair a blob and an odd kind number with
            // their keys.
            cmd.CommandText = "INSERT INTO kv VALUES('big', 1, 5000000000), ('blob', 3, x'00'), ('odd', 9, 1)";
            cmd.ExecuteNonQuery();
        }

        var log = new Logger();
        using var r = KeyValueStore.Open(path, log);
        Assert.Equal(new[] { "good" }, r.Keys);
        // Three bad rows share one line that carries their number, so a badly filled table does
        // not flood the log.
        Assert.Equal("The store " + Path.GetFullPath(path) + " has 3 unreadable entries; they read as missing.", Assert.Single(log.Lines));
        // Overwriting such a row works as for any key.
        r.SetInt("big", 2);
        // The key is already taken in the table although the store reads it as missing, so this
        // commit has to replace the row and not fail on a duplicate.
        r.Commit();
    }
}
