using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game.Triggers;

/// <summary>A checkpoint: the player walking in stores this spawn index for the next load of a level.</summary>
public class KV_Trigger_Set_Start_Loc : Behaviour
{
    /// <summary>The spawn index this checkpoint stores.</summary>
    public int intStartLoc;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != Layers.Player) return;
        Prefs.SetInt("PlayerStartLocation", intStartLoc);
    }
}
