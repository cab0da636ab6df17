using System.Collections;
using Ashgrove.Platform;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Timing;

namespace Ashgrove.Game.Shell;

/// <summary>
/// What the three mask transitions of the main camera share: at <see cref="fMaskValue"/> 0 the
/// picture is untouched, at 1 it is covered by <see cref="maskColor"/>, and the grey levels of
/// <see cref="maskTexture"/> decide which parts of the screen go first. Without a usable shader
/// the effect switches itself off and the picture passes through.
/// </summary>
public abstract class ScreenMaskEffect : ScreenMaskPass
{
    /// <summary>The transition shader (found by name when the effect starts).</summary>
    public string? shader;

    /// <summary>Transition progress, 0 to 1.</summary>
    public float fMaskValue;

    /// <summary>The colour the transition covers the picture with.</summary>
    public Colour maskColor = Colour.Black;

    /// <summary>Grey-level mask ordering the transition across the screen.</summary>
    public Texture? maskTexture;

    /// <summary>Reverses the mask.</summary>
    public bool maskInvert;

    /// <summary>The material made from <see cref="shader"/> on first use; dropped when the effect is disabled.</summary>
    protected Material? m_Material;

    /// <summary>The shader this transition looks up by name.</summary>
    protected abstract string ShaderToFind { get; }

    /// <summary>The log line written when the effect starts, or null.</summary>
    protected virtual string? StartLine => null;

    /// <inheritdoc/>
    protected override void Start()
    {
        if (StartLine != null) Log.Line(StartLine);
        shader ??= Shaders.Find(ShaderToFind);
        if (shader == null || !Shaders.IsScreenShader(shader) || !Shaders.IsSupported(shader)) Enabled = false;
        fMaskValue = 0f;
    }

    /// <summary>Runs the transition from 0 to 1 at <paramref name="rate"/> per second; it then stays at 1.</summary>
    public void OnDeathEffect(float rate) => StartSequence(Transition(rate));

    private IEnumerator Transition(float rate)
    {
        float t = 0f;
        while (true)
        {
            t += Time.DeltaTime * rate;
            fMaskValue = t;
            if (t >= 1f) break;
            yield return null;
        }
        fMaskValue = 1f;
    }

    /// <inheritdoc/>
    protected override void OnRenderImage()
    {
        ShaderName = shader ?? ShaderToFind;
        m_Material ??= Material;
        MaskValue = fMaskValue;
        MaskColour = maskColor;
        MaskTexture = maskTexture;
        InvertMask = maskInvert;
        base.OnRenderImage();
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        m_Material = null;
        PassMaterial = null;
    }
}
