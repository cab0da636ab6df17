/*
 * Drives the player's flashlight in a headless world and checks the state it is in, the intensity
 * of its light, and the adaptation and scare values the renderer ends up with. Tests take a rig
 * and player from Scene, then send a message or place colliders around the player, and read the
 * result. A state sent by message can be read back at once, while the effect of an enemy or a wall
 * needs host steps to show. Scene hands the rig over undisposed, so the calling test owns it and
 * disposes it with a using declaration.
 */
using System.Numerics;
using Ashgrove.Game.Player;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Tests.Player;

public class FlashlightTests
{
    /// <summary>
    /// The floor goes in before the player so that there is ground under the feet at y = 0, and two
    /// frames pass before the tuple is handed out, so tests start from a settled player.
    /// </summary>
    private static (PlayerRig Rig, KV_Player_Mobile Player, KV_FlashLight Flash) Scene()
    {
        var rig = new PlayerRig();
        rig.Floor();
        var player = rig.Spawn(Vector3.Zero);
        var flash = player.GetComponentInChildren<KV_FlashLight>()!;
        rig.Host.Step(2);
        return (rig, player, flash);
    }

    private static BoxCollider Enemy(PlayerRig rig, Vector3 at)
    {
        // The layer matters: the rig's template limits the flashlight's lmFlickerEnemies mask to
        // Layers.Enemy, so the same box on another layer would not be in the mask.
        var e = rig.Volume<BoxCollider>("Enemy", at, Vector3.One, tag: "Enemy", layer: Layers.Enemy);
        return e;
    }

    [Fact]
    public void EnemyNear_OnLightFlickers_ThenShinesFullyAgainWhenItLeaves()
    {
        var (rig, player, flash) = Scene();
        using var _ = rig;
        var light = flash.flashlight!;
        // Eight units ahead counts as near. Moved 30 further on, to z = 38, the same enemy no
        // longer does, and two frames are enough for the light to notice.
        var enemy = Enemy(rig, player.Transform.Position + new Vector3(0, 1, 8));
        var seen = new HashSet<float>();
        for (int i = 0; i < 60; i++)
        {
            rig.Host.Step(1);
            Assert.Equal(eFlashLightStateEnum.FLICKERING, flash.eFlashLightState);
            Assert.InRange(light.Intensity, 0f, flash.fONIntensity);
            // Rounding to three decimals keeps tiny float differences from counting as new values,
            // so more than 10 distinct entries in 60 frames means a real change of brightness.
            seen.Add(MathF.Round(light.Intensity, 3));
        }
        Assert.True(seen.Count > 10, "the intensity should wander");
        enemy.Transform.Position += new Vector3(0, 0, 30);
        rig.Host.Step(2);
        Assert.Equal(eFlashLightStateEnum.ON, flash.eFlashLightState);
        Assert.Equal(5f, light.Intensity);
    }

    [Fact]
    public void Disabled_ThenAnEnemyApproaches_FlickersAndGoesBackToOff()
    {
        var (rig, player, flash) = Scene();
        using var _ = rig;
        // The message carries DISABLED, but the state read back is OFF with no light. That OFF is
        // the steady state the flicker has to return to once the enemy is gone.
        player.GameObject.BroadcastMessage("OnFlashLightChange", eFlashLightStateEnum.DISABLED);
        Assert.Equal(eFlashLightStateEnum.OFF, flash.eFlashLightState);
        Assert.Equal(0f, flash.flashlight!.Intensity);
        var enemy = Enemy(rig, player.Transform.Position + new Vector3(3, 1, 0));
        rig.Host.Step(10);
        Assert.Equal(eFlashLightStateEnum.FLICKERING, flash.eFlashLightState);
        Assert.True(flash.flashlight.Intensity > 0f);
        // Takes the collider away at once, so both of the following frames run without an enemy.
        rig.World.DestroyImmediate(enemy.GameObject);
        rig.Host.Step(2);
        Assert.Equal(eFlashLightStateEnum.OFF, flash.eFlashLightState);
        Assert.Equal(0f, flash.flashlight.Intensity);
    }

