using Ashgrove.Game.Triggers;
using Ashgrove.Platform.Navigation;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// A goal of a ride's route: a trigger volume that hands an entering boat on to
/// <see cref="transNextGoal"/> ("OnSetGoal"). Before the first frame it checks its chain (a chain
/// that comes back to a goal it passed would send boats round for ever; a goal far from any
/// walkable ground cannot be reached) and says so in the log, then takes the name "transGoal".
/// </summary>
public class KV_BoatGoal : Behaviour
{
    /// <summary>How far from the walkable mesh a goal may stand.</summary>
    public const float MeshReach = 2f;

    /// <summary>The goal the boat is sent to next (none: the boat keeps its destination).</summary>
    public Transform? transNextGoal;

    /// <inheritdoc/>
    protected override void Start()
    {
        CheckChain();
        if (!World.Navigation.SamplePosition(Transform.Position, MeshReach, NavAreaTable.AllAreas, out _))
            World.Logger.Line("Boat goal '" + GameObject.Path + "' is off the walkable mesh: no boat can reach it");
        GameObject.Name = "transGoal";
    }

    private void CheckChain()
    {
        var seen = new HashSet<KV_BoatGoal> { this };
        var next = transNextGoal;
        while (next != null && !next.GameObject.IsDestroyed)
        {
            var goal = next.GameObject.GetComponent<KV_BoatGoal>();
            if (goal == null) return;
            if (!seen.Add(goal))
            {
                World.Logger.Line("Boat goal '" + GameObject.Path + "' leads round in a loop (back to '" + goal.GameObject.Path + "'): the ride would never end");
                return;
            }
            next = goal.transNextGoal;
        }
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (transNextGoal == null || !Who.IsBoat(other)) return;
        other.GameObject.SendMessage("OnSetGoal", transNextGoal);
    }
}
