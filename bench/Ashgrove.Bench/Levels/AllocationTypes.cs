/*
 * Totals sampled allocation bytes by type name between Begin and End; events can arrive on other
 * threads and outside that span, so one lock guards both the totals and the flag that admits them.
 */
using System.Diagnostics.Tracing;

namespace Ashgrove.Bench.Levels;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB) by type name: where the bytes of a
/// frame go when a level's count is not 0 ("levels --types").
/// </summary>
internal sealed class AllocationTypes : EventListener
{
    private readonly Dictionary<string, long> bytes = new();
    private bool on;

    public void Begin() { lock (bytes) { bytes.Clear(); on = true; } }

    public IReadOnlyList<KeyValuePair<string, long>> End()
    {
        lock (bytes)
        {
            on = false;
            // ToList copies the sorted totals under the lock, so a later Begin can clear the
            // dictionary without emptying a returned result.
            return bytes.OrderByDescending(p => p.Value).ToList();
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // The prefix also matches versioned event names such as GCAllocationTick_V4.
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        int a = e.PayloadNames.IndexOf("AllocationAmount64");
        if (i < 0) return;
        string name = e.Payload[i] as string ?? "?";
        // A sample with no amount field counts as 100,000 bytes, so two of one type add 200,000.
        long amount = a >= 0 ? Convert.ToInt64(e.Payload[a], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
        lock (bytes)
        {
            if (!on) return;
            bytes[name] = bytes.GetValueOrDefault(name) + amount;
        }
    }
}