    [Fact]
    public void TriggeredOnWhileFlickering_IsOnForOneFrame_ThenFlickersAgain()
    {
        var (rig, player, flash) = Scene();
        using var _ = rig;
        Enemy(rig, player.Transform.Position + new Vector3(0, 1, 5));
        rig.Host.Step(2);
        // The broadcast runs its handlers before it returns, so ON is visible without a step. The
        // next frame finds the enemy still 5 units away and flickers again, while eLastState keeps
        // ON as the state to go back to.
        player.GameObject.BroadcastMessage("OnTriggerFlashlightState", eFlashLightStateEnum.ON);
        Assert.Equal(eFlashLightStateEnum.ON, flash.eFlashLightState);
        Assert.True(rig.Host.LogContains("flashlight Called OnTriggerFlashlightState with value ON"));
        rig.Host.Step(1);
        Assert.Equal(eFlashLightStateEnum.FLICKERING, flash.eFlashLightState);
        Assert.Equal(eFlashLightStateEnum.ON, flash.eLastState);
    }

    [Fact]
    public void ResetAfterAFlicker_ReturnsToTheSteadyState_NotToFlickering()
    {
        var (rig, player, flash) = Scene();
        using var _ = rig;
        var enemy = Enemy(rig, player.Transform.Position + new Vector3(0, 1, 5));
        rig.Host.Step(2);
        rig.World.DestroyImmediate(enemy.GameObject);
        rig.Host.Step(2);
        // No enemy is left at this point, so a reset that brought back FLICKERING as the last
        // state would be seen here with nothing else to cause it.
        flash.GameObject.SendMessage("OnFlashLightReset");
        rig.Host.Step(2);
        Assert.Equal(eFlashLightStateEnum.ON, flash.eFlashLightState);
        Assert.Equal(5f, flash.flashlight!.Intensity);
    }

    [Fact]
    public void FlashlightTriggerVolume_SetsTheStateWhenThePlayerWalksIn()
    {
        var (rig, player, flash) = Scene();
        using var _ = rig;
        // The zone covers z = 2 to 4 and x = -2 to 2, right on the path of a player walking
        // forward from the origin.
        var zone = rig.Volume<KV_Trigger_Flashlight_State>("DarkZone", new Vector3(0, 1, 3), new Vector3(4, 2, 2));
        zone.eFlashLightState = eFlashLightStateEnum.OFF;
        rig.Host.Input.SetKey(Ashgrove.Platform.Input.Key.W, true);
        rig.Host.RunUntil(() => flash.eFlashLightState == eFlashLightStateEnum.OFF, 3f);
        Assert.Equal(eFlashLightStateEnum.OFF, flash.eFlashLightState);
        Assert.Equal(eFlashLightStateEnum.OFF, flash.eLastState);
        Assert.Equal(0f, flash.flashlight!.Intensity);
    }

    [Fact]
    public void Blackout_GoesDark_AndComesBackOverFourSeconds()
    {
        var (rig, _, flash) = Scene();
        using var __ = rig;
        flash.GameObject.SendMessage("OnBlackout");
        Assert.True(flash.flashlight!.Intensity < 0.5f);
        rig.Host.RunFor(1f);
        float early = flash.flashlight.Intensity;
        Assert.InRange(early, 0.5f, 5f);
        // Together with the first second this makes 4.1 seconds, just past the four-second return,
        // so the intensity must be exactly 5 again and not merely close to it.
        rig.Host.RunFor(3.1f);
        Assert.Equal(5f, flash.flashlight.Intensity);
    }

    [Fact]
    public void PausingThePlayer_PutsTheLightBackInPlace()
    {
        var (rig, player, flash) = Scene();
        using var _ = rig;
        // Moves the holder off its rest position first. No frame runs before the check, so the
        // zero found there can only come from the pause message.
        player.transFlashlight!.LocalPosition = new Vector3(0.3f, -0.2f, 0);
        player.GameObject.SendMessage("PlayerPaused", true);
        Assert.Equal(Vector3.Zero, player.transFlashlight.LocalPosition);
        Assert.NotNull(flash);
    }

