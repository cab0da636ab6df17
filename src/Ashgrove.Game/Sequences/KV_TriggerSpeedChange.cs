using Ashgrove.Game.Triggers;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Sequences;

/// <summary>A volume that sets the player's push speed (how fast it walks) to <see cref="fSpeed"/> as it enters ("ChangePushSpeed").</summary>
public class KV_TriggerSpeedChange : Behaviour
{
    /// <summary>The push speed the player takes.</summary>
    public float fSpeed = 1f;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!Who.IsPlayerByLayer(other)) return;
        other.GameObject.SendMessage("ChangePushSpeed", fSpeed);
    }
}
