/*
 * Loads the "test_grounds" level into a rig and checks the player in it: first how the prefab is
 * wired, then how it jumps, falls, sounds and is knocked back. Most tests go through Load, which
 * hands over a rig the caller must dispose. The touch test does its own set-up because it turns
 * touch mode on before the level loads. Input is set on the host and takes effect only as frames
 * are stepped, so each check follows a step or a timed run.
 */
using System.Numerics;
using Ashgrove.Game.Player;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Tests.Player;

/// <summary>The shipped player prefab in the shipped test level, with a stand-in shell.</summary>
public class TestGroundsTests
{
    /// <summary>
    /// The order matters: the shell exists and is marked KeepAlive before the scene load so that it
    /// is still there afterwards, and the content and start location are in place before the level
    /// is built from them. A load error or a reported problem fails here, ahead of the test's own
    /// checks.
    /// </summary>
    private static (PlayerRig Rig, ShellStub Shell) Load(int startLocation = 0)
    {
        var rig = new PlayerRig();
        var shell = ShellStub.Create(rig);
        shell.GameObject.KeepAlive = true;
        GameContent.Attach(rig.World, GameContent.CreateContext(null));
        Prefs.SetInt("PlayerStartLocation", startLocation);
        var op = rig.World.Scenes.LoadScene("test_grounds");
        Assert.True(op.Error == null, op.Error);
        Assert.Empty(rig.World.Scenes.LastProblems);
        rig.Host.Step(3);
        return (rig, shell);
    }

    [Fact]
    public void PlayerPrefab_IsLaidOutAsTheGameExpects()
    {
        var (rig, _) = Load();
        using var _r = rig;
        var player = rig.World.Find("Player")!;
        Assert.Equal("Player", player.Tag);
        Assert.Equal(Layers.Player, player.Layer);
        Assert.NotNull(player.GetComponent<CharacterController>());
        Assert.NotNull(player.GetComponent<KV_Player_Input_Mobile>());
        Assert.NotNull(player.GetComponent<AudioSource>());
        Assert.NotNull(player.GetComponent<ReverbFilter>());
        var audio = player.GetComponent<KV_PlayerAudio>()!;
        Assert.Equal(5, audio.GroundTypes.Count);
        var mobile = player.GetComponent<KV_Player_Mobile>()!;
        Assert.Same(player.Transform.Find("transCamPivot"), mobile.transCamPivot);
        // The camera has to be the pivot's first child, since it is fetched by index here and
        // compared with the player's own reference.
        var cam = mobile.transCamPivot!.GetChild(0);
        Assert.Same(cam, mobile.transCam);
        Assert.Equal("MainCamera", cam.GameObject.Tag);
        Assert.Same(Camera.Main, cam.GameObject.GetComponent<Camera>());
        Assert.NotNull(cam.GameObject.GetComponent<Ashgrove.Game.Shell.ScreenFadeEffect>());
        Assert.Same(cam.GameObject.GetComponent<Ashgrove.Game.Shell.ScreenDeathEffect>(), mobile.fxDeath);
        Assert.NotNull(player.GetComponent<Ashgrove.Game.Interactive.KV_Inventory>());
        var ray = cam.GameObject.GetComponent<KV_PlayerRaycast>()!;
        // The order counts as well as the names: the dot comes first and the hand second.
        Assert.Equal(new[] { "reticle_dot", "reticle_hand" }, ray.sprDetect.Select(t => t!.Name));
        Assert.Same(cam.Find("Player_Canvas/imgRecticle")!.GameObject.GetComponent<Image>(), ray.imgDetect);
        Assert.Equal(1 << Layers.Interaction, ray.lmInteraction);
        Assert.Equal(1 << Layers.LookTrigger, ray.lmLookTrigger);
        var light = rig.World.Find("flashlight")!;
        Assert.Same(cam.Find("transFlashlight/flashlight")!.GameObject, light);
        Assert.Equal(LightType.Spot, light.GetComponent<Light>()!.Type);
        Assert.Equal(1 << Layers.Enemy, light.GetComponent<KV_FlashLight>()!.lmFlickerEnemies);
        Assert.NotNull(mobile.goBtnJump);
        Assert.False(mobile.goBtnJump!.ActiveSelf);  // not in touch mode
        Assert.Equal(0f, player.Transform.Position.X, 3);
        Assert.Equal(-20f, player.Transform.Position.Z, 3);
    }

