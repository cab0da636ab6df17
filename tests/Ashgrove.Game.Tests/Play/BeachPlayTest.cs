using System.Numerics;
using Ashgrove.Game.Player;
using Ashgrove.Game.Shell;
using Ashgrove.Game.Tests.Harness;
using Ashgrove.Game.Interactive;
using Ashgrove.Platform.Storage;
using static Ashgrove.Game.Interactive.KV_Door_FX;

namespace Ashgrove.Game.Tests.Play;

/// <summary>
/// The Beach from the main menu, played with keys, mouse movement and clicks: into the cottage,
/// both keys, the shed, the checkpoint at the fairground gate, a fall off the pier, drowning off its
/// broken end, and back from the death screen at the checkpoint with the keys still held.
/// </summary>
public class BeachPlayTest
{
    private static GameObjectRef Obj(GameHarness g, string path) => new(g, path);

    /// <summary>An object found by path whenever it is asked for (a level load replaces them all).</summary>
    private readonly record struct GameObjectRef(GameHarness G, string Path)
    {
        public Ashgrove.Platform.Scene.GameObject Get() => G.World.FindByPath(Path) ?? throw new InvalidOperationException("no " + Path + " in " + G.World.Scenes.ActiveSceneName);

        public T C<T>() where T : class => Get().GetComponent<T>() ?? throw new InvalidOperationException(Path + " has no " + typeof(T).Name);
    }

    private static List<string> Held(GameHarness g) => g.World.Find("Player")!.GetComponentInChildren<KV_Inventory>()!.Items.ToList();

    private static void WaitUntilPlaying(GameHarness g)
    {
        Assert.True(g.RunUntil(() => g.State == eMenuStateEnum.Hud && g.Shell.IsGameRunning && g.World.Scenes.ActiveSceneName == "agr_beach"
            && g.World.Find("Player") is { } p && !p.GetComponent<KV_Player_Mobile>()!.bIsPaused, 40f), "the beach did not start (screen " + g.State + ")");
    }

