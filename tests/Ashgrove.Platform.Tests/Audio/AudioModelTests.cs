/*
 * Checks how the audio model advances, mixes and ends sounds by stepping a HeadlessHost frame by
 * frame. A test gets its host and listener from World, lets an AudioSource play a Clip, calls
 * host.Step and then reads the source's state or the voices in host.World.Audio.Voices. A frame
 * lasts 0.02 s, and the expected frame counts and positions follow from that, so changing it in
 * World breaks them.
 */
using System.Numerics;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Maths;

namespace Ashgrove.Platform.Tests.Audio;

public class AudioModelTests
{
    // A second-long clip at a low rate keeps the arrays small; the model only counts frames.
    private static AudioClip Clip(float seconds, int rate = 1000, string name = "tone")
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Sin(i * 0.3f) * 0.5f;
        return new AudioClip(name, s, rate);
    }

    /// <summary>
    /// The listener stays at the origin facing +Z unless a test moves it, which the falloff and pan
    /// figures count on. The caller owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, AudioListener Listener) World()
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        var listener = host.Create<AudioListener>("goAudioListener");
        return (host, listener);
    }

    /// <summary>
    /// Frames are clip length / pitch / 0.02 s: 1 s at pitch 2 lasts 0.5 s, or 25 frames. Time
    /// counts in the clip and not on the clock, so after 24 of those frames it stands at 0.96.
    /// </summary>
    [Theory]
    [InlineData(1f, 50)]
    [InlineData(2f, 25)]
    [InlineData(0.5f, 100)]
    public void Source_PlaysForClipLengthOverPitch_ThenStops(float pitch, int frames)
    {
        var (host, _) = World();
        using var _h = host;
        var src = host.Create<AudioSource>("Music");
        src.Clip = Clip(1f);
        src.Pitch = pitch;
        src.Play();
        host.Step(frames - 1);
        Assert.True(src.IsPlaying);
        Assert.Equal((frames - 1) * 0.02f * pitch, src.Time, 3);
        host.Step();
        Assert.False(src.IsPlaying);
        Assert.Empty(host.World.Audio.Voices);
    }

    [Fact]
    public void LoopingSource_KeepsPlaying_AndStopEndsIt()
    {
        var (host, _) = World();
        using var _h = host;
        var src = host.Create<AudioSource>("Drone");
        src.Clip = Clip(0.5f);
        src.Loop = true;
        src.Play();
        host.Step(80); // 1.6 s: more than three rounds
        Assert.True(src.IsPlaying);
        // 80 * 0.02 = 1.6 s, less three rounds of 0.5 s, leaves 0.1 s.
        Assert.Equal(0.1f, src.Time, 3);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Empty(host.World.Audio.Voices);
    }

    [Fact]
    public void OneShots_Overlap_AndKeepTheSourcePlayingUntilTheLastEnds()
    {
        var (host, _) = World();
        using var _h = host;
        var src = host.Create<AudioSource>("Door");
        // At 0.02 s a frame this creak ends at 0.2 s; the second creak and the slam start at 0.1 s
        // and end at 0.3 and 0.5 s. The checks below follow: two voices at 0.2 s, the slam alone
        // at 0.4 s, none at 0.6 s.
        src.PlayOneShot(Clip(0.2f, name: "creak"));
        host.Step(5);
        src.PlayOneShot(Clip(0.2f, name: "creak"), 0.5f);
        src.PlayOneShot(Clip(0.4f, name: "slam"));
        Assert.Equal(3, host.World.Audio.Voices.Count);
        host.Step(5);  // the first has played out
        Assert.Equal(2, host.World.Audio.Voices.Count);
        host.Step(10);
        Assert.True(src.IsPlaying); // the slam still sounds
        host.Step(10);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void PauseKeepsThePlace_AndRealTimeDrivesPlayback_NotTheTimeScale()
    {
        var (host, _) = World();
        using var _h = host;
        var src = host.Create<AudioSource>("Music");
        src.Clip = Clip(1f);
        src.Play();
        host.World.Time.TimeScale = 0.0001f; // the game's pause does not slow sounds
        host.Step(10);
        Assert.Equal(0.2f, src.Time, 3);
        src.Pause();
        host.Step(10);
        Assert.False(src.IsPlaying);
        Assert.Equal(0.2f, src.Time, 3);
        src.UnPause();
        // Five more frames add 0.1 s to the 0.2 s kept; the ten paused frames add nothing.
        host.Step(5);
        Assert.Equal(0.3f, src.Time, 3);
    }

    /// <summary>
    /// Logarithmic gain is minimum / distance, so 4 gives 0.25, and distance stops counting at 10,
    /// so 100 gives 0.1. Linear gain is (10 - distance) / (10 - 1): 5.5 gives 0.5, and beyond 10 it
    /// is 0.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloff.Logarithmic, 1f, 1f)]
    [InlineData(AudioRolloff.Logarithmic, 4f, 0.25f)]
    [InlineData(AudioRolloff.Logarithmic, 100f, 0.1f)]   // held from the maximum distance on
    [InlineData(AudioRolloff.Linear, 5.5f, 0.5f)]
    [InlineData(AudioRolloff.Linear, 20f, 0f)]
    public void Falloff_BetweenMinAndMaxDistance(AudioRolloff rolloff, float distance, float expected)
    {
        var (host, _) = World();
        using var _h = host;
        var src = host.Create<AudioSource>("Enemy");
        src.Spatial = true;
        src.MinDistance = 1f;
        src.MaxDistance = 10f;
        src.Rolloff = rolloff;
        src.Transform.Position = new Vector3(0, 0, distance); // straight ahead: no pan
        src.Clip = Clip(1f);
        src.Play();
        host.Step();
        var v = Assert.Single(host.World.Audio.Voices);
        Assert.Equal(expected, v.GainLeft, 3);
        Assert.Equal(expected, v.GainRight, 3);
    }

    [Fact]
    public void Pan_FollowsTheListenersRightVector_AndItsParent()
    {
        var (host, listener) = World();
        using var _h = host;
        var src = host.Create<AudioSource>("Drip");
        src.Spatial = true;
        src.Transform.Position = new Vector3(3, 0, 0);
        src.Clip = Clip(1f);
        src.Play();
        host.Step();
        // The same voice object is read again after later steps, so the model must update it in
        // place and not replace it.
        var v = host.World.Audio.Voices[0];
        Assert.True(v.GainRight > 0.3f);
        Assert.Equal(0f, v.GainLeft, 3); // hard right

        // The listener moves onto a camera that has turned round: the drip is now on the left.
        var cam = host.Create("Main Camera");
        cam.Transform.Rotation = Rotations.Euler(0, 180, 0);
        // As a child the listener turns with the camera, which points its right vector to -X while
        // the drip stays at +X.
        listener.Transform.SetParent(cam.Transform, false);
        host.Step();
        Assert.Equal(0f, v.GainRight, 3);
        Assert.True(v.GainLeft > 0.3f);

        // Half turned towards it (yaw 90 faces +X): in front, both sides equal.
        cam.Transform.Rotation = Rotations.Euler(0, 90, 0);
        host.Step();
        Assert.Equal(v.GainLeft, v.GainRight, 3);
    }

    [Fact]
    public void ListenerVolume_ScalesEverySound()
    {
        var (host, _) = World();
        using var _h = host;
        var flat = host.Create<AudioSource>("Menu");
        flat.Volume = 0.8f;
        flat.Clip = Clip(1f);
        flat.Play();
        var near = host.Create<AudioSource>("Near");
        near.Spatial = true;
        near.Transform.Position = new Vector3(0, 0, 2f);
        near.PlayOneShot(Clip(1f), 0.5f);
        host.Step();
        // Voices stand in the order they were started. The near one has 0.5 from its one-shot
        // volume and 0.5 from distance 2, so 0.25.
        float flatBefore = host.World.Audio.Voices[0].GainLeft, nearBefore = host.World.Audio.Voices[1].GainLeft;
        Assert.Equal(0.8f, flatBefore, 3);
        Assert.Equal(0.25f, nearBefore, 3);

        // AudioListener.Volume is static and acts on the current world, so this host's world has
        // to be made current first.
        host.World.MakeCurrent();
        AudioListener.Volume = 0.25f;
        host.Step();
        Assert.Equal(flatBefore * 0.25f, host.World.Audio.Voices[0].GainLeft, 4);
        Assert.Equal(nearBefore * 0.25f, host.World.Audio.Voices[1].GainRight, 4);
        AudioListener.Volume = 3f;
        Assert.Equal(1f, host.World.Audio.ListenerVolume);
    }

    [Fact]
    public void PlayClipAtPoint_ObjectLivesUntilTheClipEnds()
    {
        var (host, _) = World();
        using var _h = host;
        host.World.MakeCurrent();
        var src = AudioSource.PlayClipAtPoint(Clip(0.3f), new Vector3(5, 1, 2), 0.7f)!;
        var go = src.GameObject;
        Assert.Equal(new Vector3(5, 1, 2), go.Transform.Position);
        Assert.Equal(1f, src.SpatialBlend);
        // 0.3 s is 15 frames: after 14 the object still lives, after the next it is gone.
        host.Step(14);
        Assert.True(go != null && src.IsPlaying);
        host.Step();
        // The variable still refers to the object; comparing with == is what reports a destroyed
        // one as null, which Assert.Null would not see.
        Assert.True(go == null);
        Assert.Null(host.World.Find("One shot audio"));
    }

    [Fact]
    public void DisablingStops_AndEnablingPlaysWhenAsked()
    {
        var (host, _) = World();
        using var _h = host;
        var go = host.Create("Ambience");
        // The object is inactive while the clip is set, so that enabling it is what starts
        // playback; the source has no clip yet when it is added.
        go.SetActive(false);
        var src = go.AddComponent<AudioSource>();
        src.Clip = Clip(2f);
        src.Loop = true;
        go.SetActive(true);
        Assert.True(src.IsPlaying);
        go.SetActive(false);
        Assert.False(src.IsPlaying);
        src.Play();
        Assert.False(src.IsPlaying);
        Assert.Contains(host.Logs, l => l.Contains("Can not play a disabled audio source"));
        src.PlayOnEnable = false;
        go.SetActive(true);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void ReverbFilter_OnTheSourceObject_ReachesItsVoices()
    {
        var (host, _) = World();
        using var _h = host;
        var src = host.Create<AudioSource>("Player");
        var arf = src.GameObject.AddComponent<ReverbFilter>();
        arf.Preset = ReverbPreset.Bathroom;
        src.PlayOneShot(Clip(1f));
        host.Step();
        Assert.Equal(ReverbSettings.For(ReverbPreset.Bathroom), host.World.Audio.Voices[0].Reverb);
        // The voice already playing takes up the new preset at the next step, so a filter can be
        // changed in mid-sound.
        arf.Preset = ReverbPreset.Off;
        host.Step();
        Assert.True(host.World.Audio.Voices[0].Reverb.IsOff);
    }
}
