using Ashgrove.Platform.Audio;

namespace Ashgrove.Platform.Tests.Assets;

/// <summary>Recorded Ogg Vorbis sounds named in content: read once, and a damaged file is a located problem.</summary>
public class OggSoundTests
{
    // A quarter second of stereo at 22050 Hz: 440 Hz on the left, 660 Hz on the right.
    private static byte[] Tone() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tone_stereo.ogg"));

    /// <summary>Rising zero crossings per second: the tone's frequency.</summary>
    private static float Frequency(AudioClip clip, int channel)
    {
        int crossings = 0, frames = clip.Samples.Length / clip.Channels;
        for (int f = 1; f < frames; f++)
            if (clip.Samples[(f - 1) * clip.Channels + channel] < 0 && clip.Samples[f * clip.Channels + channel] >= 0) crossings++;
        return crossings * clip.SampleRate / (float)frames;
    }

    [Fact]
    public void OggFile_IsDecodedWithItsRateChannelsAndTones_AndReadOnce()
    {
        using var c = new TempContent().WithBytes("sounds/tone.ogg", Tone())
            .With("sounds.yaml", "tone: { file: sounds/tone.ogg }\n");
        Assert.Empty(c.Validate());
        var lib = c.Library();
        var clip = lib.Get<AudioClip>("tone")!;
        Assert.Equal((22050, 2), (clip.SampleRate, clip.Channels));
        Assert.Equal(0.25f, clip.Length, 2);
        Assert.InRange(Frequency(clip, 0), 420f, 460f);
        Assert.InRange(Frequency(clip, 1), 635f, 685f);
        Assert.InRange(clip.Samples.Max(MathF.Abs), 0.2f, 0.5f); // recorded at about 0.37
        // Decoded once: the file may go away, the clip stays the same object.
        File.Delete(Path.Combine(c.Root, "sounds/tone.ogg"));
        Assert.Same(clip, lib.Get<AudioClip>("tone"));
    }

    [Fact]
    public void OggLayer_IsMixedIntoASynthesisedSound()
    {
        using var c = new TempContent().WithBytes("tone.ogg", Tone())
            .With("sounds.yaml", "mix: { length: 0.5, normalize: false, gain: 1, layers: [{ type: file, file: tone.ogg, release: 0 }] }\n");
        Assert.Empty(c.Validate());
        var clip = c.Library().Get<AudioClip>("mix")!;
        Assert.Equal((44100, 1), (clip.SampleRate, clip.Channels));
        Assert.True(clip.Samples.Take(10000).Max(MathF.Abs) > 0.1f);
        Assert.Equal(0f, clip.Samples[15000]); // the recording ended at 0.25 s
    }

    public static TheoryData<string, string> DamagedFiles() => new()
    {
        { "cut after its headers", "damaged" },
        { "cut in its first page", "damaged" },
        { "pages overwritten", "" },
        { "empty", "not an Ogg file" },
        { "a WAV named .ogg", "not an Ogg file" },
    };

    private static byte[] Damage(string how)
    {
        var good = Tone();
        switch (how)
        {
            case "cut after its headers": return good[..(good.Length / 3)];
            case "cut in its first page": return good[..40];
            case "pages overwritten":
            {
                var bad = (byte[])good.Clone();
                var rnd = new Random(5);
                for (int i = 200; i < bad.Length; i += 7) bad[i] = (byte)rnd.Next(256);
                return bad;
            }
            case "empty": return [];
            default: return TestFiles.Wav([0f, 0.5f, -0.5f], 1, 22050, 16);
        }
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedOggFile_IsALocatedProblem_NeverACrash(string how, string says)
    {
        using var c = new TempContent().WithBytes("sounds/bad.ogg", Damage(how))
            .With("sounds.yaml", "fine: { length: 0.1, layers: [{ type: tone }] }\nbad: { file: sounds/bad.ogg }\n");
        var p = c.Validate();
        var lib = c.Library();
        var clip = lib.Get<AudioClip>("bad");
        if (clip == null)
        {
            // The problem names the recipe's line, the sound and the file.
            var line = Assert.Single(p);
            Assert.StartsWith("content/sounds.yaml:2:", line, StringComparison.Ordinal);
            Assert.Contains("sound 'bad': bad.ogg: ", line, StringComparison.Ordinal);
            Assert.Contains(says, line, StringComparison.Ordinal);
            Assert.True(c.Logger.Contains("bad.ogg"));
        }
        else
        {
            // A stream damaged past its headers may still decode, as noise: never out of range.
            Assert.Empty(p);
            Assert.All(clip.Samples, x => Assert.True(float.IsFinite(x) && MathF.Abs(x) <= 1f));
        }
        Assert.NotNull(lib.Get<AudioClip>("fine"));
    }
}
