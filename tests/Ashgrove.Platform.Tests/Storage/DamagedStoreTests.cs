/*
 * Checks that opening a damaged store file moves it aside, together with its write-ahead log, and
 * carries on with an empty working store. Damage writes one kind of broken file, a real log from
 * another store is laid beside it, and KeyValueStore.Open then has to deal with the pair. The
 * tests look at the folder, the bytes moved and the log line, so nothing of the damaged data may
 * be lost or changed.
 */
using System.Text.RegularExpressions;
using Ashgrove.Platform.Logging;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Platform.Tests.Storage;

public class DamagedStoreTests
{
    private const int PageSize = 4096;

    /// <summary>A real store file of a few hundred pages, closed (its log folded in).</summary>
    private static byte[] HealthyStoreBytes(string path)
    {
        using (var s = KeyValueStore.Open(path, new Logger()))
        {
            // At least 360,000 characters of values, well above the 40 pages that the overwriting
            // case requires.
            for (int i = 0; i < 3000; i++) s.SetString("Journal_Entry_" + i, new string((char)('a' + i % 26), 120));
            s.Commit();
        }
        return File.ReadAllBytes(path);
    }

    /// <summary>The write-ahead log of a live store, as a crash would leave it beside the file.</summary>
    private static byte[] LiveLogBytes(string folder)
    {
        string path = Path.Combine(folder, "live.db");
        using var s = KeyValueStore.Open(path, new Logger());
        for (int i = 0; i < 50; i++) s.SetInt("Journal_Entry_" + i, i);
        s.Commit();
        // Must be read while the store is still open, since closing the last connection folds the
        // log into the file and removes it.
        return File.ReadAllBytes(path + "-wal");
    }

    private static void Damage(string path, string kind)
    {
        // A fixed seed gives the same damage on each run, so a failure can be repeated.
        var random = new Random(7);
        switch (kind)
        {
            case "random bytes":
                var noise = new byte[64 * 1024];
                random.NextBytes(noise);
                File.WriteAllBytes(path, noise);
                break;
            case "text file":
                File.WriteAllText(path, string.Concat(Enumerable.Repeat("fAudioMax=1\nPlayerFOV=60\n", 200)));
                break;
            case "header kept, pages overwritten":
                var bytes = HealthyStoreBytes(path);
                Assert.True(bytes.Length > 40 * PageSize);
                // Overwrites twenty pages, counted from zero: bytes 12,288 to 94,207. The first
                // three pages stay intact, so the file still starts like a real database and the
                // damage lies further in.
                for (int page = 3; page < 23; page++) random.NextBytes(bytes.AsSpan(page * PageSize, PageSize));
                File.WriteAllBytes(path, bytes);
                break;
            case "truncated":
                var whole = HealthyStoreBytes(path);
                // Keeps the first third, so the header is valid but the pages after the cut are
                // gone.
                File.WriteAllBytes(path, whole.AsSpan(0, whole.Length / 3).ToArray());
                break;
            case "empty file":
                // SQLite on its own takes an empty file for a new database, yet here it has to be
                // moved aside and reported like the other kinds.
                File.WriteAllBytes(path, []);
                break;
        }
    }

    [Theory]
    [InlineData("random bytes")]
    [InlineData("text file")]
    [InlineData("header kept, pages overwritten")]
    [InlineData("truncated")]
    [InlineData("empty file")]
    public void DamagedFile_IsMovedAsideWithItsLog_AndAFreshStoreWorks(string kind)
    {
        using var dir = new TempFolder();
        // The log line is compared with this path word for word, hence the full form.
        string path = Path.GetFullPath(dir.File("ashgrove.db"));
        Damage(path, kind);
        var damaged = File.ReadAllBytes(path);
        // The log left beside the damaged file travels with it, untouched (not folded into it).
        var wal = LiveLogBytes(dir.Path);
        // With an empty log, the byte comparison further down would prove nothing.
        Assert.True(wal.Length > 0);
        File.WriteAllBytes(path + "-wal", wal);
        var log = new Logger();

        using (var s = KeyValueStore.Open(path, log))
        {
            Assert.True(s.IsPersistent);
            Assert.Equal(0, s.Count);
            s.SetInt("Key_Fire", 1);
            s.Commit();
        }

        // Sorting puts the bare name first, because the side files carry the same name plus a
        // suffix.
        var aside = Directory.GetFiles(dir.Path, "ashgrove.db.corrupt-*").Select(Path.GetFileName).Order().ToArray();
        Assert.Matches(new Regex(@"^ashgrove\.db\.corrupt-\d{8}-\d{6}$"), aside[0]);
        Assert.Contains(aside[0] + "-wal", aside);
        // Besides the database and its log, only a shared-memory file may have come along.
        Assert.All(aside[1..], name => Assert.True(name == aside[0] + "-wal" || name == aside[0] + "-shm", name));
        Assert.Equal(wal, File.ReadAllBytes(dir.File(aside[0] + "-wal")));
        Assert.Equal(damaged, File.ReadAllBytes(dir.File(aside[0]!)));

        var line = Assert.Single(log.Lines);
        Assert.StartsWith("The store " + path + " is damaged (", line);
        Assert.EndsWith("; it was moved to " + dir.File(aside[0]!) + " and the game starts on a fresh store.", line);

        var again = new Logger();
        using var reopened = KeyValueStore.Open(path, again);
        // The replacement must itself be a healthy file: a second open reports nothing and finds
        // the committed key.
        Assert.Empty(again.Lines);
        Assert.Equal(1, reopened.GetInt("Key_Fire"));
    }

    [Fact]
    public void TwoDamagedFilesInTheSameSecond_DoNotOverwriteEachOther()
    {
        using var dir = new TempFolder();
        string path = dir.File("ashgrove.db");
        var log = new Logger();
        for (int i = 0; i < 2; i++)
        {
            // The second round overwrites the fresh store that the first one left at this path.
            // Both rounds normally fall within one second, where a name built from the time alone
            // would collide.
            File.WriteAllText(path, "not a database " + i);
            KeyValueStore.Open(path, log).Dispose();
        }
        var aside = Directory.GetFiles(dir.Path, "ashgrove.db.corrupt-*");
        Assert.Equal(2, aside.Length);
        // The contents are sorted because the order of the file names is not what is being tested.
        Assert.Equal(new[] { "not a database 0", "not a database 1" }, aside.Select(File.ReadAllText).Order());
    }
}
