/*
 * Checks the nurse's scripted scares, which need no hunting: a scream set off by a trigger volume,
 * a shadow that slides past once, and a NurseAI that lacks the parts it needs. Scare builds the
 * scream object and runs two frames so that its starting fade is applied. The tests then move a
 * body into the volume, or let time pass, and read the material, the audio source and the log.
 */
using System.Numerics;
using Ashgrove.Game.Enemies;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Tests.Enemies;

public class NurseScareTests
{
    private static (NurseVideo Scare, Material Mat, BoxCollider Volume, AudioSource Source) Scare(EnemyKit kit)
    {
        var go = kit.Host.Create("Nurse_Scream");
        go.Transform.Position = new Vector3(0, 0, 10);
        var volume = go.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        // With the centre raised by 1, the volume reaches from the ground to a height of 2 and
        // from z = 9.5 to 10.5, so a player at the origin starts outside it.
        volume.Size = new Vector3(3, 2, 1);
        volume.Center = new Vector3(0, 1, 0);
        var source = go.AddComponent<AudioSource>();
        // Nothing may sound on its own, otherwise IsPlaying would not prove that the scream was
        // triggered.
        source.PlayOnEnable = false;
        var mat = new Material("nurse_scare");
        var scare = new NurseVideo { aSource = source, acScreamOnce = new AudioClip("scream", new float[44100]), matNurse = mat, col = volume };
        go.AddComponent(scare);
        kit.Host.Step(2);
        return (scare, mat, volume, source);
    }

    [Fact]
    public void TheScream_FiresOnceForThePlayer_ThenFadesHerAway()
    {
        using var kit = new EnemyKit(playerFeet: new Vector3(0, 0, 0));
        var (scare, mat, volume, source) = Scare(kit);
        Assert.Equal(0.9f, mat.GetFloat("_Fade"), 3);

        kit.PlaceFeet(new Vector3(0, 0, 10));
        Assert.True(kit.Host.RunUntil(() => scare.Screamed, 0.5f));
        Assert.True(source.IsPlaying);
        Assert.False(volume.Enabled);
        kit.Host.RunFor(1.2f); // 1 / 0.9 seconds
        Assert.Equal(0f, mat.GetFloat("_Fade"));

        // Out and in again: nothing more.
        kit.PlaceFeet(new Vector3(0, 0, 0));
        kit.Host.Step(3);
        // Stopped by hand, so that if the source plays after the second entry it can only be a new
        // scream.
        source.Stop();
        kit.PlaceFeet(new Vector3(0, 0, 10));
        kit.Host.RunFor(0.5f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void SomethingElseInTheVolume_IsOnlyLogged()
    {
        using var kit = new EnemyKit(playerFeet: new Vector3(0, 0, 0));
        var (scare, mat, volume, _) = Scare(kit);
        var crate = kit.Host.Create("Crate");
        crate.Tag = "Player"; // the scare goes by the name, not the tag
        // The controller gives the crate a body that the trigger notices. The log line proves that
        // the entry was seen and then turned down.
        var body = crate.AddComponent<CharacterController>();
        crate.Transform.Position = new Vector3(0, 0, 10);
        kit.Host.RunFor(0.3f);
        Assert.True(kit.Host.LogContains("Nurse Trigger"));
        Assert.False(scare.Screamed);
        Assert.True(volume.Enabled);
        Assert.Equal(0.9f, mat.GetFloat("_Fade"), 3);
    }

    [Fact]
    public void TheShadow_SlidesItsDistanceOnce_ThenIsGone()
    {
        using var kit = new EnemyKit();
        var go = kit.Host.Create("Nurse_Shadow");
        go.Transform.Position = new Vector3(1, 0, 1);
        go.Transform.Rotation = Ashgrove.Platform.Maths.Rotations.Euler(0, 90, 0); // sliding east
        go.AddComponent<AudioSource>().PlayOnEnable = false;
        var shadow = kit.Host.Create("Shadow", go);
        // Equal speed limits make the slide predictable: a quarter of a second at 2 journeys a
        // second is half of 4 units, which takes the shadow from x = 1 to about 3. The whole
        // journey lasts half a second, so the object is gone by 0.75.
        var slide = new KV_NurseShadow { transShadow = shadow.Transform, fMoveDist = 4, fMoveSpeedMin = 2, fMoveSpeedMax = 2, aClips = [new AudioClip("hiss", new float[8820])] };
        go.AddComponent(slide);
        kit.Host.RunFor(0.25f);
        Assert.InRange(shadow.Transform.Position.X, 2.6f, 3.4f); // half way at 2 journeys a second
        kit.Host.RunFor(0.5f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void ANurseWithoutAgentOrAnimator_SaysSo_AndStandsIdle()
    {
        using var kit = new EnemyKit();
        var go = kit.Host.Create("Nurse_Broken");
        go.AddComponent(new NurseAI { lmTargetLayer = 1 << Layers.Player });
        kit.Host.RunFor(0.3f);
        // The missing parts must be reported in one message that names the object, and she must
        // still enter her idle state afterwards.
        Assert.True(kit.Host.LogContains("NurseAI on 'Nurse_Broken' has no NavMeshAgent (she cannot move) and no animator"));
        Assert.True(kit.Host.LogContains("Enter Idle State"));
    }
}
