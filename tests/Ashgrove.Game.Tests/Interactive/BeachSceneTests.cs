/*
 * Plays the level agr_beach on the headless host with a capsule that has to walk everywhere, so
 * doors, triggers and ground are met as a body meets them. Load builds the host and the player,
 * WalkTo gives the walker a goal and runs frames until it is near, and Walker.Update does the
 * moving. Doors, drawers and keys are activated directly by the tests, which then run frames for
 * the motion to finish. Within a test the steps depend on each other, since keys, door states and
 * the walker's position carry over.
 */
using System.Numerics;
using Ashgrove.Game.Interactive;
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using static Ashgrove.Game.Interactive.KV_Door_FX;

namespace Ashgrove.Game.Tests.Interactive;

/// <summary>A capsule that walks to points on the ground under gravity, as a body would (no teleporting).</summary>
internal sealed class Walker : Behaviour
{
    /// <summary>
    /// Null means stand still, though gravity goes on. The height of a goal is ignored.
    /// </summary>
    public Vector3? Goal;
    public float Speed = 3f;
    public readonly List<float> Damage = new();
    /// <summary>
    /// Counts only the pauses that begin, so a test can still see one that has already ended.
    /// </summary>
    public int Pauses;
    /// <summary>
    /// Downward speed in units per second, kept between frames.
    /// </summary>
    private float fall;

    public void TakeDamage(float amount) => Damage.Add(amount);

    public bool Paused;

    public void PlayerPaused(bool value)
    {
        Paused = value;
        if (value) Pauses++;
    }

    /// <summary>
    /// Drops the speed gathered in a fall, so that a body put elsewhere does not carry it along.
    /// </summary>
    public void OnResetFalling() => fall = 0f;

    /// <summary>
    /// Measures on the ground plane only, so a goal with Y = 0 is reached at whatever height the
    /// ground lies.
    /// </summary>
    public bool Near(Vector3 p, float within = 0.4f)
    {
        var d = Transform.Position - p;
        d.Y = 0;
        return d.Length() < within;
    }

    protected override void Update()
    {
        var cc = GetComponent<CharacterController>()!;
        float dt = World.Time.DeltaTime;
        var move = Vector3.Zero;
        if (Goal is { } g && !Paused)
        {
            var d = g - Transform.Position;
            d.Y = 0;
            // The step is cut to the distance left, so the walker cannot overshoot: at speed 3 and
            // a frame of 1/60 s it is 0.05 at most. Closer than 0.05 it stays put, which also
            // keeps Normalize away from a zero vector.
            if (d.Length() > 0.05f) move = Vector3.Normalize(d) * MathF.Min(Speed * dt, d.Length());
        }
        // On the ground the speed is held at 1, not 0, to keep pressing the capsule down on slopes
        // and steps. In the air it grows by 9.81 each second from there.
        fall = cc.IsGrounded ? 1f : fall + 9.81f * dt;
        move.Y = -fall * dt;
        cc.Move(move);
    }
}

public class BeachSceneTests
{
    /// <summary>
    /// Loads are made to wait before LoadScene is called, because the result is checked straight
    /// after it with no frame in between. The controller must be on the player before the first
    /// Step, as Walker.Update fetches it every frame. The caller owns the host and disposes it.
    /// </summary>
    private static (HeadlessHost Host, Walker Walker) Load()
    {
        var host = new HeadlessHost();
        host.World.Scenes.WaitForLoads = true;
        GameContent.Attach(host.World, GameContent.CreateContext(null));
        var op = host.World.Scenes.LoadScene("agr_beach");
        Assert.False(op.Failed, op.Error);
        var go = host.Create("Player");
        go.Tag = "Player";
        go.Layer = Layers.Player;
        go.Transform.Position = new Vector3(0, 1.0f, 0);
        var cc = go.AddComponent<CharacterController>();
        cc.Radius = 0.3f;
        cc.Height = 1.8f;
        var cam = host.Create("Main Camera", go);
        cam.Tag = "MainCamera";
        cam.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        cam.AddComponent<Camera>();
        go.AddComponent<KV_Inventory>();
        var walker = go.AddComponent<Walker>();
        host.Step(2);
        return (host, walker);
    }

    /// <summary>
    /// The walker goes in a straight line and finds no way round walls, so callers choose points
    /// with a clear line between them. The goal stays set afterwards: arrival counts from 0.4 away,
    /// and later frames bring the walker closer still.
    /// </summary>
    private static void WalkTo(HeadlessHost host, Walker w, float x, float z, float timeout = 20f)
    {
        var goal = new Vector3(x, 0, z);
        w.Goal = goal;
        Assert.True(host.RunUntil(() => w.Near(goal), timeout), "stuck on the way to (" + x + ", " + z + ") at " + w.Transform.Position);
    }

