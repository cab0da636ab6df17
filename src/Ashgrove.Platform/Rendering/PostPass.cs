using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Rendering;

/// <summary>What a screen pass draws.</summary>
public enum PostPassKind
{
    /// <summary>A quad of one colour (with its alpha) over the whole picture.</summary>
    Overlay,
    /// <summary>The picture drawn again through a screen shader (a <see cref="Material"/> whose shader is a screen shader).</summary>
    Material,
}

/// <summary>
/// A full-screen pass after the camera on the same object has drawn the world, before the interface.
/// Passes run in <see cref="Order"/>; a disabled pass lets the picture through unchanged. Game
/// effects derive from it (or use <see cref="ScreenOverlayPass"/> and <see cref="ScreenMaskPass"/>)
/// and set their properties in <see cref="OnRenderImage"/>, which runs every drawn frame, with or
/// without a window. A material pass whose shader is missing or unsupported turns itself off with a
/// log line the first time it would draw (or when <see cref="CheckSupport"/> is called).
/// </summary>
public abstract class PostPass : Behaviour
{
    /// <summary>Lower orders draw first.</summary>
    public int Order { get; set; }

    /// <summary>Overlay quad or shader pass.</summary>
    public PostPassKind Kind { get; protected set; } = PostPassKind.Material;

    /// <summary>The overlay colour (its alpha is the opacity; 0 draws nothing).</summary>
    public Colour OverlayColour { get; set; } = Colour.Clear;

    /// <summary>The pass material for <see cref="PostPassKind.Material"/>; its "_MainTex" is the picture so far.</summary>
    public Material? PassMaterial { get; set; }

    /// <summary>True when the pass changes the picture this frame.</summary>
    public bool ShouldDraw => IsActiveAndEnabled && ChangesPicture && Kind switch
    {
        PostPassKind.Overlay => OverlayColour.A != 0f,
        _ => PassMaterial != null && Shaders.IsScreenShader(PassMaterial.Shader),
    };

    /// <summary>
    /// False when the pass, as set this frame, would hand the picture on unchanged, so that it is not
    /// drawn at all (a full-screen pass costs as much as the picture itself on a slow device).
    /// </summary>
    protected virtual bool ChangesPicture => true;

    /// <summary>
    /// Checks the pass material's shader: when it is missing or not supported, logs a line naming the
    /// pass and its shader, disables the pass and returns false.
    /// </summary>
    public bool CheckSupport()
    {
        if (Kind == PostPassKind.Overlay) return true;
        string? shader = PassMaterial?.Shader;
        if (shader != null && Shaders.IsScreenShader(shader) && Shaders.IsSupported(shader)) return true;
        string where = IsAttached ? GameObject.Path : GetType().Name;
        Log.Line(where + " (" + GetType().Name + "): screen shader '" + (shader ?? "none") + "' is not supported; the pass is turned off");
        Enabled = false;
        OnUnsupported();
        return false;
    }

    /// <summary>Called after an unsupported shader turned the pass off.</summary>
    protected virtual void OnUnsupported() { }

    /// <summary>Every drawn frame while enabled on the main camera, after the after-frame updates: set the pass's properties here.</summary>
    protected internal virtual void OnRenderImage() { }
}

/// <summary>A coloured quad over the whole picture, black by default; <see cref="Alpha"/> 0 draws nothing.</summary>
public class ScreenOverlayPass : PostPass
{
    /// <summary>Creates a black overlay that draws nothing until its alpha is raised.</summary>
    public ScreenOverlayPass()
    {
        Kind = PostPassKind.Overlay;
        OverlayColour = Colour.Black.WithAlpha(0f);
        Order = 100;
    }

    /// <summary>Opacity of the overlay, 0..1.</summary>
    public float Alpha
    {
        get => OverlayColour.A;
        set => OverlayColour = OverlayColour.WithAlpha(float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f);
    }
}

/// <summary>
/// A mask transition over the picture: at <see cref="MaskValue"/> 0 the picture is unchanged, at 1 it
/// is covered by <see cref="MaskColour"/>; in between the grey levels of <see cref="MaskTexture"/>
/// order which parts of the screen go first (darker first, or lighter first with
/// <see cref="InvertMask"/>). The shader is "Hidden/ScreenDeathEffect" unless set otherwise.
/// </summary>
public class ScreenMaskPass : PostPass
{
    private string shaderName = Shaders.ScreenDeathEffect;

    /// <summary>Creates a death transition at value 0.</summary>
    public ScreenMaskPass()
    {
        Kind = PostPassKind.Material;
        Order = 50;
        PassMaterial = new Material("ScreenMask", shaderName);
    }

    /// <summary>The transition shader ("Hidden/ScreenDeathEffect" or "Hidden/ScreenWhiteOutEffect").</summary>
    public string ShaderName
    {
        get => shaderName;
        set
        {
            shaderName = value;
            if (PassMaterial != null) PassMaterial.Shader = value;
        }
    }

    /// <summary>Transition progress, 0..1.</summary>
    public float MaskValue { get; set; }

    /// <summary>The colour the transition covers the picture with.</summary>
    public Colour MaskColour { get; set; } = Colour.Black;

    /// <summary>Grey-level mask ordering the change across the screen (none: a soft radial mask).</summary>
    public Texture? MaskTexture { get; set; }

    /// <summary>Reverses the mask ("INVERT_MASK").</summary>
    public bool InvertMask { get; set; }

    /// <summary>The pass material, made on first use.</summary>
    public Material Material => PassMaterial ??= new Material("ScreenMask", shaderName);

    /// <summary>At value 0 both transitions leave the picture as it is: nothing to draw.</summary>
    protected override bool ChangesPicture => MaskValue > 0f;

    private protected override void ResetRuntimeState()
    {
        // A copy gets its own material, so that two cameras never share a transition.
        PassMaterial = new Material("ScreenMask", shaderName);
    }

    /// <inheritdoc/>
    protected internal override void OnRenderImage()
    {
        var m = Material;
        m.Shader = shaderName;
        m.SetFloat("_MaskValue", Math.Clamp(MaskValue, 0f, 1f));
        m.SetColour("_MaskColor", MaskColour);
        m.SetTexture("_MaskTex", MaskTexture);
        if (InvertMask) m.EnableKeyword("INVERT_MASK");
        else m.DisableKeyword("INVERT_MASK");
    }
}
