using System.Collections;
using Ashgrove.Game.Triggers;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Interactive;

/// <summary>
/// The swing doors of a ghost-train ride: when a boat ("FunRideBoat") enters the volume in front of
/// them, the two leaves swing apart from the closed pose, the left hinge to <see cref="fDoorAmount"/>
/// degrees and the right one to the opposite, in 1 / <see cref="fDoorSpeedOpen"/> seconds, and stay
/// open. They never close; a later boat swings them again from closed.
/// </summary>
public class KV_FunRideDoors : Behaviour
{
    private readonly Curve acDoorCurve = Curve.Linear(0f, 0f, 1f, 1f);
    /// <summary>The source of the opening sound.</summary>
    public AudioSource? aSource;
    /// <summary>Played as the doors start to open.</summary>
    public AudioClip? sndOpen;
    /// <summary>Volume of the sound.</summary>
    public float fVolume = 0.5f;
    /// <summary>The left leaf's hinge.</summary>
    public Transform? transHingeLeft;
    /// <summary>The right leaf's hinge.</summary>
    public Transform? transHingeRight;
    /// <summary>Rate of the opening.</summary>
    public float fDoorSpeedOpen = 1f;
    /// <summary>Rate of a closing (the doors never close).</summary>
    public float fDoorSpeedClose = 0.5f;
    /// <summary>Open angle of the left leaf about its hinge's vertical axis, degrees (the right one swings the other way).</summary>
    public float fDoorAmount = -100f;
    private bool bIsAnimating;

    /// <summary>True while the doors swing.</summary>
    public bool IsAnimating => bIsAnimating;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!Who.IsBoat(other) || bIsAnimating) return;
        StartSequence(AnimateOpenDoors());
    }

    /// <summary>Swings both leaves open from the closed pose.</summary>
    [Message]
    public IEnumerator AnimateOpenDoors()
    {
        bIsAnimating = true;
        if (aSource != null) aSource.PlayOneShot(sndOpen, fVolume);
        float t = 0f;
        do
        {
            t += World.Time.DeltaTime * fDoorSpeedOpen;
            float a = acDoorCurve.Evaluate(t) * fDoorAmount;
            SetLeaves(a);
            yield return null;
        }
        while (t < 1f);
        SetLeaves(fDoorAmount);
        bIsAnimating = false;
    }

    private void SetLeaves(float angle)
    {
        if (transHingeLeft != null) transHingeLeft.LocalRotation = Rotations.Euler(0f, angle, 0f);
        if (transHingeRight != null) transHingeRight.LocalRotation = Rotations.Euler(0f, -angle, 0f);
    }
}
