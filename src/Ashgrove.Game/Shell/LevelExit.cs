using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game.Shell;

/// <summary>
/// Leaving a level for another (a level-change door, a level exit, an ectoplasm, a scripted end):
/// the start location for the next level is stored, and the shell ("Canvas") is asked to change
/// the level with its loading caption; a level started on its own (no shell) loads the next scene
/// directly, without fades or caption, when it is a scene of the game.
/// </summary>
public static class LevelExit
{
    /// <summary>What a level change came to.</summary>
    public enum Outcome
    {
        /// <summary>The shell was asked for it (it shows its loading screen).</summary>
        ShellAsked,
        /// <summary>No shell: the next scene is loading directly.</summary>
        Loading,
        /// <summary>No shell, and the name is no scene of the game: nothing loads.</summary>
        UnknownScene,
    }

    /// <summary>Stores the start location and asks for <paramref name="level"/>; the caller says what went wrong, if anything.</summary>
    public static Outcome Request(World world, int startLocation, string level, string caption, bool saveLastLevel)
    {
        ArgumentNullException.ThrowIfNull(world);
        Prefs.SetInt("PlayerStartLocation", startLocation);
        var canvas = world.Find("Canvas");
        if (canvas != null)
        {
            canvas.SendMessage("ChangeLevel", LevelChangeRequest.Make(level, caption, saveLastLevel));
            return Outcome.ShellAsked;
        }
        if (!world.Scenes.IsKnownScene(level)) return Outcome.UnknownScene;
        world.Scenes.LoadSceneAsync(level);
        return Outcome.Loading;
    }

    /// <summary>Runs the level change for <paramref name="from"/>, logging a level it cannot load; false when nothing could be asked for.</summary>
    public static bool Change(Behaviour from, int startLocation, string level, string caption, bool saveLastLevel)
    {
        ArgumentNullException.ThrowIfNull(from);
        if (Request(from.World, startLocation, level, caption, saveLastLevel) != Outcome.UnknownScene) return true;
        from.World.Logger.Line("'" + from.GameObject.Path + "' leads to no known scene: '" + level + "'");
        return false;
    }
}
