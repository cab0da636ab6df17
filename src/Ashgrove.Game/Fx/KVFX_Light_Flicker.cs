using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Fx;

/// <summary>
/// Drives the colour of the light on its own object with a waveform: each frame the light shows its
/// first colour times (wave × <see cref="fAmplitude"/> + <see cref="fBaseStart"/>). A lamp that
/// hums steadily with the odd dip is a sine with a base near 1 and a small amplitude; a dying tube
/// is NOISE.
/// </summary>
public class KVFX_Light_Flicker : Behaviour
{
    /// <summary>The wave's shape.</summary>
    public eWaveform WaveForm = eWaveform.SIN;

    /// <summary>Added to the scaled wave: the level the light swings about.</summary>
    public float fBaseStart;

    /// <summary>How far the light swings either side of the base.</summary>
    public float fAmplitude = 1f;

    /// <summary>Shift of the wave in seconds, so that lamps side by side need not beat together.</summary>
    public float fPhase;

    /// <summary>Periods per second.</summary>
    public float fFrequency = 0.5f;

    private Colour colOrg;

    /// <summary>The light driven (the one on this object).</summary>
    public Light? lgtLight;

    /// <inheritdoc/>
    protected override void Start()
    {
        lgtLight ??= GetComponent<Light>();
        if (lgtLight == null)
        {
            World.Logger.Line("KVFX_Light_Flicker on '" + GameObject.Path + "' has no light: it does nothing");
            return;
        }
        colOrg = lgtLight.Colour;
        random = SeededRandom.ForKey(World.Seed, GameObject.Path);
    }

    private SeededRandom? random;

    /// <inheritdoc/>
    protected override void Update()
    {
        if (lgtLight == null || lgtLight.IsDestroyed) return;
        float w = Wave(WaveForm, Phase(World.Time.TimeSinceStart, fPhase, fFrequency), random ??= SeededRandom.ForKey(World.Seed, GameObject.Path));
        lgtLight.Colour = colOrg * (w * fAmplitude + fBaseStart);
    }

    /// <summary>Where in its period the wave is at game time <paramref name="time"/>: 0 up to (not including) 1.</summary>
    public static float Phase(float time, float phase, float frequency)
    {
        float x = (time + phase) * frequency;
        x -= MathF.Floor(x);
        return float.IsFinite(x) ? x : 0f;
    }

    /// <summary>The wave's value at <paramref name="x"/> (0..1 of its period); NOISE draws from <paramref name="random"/>.</summary>
    public static float Wave(eWaveform form, float x, SeededRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return form switch
        {
            eWaveform.SIN => MathF.Sin(2f * MathF.PI * x),
            eWaveform.TRI => x < 0.5f ? 4f * x - 1f : 3f - 4f * x,
            eWaveform.SQR => x < 0.5f ? 1f : -1f,
            eWaveform.SAW => x,
            eWaveform.INV => 1f - x,
            eWaveform.NOISE => random.Range(-1f, 1f),
            eWaveform.DEFAULT => 1f,
            _ => 0f,
        };
    }
}
