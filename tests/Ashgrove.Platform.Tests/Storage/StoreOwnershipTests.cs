using Ashgrove.Platform.Logging;
using Ashgrove.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Ashgrove.Platform.Tests.Storage;

/// <summary>The store writes only a file that is the game's own, in a layout it can write.</summary>
public class StoreOwnershipTests
{
    /// <summary>
    /// Runs the statements in order on one connection. Pooling is off so that the file is released
    /// on return; a pooled connection would keep it open while the store tries to move it.
    /// </summary>
    private static void Make(string path, params string[] sql)
    {
        using var c = new SqliteConnection("Data Source=" + path + ";Pooling=False");
        c.Open();
        foreach (var q in sql)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = q;
            cmd.ExecuteNonQuery();
        }
    }

    private static long Pragma(string path, string name)
    {
        using var c = new SqliteConnection("Data Source=" + path + ";Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA " + name;
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Theory]
    // A kv table without its primary key: writes could never land (an older or foreign layout).
    [InlineData("kv without a primary key", "key is not its primary key", "CREATE TABLE kv(key TEXT, kind INTEGER, value)", "INSERT INTO kv VALUES('LastLoadedLevel', 3, 'agr_beach')")]
    [InlineData("kv with other columns", "no column 'key'", "CREATE TABLE kv(name TEXT)", null)]
    [InlineData("kv keyed on two columns", "key is not its primary key", "CREATE TABLE kv(key TEXT, kind INTEGER, value, PRIMARY KEY(key, kind))", null)]
    // Another program's database: its own id, or its own tables beside a kv that looks like ours.
    [InlineData("another program's id", "another program's file (application id 1886352244)", "PRAGMA application_id = 1886352244", "CREATE TABLE kv(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID")]
    [InlineData("another program's tables", "it holds contacts, messages", "CREATE TABLE contacts(id INTEGER PRIMARY KEY, name TEXT)", "CREATE TABLE messages(id INTEGER PRIMARY KEY, body TEXT)")]
    public void NotOursOrNotWritable_IsMovedAside_AndAFreshStoreKeepsProgress(string what, string reason, string sql1, string? sql2)
    {
        using var dir = new TempFolder();
        // The log line is compared with this exact path below, so it has to be the full one.
        string path = Path.GetFullPath(dir.File("ashgrove.db"));
        Make(path, sql2 == null ? new[] { sql1 } : new[] { sql1, sql2 });
        // Taken before the store sees the file, to prove later that it was moved without a single
        // byte changed.
        var before = File.ReadAllBytes(path);
        var log = new Logger();

        using (var s = KeyValueStore.Open(path, log))
        {
            // Persistent means that a new file was made at the path, not that the store fell back
            // to memory.
            Assert.True(s.IsPersistent, what);
            Assert.Equal(0, s.Count);
            s.SetString("LastLoadedLevel", "agr_beach");
            s.Commit();
        }

        var line = Assert.Single(log.Lines);
        Assert.StartsWith("The store " + path + " is damaged (", line);
        // The rows spell the column without quotes, so they are put in here: "key is not its
        // primary key" becomes "'key' is not its primary key". The other reasons do not contain
        // "key is" and stay as they are.
        Assert.Contains(reason.Replace("key is", "'key' is", StringComparison.Ordinal), line, StringComparison.Ordinal);
        // SQLite keeps -wal and -shm files beside a database, and they may carry the same prefix;
        // only the database itself is counted.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "ashgrove.db.corrupt-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(aside));

        // What this run stored is really on the disk, in a file marked as the game's.
        var again = new Logger();
        using (var reopened = KeyValueStore.Open(path, again))
            Assert.Equal("agr_beach", reopened.GetString("LastLoadedLevel"));
        // A silent second opening shows that the fresh file is recognised and not moved aside
        // again.
        Assert.Empty(again.Lines);
        Assert.Equal(KeyValueStore.ApplicationId, Pragma(path, "application_id"));
        Assert.Equal(KeyValueStore.SchemaVersion, Pragma(path, "user_version"));
    }

    [Fact]
    public void AnOlderStoreOfOurs_WithoutTheMark_IsAdoptedWhole_AndMarked()
    {
        using var dir = new TempFolder();
        string path = Path.GetFullPath(dir.File("ashgrove.db"));
        Make(path,
            "CREATE TABLE kv(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID",
            "INSERT INTO kv VALUES('LastLoadedLevel', 3, 'agr_beach'), ('Key_Fire', 1, 1), ('fSensitivity', 2, 4.5)");
        // SQLite reports 0 for a file whose application id was never set, which is the unmarked
        // state this test needs.
        Assert.Equal(0, Pragma(path, "application_id"));
        var log = new Logger();

        using (var s = KeyValueStore.Open(path, log))
        {
            Assert.Equal("agr_beach", s.GetString("LastLoadedLevel"));
            Assert.Equal(1, s.GetInt("Key_Fire"));
            Assert.Equal(4.5f, s.GetFloat("fSensitivity"));
            // There is no Commit, so Dispose has to write this fourth row, which the count at the
            // end includes beside the three adopted ones.
            s.SetInt("PlayerStartLocation", 1);
        }

        Assert.Empty(log.Lines);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
        Assert.Equal(KeyValueStore.ApplicationId, Pragma(path, "application_id"));
        Assert.Equal(KeyValueStore.SchemaVersion, Pragma(path, "user_version"));
        using var reopened = KeyValueStore.Open(path, log);
        Assert.Equal(4, reopened.Count);
    }
}
