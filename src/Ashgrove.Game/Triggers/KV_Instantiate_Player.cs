using System.Collections;
using System.Numerics;
using Ashgrove.Game.Player;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game.Triggers;

/// <summary>
/// The level's player spawner: once the shell ("Canvas") exists it creates the player, named
/// "Player", at the spawn point stored under "PlayerStartLocation", and tells it what the level allows.
/// </summary>
public class KV_Instantiate_Player : Behaviour
{
    /// <summary>The player template.</summary>
    public GameObject? goPlayerTemplate;

    /// <summary>Spawn points, indexed by the stored start location.</summary>
    public List<Transform> transTarget = new();

    /// <summary>This level allows jumping.</summary>
    public bool bAllowPlayerJumping = true;

    /// <summary>This level allows the flashlight.</summary>
    public bool bAllowFlashLight = true;

    /// <summary>
    /// This level's floor types; when any are listed they replace the player template's list
    /// (<see cref="KV_PlayerAudio.GroundTypes"/>) for this level.
    /// </summary>
    public List<cGroundTypes> GroundTypes = new();

    private GameObject? goCanvas;

    /// <summary>The player this spawner made (none yet).</summary>
    public GameObject? SpawnedPlayer { get; private set; }

    /// <inheritdoc/>
    protected override void Start() => StartSequence(SpawnPlayer());

    private IEnumerator SpawnPlayer()
    {
        while ((goCanvas = World.Find("Canvas")) == null) yield return null;

        if (transTarget == null || transTarget.Count == 0)
        {
            World.Logger.Line("no transTarget asigned to " + GameObject.Name);
            yield break;
        }
        int index = Prefs.GetInt("PlayerStartLocation", 0);
        World.Logger.Line("player Start Location = " + index);
        if (index > transTarget.Count - 1 || index < 0) index = 0;
        var spawn = transTarget[index];
        if (spawn == null) spawn = transTarget[0];
        if (spawn == null)
        {
            World.Logger.Line("no transTarget asigned to " + GameObject.Name);
            yield break;
        }
        if (goPlayerTemplate == null)
        {
            World.Logger.Line("no goPlayerTemplate asigned to " + GameObject.Name);
            yield break;
        }

        var player = Instantiate(goPlayerTemplate, spawn.Position + new Vector3(0f, 0.01f, 0f), spawn.Rotation);
        player.Name = "Player";
        SpawnedPlayer = player;
        if (GroundTypes != null && GroundTypes.Count > 0)
        {
            var audio = player.GetComponent<KV_PlayerAudio>();
            if (audio != null) audio.GroundTypes = new List<cGroundTypes>(GroundTypes);
        }
        player.SendMessage("PlayerCanJump", bAllowPlayerJumping);
        if (!bAllowFlashLight) player.BroadcastMessage("OnFlashLightChange", eFlashLightStateEnum.DISABLED);
    }
}
