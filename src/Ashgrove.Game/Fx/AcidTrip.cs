using Ashgrove.Platform.Rendering;

namespace Ashgrove.Game.Fx;

/// <summary>
/// The spirit world's screen pass: the picture sways in waves and its colours breathe. It draws
/// through "AcidTrip/AcidTrip"; where the renderer cannot run that shader, the pass turns itself
/// off with a log line and the picture goes through unchanged.
/// </summary>
public class AcidTrip : PostPass
{
    private float timer;

    /// <summary>Waves across the picture.</summary>
    public float Wavelength = 10f;

    /// <summary>How far the picture sways.</summary>
    public float DistortionStrength = 1f;

    /// <summary>Scattered sparks over the picture.</summary>
    public bool Sparkling;

    /// <summary>Colour saturation at rest.</summary>
    public float SaturationBase = 1f;

    /// <summary>How fast the saturation breathes.</summary>
    public float SaturationSpeed = 1f;

    /// <summary>How far the saturation breathes.</summary>
    public float SaturationAmplitude = 0.3f;

    /// <summary>The pass's shader.</summary>
    public string currentShader = Shaders.AcidTrip;

    /// <summary>The pass's material, made on first use.</summary>
    public Material? currentMaterial;

    private bool bChecked;

    /// <summary>Creates the pass.</summary>
    public AcidTrip()
    {
        Kind = PostPassKind.Material;
        Order = 20;
    }

    /// <summary>The seconds the pass has run.</summary>
    public float Timer => timer;

    private void EnsureResources()
    {
        if (bChecked) return;
        bChecked = true;
        currentMaterial ??= new Material("AcidTrip", currentShader);
        PassMaterial = currentMaterial;
        CheckSupport();
    }

    /// <inheritdoc/>
    protected override void Start() => EnsureResources();

    /// <inheritdoc/>
    protected override void OnRenderImage()
    {
        EnsureResources();
        if (!Enabled || currentMaterial == null) return;
        timer += World.Time.DeltaTime;
        var m = currentMaterial;
        m.SetFloat("timer", timer);
        m.SetFloat("speed", 1f);
        m.SetFloat("amplitude", 70f);
        m.SetFloat("satbase", SaturationBase);
        m.SetFloat("satSpeed", SaturationSpeed);
        m.SetFloat("satAmp", SaturationAmplitude);
        m.SetFloat("strength", Wavelength);
        m.SetFloat("distortion", DistortionStrength);
        m.SetInt("sparkling", Sparkling ? 1 : 0);
    }
}
