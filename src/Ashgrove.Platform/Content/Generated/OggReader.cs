using Ashgrove.Platform.Audio;
using NVorbis;

namespace Ashgrove.Platform.Content.Generated;

/// <summary>
/// Reads Ogg Vorbis files placed under content/ (through NVorbis). Mono and stereo are kept; more
/// channels are mixed to mono, as the WAV reader does. A damaged or truncated file gives no clip
/// and a reason; nothing it holds can make the game stop.
/// </summary>
internal static class OggReader
{
    /// <summary>The longest sound a file may hold (five minutes): a recording is kept whole in memory.</summary>
    public const float MaxSeconds = 300f;

    /// <summary>Decodes Ogg Vorbis bytes (null and a reason when they are not a Vorbis stream this reader can play).</summary>
    public static AudioClip? Decode(byte[] data, string name, out string problem)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 4 || data[0] != 'O' || data[1] != 'g' || data[2] != 'g' || data[3] != 'S')
        {
            problem = "not an Ogg file (no \"OggS\" page at its start)";
            return null;
        }
        try
        {
            return DecodeChecked(data, name, out problem);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder meets a damaged stream with whatever exception its parser runs into.
            problem = "Ogg file is damaged (" + e.GetType().Name + ": " + e.Message + ")";
            return null;
        }
    }

    private static AudioClip? DecodeChecked(byte[] data, string name, out string problem)
    {
        using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
        int channels = reader.Channels;
        int rate = reader.SampleRate;
        if (channels < 1 || rate < 1000 || rate > 192000)
        {
            problem = "Ogg file with " + channels + " channels at " + rate + " Hz cannot be played";
            return null;
        }
        long maxFrames = (long)(MaxSeconds * rate);
        int outChannels = channels <= 2 ? channels : 1;
        var samples = new List<float>(capacity: (int)Math.Min(Math.Max(reader.TotalSamples, 0) * outChannels, maxFrames * outChannels));
        var buf = new float[4096 * channels];
        long frames = 0;
        while (true)
        {
            int got = reader.ReadSamples(buf, 0, buf.Length);
            if (got <= 0) break;
            int gotFrames = got / channels;
            for (int f = 0; f < gotFrames; f++)
            {
                if (outChannels == channels)
                {
                    for (int c = 0; c < channels; c++) samples.Add(Clean(buf[f * channels + c]));
                }
                else
                {
                    float mix = 0;
                    for (int c = 0; c < channels; c++) mix += Clean(buf[f * channels + c]);
                    samples.Add(mix / channels);
                }
            }
            frames += gotFrames;
            if (frames > maxFrames)
            {
                problem = "Ogg file is longer than " + MaxSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " seconds";
                return null;
            }
        }
        if (frames == 0)
        {
            problem = "Ogg file holds no sound";
            return null;
        }
        problem = "";
        return new AudioClip(name, samples.ToArray(), rate, outChannels);
    }

    private static float Clean(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
}
