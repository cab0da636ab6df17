using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Triggers;

/// <summary>Keeps <see cref="goTarget"/> on while the player is inside the volume, off otherwise.</summary>
public class KV_Trigger_Active_Stay : Behaviour
{
    /// <summary>The object shown while the player is inside.</summary>
    public GameObject? goTarget;

    /// <summary>Switch the target off before the first frame.</summary>
    public bool bTargetOffStart = true;

    internal bool bTargetActive;

    /// <inheritdoc/>
    protected override void Start()
    {
        if (bTargetOffStart && goTarget != null) goTarget.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void OnTriggerStay(Collider other)
    {
        if (!Who.IsPlayerByTag(other) || bTargetActive) return;
        bTargetActive = true;
        if (goTarget != null) goTarget.SetActive(true);
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        if (!Who.IsPlayerByTag(other)) return;
        if (goTarget != null) goTarget.SetActive(false);
        bTargetActive = false;
    }
}
