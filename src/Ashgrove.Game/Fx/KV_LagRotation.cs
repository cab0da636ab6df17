using System.Numerics;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Fx;

/// <summary>
/// Makes a part of the player's rig trail the head: after every frame its world rotation eases
/// towards <see cref="mTarget"/>'s (times the offset it started with) at <see cref="fSpeed"/>.
/// "OnResetEye" snaps it back onto the target at once.
/// </summary>
public class KV_LagRotation : Behaviour
{
    /// <summary>How fast it catches up (per second).</summary>
    public float fSpeed = 8f;

    /// <summary>Its own transform.</summary>
    public Transform? mTrans;

    private Quaternion mRelative = Quaternion.Identity;
    private Quaternion mAbsolute = Quaternion.Identity;

    /// <summary>What it trails.</summary>
    public Transform? mTarget;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        mTrans = Transform;
        mRelative = mTrans.LocalRotation;
        mAbsolute = mTrans.Rotation;
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (mTarget == null || mTrans == null) return;
        mAbsolute = Rotations.Slerp(mAbsolute, mTarget.Rotation * mRelative, World.Time.DeltaTime * fSpeed);
        mTrans.Rotation = mAbsolute;
    }

    /// <summary>Snaps onto the target (after a cut, so that the rig does not swing across it).</summary>
    [Message]
    public void OnResetEye(object? any)
    {
        _ = any;
        if (mTarget == null || mTrans == null) return;
        mTrans.Rotation = mTarget.Rotation;
        // The lag starts again from here, not from where it was before the cut.
        mAbsolute = mTrans.Rotation;
    }
}
