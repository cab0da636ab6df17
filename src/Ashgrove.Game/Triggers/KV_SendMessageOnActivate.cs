using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Triggers;

/// <summary>A relay: turns "OnActivate" into <see cref="strFunction"/> (without argument) to <see cref="goTarget"/>.</summary>
public class KV_SendMessageOnActivate : Behaviour
{
    /// <summary>The receiver (nothing is sent while empty).</summary>
    public GameObject? goTarget;

    /// <summary>The message name.</summary>
    public string strFunction = "OnDisableCollider";

    /// <summary>Passes the activation on.</summary>
    public void OnActivate(Transform? activator)
    {
        if (goTarget != null) goTarget.SendMessage(strFunction);
    }
}
