using System.Numerics;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Fx;

/// <summary>Debris on the water: every physics step an upward push of <see cref="fFloatStrenght"/> on its body and a slow tumble of <see cref="fRndRotStrenght"/> degrees about each of its axes.</summary>
public class KV_Floating_Object : Behaviour
{
    /// <summary>The upward push (against its weight: mass × 9.81 keeps it afloat).</summary>
    public float fFloatStrenght;
    /// <summary>Degrees turned about each local axis per step.</summary>
    public float fRndRotStrenght;
    /// <summary>Its body (its own when empty).</summary>
    public Rigidbody? RB;

    /// <inheritdoc/>
    protected override void Awake()
    {
        RB ??= GetComponent<Rigidbody>();
        if (RB == null) World.Logger.Line("KV_Floating_Object on '" + GameObject.Path + "' has no rigid body to float");
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        RB?.AddForce(Vector3.UnitY * fFloatStrenght);
        Transform.Rotate(new Vector3(fRndRotStrenght, fRndRotStrenght, fRndRotStrenght));
    }
}
