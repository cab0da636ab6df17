namespace Ashgrove.Platform.Rendering;

/// <summary>
/// A named picture: RGBA8 pixels, rows from the top. Generated from a recipe (or read from a file
/// under content/). The desktop back end uploads it on first use; the model never needs a GPU.
/// Also serves as a sprite (a whole texture) for the interface.
/// </summary>
public sealed class Texture
{
    /// <summary>Creates a texture of the given size (all pixels transparent black).</summary>
    public Texture(string name, int width, int height)
    {
        Name = name;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Pixels = new byte[Width * Height * 4];
    }

    /// <summary>The asset name ("sand", "planks_dark"): footsteps read floor types from it.</summary>
    public string Name { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>RGBA8 pixels, row-major from the top left.</summary>
    public byte[] Pixels { get; }

    /// <summary>Wrap (repeat) when true, clamp when false.</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Bumped when pixels change so that back ends upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Marks the pixels as changed.</summary>
    public void Touch() => Version++;

    private byte[]? smallerLevels;
    private int smallerVersion = -1;
    private readonly object levelsGate = new();

    /// <summary>Levels in the picture's chain of smaller copies: each half the size of the one before (rounded down, at least 1), down to 1x1.</summary>
    public int LevelCount => 1 + (int)Math.Log2(Math.Max(Width, Height));

    /// <summary>
    /// The smaller copies of the current pixels (level 1 to the last, one after another, RGBA8 as
    /// <see cref="Pixels"/>), or null when they are not made or the pixels changed since. A back end
    /// uploads them with the picture instead of making them on the graphics card.
    /// </summary>
    public byte[]? SmallerLevels
    {
        get
        {
            lock (levelsGate) return smallerVersion == Version ? smallerLevels : null;
        }
    }

    /// <summary>
    /// Makes <see cref="SmallerLevels"/> from the current pixels: each pixel of a level is the mean
    /// of the (up to) four below it. The loader does this on its own threads, so that the frame a
    /// level's pictures are uploaded does not wait for them.
    /// </summary>
    public void MakeSmallerLevels()
    {
        int version = Version;
        lock (levelsGate)
            if (smallerVersion == version && smallerLevels != null) return;
        int total = 0;
        for (int w = Width, h = Height, i = 1; i < LevelCount; i++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h * 4;
        }
        var levels = new byte[total];
        var src = Pixels.AsSpan();
        int sw = Width, sh = Height, at = 0;
        for (int i = 1; i < LevelCount; i++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            var dst = levels.AsSpan(at, dw * dh * 4);
            Halve(src, sw, sh, dst, dw, dh);
            src = dst;
            sw = dw;
            sh = dh;
            at += dw * dh * 4;
        }
        lock (levelsGate)
        {
            smallerLevels = levels;
            smallerVersion = version;
        }
    }

    /// <summary>Lets go of <see cref="SmallerLevels"/> (a back end that uploaded them keeps its own copy).</summary>
    public void DropSmallerLevels()
    {
        lock (levelsGate)
        {
            smallerLevels = null;
            smallerVersion = -1;
        }
    }

    private static void Halve(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                int a = (y0 * sw + x0) * 4, b = (y0 * sw + x1) * 4, c = (y1 * sw + x0) * 4, d = (y1 * sw + x1) * 4;
                int o = (y * dw + x) * 4;
                for (int k = 0; k < 4; k++) dst[o + k] = (byte)((src[a + k] + src[b + k] + src[c + k] + src[d + k] + 2) >> 2);
            }
        }
    }

    /// <summary>Sets one pixel.</summary>
    public void SetPixel(int x, int y, Colour c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var (r, g, b, a) = c.ToBytes();
        int i = (y * Width + x) * 4;
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    /// <summary>Reads one pixel.</summary>
    public Colour GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return new Colour(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
