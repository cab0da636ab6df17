using System.Numerics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.UI;

/// <summary>How an immediate-mode label looks (a value: making one for each label costs nothing).</summary>
public readonly struct GuiStyle
{
    /// <summary>The plain style: 14 pixels, white, upper left, not wrapped.</summary>
    public GuiStyle() { }

    /// <summary>Font size in pixels.</summary>
    public float FontSize { get; init; } = 14f;

    /// <summary>Bold face.</summary>
    public bool Bold { get; init; }

    /// <summary>Text colour.</summary>
    public Colour Colour { get; init; } = Colour.White;

    /// <summary>Where the text sits in its rectangle.</summary>
    public TextAlign Alignment { get; init; } = TextAlign.UpperLeft;

    /// <summary>The font name (none: the default font).</summary>
    public string? Font { get; init; }

    /// <summary>Wrap long lines at the rectangle's width.</summary>
    public bool Wrap { get; init; }
}

/// <summary>
/// Immediate-mode drawing for behaviours' label moment (<c>OnGUI</c>): labels and pictures in
/// screen pixels, drawn over every canvas in the order they are asked for, for this frame only.
/// </summary>
public static class Gui
{
    private static readonly GuiStyle Plain = new();

    private static UISystem UI => World.Current.UI;

    /// <summary>Screen width in pixels.</summary>
    public static int ScreenWidth => World.Current.Input.ScreenWidth;

    /// <summary>Screen height in pixels.</summary>
    public static int ScreenHeight => World.Current.Input.ScreenHeight;

    /// <summary>A label in a rectangle of the screen.</summary>
    public static void Label(Rect rect, string text, GuiStyle? style = null)
    {
        if (string.IsNullOrEmpty(text)) return;
        var s = style ?? Plain;
        UI.Overlay.Text(rect.Min, rect.Size, text, s.FontSize, s.Colour, s.Alignment, s.Wrap, s.Font, s.Bold);
    }

    /// <summary>One label centred horizontally and vertically over the whole screen.</summary>
    public static void CenteredLabel(string text, float fontSize = 24f, bool bold = false, Colour? colour = null)
        => Label(new Rect(0, 0, ScreenWidth, ScreenHeight), text,
            new GuiStyle { FontSize = fontSize, Bold = bold, Colour = colour ?? Colour.White, Alignment = TextAlign.MiddleCenter, Wrap = true });

    /// <summary>A texture stretched over a rectangle of the screen.</summary>
    public static void DrawTexture(Rect rect, Texture texture, Colour? tint = null)
    {
        if (texture == null) return;
        UI.Overlay.Image(rect.Min, rect.Size, texture, tint ?? Colour.White);
    }

    /// <summary>A texture over the whole screen.</summary>
    public static void DrawFullScreen(Texture texture, Colour? tint = null)
        => DrawTexture(new Rect(Vector2.Zero, new Vector2(ScreenWidth, ScreenHeight)), texture, tint);

    /// <summary>A filled rectangle of the screen.</summary>
    public static void Box(Rect rect, Colour colour) => UI.Overlay.Rect(rect.Min, rect.Size, colour);
}
