using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Navigation;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// A driverless ride boat: it sets off towards <see cref="transGoal"/> at once, is handed on by the
/// route's goals like the rider's boat, and pitches its hull with the water ahead. No rider, no
/// speed zones, no bobbing: scenery that moves along the channel.
/// </summary>
public class KV_Boat_Nav : Behaviour
{
    private NavMeshAgent? navAgent;
    /// <summary>The goal it heads for at the start.</summary>
    public Transform? transGoal;
    /// <summary>The visible hull, pitched towards the water ahead.</summary>
    public Transform? transMesh;
    /// <summary>How fast the hull follows the water ahead (slerp rate per second).</summary>
    public float fRotSpeed = 10f;
    /// <summary>Height of the hull's look point above the water surface.</summary>
    public float fHeightOffset = 1.78f;
    private BoatHull hull;

    /// <summary>The point the hull looks at.</summary>
    public System.Numerics.Vector3 HullLookPoint => hull.vLookAt;

    /// <inheritdoc/>
    protected override void Start()
    {
        navAgent = GetComponent<NavMeshAgent>();
        if (navAgent == null) World.Logger.Line("Boat '" + GameObject.Path + "' has no navigation agent: it stays where it is");
        else if (transGoal != null && !navAgent.SetDestination(transGoal.Position))
            World.Logger.Line("Boat '" + GameObject.Path + "' cannot reach its goal '" + transGoal.GameObject.Path + "' on its channel");
        hull.Begin(Transform, transMesh);
    }

    /// <summary>The route hands the boat on: its destination becomes that goal's position.</summary>
    [Message]
    public void OnSetGoal(Transform goal)
    {
        if (goal == null || navAgent == null || !navAgent.Enabled) return;
        if (!navAgent.SetDestination(goal.Position))
            World.Logger.Line("Boat '" + GameObject.Path + "' cannot reach the goal '" + goal.GameObject.Path + "' on its channel");
    }

    /// <inheritdoc/>
    protected override void LateUpdate() => hull.Step(World, Transform, transMesh, fRotSpeed, fHeightOffset);
}
