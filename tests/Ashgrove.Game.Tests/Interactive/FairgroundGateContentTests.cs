/*
 * Loads the beach level headlessly, waits for its gate to be open, then moves an enemy-tagged box
 * up to the gate and away again, and checks that the gate is still open and unlocked. It runs once
 * for each side of the gate.
 */
using System.Numerics;
using Ashgrove.Game.Interactive;
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using static Ashgrove.Game.Interactive.KV_Door_FX;

namespace Ashgrove.Game.Tests.Interactive;

/// <summary>The shipped Beach's fairground gate, which the level opens at the start and which must stay open.</summary>
public class FairgroundGateContentTests
{
    /// <summary>
    /// The two stops lie 0.6 either side of z = 70, while the enemy waits at z = 85.
    /// </summary>
    [Theory]
    [InlineData(4f, 70.6f)] // right behind the gate on the midway's side
    [InlineData(4f, 69.4f)] // on the beach's side
    public void AnEnemyComingUpToTheOpenGateAndLeaving_LeavesItOpen(float x, float z)
    {
        using var host = new HeadlessHost();
        host.World.MakeCurrent();
        host.World.Scenes.WaitForLoads = true;
        GameContent.Attach(host.World, GameContent.CreateContext(null));
        var op = host.World.Scenes.LoadScene("agr_beach");
        Assert.False(op.Failed, op.Error);
        host.RunFor(2f);
        var gate = host.World.FindByPath("Fairground_Fence/Gate_Fairground")!.GetComponent<KV_Door_FX>()!;
        Assert.Equal(eDoorStateEnum.OPENED, gate.eDoorState);

        var enemy = host.Create("Enemy_Visitor");
        enemy.Tag = "Enemy";
        enemy.Layer = Layers.Enemy;
        enemy.Transform.Position = new Vector3(x, 1f, 85f);
        enemy.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1.8f, 0.5f);
        host.Step(3);
        enemy.Transform.Position = new Vector3(x, 1f, z);
        host.RunFor(1f);
        enemy.Transform.Position = new Vector3(x, 1f, 85f);
        // Two seconds leave time for a late reaction to the enemy's departure to show.
        host.RunFor(2f);

        Assert.Equal(eDoorStateEnum.OPENED, gate.eDoorState);
        Assert.Equal(eDoorLockStateEnum.UNLOCKED, gate.eDoorLockState);
    }
}
