using Ashgrove.Game.Triggers;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Sequences;

/// <summary>A speed zone of a ride: a boat entering it goes on at <see cref="fSetSpeed"/> (the boat keeps it within 0 and its top speed).</summary>
public class KV_FunRideTrigger : Behaviour
{
    /// <summary>The speed a boat entering takes.</summary>
    public float fSetSpeed = 2f;

    // The speed boxed once for the message, not at every boat that passes.
    private object? boxed;
    private float boxedValue;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!Who.IsBoat(other)) return;
        if (boxed == null || !boxedValue.Equals(fSetSpeed))
        {
            boxedValue = fSetSpeed;
            boxed = fSetSpeed;
        }
        other.GameObject.SendMessageUpwards("SetBoatSpeed", boxed);
    }
}
