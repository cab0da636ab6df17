/*
 * Checks the light effects: the waveform flicker, candle, strobe, screen flash, the figure that
 * fires when stared at, and the timed light burst. The wave functions are called directly with
 * known times, while the other effects run in a WorldKit and are read back frame by frame. Stare
 * and LookFor serve the stare tests: one builds the figure, the other sends it the look message
 * before each frame. The burst test walks the player into a volume and follows the sequence by
 * running up to and just past each of its moments.
 */
using System.Numerics;
using Ashgrove.Game.Fx;
using Ashgrove.Game.Player;
using Ashgrove.Game.Tests.Interactive;
using Ashgrove.Game.Tests.Sequences;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Tests.Fx;

/// <summary>Hears the flashlight's state changes broadcast to the player.</summary>
internal sealed class FlashlightLog : Behaviour
{
    public readonly List<eFlashLightStateEnum> Heard = new();

    /// <summary>
    /// Found by its name when the message is sent, so the name must match the message. States are
    /// kept in the order they arrive.
    /// </summary>
    public void OnFlashLightChange(eFlashLightStateEnum state) => Heard.Add(state);
}

public class LightEffectTests
{
    // Times (game time) where each wave has a known value with a frequency of 0.5 (a 2-second period).
    [Theory]
    [InlineData(eWaveform.SIN, 0.5f, 1f)]     // x 0.25
    [InlineData(eWaveform.SIN, 1.5f, -1f)]    // x 0.75
    [InlineData(eWaveform.TRI, 0f, -1f)]
    [InlineData(eWaveform.TRI, 0.5f, 0f)]     // x 0.25: 4x - 1
    [InlineData(eWaveform.TRI, 1.5f, 0f)]     // x 0.75: 3 - 4x
    [InlineData(eWaveform.SQR, 0.5f, 1f)]
    [InlineData(eWaveform.SQR, 1.5f, -1f)]
    [InlineData(eWaveform.SAW, 0.5f, 0.25f)]
    [InlineData(eWaveform.SAW, 3.5f, 0.75f)]  // the second period
    [InlineData(eWaveform.INV, 0.5f, 0.75f)]
    [InlineData(eWaveform.DEFAULT, 1.3f, 1f)]
    [InlineData((eWaveform)9, 0.5f, 0f)]
    public void EachWaveform_HasItsValueAtKnownTimes(eWaveform form, float time, float expected)
    {
        // Phase gives the position within the period, from 0 up to 1. Time 3.5 at frequency 0.5 is
        // 1.75 periods, so x is 0.75.
        float x = KVFX_Light_Flicker.Phase(time, 0f, 0.5f);
        // The last row passes a value outside the enum, which must give 0 and not throw.
        Assert.Equal(expected, KVFX_Light_Flicker.Wave(form, x, new SeededRandom(1)), 3);
    }

    [Fact]
    public void Noise_DrawsAFreshValueInRangeEachTime()
    {
        var random = new SeededRandom(7);
        // The same x is passed every time, so the differing values can come only from the random
        // source.
        var values = Enumerable.Range(0, 50).Select(_ => KVFX_Light_Flicker.Wave(eWaveform.NOISE, 0.3f, random)).ToList();
        Assert.All(values, v => Assert.InRange(v, -1f, 1f));
        Assert.True(values.Distinct().Count() > 40);
    }

    /// <summary>
    /// The level is the wave times the amplitude plus the base: a square wave of 1 and -1 with base
    /// 0.5 gives 1.5 and -0.5.
    /// </summary>
    [Theory]
    [InlineData(eWaveform.SQR, 1f, 0.5f, new[] { 1.5f, -0.5f })]
    [InlineData(eWaveform.SIN, 0f, 0.4f, new[] { 0.4f, 0.4f })]   // amplitude 0 holds the light at base
    public void TheFlicker_DrivesTheLightsColourThroughTheFrames(eWaveform form, float amplitude, float baseLevel, float[] levels)
    {
        using var kit = new WorldKit(withInventory: false);
        var light = kit.Host.Create<Light>("Bulb");
        light.Colour = new Colour(1f, 0.5f, 0.25f, 1f);
        light.GameObject.AddComponent(new KVFX_Light_Flicker { WaveForm = form, fAmplitude = amplitude, fBaseStart = baseLevel, fFrequency = 0.5f });
        // First half of the period, then the second.
        kit.Host.RunUntil(() => KVFX_Light_Flicker.Phase(kit.World.Time.TimeSinceStart, 0, 0.5f) is > 0.2f and < 0.3f, 3f);
        // Green starts at 0.5, so level 1.5 makes it 0.75. The second check expects -0.25, so
        // levels apply to the starting colour, not to the last frame's, and are not cut off at
        // zero.
        Assert.Equal(0.5f * levels[0], light.Colour.G, 2);
        // The phase is read well inside the half period, since near 0.5 the square wave is about
        // to flip.
        kit.Host.RunUntil(() => KVFX_Light_Flicker.Phase(kit.World.Time.TimeSinceStart, 0, 0.5f) is > 0.7f and < 0.8f, 3f);
        Assert.Equal(0.5f * levels[1], light.Colour.G, 2);
        Assert.Equal(levels[1], light.Colour.A, 2);
    }

