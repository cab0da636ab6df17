namespace Ashgrove.Platform.Content.Generated;

/// <summary>
/// Seeded lattice noise for textures: value noise that repeats every <c>period</c> cells, so a
/// texture made from it tiles without seams, and fractal sums of it. Pure functions of their
/// arguments: the same seed gives the same pixels.
/// </summary>
internal static class PatternNoise
{
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
            h ^= h >> 15; h *= 0x2C1B3C6Du;
            h ^= h >> 12; h *= 0x297A2D39u;
            h ^= h >> 15;
            return h;
        }
    }

    /// <summary>A hashed number in 0..1 for a lattice point.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static float Rand01(int x, int y, int seed) => (Hash(x, y, seed) >> 8) / 16777215f;

    /// <summary>
    /// The lattice index within the period (0..period-1; any index when there is no period). A
    /// period that is a power of two takes a mask, others one division: the same as
    /// ((i % period) + period) % period, without its two divisions per call.
    /// </summary>
    private static int Wrap(int i, int period)
    {
        if (period <= 0) return i;
        if ((period & (period - 1)) == 0) return i & (period - 1);
        int r = i % period;
        return r < 0 ? r + period : r;
    }

    /// <summary>The next lattice index after a wrapped one, within the period.</summary>
    private static int Next(int wrapped, int period) => period > 0 && wrapped + 1 == period ? 0 : wrapped + 1;

    /// <summary>Smooth value noise in 0..1 at (x, y) in cell units, repeating every <paramref name="period"/> cells (0: no repeat).</summary>
    public static float Value(float x, float y, int period, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        float u = fx * fx * fx * (fx * (fx * 6 - 15) + 10);
        float v = fy * fy * fy * (fy * (fy * 6 - 15) + 10);
        int x0 = Wrap(xi, period), x1 = Next(x0, period), y0 = Wrap(yi, period), y1 = Next(y0, period);
        float a = Rand01(x0, y0, seed), b = Rand01(x1, y0, seed), c = Rand01(x0, y1, seed), d = Rand01(x1, y1, seed);
        float top = a + (b - a) * u, bottom = c + (d - c) * u;
        return top + (bottom - top) * v;
    }

    /// <summary>Fractal sum of <paramref name="octaves"/> layers of value noise (each twice as fine, <paramref name="gain"/> as strong), in 0..1.</summary>
    public static float Fbm(float x, float y, int period, int octaves, float gain, int seed)
    {
        float sum = 0, amp = 1, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(x, y, period, seed + o * 1013) * amp;
            norm += amp;
            amp *= gain;
            x *= 2; y *= 2;
            if (period > 0) period *= 2;
        }
        return norm > 0 ? sum / norm : 0.5f;
    }

    /// <summary>Ridged fractal noise: bright thin ridges where the noise crosses its middle, in 0..1.</summary>
    public static float Ridged(float x, float y, int period, int octaves, float gain, int seed)
    {
        float sum = 0, amp = 1, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            float n = 1f - MathF.Abs(Value(x, y, period, seed + o * 1013) * 2f - 1f);
            sum += n * n * amp;
            norm += amp;
            amp *= gain;
            x *= 2; y *= 2;
            if (period > 0) period *= 2;
        }
        return norm > 0 ? sum / norm : 0.5f;
    }

    /// <summary>Hermite step: 0 below <paramref name="a"/>, 1 above <paramref name="b"/>, smooth between.</summary>
    public static float SmoothStep(float a, float b, float x)
    {
        if (a == b) return x < a ? 0 : 1;
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}
