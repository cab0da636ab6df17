using System.Numerics;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Maths;

namespace Ashgrove.Game.Interactive;

/// <summary>
/// A wall safe with a digit-wheel lock: the combination-lock door's lock and view, with the safe's
/// door turning about its hinge's X axis, its sounds at half volume from its own audio source, and
/// no way back once solved: an open safe ignores every tap and is never highlighted again.
/// </summary>
public class KV_Keepsafe : KV_Door_ComboLock
{
    /// <summary>A safe speaks at half volume unless the level says otherwise.</summary>
    public KV_Keepsafe() => fVolume = 0.5f;

    /// <inheritdoc/>
    protected override void BeforeWheels() => aSource = GetComponent<AudioSource>();

    /// <inheritdoc/>
    protected override bool IgnoresTaps => eDoorLockState == eDoorLockStateEnum.UNLOCKED;

    /// <inheritdoc/>
    protected override void OnSolved()
    {
        // The open safe's tap slab across its front would stand between the player and what it holds.
        var slab = GetComponent<Ashgrove.Platform.Physics.Collider>();
        if (slab != null && slab.IsTrigger) slab.Enabled = false;
        var highlight = Highlighter;
        if (highlight == null) return;
        highlight.OnSetSelected(false);
        highlight.bAllowHighlight = false;
    }

    /// <inheritdoc/>
    protected override Quaternion HingePose(float degrees) => Rotations.Euler(degrees, 0f, 0f);
}
