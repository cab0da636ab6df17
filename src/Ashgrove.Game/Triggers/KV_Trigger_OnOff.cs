using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Triggers;

/// <summary>Switches <see cref="goOnOff"/> on or off whenever something with the designer's tag (the fun-ride boat by default) enters.</summary>
public class KV_Trigger_OnOff : Behaviour
{
    /// <summary>On or off.</summary>
    public eObjectStateEnum eTriggeredState = eObjectStateEnum.eOn;

    /// <summary>The tag that fires it.</summary>
    public string strTriggeredByTag = "FunRideBoat";

    /// <summary>The object switched.</summary>
    public GameObject? goOnOff;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!Who.HasTag(other, strTriggeredByTag) || goOnOff == null) return;
        goOnOff.SetActive(eTriggeredState == eObjectStateEnum.eOn);
    }
}
