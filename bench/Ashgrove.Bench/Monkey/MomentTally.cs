using System.Globalization;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Bench.Monkey;

/// <summary>
/// Where a long monkey run allocates ("monkey ... --moments"): each moment of each frame (a
/// system, a behaviour, the sequences) is charged the thread's allocations since the moment before
/// it ended, and the moments are tallied over the run by bytes and by the frames they allocated
/// in. A moment that allocates in a great many frames is steady garbage; one that allocates in a
/// few is a load, a first use or a growth.
/// </summary>
internal sealed class MomentTally : World.IFrameProbe
{
    private readonly Dictionary<(Type Who, string Moment), Entry> tally = new();
    private readonly HashSet<(Type, string)> thisFrame = new();
    private long last;
    private long outsideBytes;
    private long frames, allocating, outsideFrames;

    private sealed class Entry
    {
        public long Bytes, Frames, Largest;
    }

    public void Begin() => last = GC.GetAllocatedBytesForCurrentThread();

    public void Took(object who, string moment, long start)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (now == last) return;
        var key = (who.GetType(), moment);
        if (!tally.TryGetValue(key, out var e)) tally[key] = e = new Entry();
        long bytes = now - last;
        e.Bytes += bytes;
        e.Largest = Math.Max(e.Largest, bytes);
        if (thisFrame.Add(key)) e.Frames++;
        last = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Ends a frame: what was allocated since the frame's last moment is charged to "outside the moments".</summary>
    public void EndFrame()
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        bool any = thisFrame.Count > 0;
        if (now != last)
        {
            outsideBytes += now - last;
            outsideFrames++;
            any = true;
        }
        if (any) allocating++;
        thisFrame.Clear();
        frames++;
        last = GC.GetAllocatedBytesForCurrentThread();
    }

    public void Print()
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("Monkey moments: " + allocating.ToString(inv) + " of " + frames.ToString(inv) + " frames allocated; outside the moments "
            + outsideBytes.ToString(inv) + " B in " + outsideFrames.ToString(inv) + " frames");
        Console.WriteLine("  " + "frames".PadLeft(9) + " " + "bytes".PadLeft(12) + " " + "largest".PadLeft(10) + "  moment");
        foreach (var (key, e) in tally.OrderByDescending(p => p.Value.Frames).ThenByDescending(p => p.Value.Bytes).Take(30))
            Console.WriteLine("  " + e.Frames.ToString(inv).PadLeft(9) + " " + e.Bytes.ToString(inv).PadLeft(12) + " " + e.Largest.ToString(inv).PadLeft(10) + "  " + key.Who.Name + "." + key.Moment);
    }
}
