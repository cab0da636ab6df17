/*
 * Checks the shipped level data rather than a level built in code: how the enemies are wired, the
 * hiding places, the gate, the walkable mesh, and the cart's motion and sound. Load prepares a new
 * host for each test, which then finds its objects by scene path, so renaming or moving an object
 * in the scene breaks the lookups here. World coordinates are written out as well; the area
 * coordinates noted beside some of them are offset by (4, 70) in x and z, so moving the area means
 * changing these numbers too.
 */
using System.Numerics;
using Ashgrove.Game.Enemies;
using Ashgrove.Game.Interactive;
using Ashgrove.Platform.Animation;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Navigation;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using static Ashgrove.Game.Enemies.KV_Enemy_AI;

namespace Ashgrove.Game.Tests.Enemies;

/// <summary>The shipped beach with the fairground's first area, loaded as the game loads it (walkable mesh baked), with a stand-in player on the shore.</summary>
public class FairgroundContentTests
{
    /// <summary>
    /// Gives a host with the level loaded and the player added; the caller disposes it. A failed
    /// load or any reported scene problem stops the test here, before its own checks can mislead.
    /// </summary>
    private static HeadlessHost Load()
    {
        var host = new HeadlessHost();
        // Set before LoadScene so that the load has finished when the call returns and its result
        // can be read on the next lines.
        host.World.Scenes.WaitForLoads = true;
        GameContent.Attach(host.World, GameContent.CreateContext(null));
        var op = host.World.Scenes.LoadScene("agr_beach");
        Assert.False(op.Failed, op.Error);
        Assert.Empty(host.World.Scenes.LastProblems);
        var go = host.Create("Player");
        // Tag and layer must match the game's player, since enemies find their target by layer.
        go.Tag = "Player";
        go.Layer = Layers.Player;
        var cc = go.AddComponent<CharacterController>();
        cc.Center = new Vector3(0, 0.9f, 0);
        cc.Height = 1.8f;
        cc.Radius = 0.35f;
        var pivot = host.Create("transCamPivot", go);
        pivot.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var cam = host.Create("Main Camera", pivot);
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        // A few frames run first, so the tests look at a level that is already going.
        host.Step(3);
        return host;
    }

