using System.Numerics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.UI;

/// <summary>
/// The layout rectangle of an interface element, resolved against its parent's rectangle (or the
/// canvas). Coordinates are canvas units with the origin at the top left and y downwards: anchor
/// (0, 0) is the parent's top-left corner, (1, 1) its bottom-right. Anchors that coincide pin a
/// fixed-size element to a point of the parent; anchors that differ stretch the element with the
/// parent. An object under a canvas without a <see cref="UIRect"/> fills its parent.
/// </summary>
public sealed class UIRect : Behaviour
{
    /// <summary>The anchor of the element's top-left corner, as a fraction of the parent (0..1).</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>The anchor of the element's bottom-right corner, as a fraction of the parent (0..1).</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the element that <see cref="AnchoredPosition"/> places, as a fraction of its size ((0.5, 0.5) the centre).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Where the pivot sits, relative to the anchor point (x right, y down, canvas units).</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The size beyond the anchors' span; with coinciding anchors, simply the size.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Offset of the top-left corner from its anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Offset of the bottom-right corner from its anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    /// <summary>The rectangle found by the last layout, in canvas units.</summary>
    public Rect Rect { get; internal set; }

    /// <summary>The rectangle found by the last layout, in screen pixels.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>Stretches the element over its whole parent.</summary>
    public void StretchToParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>Pins a fixed-size element to one point of its parent.</summary>
    public void Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>The element's rectangle inside <paramref name="parent"/>.</summary>
    public Rect Resolve(Rect parent)
    {
        var anchorMinPt = parent.Min + AnchorMin * parent.Size;
        var anchorMaxPt = parent.Min + AnchorMax * parent.Size;
        var min = anchorMinPt + OffsetMin;
        var max = anchorMaxPt + OffsetMax;
        return Rect.FromMinMax(min, max);
    }
}
