/*
 * Walks a visitor in and out of sound zones, drops props and wakes stings, then checks when sounds
 * start, how loud they are and when their objects go. SoundZone supplies the zone tests with a
 * trigger box, a source and a visitor; the other tests build on a bare WorldKit. Time passes only
 * when the host is stepped or run, so the waits are worked out from clip lengths, fades and
 * pauses. Cycles are counted from exact log lines and sounds from the voices of the audio system,
 * which makes the wording of those logs part of what is tested.
 */
using System.Numerics;
using Ashgrove.Game.Tests.Interactive;
using Ashgrove.Game.Triggers;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using static Ashgrove.Game.Triggers.KV_AudioTrigger2D;

namespace Ashgrove.Game.Tests.Triggers;

/// <summary>A zone with a source and a visitor on the player's layer that walks in and out.</summary>
internal sealed class SoundZone : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the kit is ready when the
    /// constructor builds on it. Dispose releases it with everything created in its world.
    /// </summary>
    public readonly WorldKit Kit = new();
    public readonly GameObject Zone, Visitor;
    public readonly AudioSource Source;

    /// <summary>
    /// With no position given the zone sits at the origin and reaches from z = -2 to z = 2, which
    /// leaves the visitor at z = -20 well outside. The trigger component is left out: each test
    /// adds its own, so that its first frame sees the fields already set.
    /// </summary>
    public SoundZone(Vector3? at = null)
    {
        Kit.Camera.AddComponent<AudioListener>();
        Zone = Kit.Host.Create("Zone_Sound");
        Zone.Transform.Position = at ?? Vector3.Zero;
        var box = Zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(4, 3, 4);
        Source = Zone.AddComponent<AudioSource>();
        Source.PlayOnEnable = false;
        Visitor = Kit.Mover("Visitor", new Vector3(0, 0, -20), "Player", Layers.Player);
    }

    /// <summary>
    /// The samples are all zero, as the tests look at voices and volumes and not at the signal. At
    /// 44100 samples a second a 0.2 s clip has 8820 of them.
    /// </summary>
    public static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(44100 * seconds)]);

    /// <summary>
    /// The visitor is set down inside rather than walked there, and the two frames let physics
    /// notice the overlap. Those frames count as elapsed time in the tests that measure.
    /// </summary>
    public void In() { Visitor.Transform.Position = Zone.Transform.Position; Kit.Host.Step(2); }
    public void Out() { Visitor.Transform.Position = new Vector3(0, 0, -20); Kit.Host.Step(2); }

    /// <summary>
    /// Compares the whole line, so a longer message that merely contains the text is not counted.
    /// </summary>
    public int Logged(string line) => Kit.Host.Logs.Count(l => l == line);

    public void Dispose() => Kit.Dispose();
}

public class AudioTriggerTests
{
    [Fact]
    public void TheAmbienceBed_FadesInAlongAnSCurve_WhileTheOneTimeFadeIsAStraightLine()
    {
        using var z = new SoundZone();
        var bed = new KV_AudioTrigger2D { aClip = SoundZone.Clip("bed", 4), fFadeInTime = 1f, fPlayDurration = 5f };
        z.Zone.AddComponent(bed);
        var other = z.Kit.Host.Create("Fade_In");
        var fadeSource = other.AddComponent<AudioSource>();
        // The fade has to start from silence, because At looks for the last frame at volume 0 to
        // find its beginning.
        fadeSource.Volume = 0f;
        z.Kit.Host.Step();
        var bedTrace = new List<(float T, float V)>();
        var fadeTrace = new List<(float T, float V)>();
        // Both volumes are sampled at the end of the same frame against the same clock, which
        // makes the two curves comparable.
        z.Kit.Host.FrameEnded += w =>
        {
            bedTrace.Add((w.Time.TimeSinceStart, z.Source.Volume));
            fadeTrace.Add((w.Time.TimeSinceStart, fadeSource.Volume));
        };
        z.Kit.Host.Step();
        z.In();
        // Added after the two frames of In, so the two fades do not begin together and each needs
        // its own zero point.
        other.AddComponent(new KV_AudioFade { fFadeTime = 1f, fMaxVolume = 1f });
        z.Kit.Host.RunFor(1.2f);

        // Each measured from its own start (the last frame at volume 0).
        static float At(List<(float T, float V)> trace, float dt)
        {
            // Takes the last silent frame as the start and the first sample at or after start plus
            // dt as the reading. The 1e-4 keeps float rounding in the frame times from pushing the
            // reading one frame later.
            float t0 = trace.Last(s => s.V == 0f).T;
            return trace.First(s => s.T >= t0 + dt - 1e-4f).V;
        }
        Assert.Equal(0.156f, At(bedTrace, 0.25f), 0.02f);   // 3t² − 2t³ at a quarter
        Assert.Equal(0.25f, At(fadeTrace, 0.25f), 0.02f);
        // Halfway both curves stand at 0.5, so this checks the pace only; the quarter points tell
        // the shapes apart.
        Assert.Equal(0.5f, At(bedTrace, 0.5f), 0.02f);
        // The same formula at three quarters gives 1.6875 - 0.84375 = 0.84375, where the straight
        // line has 0.75.
        Assert.Equal(0.844f, At(bedTrace, 0.75f), 0.02f);
        Assert.Equal(0.75f, At(fadeTrace, 0.75f), 0.02f);
        Assert.Equal(1f, z.Source.Volume, 3);
        // Compared without tolerance: the straight fade must land exactly on fMaxVolume and not
        // just near it.
        Assert.Equal(1f, fadeSource.Volume);
        Assert.Equal(0f, z.Source.SpatialBlend);
        Assert.True(z.Kit.Playing(bed.aClip!));
        // The full list in order: a second "Trigger Stay" while the visitor remains inside would
        // make it longer and fail here.
        Assert.Equal(new[] { "Audio Trigger 2d Trigger Stay", "Audio Trigger 2d Begin Loop", "Audio Trigger 2d Fade In" },
            z.Kit.Host.Logs.Where(l => l.StartsWith("Audio Trigger 2d", StringComparison.Ordinal)));
    }

