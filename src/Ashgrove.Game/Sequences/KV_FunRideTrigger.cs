using Ashgrove.Game.Triggers;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Sequences;

/// <summary>A speed zone of a ride: a boat entering it goes on at <see cref="fSetSpeed"/> (the boat keeps it within 0 and its top speed).</summary>
public class KV_FunRideTrigger : Behaviour
{
    /// <summary>The speed a boat entering takes.</summary>
    public float fSetSpeed = 2f;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!Who.IsBoat(other)) return;
        other.GameObject.SendMessageUpwards("SetBoatSpeed", fSetSpeed);
    }
}
