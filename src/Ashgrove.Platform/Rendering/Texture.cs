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
