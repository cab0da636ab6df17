using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game.Triggers;

/// <summary>
/// A one-shot object (a scare, a pickup, a blocker): once the player has touched it or looked at it,
/// the flag named after the object is stored, and on every later load of the level it is gone.
/// </summary>
public class KV_Trigger_DestroyOnReload : Behaviour
{
    /// <inheritdoc/>
    protected override void Awake()
    {
        if (Prefs.GetBool(GameObject.Name, false)) Destroy(GameObject, 0.25f);
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) Remember();
    }

    /// <summary>The player's look ray rests on the object.</summary>
    public void OnDetected(Transform transViewer)
    {
        _ = transViewer;
        Remember();
    }

    private void Remember() => Prefs.SetBool(GameObject.Name, true);
}
