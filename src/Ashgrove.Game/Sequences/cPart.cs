using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Sequences;

/// <summary>One ring of the ring lock: where its code is stored, the ring and its solution marker.</summary>
public sealed class cPart
{
    /// <summary>The stored key of this ring's code ("ring_o" for the first ring).</summary>
    public string name = "";

    /// <summary>The ring's turning behaviour.</summary>
    public KV_Ring_Puzzle_Part? puzPart;

    /// <summary>The ring's transform (it turns about its local vertical).</summary>
    public Transform? transRing;

    /// <summary>The ring's solution marker: it comes round to the lock's front when the ring stands at its code.</summary>
    public Transform? transSolution;

    /// <summary>The ring's collider.</summary>
    public Collider? col;

    /// <summary>The ring's code, 0 to 9.</summary>
    public int intPuzzleCode;
}
