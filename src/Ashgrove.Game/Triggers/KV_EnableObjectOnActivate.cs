using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Triggers;

/// <summary>A relay: "OnActivate" switches <see cref="goTarget"/> on or off.</summary>
public class KV_EnableObjectOnActivate : Behaviour
{
    /// <summary>The object switched (nothing happens while empty).</summary>
    public GameObject? goTarget;

    /// <summary>Switch it on (true) or off.</summary>
    public bool bActiveOn;

    /// <summary>Switches the target.</summary>
    [Message]
    public void OnActivate(Transform? activator)
    {
        if (goTarget != null) goTarget.SetActive(bActiveOn);
    }
}