    // Passes once the player carries its inventory: content/prefabs/player.yaml (the player's file)
    // needs "- type: KV_Inventory" where it says "Room left here for the inventory".
    [Fact]
    public void TheBeach_FromTheMenu_ThroughTheCottageAndTheShed_ToADeathAtThePierAndBack()
    {
        using var g = GameHarness.Start(new HarnessOptions
        {
            // Options a player set on an earlier run: mouse look, no head bob. New game keeps them.
            Seed = store => { store.SetInt(GameSettings.KeyMouseLook, 1); store.SetInt(GameSettings.KeyHeadBob, 0); },
        });
        g.ToMainMenu();
        g.PressButton("btnNewGame");
        g.RunUntilState(eMenuStateEnum.StartScreen);
        g.PressButton("btnBegin");
        WaitUntilPlaying(g);
        var bot = new PlayBot(g);
        Assert.True(Vector3.Distance(bot.Feet, Vector3.Zero) < 0.5f, "not at the shore spawn: " + bot.Feet);
        Assert.True(g.World.Input.PointerLocked);

        // The front door (it keeps its state).
        var front = Obj(g, "Cottage/Door_Cottage_Front");
        bot.WalkTo(6.5f, 10.35f);
        bot.Use(front.Get(), () => front.C<KV_Door_FX>().eDoorState == eDoorStateEnum.OPENING);
        Assert.True(g.RunUntil(() => front.C<KV_Door_FX>().eDoorState == eDoorStateEnum.OPENED, 2f));
        bot.WalkTo(6.5f, 13.2f);
        bot.WalkTo(5.8f, 13.8f, within: 0.15f);
        Assert.True(Obj(g, "Cottage/Lamp_Main").Get().ActiveSelf);

        // The middle drawer of the chest, and the key in it.
        var drawerA = Obj(g, "Cottage/Chest_Main/Drawer_Cottage_A");
        bot.Use(drawerA.Get(), () => drawerA.C<KV_Drawer_FX>().eDrawerState == KV_Drawer_FX.eDrawerStateEnum.OPENED);
        var keyA = Obj(g, "Cottage/Chest_Main/Drawer_Cottage_A/Tray/Key_Drawer_A").Get();
        bot.Use(keyA, () => Held(g).Contains("Key_Drawer_A"));

        // The bedroom door, then the locked drawer with Key_Drawer_A, and Key_Maintenance in it.
        var bedroom = Obj(g, "Cottage/Door_Cottage_Bedroom");
        bot.Walk((7.7f, 14.9f), (8.1f, 16.5f));
        bot.Use(bedroom.Get(), () => bedroom.C<KV_Door_FX>().eDoorState == eDoorStateEnum.OPENED);
        bot.Walk((10.4f, 16.5f), (10.4f, 14.6f));
        bot.WalkTo(9.95f, 13.75f, within: 0.15f);
        var locked = Obj(g, "Cottage/Chest_Bedroom/Drawer_Cottage_Locked");
        Assert.Equal(KV_Drawer_FX.eDrawerLockStateEnum.LOCKED, locked.C<KV_Drawer_FX>().eDrawerLockState);
        bot.Use(locked.Get(), () => locked.C<KV_Drawer_FX>().eDrawerState == KV_Drawer_FX.eDrawerStateEnum.OPENED);
        var keyM = Obj(g, "Cottage/Chest_Bedroom/Drawer_Cottage_Locked/Tray/Key_Maintenance").Get();
        bot.Use(keyM, () => Held(g).Contains("Key_Maintenance"));
        var closet = Obj(g, "Cottage/Door_Cottage_Closet").C<KV_Door_FX>();
        g.RunUntil(() => closet.eDoorState == eDoorStateEnum.CLOSED, 3f);
        Assert.True(g.Logged("slam and lock") && closet.eDoorState == eDoorStateEnum.CLOSED && closet.eDoorLockState == eDoorLockStateEnum.LOCKED,
            "the closet: " + closet.eDoorState + " " + closet.eDoorLockState + "; " + string.Join(" | ", g.Logs.Where(l => l.Contains("slam") || l.Contains("save key"))));

        // Out again: the bedroom door has shut itself by now and is stuck for a while.
        bot.WalkTo(10.4f, 16.5f);
        bot.Use(bedroom.Get(), () => bedroom.C<KV_Door_FX>().eDoorState == eDoorStateEnum.OPENED, timeout: 20f);
        bot.Walk((8.5f, 16.5f), (7.7f, 14.9f), (6.5f, 13.0f), (6.5f, 10.0f));

        // The shed opens with Key_Maintenance.
        var shed = Obj(g, "Shed/Door_Shed");
        bot.Walk((13.5f, 10.5f), (13.5f, 20f), (16f, 30.4f));
        bot.Use(shed.Get(), () => shed.C<KV_Door_FX>().eDoorState == eDoorStateEnum.OPENED);
        bot.WalkTo(16f, 33f);
        Assert.True(Obj(g, "Shed/Lamp_Shed").Get().ActiveSelf);

        // On to the checkpoint at the fairground gate.
        bot.Walk((16f, 30f), (16f, 27f), (6f, 50f), (4f, 64f));
        Assert.Equal(1, g.Store.GetInt("PlayerStartLocation", 0));

        // The pier: off its side, back on the boards.
        bot.Walk((-6f, 40f), (-6f, 4.5f), (-18f, 4.5f));
        var dest = Obj(g, "Pier/RespawnPoint").Get().Transform.Position;
        bot.WalkOn(-18f, -3f, () => Vector3.Distance(bot.Feet, dest) < 0.3f);
        Assert.True(g.RunUntil(() => !bot.Player.GetComponent<KV_Player_Mobile>()!.bIsPaused, 5f));

        // Off the broken end: the deep water. Walking out that far shows what stands in the sea.
        Assert.False(g.World.FindByPath("Pier/Sea_Figure")!.ActiveSelf);
        bot.WalkTo(-27.6f, 4.5f);
        Assert.True(g.World.FindByPath("Pier/Sea_Figure")!.ActiveSelf);
        bot.WalkOn(-34f, 4.5f, () => bot.Player.GetComponent<KV_Player_Mobile>()!.bIsDead);
        g.RunUntilState(eMenuStateEnum.Death, 30f);

        // Continue: back at the gate, keys held, doors as they were left, the keys' objects gone.
        g.PressButton("btnDeathContinue");
        WaitUntilPlaying(g);
        var gate = g.World.FindByPath("Spawns/Gate")!.Transform.Position;
        Assert.True(Vector3.Distance(bot.Feet, gate) < 0.5f, "not at the gate checkpoint: " + bot.Feet);
        Assert.Contains("Key_Drawer_A", Held(g));
        Assert.Contains("Key_Maintenance", Held(g));
        Assert.Equal(eDoorStateEnum.OPENED, Obj(g, "Shed/Door_Shed").C<KV_Door_FX>().eDoorState);
        Assert.Equal(eDoorStateEnum.OPENED, Obj(g, "Cottage/Door_Cottage_Front").C<KV_Door_FX>().eDoorState);
        g.RunFor(0.5f);
        Assert.Null(g.World.FindByPath("Cottage/Chest_Main/Drawer_Cottage_A/Tray/Key_Drawer_A"));
        Assert.Null(g.World.FindByPath("Cottage/Chest_Bedroom/Drawer_Cottage_Locked/Tray/Key_Maintenance"));
        Assert.Equal("agr_beach", g.StoredString("LastLoadedLevel"));
    }
}
