using System.Numerics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.UI;

public sealed partial class PointerEventData
{
    /// <summary>The mouse button (0 primary); 0 for touches.</summary>
    public int Button { get; set; }

    /// <summary>True for a finger on a touch screen (or the mouse acting as one).</summary>
    public bool IsTouch { get; set; }

    /// <summary>Pointer movement since the last frame, in pixels.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>The interface element the pointer is over (the top-most hit), or none.</summary>
    public GameObject? PointerEnter { get; set; }

    /// <summary>The element that received the pointer-down, or none.</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>For select and deselect: the object being selected (none when the selection is cleared).</summary>
    public GameObject? SelectedObject { get; set; }
}
