using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Triggers;

/// <summary>
/// Switches on every direct child of its object, in order, the first time the player or the
/// fun-ride boat enters; then its volume goes out for the rest of the level.
/// </summary>
public class KV_Trigger_ActivateChildren : Behaviour
{
    private Collider? col;

    /// <inheritdoc/>
    protected override void Awake()
    {
        col = GetComponent<Collider>();
        if (col != null) col.IsTrigger = true;
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!Who.IsPlayerByTag(other) && !Who.IsBoat(other)) return;
        if (col != null) col.Enabled = false;
        var children = new List<Transform>(Transform.Children);
        foreach (var child in children) child.GameObject.SetActive(true);
    }
}
