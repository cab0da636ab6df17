/*
 * Loads the shipped beach level and rides its ghost train from boarding to exit, so a mistake in
 * the scene's data fails here as well as one in the code. Each test builds its own world through
 * the nested class, which puts a player with a camera on the landing and looks up the boat and the
 * route switch by scene path. The tests start the boat through its sequence calls, run the host
 * until a condition holds or simulated time runs out, and then inspect the scene. They cover both
 * branches, choosing a branch by gamepad, and the navigation areas that keep the boat and the
 * enemies apart.
 */
using System.Numerics;
using Ashgrove.Game.Interactive;
using Ashgrove.Game.Sequences;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Navigation;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Game.Tests.Interactive;

namespace Ashgrove.Game.Tests.Sequences;

/// <summary>The shipped beach's ghost train, loaded as the game loads it, with a stand-in player on the ride's landing.</summary>
public class GhostTrainContentTests
{
    /// <summary>
    /// Owns the host and releases it on disposal. A failed load or any reported scene problem stops
    /// the constructor, so no test goes on with a half-loaded level.
    /// </summary>
    private sealed class Ride : IDisposable
    {
        public readonly HeadlessHost Host = new(frameTime: 1f / 50f);
        public readonly GameObject Player;
        public readonly Transform Pivot;
        public readonly GameObject Camera;
        public readonly KV_FunrideBoat Boat;
        public readonly KV_FunRide_Switcher Switch;
        public readonly MessageLog Inbox;

