using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Player;

/// <summary>A trigger volume that sets the flashlight's state when the player walks in.</summary>
public class KV_Trigger_Flashlight_State : Behaviour
{
    /// <summary>The state the flashlight takes.</summary>
    public eFlashLightStateEnum eFlashLightState = eFlashLightStateEnum.ON;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != Layers.Player) return;
        other.GameObject.BroadcastMessage("OnTriggerFlashlightState", eFlashLightState);
    }
}
