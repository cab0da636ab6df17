using Ashgrove.Game.Triggers;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Sequences;

/// <summary>A volume of a ride's route: a boat entering it puts the route switch <see cref="goRouterSwitch"/> into <see cref="eRouterState"/> ("ChangeRouterState").</summary>
public class KV_FunRide_Trigger_Reroute : Behaviour
{
    /// <summary>The state the switch is put into (<c>eRouteEnableUI</c> switches its choice zone on).</summary>
    public eRouterStateEnum eRouterState = eRouterStateEnum.eRouteRight;

    /// <summary>The switch.</summary>
    public GameObject? goRouterSwitch;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!Who.IsBoat(other)) return;
        if (goRouterSwitch == null)
        {
            World.Logger.Line("KV_FunRide_Trigger_Reroute on '" + GameObject.Path + "' has no switch (goRouterSwitch)");
            return;
        }
        goRouterSwitch.SendMessage("ChangeRouterState", eRouterState);
    }
}