    [Fact]
    public void TheCandle_FlickersEveryLightBelowIt_WithinItsRanges()
    {
        using var kit = new WorldKit(withInventory: false);
        var candle = kit.Host.Create("Candle");
        var a = kit.Host.Create<Light>("Flame_A", candle);
        // The second light sits a level deeper, under a holder, so a search through direct
        // children alone would miss it.
        var b = kit.Host.Create<Light>("Flame_B", kit.Host.Create("Holder", candle));
        candle.AddComponent<KV_CandleLight>();
        var seen = new HashSet<float>();
        for (int i = 0; i < 30; i++)
        {
            kit.Host.Step();
            foreach (var l in new[] { a, b })
            {
                Assert.InRange(l.Intensity, 3f, 3.025f);
                Assert.InRange(l.Range, 4f, 4.75f);
                seen.Add(l.Range);
            }
        }
        // Thirty frames of two lights give 60 samples. More than 20 different ranges rules out a
        // light that was set once and left.
        Assert.True(seen.Count > 20);
    }

    [Fact]
    public void TheStrobe_TogglesAtOnce_ThenEveryFifthOfASecond_WithItsBulb()
    {
        using var kit = new WorldKit(withInventory: false);
        kit.Host.RunFor(1f); // the game has run a while: the first flip is due at the first frame
        var go = kit.Host.Create("Strobe");
        var light = go.AddComponent<Light>();
        var bulb = kit.Host.Create<MeshRenderer>("Bulb", go);
        bulb.Mesh = Primitives.Box();
        go.AddComponent(new KV_StrobeLight { rend = bulb });
        kit.Host.Step();
        Assert.True(light.Enabled);
        Assert.True(bulb.Enabled);
        var flips = new List<float>();
        bool last = light.Enabled;
        float start = kit.World.Time.TimeSinceStart;
        kit.Host.RunUntil(() =>
        {
            // Records the moment of every change as time since the start, and stops after the
            // third.
            if (light.Enabled != last) { flips.Add(kit.World.Time.TimeSinceStart - start); last = light.Enabled; }
            Assert.Equal(light.Enabled, bulb.Enabled);
            return flips.Count == 3;
        }, 3f);
        Assert.Equal(3, flips.Count);
        // The gaps are measured between flips and not from the start. A flip waits for the next
        // frame, so a gap may run a little over 0.2 s but never under.
        Assert.All(flips.Zip(flips.Skip(1), (p, q) => q - p), gap => Assert.InRange(gap, 0.2f, 0.24f));
    }