    [Fact]
    public void BeamOnANearWall_LowersTheExposure_AndItComesBackWhenTheWallIsGoneOrTheLightIsOff()
    {
        var (rig, player, flash) = Scene();
        using var _ = rig;
        var rendering = rig.World.Rendering;
        rig.Host.Step(30);
        Assert.Equal(1f, rendering.Adaptation, 2);

        // A wall a hand in front of the eye: the eye adapts down within a second.
        var eye = flash.Transform.Position;
        // Block takes the top face, so this wall reaches from y = 0 to 4 and covers eye height.
        // Its centre is 0.45 ahead and it is 0.1 thick, which puts the near face 0.4 from the eye.
        var wall = rig.Block("Wall", new Vector3(eye.X, 4f, eye.Z + 0.45f), new Vector3(6f, 4f, 0.1f));
        rig.Host.Step(60);
        Assert.InRange(rendering.Adaptation, flash.fAdaptMin, flash.fAdaptMin + 0.15f);

        // A trigger volume is no wall.
        rig.World.DestroyImmediate(wall.GameObject);
        // The near face is 0.5 ahead (0.6 less half of 0.2), about as close as the wall was and on
        // the same layer, so being a trigger is what makes the ray pass it.
        var volume = rig.Volume<BoxCollider>("Zone", eye + new Vector3(0, 0, 0.6f), new Vector3(3f, 3f, 0.2f));
        volume.IsTrigger = true;
        rig.Host.Step(60);
        Assert.Equal(1f, rendering.Adaptation, 2);

        rig.Block("Wall2", new Vector3(eye.X, 4f, eye.Z + 0.45f), new Vector3(6f, 4f, 0.1f));
        rig.Host.Step(60);
        Assert.True(rendering.Adaptation < 0.7f);
        // Wall2 is still standing, so the return to 1 comes from the light being off and not from
        // a clear view.
        player.GameObject.BroadcastMessage("OnFlashLightChange", eFlashLightStateEnum.OFF);
        rig.Host.Step(60);
        Assert.Equal(1f, rendering.Adaptation, 2);
    }

    /// <summary>
    /// The lowest value, 0.45, holds from 0.1 up to at least 1.2 units, and by 4 units no
    /// adaptation is left. Infinity and NaN must give 1 as well, so that a distance without a
    /// meaningful surface cannot darken the picture or spread NaN into the exposure.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 5f, 0.45f)]
    [InlineData(1.2f, 5f, 0.45f)]
    [InlineData(4f, 5f, 1f)]
    [InlineData(50f, 5f, 1f)]
    [InlineData(float.PositiveInfinity, 5f, 1f)]
    [InlineData(float.NaN, 5f, 1f)]
    [InlineData(0.3f, 1f, 1f)]     // a weak light burns nothing white: no need to adapt
    [InlineData(0.3f, 0f, 1f)]
    public void Adaptation_IsLowestForABrightNearSurface_AndNoneFarOrDim(float distance, float intensity, float expected)
    {
        var (rig, _, flash) = Scene();
        using var __ = rig;
        // No frame runs before the call, so the result has to follow this configured intensity
        // directly.
        flash.fONIntensity = intensity;
        Assert.Equal(expected, flash.AdaptationFor(distance), 3);
    }

    [Fact]
    public void Adaptation_EasesBackToNone_AsTheSurfaceGetsFarther()
    {
        var (rig, _, flash) = Scene();
        using var __ = rig;
        float last = 0f;
        // The sweep starts on the flat low part and ends beyond the point where the value reaches
        // 1, so it crosses the whole ramp. The 1e-4 allows for float rounding, and the check at
        // 2.8 afterwards shows a gradual rise instead of a jump.
        for (float d = 0.2f; d < 4.5f; d += 0.1f)
        {
            float a = flash.AdaptationFor(d);
            Assert.True(a >= last - 1e-4f, "the exposure never drops as the wall goes away: " + a + " at " + d);
            last = a;
        }
        Assert.InRange(flash.AdaptationFor(2.8f), 0.5f, 0.9f);
    }

    [Fact]
    public void EnemyNear_ScaresThePicture_AtOnce_AndTheScarePassesSlowlyWhenItLeaves()
    {
        var (rig, player, _) = Scene();
        using var __ = rig;
        var rendering = rig.World.Rendering;
        Assert.Equal(0f, rendering.Scare);
        var enemy = Enemy(rig, player.Transform.Position + new Vector3(0, 1, 6));
        rig.Host.Step(30);
        Assert.Equal(1f, rendering.Scare);
        enemy.Transform.Position += new Vector3(0, 0, 40);
        // Half a second after the enemy has gone the scare must still be fading, and 200 more
        // frames, about 3.3 seconds, must bring it to exactly 0.
        rig.Host.Step(30);
        Assert.InRange(rendering.Scare, 0.5f, 0.95f);
        rig.Host.Step(200);
        Assert.Equal(0f, rendering.Scare);
    }
}
