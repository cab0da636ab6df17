using Ashgrove.Platform.Content;

namespace Ashgrove.Game.Shell;

/// <summary>
/// The scenes a player may be put into (content/data/Ashgrove_Levels.yaml). The shell enters only
/// these: the game's levels, which are stored as progress for continue, and the practice yards,
/// which can be started with --scene but are never stored. Every other scene (the boot scene, the
/// menu backdrop, the engine's sandbox) has no player and is refused with the main menu's message.
/// </summary>
[DataAsset]
public class Ashgrove_Levels
{
    /// <summary>The game's levels, in playing order.</summary>
    public string[] strLevels = [];

    /// <summary>Yards for trying things out: enterable with --scene, never stored as progress.</summary>
    public string[] strPracticeScenes = [];

    /// <summary>True for one of the game's levels (stored as progress).</summary>
    public bool IsLevel(string? strName) => strName != null && Array.IndexOf(strLevels, strName) >= 0;

    /// <summary>True for a scene a player can be put into: a level or a practice yard.</summary>
    public bool IsPlayable(string? strName) => IsLevel(strName) || (strName != null && Array.IndexOf(strPracticeScenes, strName) >= 0);
}
