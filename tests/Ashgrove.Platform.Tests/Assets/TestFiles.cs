/*
 * Builds PNG and WAV files in memory, so that tests know the exact samples a reader should return.
 * Png filters the rows, compresses them and has Chunk wrap each part with its length and checksum;
 * Wav converts floats to the wanted sample format and puts a header before them. Both return a
 * byte array and touch no disk. Arguments are not checked, so sample arrays must fit the given
 * size and depth.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Ashgrove.Platform.Tests.Assets;

/// <summary>Writes small PNG and WAV files for the readers' tests.</summary>
internal static class TestFiles
{
    /// <summary>A PNG of 8-bit samples with <paramref name="channels"/> per pixel (colour type chosen from it), each row filtered with the filter of its index mod 5.</summary>
    public static byte[] Png(int w, int h, int colourType, byte[] samples, byte[]? palette = null, byte[]? trns = null, int depth = 8)
    {
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Rounds up to whole bytes: 5 pixels of 2 bits are 10 bits, so (10 + 7) / 8 = 2 bytes.
        int stride = (w * channels * depth + 7) / 8;
        // Distance in bytes to the same sample of the pixel on the left, as the filters need it;
        // at least 1 when pixels are smaller than a byte.
        int bpp = Math.Max(1, channels * depth / 8);
        var raw = new MemoryStream();
        var prev = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            var row = samples.AsSpan(y * stride, stride).ToArray();
            int filter = depth < 8 ? 0 : y % 5;
            raw.WriteByte((byte)filter);
            for (int i = 0; i < stride; i++)
            {
                int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int pred = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The difference wraps modulo 256, and the reader's addition wraps back: 3 - 5 is
                // stored as 254.
                raw.WriteByte((byte)(row[i] - pred));
            }
            // Prediction works on unfiltered bytes, so the row is kept as it was before filtering.
            prev = row;
        }
        var z = new MemoryStream();
        // Closing the ZLibStream writes the final block and checksum, so it must happen before z
        // is read.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) zs.Write(raw.ToArray());
        var o = new MemoryStream();
        o.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var hdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(hdr, w);
        BinaryPrimitives.WriteInt32BigEndian(hdr.AsSpan(4), h);
        hdr[8] = (byte)depth; hdr[9] = (byte)colourType;
        Chunk(o, "IHDR", hdr);
        if (palette != null) Chunk(o, "PLTE", palette);
        if (trns != null) Chunk(o, "tRNS", trns);
        // Split the data in two chunks: readers must join them.
        var data = z.ToArray();
        Chunk(o, "IDAT", data[..(data.Length / 2)]);
        Chunk(o, "IDAT", data[(data.Length / 2)..]);
        Chunk(o, "IEND", []);
        return o.ToArray();
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to a, then b, then c, and the reader must use the same order. For a = 10, b =
        // 20, c = 15, p is 15 and c wins with distance 0.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream o, string type, byte[] body)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        o.Write(len);
        // The checksum covers type and body but not the length, which counts the body alone.
        var td = Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        o.Write(td);
        uint crc = 0xFFFFFFFF;
        foreach (var x in td)
        {
            crc ^= x;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        var c = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, ~crc);
        o.Write(c);
    }

    /// <summary>A WAV file of the given samples (-1..1) written as <paramref name="bits"/>-bit PCM, or float when <paramref name="isFloat"/>.</summary>
    public static byte[] Wav(float[] samples, int channels, int rate, int bits, bool isFloat = false, bool extensible = false)
    {
        int bytes = bits / 8;
        var data = new byte[samples.Length * bytes];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.AsSpan(i * bytes);
            float v = samples[i];
            switch (bits)
            {
                // 8-bit samples are unsigned around 128, so 0.5 gives 191.5, rounded to 192; the
                // wider integer formats are signed.
                case 8: s[0] = (byte)Math.Clamp((int)MathF.Round(v * 127f + 128f), 0, 255); break;
                case 16: BinaryPrimitives.WriteInt16LittleEndian(s, (short)MathF.Round(v * 32767f)); break;
                case 24:
                {
                    int x = (int)MathF.Round(v * 8388607f);
                    s[0] = (byte)x; s[1] = (byte)(x >> 8); s[2] = (byte)(x >> 16);
                    break;
                }
                case 32 when isFloat: BinaryPrimitives.WriteSingleLittleEndian(s, v); break;
                // Scaled in double, since 2147483647 has no exact float and would round up to a
                // value outside int.
                case 32: BinaryPrimitives.WriteInt32LittleEndian(s, (int)Math.Round(v * 2147483647.0)); break;
                default: BinaryPrimitives.WriteDoubleLittleEndian(s, v); break;
            }
        }
        var o = new MemoryStream();
        var w = new BinaryWriter(o);
        int fmtLen = extensible ? 40 : 16;
        w.Write("RIFF"u8); w.Write(4 + 8 + fmtLen + 8 + 8 + data.Length + 8 + 4); w.Write("WAVE"u8);
        // An unknown chunk before the format: readers skip what they do not know.
        w.Write("LIST"u8); w.Write(4); w.Write("INFO"u8);
        w.Write("fmt "u8); w.Write(fmtLen);
        short format = (short)(isFloat ? 3 : 1);
        // An extensible header carries the tag 0xFFFE here and the real format, 1 or 3, in its
        // extension, whose 24 bytes bring the chunk from 16 to 40.
        w.Write(extensible ? unchecked((short)0xFFFE) : format); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bytes); w.Write((short)(channels * bytes)); w.Write((short)bits);
        if (extensible)
        {
            w.Write((short)22); w.Write((short)bits); w.Write(0);
            w.Write(format); w.Write(new byte[14]);
        }
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        w.Flush();
        return o.ToArray();
    }
}
