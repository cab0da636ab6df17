/*
 * Runs the portals of the spirit world through SpiritWorldKit, which loads the world and stands in
 * for the shell and the player. A look is imitated by sending OnDetected to a portal and stepping
 * a frame; entering happens through the button, the gamepad, a body moving in or a direct call to
 * OnEnterPortal. The result is read from the shell's list of changes, the player's inbox of pause
 * messages and the store. Stored flags must be given to the kit's constructor as a seed, because
 * the portals take their state from them when the world starts.
 */
using System.Numerics;
using Ashgrove.Game.Sequences;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Tests.Sequences;

/// <summary>The shipped spirit world's portals: the enter button, entering, completed and unknown levels, the doctor's portal and the return point.</summary>
public class PortalTests
{
    private const string Beach = "Portals/Portal_Beach";

    private static KV_Spirit_World_Portal Portal(SpiritWorldKit k, string path) => k.At<KV_Spirit_World_Portal>(path);

    [Fact]
    public void LookingAtAPortal_ShowsItsEnterButton_WhichGoesWhenTheLookMovesOn_AndEntersOnClick()
    {
        using var k = new SpiritWorldKit();
        var portal = Portal(k, Beach);
        var enter = k.World.FindByPath(Beach + "/Portal_Canvas/goEnter")!;
        Assert.False(enter.ActiveSelf);
        Assert.NotNull(enter.Transform.Find("imgEnter")!.GameObject.GetComponent<Image>()!.Sprite);

        // A look is a stream of messages, one a frame, so the button has to stay up while they
        // keep coming.
        for (int i = 0; i < 5; i++)
        {
            portal.SendMessage("OnDetected", k.Pivot.Transform);
            k.Host.Step();
        }
        Assert.True(enter.ActiveSelf);
        // No OnDetected is sent during this half second, which is how the portal learns that the
        // look has moved on.
        k.Host.RunFor(0.5f);
        Assert.False(enter.ActiveSelf);

        // The button was hidden again, so the portal must be looked at once more before it can be
        // pressed.
        portal.SendMessage("OnDetected", k.Pivot.Transform);
        k.Host.Step();
        enter.Transform.Find("imgEnter")!.GameObject.GetComponent<Button>()!.Press();
        k.Host.Step();
        var change = Assert.Single(k.Shell!.Changes);
        // The change carries the level's scene name, its loading text and a flag, in this order;
        // the comparison fails if the order or a type changes.
        Assert.Equal(new object[] { "agr_beach", "The Beach", false }, Assert.IsType<object[]>(change));
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, k.World.Store.GetInt("PlayerStartLocation", -1));
        // Exactly one pause message, with true: a second entry would add another and fail here.
        Assert.Equal([true], k.PlayerInbox.Paused);
        Assert.False(portal.GetComponent<Collider>()!.Enabled);

