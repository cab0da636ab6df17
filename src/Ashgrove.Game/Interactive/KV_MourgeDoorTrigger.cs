using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Interactive;

/// <summary>
/// On a trigger volume under a door: while an interactive object (the morgue's tray) stands in the
/// doorway, the door refuses the player ("IgnoreInteraction" true to the door, false when it leaves).
/// </summary>
public class KV_MourgeDoorTrigger : Behaviour
{
    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other) => Touch(other, true);

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other) => Touch(other, false);

    private void Touch(Collider other, bool inside)
    {
        var go = other.GameObject;
        World.Logger.Line(go.Name);
        var door = Transform.Parent?.GameObject;
        if (door == null || go.Layer != Layers.Interaction || go == door) return;
        World.Logger.Line("Hit by Bed");
        door.SendMessage("IgnoreInteraction", inside);
    }
}
