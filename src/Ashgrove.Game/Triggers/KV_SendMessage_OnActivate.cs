using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Messages;

namespace Ashgrove.Game.Triggers;

/// <summary>A relay: turns "OnActivate" into <see cref="strMessage"/> (without argument) to <see cref="goTarget"/>.</summary>
public class KV_SendMessage_OnActivate : Behaviour
{
    /// <summary>The receiver.</summary>
    public GameObject? goTarget;

    /// <summary>The message name.</summary>
    [MessageName(nameof(goTarget))]
    public string strMessage = "";

    /// <summary>Passes the activation on.</summary>
    [Message]
    public void OnActivate(Transform? activator)
    {
        if (goTarget != null) goTarget.SendDataMessage(strMessage);
    }
}
