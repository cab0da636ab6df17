using System.Collections;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Timing;

namespace Ashgrove.Game.Shell;

/// <summary>
/// A black veil over the main camera's picture, drawn after the camera renders: the enemies' kills
/// fade the view to black and back with it. <see cref="fAlpha"/> 0 draws nothing.
/// </summary>
public class ScreenFadeEffect : ScreenOverlayPass
{
    /// <summary>Opacity of the veil, 0 (none) to 1 (black); other behaviours may write it directly.</summary>
    public float fAlpha;

    /// <summary>Shader of the veil's material (none: "Transparent/Diffuse").</summary>
    public string? fadeShader;

    /// <summary>The veil's material, made when the effect is created.</summary>
    public Material? fadeMaterial;

    /// <inheritdoc/>
    protected override void Awake()
    {
        fadeMaterial = new Material("ScreenFade", Shaders.Find(fadeShader) ?? Shaders.TransparentDiffuse);
        fAlpha = 0f;
    }

    /// <summary>Raises the veil from clear to black at <paramref name="rate"/> per second.</summary>
    public void FadeToBlack(float rate) => StartSequence(FadingToBlack(rate));

    /// <summary>Lowers the veil from black to clear at <paramref name="rate"/> per second (the picture comes back).</summary>
    public void FadeIn(float rate) => StartSequence(FadingIn(rate));

    private IEnumerator FadingToBlack(float rate)
    {
        float t = 0f;
        while (true)
        {
            t += Time.DeltaTime * rate;
            fAlpha = t;
            if (t >= 1f) break;
            yield return null;
        }
        fAlpha = 1f;
        yield return null;
    }

    private IEnumerator FadingIn(float rate)
    {
        float t = 1f;
        while (true)
        {
            t -= Time.DeltaTime * rate;
            fAlpha = t;
            if (t <= 0f) break;
            yield return null;
        }
        fAlpha = 0f;
        yield return null;
    }

    /// <inheritdoc/>
    protected override void OnRenderImage()
    {
        var colour = Colour.Black.WithAlpha(Math.Clamp(fAlpha, 0f, 1f));
        if (fadeMaterial != null) fadeMaterial.Colour = colour;
        Alpha = fAlpha;
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => fadeMaterial = null;
}
