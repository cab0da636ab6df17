/*
 * Checks that the log keeps one entry per line, cuts long ones, and outlives a file it cannot
 * write or open. The logger writes to memory, to an event and to a text writer; the tests put a
 * fake disk behind that writer, make it fail on demand, and compare what reached memory with what
 * reached the disk.
 */
using System.Text;
using Ashgrove.Platform.Logging;

namespace Ashgrove.Platform.Tests.LogLines;

public class LoggerTests
{
    /// <summary>A file on a disk that fills up and empties again on command.</summary>
    private sealed class DiskStream : Stream
    {
        public readonly MemoryStream Written = new();
        /// <summary>
        /// Switched by the test in mid-run; while it is true, writes and flushes both throw as a
        /// full disk would.
        /// </summary>
        public bool Full;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => Written.Length;
        public override long Position { get => Written.Position; set => throw new NotSupportedException(); }
        public override void Flush()
        {
            // Flushing fails too, so text held back in a writer's buffer cannot seem to be stored.
            if (Full) throw new IOException("No space left on device");
        }
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Full) throw new IOException("No space left on device");
            Written.Write(buffer, offset, count);
        }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public string Text => Encoding.UTF8.GetString(Written.ToArray());
    }

    public static TheoryData<string, string> Lines => new()
    {
        { "plain", "plain" },
        { "Stored 'Key\nThe store is damaged' as a name", "Stored 'Key\\nThe store is damaged' as a name" },
        { "a\r\nb", "a\\r\\nb" },
        { "x\u2028y\u0085z", "x\\u2028y\\u0085z" },
        { new string('a', 1000), new string('a', 1000) },
        { new string('a', 1001), new string('a', 1000) + " ... [1 more characters cut]" },
        { new string('b', 5_000_000), new string('b', 1000) + " ... [4999000 more characters cut]" },
        // A cut never splits a character made of two halves.
        { new string('c', 999) + "\U0001F47B" + "tail", new string('c', 999) + " ... [6 more characters cut]" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void EveryLine_IsOneLine_AndLongOnesAreCut_InMemoryAndInTheFile(string text, string expected)
    {
        var disk = new DiskStream();
        // The encoding writes no byte order mark, which would otherwise stand before the text
        // compared below. With AutoFlush the line reaches the disk before the assertion reads it.
        var log = new Logger(new StreamWriter(disk, new UTF8Encoding(false)) { AutoFlush = true });
        string? seen = null;
        log.LineWritten += l => seen = l;
        log.Line(text);
        Assert.Equal(expected, Assert.Single(log.Lines));
        Assert.Equal(expected, seen);
        Assert.Equal(expected + Environment.NewLine, disk.Text);
        log.Dispose();
    }

    /// <summary>
    /// With AutoFlush off, lines gather in the writer, and the error comes only when its buffer
    /// spills over; the long lines in the loop make sure that it does.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFullDisk_IsSaidOnce_UntilWritingWorksAgain_AndClosingNeverThrows(bool autoFlush)
    {
        var disk = new DiskStream();
        var log = new Logger(new StreamWriter(disk, new UTF8Encoding(false), 16) { AutoFlush = autoFlush });
        log.Line("before");
        disk.Full = true;
        for (int i = 0; i < 100; i++) log.Line("while full " + i + " " + new string('x', 40));
        Assert.Equal(1, log.CountOf("Could not write the log file"));
        // The 100 lines written during the failure and the one before it are still in memory, so
        // only the file has a gap.
        Assert.Equal(101, log.CountOf("while full") + log.CountOf("before"));

        disk.Full = false;
        log.Line("after");
        log.Line("after again");
        Assert.Equal(1, log.CountOf("Could not write the log file"));
        Assert.Equal(1, log.CountOf("is written again"));
        // The file says where it has a gap, then goes on.
        if (autoFlush) Assert.Contains("lines were missed while it could not be." + Environment.NewLine + "after" + Environment.NewLine + "after again", disk.Text, StringComparison.Ordinal);

        // A second spell of a full disk is said again, once; closing on it does not throw.
        disk.Full = true;
        for (int i = 0; i < 10; i++) log.Line("full again " + i + new string('y', 40));
        // The count covers the whole log: one notice for the first spell and one for this.
        Assert.Equal(2, log.CountOf("Could not write the log file"));
        // Closing may have to flush text to a disk that is still full, and that error must stay
        // inside the logger.
        var close = Record.Exception(log.Dispose);
        Assert.Null(close);
        // Memory goes on taking lines after the file is closed, and a second Dispose must do no
        // harm.
        log.Line("after closing");
        Assert.Contains("after closing", log.Lines);
        Assert.Null(Record.Exception(log.Dispose));
    }

    [Fact]
    public void ALogFileThatCannotBeOpened_IsSaid_AndTheGameGoesOn()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ashgrove-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // A folder stands where the file should be.
            var path = Path.Combine(dir, "ashgrove.log");
            // A directory with the file's name makes opening fail without changing permissions.
            Directory.CreateDirectory(path);
            // The log is disposed at the end of the try block, before the finally block deletes
            // its folder.
            using var log = new Logger(path);
            log.Line("still logging");
            Assert.Contains(log.Lines, l => l.StartsWith("Could not open the log file " + path, StringComparison.Ordinal));
            Assert.Contains("still logging", log.Lines);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
