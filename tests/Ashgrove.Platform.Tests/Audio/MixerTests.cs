/*
 * Renders blocks of interleaved stereo from an AudioMixer and checks what comes out, then does a
 * lighter check of the device output, RaylibAudio. Tone makes the input clip, and Measure reduces
 * the rendered blocks to energy per side and the last audible frame. Two clocks run apart:
 * host.Step advances the model's voices, mixer.Render advances the sound. The tests interleave the
 * two on purpose, so the order of their Step, Play and Render calls is part of what they check.
 */
using System.Numerics;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Desktop.Audio;
using Ashgrove.Platform.Hosting;

namespace Ashgrove.Platform.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// Gives a 440 Hz sine at half amplitude. The default rate is half the mixer's 48000 Hz, so a
    /// clip lasts twice its frame count in the output: 2400 frames in, 4800 out.
    /// </summary>
    private static AudioClip Tone(int frames, int rate = 24000)
    {
        var s = new float[frames];
        for (int i = 0; i < frames; i++) s[i] = MathF.Sin(2f * MathF.PI * 440f * i / rate) * 0.5f;
        return new AudioClip("tone", s, rate);
    }

    /// <summary>
    /// Left and Right are sums of squares, not averages, so they grow with the number of blocks.
    /// LastLoud counts frames from the start of this call and stays -1 if nothing was audible.
    /// afterBlock runs between blocks, which lets a test step the model while the mixer is midway
    /// through a clip.
    /// </summary>
    private static (float Left, float Right, int LastLoud) Measure(AudioMixer mixer, AudioSystem system, int blocks, int frames = 1024, Action<int>? afterBlock = null)
    {
        var buf = new float[frames * 2];
        float l = 0, r = 0;
        int lastLoud = -1;
        for (int b = 0; b < blocks; b++)
        {
            mixer.Render(system, buf);
            for (int n = 0; n < frames; n++)
            {
                l += buf[n * 2] * buf[n * 2];
                r += buf[n * 2 + 1] * buf[n * 2 + 1];
                // Both sides are added before the comparison, so a sound panned wholly to one side
                // still counts as audible.
                if (MathF.Abs(buf[n * 2]) + MathF.Abs(buf[n * 2 + 1]) > 1e-4f) lastLoud = b * frames + n;
            }
            afterBlock?.Invoke(b);
        }
        return (l, r, lastLoud);
    }

    [Fact]
    public void Mix_PansToTheModelsSide_AndResamplesByRateAndPitch()
    {
        using var host = new HeadlessHost();
        host.Create<AudioListener>("L");
        var src = host.Create<AudioSource>("Right");
        src.Spatial = true;
        src.Transform.Position = new Vector3(2, 0, 0);
        src.Clip = Tone(2400); // 0.1 s at 24 kHz = 4800 frames at 48 kHz
        src.Play();
        host.Step(); // the model is a frame in before the mixer meets the voice: it still plays from the start

        var mixer = new AudioMixer(48000);
        // After the first block the model counts the clip out; the mixer still plays it to its end.
        var (l, r, lastLoud) = Measure(mixer, host.World.Audio, 8, afterBlock: b => { if (b == 0) host.Step(10); });
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, l, 5);
        Assert.True(r > 10f);
        // 2400 frames at 24000 Hz become 4800 at 48000 Hz, so the last index is at most 4799. The
        // lower bound proves the clip was not cut when the model stopped it during the first
        // block.
        Assert.InRange(lastLoud, 4700, 4800);

        src.Pitch = 2f;
        src.Play();
        // A new mixer starts with no voices of its own. Pitch 2 reads the clip twice as fast, so
        // 4800 output frames shrink to 2400.
        var (_, _, lastLoud2) = Measure(new AudioMixer(48000), host.World.Audio, 8);
        Assert.InRange(lastLoud2, 2300, 2400);
    }

    [Fact]
    public void Mix_ListenerVolumeZero_IsSilent_AndStoppedVoicesFadeQuickly()
    {
        using var host = new HeadlessHost();
        host.Create<AudioListener>("L");
        var src = host.Create<AudioSource>("Music");
        src.Clip = Tone(48000);
        src.Loop = true;
        src.Play();
        host.Step();
        var mixer = new AudioMixer(48000);
        Assert.True(Measure(mixer, host.World.Audio, 2).Left > 1f);

        src.Stop();
        var (_, _, lastLoud) = Measure(mixer, host.World.Audio, 2);
        Assert.InRange(lastLoud, 0, 256); // a short release, no click
        Assert.Equal(0, mixer.ActiveVoices);

        src.Play();
        host.World.Audio.ListenerVolume = 0f;
        host.Step();
        Assert.Equal(-1, Measure(mixer, host.World.Audio, 4).LastLoud);
    }

    [Fact]
    public void Mix_ReverbRingsOnAfterTheSound_OnlyWithAPreset()
    {
        // Builds a host and mixer of its own per preset, so no ring carries over from one run to
        // the next. The 48 blocks are 49152 frames, a little over a second, which leaves room for
        // the tail to be heard.
        int Tail(ReverbPreset preset)
        {
            using var host = new HeadlessHost();
            host.Create<AudioListener>("L");
            var src = host.Create<AudioSource>("Steps");
            src.GameObject.AddComponent<ReverbFilter>().Preset = preset;
            src.PlayOneShot(Tone(1200));
            return Measure(new AudioMixer(48000), host.World.Audio, 48).LastLoud;
        }

        int dry = Tail(ReverbPreset.Off);
        int cave = Tail(ReverbPreset.Cave);
        Assert.InRange(dry, 2300, 2400);
        Assert.True(cave > 20000, "the cave should ring for a good part of a second, rang until frame " + cave);
    }

    [Fact]
    public void RaylibAudio_OpensTheDevice_OrSaysOnceItPlaysSilently()
    {
        using var host = new HeadlessHost();
        var src = host.Create<AudioSource>("Music");
        src.Clip = Tone(24000);
        src.Play();
        var log = host.World.Logger;
        using var output = new RaylibAudio();
        bool ready = output.Init(log);
        // A second Init must give the same answer and must not log the missing device again, which
        // the count of exactly 1 below checks.
        bool again = output.Init(log);
        for (int i = 0; i < 30; i++) { host.Step(); output.Update(host.World); }

        Assert.Equal(ready, again);
        Assert.Equal(ready, output.IsReady);
        if (ready)
        {
            // A device exists here (a null or real sink): the mix reaches it.
            Assert.True(output.BlocksPushed > 0);
            Assert.Equal(0, log.CountOf("No sound device"));
        }
        else
        {
            Assert.Equal(1, log.CountOf("No sound device: playing silently"));
            Assert.Equal(0, output.BlocksPushed);
        }
        Assert.True(src.IsPlaying || src.Time == 0f); // the model runs either way
    }

    [Fact]
    public void OneShot_CountedOutWhileTheMixerPlaysItOn_KeepsItsVoice_AndTheNextOneShotGetsAnother()
    {
        using var host = new HeadlessHost();
        host.Create<AudioListener>("L");
        var src = host.Create<AudioSource>("Steps");
        var step = Tone(2400); // 0.1 s
        src.PlayOneShot(step);
        host.Step();
        var mixer = new AudioMixer(48000);
        var buf = new float[1024 * 2];
        mixer.Render(host.World.Audio, buf);
        var first = Assert.Single(host.World.Audio.Voices);

        host.Step(30); // the model has counted it out; the mixer is a fifth of the way in
        Assert.Empty(host.World.Audio.Voices);
        src.PlayOneShot(step);
        var second = Assert.Single(host.World.Audio.Voices);
        Assert.NotSame(first, second);
        Assert.True(first.Ended);
        mixer.Render(host.World.Audio, buf);
        // The first voice is still sounding after 2048 of its 4800 frames, so both are active. Had
        // the second one-shot taken over the first voice, the count would be 1.
        Assert.Equal(2, mixer.ActiveVoices);
        // The number is read now because the voice object may later be handed to another one-shot
        // and carry a new one.
        long secondId = second.Id;

        // Once the mixer has played both out and the model counted the second out, voices are
        // handed on, each one-shot still with a voice of its own and a new number.
        for (int i = 0; i < 8; i++) mixer.Render(host.World.Audio, buf);
        // The eight renders above cover 8192 frames, past the end of both clips. Stepping then
        // counts the second voice out in the model as well.
        host.Step(30);
        mixer.Render(host.World.Audio, buf);
        Assert.Equal(0, mixer.ActiveVoices);
        src.PlayOneShot(step);
        src.PlayOneShot(step);
        var (a, b) = (host.World.Audio.Voices[0], host.World.Audio.Voices[1]);
        Assert.NotSame(a, b);
        Assert.True(b.Id > a.Id && a.Id > secondId);
        Assert.False(a.Ended || b.Ended);
        Assert.Equal(0.0, a.Position);
        var (l, _, lastLoud) = Measure(mixer, host.World.Audio, 8);
        Assert.True(l > 1f);
        Assert.InRange(lastLoud, 4700, 4800);
    }
}
