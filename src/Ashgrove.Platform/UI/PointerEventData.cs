using System.Numerics;

namespace Ashgrove.Platform.UI;

/// <summary>A pointer event: which pointer, where on the screen, which button.</summary>
public sealed partial class PointerEventData
{
    /// <summary>Finger id for touches, -1 for the primary mouse button.</summary>
    public int PointerId { get; set; } = -1;

    /// <summary>Screen position in pixels, origin at the top left.</summary>
    public Vector2 Position { get; set; }
}
