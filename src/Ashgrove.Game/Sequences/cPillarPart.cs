using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Sequences;

/// <summary>One piece of a grid puzzle (pillars, combination): its index, its row, its object, renderer and collider.</summary>
public sealed class cPillarPart
{
    /// <summary>The piece's index, 0 to 14, in slot order.</summary>
    public int intID;

    /// <summary>Its row: the index divided by 3.</summary>
    public int intRow;

    /// <summary>The piece (the first child of its slot).</summary>
    public GameObject? goPart;

    /// <summary>The lit symbol, shown while the piece is chosen.</summary>
    public MeshRenderer? rend;

    /// <summary>Where taps land; off while the piece's row is locked.</summary>
    public Collider? col;
}
