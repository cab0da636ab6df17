using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Triggers;

/// <summary>Every time the player enters, switches one floor's lights on and another's off.</summary>
public class toggleFloorLights : Behaviour
{
    /// <summary>Switched on.</summary>
    public GameObject? floorToActivate;

    /// <summary>Switched off.</summary>
    public GameObject? floorToDeactivate;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!Who.IsPlayerByTag(other)) return;
        if (floorToActivate != null) floorToActivate.SetActive(true);
        if (floorToDeactivate != null) floorToDeactivate.SetActive(false);
    }
}
