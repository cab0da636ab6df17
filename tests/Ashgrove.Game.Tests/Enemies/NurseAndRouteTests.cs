/*
 * Tests two kinds of moving character: a figure walked along waypoints by KV_Waypoint_AI, and the
 * nurse, who patrols, chases and kills. Route and Nurse build them inside an EnemyKit, and the
 * tests then run simulated time and read positions, states, materials and logged text. Tests in
 * which the nurse must find her way call kit.Bake once the scenery stands and before she is
 * created. ArrivalInbox counts the messages waypoints send, which shows whether an action ran
 * once, again or not at all.
 */
using System.Numerics;
using Ashgrove.Game.Enemies;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Tests.Enemies;

/// <summary>Counts the arrival messages a route sends.</summary>
internal sealed class ArrivalInbox : Behaviour
{
    public int Arrived;
    /// <summary>
    /// Reached by name through a waypoint's goTarget and strMessage, so renaming it means changing
    /// the "OnArrived" strings in the tests too.
    /// </summary>
    public void OnArrived() => Arrived++;
}

public class NurseAndRouteTests
{
    /// <summary>
    /// Builds a root with two children, the figure that is moved and the container of waypoints,
    /// numbered in the order given. Each setup runs before its action is attached, and the walker
    /// is added last, when its whole route exists. Tests measure the returned figure, not the root.
    /// </summary>
    private static (KV_Waypoint_AI Walker, GameObject Character, MeshRenderer Rend) Route(EnemyKit kit, bool loop, params (Vector3 At, Action<KV_WayPoint_Action>? Setup)[] points)
    {
        var root = kit.Host.Create("Walker");
        var character = kit.Host.Create("Figure", root);
        var rend = character.AddComponent<MeshRenderer>();
        rend.SharedMaterial = new Material("ghost");
        var route = kit.Host.Create("Route", root);
        int i = 0;
        foreach (var (at, setup) in points)
        {
            var wp = kit.Host.Create("WP_" + i++, route);
            wp.Transform.Position = at;
            var a = new KV_WayPoint_Action();
            setup?.Invoke(a);
            wp.AddComponent(a);
        }
        var walker = new KV_Waypoint_AI { goCharacter = character, rend = rend, transWPContainer = route.Transform, bLoopPoints = loop };
        root.AddComponent(walker);
        return (walker, character, rend);
    }

    [Fact]
    public void AWalkerOnARouteThatDoesNotLoop_RunsTheLastWaypointsActionsOnce_AndStandsThere()
    {
        using var kit = new EnemyKit();
        var inbox = kit.Host.Create<ArrivalInbox>("Inbox");
        var (walker, character, _) = Route(kit, loop: false,
            (new Vector3(0, 0, 0), null),
            (new Vector3(0, 0, 2), a => a.fSpeedToGetHere = 4),
            (new Vector3(2, 0, 2), a => { a.fSpeedToGetHere = 4; a.goTarget = inbox.GameObject; a.strMessage = "OnArrived"; }
        ));
        // Two legs of 2 units at speed 4 take about a second, so 4 seconds leaves ample slack. The
        // further 2 seconds below would reveal a last waypoint that repeats its message.
        kit.Host.RunFor(4f);
        Assert.True(walker.RouteEnded);
        Assert.Equal(1, inbox.Arrived);
        Assert.True(Vector3.Distance(character.Transform.Position, new Vector3(2, 0, 2)) < 0.25f);
        kit.Host.RunFor(2f);
        Assert.Equal(1, inbox.Arrived);
    }

    [Fact]
    public void ALoopingRoute_ComesBackToTheFirstWaypoint_AtThatWaypointsSpeed()
    {
        using var kit = new EnemyKit();
        var inbox = kit.Host.Create<ArrivalInbox>("Inbox");
        var (walker, _, _) = Route(kit, loop: true,
            (new Vector3(0, 0, 0), a => { a.fSpeedToGetHere = 5; a.goTarget = inbox.GameObject; a.strMessage = "OnArrived"; }
        ),
            (new Vector3(0, 0, 2), a => a.fSpeedToGetHere = 2));
        // The start counts as the first arrival at waypoint 0; then out at waypoint 1's speed...
        kit.Host.Step(1);
        Assert.Equal(1, inbox.Arrived);
        // A waypoint's speed belongs to the leg that leads to it: on leaving waypoint 0 the walker
        // already moves at waypoint 1's speed of 2.
        Assert.Equal(2f, walker.MoveSpeed);
        // ...and back at waypoint 0's.
        Assert.True(kit.Host.RunUntil(() => walker.WayPointIndex == 0, 2f));
        Assert.Equal(5f, walker.MoveSpeed);
        // WayPointIndex turns to 0 when the walker sets off for that point, not when it gets
        // there. The second message therefore comes later, after 2 units at speed 5, or about 0.4
        // seconds.
        Assert.True(kit.Host.RunUntil(() => inbox.Arrived == 2, 1f));
        Assert.False(walker.RouteEnded);
    }

