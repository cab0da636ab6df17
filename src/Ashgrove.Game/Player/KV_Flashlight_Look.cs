using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Timing;
using Quaternion = System.Numerics.Quaternion;

namespace Ashgrove.Game.Player;

/// <summary>Makes a light lag smoothly behind the direction of a target, so the beam swings after the view.</summary>
public class KV_Flashlight_Look : Behaviour
{
    /// <summary>How fast the beam catches up.</summary>
    public float fRotSpeed = 8f;

    /// <summary>The point to aim at.</summary>
    public Transform? transLook;

    private Quaternion mRelative = Quaternion.Identity;
    private Quaternion mAbsolute = Quaternion.Identity;

    /// <inheritdoc/>
    protected override void Start()
    {
        mRelative = Transform.LocalRotation;
        mAbsolute = Transform.Rotation;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (transLook == null) return;
        var toward = transLook.Position - Transform.Position;
        if (toward.LengthSquared() < 1e-12f) return;
        var target = Rotations.LookRotation(toward) * mRelative;
        mAbsolute = Rotations.Slerp(mAbsolute, target, Time.DeltaTime * fRotSpeed);
        Transform.Rotation = mAbsolute;
    }
}
