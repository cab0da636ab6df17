using Ashgrove.Platform.Maths;

namespace Ashgrove.Platform.Audio.Generated;

/// <summary>Oscillator wave shapes.</summary>
internal enum Wave { Sine, Square, Saw, Triangle }

/// <summary>Noise colours: white (flat), pink (-3 dB per octave), brown (-6 dB per octave, a rumble).</summary>
internal enum NoiseColour { White, Pink, Brown }

/// <summary>Filter kinds of <see cref="Biquad"/>.</summary>
internal enum FilterKind { None, LowPass, HighPass, BandPass }

/// <summary>
/// A second-order filter (the usual audio cookbook forms) whose cutoff may move while it runs;
/// coefficients are recomputed every few samples, which is inaudible and keeps sweeps cheap.
/// </summary>
internal struct Biquad
{
    private float b0, b1, b2, a1, a2, x1, x2, y1, y2;

    public void Set(FilterKind kind, float cutoff, float q, int sampleRate)
    {
        float f = Math.Clamp(cutoff, 10f, sampleRate * 0.45f);
        float w = 2 * MathF.PI * f / sampleRate;
        float cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2 * MathF.Max(0.05f, q));
        float a0;
        switch (kind)
        {
            case FilterKind.LowPass:
                b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = b0; break;
            case FilterKind.HighPass:
                b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = b0; break;
            case FilterKind.BandPass:
                // Constant peak gain: the resonance rings without getting louder as q rises.
                b0 = alpha; b1 = 0; b2 = -alpha; break;
            default:
                b0 = 1; b1 = b2 = 0; a1 = a2 = 0; return;
        }
        a0 = 1 + alpha;
        a1 = -2 * cos / a0; a2 = (1 - alpha) / a0;
        b0 /= a0; b1 /= a0; b2 /= a0;
    }

    public float Process(float x)
    {
        float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        if (!float.IsFinite(y)) y = 0;
        x2 = x1; x1 = x; y2 = y1; y1 = y;
        return y;
    }
}

/// <summary>Noise sources with their own seeded generator.</summary>
internal sealed class NoiseSource
{
    private readonly SeededRandom rng;
    private readonly NoiseColour colour;
    private float p0, p1, p2, brown;

    public NoiseSource(int seed, NoiseColour colour)
    {
        rng = new SeededRandom(seed);
        this.colour = colour;
    }

    public float White() => rng.Value * 2f - 1f;

    public float Next()
    {
        float w = White();
        switch (colour)
        {
            case NoiseColour.Pink:
                p0 = 0.99765f * p0 + w * 0.0990460f;
                p1 = 0.96300f * p1 + w * 0.2965164f;
                p2 = 0.57000f * p2 + w * 1.0526913f;
                return (p0 + p1 + p2 + w * 0.1848f) * 0.25f;
            case NoiseColour.Brown:
                brown = (brown + w * 0.02f) * 0.998f;
                return brown * 3.5f;
            default:
                return w;
        }
    }
}

/// <summary>The small building blocks of the sound recipes.</summary>
internal static class Synth
{
    public static float Osc(Wave wave, float phase)
    {
        phase -= MathF.Floor(phase);
        return wave switch
        {
            Wave.Square => phase < 0.5f ? 1f : -1f,
            Wave.Saw => 2f * phase - 1f,
            Wave.Triangle => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase,
            _ => MathF.Sin(phase * 2f * MathF.PI),
        };
    }

    /// <summary>
    /// Attack-decay-sustain-release level at <paramref name="t"/> seconds into a note of
    /// <paramref name="length"/> seconds: up to 1 over the attack, down to the sustain level over the
    /// decay, held, and down to 0 over the release at the end. With <paramref name="exponential"/>
    /// the decay and release fall away quickly first, like a struck thing.
    /// </summary>
    public static float Adsr(float t, float length, float attack, float decay, float sustain, float release, bool exponential)
    {
        if (t < 0 || t > length) return 0;
        float level;
        if (attack > 0 && t < attack) level = t / attack;
        else if (decay > 0 && t < attack + decay)
        {
            float x = (t - attack) / decay;
            level = exponential ? sustain + (1 - sustain) * MathF.Exp(-5f * x) * (1 - x) : 1 + (sustain - 1) * x;
        }
        else level = sustain;
        float toEnd = length - t;
        if (release > 0 && toEnd < release)
        {
            float x = toEnd / release;
            level *= exponential ? x * x : x;
        }
        return level;
    }

    /// <summary>A value moving from <paramref name="from"/> to <paramref name="to"/> over x in 0..1, straight or by equal ratios.</summary>
    public static float Sweep(float from, float to, float x, bool exponential)
    {
        // A value that does not move is itself (the power of 1 is 1): no power taken per sample.
        if (exponential && from > 0 && to > 0) return from == to ? from : from * MathF.Pow(to / from, x);
        return from + (to - from) * x;
    }

    /// <summary>Soft saturation: more <paramref name="drive"/> gives a rougher, louder sound (kept within -1..1).</summary>
    public static float Drive(float x, float drive) => drive <= 0 ? x : MathF.Tanh(x * (1 + drive)) / MathF.Tanh(1 + drive);

    /// <summary>Frequency in Hz of a note name ("A4" = 440, "C#3", "Bb2"), or NaN.</summary>
    public static float NoteFrequency(string note)
    {
        if (string.IsNullOrEmpty(note)) return float.NaN;
        int i = 0;
        int semis = char.ToUpperInvariant(note[0]) switch { 'C' => -9, 'D' => -7, 'E' => -5, 'F' => -4, 'G' => -2, 'A' => 0, 'B' => 2, _ => int.MinValue };
        if (semis == int.MinValue) return float.NaN;
        i++;
        if (i < note.Length && note[i] == '#') { semis++; i++; }
        else if (i < note.Length && note[i] == 'b') { semis--; i++; }
        if (!int.TryParse(note.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int octave)) return float.NaN;
        semis += (octave - 4) * 12;
        return 440f * MathF.Pow(2f, semis / 12f);
    }

    /// <summary>
    /// Makes a sound loop cleanly: the part rendered past the loop length is blended into the start
    /// with equal-power fades, so the last sample leads into the first without a click.
    /// </summary>
    public static float[] FoldLoop(float[] rendered, int loopLength)
    {
        var o = new float[loopLength];
        Array.Copy(rendered, o, loopLength);
        int fade = Math.Min(rendered.Length - loopLength, loopLength);
        for (int i = 0; i < fade; i++)
        {
            float x = (i + 0.5f) / fade;
            float tail = rendered[loopLength + i];
            o[i] = o[i] * MathF.Sin(x * MathF.PI * 0.5f) + tail * MathF.Cos(x * MathF.PI * 0.5f);
        }
        return o;
    }

    /// <summary>A feedback echo (a small room or a corridor), mixed with the dry sound.</summary>
    public static void Echo(float[] s, int sampleRate, float delay, float feedback, float mix)
    {
        int d = Math.Max(1, (int)(delay * sampleRate));
        var line = new float[d];
        int p = 0;
        var lp = new Biquad();
        lp.Set(FilterKind.LowPass, 3500, 0.7f, sampleRate);
        for (int i = 0; i < s.Length; i++)
        {
            float wet = line[p];
            line[p] = s[i] + lp.Process(wet) * feedback;
            p = (p + 1) % d;
            s[i] += wet * mix;
        }
    }
}
