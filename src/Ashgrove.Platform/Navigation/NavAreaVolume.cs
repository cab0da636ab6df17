using System.Numerics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Navigation;

/// <summary>
/// A box, placed in a level, that gives the walkable cells whose surface lies inside it a
/// navigation area other than the first (a boat's channel, a room only some agents may enter).
/// The level's bake reads it once; moving it later changes nothing until the next bake. The area
/// gets <see cref="AreaName"/> and <see cref="Cost"/> in the baked mesh's area table when a name is
/// given. Agents keep out of it unless their area mask has its bit.
/// </summary>
public sealed class NavAreaVolume : Behaviour
{
    /// <summary>The area given to the cells inside (1..31; 0 is the first, "Walkable").</summary>
    public int Area { get; set; } = 1;

    /// <summary>The area's name in the area table (empty: left as it is).</summary>
    public string AreaName { get; set; } = "";

    /// <summary>The area's cost per unit of distance (at least 1).</summary>
    public float Cost { get; set; } = 1f;

    /// <summary>The centre of the box in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The size of the box in the object's local space.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Adds this volume (and its area's name and cost) to a bake's geometry; false, with a log line, when it is unusable.</summary>
    public bool AddTo(NavGeometry geometry)
    {
        ArgumentNullException.ThrowIfNull(geometry);
        if (Area is < 1 or >= NavAreaTable.Count)
        {
            World.Logger.Line("NavAreaVolume on '" + GameObject.Path + "': area " + Area + " is not one of 1.." + (NavAreaTable.Count - 1) + "; the volume is left out.");
            return false;
        }
        var m = Matrix4x4.CreateTranslation(Center) * Transform.LocalToWorld;
        if (!geometry.AddAreaVolume(m, Size * 0.5f, Area))
        {
            World.Logger.Line("NavAreaVolume on '" + GameObject.Path + "': its box is unusable; the volume is left out.");
            return false;
        }
        if (!string.IsNullOrEmpty(AreaName)) geometry.Areas.SetArea(Area, AreaName, Cost);
        return true;
    }
}
