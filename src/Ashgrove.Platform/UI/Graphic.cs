using System.Numerics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.UI;

/// <summary>
/// A drawn interface element (image, panel, text). A disabled graphic is neither drawn nor hit;
/// an element on an inactive object is neither either.
/// </summary>
public abstract class Graphic : Behaviour
{
    /// <summary>The colour (a tint over the sprite for images).</summary>
    public Colour Colour { get; set; } = Colour.White;

    /// <summary>Whether pointers hit this element: a hit element takes the pointer from what lies under it, the world included.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Adds the element's drawing, in screen pixels, to the overlay.</summary>
    internal abstract void Draw(Overlay2D overlay, Rect screen, float scale, Colour tint);

    internal static Colour Multiply(Colour a, Colour b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}

/// <summary>An image: a sprite (a whole texture) or a plain colour, optionally filled part-way from the left (a loading bar).</summary>
public class Image : Graphic
{
    private float fillAmount = 1f;

    /// <summary>The picture; none draws a plain rectangle of <see cref="Graphic.Colour"/>.</summary>
    public Texture? Sprite { get; set; }

    /// <summary>How much of the image shows, from the left edge: 0 nothing, 1 all (clamped).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : fillAmount;
    }

    internal override void Draw(Overlay2D overlay, Rect screen, float scale, Colour tint)
    {
        var c = Multiply(Colour, tint);
        if (fillAmount <= 0f || screen.Width <= 0 || screen.Height <= 0) return;
        if (Sprite != null)
        {
            overlay.Image(screen.Min, screen.Size, Sprite, c, fillAmount);
        }
        else
        {
            if (c.A <= 0f) return;
            overlay.Rect(screen.Min, new Vector2(screen.Width * fillAmount, screen.Height), c);
        }
    }
}

/// <summary>A screen's background: an image that usually fills its parent (give it no <see cref="UIRect"/>, or a stretched one).</summary>
public class Panel : Image
{
}

/// <summary>A text label laid out in its element's rectangle.</summary>
public class Text : Graphic
{
    /// <summary>Creates a text; texts do not take pointers unless asked.</summary>
    public Text() => RaycastTarget = false;

    /// <summary>The text shown.</summary>
    public string Value { get; set; } = "";

    /// <summary>The font name (none: the default font).</summary>
    public string? Font { get; set; }

    /// <summary>The font size in canvas units.</summary>
    public float FontSize { get; set; } = 24f;

    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAlign Alignment { get; set; } = TextAlign.UpperLeft;

    /// <summary>Wrap long lines at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Bold face.</summary>
    public bool Bold { get; set; }

    internal override void Draw(Overlay2D overlay, Rect screen, float scale, Colour tint)
    {
        if (string.IsNullOrEmpty(Value)) return;
        var c = Multiply(Colour, tint);
        if (c.A <= 0f) return;
        overlay.Text(screen.Min, screen.Size, Value, FontSize * scale, c, Alignment, Wrap, Font, Bold);
    }
}
