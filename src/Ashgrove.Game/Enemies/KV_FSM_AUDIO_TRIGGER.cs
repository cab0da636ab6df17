using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Enemies;

/// <summary>
/// A trigger volume under the threat music object: when the player walks in it asks its parent
/// for <see cref="audio_mode"/>. The request holds until the music's next automatic choice.
/// </summary>
public class KV_FSM_AUDIO_TRIGGER : Behaviour
{
    /// <summary>The layer asked for.</summary>
    public FSM_AUDIO_MODE audio_mode = FSM_AUDIO_MODE.NONE;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != Layers.NameToLayer("Player")) return;
        var parent = Transform.Parent;
        if (parent != null) parent.GameObject.SendMessage("OnChangeMode", audio_mode);
    }
}