    [Fact]
    public void WaypointActions_Wait_Spawn_Fade_AndDestroy()
    {
        using var kit = new EnemyKit();
        var template = kit.Host.Create("Lantern");
        // Kept away from the route, so that the spawned copy's position must have come from the
        // waypoint and not from the template.
        template.Transform.Position = new Vector3(9, 0, 9);
        // Equal idle limits fix the random wait at one second. The expected timeline is: reach
        // waypoint 1 at about 0.2 seconds, leave at about 1.2, and reach the last point at about
        // 1.4.
        var (walker, _, rend) = Route(kit, loop: false,
            (new Vector3(0, 0, 0), a => a.eFadeMode = eMaterialFadeMode.fade_in),
            (new Vector3(0, 0, 1), a => { a.fSpeedToGetHere = 5; a.bRandomWait = true; a.fRndIdleMin = 1; a.fRndIdleMax = 1; a.goSpawnObj = template; }
        ),
            (new Vector3(0, 0, 2), a => { a.fSpeedToGetHere = 5; a.eFadeMode = eMaterialFadeMode.fade_out; a.bDestroyHere = true; }
        ));
        kit.Host.Step(1);
        var m = rend.Material!;
        kit.Host.RunFor(0.5f);
        Assert.InRange(m.GetFloat("_Fade"), 0.25f, 0.45f); // 0.7 per second, up to 0.7 in a second
        Assert.True(walker.IsIdle);
        // The copy is found under the fixed name the walker gives it, not under the template's
        // name, "Lantern".
        var spawned = kit.World.Find("goWayPointSpawnedItem");
        Assert.NotNull(spawned);
        Assert.Equal(new Vector3(0, 0, 1), spawned!.Transform.Position);
        // About 1.1 seconds have passed: the fade has reached its ceiling of 0.7, while the wait
        // that began at about 0.2 still has a moment to run.
        kit.Host.RunFor(0.6f);
        Assert.Equal(0.7f, m.GetFloat("_Fade"), 3);
        Assert.True(walker.IsIdle); // a second's wait at waypoint 1
        // This takes the clock to about 1.7 seconds, past the arrival at the last waypoint, whose
        // bDestroyHere removes the walker.
        kit.Host.RunFor(0.6f);
        Assert.True(walker.IsDestroyed || walker.GameObject.IsDestroyed);
    }

    [Theory]
    [InlineData(false)] // no waypoints at all
    [InlineData(true)]  // all switched off
    public void ARouteWithNoUsableWaypoint_IsReported_AndTheWalkerStays(bool inactive)
    {
        using var kit = new EnemyKit();
        var points = inactive ? new[] { (new Vector3(3, 0, 3), (Action<KV_WayPoint_Action>?)null) } : Array.Empty<(Vector3, Action<KV_WayPoint_Action>?)>();
        var (walker, character, _) = Route(kit, false, points);
        // Switched off before the first frame runs. The waypoint lies at (3, 0, 3), so a figure
        // still at the origin shows that it was not used.
        if (inactive) walker.transWPContainer!.Children[0].GameObject.SetActive(false);
        kit.Host.RunFor(0.5f);
        Assert.True(kit.Host.LogContains("the route has no active waypoint"));
        Assert.Equal(Vector3.Zero, character.Transform.Position);
    }

