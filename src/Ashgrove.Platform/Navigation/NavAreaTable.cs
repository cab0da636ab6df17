namespace Ashgrove.Platform.Navigation;

/// <summary>
/// The names and travel costs of the 32 navigation areas. Area 0 is "Walkable", the area every
/// walkable cell has unless an area volume says otherwise. Queries take an area mask: bit i set
/// means cells of area i may be used (<see cref="AllAreas"/> allows every area).
/// </summary>
public sealed class NavAreaTable
{
    /// <summary>The first area, given to every walkable cell by default.</summary>
    public const int Walkable = 0;

    /// <summary>How many areas there are (ids 0 to 31).</summary>
    public const int Count = 32;

    /// <summary>The mask that allows every area.</summary>
    public const int AllAreas = -1;

    private readonly string?[] names = new string?[Count];
    private readonly float[] costs = new float[Count];

    /// <summary>Creates the table with area 0 named "Walkable" and every cost 1.</summary>
    public NavAreaTable()
    {
        names[Walkable] = "Walkable";
        Array.Fill(costs, 1f);
    }

    /// <summary>The mask bit of an area, or 0 for an id outside 0..31.</summary>
    public static int MaskOf(int area) => area is >= 0 and < Count ? 1 << area : 0;

    /// <summary>The name of an area, or null when it has none (or the id is out of range).</summary>
    public string? GetName(int area) => area is >= 0 and < Count ? names[area] : null;

    /// <summary>The id of the area with that name, or -1 when no area has it.</summary>
    public int GetAreaFromName(string name)
    {
        for (int i = 0; i < Count; i++)
            if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>
    /// Names an area and sets its cost per unit of distance travelled (at least 1, so that the
    /// distance estimate of the path search stays a lower bound). False for an id outside 0..31,
    /// an empty name or a non-finite cost.
    /// </summary>
    public bool SetArea(int area, string name, float cost = 1f)
    {
        if (area is < 0 or >= Count || string.IsNullOrEmpty(name) || !float.IsFinite(cost)) return false;
        names[area] = name;
        costs[area] = Math.Max(1f, cost);
        return true;
    }

    /// <summary>The cost per unit of distance of an area (1 for ids out of range).</summary>
    public float GetCost(int area) => area is >= 0 and < Count ? costs[area] : 1f;

    /// <summary>Sets the cost of an area (raised to 1 when lower). False for a bad id or cost.</summary>
    public bool SetCost(int area, float cost)
    {
        if (area is < 0 or >= Count || !float.IsFinite(cost)) return false;
        costs[area] = Math.Max(1f, cost);
        return true;
    }

    /// <summary>A copy of the table.</summary>
    public NavAreaTable Clone()
    {
        var t = new NavAreaTable();
        Array.Copy(names, t.names, Count);
        Array.Copy(costs, t.costs, Count);
        return t;
    }

    internal float[] CostArray => costs;
}
