using Ashgrove.Game.Triggers;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Sequences;

/// <summary>The end of a ride: whatever enters is logged ("Hit Trigger " and the volume's name); a boat (or the player) entering ends its ride ("OnRideEnd").</summary>
public class KV_FunRideEndTrigger : Behaviour
{
    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        World.Logger.Line("Hit Trigger " + Name);
        if (Who.IsPlayerByTag(other) || Who.IsBoat(other)) other.GameObject.SendMessageUpwards("OnRideEnd");
    }
}
