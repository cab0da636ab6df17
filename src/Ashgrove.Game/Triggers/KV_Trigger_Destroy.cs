using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Triggers;

/// <summary>
/// Destroys the listed objects when the player (or, with <see cref="bPlayerTrigOnly"/> off, anything)
/// enters, stays or leaves; with nothing listed it destroys itself.
/// </summary>
public class KV_Trigger_Destroy : Behaviour
{
    /// <summary>The moment that fires.</summary>
    public eDestroyTypeEnum DestroyType = eDestroyTypeEnum.OnEnter;

    /// <summary>What to destroy (empty: this trigger's own object).</summary>
    public GameObject[] goTargets = [];

    /// <summary>Only the player (by layer) fires it.</summary>
    public bool bPlayerTrigOnly = true;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (DestroyType == eDestroyTypeEnum.OnEnter) Fire(other);
    }

    /// <inheritdoc/>
    protected override void OnTriggerStay(Collider other)
    {
        if (DestroyType == eDestroyTypeEnum.OnStay) Fire(other);
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        if (DestroyType == eDestroyTypeEnum.OnExit) Fire(other);
    }

    private void Fire(Collider other)
    {
        if (bPlayerTrigOnly && !Who.IsPlayerByLayer(other)) return;
        if (goTargets == null || goTargets.Length == 0)
        {
            Destroy(GameObject);
            return;
        }
        foreach (var target in goTargets)
            if (target != null) Destroy(target);
    }
}
