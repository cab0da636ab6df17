using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Messages;

namespace Ashgrove.Game.Triggers;

/// <summary>A relay: turns "OnActivate" into <see cref="strFunction"/> (without argument) to <see cref="goTarget"/>.</summary>
public class KV_SendMessageOnActivate : Behaviour
{
    /// <summary>The receiver (nothing is sent while empty).</summary>
    public GameObject? goTarget;

    /// <summary>The message name.</summary>
    [MessageName(nameof(goTarget))]
    public string strFunction = "OnDisableCollider";

    /// <summary>Passes the activation on.</summary>
    [Message]
    public void OnActivate(Transform? activator)
    {
        if (goTarget != null) goTarget.SendDataMessage(strFunction);
    }
}