    /// <summary>
    /// A tap is two frames, Began and then Ended with the same finger number at the same point. The
    /// point comes from the button's laid-out rectangle, so moving the button does not break the
    /// test.
    /// </summary>
    [Fact]
    public void TouchMode_ShowsTheJumpButton_AndItJumps()
    {
        var rig = new PlayerRig();
        using var _r = rig;
        rig.Host.Input.TouchMode = true;
        ShellStub.Create(rig).GameObject.KeepAlive = true;
        GameContent.Attach(rig.World, GameContent.CreateContext(null));
        rig.World.Scenes.LoadScene("test_grounds");
        rig.Host.Step(10);
        var mobile = rig.World.Find("Player")!.GetComponent<KV_Player_Mobile>()!;
        Assert.True(mobile.goBtnJump!.ActiveInHierarchy);
        Assert.True(rig.World.UI.TryGetScreenRect(mobile.goBtnJump, out var rect));
        var at = rect.Center;
        rig.Host.Input.SetTouches(new[] { new Touch(5, TouchPhase.Began, at, Vector2.Zero) });
        rig.Host.Step(1);
        rig.Host.Input.SetTouches(new[] { new Touch(5, TouchPhase.Ended, at, Vector2.Zero) });
        rig.Host.Step(1);
        rig.Host.Input.SetTouches(Array.Empty<Touch>());
        // Read after the release frame, so only height gained in the next ten steps counts towards
        // the 0.3 needed.
        float y0 = mobile.Transform.Position.Y;
        rig.Host.Step(10);
        Assert.True(mobile.Transform.Position.Y > y0 + 0.3f, "the jump button should make the player jump");
    }

    /// <summary>
    /// Both cases start at location 1 and differ only in the way the player faces, so a height
    /// difference of 0.01 decides between life and death. The flag, the message to the shell and
    /// the death effect must all agree with the expected outcome, which also means the survivor
    /// sends no message and shows no mask.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]      // spawn 1 faces east: off the 10.01 tower
    [InlineData(180f, false)]   // turned round: off the 10.00 tower
    public void TheTwoDrops_OneSafeOneLethal(float turn, bool dies)
    {
        var (rig, shell) = Load(startLocation: 1);
        using var _r = rig;
        var player = rig.World.Find("Player")!.GetComponent<KV_Player_Mobile>()!;
        // One decimal place is coarse enough to accept a start on either height, 10.00 or 10.01.
        Assert.Equal(10f, player.Transform.Position.Y, 1);
        // The turn goes through the player's own look angle, not the transform.
        player.rotationX = turn;
        rig.Host.Input.SetKey(Key.W, true);
        Assert.True(rig.Host.RunUntil(() => player.Transform.Position.Y < 1f, 10f), "never came down");
        rig.Host.Input.SetKey(Key.W, false);
        // The wait above ends while the player may still be just short of the ground, so these
        // frames let the landing and its effects play out.
        rig.Host.Step(60);
        Assert.Equal(dies, player.bIsDead);
        Assert.Equal(dies, shell.Received.Contains("OnPlayerDeath"));
        Assert.Equal(dies, player.fxDeath!.fMaskValue > 0f);
    }

    /// <summary>
    /// One second of walking has to be enough to identify the floor and start a step sound.
    /// Matching only the start of the clip name lets any of the wood step clips pass.
    /// </summary>
    [Fact]
    public void Footsteps_OnTheShippedFloors()
    {
        var (rig, _) = Load();
        using var _r = rig;
        var player = rig.World.Find("Player")!.GetComponent<KV_Player_Mobile>()!;
        var audio = player.KVPlayerAudio!;
        rig.Host.Input.SetKey(Key.W, true);
        rig.Host.RunFor(1f);
        Assert.Equal("planks_dark", audio.texCurrent!.Name);
        Assert.Contains(rig.World.Audio.Voices, v => v.Clip.Name.StartsWith("step_wood", StringComparison.Ordinal));
        Assert.Equal(ReverbPreset.Room, audio.ARF!.Preset);
    }

    /// <summary>
    /// Facing west means walking towards negative X, so a shove backwards raises X. If the shove
    /// begins at -8, for example, the player must end beyond -5.
    /// </summary>
    [Fact]
    public void KnockBackVolume_ShovesThePlayerBackAlongItsForward()
    {
        var (rig, _) = Load();
        using var _r = rig;
        var player = rig.World.Find("Player")!.GetComponent<KV_Player_Mobile>()!;
        player.Transform.Position = new Vector3(-6, 0.05f, -5);
        player.rotationX = -90; // face west, towards the volume
        rig.Host.Step(2);
        rig.Host.Input.SetKey(Key.W, true);
        Assert.True(rig.Host.RunUntil(() => player.isKnockBack, 5f), "never shoved");
        float entered = player.Transform.Position.X;
        // Released as soon as the shove is seen, so that walking does not work against the
        // distance measured.
        rig.Host.Input.SetKey(Key.W, false);
        rig.Host.RunFor(1.2f);
        Assert.False(player.isKnockBack);
        Assert.True(player.Transform.Position.X > entered + 3f, $"shoved from {entered} to {player.Transform.Position.X}");
    }
}
