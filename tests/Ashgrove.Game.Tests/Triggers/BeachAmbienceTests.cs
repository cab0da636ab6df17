/*
 * Loads the beach scene as the game ships it and checks how it is set up, not how it plays:
 * ambience zones have clips and weights, stings have triggers that wake them, and the visual
 * details are in place. Each test loads its own copy and disposes the host. Components are
 * searched with inactive objects included, so parts that are switched off at load are checked too.
 * Renaming or moving scene objects breaks the lookups by path.
 */
using System.Numerics;
using Ashgrove.Game.Fx;
using Ashgrove.Game.Triggers;
using Ashgrove.Platform.Audio;
using Ashgrove.Game.Tests.Harness;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Tests.Triggers;

/// <summary>The beach's sounds and details as shipped in "agr_beach".</summary>
public class BeachAmbienceTests
{
    private static HeadlessHost Load() => ShippedScene.Load("agr_beach");

    [Fact]
    public void EveryAmbienceZone_HasItsSounds_AndNoneComplains()
    {
        using var host = Load();
        var beds = host.World.FindAll<KV_AudioTrigger2D>(includeInactive: true).ToList();
        Assert.Contains(beds, b => b.aClip?.Name == "waves");
        Assert.Contains(beds, b => b.aClip?.Name == "fairground_drone");
        Assert.Contains(beds, b => b.AudioTrigger2dState == KV_AudioTrigger2D.eAudioTrigger2D.NonLoopRepeat);
        // The object's path is passed as the failure message, so a failing zone can be found in
        // the scene.
        Assert.All(beds, b => Assert.True(b.aClip!.Length > 1f, b.GameObject.Path));
        var points = host.World.FindAll<KV_AudioTriggerRnd3D>(includeInactive: true).ToList();
        Assert.True(points.Count >= 4);
        // A total of zero or less would leave the zone with nothing to draw, and it would stay
        // silent.
        Assert.All(points, p => Assert.True(p.intPoolTotal > 0, p.GameObject.Path));
        Assert.All(points, p => Assert.Equal(1f, p.GetComponent<AudioSource>()!.SpatialBlend));
        // Complaints begin with the component's type name, while ordinary progress lines begin
        // with "Audio Trigger 2d", so the prefixes pick out only the former.
        Assert.DoesNotContain(host.Logs, l => l.StartsWith("KV_Audio", StringComparison.Ordinal) || l.StartsWith("KV_Caustics", StringComparison.Ordinal) || l.StartsWith("KV_RandomPos", StringComparison.Ordinal));
    }

    [Fact]
    public void EachStingOfTheBeach_IsWokenByATriggerWhereItsScareHappens()
    {
        using var host = Load();
        var stings = host.World.FindAll<KV_Audio_Dealyed_FadeOut>(includeInactive: true).Select(s => s.GameObject).ToList();
        Assert.True(stings.Count >= 5);
        // Only triggers that send "OnEnabled" count, as that is the message a sting plays on.
        var wakers = host.World.FindAll<KV_SendMessage_OnTrigger>(includeInactive: true).Where(t => t.strMessage == "OnEnabled").ToList();
        foreach (var sting in stings)
        {
            Assert.True(sting.ActiveSelf, sting.Path + " must stay awake to hear its trigger");
            Assert.NotNull(sting.GetComponent<AudioSource>()!.Clip);
            // The trigger must point at this very object; another sting with the same name would
            // not do.
            Assert.Contains(wakers, w => w.goTarget == sting);
        }
    }

    [Fact]
    public void TheBeachDetails_AreInPlace_AndTheFallingShelfThingsKnock()
    {
        using var host = Load();
        Assert.True(host.World.FindAll<BlinkingEyes>(includeInactive: true).Count >= 4);
        Assert.True(host.World.FindAll<KV_DymanicWeb>(includeInactive: true).Count >= 2);
        Assert.True(host.World.FindAll<KV_Floating_Object>(includeInactive: true).Count >= 3);
        var caustics = Assert.Single(host.World.FindAll<KV_CausticsProjector>(includeInactive: true));
        // Multiplying by (1, 0, 1) drops the height, so the projector may hang at any level as
        // long as it is within 1 unit on the ground plane.
        Assert.True(Vector3.Distance(caustics.Transform.Position * new Vector3(1, 0, 1), new Vector3(-20, 0, 4.5f)) < 1f);
        Assert.NotNull(host.World.FindByPath("Sky/Moon")!.GetComponent<MoonSky>());
        Assert.NotNull(host.World.FindAll<KV_Randomize_Vegetation>(includeInactive: true).FirstOrDefault());
        foreach (var thing in new[] { "Shelf_Thing_0", "Shelf_Thing_1", "Shelf_Thing_2", "Picture_Frame" })
            Assert.NotNull(host.World.FindByPath("Cottage/Trigger_Shelf_Fall/" + thing)!.GetComponent<KV_Audio_Collision>());
    }
}
