/*
 * Exercises what an enemy does away from a chase: idling, wandering to random points, walking an
 * ordered route and giving up a search. Each test builds a level with EnemyKit, bakes the walkable
 * mesh before adding the enemy, then runs the headless host until a state or a distance is
 * reached. RunUntil gives false when its time limit runs out, so a state that never comes fails
 * the assertion instead of hanging.
 */
using System.Numerics;
using Ashgrove.Game.Enemies;
using Ashgrove.Platform.Scene;
using static Ashgrove.Game.Enemies.KV_Enemy_AI;

namespace Ashgrove.Game.Tests.Enemies;

public class EnemyRoamingTests
{
    [Fact]
    public void HiddenPlayer_IsLostAtOnce_TheEnemyIdles_ThenWandersAgain()
    {
        using var kit = new EnemyKit();
        kit.Bake();
        kit.PlaceFeet(new Vector3(0, 0, 7));
        var enemy = kit.Enemy(Vector3.Zero);
        var trace = kit.Trace(enemy);
        Assert.True(kit.Host.RunUntil(() => enemy.states == eEnemyState.CHASE, 0.5f));

        kit.Player.SetActive(false); // what a hiding place does to the player
        kit.Host.Step(2);
        Assert.Equal(eEnemyState.IDLE, enemy.states);
        Assert.False(enemy.cDetect.bInDetectRange);
        Assert.False(enemy.cDetect.bInSight);

        // The trace still holds the earlier chase, so it is emptied before the check that no new
        // chase begins.
        trace.States.Clear();
        Assert.True(kit.Host.RunUntil(() => enemy.states == eEnemyState.WANDER, 2.5f));
        Assert.DoesNotContain(eEnemyState.CHASE, trace.States);
        var from = enemy.Transform.Position;
        Assert.True(kit.Host.RunUntil(() => Vector3.Distance(from, enemy.Transform.Position) > 1f, 5f), "the enemy walks off to its wander point");
    }

    [Fact]
    public void Wander_GoesToAReachablePointFarEnoughAway_AndIdlesOnArrival()
    {
        using var kit = new EnemyKit();
        kit.Bake();
        var enemy = kit.Enemy(new Vector3(-5, 0, -5));
        Assert.True(kit.Host.RunUntil(() => enemy.states == eEnemyState.WANDER, 3f));
        var start = enemy.Transform.Position;
        Assert.True(kit.Host.RunUntil(() => enemy.states == eEnemyState.IDLE, 20f));

        var chosen = enemy.LastDestination;
        // The squared distance is compared with the setting as it stands, so fMinWanderDist is in
        // squared units: a value of 9 would mean three units.
        Assert.True(Vector3.DistanceSquared(start, chosen) > enemy.cNav.fMinWanderDist);
        // The kit gives the agent a stopping distance of 0.5, so it halts short of the point; 0.6
        // leaves 0.1 of slack.
        Assert.True(Vector3.Distance(enemy.Transform.Position, chosen) < 0.6f);
    }

    [Fact]
    public void OrderedPatrol_StartsAtEntryOne_AndVisitsTheGroupItselfAfterTheLastChild()
    {
        using var kit = new EnemyKit();
        kit.Bake();
        var group = kit.Host.Create("Route");
        group.Transform.Position = new Vector3(-6, 0, -6);
        var names = new[] { "WP_1", "WP_2", "WP_3" };
        var spots = new[] { new Vector3(-6, 0, 0), new Vector3(0, 0, 0), new Vector3(0, 0, -6) };
        for (int i = 0; i < names.Length; i++)
            kit.Host.Create(names[i], group).Transform.Position = spots[i];
        var enemy = kit.Enemy(new Vector3(4, 0, 4), setup: e =>
        {
            // The setup runs before the component joins its object, so the route is in place when
            // the enemy starts.
            e.cNav.transWPGroup = group.Transform;
            e.cNav.bUseRndWP = false;
        });

        // Where it was going each time it arrived and fell idle.
        var visits = new List<Vector3>();
        var last = enemy.states;
        kit.Host.FrameEnded += _ =>
        {
            // Only the change from PATROL to IDLE counts as an arrival; without the remembered
            // state, each idle frame would add a visit.
            if (last == eEnemyState.PATROL && enemy.states == eEnemyState.IDLE) visits.Add(enemy.LastDestination);
            last = enemy.states;
        };
        Assert.True(kit.Host.RunUntil(() => visits.Count >= 5, 60f));

        // The group's own transform is entry 0 and its children are 1 to 3, so a start at 1 goes
        // 1, 2, 3, 0, 1. Five visits cover one lap and the wrap.
        var expected = new[] { spots[0], spots[1], spots[2], group.Transform.Position, spots[0] };
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], visits[i]) < 0.01f, "visit " + i + " went to " + visits[i]);
    }

    [Fact]
    public void Patrol_WithEveryWaypointSwitchedOff_WandersInstead()
    {
        using var kit = new EnemyKit();
        kit.Bake();
        var group = kit.Host.Create("Route");
        // The route has no children, so the group is its one waypoint and switching it off leaves
        // none active.
        group.SetActive(false);
        var enemy = kit.Enemy(Vector3.Zero, setup: e => e.cNav.transWPGroup = group.Transform);
        kit.Host.RunFor(2.5f);
        // The state stays PATROL although the walk that follows goes to a wander point.
        Assert.Equal(eEnemyState.PATROL, enemy.states);
        Assert.True(kit.Host.LogContains("the waypoint group has no active waypoint; wandering instead"));
        var from = enemy.Transform.Position;
        Assert.True(kit.Host.RunUntil(() => Vector3.Distance(from, enemy.Transform.Position) > 1f, 5f));
    }

    [Fact]
    public void Wander_WithNowhereFarEnoughToGo_GivesUpAndIdles_AndATouchIsStillAnswered()
    {
        using var kit = new EnemyKit(playerFeet: new Vector3(0, 0, 20), floorSide: 3f); // a floor too small for any wander point
        kit.Bake();
        var enemy = kit.Enemy(Vector3.Zero);
        Assert.True(kit.Host.RunUntil(() => enemy.states == eEnemyState.WANDER, 3f));
        // The search makes one try a frame, so its limit is SearchTries frames; the extra 0.1 s is
        // five frames of 0.02 s.
        Assert.True(kit.Host.RunUntil(() => enemy.states == eEnemyState.IDLE, kit.SearchSeconds + 0.1f), "the search never ended");
        Assert.True(kit.Host.LogContains("no wander point it can reach after " + KV_Enemy_AI.SearchTries + " tries"));
        Assert.True(Vector3.Distance(Vector3.Zero, enemy.Transform.Position) < 0.1f);

        // Searching again: a touch now starts the kill once the search is over.
        Assert.True(kit.Host.RunUntil(() => enemy.states == eEnemyState.WANDER, 3f));
        // At 0.7 units the player's capsule (radius 0.4) and the enemy's touch trigger (radius
        // 0.5) overlap by 0.2.
        kit.PlaceFeet(new Vector3(0, 0, 0.7f));
        Assert.True(kit.Host.RunUntil(() => enemy.states == eEnemyState.KILL, kit.SearchSeconds + 0.1f));
    }
}
