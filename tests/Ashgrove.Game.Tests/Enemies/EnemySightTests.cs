/*
 * Checks when an enemy notices the player: range, a clear line of sight and standing on the
 * walkable mesh must come together, though the cart enemy does without the sight line. Some tests
 * let the enemy run and read its state and cDetect flags; others start it in NONE and call
 * CanSeeTarget directly, so that the ray is tested apart from the state changes.
 */
using System.Numerics;
using Ashgrove.Platform.Scene;
using static Ashgrove.Game.Enemies.KV_Enemy_AI;

namespace Ashgrove.Game.Tests.Enemies;

public class EnemySightTests
{
    /// <summary>Where the player stands relative to an enemy at the origin looking along +Z.</summary>
    public enum Placement { InFrontInTheOpen, BehindAWall, BehindTheEnemy }

    /// <summary>
    /// Builds the level for one placement; the caller disposes the kit. The wall goes in before the
    /// bake, so it counts as level geometry, and the player stands 5 or 6 units away, within
    /// detection range in each case.
    /// </summary>
    private static EnemyKit Level(Placement where)
    {
        var kit = new EnemyKit();
        if (where == Placement.BehindAWall) kit.Box("Wall", new Vector3(0, 1.5f, 3f), new Vector3(6, 3, 0.4f));
        kit.Bake();
        kit.PlaceFeet(where == Placement.BehindTheEnemy ? new Vector3(0, 0, -5) : new Vector3(0, 0, 6));
        return kit;
    }

    [Theory]
    [InlineData(Placement.InFrontInTheOpen, false, true)]
    [InlineData(Placement.BehindAWall, false, false)]
    [InlineData(Placement.BehindTheEnemy, false, false)]
    [InlineData(Placement.BehindAWall, true, true)]
    [InlineData(Placement.BehindTheEnemy, true, true)]
    public void PlayerInRange_IsChasedOnlyWhenSeen_ButTheCartEnemyWaivesSight(Placement where, bool cart, bool chased)
    {
        using var kit = Level(where);
        var enemy = kit.Enemy(Vector3.Zero, cart: cart);
        var trace = kit.Trace(enemy);
        kit.Host.RunFor(0.9f); // inside the shortest idle time: nothing but a sighting ends the idle

        // Range and mesh hold for each row, so sight and the cart flag alone decide the outcome.
        Assert.True(enemy.cDetect.bInDetectRange);
        Assert.True(enemy.cDetect.bPlayerOnNavMesh);
        Assert.Equal(chased, trace.Saw(eEnemyState.CHASE));
        // For the cart enemy bInSight is expected to be true even behind the wall: the waiver
        // shows in the flag, not just in the chase.
        Assert.Equal(chased, enemy.cDetect.bInSight);
    }

    [Theory]
    [InlineData(Layers.Enemy, true)]
    [InlineData(Layers.Default, false)]
    [InlineData(Layers.Interaction, false)]
    public void SightRay_PassesThroughEnemyLayers_ButOtherCollidersBlockIt(int layer, bool seen)
    {
        using var kit = new EnemyKit();
        kit.Bake();
        kit.PlaceFeet(new Vector3(0, 0, 6));
        // A pane at the ray's height (one unit up), between the two.
        kit.Box("Pane", new Vector3(0, 1f, 3f), new Vector3(2, 0.6f, 0.1f), layer);
        var enemy = kit.Enemy(Vector3.Zero, start: eEnemyState.NONE);
        kit.Host.Step(2);

        Assert.Equal(seen, enemy.CanSeeTarget());
    }

    [Fact]
    public void SightRay_IsOnlyAsLongAsTheDetectRadius()
    {
        using var kit = new EnemyKit();
        kit.Bake();
        kit.PlaceFeet(new Vector3(0, 0, 8.5f));
        // With a radius of 8, a player at 8.5 has its nearest surface at 8.1 (controller radius
        // 0.4), just out of the ray's reach. At 7 the surface is at 6.6 and is hit.
        var enemy = kit.Enemy(Vector3.Zero, start: eEnemyState.NONE, setup: e => e.cDetect.fDetectRadius = 8f);
        kit.Host.Step(2);
        Assert.False(enemy.CanSeeTarget());

        kit.PlaceFeet(new Vector3(0, 0, 7f));
        kit.Host.Step();
        Assert.True(enemy.CanSeeTarget());
    }

    [Fact]
    public void PlayerOffTheWalkableMesh_IsNeverChased_AndClimbingUpEndsAChase()
    {
        using var kit = new EnemyKit();
        kit.Bake();
        // A crate put down after the bake: its top is no part of the walkable mesh.
        kit.Box("Crate", new Vector3(0, 0.6f, 7f), new Vector3(1.5f, 1.2f, 1.5f));
        // The player starts on the floor in front of the crate, whose near face is at z = 6.25, so
        // that a chase can begin first.
        kit.PlaceFeet(new Vector3(0, 0, 5));
        var enemy = kit.Enemy(Vector3.Zero);
        var trace = kit.Trace(enemy);

        Assert.True(kit.Host.RunUntil(() => enemy.states == eEnemyState.CHASE, 0.5f));

        // The crate's top is at 0.6 + 0.6 = 1.2, which is where the feet go.
        kit.PlaceFeet(new Vector3(0, 1.2f, 7f)); // up on the crate, still in range and in view
        Assert.True(kit.Host.RunUntil(() => enemy.states == eEnemyState.IDLE, 0.2f));
        Assert.True(enemy.cDetect.bInDetectRange);
        Assert.False(enemy.cDetect.bPlayerOnNavMesh);

        // Drops the frames of the first chase, so that the next three seconds are judged alone.
        trace.States.Clear();
        kit.Host.RunFor(3f);
        Assert.DoesNotContain(eEnemyState.CHASE, trace.States);
    }
}
