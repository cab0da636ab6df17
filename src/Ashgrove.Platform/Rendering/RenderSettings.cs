namespace Ashgrove.Platform.Rendering;

/// <summary>
/// The look of one world's picture: distance fog, ambient light, the colour behind everything and
/// the brightness setting. A scene's <c>settings:</c> block fills it when the level loads.
/// </summary>
public sealed class RenderSettings
{
    private float fogStart = 10f;
    private float fogEnd = 60f;
    private float brightness = 1f;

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
    }
}