        // Entered once: the button and a second press do nothing more.
        portal.OnEnterPortal();
        portal.SendMessage("OnDetected", k.Pivot.Transform);
        k.Host.Step();
        Assert.Single(k.Shell.Changes);
        Assert.False(enter.ActiveSelf);
    }

    [Fact]
    public void TheEnterKeyOrTheGamepad_EnterALookedAtPortal()
    {
        using var k = new SpiritWorldKit();
        var portal = Portal(k, Beach);
        portal.SendMessage("OnDetected", k.Pivot.Transform);
        k.Host.Step();
        k.Host.Input.SetPadButton(Platform.Input.PadButton.South, true);
        // The look is repeated in the frame of the press, so that the portal still counts as
        // looked at when it reads the button.
        portal.SendMessage("OnDetected", k.Pivot.Transform);
        k.Host.Step();
        k.Host.Input.SetPadButton(Platform.Input.PadButton.South, false);
        k.Host.Step();
        Assert.Single(k.Shell!.Changes);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("FunRideBoat", true)]
    [InlineData("Untagged", false)]
    public void WalkingOrRidingIn_EntersThePortal(string tag, bool enters)
    {
        using var k = new SpiritWorldKit();
        var rider = k.Host.Create("Rider");
        rider.Tag = tag;
        // Starts east of the portal at the height of its trigger and is moved west by 0.1 a frame
        // below.
        rider.Transform.Position = new Vector3(-16f, 1f, 0f);
        var body = rider.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        rider.AddComponent<SphereCollider>().Radius = 0.4f;
        k.Host.Step(2);
        // Stops at the first change. A rider that is not let in uses all 60 frames and travels 6
        // units, to x = -22, so it has been right through the place where the others enter.
        for (int i = 0; i < 60 && k.Shell!.Changes.Count == 0; i++)
        {
            rider.Transform.Position += new Vector3(-0.1f, 0f, 0f);
            k.Host.Step();
        }
        Assert.Equal(enters ? 1 : 0, k.Shell!.Changes.Count);
    }

    [Theory]
    [InlineData("Portals/Portal_Beach", "agr_beach", "Portals/Portal_Nurses")]
    [InlineData("Portals/Portal_Nurses", "agr_nurses_quarters", "Portals/Portal_Beach")]
    public void APortalToACompletedLevel_ShowsItsSymbol_SoundsOnce_AndIsClosed(string path, string level, string other)
    {
        // The flag the level's exit stores with bSaveLevelComplete.
        using var k = new SpiritWorldKit(seed: s => s.SetInt(level, 1));
        var portal = Portal(k, path);
        // Each case completes one level and uses the other portal as the control, so a symbol set
        // on a shared material would show up there.
        var surface = k.At<MeshRenderer>(path + "/Surface");
        Assert.Equal(1, surface.Material!.GetInt("_UseSymbol"));
        // Its own material: the other portals keep their swirl.
        Assert.Equal(0, k.At<MeshRenderer>(other + "/Surface").Material!.GetInt("_UseSymbol"));
        Assert.True(portal.IsClosed);
        Assert.False(portal.GetComponent<Collider>()!.Enabled);
        var source = portal.GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);
        // Longer than the sound lasts: still playing after this would mean that it loops or was
        // started again.
        k.Host.RunFor(2.5f);
        Assert.False(source.IsPlaying);

        // A closed portal must refuse both ways in: the look, which would show the button, and the
        // direct call below.
        portal.SendMessage("OnDetected", k.Pivot.Transform);
        k.Host.Step();
        Assert.False(k.World.FindByPath(path + "/Portal_Canvas/goEnter")!.ActiveSelf);
        portal.OnEnterPortal();
        k.Host.Step();
        Assert.Empty(k.Shell!.Changes);
    }

    [Fact]
    public void APortalToALevelTheGameDoesNotHave_IsRefusedWithALogLine_AndStaysClosed()
    {
        using var k = new SpiritWorldKit();
        var go = k.Host.Create("Portal_Nowhere");
        go.AddComponent<BoxCollider>().IsTrigger = true;
        // The level name is set before the component is added, because it is checked when the
        // portal starts.
        var portal = new KV_Spirit_World_Portal { strNextLevel = "agr_nowhere", strLoadingText = "Nowhere" };
        go.AddComponent(portal);
        k.Host.Step(2);
        Assert.Contains(k.Host.Logs, l => l.Contains("Portal_Nowhere", StringComparison.Ordinal) && l.Contains("agr_nowhere", StringComparison.Ordinal));
        Assert.True(portal.IsClosed);
        Assert.False(go.GetComponent<BoxCollider>()!.Enabled);
        portal.SendMessage("OnDetected", k.Pivot.Transform);
        k.Host.Step();
        // The object was given just a collider and the portal, so finding this path also shows
        // that the portal builds its own canvas and button.
        Assert.False(k.World.FindByPath("Portal_Nowhere/Portal_Canvas/goEnter")!.ActiveSelf);
        portal.OnEnterPortal();
        k.Host.Step();
        Assert.Empty(k.Shell!.Changes);
        // Refusal has to come before the pause message, or the player would be left standing still
        // with no level loading.
        Assert.Empty(k.PlayerInbox.Paused);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDoctorsPortal_ShowsOnlyWhileTheHospitalKeyIsHeld(bool held)
    {
        // Without the key nothing is stored at all, so the false case covers a missing entry and
        // not a stored 0.
        using var k = new SpiritWorldKit(seed: s => { if (held) s.SetInt("Key_Hospital", 1); });
        Assert.Equal(held, k.World.FindByPath("Portals/Shrine_Doctor/Portal_Doctor")!.ActiveSelf);
        // Its clue stays readable either way.
        Assert.True(k.World.FindByPath("Portals/Shrine_Doctor/Stele/Clue")!.ActiveInHierarchy);
    }

    [Fact]
    public void WithoutTheShell_APortalLoadsItsLevelDirectly()
    {
        using var k = new SpiritWorldKit(withShell: false);
        Portal(k, Beach).OnEnterPortal();
        // Loading takes a number of frames, so the test steps until the scene is active, for at
        // most 20 seconds; the assertion after it decides.
        k.Host.RunUntil(() => k.World.Scenes.ActiveSceneName == "agr_beach", 20f);
        Assert.Equal("agr_beach", k.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void TheReturnPoint_IsSpawnOne_AndFindsThePlayer()
    {
        using var k = new SpiritWorldKit();
        var spawner = k.At<Ashgrove.Game.Triggers.KV_Instantiate_Player>("Spawner");
        // Index 1 in the spawner's list is the number a returning player is placed by, so the
        // order of that list matters.
        Assert.Equal("Return", spawner.transTarget[1].Name);
        var ret = k.At<KV_SW_Portal_Return>("Spawns/Return");
        Assert.Same(k.Player, ret.goPlayer);
        // The sound must wait for a return and not play whenever the object is enabled.
        Assert.False(ret.aSource!.PlayOnEnable);
    }
}