    [Fact]
    public void AStrobeThatStartsOff_WaitsUntilActivated_AndOneWithoutALight_SaysSo()
    {
        using var kit = new WorldKit(withInventory: false);
        var go = kit.Host.Create("Strobe_Off");
        // One object covers both cases: it starts off, and it has no Light beside it.
        go.AddComponent(new KV_StrobeLight { bActiveOnStart = false });
        kit.Host.Step();
        Assert.False(go.ActiveSelf);
        Assert.Contains(kit.Host.Logs, l => l.Contains("Strobe_Off", StringComparison.Ordinal) && l.Contains("has no light", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(0f)] // a fade speed of 0 must not leave the screen white for good
    public void TheScreenFlash_StartsWhite_FadesOut_AndRemovesItself(float speed)
    {
        using var kit = new WorldKit(withInventory: false);
        var go = kit.Host.Create("Flash");
        // Kept inactive while the canvas and image are made and connected, so the flash begins at
        // SetActive(true) and not half built.
        go.SetActive(false);
        var canvas = kit.Host.Create("goCanvas", go);
        canvas.SetActive(false);
        var image = kit.Host.Create<Image>("imgFlash", canvas);
        go.AddComponent(new KV_LightFlash { fFadeSpeed = speed, imgFlash = image, goCanvas = canvas, colEnd = new Colour(1, 1, 1, 0) });
        go.SetActive(true);
        kit.Host.Step();
        Assert.True(canvas.ActiveSelf);
        // One frame has already faded it a little, hence a range below 1.
        Assert.InRange(image.Colour.A, 0.85f, 1f);
        kit.Host.RunFor(0.1f);
        // At speed 5 the fade lasts about 0.2 s, so half is left after 0.1 s. The row with speed 0
        // has to fit the same range.
        Assert.InRange(image.Colour.A, 0.3f, 0.7f);
        Assert.True(kit.Host.RunUntil(() => go.IsDestroyed, 0.25f));
    }

    /// <summary>
    /// Builds the figure with its look area and puts the camera at the origin at height 1. The
    /// caller disposes the kit. The material returned is the shared one, so the tests see the fade
    /// the component writes to it.
    /// </summary>
    private static (WorldKit Kit, KV_Look_FlashFade Stare, Material Figure) Stare(Vector3 at)
    {
        var kit = new WorldKit(withInventory: false);
        var go = kit.Host.Create("Stare");
        go.Layer = Layers.LookTrigger;
        go.Transform.Position = at;
        var area = go.AddComponent<BoxCollider>();
        area.IsTrigger = true;
        area.Size = new Vector3(1, 2, 1);
        var figure = kit.Host.Create<MeshRenderer>("Figure", go);
        figure.Mesh = Primitives.Box();
        figure.SharedMaterial = new Material("ravozer");
        var stare = new KV_Look_FlashFade();
        go.AddComponent(stare);
        kit.Camera.Transform.Position = new Vector3(0, 1, 0);
        kit.Host.Step();
        return (kit, stare, figure.SharedMaterial!);
    }

    /// <summary>
    /// Sends OnDetected before every frame, as a look ray resting on the target would. Time is
    /// measured in whole frames, so it may run slightly over the seconds asked for.
    /// </summary>
    private static void LookFor(WorldKit kit, GameObject target, float seconds)
    {
        float end = kit.World.Time.TimeSinceStart + seconds;
        while (kit.World.Time.TimeSinceStart < end)
        {
            target.SendMessage("OnDetected", kit.Camera.Transform);
            kit.Host.Step();
        }
    }

    [Fact]
    public void TheStare_FiresOnlyAfterAFullSecond_FromTheNorth_AndFadesOut()
    {
        // The figure lies south of the camera (lower z): the camera turns to face it.
        var (kit, stare, figure) = Stare(new Vector3(0, 0, -4));
        using var _ = kit;
        kit.Camera.Transform.Rotation = Rotations.Euler(0, 180, 0);
        Assert.Equal(0f, figure.GetFloat("_Fade"));
        // At 0.9 s the stare is still short of its second. The next 0.15 s carry it past.
        LookFor(kit, stare.GameObject, 0.9f);
        Assert.Equal(0f, figure.GetFloat("_Fade"));
        LookFor(kit, stare.GameObject, 0.15f);
        Assert.Equal(1f, figure.GetFloat("_Fade"));
        // The collider goes off as it fires, so the look ray cannot find it and start it again.
        Assert.False(stare.GetComponent<Collider>()!.Enabled);
        kit.Host.RunFor(0.35f);
        // The figure holds at full strength for a while before the fade starts.
        Assert.Equal(1f, figure.GetFloat("_Fade"));
        kit.Host.RunFor(0.7f);
        // About 1.05 s after firing, the fade is roughly half done.
        Assert.InRange(figure.GetFloat("_Fade"), 0.3f, 0.6f);
        kit.Host.RunFor(0.6f);
        Assert.Equal(0f, figure.GetFloat("_Fade"));
    }

    [Fact]
    public void TheStare_SeenFromTheSouth_NeverFires()
    {
        var (kit, stare, figure) = Stare(new Vector3(0, 0, 4));
        using var _ = kit;
        // The camera faces the figure and looks for twice the time needed, so the side it looks
        // from is what holds the stare back.
        LookFor(kit, stare.GameObject, 2f);
        Assert.Equal(0f, figure.GetFloat("_Fade"));
        Assert.True(stare.GetComponent<Collider>()!.Enabled);
    }

    [Fact]
    public void LookingAwayForOneFrame_RestartsTheStare()
    {
        var (kit, stare, figure) = Stare(new Vector3(0, 0, -4));
        using var _ = kit;
        kit.Camera.Transform.Rotation = Rotations.Euler(0, 180, 0);
        LookFor(kit, stare.GameObject, 0.7f);
        kit.Host.Step(); // a frame without the look ray on it
        // Added up, the two looks make 1.4 s, so a timer that kept its count through the gap would
        // have fired.
        LookFor(kit, stare.GameObject, 0.7f);
        Assert.Equal(0f, figure.GetFloat("_Fade"));
        // Together with the 0.7 s just before it, this makes 1.1 s without a break.
        LookFor(kit, stare.GameObject, 0.4f);
        Assert.Equal(1f, figure.GetFloat("_Fade"));
    }

    [Fact]
    public void TheBurst_ShowsRavozerInFrontOfThePlayer_OpensTheDoors_AndGivesTheFlashlightBack()
    {
        using var kit = new WorldKit(withInventory: false);
        var host = kit.Host;
        var flashlight = kit.Camera.AddComponent<FlashlightLog>();
        // The player starts south of the volume, which reaches from z -1.5 to 1.5, and faces +X,
        // which decides where the figure will appear.
        kit.Player.Transform.SetPositionAndRotation(new Vector3(0, 0, -5), Rotations.Euler(0, 90, 0));
        // The player needs a collider of his own to set off the trigger volume.
        var body = kit.Player.AddComponent<BoxCollider>();
        body.Size = new Vector3(0.6f, 1.8f, 0.6f);
        var ravozer = host.Create("Ravozer");
        var sparks = host.Create("Sparks");
        var flash = host.Create("Flash");
        var lamp = host.Create("Lamp");
        lamp.SetActive(false);
        var entry = host.Create<DoorCommandLog>("Door_Entry");
        var exit = host.Create<DoorCommandLog>("Door_Exit");
        var go = host.Create("Burst");
        go.Layer = Layers.IgnoreRays;
        var volume = go.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(3, 2, 3);
        go.AddComponent(new KV_LightBurst
        {
            goFXSparks = sparks,
            goLightFlash = flash,
            goRavozer = ravozer,
            goActivate = new() { lamp },
            goDestroy = new() { ravozer, sparks },
            goDoorRavozer = entry.GameObject,
            goDoubleDoor = exit.GameObject,
        });
        host.Step(2);
        // Set-up hides the figure, sparks and flash, although they were created active.
        Assert.False(ravozer.ActiveSelf || sparks.ActiveSelf || flash.ActiveSelf);
        Assert.Equal(new[] { "OnUnLockCloseDoor" }, entry.Heard);

        // Moves him into the volume without changing the way he faces. The sequence is timed from
        // here.
        kit.Player.Transform.Position = Vector3.Zero;
        host.Step(2);
        host.RunFor(4.9f);
        // Nothing shows at 4.9 s; the burst comes at about five seconds.
        Assert.False(ravozer.ActiveSelf);
        host.RunFor(0.2f);
        Assert.True(ravozer.ActiveSelf && sparks.ActiveSelf && flash.ActiveSelf);
        // The figure stands 2 units ahead of the player, along +X, and the next check has it
        // facing back at him.
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), ravozer.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Dot(ravozer.Transform.Forward, -Vector3.UnitX) > 0.999f);
        host.RunFor(0.5f);
        Assert.True(lamp.ActiveSelf);
        // The lamp is on half a second after the burst, but the exit door must not have been told
        // to open yet.
        Assert.Empty(exit.Heard);
        host.RunFor(1f);
        Assert.Equal(new[] { "OnUnLockOpenDoor" }, exit.Heard);
        // The player's pause is lifted by the time the exit door opens.
        Assert.Contains(kit.PlayerMessages.Received, m => m.Name == "PlayerPaused" && Equals(m.Argument, false));
        host.RunFor(0.3f);
        // An exact list: the flashlight is switched on once, after the doors, with no other state
        // sent before it.
        Assert.Equal(new[] { eFlashLightStateEnum.ON }, flashlight.Heard);
        Assert.True(ravozer.IsDestroyed && sparks.IsDestroyed);
        host.RunFor(10.1f);
        // The burst object outlives the things it destroys by about ten seconds and then removes
        // itself.
        Assert.True(go.IsDestroyed);
    }
}
