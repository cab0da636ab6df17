using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Triggers;

/// <summary>Sends <see cref="strMessage"/> to <see cref="goTarget"/> every time the player enters, optionally with the player's transform.</summary>
public class KV_SendMessage_OnTrigger : Behaviour
{
    /// <summary>The receiver.</summary>
    public GameObject? goTarget;

    /// <summary>The message name.</summary>
    [MessageName(nameof(goTarget))]
    public string strMessage = "";

    /// <summary>Pass the transform of whoever entered.</summary>
    public bool bSendParms;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!Who.IsPlayerByLayer(other) || goTarget == null) return;
        goTarget.SendDataMessage(strMessage, bSendParms ? other.Transform : null);
    }
}
