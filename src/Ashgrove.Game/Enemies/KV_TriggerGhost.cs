using System.Collections;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;

namespace Ashgrove.Game.Enemies;

/// <summary>
/// A row of ghosts: when the player first crosses this volume, a ghost appears at each spawn point
/// in turn, one every 1 to 3 seconds; after the last one's wait the volume removes itself and the
/// ghosts stay. The ghosts are copies of <see cref="goSpawnTemplate"/> made (hidden, named "ghost")
/// when the level starts; they belong to no one, so removing the volume leaves them.
/// </summary>
public class KV_TriggerGhost : Behaviour
{
    /// <summary>Where the ghosts appear, in order (position and rotation).</summary>
    public List<GameObject> goSpawnPoints = new();

    /// <summary>One ghost, copied for each spawn point.</summary>
    public GameObject? goSpawnTemplate;

    private bool bSpawnStarted;

    /// <summary>The ghosts, one per spawn point (empty entries where a point is missing).</summary>
    public GameObject?[] goGhost = Array.Empty<GameObject?>();

    /// <inheritdoc/>
    protected override void Start()
    {
        goGhost = new GameObject?[goSpawnPoints.Count];
        if (goSpawnTemplate == null)
        {
            World.Logger.Line("KV_TriggerGhost on '" + GameObject.Path + "' has no goSpawnTemplate: no ghost appears");
            return;
        }
        for (int i = 0; i < goSpawnPoints.Count; i++)
        {
            var point = goSpawnPoints[i];
            if (point == null)
            {
                World.Logger.Line("KV_TriggerGhost on '" + GameObject.Path + "': spawn point " + i + " is missing");
                continue;
            }
            var ghost = World.Instantiate(goSpawnTemplate, point.Transform.Position, point.Transform.Rotation);
            ghost.Name = "ghost";
            ghost.SetActive(false);
            goGhost[i] = ghost;
        }
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != Layers.Player || bSpawnStarted) return;
        bSpawnStarted = true;
        StartSequence(OnSpawn());
    }

    /// <summary>The ghosts appear one by one; then the volume goes.</summary>
    public IEnumerator OnSpawn()
    {
        foreach (var ghost in goGhost)
        {
            if (ghost != null) ghost.SetActive(true);
            yield return Wait.Seconds(World.Random.Range(1f, 3f));
        }
        Destroy(GameObject);
    }
}
