using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Triggers;

/// <summary>Switches its own object off before the first frame (something placed for later, switched on by a trigger).</summary>
public class KV_DeactivateOnStart : Behaviour
{
    /// <inheritdoc/>
    protected override void Start() => GameObject.SetActive(false);
}
