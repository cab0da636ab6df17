namespace Ashgrove.Platform.Rendering;

/// <summary>
/// The look of one world's picture: distance fog, ambient light, the colour behind everything, the
/// exposure and film passes of the level, and the player's brightness and quality settings. A
/// scene's <c>settings:</c> block fills the level's part when the level loads.
/// </summary>
public sealed class RenderSettings
{
    private float fogStart = 10f;
    private float fogEnd = 60f;
    private float brightness = 1f;
    private float exposure = 1f;
    private float grain, vignette, fringe;
    private float beamDust = 0.35f;

    /// <summary>Whether distance fog is drawn.</summary>
    public bool FogEnabled { get; set; }

    /// <summary>The colour things fade into with distance.</summary>
    public Colour FogColour { get; set; } = new(0.05f, 0.06f, 0.08f);

    /// <summary>Distance from the camera at which fog starts.</summary>
    public float FogStart
    {
        get => fogStart;
        set { if (float.IsFinite(value)) fogStart = Math.Max(0f, value); }
    }

    /// <summary>Distance at which fog covers everything (kept beyond <see cref="FogStart"/>).</summary>
    public float FogEnd
    {
        get => Math.Max(fogEnd, fogStart + 0.01f);
        set { if (float.IsFinite(value)) fogEnd = value; }
    }

    /// <summary>Light that reaches every surface from everywhere.</summary>
    public Colour AmbientColour { get; set; } = new(0.08f, 0.08f, 0.1f);

    /// <summary>The colour behind all geometry.</summary>
    public Colour ClearColour { get; set; } = Colour.Black;

    /// <summary>
    /// The brightness setting, a gamma applied to the final picture: each channel c becomes
    /// c^(1/Brightness). 1 leaves the picture unchanged, above 1 lifts the shadows. Clamped to 0.25..4.
    /// </summary>
    public float Brightness
    {
        get => brightness;
        set { if (float.IsFinite(value)) brightness = Math.Clamp(value, 0.25f, 4f); }
    }

    /// <summary>
    /// How strongly light is taken in before the picture's highlights are rolled off towards white
    /// (1 as lit; lower is darker). Clamped to 0.1..8.
    /// </summary>
    public float Exposure
    {
        get => exposure;
        set { if (float.IsFinite(value)) exposure = Math.Clamp(value, 0.1f, 8f); }
    }

    /// <summary>Film grain over the picture, 0 (none) to 1 (heavy). Not drawn at the lowest quality.</summary>
    public float FilmGrain
    {
        get => grain;
        set => grain = Unit(value, grain);
    }

    /// <summary>Darkening towards the corners of the picture, 0 (none) to 1. Not drawn at the lowest quality.</summary>
    public float Vignette
    {
        get => vignette;
        set => vignette = Unit(value, vignette);
    }

    /// <summary>
    /// The colour fringe a scare puts on the picture's edges, 0 (none) to 1: drawn in proportion to
    /// <see cref="RenderingSystem.Scare"/>. Not drawn at the lowest quality.
    /// </summary>
    public float ChromaticFringe
    {
        get => fringe;
        set => fringe = Unit(value, fringe);
    }

    /// <summary>The faint glow of dust in the flashlight's beam, 0 (clear air) to 1.</summary>
    public float BeamDust
    {
        get => beamDust;
        set => beamDust = Unit(value, beamDust);
    }

    /// <summary>The shadow and film-pass quality the player chose (a back end may run a lower one, see <see cref="RenderingSystem.ShadowsInUse"/>).</summary>
    public ShadowQuality Shadows { get; set; } = ShadowQuality.Low;

    /// <summary>True when any film pass (grain, vignette, fringe) has a strength above 0.</summary>
    public bool HasFilmPasses => grain > 0f || vignette > 0f || fringe > 0f;

    private static float Unit(float value, float old) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : old;

    /// <summary>Copies every value from another settings object (a level's settings replacing the last).</summary>
    public void CopyFrom(RenderSettings other)
    {
        FogEnabled = other.FogEnabled;
        FogColour = other.FogColour;
        fogStart = other.fogStart;
        fogEnd = other.fogEnd;
        AmbientColour = other.AmbientColour;
        ClearColour = other.ClearColour;
        brightness = other.brightness;
        exposure = other.exposure;
        grain = other.grain;
        vignette = other.vignette;
        fringe = other.fringe;
        beamDust = other.beamDust;
        Shadows = other.Shadows;
    }
}
