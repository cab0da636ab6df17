using Ashgrove.Platform.Storage;
using SceneWorld = Ashgrove.Platform.Scene.World;

namespace Ashgrove.Game.Player;

/// <summary>
/// The player's own stored settings beyond the classic options: mouse look (the pointer is captured
/// and the view turns without a held button) and head bob. Inverted vertical look is kept on the
/// input state by the shell; every view the player controls reads it from there.
/// </summary>
public static class PlayerSettings
{
    /// <summary>Stored int, 1 or 0 (default 0): mouse look captures the pointer.</summary>
    public const string KeyMouseLook = "optMouseLook";

    /// <summary>Stored int, 1 or 0 (default 1): the camera bobs while walking.</summary>
    public const string KeyHeadBob = "optHeadBob";

    /// <summary>Mouse look is on (default off).</summary>
    public static bool MouseLook => Prefs.GetInt(KeyMouseLook, 0) == 1;

    /// <summary>Head bob is on (default on).</summary>
    public static bool HeadBob => Prefs.GetInt(KeyHeadBob, 1) == 1;

    /// <summary>Vertical look is inverted (set by the shell from its own setting).</summary>
    public static bool InvertLook => SceneWorld.Current.Input.InvertLook;
}
