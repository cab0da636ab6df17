using Ashgrove.Game.Shell;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// The level change of the spirit world's ways out (portals, the vortex, the ectoplasm that leads
/// in): the start location is stored, then the shell's "Canvas" is asked to change the level (the
/// shell shows its loading screen and reports a level that cannot be loaded); a level started
/// without the shell loads the scene directly, and there a scene the game does not know is refused
/// with a log line naming the sender, so nobody is left on a black screen.
/// </summary>
public static class SpiritLevelChange
{
    /// <summary>True when <paramref name="strLevel"/> names a scene of the game's content.</summary>
    public static bool IsKnownLevel(World world, string? strLevel)
    {
        ArgumentNullException.ThrowIfNull(world);
        return !string.IsNullOrWhiteSpace(strLevel) && world.Scenes.IsKnownScene(strLevel);
    }

    /// <summary>
    /// Stores "PlayerStartLocation" and changes to <paramref name="strLevel"/> with its caption;
    /// false (logged, nothing stored) when there is no shell and the level is not a known scene.
    /// </summary>
    public static bool Run(Behaviour sender, int intStartLocation, string strLevel, string strLoadingText, bool bSaveLastLevel)
    {
        ArgumentNullException.ThrowIfNull(sender);
        var world = sender.World;
        var goCanvas = world.Find("Canvas");
        if (goCanvas == null && !IsKnownLevel(world, strLevel))
        {
            world.Logger.Line(sender.GetType().Name + " on '" + sender.GameObject.Path + "' names no known level: '" + strLevel + "'; the way stays closed");
            return false;
        }
        Prefs.SetInt("PlayerStartLocation", intStartLocation);
        if (goCanvas != null) goCanvas.SendMessage("ChangeLevel", LevelChangeRequest.Make(strLevel, strLoadingText, bSaveLastLevel));
        else world.Scenes.LoadSceneAsync(strLevel);
        return true;
    }
}
