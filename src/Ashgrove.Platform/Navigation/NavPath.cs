using System.Numerics;

namespace Ashgrove.Platform.Navigation;

/// <summary>How far a computed path gets.</summary>
public enum NavPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    Complete,
    /// <summary>The destination is on the mesh but cannot be reached (or the search ran out of budget): the path ends at the reachable point closest to it.</summary>
    Partial,
    /// <summary>No path: bad input, or the start or the destination is not on the mesh.</summary>
    Invalid,
}

/// <summary>A path over the mesh: its status and its corners, start first. Reuse one to avoid allocation.</summary>
public sealed class NavPath
{
    // Room for the corners of a long walk from the start, so that following paths does not grow it in play.
    internal readonly List<Vector3> CornerList = new(64);

    /// <summary>How far the path gets (<see cref="NavPathStatus.Invalid"/> until computed).</summary>
    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    /// <summary>The corners, from the start point to the end point.</summary>
    public IReadOnlyList<Vector3> Corners => CornerList;

    /// <summary>A copy of the corners.</summary>
    public Vector3[] GetCorners() => CornerList.ToArray();

    /// <summary>The length of the path along its corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < CornerList.Count; i++) sum += Vector3.Distance(CornerList[i - 1], CornerList[i]);
            return sum;
        }
    }

    /// <summary>Empties the path (status <see cref="NavPathStatus.Invalid"/>).</summary>
    public void Clear()
    {
        CornerList.Clear();
        Status = NavPathStatus.Invalid;
    }

    internal void CopyFrom(NavPath other)
    {
        CornerList.Clear();
        CornerList.AddRange(other.CornerList);
        Status = other.Status;
    }
}

/// <summary>The result of a nearest-point or straight-line query.</summary>
public struct NavHit
{
    /// <summary>The point found: the nearest mesh point, or where a straight walk stopped.</summary>
    public Vector3 Position { get; set; }

    /// <summary>The surface normal there (for a blocked walk: the horizontal normal of the edge that stopped it).</summary>
    public Vector3 Normal { get; set; }

    /// <summary>Distance from the query point (for a walk: the distance walked).</summary>
    public float Distance { get; set; }

    /// <summary>The area mask bit of the cell at <see cref="Position"/>.</summary>
    public int Mask { get; set; }

    /// <summary>Whether something was found (for a walk: whether it was stopped).</summary>
    public bool Hit { get; set; }
}
