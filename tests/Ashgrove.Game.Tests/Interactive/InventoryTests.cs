/*
 * Covers what the inventory holds, how it answers questions, what survives a reload and how an
 * item object is picked up. Asker is a listening component that records the messages sent to it;
 * Ask puts one in the world, sends the question up from the camera and reads the reply. Items are
 * stored in Prefs as well as in the inventory's list, and the reload test depends on the
 * difference between the two.
 */
using Ashgrove.Platform.Messages;
using System.Numerics;
using Ashgrove.Game.Player;
using Ashgrove.Game.Interactive;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game.Tests.Interactive;

/// <summary>Hears the inventory's answers.</summary>
internal sealed class Asker : Behaviour
{
    public readonly List<string> Answers = new();
    public int Activations;

    /// <summary>
    /// The reply arrives as a message matched by method name, so the spelling here has to stay as
    /// it is.
    /// </summary>
    public void InevntoryItemExist(string name) => Answers.Add("has " + name);

    public void NoInventoryItemExist() => Answers.Add("none");

    public void OnActivate(Transform? who) => Activations++;

    [Message]

    public void Ping() => Answers.Add("ping");
}

public class InventoryTests
{
    /// <summary>
    /// The message carries the object to answer, the item name and a flag. The reply must already
    /// be there when the send returns, and there must be exactly one.
    /// </summary>
    private static string Ask(WorldKit kit, string name)
    {
        var asker = kit.Host.Create("Asker").AddComponent<Asker>();
        kit.Camera.SendMessageUpwards("CompareItem", new object[] { asker.GameObject, name, false });
        return Assert.Single(asker.Answers);
    }

    [Theory]
    [InlineData("Key_Fire", "has Key_Fire")]
    [InlineData("key_fire", "none")]
    [InlineData("Key_Maintenance", "none")]
    public void AFreshGame_HoldsOnlyKeyFire_ComparedCaseSensitively(string asked, string answer)
    {
        using var kit = new WorldKit();
        Assert.Equal(new[] { "Key_Fire" }, kit.Inventory.Items);
        Assert.Equal(answer, Ask(kit, asked));
        Assert.True(Prefs.GetBool("Key_Fire", false));
    }

    [Fact]
    public void KnownItems_ComeBackAfterAReload_OthersAreLostAndTheirObjectsRemoveThemselves()
    {
        using var kit = new WorldKit();
        kit.Inventory.AddInventoryItem([null, "Key_Drawer_A"]);
        kit.Inventory.AddInventoryItem([null, "Key_Strange"]);
        // Before the reload an unknown item is held like a known one.
        Assert.Equal("has Key_Strange", Ask(kit, "Key_Strange"));

        // The next level load: a new player with a new inventory, a new item object of each name.
        kit.World.DestroyImmediate(kit.Player);
        var player = kit.Host.Create("Player");
        var camera = kit.Host.Create("Main Camera", player);
        camera.Tag = "MainCamera";
        camera.AddComponent<Ashgrove.Platform.Rendering.Camera>();
        var inventory = player.AddComponent<KV_Inventory>();
        var strange = Item(kit, "Key_Strange");
        var known = Item(kit, "Key_Maintenance");
        kit.Host.Step();
        Assert.Equal(new[] { "Key_Fire", "Key_Drawer_A" }, inventory.Items);
        // The strange item is missing from the new list but still marked as taken in Prefs, and
        // its object removes itself below. Key_Maintenance was never taken, so its object stays.
        Assert.True(Prefs.GetBool("Key_Strange", false));
        kit.Host.RunFor(0.3f);
        // A destroyed object compares equal to null although the variable still refers to it.
        Assert.True(strange == null);
        Assert.False(known == null);
    }

    private static GameObject Item(WorldKit kit, string name, AudioClip? clip = null)
    {
        var go = kit.Host.Create("Item_" + name);
        go.Transform.Position = new Vector3(1, 1, 1);
        go.AddComponent<KV_Highlight_Interactive>();
        var source = go.AddComponent<AudioSource>();
        go.AddComponent(new KV_InventoryItem { strItemName = name, aSource = source, acCollect = clip });
        return go;
    }

    [Fact]
    public void APickUp_RunsItsActions_FillsTheInventory_ShowsItsObject_AndWaitsForTheSoundBeforeGoing()
    {
        using var kit = new WorldKit();
        var listener = kit.Host.Create("Listener").AddComponent<Asker>();
        var hidden = kit.Host.Create("Shed_Lamp");
        var shower = kit.Host.Create("Show_Lamp").AddComponent(new KV_Activate_On_Item { strItemName = "Key_Maintenance", goActivate = hidden });
        kit.Host.Step(2);
        // The lamp is hidden at the start because its item has not been collected.
        Assert.False(hidden.ActiveSelf);

        var go = Item(kit, "Key_Maintenance", kit.Pickup);
        var item = go.GetComponent<KV_InventoryItem>()!;
        item.OnClicked.Add(listener.GameObject, "Ping");
        // Both objects are sent OnActivate on pick-up: one shows the lamp, the other counts the
        // call.
        item.goSendActivate = [shower.GameObject, listener.GameObject];
        kit.Host.Step();
        go.GetComponent<KV_Highlight_Interactive>()!.OnSetSelected(true);
        kit.DoubleTap(go);
        Assert.True(kit.Host.LogContains("Pointer Double Click"));
        kit.Host.Step();

        Assert.Equal(new[] { "ping" }, listener.Answers);
        Assert.Equal(1, listener.Activations);
        Assert.Contains("Key_Maintenance", kit.Inventory.Items);
        Assert.True(Prefs.GetBool("Key_Maintenance", false));
        Assert.True(hidden.ActiveSelf);
        // The object is moved out of the way at once but lives on, as its own source is still
        // playing the sound.
        Assert.Equal(KV_InventoryItem.ParkingPlace, go.Transform.Position);
        // The two-second sound plays out first.
        kit.Host.RunFor(1.5f);
        Assert.False(go == null);
        Assert.True(kit.Playing(kit.Pickup));
        // About 2.2 seconds have now passed, more than the length of the sound.
        kit.Host.RunFor(0.7f);
        Assert.True(go == null);
    }

    [Fact]
    public void AnItemWithoutASource_StillFinishesItsPickUp()
    {
        using var kit = new WorldKit();
        var go = kit.Host.Create("Item_NoSound");
        go.AddComponent(new KV_InventoryItem { strItemName = "Key_Drawer_B" });
        kit.Host.Step();
        // With no highlight to tap, the item is activated by message; with no sound to wait for,
        // it is gone after one frame.
        go.SendMessage("OnActivate", kit.Player.Transform);
        kit.Host.Step();
        Assert.True(go == null);
        Assert.Contains("Key_Drawer_B", kit.Inventory.Items);
    }
}
