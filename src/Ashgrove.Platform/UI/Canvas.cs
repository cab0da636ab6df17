using System.Numerics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.UI;

/// <summary>How a canvas maps its units to screen pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>Scaled from <see cref="Canvas.ReferenceResolution"/> to the screen, matching width and height by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    ScaleWithScreenSize,
    /// <summary>A fixed <see cref="Canvas.ConstantScaleFactor"/> pixels per unit.</summary>
    ConstantPixelSize,
}

/// <summary>
/// The root of an interface drawn over the screen (a screen-space overlay). Its elements are the
/// objects below it; they are laid out in canvas units and drawn in hierarchy order, later
/// siblings over earlier ones. Canvases draw in <see cref="SortOrder"/> (higher on top). A canvas
/// below another canvas is part of that canvas.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The screen size the layout was made for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    /// <summary>0 follows the screen width, 1 the height, between them a blend (in logarithmic space).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>How canvas units map to pixels.</summary>
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    /// <summary>Drawing order among canvases: higher draws later, on top, and is hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Pixels per canvas unit found by the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The canvas size in canvas units found by the last layout.</summary>
    public Vector2 Size { get; internal set; }

    internal int RegistrationIndex;

    /// <summary>Pixels per canvas unit for a screen of the given size.</summary>
    public float ComputeScaleFactor(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
            return ConstantScaleFactor > 0f && float.IsFinite(ConstantScaleFactor) ? ConstantScaleFactor : 1f;
        if (screen.X <= 0 || screen.Y <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float logW = MathF.Log2(screen.X / ReferenceResolution.X);
        float logH = MathF.Log2(screen.Y / ReferenceResolution.Y);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    /// <summary>True when no ancestor carries a canvas.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable() => World.UI.Register(this);

    /// <inheritdoc/>
    protected override void OnDisable() => World.UI.Unregister(this);
}