    [Theory]
    // mode, destroy when done: the cycle is fade in 0.5 + hold + fade out 0.5 (hold: 3 s looping, else the 1 s clip + 0.1)
    [InlineData(eAudioTrigger2D.Looping, true, 4.0f)]
    [InlineData(eAudioTrigger2D.NonLooping, true, 2.1f)]
    [InlineData(eAudioTrigger2D.NonLooping, false, 2.1f)]
    public void OneCycle_LastsItsFadesAndHold_ThenRemovesItsObjectOrWaitsForTheNextStay(eAudioTrigger2D mode, bool destroy, float cycle)
    {
        using var z = new SoundZone();
        z.Zone.AddComponent(new KV_AudioTrigger2D { AudioTrigger2dState = mode, aClip = SoundZone.Clip("bed", 1), fPlayDurration = 3f, bDestroyOnComplete = destroy });
        z.Kit.Host.Step();
        z.In();
        float start = z.Kit.World.Time.TimeSinceStart;
        // Stops 0.1 s short of the end, with the fade out already running, then goes 0.15 s past
        // it. For the 4.0 s cycle that means looking at about 3.9 s and 4.15 s, which pins the
        // length from both sides.
        z.Kit.Host.RunFor(cycle - 0.1f);
        Assert.False(z.Zone.IsDestroyed);
        Assert.Equal(1, z.Logged("Audio Trigger 2d Begin Loop"));
        Assert.Equal(1, z.Logged("Audio Trigger 2d Fade Out"));
        z.Kit.Host.RunFor(0.25f);
        if (destroy) Assert.True(z.Zone.IsDestroyed);
        else
        {
            // Still inside: the next physics step starts the next cycle from the beginning.
            Assert.Equal(2, z.Logged("Audio Trigger 2d Begin Loop"));
            Assert.True(z.Kit.World.Time.TimeSinceStart - start > cycle);
        }
    }

