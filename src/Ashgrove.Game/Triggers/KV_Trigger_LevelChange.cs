using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;
using Ashgrove.Game.Shell;

namespace Ashgrove.Game.Triggers;

/// <summary>
/// A level exit: the player (or the fun-ride boat) entering it, or a call of <see cref="OnLevelChange"/>,
/// stores the next level's start point and asks the shell to change the level. It works once per load.
/// </summary>
public class KV_Trigger_LevelChange : Behaviour
{
    /// <summary>This level's name, flagged as complete when <see cref="bSaveLevelComplete"/> is set.</summary>
    public string strCurrentLevel = "agr_beach";

    /// <summary>The scene to load.</summary>
    public string strNextLevel = "";

    /// <summary>Caption of the level-change screen.</summary>
    public string strLoadingText = "Loading";

    /// <summary>Spawn index in the next level.</summary>
    public int intStartLocation;

    private Collider? col;
    private GameObject? goPlayer;
    private readonly bool bSaveLastLevel = true;

    /// <summary>Store the flag named <see cref="strCurrentLevel"/>.</summary>
    public bool bSaveLevelComplete;

    /// <inheritdoc/>
    protected override void Awake() => col = GetComponent<Collider>();

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") && !other.CompareTag("FunRideBoat")) return;
        goPlayer = other.GameObject;
        goPlayer.SendMessage("PlayerPaused", true);
        OnLevelChange();
    }

    /// <summary>Runs the level change: once, because the exit's own collider is switched off.</summary>
    public void OnLevelChange()
    {
        // Hidden and captured while the level changes; the shell frees it on its loading screen.
        World.Input.PointerLocked = true;
        if (col != null) col.Enabled = false;
        if (bSaveLevelComplete) Prefs.SetBool(strCurrentLevel, true);
        var outcome = LevelExit.Request(World, intStartLocation, strNextLevel, strLoadingText, bSaveLastLevel);
        if (outcome == LevelExit.Outcome.ShellAsked) return;
        // A level started on its own loads the next one at once, without fades, caption or the shell's bookkeeping.
        World.Input.PointerLocked = false;
        if (outcome == LevelExit.Outcome.UnknownScene)
        {
            // Only scenes of the game load; a level exit that names another must not leave the player stuck.
            World.Logger.Line("Level exit '" + GameObject.Name + "' names no known scene: '" + strNextLevel + "'");
            if (goPlayer != null) goPlayer.SendMessage("PlayerPaused", false);
        }
    }
}