    [Fact]
    public void ASpawnWaypointWhoseTemplateIsGone_IsReported_AndTheWalkGoesOn()
    {
        using var kit = new EnemyKit();
        var template = kit.Host.Create("Lantern");
        var (walker, character, _) = Route(kit, loop: false,
            (new Vector3(0, 0, 0), null),
            (new Vector3(0, 0, 1), a => { a.fSpeedToGetHere = 5; a.goSpawnObj = template; }
        ),
            (new Vector3(0, 0, 2), a => a.fSpeedToGetHere = 5));
        // Destroyed before the walk begins, so the waypoint still names a template that no longer
        // exists when the walker gets there. The route must log this and carry on to its last
        // point.
        kit.World.Destroy(template);
        kit.Host.RunFor(1f);
        Assert.True(kit.Host.LogContains("has nothing left to spawn"));
        Assert.True(walker.RouteEnded);
        Assert.True(Vector3.Distance(character.Transform.Position, new Vector3(0, 0, 2)) < 0.25f);
    }

    [Fact]
    public void RoundsInOrder_StartAtTheGroupItself_ThenItsWaypoints()
    {
        // The player stands 30 units off, far outside the nurse's detection radius of 5, so
        // nothing interrupts her rounds.
        using var kit = new EnemyKit(playerFeet: new Vector3(0, 0, 30));
        kit.Bake();
        var nurse = Nurse(kit, new Vector3(0, 0, 0), new Vector3(6, 0, 0), new Vector3(6, 0, 6));
        nurse.bUseRandowmWP = false;
        nurse.fRndDelayMin = 0f;
        nurse.fRndDelayMax = 0f;
        var agent = nurse.GetComponent<Ashgrove.Platform.Navigation.NavMeshAgent>()!;
        var seen = new List<Vector3>();
        // Keeps a destination only when it differs from the last one kept by more than 0.1, which
        // turns a reading per frame into a list of successive targets.
        kit.Host.FrameEnded += _ => { if (seen.Count == 0 || Vector3.Distance(seen[^1], agent.Destination) > 0.1f) seen.Add(agent.Destination); };
        kit.Host.RunFor(12f);
        Assert.True(seen.Count >= 3);
        // The group itself stands at the origin, where she also starts, so that value is dropped
        // and the first two remaining targets must be the child waypoints in order.
        var firstTwo = seen.Where(d => d != Vector3.Zero).Take(2).ToList();
        Assert.True(Vector3.Distance(firstTwo[0], new Vector3(6, 0, 0)) < 0.3f);
        Assert.True(Vector3.Distance(firstTwo[1], new Vector3(6, 0, 6)) < 0.3f);
    }

    /// <summary>
    /// The first of the rounds becomes the position of the group object and the rest become its
    /// children, so a group of two points has one child. With no rounds, transWPGroup is left
    /// unset. The camera mount and look target are her children and move with her.
    /// </summary>
    private static NurseAI Nurse(EnemyKit kit, Vector3 at, params Vector3[] rounds)
    {
        var go = kit.Host.Create("Nurse");
        go.Tag = "Enemy";
        go.Layer = Layers.Enemy;
        go.Transform.Position = at;
        go.AddComponent<Ashgrove.Platform.Navigation.NavMeshAgent>().StoppingDistance = 0.5f;
        var mount = kit.Host.Create("KillCam", go);
        mount.Transform.LocalPosition = new Vector3(0, 0.3f, 1f);
        var look = kit.Host.Create("LookTarget", go);
        look.Transform.LocalPosition = new Vector3(0, 1.7f, 0.1f);
        var group = kit.Host.Create("Rounds");
        group.Transform.Position = rounds.Length > 0 ? rounds[0] : at;
        foreach (var r in rounds.Skip(1)) kit.Host.Create("WP", group).Transform.Position = r;
        // The tests choose their distances from these radii: 4.5 units lies inside detection at 5,
        // and 1.2 lies inside attack at 1.5. The short maximum delay keeps her pauses from using
        // up the time limits.
        var ai = new NurseAI { lmTargetLayer = 1 << Layers.Player, fDetectRadius = 5, fAttackRadius = 1.5f, transKillCam = mount.Transform, transKillLookTarget = look.Transform, fRndDelayMax = 0.2f };
        if (rounds.Length > 0) ai.transWPGroup = group.Transform;
        go.AddComponent(ai);
        return ai;
    }

