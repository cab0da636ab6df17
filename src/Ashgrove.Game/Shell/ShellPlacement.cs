using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Shell;

/// <summary>
/// Placed in the menu backdrop where the menus should be heard from: before its first frame it
/// moves the shell ("Canvas"), and with it the audio listener it holds in the menus, to this spot.
/// </summary>
public class ShellPlacement : Behaviour
{
    /// <inheritdoc/>
    protected override void Start()
    {
        var shell = World.Find("Canvas");
        if (shell != null) shell.Transform.Position = Transform.Position;
    }
}
