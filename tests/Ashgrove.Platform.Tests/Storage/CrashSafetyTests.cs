using System.Diagnostics;
using System.Globalization;
using Ashgrove.Platform.Logging;
using Ashgrove.Platform.Storage;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Ashgrove.Platform.Tests.Storage;

/// <summary>
/// Kills a program that writes the store frame after frame (tests/Ashgrove.StoreCrashChild) at
/// random moments, again and again on the same file, then checks that every frame it reported
/// committed is there and that the frame in flight is there whole or not at all.
/// </summary>
public class CrashSafetyTests(ITestOutputHelper output)
{
    private const int Kills = 60;
    private const int KeysPerFrame = 40;

    private sealed class ChildRun
    {
        public int LastReported = -1;
        public bool Ready;
        public readonly List<string> Logs = new();
    }

    private static ChildRun RunAndKill(string path, int run, Random random)
    {
        string child = Path.Combine(AppContext.BaseDirectory, "Ashgrove.StoreCrashChild.dll");
        Assert.True(File.Exists(child), child);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { child, path, run.ToString(CultureInfo.InvariantCulture), KeysPerFrame.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);

        var result = new ChildRun();
        using var ready = new ManualResetEventSlim();
        using var p = new Process { StartInfo = start };
        p.OutputDataReceived += (_, e) =>
        {
            string? line = e.Data;
            if (line == null) return;
            lock (result)
            {
                if (line == "ready") { result.Ready = true; ready.Set(); }
                // Only whole lines count: a line cut by the kill may not claim a frame.
                else if (line.StartsWith("committed ", StringComparison.Ordinal) && line.EndsWith(" end", StringComparison.Ordinal))
                    result.LastReported = int.Parse(line["committed ".Length..^" end".Length], CultureInfo.InvariantCulture);
                else result.Logs.Add(line);
            }
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (result) result.Logs.Add("stderr " + e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        try
        {
            if (run % 6 == 5)
            {
                // Anywhere from start-up on, opening and checking the file included.
                Thread.Sleep(random.Next(30, 250));
            }
            else
            {
                Assert.True(ready.Wait(TimeSpan.FromSeconds(60)), "the writer did not start");
                Thread.Sleep(random.Next(0, 80));
                // Sub-millisecond spread, so that the kill lands anywhere within a commit.
                Thread.SpinWait(random.Next(0, 200_000));
            }
        }
        finally
        {
            p.Kill();
            p.WaitForExit();
        }
        lock (result) return result;
    }

    [Fact]
    public void WriterKilledAtRandomMoments_NeverLosesAFrameItReportedCommitted()
    {
        using var dir = new TempFolder();
        string path = dir.File("ashgrove.db");
        using (var s = KeyValueStore.Open(path, new Logger())) s.SetString("created", "yes");

        var random = new Random(20250601);
        var runs = new ChildRun[Kills];
        for (int run = 0; run < Kills; run++) runs[run] = RunAndKill(path, run, random);

        foreach (var r in runs) Assert.Empty(r.Logs);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));

        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA quick_check";
            Assert.Equal("ok", cmd.ExecuteScalar());
        }

        var log = new Logger();
        using var store = KeyValueStore.Open(path, log);
        Assert.Empty(log.Lines);
        Assert.Equal("yes", store.GetString("created"));

        int framesVerified = 0, inFlightFound = 0, killedBeforeAnyFrame = 0, lastRunWithFrames = -1, lastFrameThere = -1;
        for (int run = 0; run < Kills; run++)
        {
            int reported = runs[run].LastReported;
            if (reported < 0) killedBeforeAnyFrame++;
            for (int f = 0; f <= reported; f++)
            {
                Assert.Equal(KeysPerFrame + 2, KeysOfFrame(store, run, f));
                framesVerified++;
            }
            // The frame in flight at the kill may have been committed without being reported: whole or absent.
            int inFlight = KeysOfFrame(store, run, reported + 1);
            Assert.True(inFlight == 0 || inFlight == KeysPerFrame + 2, $"run {run} frame {reported + 1} is half there: {inFlight} keys");
            if (inFlight > 0) inFlightFound++;
            Assert.Equal(0, KeysOfFrame(store, run, reported + 2));
            int there = inFlight > 0 ? reported + 1 : reported;
            if (there >= 0) { lastRunWithFrames = run; lastFrameThere = there; }
        }

        // The keys every frame rewrites all hold the last frame that reached the file.
        Assert.True(lastRunWithFrames >= 0);
        for (int k = 0; k < KeysPerFrame; k++)
            Assert.Equal(lastRunWithFrames * 1_000_000 + lastFrameThere, store.GetInt("block.i" + k, -1));

        Assert.True(framesVerified > Kills, "too few frames were committed to prove anything");
        output.WriteLine($"kills {Kills}, frames verified {framesVerified}, committed-but-unreported frames found whole {inFlightFound}, " +
            $"kills before the first frame {killedBeforeAnyFrame}, keys in the store {store.Count}");
    }

    /// <summary>How many of frame <paramref name="f"/>'s own keys hold exactly what the writer wrote.</summary>
    private static int KeysOfFrame(KeyValueStore store, int run, int f)
    {
        string prefix = "r" + run.ToString(CultureInfo.InvariantCulture) + ".f" + f.ToString(CultureInfo.InvariantCulture) + ".";
        int n = 0;
        for (int k = 0; k < KeysPerFrame; k++)
            if (store.GetInt(prefix + "i" + k.ToString(CultureInfo.InvariantCulture), -1) == f * 1000 + k) n++;
        if (store.GetFloat(prefix + "x", -1f) == f + 0.5f) n++;
        if (store.GetString(prefix + "s", "") == "frame " + f.ToString(CultureInfo.InvariantCulture)) n++;
        return n;
    }
}
