using System.Numerics;
using Ashgrove.Game.Enemies;
using Ashgrove.Game.Interactive;
using Ashgrove.Game.Tests.Enemies;
using Ashgrove.Game.Tests.Interactive;
using static Ashgrove.Game.Enemies.KV_Enemy_AI;
using static Ashgrove.Game.Interactive.KV_Door_FX;

namespace Ashgrove.Game.Tests;

/// <summary>
/// What happens again and again in play (a door swinging open and shut, jamming, rattling and
/// closing by itself; an enemy idling, wandering, chasing and giving up) allocates nothing once
/// each has happened before: the state and swing sequences start again on what their last run left.
/// </summary>
public class SteadyFrameGarbageTests
{
    // Frames are stepped one by one here and their effects counted in plain fields, so that the
    // test itself allocates nothing while it measures.

    /// <summary>
    /// A full collection, as may come at any moment of play: what the runtime lets go then (its own
    /// tables of an enumeration's names, for one) must not be made again by the frames measured after.
    /// </summary>
    private static void CollectEverything()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private static int StepWatching(WorldKit kit, KV_Door_FX door, int frames, int[] entered, ref eDoorStateEnum last)
    {
        int jammedFrames = 0;
        for (int i = 0; i < frames; i++)
        {
            kit.Host.Step();
            if (door.eDoorState != last) entered[(int)door.eDoorState]++;
            last = door.eDoorState;
            if (door.bDoorIsJammed) jammedFrames++;
        }
        return jammedFrames;
    }

    /// <summary>One round of a door's life: an enemy passes (open, auto-close armed), leaves (close, jam), the player tries it (rattle), a ghost pushes it, an enemy leaves again.</summary>
    private static int DoorRound(WorldKit kit, KV_Door_FX door, int[] entered, ref eDoorStateEnum last)
    {
        int jammed = 0;
        door.OnEnemyEnter();
        jammed += StepWatching(kit, door, 60, entered, ref last);
        door.OnEnemyExit();
        jammed += StepWatching(kit, door, 60, entered, ref last);
        door.OnActivate(null);
        jammed += StepWatching(kit, door, 60, entered, ref last);
        door.StartSequence("OnGhostOpened");
        jammed += StepWatching(kit, door, 60, entered, ref last);
        door.OnEnemyExit();
        jammed += StepWatching(kit, door, 60, entered, ref last);
        return jammed;
    }

    [Fact]
    public void DoorOpenedAndClosedAgain_JammedRattledAndPushed_AllocatesNothingAfterWarmUpRounds()
    {
        using var kit = new WorldKit();
        var door = kit.Door();
        var entered = new int[4];
        var last = door.eDoorState;
        // Enough rounds for the sound system to keep ended voices for reuse (it holds a few dozen back).
        for (int round = 0; round < 10; round++) DoorRound(kit, door, entered, ref last);
        Array.Clear(entered);
        CollectEverything();

        long before = GC.GetAllocatedBytesForCurrentThread();
        int jammed = 0;
        for (int round = 0; round < 3; round++) jammed += DoorRound(kit, door, entered, ref last);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Each round swung the door twice each way and jammed it in between.
        Assert.Equal(6, entered[(int)eDoorStateEnum.OPENED]);
        Assert.Equal(6, entered[(int)eDoorStateEnum.CLOSED]);
        Assert.True(jammed > 0, "the door never jammed");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void EnemyCyclingItsStates_AllocatesNothingAfterAWarmUp()
    {
        using var kit = new EnemyKit();
        kit.Bake();
        var enemy = kit.Enemy(new Vector3(-6, 0, -6));
        var entered = new int[(int)Enum.GetValues<eEnemyState>().Max() + 1];
        var last = enemy.states;
        int sinceShown = 0;

        // The player stays out of reach until the enemy has idled and wandered a while, then stands
        // in front of it to be chased, and is gone again a few frames later.
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                var e = enemy.Transform.Position;
                var player = kit.Player.Transform.Position;
                if (enemy.states == eEnemyState.CHASE || enemy.states == eEnemyState.ATTACK)
                {
                    if (++sinceShown > 8) kit.PlaceFeet(new Vector3(e.X > 0 ? e.X - 15 : e.X + 15, 0, e.Z));
                }
                else if (entered[(int)eEnemyState.WANDER] > entered[(int)eEnemyState.CHASE] && enemy.states == eEnemyState.WANDER)
                {
                    sinceShown = 0;
                    var ahead = e + enemy.Transform.Forward * 6f;
                    if (MathF.Abs(ahead.X) < 18 && MathF.Abs(ahead.Z) < 18) kit.PlaceFeet(ahead);
                }
                else if (Vector3.Distance(e, player) < 12f)
                {
                    kit.PlaceFeet(new Vector3(e.X > 0 ? e.X - 15 : e.X + 15, 0, e.Z));
                }
                kit.Host.Step();
                if (enemy.states != last) entered[(int)enemy.states]++;
                last = enemy.states;
            }
        }

        Run(3000);
        Assert.True(entered[(int)eEnemyState.CHASE] >= 2, "the warm-up saw no chase");
        Array.Clear(entered);
        CollectEverything();

        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(3000);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(entered[(int)eEnemyState.IDLE] >= 3, "idled " + entered[(int)eEnemyState.IDLE] + " times");
        Assert.True(entered[(int)eEnemyState.WANDER] >= 3, "wandered " + entered[(int)eEnemyState.WANDER] + " times");
        Assert.True(entered[(int)eEnemyState.CHASE] >= 3, "chased " + entered[(int)eEnemyState.CHASE] + " times");
        Assert.Equal(0, entered[(int)eEnemyState.KILL]);
        Assert.Equal(0, bytes);
    }
}
