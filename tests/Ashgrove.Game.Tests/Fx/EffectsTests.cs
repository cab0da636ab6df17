/*
 * Tests the spirit world's effects by running them for known times and reading the material values
 * they write. The dissolve tests share Rock and DissolvingWall, which build a wall of two rocks
 * and return the list its callback fills. The remaining tests make a host of their own for the
 * glowing stone, the lagging rig, the fog camera and the screen pass. Where a shader can be
 * missing, it is marked unusable before the component is added, because the component settles at
 * set-up whether it can run.
 */
using System.Numerics;
using Ashgrove.Game.Fx;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using static Ashgrove.Game.Fx.CustomDissolve;

namespace Ashgrove.Game.Tests.Fx;

/// <summary>The spirit world's material and screen effects on small scenes.</summary>
public class EffectsTests
{
    /// <summary>
    /// Every rock gets a shared material of its own with the given shader, so a test can check that
    /// each one returns to its own look.
    /// </summary>
    private static MeshRenderer Rock(HeadlessHost host, GameObject parent, string name, string shader = "Lit")
    {
        var r = host.Create(name, parent).AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box();
        r.SharedMaterial = new Material("rock", shader);
        return r;
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. The dissolve has run two frames by
    /// then, so its materials are already in place.
    /// </summary>
    private static (HeadlessHost Host, CustomDissolve Dissolve, MeshRenderer[] Rocks, List<EventType> Events) DissolvingWall(bool withCallback, bool shaderUsable = true)
    {
        var host = new HeadlessHost();
        if (!shaderUsable) host.World.Rendering.MarkShaderUnusable(Shaders.Dissolve, "not built in this test");
        var wall = host.Create("Wall");
        // The two rocks start with different shaders, so restoring one remembered shader to both
        // would be caught.
        var rocks = new[] { Rock(host, wall, "Rock_A"), Rock(host, wall, "Rock_B", Shaders.Unlit) };
        var d = new CustomDissolve { dissolveDuration = 2f, dissolveColor = new Colour(0.7f, 0.3f, 1f), dissolveThickness = 3f, tilingX = 2f, tilingY = 3f };
        var events = new List<EventType>();
        // The callback also checks that the sender is this dissolve. Without a callback the list
        // simply stays empty.
        if (withCallback) d.CallBackFunction = e => { Assert.Same(d, e.sender); events.Add(e.messageInfo); };
        wall.AddComponent(d);
        host.Step(2);
        return (host, d, rocks, events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADissolve_RunsFromWholeToGoneOverItsDuration_AndBack_WithOrWithoutACallback(bool withCallback)
    {
        var (host, d, rocks, events) = DissolvingWall(withCallback);
        using var _ = host;
        Assert.All(rocks, r => Assert.Equal(Shaders.Dissolve, r.Material!.Shader));
        // An amount of 1 is a whole rock and 0 one that is gone, so dissolving counts down.
        Assert.All(rocks, r => Assert.Equal(1f, r.Material!.GetFloat("_DissolveAmount")));
        Assert.Equal(3f, rocks[0].Material!.GetFloat("_GlowThickness"));
        Assert.Equal(new Colour(0.7f, 0.3f, 1f), rocks[0].Material!.GetColour("_DissolveColor"));
        // Each rock has its own material: the shared one keeps its shader.
        Assert.Equal("Lit", rocks[0].SharedMaterial!.Shader);

        d.Dissolve();
        host.RunFor(1f);
        Assert.True(d.IsRunning);
        // Half of the two-second duration has passed, so the amount is about 0.5.
        Assert.InRange(rocks[0].Material!.GetFloat("_DissolveAmount"), 0.4f, 0.6f);
        host.RunFor(1.2f);
        Assert.False(d.IsRunning);
        Assert.All(rocks, r => Assert.Equal(0f, r.Material!.GetFloat("_DissolveAmount")));
        // The renderers stay on at amount 0: here the shader hides the rocks, unlike in the
        // fallback without it.
        Assert.All(rocks, r => Assert.True(r.IsShown));

        d.Undissolve();
        host.RunFor(2.2f);
        Assert.All(rocks, r => Assert.Equal(1f, r.Material!.GetFloat("_DissolveAmount")));
        // The events must come in this order and once each, and a dissolve without a callback must
        // still run through to its end.
        Assert.Equal(withCallback ? [EventType.StartDissolve, EventType.EndDissolve, EventType.StartUndissolve, EventType.EndUnsidissolve] : [], events);

        d.RestoreShaders();
        Assert.Equal("Lit", rocks[0].Material!.Shader);
        Assert.Equal(Shaders.Unlit, rocks[1].Material!.Shader);
    }

    [Fact]
    public void WithoutTheDissolvePass_ItSaysSo_AndTheRocksVanishAtTheEndAndComeBack()
    {
        var (host, d, rocks, events) = DissolvingWall(withCallback: true, shaderUsable: false);
        using var _ = host;
        Assert.Contains("No dissolve shader found!", host.Logs);
        Assert.Contains(host.Logs, l => l.Contains("'Wall'", StringComparison.Ordinal) && l.Contains("CustomDissolve", StringComparison.Ordinal));
        // Without the pass the rocks keep their own shader, so there is no amount to fade and the
        // change has to be made by showing and hiding them.
        Assert.Equal("Lit", rocks[0].Material!.Shader);
        d.Dissolve();
        host.RunFor(2.2f);
        Assert.All(rocks, r => Assert.False(r.IsShown));
        d.Undissolve();
        // One frame is enough: coming back shows the rocks at the start of the undissolve, not at
        // its end.
        host.Step();
        Assert.All(rocks, r => Assert.True(r.IsShown));
        host.RunFor(2.2f);
        // The fallback sends the same four events as the real effect, so code waiting for them
        // does not get stuck.
        Assert.Equal([EventType.StartDissolve, EventType.EndDissolve, EventType.StartUndissolve, EventType.EndUnsidissolve], events);
    }

    [Fact]
    public void AnEmissiveStone_GlowsWithItsColourWhileEnabled_AndGoesDarkWhenDisabled()
    {
        using var host = new HeadlessHost();
        var stone = host.Create("Stone");
        var r = stone.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box();
        var mat = new Material("stone_glow");
        mat.SetColour("_EmissiveColor", new Colour(0.5f, 0.2f, 0.9f));
        r.SharedMaterial = mat;
        var e = new Emissive { rend = r };
        stone.AddComponent(e);
        host.Step();
        Assert.Equal(new Colour(0.5f, 0.2f, 0.9f), r.Material!.Emission);
        e.Enabled = false;
        // Read without a step in between: switching the component off has to darken the stone at
        // once.
        Assert.Equal(Colour.Black, r.Material!.Emission);
        e.Enabled = true;
        // The glow returns from the colour kept in the material, so disabling must not have
        // overwritten that.
        Assert.Equal(new Colour(0.5f, 0.2f, 0.9f), r.Material!.Emission);
    }

    [Fact]
    public void TheLaggingRig_TrailsItsTarget_CatchesUp_AndSnapsBackOnResetEye()
    {
        using var host = new HeadlessHost();
        var head = host.Create("Head");
        // The beam is a child of the head and would turn rigidly with it. Trailing behind shows
        // that the component sets its rotation itself.
        var beam = host.Create("Beam", head);
        var lag = new KV_LagRotation { mTarget = head.Transform };
        beam.AddComponent(lag);
        host.Step();
        head.Transform.Rotation = Rotations.Euler(0, 90, 0);
        host.Step();
        float behind = Rotations.Angle(beam.Transform.Rotation, head.Transform.Rotation);
        // The head turned 90 degrees and one frame has passed, so the beam has moved, but by no
        // more than 30 degrees.
        Assert.InRange(behind, 60f, 89f);
        host.RunFor(2f);
        Assert.True(Rotations.Angle(beam.Transform.Rotation, head.Transform.Rotation) < 0.5f);

        head.Transform.Rotation = Rotations.Euler(0, -90, 0);
        host.Step();
        // The message is handled at once, so the next check needs no frame.
        beam.SendMessage("OnResetEye", null);
        Assert.True(Rotations.Angle(beam.Transform.Rotation, head.Transform.Rotation) < 0.01f);
        host.Step();
        // Catches a rig that snaps its transform but keeps the old smoothed rotation, which would
        // swing back on the next frame.
        Assert.True(Rotations.Angle(beam.Transform.Rotation, head.Transform.Rotation) < 0.01f, "the snap holds on the next frame");
    }

    [Fact]
    public void TheFogCamera_RidesAThousandUnitsAboveTheMainCamera_TurnedTheSameWay()
    {
        using var host = new HeadlessHost();
        var fog = host.Create("FogCamera").AddComponent<KV_FogCamera>();
        // This frame runs with no main camera in the world. The fog camera has to get through it
        // and find the main camera once it appears.
        host.Step();
        var cam = host.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(3, 1.6f, -7);
        cam.Transform.Rotation = Rotations.Euler(10, 40, 0);
        host.Step();
        // Only the height differs: 1.6 + 1000 = 1001.6.
        Assert.Equal(new Vector3(3, 1001.6f, -7), fog.Transform.Position);
        Assert.True(Rotations.Angle(fog.Transform.Rotation, cam.Transform.Rotation) < 0.01f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheAcidTripPass_SetsItsWavesAndColoursEveryFrame_OrTurnsItselfOffWhereItCannotRun(bool usable)
    {
        using var host = new HeadlessHost();
        if (!usable) host.World.Rendering.MarkShaderUnusable(Shaders.AcidTrip, "not built in this test");
        var cam = host.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        var trip = new AcidTrip { Wavelength = 9, DistortionStrength = 0.5f, Sparkling = true, SaturationBase = 1.2f };
        cam.AddComponent(trip);
        host.RunFor(0.5f);
        // Where the shader cannot be used, the component disables itself and the log says why.
        Assert.Equal(usable, trip.Enabled);
        if (!usable)
        {
            Assert.Contains(host.Logs, l => l.Contains("AcidTrip", StringComparison.Ordinal) && l.Contains("not supported", StringComparison.Ordinal));
            return;
        }
        var m = trip.currentMaterial!;
        Assert.Equal(Shaders.AcidTrip, m.Shader);
        // The material's names differ from the fields: Wavelength arrives as strength and
        // SaturationBase as satbase. The amplitude of 70 is not set by this test, so it is the
        // component's own value.
        Assert.Equal(9f, m.GetFloat("strength"));
        Assert.Equal(0.5f, m.GetFloat("distortion"));
        Assert.Equal(70f, m.GetFloat("amplitude"));
        Assert.Equal(1.2f, m.GetFloat("satbase"));
        Assert.Equal(1, m.GetInt("sparkling"));
        float t = m.GetFloat("timer");
        Assert.InRange(t, 0.3f, 0.6f);
        host.RunFor(0.5f);
        // The timer must keep growing, since a constant one would freeze the waves.
        Assert.True(m.GetFloat("timer") > t);
    }

    [Fact]
    public void TheSpiritWorldsScreenPass_GoesOnThePlayersCameraOnceThePlayerExists()
    {
        using var host = new HeadlessHost();
        var screen = host.Create("SpiritScreen").AddComponent<KV_CameraAcidTrip>();
        screen.Wavelength = 7;
        host.RunFor(0.2f);
        // Nothing can carry the pass before a main camera exists, so it must still be null here
        // and not an error.
        Assert.Null(screen.Pass);
        var cam = host.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        host.Step(2);
        // The pass sits on the camera itself, and the screen object keeps a reference to that same
        // instance and hands it its settings.
        Assert.Same(cam.GetComponent<AcidTrip>(), screen.Pass);
        Assert.Equal(7f, screen.Pass!.Wavelength);
    }
}
