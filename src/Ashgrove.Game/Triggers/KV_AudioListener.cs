using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Triggers;

/// <summary>Places the shell (and the listener it holds in menus) at this object before the first frame.</summary>
public class KV_AudioListener : Behaviour
{
    /// <inheritdoc/>
    protected override void Start()
    {
        var canvas = World.Find("Canvas");
        if (canvas != null) canvas.Transform.Position = Transform.Position;
    }
}