    [Fact]
    public void TheRepeatingBed_GoesOnCyclingAfterThePlayerLeaves_OneCycleAtATime()
    {
        using var z = new SoundZone();
        var bed = new KV_AudioTrigger2D { AudioTrigger2dState = eAudioTrigger2D.NonLoopRepeat, aClip = SoundZone.Clip("gust", 0.5f), fRndWaitMinMax = new Vector2(0.25f, 1f) };
        z.Zone.AddComponent(bed);
        z.Kit.Host.Step();
        z.In();
        // The visitor is inside for about 0.3 s only, so every later cycle has to come from the
        // bed's own repeating.
        z.Kit.Host.RunFor(0.3f);
        z.Out();
        int overlaps = 0, cycles = 0;
        // Cycle n may begin only once n - 1 cycles have started fading out. Two begun and one
        // faded is in order; two begun and none faded counts as an overlap.
        z.Kit.Host.FrameEnded += w => { cycles = z.Logged("Audio Trigger 2d Begin Loop"); if (cycles > z.Logged("Audio Trigger 2d Fade Out") + 1) overlaps++; };
        // A cycle takes at most 0.5 fade in, 0.6 hold, 0.5 fade out and 1 s of waiting, 2.6 s
        // together, so four repeats need no more than 10.4 s whatever waits are drawn.
        z.Kit.Host.RunFor(12f);
        Assert.True(z.Logged("Audio Trigger 2d Repeat Loop") >= 4);
        // The first cycle comes from the visitor and later ones from a repeat, so the difference
        // is 1, or 0 when a repeat is logged but its cycle has not begun yet.
        Assert.InRange(z.Logged("Audio Trigger 2d Begin Loop") - z.Logged("Audio Trigger 2d Repeat Loop"), 0, 1);
        Assert.Equal(0, overlaps);
        Assert.Equal(1, z.Logged("Audio Trigger 2d Trigger Stay"));
        Assert.False(z.Zone.IsDestroyed);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the clip, and whether the zone keeps its
    /// source.
    /// </summary>
    public static TheoryData<string, AudioClip?, bool> BadBeds() => new()
    {
        { "no clip", null, true },
        { "empty clip", new AudioClip("silence", []), true },
        { "no source", SoundZone.Clip("bed", 1), false },
    };

    [Theory]
    [MemberData(nameof(BadBeds))]
    public void ABedWithoutAClipOrSource_SaysSoNamingItsObject_AndStaysSilent(string what, AudioClip? clip, bool withSource)
    {
        using var z = new SoundZone();
        // Removed before the trigger is added, so the trigger finds no source from its very first
        // frame.
        if (!withSource) z.Kit.World.DestroyImmediate(z.Source);
        z.Zone.AddComponent(new KV_AudioTrigger2D { aClip = clip });
        z.Kit.Host.Step();
        Assert.Contains(z.Kit.Host.Logs, l => l.StartsWith("KV_AudioTrigger2D on 'Zone_Sound'", StringComparison.Ordinal));
        z.In();
        z.Kit.Host.RunFor(1f);
        Assert.True(z.Logged("Audio Trigger 2d Trigger Stay") == 0, what);
        Assert.Empty(z.Kit.World.Audio.Voices);
    }

    /// <summary>
    /// Gives the zone one 0.2 s clip per weight, named "fx0", "fx1" and so on. Both waits have
    /// equal minimum and maximum, which takes chance out of the timing: 0.5 s between sounds and 4
    /// s of rest after leaving. The closing step lets the zone start, so intPoolTotal can be read
    /// on return.
    /// </summary>
    private static (KV_AudioTriggerRnd3D Zone, AC3DClip[] Clips) RandomZone(SoundZone z, params int[] weights)
    {
        var clips = weights.Select((w, i) => new AC3DClip { acSndFx = SoundZone.Clip("fx" + i, 0.2f), intChancePercent = w }).ToArray();
        var zone = new KV_AudioTriggerRnd3D { AC3DClips = clips, fRndWaitMinMax = new Vector2(0.5f, 0.5f), fRndInactiveMinMax = new Vector2(4f, 4f) };
        z.Zone.AddComponent(zone);
        z.Kit.Host.Step();
        return (zone, clips);
    }

    [Theory]
    [InlineData(new[] { 30, 10 }, new[] { 0.75, 0.25 })]
    [InlineData(new[] { 1, 1, 2 }, new[] { 0.25, 0.25, 0.5 })]
    [InlineData(new[] { 70, 0, 30 }, new[] { 0.7, 0.0, 0.3 })]
    public void TheRandomSounds_AreDrawnByTheirWeights(int[] weights, double[] shares)
    {
        using var z = new SoundZone();
        var (zone, clips) = RandomZone(z, weights);
        Assert.Equal(weights.Sum(), zone.intPoolTotal);
        // A fixed seed gives the same draws on every run, so the test cannot fail by chance now
        // and then.
        z.Kit.World.Random.Reseed(20261224);
        var counts = new int[clips.Length];
        // With this many draws the standard deviation of a share is at most 0.0025, so the band of
        // 0.01 is four deviations wide on each side.
        const int draws = 40000;
        for (int n = 0; n < draws; n++) counts[Array.IndexOf(clips, zone.RandomClip())]++;
        for (int i = 0; i < clips.Length; i++)
            Assert.InRange(counts[i] / (double)draws, shares[i] - 0.01, shares[i] + 0.01);
    }

    /// <summary>
    /// Covers a sum of zero, a negative sum and an empty table. In each case RandomClip returns
    /// null, and the zone stays silent even with the visitor inside.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0 })]
    [InlineData(new[] { -5, 0 })]
    [InlineData(new int[0])]
    public void AWeightTableAddingUpToNothing_SaysSoNamingItsObject_AndPlaysNothing(int[] weights)
    {
        using var z = new SoundZone();
        var (zone, _) = RandomZone(z, weights);
        Assert.Contains(z.Kit.Host.Logs, l => l.StartsWith("KV_AudioTriggerRnd3D on 'Zone_Sound'", StringComparison.Ordinal));
        Assert.Null(zone.RandomClip());
        z.In();
        z.Kit.Host.RunFor(2f);
        Assert.Empty(z.Kit.World.Audio.Voices);
    }

    [Fact]
    public void LeavingTheRandomZone_RestsItsVolume_SoComingStraightBackPlaysNothing()
    {
        using var z = new SoundZone();
        var (zone, clips) = RandomZone(z, 50);
        // Counting begins before the visitor enters, since the first sound already starts within
        // the two frames of In.
        var starts = z.Kit.CountStarts(clips[0].acSndFx!);
        z.In();
        Assert.Equal(1, starts());
        z.Kit.Host.RunFor(1.0f); // 0.2 s sound + 0.1 + the 0.5 s pause: the second one
        Assert.Equal(2, starts());
        z.Out();
        // Leaving switches the collider off, and that is why coming straight back goes unnoticed
        // until the rest is over.
        Assert.False(zone.col!.Enabled);
        z.In();
        z.Kit.Host.RunFor(3f);
        Assert.Equal(2, starts());
        Assert.False(zone.bIsBusy);
        z.Kit.Host.RunFor(1.2f); // the 4 s rest is over: the volume is back and sees the player
        Assert.True(zone.col.Enabled);
        Assert.True(starts() >= 3);
    }

    [Fact]
    public void ComingBackWhileTheOldLoopWaitsOutItsPause_KeepsOneLoop()
    {
        using var z = new SoundZone();
        var (zone, clips) = RandomZone(z, 50);
        // The pause now outlasts the rest. The loop's second sound is due at 0.2 + 0.1 + 6 = 6.3
        // s, while the volume is back 1 s after leaving.
        zone.fRndWaitMinMax = new Vector2(6f, 6f);
        zone.fRndInactiveMinMax = new Vector2(1f, 1f);
        var starts = z.Kit.CountStarts(clips[0].acSndFx!);
        z.In();
        z.Kit.Host.RunFor(0.5f);
        z.Out();
        z.Kit.Host.RunFor(1.2f);
        z.In();   // rest over, the first loop still in its 6 s pause
        z.Kit.Host.RunFor(4f);
        // About 5.8 s have passed since the first sound. A second loop begun on re-entry would
        // have played by now; the old one is not due before 6.3 s.
        Assert.Equal(1, starts());
        z.Kit.Host.RunFor(1.5f);
        Assert.Equal(2, starts());
    }

    [Fact]
    public void ARandomSound_IsHeardFromWhereItPlays_PannedAndFainterFarAway()
    {
        using var near = new SoundZone(new Vector3(3, 1.6f, 0));
        var (zone, clips) = RandomZone(near, 50);
        near.Source.SpatialBlend = 1f;
        near.Source.MinDistance = 1f;
        near.Source.MaxDistance = 30f;
        near.In();
        // Single also demands that the clip sounds exactly once, as two voices would blur the
        // gains compared below.
        var voice = near.Kit.World.Audio.Voices.Single(v => v.Clip == clips[0].acSndFx);
        near.Kit.Host.Step(2);
        Assert.True(voice.GainRight > voice.GainLeft * 1.5f, "a sound to the right is louder on the right");
        float nearGain = voice.GainRight + voice.GainLeft;
        // The voice is already playing when its zone moves, so its gains must follow the source
        // from frame to frame and not stay as they were at the start.
        near.Zone.Transform.Position = new Vector3(12, 1.6f, 0);
        near.Kit.Host.Step(2);
        Assert.True(voice.GainRight + voice.GainLeft < nearGain * 0.6f, "farther is fainter");
    }

    [Fact]
    public void ThePlayOnceSound_StaysWhereItWasWhenItsCarrierGoes_AndRemovesItselfAtItsEnd()
    {
        using var kit = new WorldKit();
        var carrier = kit.Host.Create("Carrier");
        carrier.Transform.Position = new Vector3(2, 0, 2);
        var sound = kit.Host.Create("Sound", carrier);
        sound.Transform.LocalPosition = new Vector3(0, 1, 0);
        sound.AddComponent<AudioSource>().PlayOnEnable = false;
        var clip = SoundZone.Clip("crash", 1);
        sound.AddComponent(new KV_AudioPlayAndDestroy { aClip = clip });
        kit.Host.Step(2);
        // The sound has left its carrier but kept its place in the world: (2, 0, 2) plus the local
        // (0, 1, 0) is (2, 1, 2).
        Assert.Null(sound.Transform.Parent);
        Assert.Equal(new Vector3(2, 1, 2), sound.Transform.Position);
        // Destroying an object takes its children along, so the sound outlives this only because
        // it was detached first.
        kit.World.DestroyImmediate(carrier);
        kit.Host.RunFor(0.5f);
        Assert.True(kit.Playing(clip));
        kit.Host.RunFor(0.6f);
        Assert.True(sound.IsDestroyed);
    }

    [Theory]
    [InlineData(5.9f, false)]
    [InlineData(6.0f, false)]   // exactly the threshold is silent
    [InlineData(6.1f, true)]
    public void AnImpact_SoundsOnlyAboveItsThreshold(float speed, bool heard)
    {
        using var kit = new WorldKit();
        var prop = kit.Host.Create("Prop");
        prop.AddComponent<AudioSource>();
        var knock = SoundZone.Clip("knock", 0.5f);
        var audio = new KV_Audio_Collision { sndCollision = knock };
        prop.AddComponent(audio);
        kit.Host.Step();
        audio.OnImpact(speed);
        Assert.Equal(heard, kit.Playing(knock));
        // In the silent rows this call starts the one knock; in the loud row the first knock is
        // still sounding and this one is dropped. The count is 1 either way.
        audio.OnImpact(20f); // a knock still sounding: no second one
        Assert.Equal(1, kit.World.Audio.Voices.Count(v => v.Clip == knock));
    }

    [Fact]
    public void AFallingProp_KnocksWhenItHitsTheFloor()
    {
        using var kit = new WorldKit();
        var floor = kit.Host.Create("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        // The box is 1 high, so its top lies at height 0 and the prop's underside starts 2.85
        // above it.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        var prop = kit.Host.Create("Prop");
        prop.Transform.Position = new Vector3(0, 3f, 0);
        prop.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        prop.AddComponent<Rigidbody>().Mass = 1f;
        prop.AddComponent<AudioSource>();
        var knock = SoundZone.Clip("knock", 0.5f);
        prop.AddComponent(new KV_Audio_Collision { sndCollision = knock, fMinSoundVelocity = 2f });
        var starts = kit.CountStarts(knock);
        // A fall of 2.85 at ordinary gravity takes about 0.76 s and ends near 7.5 units a second,
        // so nothing is heard at 0.5 s and the hit is well above the threshold of 2.
        kit.Host.RunFor(0.5f);
        Assert.Equal(0, starts());
        kit.Host.RunFor(1f);
        Assert.Equal(1, starts());
    }

    [Fact]
    public void TheDelayedSting_WaitsSwitchedOff_ThenPlaysHoldsAndFadesAwayToNothing()
    {
        using var kit = new WorldKit();
        var sting = kit.Host.Create("Sting");
        var source = sting.AddComponent<AudioSource>();
        source.PlayOnEnable = false;
        source.Clip = SoundZone.Clip("sting", 5);
        source.Volume = 0.8f;
        sting.AddComponent(new KV_Audio_Dealyed_FadeOut { fDelayTime = 1f, fFadeSpeed = 2f, bDestroy = true });
        // The component switches its own object off once it has started, and the object then waits
        // for something outside to wake it.
        kit.Host.Step(2);
        Assert.False(sting.ActiveSelf);

        // A scare wakes it and tells it to play, in the same frame.
        sting.SetActive(true);
        sting.SendMessage("OnEnabled");
        kit.Host.Step(2);
        Assert.True(sting.ActiveSelf);
        Assert.True(source.IsPlaying);
        // Still within the 1 s delay, so the volume has to be the source's own 0.8.
        kit.Host.RunFor(0.9f);
        Assert.Equal(0.8f, source.Volume, 3);
        kit.Host.RunFor(0.35f);
        // About a quarter of a second into the fade. The range is wide, so it shows that the fade
        // is under way without pinning its curve.
        Assert.InRange(source.Volume, 0.2f, 0.6f);
        kit.Host.RunFor(0.4f);
        // The object goes when the fade is done, long before the 5 s clip would have ended.
        Assert.True(sting.IsDestroyed);
    }
}