    [Fact]
    public void TheNurse_SensesThePlayerThroughAWall_LosesThemWhenTheyHide_AndGoesBackToHerRounds()
    {
        using var kit = new EnemyKit(playerFeet: new Vector3(0, 0, 15));
        kit.Box("Wall", new Vector3(0, 1.5f, 3), new Vector3(8, 3, 0.3f));
        kit.Bake();
        var nurse = Nurse(kit, new Vector3(0, 0, 0), new Vector3(-4, 0, 0), new Vector3(4, 0, 0));
        kit.Host.RunFor(0.5f);
        Assert.Equal(NurseAI.eEnemyStateEnum.PATROL, nurse.eState);

        // The wall stands at z = 3, between the two. She patrols along the X axis, and the gap
        // stays under 5 as long as she is within about 2.1 units of the origin, so the move comes
        // early in her walk.
        kit.PlaceFeet(new Vector3(0, 0, 4.5f)); // behind the wall, within range
        Assert.True(kit.Host.RunUntil(() => nurse.eState == NurseAI.eEnemyStateEnum.CHASE, 1f));

        kit.Player.SetActive(false); // hidden: a hiding place takes the player out of the world
        // She does not return straight to patrol: losing the player puts her in IDLE first, and
        // that pause has to end before her rounds resume.
        Assert.True(kit.Host.RunUntil(() => nurse.eState == NurseAI.eEnemyStateEnum.IDLE, 0.5f));
        Assert.True(kit.Host.RunUntil(() => nurse.eState == NurseAI.eEnemyStateEnum.PATROL, 5f));
        Assert.Equal(0, kit.Inbox.Count("PlayerKilledByEnemy"));
    }

    [Fact]
    public void TheNursesKill_PausesThePlayer_AndHandsTheDeathOn_Once()
    {
        using var kit = new EnemyKit(playerFeet: new Vector3(0, 0, 20));
        kit.Bake();
        var nurse = Nurse(kit, new Vector3(0, 0, 0), new Vector3(0, 0, 0), new Vector3(1, 0, 0));
        kit.Host.RunFor(0.3f);
        // The move to 1.2 units puts the player inside her attack radius of 1.5, so the kill
        // should begin within a second.
        kit.PlaceFeet(new Vector3(0, 0, 1.2f));
        Assert.True(kit.Host.RunUntil(() => nurse.eState == NurseAI.eEnemyStateEnum.KILL, 1f));
        Assert.True(kit.Host.RunUntil(() => kit.Inbox.Count("PlayerKilledByEnemy") > 0, 12f));
        Assert.Contains(kit.Inbox.Received, r => r.Name == "PlayerPaused" && r.Argument is true);
        // Read as soon as the death message arrives, while the camera is still attached to her
        // mount. Six seconds later it must be free again and the message must not have been
        // repeated.
        Assert.Equal("KillCam", kit.Camera.Transform.Parent?.Name);
        kit.Host.RunFor(6f);
        Assert.Equal(1, kit.Inbox.Count("PlayerKilledByEnemy"));
        Assert.Null(kit.Camera.Transform.Parent); // her reset lets the camera go
    }

    [Fact]
    public void TheNursesLook_SwapsByMessageAndByAnimationEvent_OnHerOwnCopy()
    {
        using var kit = new EnemyKit();
        var shared = new Material("nurse");
        Texture Tex(string n) => new Texture(n, 1, 1);
        var textures = new[] { Tex("nice"), Tex("evil"), Tex("kill") };
        var a = kit.Host.Create("NurseA");
        var b = kit.Host.Create("NurseB");
        var ra = a.AddComponent<MeshRenderer>();
        var rb = b.AddComponent<MeshRenderer>();
        ra.SharedMaterial = shared;
        rb.SharedMaterial = shared;
        a.AddComponent(new Nurse_Renderer { rMesh = [ra], texStates = textures });
        b.AddComponent(new Nurse_Renderer { rMesh = [rb], texStates = textures });
        kit.Host.Step(1);
        // Both renderers began with one shared material. Had the messages changed that object, the
        // later "nice" would show on both, so "evil" on the first proves that each nurse has her
        // own copy.
        a.SendMessage("EvilTexture");
        b.SendMessage("NiceTexture");
        Assert.Equal("evil", ra.SharedMaterial!.MainTexture!.Name);
        Assert.Equal("nice", rb.SharedMaterial!.MainTexture!.Name);
        a.SendMessage("KillTexture");
        a.SendMessage("HideMesh");
        // Hiding switches off the renderer only, so the texture chosen just before can still be
        // read while she is hidden.
        Assert.Equal("kill", ra.SharedMaterial!.MainTexture!.Name);
        Assert.False(ra.Enabled);
        a.SendMessage("ShowMesh");
        Assert.True(ra.Enabled);
    }
}