    /// <summary>
    /// Throws with the type and path, both when no object is there and when the object lacks the
    /// component, so a broken scene path is named directly.
    /// </summary>
    private static T At<T>(HeadlessHost host, string path) where T : class =>
        host.World.FindByPath(path)?.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " at " + path);

    [Fact]
    public void TheArea_StandsBeyondTheGate_WithItsEnemiesHidingPlacesAndMusic()
    {
        using var host = Load();
        var stalker = At<KV_Enemy_AI>(host, "Fairground/Stalker");
        var cart = At<KV_Enemy_AI>(host, "Fairground/CartMan");
        Assert.True(stalker.cNav.navAgent != null && stalker.cNav.navAgent.IsOnNavMesh);
        Assert.True(cart.cNav.navAgent != null && cart.cNav.navAgent.IsOnNavMesh);
        // The stalker has no route and the cart has one: this is the difference between wandering
        // and patrolling.
        Assert.Null(stalker.cNav.transWPGroup);
        Assert.True(cart.bIsCartMan);
        Assert.Equal(host.World.FindByPath("Fairground/CartRoute")!.Transform, cart.cNav.transWPGroup);
        // The group itself comes first and its children follow in order. The ordered patrol counts
        // on this, as it starts at entry 1 and reaches the group last.
        Assert.Equal(new[] { "CartRoute", "WP_1", "WP_2", "WP_3" }, cart.cNav.transWP.Select(t => t.Name));
        Assert.False(cart.cNav.bUseRndWP);
        foreach (var e in new[] { stalker, cart })
        {
            Assert.Equal("Enemy", e.GameObject.Tag);
            Assert.Equal(Layers.Enemy, e.GameObject.Layer);
            Assert.NotNull(e.cDeathCam.transKillCam);
            Assert.NotNull(e.cDeathCam.transKillLookTarget);
            var anim = e.cAnimParms.anim!;
            // The same names are required of both animators, so a parameter renamed in one of them
            // fails here with its name as the message.
            foreach (var p in new[] { "bIsMoving", "fIdleBlend", "fAttackBlend", "fSpeedMulti", "trigAttack", "trigKill" })
                Assert.True(anim.HasParameter(p), p);
        }

        var music = host.World.Find("FSM_AUDIO_BASE")!.GetComponent<KV_FSM_AUDIO_BASE>()!;
        // The three tracks are already looping at volume 0, so a silent track is not a stopped
        // one.
        Assert.All(new[] { music.as_basic, music.as_moderate, music.as_intense }, s => Assert.True(s != null && s.IsPlaying && s.Loop && s.Volume == 0f));

        // Hiding places a chased player can reach: at least two on the open midway (not the hut's
        // locker) and well away from where the stalker starts.
        var stalkerStart = host.World.FindByPath("Fairground/Stalker")!.Transform.Position;
        // The slash in the prefix matters: without it, objects under "Fairground_Fence" would
        // match too.
        var hiding = host.World.FindAll<KV_HideAway>().Where(h => h.GameObject.Path.StartsWith("Fairground/", StringComparison.Ordinal)).ToList();
        Assert.True(hiding.Count >= 3, "hiding places in the fairground: " + hiding.Count);
        Assert.True(hiding.Count(h => !h.GameObject.Path.Contains("Staff_Hut", StringComparison.Ordinal)
            && System.Numerics.Vector3.Distance(h.Transform.Position, stalkerStart) > 8f) >= 2, "fewer than two hiding places on the midway away from the stalker");

        // The gate opens when the level starts.
        var gate = At<KV_Door_FX>(host, "Fairground_Fence/Gate_Fairground");
        Assert.True(host.RunUntil(() => gate.eDoorState == KV_Door_FX.eDoorStateEnum.OPENED, 3f));
    }

    /// <summary>
    /// The visitor stops 0.6 units to either side of z = 70, once on each side of the gate, as its
    /// trigger could answer differently by side.
    /// </summary>
    [Theory]
    [InlineData(70.6f)] // right behind the gate on the midway's side
    [InlineData(69.4f)] // on the beach's side
    public void AnEnemyComingUpToTheOpenGateAndLeaving_LeavesItOpen(float z)
    {
        using var host = Load();
        var gate = At<KV_Door_FX>(host, "Fairground_Fence/Gate_Fairground");
        Assert.True(host.RunUntil(() => gate.eDoorState == KV_Door_FX.eDoorStateEnum.OPENED, 3f));

        // The visitor has an enemy's tag, layer and a solid box but no AI, so the test alone
        // decides where it goes. It starts at z = 85, well away from the gate.
        var enemy = host.Create("Enemy_Visitor");
        enemy.Tag = "Enemy";
        enemy.Layer = Layers.Enemy;
        enemy.Transform.Position = new Vector3(4f, 1f, 85f);
        enemy.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1.8f, 0.5f);
        host.Step(3);
        enemy.Transform.Position = new Vector3(4f, 1f, z);
        host.RunFor(1f);
        enemy.Transform.Position = new Vector3(4f, 1f, 85f);
        // Two seconds give a gate that reacts to the leaving time to start closing, which the
        // state check would then show.
        host.RunFor(2f);

        Assert.Equal(KV_Door_FX.eDoorStateEnum.OPENED, gate.eDoorState);
        Assert.Equal(KV_Door_FX.eDoorLockStateEnum.UNLOCKED, gate.eDoorLockState);
    }

    [Fact]
    public void TheWalkableMesh_RunsThroughTheHutsDoorways_ButNotOutOfTheFairground()
    {
        using var host = Load();
        var nav = host.World.Navigation;
        var inside = new Vector3(12, 0, 86);     // the staff hut (area (8, 16))
        var midway = new Vector3(5.5f, 0, 94);   // the midway (area (1.5, 24))
        var behind = new Vector3(12, 0, 92);     // behind the hut's back door (area (8, 22))
        // One path object serves the three queries, so its status and length must be read before
        // the next call overwrites them.
        var path = new NavPath();
        Assert.True(nav.CalculatePath(midway, inside, NavAreaTable.AllAreas, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.True(nav.CalculatePath(behind, inside, NavAreaTable.AllAreas, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // The straight line from z = 92 to z = 86 is 6 units, so 6.5 allows a slight bend but no
        // way round the hut.
        Assert.True(path.Length < 6.5f, "through the back door, not round the hut: " + path.Length);

        // The gate was shut when the mesh was baked: the enemies stay in the fairground.
        nav.CalculatePath(midway, new Vector3(0, 0, 40), NavAreaTable.AllAreas, path);
        // A partial path is acceptable here; only a complete one would mean that the mesh leads
        // out of the fairground.
        Assert.NotEqual(NavPathStatus.Complete, path.Status);
    }

    [Fact]
    public void CartMan_RollsItsRoute_WheelsTurningForward_AndTheRollingLoopFollowsItsSpeed()
    {
        using var host = Load();
        var cart = At<KV_Enemy_AI>(host, "Fairground/CartMan");
        var extra = cart.GetComponent<KV_Enemy_AI_Extended>()!;
        var wheel = host.World.FindByPath("Fairground/CartMan/Cart/Wheel_FL")!.Transform;
        var rolling = host.World.FindByPath("Fairground/CartMan/Rolling")!.GetComponent<AudioSource>()!;
        // Waits for real speed, not just the PATROL state, since the cart still has to pick up
        // speed after the state changes.
        Assert.True(host.RunUntil(() => cart.states == eEnemyState.PATROL && cart.cNav.navAgent!.Velocity.Length() > 1.5f, 10f));
        Assert.True(rolling.IsPlaying);
        Assert.True(extra.RollingVolume > 1f); // the speed the agent wants along its heading
        Assert.Equal(1f, rolling.Volume); // the source holds volumes to 0..1

        // A point of the rim turns about the axle the way a wheel rolling forward turns (over the
        // top towards the front), by less than half a turn a frame.
        Vector3 Rim() => wheel.TransformPoint(new Vector3(0, 0.2f, 0)) - wheel.Position;
        var before = Rim();
        host.Step();
        var after = Rim();
        // For a rim vector 0.2 long, the cross product has length 0.04 × sin(angle), and it points
        // along the cart's right when the wheel rolls forward. The limit of 0.001 thus asks for
        // about 1.4 degrees in one frame. A wheel turning backwards, or by more than half a turn,
        // gives a negative value.
        Assert.True(Vector3.Dot(Vector3.Cross(before, after), cart.Transform.Right) > 0.001f, "the rim went from " + before + " to " + after);

        Assert.True(host.RunUntil(() => cart.states == eEnemyState.IDLE, 15f));
        // Leaves the cart a moment to come to rest before the rolling volume is expected to be
        // near zero.
        host.RunFor(0.3f);
        Assert.True(extra.RollingVolume < 0.05f);
    }
}
