using System.Numerics;

namespace Ashgrove.Platform.Maths;

/// <summary>
/// The game's random numbers: a small fast generator (xoshiro128**) seeded per world, so that a
/// run with the same seed and input repeats exactly.
/// </summary>
public sealed class SeededRandom
{
    private uint s0, s1, s2, s3;

    /// <summary>Creates a generator from a seed.</summary>
    public SeededRandom(int seed) => Reseed(seed);

    /// <summary>
    /// A sequence of its own for one thing in a run (an enemy, a switch, a flickering lamp), seeded
    /// from the run's seed and a key such as the object's path: what one thing draws never shifts
    /// what another draws, and a run with the same seed repeats.
    /// </summary>
    public static SeededRandom ForKey(int runSeed, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        uint h = 2166136261;
        foreach (char ch in key)
        {
            h ^= ch;
            h *= 16777619;
        }
        return new SeededRandom(runSeed ^ (int)h);
    }

    /// <summary>Starts the sequence again from a seed.</summary>
    public void Reseed(int seed)
    {
        ulong x = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        s0 = (uint)SplitMix(ref x); s1 = (uint)SplitMix(ref x); s2 = (uint)SplitMix(ref x); s3 = (uint)SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An integer in [min, max): the maximum is excluded (returns min when max ≤ min).</summary>
    public int RangeExclusive(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(NextUInt() * span >> 32));
    }

    /// <summary>An integer in [min, max]: both ends included.</summary>
    public int RangeInclusive(int min, int max)
    {
        if (max <= min) return min;
        return (int)(min + (long)(NextUInt() * ((ulong)((long)max - min) + 1) >> 32));
    }

    /// <summary>A point inside the unit sphere (uniform).</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1, 1), Range(-1, 1), Range(-1, 1));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>A point on the unit sphere (uniform).</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1, 1), Range(-1, 1), Range(-1, 1));
                float l = p.LengthSquared();
                if (l is > 1e-6f and <= 1f) return p / MathF.Sqrt(l);
            }
        }
    }

    /// <summary>A point inside the unit circle (uniform).</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Range(-1, 1), Range(-1, 1));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>A uniformly random rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            while (true)
            {
                var q = new Quaternion(Range(-1, 1), Range(-1, 1), Range(-1, 1), Range(-1, 1));
                float l = q.LengthSquared();
                if (l is > 1e-6f and <= 1f) return Quaternion.Normalize(q);
            }
        }
    }
}

/// <summary>The random numbers of the world running on this thread, for game code.</summary>
public static class Rand
{
    private static SeededRandom R => Scene.World.Current.Random;

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => R.Value;

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => R.Range(min, max);

    /// <summary>An integer in [min, max), the maximum excluded.</summary>
    public static int RangeExclusive(int min, int max) => R.RangeExclusive(min, max);

    /// <summary>An integer in [min, max], both ends included.</summary>
    public static int RangeInclusive(int min, int max) => R.RangeInclusive(min, max);

    /// <summary>A point inside the unit sphere.</summary>
    public static Vector3 InsideUnitSphere => R.InsideUnitSphere;

    /// <summary>A point on the unit sphere.</summary>
    public static Vector3 OnUnitSphere => R.OnUnitSphere;

    /// <summary>A point inside the unit circle.</summary>
    public static Vector2 InsideUnitCircle => R.InsideUnitCircle;

    /// <summary>Starts the sequence again from a seed.</summary>
    public static void Reseed(int seed) => R.Reseed(seed);
}
