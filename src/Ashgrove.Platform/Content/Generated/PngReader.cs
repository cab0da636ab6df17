/*
 * Turns the bytes of a PNG file into a texture with four bytes per pixel, whatever the sample
 * layout of the source. Read loads the file and hands it to Decode, which wraps DecodeChecked so
 * that out-of-range access caused by bad lengths comes back as a message. DecodeChecked works in a
 * strict order: it walks the chunks, validates the header, inflates the joined image data, then
 * undoes the filter of each row before taking samples from it. Nothing is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Ashgrove.Platform.Rendering;

namespace Ashgrove.Platform.Content.Generated;

/// <summary>
/// Reads PNG pictures placed under content/ into textures: grey, grey with alpha, RGB, RGBA
/// (8 or 16 bits) and palette pictures (1, 2, 4 or 8 bits, with transparency). Interlaced
/// pictures are refused with a message; the data is inflated with the runtime's own zlib.
/// </summary>
internal static class PngReader
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>The picture in the file as a texture, or null with the reason in <paramref name="problem"/>.</summary>
    public static Texture? Read(string path, string name, out string problem)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot read " + Path.GetFileName(path) + ": " + e.Message;
            return null;
        }
        return Decode(data, name, out problem);
    }

    /// <summary>Decodes PNG bytes (null and a reason when they are not a picture this reader handles).</summary>
    public static Texture? Decode(byte[] data, string name, out string problem)
    {
        // Only the exceptions that bad lengths or indexes can raise become a message; others, such
        // as running out of memory, still reach the caller.
        try { return DecodeChecked(data, name, out problem); }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or ArgumentException or OverflowException)
        {
            // Chunks whose lengths lie about their contents end up here.
            problem = "PNG file is damaged (" + e.GetType().Name + ")";
            return null;
        }
    }

    private static Texture? DecodeChecked(byte[] data, string name, out string problem)
    {
        problem = "";
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) { problem = "not a PNG file"; return null; }
        int pos = 8, width = 0, height = 0, depth = 0, colourType = 0;
        byte[]? palette = null, trns = null;
        using var idat = new MemoryStream();
        bool header = false;
        // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte CRC. So 8 bytes must
        // remain to read its front, and a whole chunk takes 12 + len; even an empty one moves pos
        // on by 12.
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            if (len < 0 || pos + 12 + len > data.Length) { problem = "PNG chunk '" + type + "' runs past the end of the file"; return null; }
            var body = data.AsSpan(pos + 8, len);
            switch (type)
            {
                case "IHDR":
                    if (len < 13) { problem = "PNG header is too short"; return null; }
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    depth = body[8]; colourType = body[9];
                    if (body[12] != 0) { problem = "interlaced PNG pictures are not supported; save it without interlacing"; return null; }
                    header = true;
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": trns = body.ToArray(); break;
                // Image data may be split over several IDAT chunks that form one zlib stream, so
                // the bodies are joined before inflating.
                case "IDAT": idat.Write(body); break;
            }
            pos += 12 + len;
            if (type == "IEND") break;
        }
        // The limit of 8192 a side also keeps the size of raw within an int: with four 16-bit
        // channels it is (65536 + 1) * 8192, about 537 million bytes.
        if (!header || width <= 0 || height <= 0 || width > 8192 || height > 8192) { problem = "PNG header missing or picture size out of range"; return null; }
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        // Only the one-channel types, grey and palette, may pack several pixels into a byte.
        // Sample depends on this, because its packed branch ignores the channel.
        bool depthOk = colourType switch { 0 => depth is 1 or 2 or 4 or 8 or 16, 3 => depth is 1 or 2 or 4 or 8, _ => depth is 8 or 16 };
        if (channels == 0 || !depthOk) { problem = "PNG colour type " + colourType + " with " + depth + "-bit samples is not supported"; return null; }
        if (colourType == 3 && palette == null) { problem = "palette PNG without a palette"; return null; }

        int bitsPerPixel = channels * depth;
        // Each row starts on a byte boundary, so its bits are rounded up: 3 pixels of 4 bits are
        // 12 bits, and (12 + 7) / 8 gives 2 bytes.
        int stride = (width * bitsPerPixel + 7) / 8;
        // Filters look back by whole bytes, so pixels smaller than a byte use a distance of 1.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // The extra byte in each row holds its filter number.
        var raw = new byte[(stride + 1) * height];
        try
        {
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int got = 0;
            // Read may return fewer bytes than asked for, so it is repeated until raw is full; 0
            // before then means the stream ended short.
            while (got < raw.Length)
            {
                int n = z.Read(raw, got, raw.Length - got);
                if (n == 0) break;
                got += n;
            }
            if (got < raw.Length) { problem = "PNG data ends early"; return null; }
        }
        catch (InvalidDataException e) { problem = "PNG data is damaged: " + e.Message; return null; }

        // prev must hold the row above after unfiltering. It starts as zeros because the first row
        // has none above it, and the buffers swap after each row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var tex = new Texture(name, width, height);
        var px = tex.Pixels;
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            if (!Unfilter(filter, cur, prev, bpp)) { problem = "PNG row " + y + " has an unknown filter " + filter; return null; }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                switch (colourType)
                {
                    case 0:
                    {
                        int g = Sample(cur, x, depth, 0, 1);
                        px[o] = px[o + 1] = px[o + 2] = Scale(g, depth);
                        // The transparent grey is compared with the sample before scaling, since
                        // tRNS stores it at the picture's own depth.
                        px[o + 3] = trns is { Length: >= 2 } && g == BinaryPrimitives.ReadUInt16BigEndian(trns) ? (byte)0 : (byte)255;
                        break;
                    }
                    case 2:
                        for (int c = 0; c < 3; c++) px[o + c] = Scale(Sample(cur, x, depth, c, 3), depth);
                        px[o + 3] = 255;
                        break;
                    case 3:
                    {
                        int idx = Sample(cur, x, depth, 0, 1);
                        if (idx * 3 + 2 < palette!.Length) { px[o] = palette[idx * 3]; px[o + 1] = palette[idx * 3 + 1]; px[o + 2] = palette[idx * 3 + 2]; }
                        // tRNS may be shorter than the palette; entries past its end are opaque.
                        px[o + 3] = trns != null && idx < trns.Length ? trns[idx] : (byte)255;
                        break;
                    }
                    case 4:
                        px[o] = px[o + 1] = px[o + 2] = Scale(Sample(cur, x, depth, 0, 2), depth);
                        px[o + 3] = Scale(Sample(cur, x, depth, 1, 2), depth);
                        break;
                    default:
                        for (int c = 0; c < 4; c++) px[o + c] = Scale(Sample(cur, x, depth, c, 4), depth);
                        break;
                }
            }
            (prev, cur) = (cur, prev);
        }
        return tex;
    }

    private static int Sample(byte[] row, int x, int depth, int channel, int channels)
    {
        switch (depth)
        {
            case 8: return row[x * channels + channel];
            case 16: return row[(x * channels + channel) * 2] << 8 | row[(x * channels + channel) * 2 + 1];
            default:
            {
                // Packed pixels run from the high bits down. At depth 2, x = 5 gives bit 10, so
                // byte 1, shift 8 - 2 - 2 = 4 and mask 3.
                int bit = x * depth;
                int shift = 8 - depth - (bit & 7);
                return (row[bit >> 3] >> shift) & ((1 << depth) - 1);
            }
        }
    }

    /// <summary>
    /// Spreads a sample over 0..255 so that the largest value becomes 255: at 2 bits, 1 becomes 255
    /// / 3 = 85. 16-bit samples keep their high byte.
    /// </summary>
    private static byte Scale(int v, int depth) => depth switch
    {
        16 => (byte)(v >> 8),
        8 => (byte)v,
        _ => (byte)(v * 255 / ((1 << depth) - 1)),
    };

    /// <summary>
    /// Restores a row in place, from left to right, because later bytes build on bytes already
    /// restored. The additions rely on bytes wrapping modulo 256, so they must not run in a checked
    /// context.
    /// </summary>
    private static bool Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: return true;
            case 1:
                for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp];
                return true;
            case 2:
                for (int i = 0; i < cur.Length; i++) cur[i] += prev[i];
                return true;
            case 3:
                // The sum is taken as an int, so the average keeps its ninth bit before the shift.
                for (int i = 0; i < cur.Length; i++) cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                return true;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    // Picks whichever of left, above and above-left lies nearest to a + b - c,
                    // with ties going to a, then b. For a = 10, b = 20, c = 15, p is 15 and c wins
                    // with distance 0.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default: return false;
        }
    }
}
