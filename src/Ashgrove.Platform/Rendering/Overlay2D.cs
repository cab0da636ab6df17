using System.Numerics;

namespace Ashgrove.Platform.Rendering;

/// <summary>Horizontal and vertical alignment of text in its rectangle.</summary>
public enum TextAlign
{
    /// <summary>Top left.</summary>
    UpperLeft, UpperCenter, UpperRight,
    /// <summary>Middle row.</summary>
    MiddleLeft, MiddleCenter, MiddleRight,
    /// <summary>Bottom row.</summary>
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>One 2D drawing command in screen pixels (origin top left).</summary>
public readonly record struct Overlay2DCommand(
    Overlay2DKind Kind,
    Vector2 Position,
    Vector2 Size,
    Colour Colour,
    Texture? Texture = null,
    string? Text = null,
    float FontSize = 24f,
    string? Font = null,
    TextAlign Align = TextAlign.UpperLeft,
    bool Wrap = false,
    float Fill = 1f,
    float Rotation = 0f,
    bool Bold = false);

/// <summary>Kinds of 2D drawing.</summary>
public enum Overlay2DKind
{
    /// <summary>A filled rectangle.</summary>
    Rect,
    /// <summary>A texture stretched over a rectangle (<see cref="Overlay2DCommand.Fill"/> crops it horizontally from the left).</summary>
    Image,
    /// <summary>Text in a rectangle.</summary>
    Text,
    /// <summary>A rectangle outline.</summary>
    Outline,
}

/// <summary>
/// The 2D drawing of a frame, in order: the interface toolkit, the immediate-mode label pass and
/// screen effects add commands; the back end draws them over the 3D picture (and over the post
/// passes) and then clears the list. Headless runs keep the list so tests can read what was drawn.
/// </summary>
public sealed class Overlay2D
{
    private readonly List<Overlay2DCommand> commands = new();

    /// <summary>This frame's commands, in drawing order.</summary>
    public IReadOnlyList<Overlay2DCommand> Commands => commands;

    /// <summary>Adds a command.</summary>
    public void Add(in Overlay2DCommand c) => commands.Add(c);

    /// <summary>A filled rectangle.</summary>
    public void Rect(Vector2 pos, Vector2 size, Colour c) => commands.Add(new Overlay2DCommand(Overlay2DKind.Rect, pos, size, c));

    /// <summary>An image.</summary>
    public void Image(Vector2 pos, Vector2 size, Texture tex, Colour tint, float fill = 1f) => commands.Add(new Overlay2DCommand(Overlay2DKind.Image, pos, size, tint, tex, Fill: fill));

    /// <summary>Text in a rectangle.</summary>
    public void Text(Vector2 pos, Vector2 size, string text, float fontSize, Colour c, TextAlign align = TextAlign.UpperLeft, bool wrap = false, string? font = null, bool bold = false)
        => commands.Add(new Overlay2DCommand(Overlay2DKind.Text, pos, size, c, Text: text, FontSize: fontSize, Font: font, Align: align, Wrap: wrap, Bold: bold));

    /// <summary>Forgets the frame's commands.</summary>
    public void Clear() => commands.Clear();
}
