using Ashgrove.Game.Triggers;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Sequences;

/// <summary>A volume ahead of a route switch: a boat entering it lets the switch offer its choice again ("OnReset", sent upwards from <see cref="goTarget"/>).</summary>
public class KV_FunRide_Switcher_Reset : Behaviour
{
    /// <summary>The switch (or an object below it).</summary>
    public GameObject? goTarget;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!Who.IsBoat(other)) return;
        if (goTarget == null)
        {
            World.Logger.Line("KV_FunRide_Switcher_Reset on '" + GameObject.Path + "' has no switch (goTarget)");
            return;
        }
        goTarget.SendMessageUpwards("OnReset");
    }
}
