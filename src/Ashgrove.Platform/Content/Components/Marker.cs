using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Content;

/// <summary>
/// A named point the level designer places: a spawn point, a waypoint, a look target, a note to
/// the next person editing the level. It does nothing in play; the development overlay draws it
/// as a sphere of <see cref="Radius"/> in <see cref="Colour"/> with its <see cref="Label"/>.
/// </summary>
public sealed class Marker : Behaviour
{
    /// <summary>The colour it is drawn in.</summary>
    public Colour Colour { get; set; } = new(1f, 0.8f, 0.2f);

    /// <summary>The radius of its sphere, in units.</summary>
    public float Radius { get; set; } = 0.25f;

    /// <summary>Text shown beside it (its object's name when empty).</summary>
    public string Label { get; set; } = "";

    /// <summary>What the mark is for, drawn as its shape.</summary>
    public MarkerKind Kind { get; set; } = MarkerKind.Point;
}

/// <summary>The shape a marker is drawn with.</summary>
public enum MarkerKind
{
    /// <summary>A plain point.</summary>
    Point,
    /// <summary>A place the player may start at (an arrow along its forward).</summary>
    Spawn,
    /// <summary>A point of a route.</summary>
    Waypoint,
    /// <summary>A place to look at.</summary>
    Target,
}
