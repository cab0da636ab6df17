using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Triggers;

/// <summary>A death volume: the player touching it dies at once.</summary>
public class KV_Trigger_Player_Death : Behaviour
{
    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        other.GameObject.SendMessage("TakeDamage", 100f);
    }
}
