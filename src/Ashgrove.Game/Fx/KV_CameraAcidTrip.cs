using System.Collections;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Fx;

/// <summary>
/// Puts the level's acid-trip screen pass on the player's camera once the player exists (the
/// player template is shared by every level; only this level sways), with the settings below, and
/// takes it off again when this level object goes.
/// </summary>
public class KV_CameraAcidTrip : Behaviour
{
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

    private AcidTrip? pass;

    /// <summary>The pass on the camera, once placed.</summary>
    public AcidTrip? Pass => pass;

    /// <inheritdoc/>
    protected override void Start() => StartSequence(PlaceOnCamera());

    private IEnumerator PlaceOnCamera()
    {
        while (true)
        {
            var cam = Camera.Main;
            if (cam != null && cam.CompareTag("MainCamera"))
            {
                pass = cam.GetComponent<AcidTrip>() ?? cam.GameObject.AddComponent<AcidTrip>();
                pass.Wavelength = Wavelength;
                pass.DistortionStrength = DistortionStrength;
                pass.Sparkling = Sparkling;
                pass.SaturationBase = SaturationBase;
                pass.SaturationSpeed = SaturationSpeed;
                pass.SaturationAmplitude = SaturationAmplitude;
                yield break;
            }
            yield return null;
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (pass != null && !pass.IsDestroyed) Destroy(pass);
    }
}