    /// <summary>
    /// A missing object and a missing component both end in an exception that names the path.
    /// </summary>
    private static T Find<T>(HeadlessHost host, string path) where T : class =>
        host.World.FindByPath(path)?.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " at " + path);

    [Fact]
    public void TheBeach_StoredNamesAreUnique_AndItemsCarryKnownNames()
    {
        var (host, walker) = Load();
        using var _ = host;
        var saving = host.World.FindAll<KV_Door_FX>(includeInactive: true).Where(d => d.bSaveDoorStates).Select(d => d.GameObject.Name).ToList();
        Assert.Contains("Door_Cottage_Front", saving);
        Assert.Contains("Door_Shed", saving);
        // A door's state is stored under its object name, as with "Door_Shed" in the walk below,
        // so two saving doors of one name would share an entry.
        Assert.Equal(saving.Count, saving.Distinct().Count());
        var known = walker.GetComponent<KV_Inventory>()!.KnownNames;
        var items = host.World.FindAll<KV_InventoryItem>(includeInactive: true).Select(i => i.strItemName).ToList();
        // Sorting makes the search order irrelevant, while a missing, extra or doubled item still
        // fails.
        Assert.Equal(new[] { "Crystal_Ball_Part", "Key_Drawer_A", "Key_Maintenance" }, items.OrderBy(n => n, StringComparer.Ordinal));
        Assert.All(items, n => Assert.Contains(n, known));
        foreach (var spawn in new[] { "Spawns/Shore", "Spawns/Gate", "Spawns/LabyrinthExit" })
            Assert.NotNull(host.World.FindByPath(spawn));
    }

    [Fact]
    public void AWalkThroughTheCottage_MeetsItsDoorsDrawersAndTriggers()
    {
        var (host, w) = Load();
        using var _ = host;
        var front = Find<KV_Door_FX>(host, "Cottage/Door_Cottage_Front");
        WalkTo(host, w, 6.5f, 10.6f);
        // Walking up to the door must not open it; only the activation does.
        Assert.Equal(eDoorStateEnum.CLOSED, front.eDoorState);
        front.OnActivate(null);
        host.RunFor(0.7f);
        Assert.Equal(eDoorStateEnum.OPENED, front.eDoorState);
        WalkTo(host, w, 6.5f, 13.2f);
        Assert.True(host.World.FindByPath("Cottage/Lamp_Main")!.ActiveSelf);

        // The chest by the west wall: the journal drawer, then the key drawer.
        WalkTo(host, w, 5.4f, 13.8f);
        var journal = Find<KV_Drawer_FX>(host, "Cottage/Chest_Main/Drawer_Cottage_Journal");
        journal.OnActivate(null);
        host.RunFor(0.6f);
        Assert.Equal(1, Ashgrove.Platform.Storage.Prefs.GetInt("Journal_Count"));
        var drawerA = Find<KV_Drawer_FX>(host, "Cottage/Chest_Main/Drawer_Cottage_A");
        drawerA.OnActivate(null);
        host.RunFor(0.6f);
        // Fetched before it is taken, because the reference is needed for the check after the
        // pickup.
        var keyA = host.World.FindByPath("Cottage/Chest_Main/Drawer_Cottage_A/Tray/Key_Drawer_A")!;
        Assert.True(keyA.Transform.Position.X > 4.65f, "the key comes out with the drawer: " + keyA.Transform.Position);
        keyA.SendMessage("OnActivate", w.Transform);
        host.RunFor(1.5f);
        // The variable still holds its reference, so this passes only because a destroyed object
        // compares equal to null.
        Assert.True(keyA == null);
        Assert.Contains("Key_Drawer_A", w.GetComponent<KV_Inventory>()!.Items);

        // Taking the key shoves the chair off the back door.
        var back = Find<KV_Door_FX>(host, "Cottage/Door_Cottage_Back");
        Assert.True(host.RunUntil(() => !back.bIgonreInteractions, 3f), "the chair still holds the back door");

        // Under the shelf and into the bedroom.
        WalkTo(host, w, 8.0f, 14.0f);
        host.RunFor(0.5f);
        Assert.True(host.World.FindByPath("Cottage/Trigger_Shelf_Fall/Shelf_Thing_0")!.GetComponent<Rigidbody>()!.IsKinematic == false);
        var bedroom = Find<KV_Door_FX>(host, "Cottage/Door_Cottage_Bedroom");
        WalkTo(host, w, 8.3f, 16.5f);
        bedroom.OnActivate(null);
        host.RunFor(0.7f);
        WalkTo(host, w, 9.9f, 16.4f);
        var closet = Find<KV_Door_FX>(host, "Cottage/Door_Cottage_Closet");
        // Nothing activates the closet door here: it opens once the walker has come close, then
        // shuts and locks after the walk to the next point.
        Assert.True(host.RunUntil(() => closet.eDoorState == eDoorStateEnum.OPENED, 2f));
        Assert.True(host.World.FindByPath("Cottage/Lamp_Bedside")!.ActiveSelf);
        WalkTo(host, w, 9.95f, 13.5f);
        Assert.True(host.RunUntil(() => closet.eDoorState == eDoorStateEnum.CLOSED && closet.eDoorLockState == eDoorLockStateEnum.LOCKED, 4f));

        // The locked drawer opens with Key_Drawer_A; Key_Maintenance is in it.
        var locked = Find<KV_Drawer_FX>(host, "Cottage/Chest_Bedroom/Drawer_Cottage_Locked");
        locked.OnActivate(null);
        host.RunFor(0.6f);
        Assert.Equal(KV_Drawer_FX.eDrawerStateEnum.OPENED, locked.eDrawerState);
        var keyM = host.World.FindByPath("Cottage/Chest_Bedroom/Drawer_Cottage_Locked/Tray/Key_Maintenance")!;
        keyM.SendMessage("OnActivate", w.Transform);
        host.RunFor(1.5f);
        Assert.Contains("Key_Maintenance", w.GetComponent<KV_Inventory>()!.Items);
        Assert.False(host.World.FindByPath("Pier/Lamp_Post/Lamp")!.ActiveSelf);

        // Out through the front door to the shed. The bedroom door has closed by itself meanwhile and
        // jams for a while after closing.
        Assert.Equal(eDoorStateEnum.CLOSED, bedroom.eDoorState);
        Assert.True(host.RunUntil(() => bedroom.eDoorLockState == eDoorLockStateEnum.UNLOCKED, 11f));
        bedroom.OnActivate(null);
        host.RunFor(0.7f);
        // These short legs lead back through the bedroom door and then the front door, since one
        // straight line would run into walls.
        WalkTo(host, w, 10.5f, 15.5f);
        WalkTo(host, w, 10.4f, 16.5f);
        WalkTo(host, w, 8.5f, 16.5f);
        WalkTo(host, w, 7.7f, 14.9f);
        WalkTo(host, w, 6.5f, 13.0f);
        WalkTo(host, w, 6.5f, 10.0f);
        WalkTo(host, w, 16f, 29.5f, 30f);
        var shed = Find<KV_Door_FX>(host, "Shed/Door_Shed");
        shed.OnActivate(null);
        host.RunFor(0.8f);
        Assert.Equal(eDoorStateEnum.OPENED, shed.eDoorState);
        // Opening the shed must also have written its state to the store.
        Assert.Equal(new[] { 2, 0 }, Ashgrove.Platform.Storage.Prefs.GetIntArray("Door_Shed"));
        WalkTo(host, w, 16f, 33f);
        Assert.True(host.World.FindByPath("Shed/Lamp_Shed")!.ActiveSelf);
    }

    [Fact]
    public void OffThePierSide_PutsYouBackOnTheBoards_AndOffItsEnd_Drowns()
    {
        var (host, w) = Load();
        using var _ = host;
        WalkTo(host, w, -6f, 4.5f);
        WalkTo(host, w, -18f, 4.5f);
        Assert.True(w.Transform.Position.Y > 1.2f, "on the boards: " + w.Transform.Position);
        // Sideways off the boards: X stays at -18 while Z goes from 4.5 to 0. WalkTo would not do,
        // as it demands arrival.
        w.Goal = new Vector3(-18f, 0, 0f);
        var dest = host.World.FindByPath("Pier/RespawnPoint")!.Transform.Position;
        // The height is checked as well because Near ignores it, and a body below the respawn
        // point would otherwise pass.
        Assert.True(host.RunUntil(() => w.Near(dest, 0.3f) && w.Transform.Position.Y > 1f, 5f), "not put back: " + w.Transform.Position);
        // Without this the walker would head for the old goal and leave the boards again.
        w.Goal = null;
        Assert.True(w.Pauses > 0);
        host.RunFor(2f);
        WalkTo(host, w, -27f, 4.5f);
        Assert.True(host.World.FindByPath("Pier/Heartbeat")!.ActiveSelf);
        // This goal lies beyond the pier's end, so the wait is for damage and not for arrival.
        w.Goal = new Vector3(-32f, 0, 4.5f);
        Assert.True(host.RunUntil(() => w.Damage.Count > 0, 6f), "not drowned: " + w.Transform.Position);
        Assert.Equal(100f, w.Damage[0]);
    }
}
