using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Triggers;

/// <summary>When the player enters, sets every listed object on or off, in order; then removes itself by default.</summary>
public class setActiveOnPlayerEnter : Behaviour
{
    /// <summary>The objects switched.</summary>
    public List<GameObject> objectsToSet = new();

    /// <summary>On (true) or off.</summary>
    public bool active = true;

    /// <summary>Remove the trigger after firing.</summary>
    public bool selfDestroy = true;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!Who.IsPlayerByTag(other)) return;
        foreach (var go in objectsToSet)
            if (go != null) go.SetActive(active);
        if (selfDestroy) Destroy(GameObject);
    }
}
