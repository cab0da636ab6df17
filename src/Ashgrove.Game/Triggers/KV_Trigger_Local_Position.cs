using System.Collections;
using System.Numerics;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Messages;

namespace Ashgrove.Game.Triggers;

/// <summary>
/// Moves its object from <see cref="vLocalPosStart"/> to <see cref="vLocalPosEnd"/> (local
/// positions) when activated, easing out: every frame blends from where it is now.
/// </summary>
public class KV_Trigger_Local_Position : Behaviour
{
    /// <summary>Where the object is put before the first frame.</summary>
    public Vector3 vLocalPosStart;

    /// <summary>Where an activation takes it.</summary>
    public Vector3 vLocalPosEnd;

    /// <summary>Progress per second (10: about a tenth of a second).</summary>
    public float fMoveSpeed = 10f;

    private Transform? trans;

    /// <inheritdoc/>
    protected override void Start()
    {
        trans = Transform;
        trans.LocalPosition = vLocalPosStart;
    }

    /// <summary>Starts a move to the end position (a second activation during a move runs a second move beside it).</summary>
    [Message]
    public IEnumerator OnActivate()
    {
        var t = trans ?? Transform;
        float progress = 0f;
        while (progress < 1f)
        {
            progress = fMoveSpeed > 0f ? progress + World.Time.DeltaTime * fMoveSpeed : 1f;
            t.LocalPosition = Rotations.Slerp(t.LocalPosition, vLocalPosEnd, progress);
            yield return null;
        }
        t.LocalPosition = vLocalPosEnd;
    }
}
