using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Triggers;

/// <summary>Sets its own object on or off before the first frame.</summary>
public class setActiveOnAwake : Behaviour
{
    /// <summary>On (true) or off.</summary>
    public bool active;

    /// <inheritdoc/>
    protected override void Start() => GameObject.SetActive(active);
}
