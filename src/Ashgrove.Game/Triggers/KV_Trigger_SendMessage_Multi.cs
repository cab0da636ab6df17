using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Triggers;

/// <summary>Sends each listed message (without argument) to its object, in order, every time the player enters.</summary>
public class KV_Trigger_SendMessage_Multi : Behaviour
{
    /// <summary>One message to one object.</summary>
    public class cMessageTarget
    {
        /// <summary>The receiver.</summary>
        public GameObject? goTarget;

        /// <summary>The message name.</summary>
        [MessageName(nameof(goTarget))]
        public string strMessage = "";
    }

    /// <summary>The messages sent.</summary>
    public cMessageTarget[] cMessageTargets = [];

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!Who.IsPlayerByLayer(other)) return;
        foreach (var m in cMessageTargets)
            if (m != null && m.goTarget != null) m.goTarget.SendDataMessage(m.strMessage);
    }
}
