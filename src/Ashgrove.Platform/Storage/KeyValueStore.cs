using Ashgrove.Platform.Logging;
using Microsoft.Data.Sqlite;
using System.Globalization;

namespace Ashgrove.Platform.Storage;

/// <summary>
/// The game's persistent settings and progress: ints, floats and strings by key, in one SQLite
/// file. Reads come from a dictionary loaded when the store opens; writes change it at once (so a
/// read sees them straight away) and are written to the file together by <see cref="Commit"/>,
/// which the world calls at the end of every frame, or by <see cref="Save"/>.
/// <para>
/// A frame's writes go into one transaction of a write-ahead-logged database, so a crash at any
/// moment loses at most the frame in which it happened, and the file stays readable. A file that
/// fails its check when opened is moved aside with a timestamp, a log line names both files, and
/// the game carries on with a fresh store.
/// </para>
/// <para>
/// The file is marked as the game's own (SQLite's application id, and the layout's version in its
/// user version). A file of another program, or one whose table the store cannot write (a kv
/// table without its primary key), counts as damaged in the same way: it is never adopted, and the
/// player's progress is never kept in memory only because of it. A store of an older build
/// without the mark is adopted and marked when its layout is right.
/// </para>
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    private enum Kind : long
    {
        Int = 1,
        Float = 2,
        String = 3,
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    /// <summary>The application id written into the file's header: "AGRV".</summary>
    public const int ApplicationId = 0x41475256;

    /// <summary>The version of the file's layout, in its user version.</summary>
    public const int SchemaVersion = 1;

    private const string CreateTable =
        "CREATE TABLE IF NOT EXISTS kv(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID";

    private const string UpsertSql =
        "INSERT INTO kv(key, kind, value) VALUES($key, $kind, $value) " +
        "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";

    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> dirty = new(StringComparer.Ordinal);
    private readonly Logger log;
    private bool clearPending;
    private bool unsynced;
    private bool commitFailing;
    private bool flushFailing;
    private bool disposed;

    private SqliteConnection? connection;
    private SqliteCommand? upsert;
    private SqliteCommand? delete;
    private SqliteCommand? deleteAll;
    private SqliteParameter? upsertKey;
    private SqliteParameter? upsertKind;
    private SqliteParameter? upsertValue;
    private SqliteParameter? deleteKey;

    private KeyValueStore(Logger log, string? filePath)
    {
        this.log = log;
        FilePath = filePath;
    }

    /// <summary>The database file, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>True when the store is backed by a file and survives the program.</summary>
    public bool IsPersistent => FilePath != null;

    /// <summary>Number of keys held.</summary>
    public int Count => values.Count;

    /// <summary>The keys held, in no particular order.</summary>
    public IReadOnlyCollection<string> Keys => values.Keys;

    /// <summary>
    /// Stands in for the disk in tests: asked before each write ("commit", "flush", "close"); an
    /// exception it returns is thrown as if the disk had refused.
    /// </summary>
    internal Func<string, Exception?>? Fault { get; set; }

    /// <summary>True while writing to the file fails (the disk is full or gone).</summary>
    public bool IsFailing => commitFailing || flushFailing;

    /// <summary>True when some write has not been committed yet.</summary>
    public bool HasPendingWrites => clearPending || dirty.Count > 0;

    // ---- opening -----------------------------------------------------------------------------------

    /// <summary>
    /// Opens (or creates) the store in <paramref name="filePath"/>. A damaged file (one that is not a
    /// database, or fails its quick check) is moved aside as "name.corrupt-yyyyMMdd-HHmmss" with its
    /// -wal and -shm files, and a fresh store is started there. When the file cannot be used at all
    /// (no such folder can be made, no rights), the log says so and the store lives in memory for
    /// this run. Never throws for what is on the disk.
    /// </summary>
    public static KeyValueStore Open(string filePath, Logger log)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        string path;
        try
        {
            path = Path.GetFullPath(filePath);
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return InMemoryFallback(filePath, e.Message, log);
        }

        var store = new KeyValueStore(log, path);
        string reason;
        try
        {
            store.Attach(path);
            return store;
        }
        catch (DamagedStoreException e)
        {
            reason = e.Message;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            reason = e.Message;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            store.CloseConnection();
            return InMemoryFallback(path, e.Message, log);
        }

        store.CloseConnection();
        store.values.Clear();
        string aside;
        try
        {
            aside = MoveAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Line("The store " + path + " is damaged (" + reason + ") and could not be moved aside: " + e.Message);
            return InMemoryFallback(path, "the damaged file is in the way", log);
        }
        log.Line("The store " + path + " is damaged (" + reason + "); it was moved to " + aside + " and the game starts on a fresh store.");

        try
        {
            store.Attach(path);
            return store;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or DamagedStoreException)
        {
            store.CloseConnection();
            return InMemoryFallback(path, e.Message, log);
        }
    }

    /// <summary>A store in a real SQLite in-memory database: the same behaviour, nothing survives the program.</summary>
    public static KeyValueStore OpenInMemory(Logger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var store = new KeyValueStore(log, null);
        store.Attach(null);
        return store;
    }

    private static KeyValueStore InMemoryFallback(string path, string why, Logger log)
    {
        log.Line("Could not open the store " + path + " (" + why + "); this run's settings and progress are kept in memory only.");
        return OpenInMemory(log);
    }

    /// <summary>Not a database (26) or a malformed one (11), whatever the extended code.</summary>
    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 11 or 26;

    private sealed class DamagedStoreException(string message) : Exception(message);

    private void Attach(string? path)
    {
        bool fresh = path == null || !File.Exists(path);
        if (!fresh)
        {
            // SQLite takes a zero-length file for an empty database, but this store writes its
            // header the moment it switches to WAL: an empty file is a store cut short.
            if (new FileInfo(path!).Length == 0) throw new DamagedStoreException("the file is empty");

            // Check and read through a read-only connection: a writing connection folds the log into
            // the file when it closes, which would change a damaged file before it is moved aside.
            using var reader = OpenConnection(path!, SqliteOpenMode.ReadOnly);
            string check = QuickCheck(reader);
            if (check != "ok") throw new DamagedStoreException("quick_check: " + FirstLine(check));
            CheckOwnAndWritable(reader);
            Load(reader);
        }

        connection = OpenConnection(path ?? ":memory:", SqliteOpenMode.ReadWriteCreate);
        if (path != null)
        {
            Scalar(connection, "PRAGMA journal_mode=WAL");
            // In WAL mode a commit survives a crash of the program without a flush to the disk;
            // Save() checkpoints, which flushes, for the moments that must survive a power cut too.
            Scalar(connection, "PRAGMA synchronous=NORMAL");
        }
        Scalar(connection, CreateTable);
        // Mark the file as ours (a fresh one, or an older store of ours adopted above).
        if (Convert.ToInt64(Scalar(connection, "PRAGMA application_id"), CultureInfo.InvariantCulture) != ApplicationId)
            Scalar(connection, "PRAGMA application_id = " + ApplicationId.ToString(CultureInfo.InvariantCulture));
        if (Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture) < SchemaVersion)
            Scalar(connection, "PRAGMA user_version = " + SchemaVersion.ToString(CultureInfo.InvariantCulture));
        // Fold the new table into the file at once, so that the file is whole from the start.
        if (fresh && path != null) Scalar(connection, "PRAGMA wal_checkpoint(TRUNCATE)");
        PrepareCommands();
    }

    /// <summary>
    /// Refuses a file that is not the game's store, or whose table the store could not write: a
    /// foreign application id, tables of another program beside ours, a kv table without the
    /// columns or the primary key the writes rely on.
    /// </summary>
    private static void CheckOwnAndWritable(SqliteConnection c)
    {
        long appId = Convert.ToInt64(Scalar(c, "PRAGMA application_id"), CultureInfo.InvariantCulture);
        if (appId != 0 && appId != ApplicationId)
            throw new DamagedStoreException("it is not the game's store: another program's file (application id " + appId.ToString(CultureInfo.InvariantCulture) + ")");
        var tables = new List<string>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type IN ('table', 'view') AND name NOT LIKE 'sqlite\\_%' ESCAPE '\\' ORDER BY name";
            using var r = cmd.ExecuteReader();
            while (r.Read()) tables.Add(r.GetString(0));
        }
        var others = tables.Where(t => t != "kv").ToList();
        if (others.Count > 0 && appId != ApplicationId)
            throw new DamagedStoreException("it is not the game's store: it holds " + FirstLine(string.Join(", ", others.Take(5))) + (others.Count > 5 ? ", ..." : ""));
        if (!tables.Contains("kv")) return;
        var columns = new Dictionary<string, (string Type, long Pk)>(StringComparer.OrdinalIgnoreCase);
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "PRAGMA table_info(kv)";
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns[r.GetString(1)] = (r.IsDBNull(2) ? "" : r.GetString(2), r.GetInt64(5));
        }
        foreach (var name in new[] { "key", "kind", "value" })
            if (!columns.ContainsKey(name))
                throw new DamagedStoreException("the table kv has a layout the game cannot write: no column '" + name + "'");
        if (columns["key"].Pk != 1 || columns.Values.Count(v => v.Pk != 0) != 1)
            throw new DamagedStoreException("the table kv has a layout the game cannot write: 'key' is not its primary key");
    }

    private static SqliteConnection OpenConnection(string dataSource, SqliteOpenMode mode)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = dataSource,
            Mode = mode,
            // The file must really be closed when the store is, so that it can be moved or reopened.
            Pooling = false,
        };
        var c = new SqliteConnection(builder.ToString());
        try
        {
            c.Open();
        }
        catch
        {
            c.Dispose();
            throw;
        }
        return c;
    }

    private static string QuickCheck(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check";
        using var reader = cmd.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read()) rows.Add(reader.IsDBNull(0) ? "" : reader.GetString(0));
        return rows.Count == 1 ? rows[0] : string.Join("\n", rows);
    }

    private static string FirstLine(string text)
    {
        int nl = text.IndexOf('\n', StringComparison.Ordinal);
        string line = nl < 0 ? text : text[..nl];
        return line.Length > 200 ? line[..200] + "..." : line;
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private void Load(SqliteConnection c)
    {
        // A file cut short right after its creation may not have the table yet.
        if (Convert.ToInt64(Scalar(c, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'kv'"), CultureInfo.InvariantCulture) == 0)
            return;
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM kv";
        SqliteDataReader reader;
        try
        {
            reader = cmd.ExecuteReader();
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == 1)
        {
            // A database, but its table is not ours (missing columns and the like).
            throw new DamagedStoreException("the table kv has another layout: " + e.Message);
        }
        using var rows = reader;
        int skipped = 0;
        while (rows.Read())
        {
            if (rows.IsDBNull(0) || rows.IsDBNull(1)) { skipped++; continue; }
            string key = rows.GetString(0);
            long kind = rows.GetInt64(1);
            object value = rows.GetValue(2);
            Entry? entry = (kind, value) switch
            {
                ((long)Kind.Int, long l) when l is >= int.MinValue and <= int.MaxValue => new Entry(Kind.Int, (int)l, 0f, null),
                ((long)Kind.Float, double d) => new Entry(Kind.Float, 0, (float)d, null),
                ((long)Kind.Float, long l) => new Entry(Kind.Float, 0, l, null),
                // SQLite has no NaN: it stores one as NULL.
                ((long)Kind.Float, DBNull) => new Entry(Kind.Float, 0, float.NaN, null),
                ((long)Kind.String, string s) => new Entry(Kind.String, 0, 0f, s),
                _ => null,
            };
            if (entry.HasValue) values[key] = entry.Value;
            else skipped++;
        }
        if (skipped > 0)
            log.Line("The store " + Where + " has " + skipped.ToString(CultureInfo.InvariantCulture) + " unreadable entries; they read as missing.");
    }

    private void PrepareCommands()
    {
        upsert = connection!.CreateCommand();
        upsert.CommandText = UpsertSql;
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        // No declared type: each row keeps the storage class of its value (INTEGER, REAL, TEXT).
        upsertValue = upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        upsert.Prepare();

        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM kv WHERE key = $key";
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
        delete.Prepare();

        deleteAll = connection.CreateCommand();
        deleteAll.CommandText = "DELETE FROM kv";
        deleteAll.Prepare();
    }

    private static string MoveAside(string path)
    {
        SqliteConnection.ClearAllPools();
#pragma warning disable RS0030 // a file name the user reads: local wall-clock time
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        string aside = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(aside) || File.Exists(aside + "-wal") || File.Exists(aside + "-shm"); n++)
            aside = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        File.Move(path, aside);
        // The log and index files travel with it, so that the moved file opens as it was.
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        return aside;
    }

    private string Where => FilePath ?? "in memory";

    // ---- reading -----------------------------------------------------------------------------------

    /// <summary>True when the key holds a value of any kind.</summary>
    public bool HasKey(string key) => key != null && values.ContainsKey(key);

    /// <summary>The int under the key; <paramref name="defaultValue"/> when missing or of another kind.</summary>
    public int GetInt(string key, int defaultValue = 0)
        => key != null && values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    /// <summary>The float under the key; <paramref name="defaultValue"/> when missing or of another kind.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
        => key != null && values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    /// <summary>The string under the key; <paramref name="defaultValue"/> when missing or of another kind.</summary>
    public string GetString(string key, string defaultValue = "")
        => key != null && values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    // ---- writing -----------------------------------------------------------------------------------

    /// <summary>Stores an int under the key (replacing a value of any kind); readable at once, written at the next commit.</summary>
    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0f, null));

    /// <summary>Stores a float under the key (replacing a value of any kind); readable at once, written at the next commit.</summary>
    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));

    /// <summary>Stores a string under the key (null stores the empty string); readable at once, written at the next commit.</summary>
    public void SetString(string key, string value) => Put(key, new Entry(Kind.String, 0, 0f, value ?? ""));

    /// <summary>Removes the key, if present.</summary>
    public void DeleteKey(string key)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (key is null)
        {
            log.Line("A stored key was deleted without a name; nothing was deleted.");
            return;
        }
        if (values.Remove(key)) dirty.Add(key);
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        values.Clear();
        dirty.Clear();
        clearPending = true;
    }

    private void Put(string key, Entry entry)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (key is null)
        {
            log.Line("A stored value was written without a key; it was not stored.");
            return;
        }
        // Rewriting the same value (a flag set every frame) costs no write.
        if (values.TryGetValue(key, out var old) && old == entry) return;
        values[key] = entry;
        dirty.Add(key);
    }

    /// <summary>
    /// Writes every pending write in one transaction. Called by the world at the end of each frame.
    /// When the disk refuses (full, gone read-only), the log says so once, the writes stay pending
    /// and the next commit tries again; "written again" is said once a write reaches the file.
    /// </summary>
    public void Commit()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!HasPendingWrites || connection == null) return;
        SqliteTransaction? tx = null;
        try
        {
            InjectFault("commit");
            tx = connection.BeginTransaction();
            if (clearPending)
            {
                deleteAll!.Transaction = tx;
                deleteAll.ExecuteNonQuery();
            }
            upsert!.Transaction = tx;
            delete!.Transaction = tx;
            foreach (var key in dirty)
            {
                if (values.TryGetValue(key, out var e))
                {
                    upsertKey!.Value = key;
                    upsertKind!.Value = (long)e.Kind;
                    upsertValue!.Value = e.Kind switch
                    {
                        Kind.Int => (long)e.Int,
                        Kind.Float => float.IsNaN(e.Float) ? DBNull.Value : (double)e.Float,
                        _ => e.Text!,
                    };
                    upsert.ExecuteNonQuery();
                }
                else
                {
                    deleteKey!.Value = key;
                    delete.ExecuteNonQuery();
                }
            }
            tx.Commit();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            try { tx?.Rollback(); }
            catch (Exception re) when (re is SqliteException or InvalidOperationException) { /* already rolled back by SQLite */ }
            Failed(ref commitFailing, "Could not write the store " + Where + " (" + e.Message + "); the writes are kept and tried again.");
            return;
        }
        finally
        {
            tx?.Dispose();
        }
        dirty.Clear();
        clearPending = false;
        unsynced = true;
        // A disk that has just been full may take a small write into the log and refuse the next:
        // writing works again only when what was written reaches the database file itself.
        if (commitFailing && (!IsPersistent || Checkpoint())) Recovered(ref commitFailing);
    }

    private bool Checkpoint()
    {
        try
        {
            InjectFault("flush");
            Scalar(connection!, "PRAGMA wal_checkpoint(PASSIVE)");
            unsynced = false;
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// The explicit save: commits the pending writes at once and flushes the file to the disk, so
    /// that what was stored survives a power cut as well as a crash.
    /// </summary>
    public void Save()
    {
        Commit();
        if (commitFailing || !unsynced || !IsPersistent || connection == null) return;
        try
        {
            InjectFault("flush");
            // A checkpoint flushes the log before copying it into the database file.
            Scalar(connection, "PRAGMA wal_checkpoint(PASSIVE)");
            unsynced = false;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Failed(ref flushFailing, "Could not flush the store " + Where + " to the disk (" + e.Message + "); it is tried again at the next save.");
            return;
        }
        Recovered(ref flushFailing);
    }

    private void InjectFault(string what)
    {
        if (Fault?.Invoke(what) is { } e) throw e;
    }

    // While the disk refuses, one line says so; the next says when writing works again.
    private void Failed(ref bool flag, string line)
    {
        bool wasFailing = IsFailing;
        flag = true;
        if (!wasFailing) log.Line(line);
    }

    private void Recovered(ref bool flag)
    {
        if (!flag) return;
        flag = false;
        if (!IsFailing) log.Line("The store " + Where + " is written again.");
    }

    // ---- closing -----------------------------------------------------------------------------------

    private void CloseConnection()
    {
        upsert?.Dispose();
        delete?.Dispose();
        deleteAll?.Dispose();
        upsert = delete = deleteAll = null;
        connection?.Dispose();
        connection = null;
    }

    /// <summary>Commits what is pending and closes the file. Never throws, also on a full disk.</summary>
    public void Dispose()
    {
        if (disposed) return;
        try
        {
            Commit();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException)
        {
            log.Line("Could not write the store " + Where + " when closing (" + e.Message + ").");
        }
        if (HasPendingWrites)
            log.Line("The store " + Where + " closed with writes it could not make; they are lost.");
        disposed = true;
        try
        {
            InjectFault("close");
            CloseConnection();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException)
        {
            log.Line("Could not close the store " + Where + " cleanly (" + e.Message + "); what was committed is kept.");
            try { connection?.Dispose(); }
            catch (Exception again) when (again is SqliteException or InvalidOperationException or IOException) { /* the handle goes with the process */ }
            connection = null;
        }
    }
}
