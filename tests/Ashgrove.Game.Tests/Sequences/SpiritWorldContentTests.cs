using System.Numerics;
using Ashgrove.Game.Enemies;
using Ashgrove.Game.Fx;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Tests.Sequences;

/// <summary>The shipped spirit world around the lock: falls, the outer islands' stalker, crawlers, the dissolving wall and the watching head.</summary>
public class SpiritWorldContentTests
{
    [Theory]
    [InlineData(0f, -19f, 0f, -12f)]
    [InlineData(19f, 0f, 11f, 0f)]
    [InlineData(24f, 25f, 21f, 12f)]
    public void AFallOffAnIsland_PutsThePlayerBackOnItsBridge(float x, float z, float bridgeX, float bridgeZ)
    {
        using var k = new SpiritWorldKit();
        // Only the height says that the player has fallen; x and z choose the bridge. From (24,
        // 25) the return point is (21, 12), for example.
        k.Player.Transform.Position = new Vector3(x, -13f, z);
        k.Host.Step(3);
        var p = k.Player.Transform.Position;
        Assert.True(Vector3.Distance(p, new Vector3(bridgeX, 0.1f, bridgeZ)) < 0.3f, "the player is at " + p);
        Assert.Contains(true, k.PlayerInbox.Paused);
    }

    [Fact]
    public void TheStalker_SleepsUntilThePlayerSetsFootOnAnOuterBridge()
    {
        using var k = new SpiritWorldKit();
        k.Host.RunFor(2f);
        Assert.False(k.World.FindByPath("Stalker")!.ActiveSelf);
        k.Player.Transform.Position = new Vector3(21f, 0.05f, 8f);
        k.Host.Step(3);
        var stalker = k.World.FindByPath("Stalker")!;
        Assert.True(stalker.ActiveSelf);
        // Being switched on and leaving IDLE are checked apart, with a few frames between them for
        // the stalker's own updates to run.
        k.Host.Step(3);
        Assert.NotEqual(KV_Invisible_Enemy.eIEState.IDLE, stalker.GetComponent<KV_Invisible_Enemy>()!.states);
    }

    [Fact]
    public void TheCrawlers_KeepToTheRocksTheyClingTo()
    {
        using var k = new SpiritWorldKit();
        // Long enough for each to leap at least twice.
        k.Host.RunFor(25f);
        foreach (var name in new[] { "WallWalker_A", "WallWalker_B", "WallWalker_C" })
        {
            var w = k.At<KV_WallWalker>("Rocks_NE/" + name);
            Assert.True(w.IsReady, name);
            var p = w.Transform.Position;
            Assert.True(p.Y > -0.5f, name + " fell to " + p);
            Assert.True(Vector3.Distance(p, new Vector3(24f, 0f, 25f)) < 9f, name + " wandered off to " + p);
        }
        var a = k.At<KV_WallWalker>("Rocks_NE/WallWalker_A");
        // For a unit normal, a dot product below 0.5 means more than 60 degrees away from straight
        // up, so not standing on flat ground. The run may end in mid-leap, when the normal proves
        // nothing, hence the second condition.
        Assert.True(Vector3.Dot(a.MyNormal, Vector3.UnitY) < 0.5f || a.IsJumping, "A is not on a wall: up " + a.MyNormal);
    }

    [Fact]
    public void TheWall_DissolvesAsThePlayerComesNear()
    {
        using var k = new SpiritWorldKit();
        var wall = k.At<CustomDissolve>("Rocks_NW/Dissolving_Wall");
        var rock = k.At<MeshRenderer>("Rocks_NW/Dissolving_Wall/Rock_A");
        Assert.Equal(Shaders.Dissolve, rock.Material!.Shader);
        k.Player.Transform.Position = new Vector3(-24f, 0.05f, 21.5f);
        k.Host.RunFor(3.5f);
        // The amount ends at 0, and the comparison is exact, so the run has to land on that value
        // and not merely near it.
        Assert.Equal(0f, rock.Material!.GetFloat("_DissolveAmount"));
        Assert.False(wall.IsRunning);
    }

    [Fact]
    public void TheHead_TurnsToWatchThePlayer()
    {
        using var k = new SpiritWorldKit(feet: new Vector3(24f, 0f, 20f));
        k.Host.Step(5);
        var head = k.World.FindByPath("Rocks_NE/Watcher/Bust/Neck/Head")!.Transform;
        var eye = k.World.FindByPath("Player/transCamPivot/Main Camera")!.Transform.Position;
        Assert.True(Rotations.Angle(head.Forward, eye - head.Position) < 10f, "the head looks " + head.Forward);
    }
}
