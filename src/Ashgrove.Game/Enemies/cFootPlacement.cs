using System.Numerics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Enemies;

/// <summary>The legs a spider bends: parallel arrays with one entry per leg.</summary>
public sealed class cFootPlacement
{
    /// <summary>The root joint of each leg.</summary>
    public Transform[] transRoot = [];

    /// <summary>One per leg; its length is the number of legs bent.</summary>
    public Transform[] transFoot = [];

    /// <summary>The toe of each leg.</summary>
    public Transform[] transToe = [];

    /// <summary>The running local rotation of each leg root.</summary>
    public Quaternion[] qRot = [];

    /// <summary>Foot size (kept for the level data).</summary>
    public float fFootRadius = 0.05f;

    /// <summary>The bending runs only when set.</summary>
    public bool bUseFootPlacement;

    /// <summary>Ground layers (kept for the level data; the toes feel for the default layers).</summary>
    public int lmGroundLayer;
}
