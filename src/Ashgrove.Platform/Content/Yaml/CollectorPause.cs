using System.Runtime;

namespace Ashgrove.Platform.Content.Yaml;

/// <summary>
/// Holds the garbage collector off while a big content file is read and planned. The parser's
/// garbage dies young, but the tree being built survives, and every collection during the read
/// copies that growing tree again; with the old scene's leftovers about, collections can cost more
/// than the read itself. A big load therefore runs in a no-collection region sized for it (the
/// runtime collects once before it starts, which clears the old scene's garbage), and collection
/// resumes after. The region is the whole process's, so one load at a time has it; a load that
/// cannot have it simply runs with collections as usual.
/// </summary>
internal static class CollectorPause
{
    /// <summary>Files shorter than this are read too quickly for collections to matter.</summary>
    public const int MinimumLength = 128 * 1024;

    /// <summary>Bytes allowed per character of content: what a read and plan allocate, with room to spare.</summary>
    private const long BytesPerCharacter = 128;

    private const long MaximumBudget = 240L * 1024 * 1024;

    private static readonly object Gate = new();
    private static bool held;

    /// <summary>Starts a region for reading <paramref name="length"/> characters; dispose the result to end it. Null when not worth it or not possible.</summary>
    public static IDisposable? Begin(int length)
    {
        if (length < MinimumLength) return null;
        lock (Gate)
        {
            if (held || GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) return null;
            try
            {
                if (!GC.TryStartNoGCRegion(Math.Min(MaximumBudget, length * BytesPerCharacter))) return null;
            }
            catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
            {
                return null;
            }
            held = true;
            return new Region();
        }
    }

    private sealed class Region : IDisposable
    {
        private bool ended;

        public void Dispose()
        {
            lock (Gate)
            {
                if (ended) return;
                ended = true;
                held = false;
                // The region ends by itself when the budget runs out (a collection happened): nothing to end then.
                if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
                try { GC.EndNoGCRegion(); }
                catch (InvalidOperationException) { /* ended by a collection meanwhile */ }
            }
        }
    }
}
