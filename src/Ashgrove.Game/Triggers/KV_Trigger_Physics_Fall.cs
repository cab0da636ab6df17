using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Triggers;

/// <summary>
/// Lets props fall: the rigid bodies on this object and its active descendants (kinematic, so they
/// hang in place) are handed to physics when the player enters or on "OnActivateTrigger".
/// </summary>
public class KV_Trigger_Physics_Fall : Behaviour
{
    private Rigidbody[] rb = [];

    /// <summary>The bodies this trigger lets go.</summary>
    internal IReadOnlyList<Rigidbody> Bodies => rb;

    /// <inheritdoc/>
    protected override void Start() => rb = GetComponentsInChildren<Rigidbody>().ToArray();

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (Who.IsPlayerByTag(other)) OnActivateTrigger();
    }

    /// <summary>Drops the props.</summary>
    public void OnActivateTrigger()
    {
        foreach (var body in rb)
        {
            if (body == null) continue;
            body.IsKinematic = false;
            body.WakeUp();
        }
    }
}
