using Ashgrove.Platform.Scene;
using Ashgrove.Game.Shell;
using Ashgrove.Platform;
using Ashgrove.Platform.Content;

namespace Ashgrove.Game;

/// <summary>
/// Starts the game in a world: the content (made by <see cref="GameContent.CreateContext"/>) is
/// attached, the stored picture and look settings are applied, and the boot scene with the shell
/// is loaded. The program and the tests start the game this way.
/// </summary>
public static class GameSetup
{
    /// <summary>
    /// Installs the game in <paramref name="world"/> and loads the boot scene. With
    /// <paramref name="startLevel"/> (the command line's --scene NAME) the shell skips its menus and
    /// enters that level; a name that is not a level goes to the main menu with a message. The
    /// stored window settings are applied only with <paramref name="applyStoredDisplay"/> (when the
    /// command line named none). False when the boot scene could not be loaded (logged).
    /// </summary>
    public static bool Install(World world, ContentContext content, string? startLevel = null, bool applyStoredDisplay = false)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(content);
        world.MakeCurrent();
        GameContent.Attach(world, content);
        ShellState.Of(world).strStartLevel = string.IsNullOrWhiteSpace(startLevel) ? null : startLevel.Trim();
        GameSettings.Apply(world, applyStoredDisplay);
        var boot = world.Scenes.LoadScene(ContentContext.BootSceneName);
        if (boot.Failed)
        {
            Log.Line("The game cannot start: " + boot.Error);
            return false;
        }
        return true;
    }
}
