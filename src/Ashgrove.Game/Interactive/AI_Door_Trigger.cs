using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Interactive;

/// <summary>
/// The enemy sensor of a door: a trigger volume on a child of the door. An "Enemy"-tagged
/// collider entering it opens the door ("OnEnemyEnter"), leaving it closes the door again
/// ("OnEnemyExit"); anything else passes unnoticed.
/// </summary>
public class AI_Door_Trigger : Behaviour
{
    /// <summary>The door; set to the sensor's parent before the first frame.</summary>
    public GameObject? go;

    /// <inheritdoc/>
    protected override void Start()
    {
        var parent = Transform.Parent;
        go = parent?.GameObject;
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (go == null || other == null || !other.GameObject.CompareTag("Enemy")) return;
        go.SendMessage("OnEnemyEnter");
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        if (go == null || other == null || !other.GameObject.CompareTag("Enemy")) return;
        go.SendMessage("OnEnemyExit");
    }
}
