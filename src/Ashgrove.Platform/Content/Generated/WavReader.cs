/*
 * Turns the bytes of a WAV file into an AudioClip of interleaved float samples between -1 and 1.
 * Decode wraps DecodeChecked, which walks the chunks for the format and the sound data, refuses
 * what it cannot convert, then converts frame by frame. ToMono works afterwards on a finished
 * clip. No state is kept between calls.
 */
using System.Buffers.Binary;
using Ashgrove.Platform.Audio;

namespace Ashgrove.Platform.Content.Generated;

/// <summary>
/// Reads WAV files placed under content/: integer PCM of 8, 16, 24 or 32 bits and 32- or 64-bit
/// float, plain or "extensible" headers. Mono and stereo are kept; more channels are mixed to mono.
/// </summary>
internal static class WavReader
{
    /// <summary>Decodes WAV bytes (null and a reason when they are not a WAV this reader handles).</summary>
    public static AudioClip? Decode(byte[] d, string name, out string problem)
    {
        // Chunk sizes come from the file, so a bad one can lead to a read outside the array; that
        // exception becomes a problem text here.
        try { return DecodeChecked(d, name, out problem); }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or OverflowException)
        {
            problem = "WAV file is damaged (" + e.GetType().Name + ")";
            return null;
        }
    }

    private static AudioClip? DecodeChecked(byte[] d, string name, out string problem)
    {
        problem = "";
        if (d.Length < 12 || d[0] != 'R' || d[1] != 'I' || d[2] != 'F' || d[3] != 'F' || d[8] != 'W' || d[9] != 'A' || d[10] != 'V' || d[11] != 'E')
        {
            problem = "not a WAV (RIFF/WAVE) file";
            return null;
        }
        int pos = 12, format = 0, channels = 0, rate = 0, bits = 0;
        int dataStart = -1, dataLen = 0;
        while (pos + 8 <= d.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(d, pos, 4);
            int len = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(pos + 4));
            // A size of 2 GB or more reads as negative and would move the walk backwards; what was
            // found so far decides the result.
            if (len < 0) break;
            int body = pos + 8;
            if (id == "fmt " && body + 16 <= d.Length)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 14));
                // Extensible header: the real format is the first two bytes of the sub-format GUID.
                if (format == 0xFFFE && len >= 40 && body + 26 <= d.Length) format = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 24));
            }
            else if (id == "data")
            {
                // The walk ends here, so a format chunk placed after the data is not seen and the
                // file is refused.
                dataStart = body;
                // A file cut short keeps the samples it still has.
                dataLen = Math.Min(len, d.Length - body);
                break;
            }
            // Chunks start on even offsets: a 5-byte body is followed by one padding byte.
            pos = body + len + (len & 1);
        }
        if (channels == 0 || rate <= 0) { problem = "WAV file without a format header"; return null; }
        if (dataStart < 0) { problem = "WAV file without sound data"; return null; }
        bool isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits is 32 or 64))
        {
            problem = "WAV format " + format + " with " + bits + "-bit samples is not supported (PCM 8/16/24/32-bit or float 32/64-bit)";
            return null;
        }
        int bytes = bits / 8;
        // An incomplete last frame is dropped: 10 bytes of 16-bit stereo give 2 frames. Neither
        // divisor can be zero after the checks above.
        int frames = dataLen / (bytes * channels);
        int outChannels = channels <= 2 ? channels : 1;
        var samples = new float[frames * outChannels];
        var span = d.AsSpan(dataStart);
        for (int f = 0; f < frames; f++)
        {
            float mix = 0;
            for (int c = 0; c < channels; c++)
            {
                int o = (f * channels + c) * bytes;
                // 8-bit samples are unsigned with silence at 128, so 0 gives -1. The 24-bit case
                // casts its top byte to sbyte to carry the sign: FF FF FF is -1, not 16777215. The
                // last case is reached only by 64-bit float.
                float v = bits switch
                {
                    8 => (span[o] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(span[o..]) / 32768f,
                    24 => ((span[o] | span[o + 1] << 8 | (sbyte)span[o + 2] << 16)) / 8388608f,
                    32 when isFloat => BinaryPrimitives.ReadSingleLittleEndian(span[o..]),
                    32 => BinaryPrimitives.ReadInt32LittleEndian(span[o..]) / 2147483648f,
                    _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(span[o..]),
                };
                // Clamp would let NaN through, and one NaN would spoil the whole mix.
                if (!float.IsFinite(v)) v = 0;
                if (outChannels == channels) samples[f * channels + c] = Math.Clamp(v, -1f, 1f);
                else mix += v;
            }
            if (outChannels != channels) samples[f] = Math.Clamp(mix / channels, -1f, 1f);
        }
        return new AudioClip(name, samples, rate, outChannels);
    }

    /// <summary>The clip's samples as one channel (stereo averaged).</summary>
    public static float[] ToMono(AudioClip clip)
    {
        if (clip.Channels == 1) return clip.Samples;
        // Assumes two interleaved channels, the only other count Decode produces.
        var m = new float[clip.Samples.Length / 2];
        for (int i = 0; i < m.Length; i++) m[i] = (clip.Samples[2 * i] + clip.Samples[2 * i + 1]) * 0.5f;
        return m;
    }
}
