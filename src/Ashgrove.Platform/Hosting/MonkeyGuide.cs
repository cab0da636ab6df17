using System.Numerics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Platform.Hosting;

/// <summary>What the monkey sees of the game in a frame, as a player sees the screen. The game's guide fills it in.</summary>
public sealed class MonkeyView
{
    /// <summary>The level being played ("" in the menus, between levels, or in a scene that is no level).</summary>
    public string Level { get; set; } = "";

    /// <summary>The screen the game shows ("Main", "Hud", "Death"...), for the report.</summary>
    public string Screen { get; set; } = "";

    /// <summary>A scene is loading, or a fade covers the screen: nothing to do but wait.</summary>
    public bool Waiting { get; set; }

    /// <summary>The player walks and looks under the player's own control (no menu, no take-over).</summary>
    public bool InPlay { get; set; }

    /// <summary>The level has a player (also one hidden away or carried by a sequence).</summary>
    public bool HasPlayer { get; set; }

    /// <summary>Where the player stands.</summary>
    public Vector3 PlayerPosition { get; set; }

    /// <summary>The player's heading in degrees (0 along +Z, positive to the right).</summary>
    public float PlayerYaw { get; set; }

    /// <summary>How far the view looks up, in degrees.</summary>
    public float PlayerPitch { get; set; }

    /// <summary>Degrees the view turns per unit of mouse movement.</summary>
    public float LookSensitivity { get; set; } = 10f;

    /// <summary>The reticle rests on something that can be used.</summary>
    public bool ReticleOnUsable { get; set; }
}

/// <summary>A place in a level worth walking to: a level exit, or something to use or meet.</summary>
public readonly record struct MonkeyPlace(Vector3 Position, bool IsExit, string Name);

/// <summary>
/// The game's knowledge the monkey looks at to choose plausible input, registered by the game
/// (the platform knows nothing of screens, players or exits). It reads; it never changes the game.
/// </summary>
public interface IMonkeyGuide
{
    /// <summary>Fills <paramref name="view"/> with what the game shows now. Called every frame: keep it cheap.</summary>
    void Look(World world, MonkeyView view);

    /// <summary>
    /// The game's flow in one line (the scene, the screen, whether the player walks, the stored
    /// keys). A line not seen since the last progress counts as progress; so does the player
    /// walking a unit away. Called a few times a second.
    /// </summary>
    string Flow(World world);

    /// <summary>How much a player would want to press this interface element (0: never, such as quitting the program).</summary>
    float ButtonWeight(World world, Selectable element);

    /// <summary>Adds the places worth walking to in the level now: its exits and the things to use. Called when a level is entered.</summary>
    void Survey(World world, List<MonkeyPlace> places);
}
