using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game.Shell;

/// <summary>
/// Leaving a level for another from a portal, an ectoplasm or a scripted end: the start location
/// for the next level is stored, and the shell ("Canvas") is asked to change the level with its
/// loading caption; a level started on its own (no shell) loads the next scene directly.
/// </summary>
public static class LevelExit
{
    /// <summary>Runs the level change for <paramref name="from"/>; false when nothing could be asked for.</summary>
    public static bool Change(Behaviour from, int startLocation, string level, string caption, bool saveLastLevel)
    {
        var world = from.World;
        Prefs.SetInt("PlayerStartLocation", startLocation);
        var canvas = world.Find("Canvas");
        if (canvas != null)
        {
            canvas.SendMessage("ChangeLevel", LevelChangeRequest.Make(level, caption, saveLastLevel));
            return true;
        }
        if (!world.Scenes.IsKnownScene(level))
        {
            world.Logger.Line("'" + from.GameObject.Path + "' leads to no known scene: '" + level + "'");
            return false;
        }
        world.Scenes.LoadSceneAsync(level);
        return true;
    }
}
