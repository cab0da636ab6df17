using System.Numerics;

namespace Ashgrove.Platform.Rendering;

/// <summary>A linear RGBA colour, components 0..1 (HDR values above 1 allowed for emission and lights).</summary>
public readonly record struct Colour(float R, float G, float B, float A = 1f)
{
    /// <summary>Opaque black.</summary>
    public static readonly Colour Black = new(0, 0, 0, 1);
    /// <summary>Opaque white.</summary>
    public static readonly Colour White = new(1, 1, 1, 1);
    /// <summary>Transparent black.</summary>
    public static readonly Colour Clear = new(0, 0, 0, 0);
    /// <summary>Opaque red.</summary>
    public static readonly Colour Red = new(1, 0, 0, 1);

    /// <summary>Component-wise blend, t clamped to 0..1.</summary>
    public static Colour Lerp(Colour a, Colour b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Colour(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Multiplies every component.</summary>
    public static Colour operator *(Colour c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);

    /// <summary>The colour as a vector (r, g, b, a).</summary>
    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>Linear to gamma (sRGB approximation, alpha kept).</summary>
    public Colour Gamma => new(MathF.Pow(Math.Max(R, 0), 1 / 2.2f), MathF.Pow(Math.Max(G, 0), 1 / 2.2f), MathF.Pow(Math.Max(B, 0), 1 / 2.2f), A);

    /// <summary>Gamma to linear (sRGB approximation, alpha kept).</summary>
    public Colour Linear => new(MathF.Pow(Math.Max(R, 0), 2.2f), MathF.Pow(Math.Max(G, 0), 2.2f), MathF.Pow(Math.Max(B, 0), 2.2f), A);

    /// <summary>The same colour with another alpha.</summary>
    public Colour WithAlpha(float a) => this with { A = a };

    /// <summary>8-bit components, clamped.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (B8(R), B8(G), B8(B), B8(A));

    /// <summary>"(r, g, b, a)". Written out because the generated text would print <see cref="Gamma"/> and <see cref="Linear"/>, which are colours themselves, without end.</summary>
    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({R}, {G}, {B}, {A})");

    private static byte B8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
