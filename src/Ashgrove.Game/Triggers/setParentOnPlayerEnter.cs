using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Triggers;

/// <summary>
/// When the player enters, puts <see cref="parentObject"/> under <see cref="parentTo"/> (or at the
/// scene root when that is empty), keeping its place in the world; then removes itself by default.
/// </summary>
public class setParentOnPlayerEnter : Behaviour
{
    /// <summary>The object moved in the hierarchy.</summary>
    public GameObject? parentObject;

    /// <summary>Its new parent (empty: the scene root).</summary>
    public GameObject? parentTo;

    /// <summary>Remove the trigger after firing.</summary>
    public bool selfDestroy = true;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!Who.IsPlayerByTag(other)) return;
        if (parentObject != null) parentObject.Transform.SetParent(parentTo == null ? null : parentTo.Transform, true);
        if (selfDestroy) Destroy(GameObject);
    }
}