        public Ride()
        {
            // Must be set before the load is requested: the result is checked on the very next
            // lines, with no frame run in between.
            Host.World.Scenes.WaitForLoads = true;
            GameContent.Attach(Host.World, GameContent.CreateContext(null));
            var op = Host.World.Scenes.LoadScene("agr_beach");
            Assert.False(op.Failed, op.Error);
            Assert.Empty(Host.World.Scenes.LastProblems);
            Player = Host.Create("Player");
            Player.Tag = "Player";
            Player.Layer = Layers.Player;
            var cc = Player.AddComponent<CharacterController>();
            // Half the height of 1.8 puts the capsule's bottom at the object's origin, so the
            // player's position is where the feet are.
            cc.Center = new Vector3(0, 0.9f, 0);
            cc.Height = 1.8f;
            cc.Radius = 0.35f;
            Player.AddComponent<KV_Inventory>();
            Inbox = Player.AddComponent<MessageLog>();
            Player.Transform.Position = new Vector3(-19.6f, 0.01f, 77.5f);
            Pivot = Host.Create("transCamPivot", Player).Transform;
            Pivot.LocalPosition = new Vector3(0, 1.6f, 0);
            Camera = Host.Create("Main Camera", Pivot.GameObject);
            Camera.Tag = "MainCamera";
            Camera.AddComponent<Camera>();
            // Lets the scene's components and the added player start before the boat and switch
            // are used.
            Host.Step(3);
            Boat = Host.World.FindByPath("GhostTrain/Boat")!.GetComponent<KV_FunrideBoat>()!;
            Switch = Host.World.FindByPath("GhostTrain/Route/Switch/Switcher")!.GetComponent<KV_FunRide_Switcher>()!;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Run once for each branch, since both must end on the same platform.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARide_RunsItsBranch_AndSetsTheRiderDownOnTheExitPlatform(bool left)
    {
        using var ride = new Ride();
        // Read before the ride so that the distance is measured to a fixed place, whatever happens
        // to the item later.
        var item = ride.Host.World.FindByPath("GhostTrain/Crystal_Ball_Part")!.Transform.Position;
        ride.Host.World.MakeCurrent();
        // Boards without a double tap: the sequence that activation returns is started directly,
        // with the camera pivot as the one who activates.
        ride.Boat.StartSequence(ride.Boat.OnActivate(ride.Pivot));
        Assert.True(ride.Host.RunUntil(() => ride.Boat.IsRiding, 5f));
        var choice = ride.Host.World.FindByPath("GhostTrain/Route/Switch/RouteCanvas/goRouteChoice")!;
        Assert.True(ride.Host.RunUntil(() => choice.ActiveInHierarchy, 30f), "the choice shows as the boat nears the switch");
        // For the right branch nothing is chosen, so that row also checks that the right is where
        // the boat goes when the player does not answer.
        if (left) ride.Switch.OnRouteLeft();
        float nearest = float.MaxValue;
        var path = new List<Vector3>();
        // Hooked up only once the choice is showing, so the nearest distance covers the ride from
        // the switch onwards and leaves out the approach shared by both branches.
        ride.Host.FrameEnded += w =>
        {
            nearest = MathF.Min(nearest, Vector3.Distance(ride.Camera.Transform.Position, item));
            path.Add(ride.Boat.Transform.Position);
        };
        Assert.True(ride.Host.RunUntil(() => ride.Boat.HasEnded, 90f), "the ride ends; the boat was at " + ride.Boat.Transform.Position);
        Assert.True(ride.Host.RunUntil(() => ride.Player.ActiveSelf, 2f));
        Assert.True(Vector3.Distance(ride.Player.Transform.Position, new Vector3(-13, 0.01f, 109.5f)) < 0.1f, "on the exit platform: " + ride.Player.Transform.Position);
        Assert.Contains(ride.Inbox.Received, r => r.Name == "PlayerPaused" && r.Argument is false);
        Assert.Equal(ride.Pivot, ride.Camera.Transform.Parent);
        // The two limits leave a gap between 2.3 and 4, so a boat that took the wrong branch
        // cannot pass by a narrow margin.
        if (left) Assert.True(nearest < 2.3f, "the ledge comes within reach: " + nearest);
        else Assert.True(nearest > 4f, "the right branch stays away from the ledge: " + nearest);
        Assert.True(ride.Host.LogContains("Boat OnRideEnd"));
        var ghost = ride.Host.World.FindByPath("GhostTrain/Scares/GhostBoat")!;
        Assert.True(ghost.ActiveSelf, "the empty boat woke as the ride passed");
        // Being awake is not enough: the empty boat must also have travelled to within half a unit
        // of its own goal.
        Assert.True(Vector3.Distance(ghost.Transform.Position, ride.Host.World.FindByPath("GhostTrain/Scares/GhostBoat_Goal")!.Transform.Position) < 0.5f);
    }

    [Fact]
    public void TheSwitchsChoice_CanBeMadeWithTheGamepad_LeftThenSouth()
    {
        using var ride = new Ride();
        var input = ride.Host.Input;
        ride.Host.World.MakeCurrent();
        ride.Boat.StartSequence(ride.Boat.OnActivate(ride.Pivot));
        var choice = ride.Host.World.FindByPath("GhostTrain/Route/Switch/RouteCanvas/goRouteChoice")!;
        Assert.True(ride.Host.RunUntil(() => choice.ActiveInHierarchy, 40f));
        Assert.False(input.PointerLocked); // the pointer is free for the choice
        // The right-hand button starts out selected, so the test has to move the selection before
        // confirming, which exercises both steps.
        Assert.Equal("btnRouteRight", ride.Host.World.UI.CurrentSelected?.Name);
        // Each button is held for one frame and released for another, so the input system sees a
        // separate press and release.
        input.SetPadButton(Ashgrove.Platform.Input.PadButton.DpadLeft, true);
        ride.Host.Step();
        input.SetPadButton(Ashgrove.Platform.Input.PadButton.DpadLeft, false);
        ride.Host.Step();
        Assert.Equal("btnRouteLeft", ride.Host.World.UI.CurrentSelected?.Name);
        input.SetPadButton(Ashgrove.Platform.Input.PadButton.South, true);
        ride.Host.Step();
        input.SetPadButton(Ashgrove.Platform.Input.PadButton.South, false);
        ride.Host.Step();
        // Checks the panel's own flag, so a hidden parent could not make this pass.
        Assert.False(choice.ActiveSelf);
        // The route is read only after the switch has finished moving.
        Assert.True(ride.Host.RunUntil(() => !ride.Switch.IsAnimating, 1f));
        Assert.Equal(eRouterStateEnum.eRouteLeft, ride.Switch.State);
    }

    [Fact]
    public void TheChannel_IsTheBoatsAlone_AndTheRidesInsideIsOffTheEnemiesGround()
    {
        using var ride = new Ride();
        var nav = ride.Host.World.Navigation;
        int walkers = NavAreaTable.MaskOf(NavAreaTable.Walkable);
        // The boat's agent may use area 1 and nothing else; the next check ties that number to its
        // name in the baked mesh.
        Assert.Equal(NavAreaTable.MaskOf(1), ride.Boat.Agent!.AreaMask);
        Assert.Equal("FunRideChannel", nav.Mesh!.Areas.GetName(1));
        var onTheWater = new Vector3(-21.6f, -0.6f, 85f);
        Assert.True(nav.SamplePosition(onTheWater, 0.3f, NavAreaTable.MaskOf(1), out _));
        // The same point and radius as above with the opposite mask: found in area 1 and in no
        // other, the water is closed to whoever lacks that area.
        Assert.False(nav.SamplePosition(onTheWater, 0.3f, ~NavAreaTable.MaskOf(1), out _));
        // The landing is not the enemies' ground, and no walker's path from the midway gets in.
        var landing = new Vector3(-15f, 0f, 77.5f);
        Assert.False(nav.SamplePosition(landing, 0.3f, walkers, out _));
        var path = new NavPath();
        // Every area is allowed here, so an incomplete path means that the ground itself is not
        // joined up, not just that a mask forbids it.
        nav.CalculatePath(new Vector3(0f, 0f, 80f), landing, NavAreaTable.AllAreas, path);
        Assert.NotEqual(NavPathStatus.Complete, path.Status);
        // No danger zone (threat music) lies under the shed.
        foreach (var zone in ride.Host.World.FindAll<Collider>().Where(c => c.GameObject.Layer == Layers.DangerZone))
            Assert.True(zone.Bounds.Min.X >= -10f, "a danger zone reaches into the ride: " + zone.GameObject.Path);
    }
}
