using System.Globalization;
using System.Text;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Bench.Levels;

/// <summary>
/// Which moments of which frames allocated ("levels --types"): each moment's bytes are the
/// thread's allocations since the moment before it ended, so a frame that allocates names the
/// system, behaviour or sequence step that did. Only frames that allocated are kept, the first
/// twenty of a run.
/// </summary>
internal sealed class AllocationMoments : World.IFrameProbe
{
    private const int Kept = 20;
    private readonly List<(object Who, string Moment, long Bytes)> frame = new(64);
    private readonly List<string> found = new();
    private long last;
    private int index, allocating;

    /// <summary>What this probe allocated itself (its lines), for the run's count to leave out.</summary>
    public long OwnBytes { get; private set; }

    /// <summary>Starts counting (the measuring loop's call before its first frame).</summary>
    public void Begin() => last = GC.GetAllocatedBytesForCurrentThread();

    public void Took(object who, string moment, long start)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (now == last) return;
        if (frame.Count < frame.Capacity) frame.Add((who, moment, now - last));
        last = now;
    }

    /// <summary>Ends a frame (the measuring loop's after-frame call).</summary>
    public void EndFrame(double microseconds)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        long outside = now - last;
        if (frame.Count > 0 || outside != 0)
        {
            allocating++;
            if (found.Count < Kept)
            {
                var inv = CultureInfo.InvariantCulture;
                var line = new StringBuilder("frame ").Append(index.ToString(inv)).Append(':');
                foreach (var (who, moment, bytes) in frame)
                    line.Append(' ').Append(who.GetType().Name).Append('.').Append(moment).Append(' ').Append(bytes.ToString(inv)).Append(" B,");
                if (outside != 0) line.Append(" outside the moments ").Append(outside.ToString(inv)).Append(" B");
                found.Add(line.ToString().TrimEnd(','));
            }
            frame.Clear();
        }
        index++;
        last = GC.GetAllocatedBytesForCurrentThread();
        OwnBytes += last - now;
    }

    /// <summary>Prints the frames that allocated.</summary>
    public void Print(string what)
    {
        Console.WriteLine("  frames that allocated, " + what + ": " + allocating.ToString(CultureInfo.InvariantCulture) + " of " + index.ToString(CultureInfo.InvariantCulture));
        foreach (var line in found) Console.WriteLine("    " + line);
    }
}
