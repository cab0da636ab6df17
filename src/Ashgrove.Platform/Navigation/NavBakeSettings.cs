using System.Globalization;
using System.Numerics;

namespace Ashgrove.Platform.Navigation;

/// <summary>
/// What the walkable mesh is baked for: the agent's size and climbing ability and the cell size
/// of the height field. A gap between walls lets agents through when it is at least
/// 2 × <see cref="AgentRadius"/> + <see cref="CellSize"/> wide, and never when it is narrower
/// than 2 × <see cref="AgentRadius"/>.
/// </summary>
public sealed record NavBakeSettings
{
    /// <summary>The agent's radius: walkable cell centres keep at least this far from walls and ledges.</summary>
    public float AgentRadius { get; init; } = 0.35f;

    /// <summary>The agent's height: the free space needed above a walkable cell.</summary>
    public float AgentHeight { get; init; } = 1.8f;

    /// <summary>
    /// The highest step the agent climbs; anything lower than this above the floor is stepped over.
    /// Keep it at least <see cref="AgentRadius"/> × tan(<see cref="MaxSlope"/>) so that a walkable
    /// slope does not block itself.
    /// </summary>
    public float StepHeight { get; init; } = 0.4f;

    /// <summary>The steepest walkable slope, in degrees.</summary>
    public float MaxSlope { get; init; } = 45f;

    /// <summary>The side of a height-field cell, in units. At most the agent radius.</summary>
    public float CellSize { get; init; } = 0.2f;

    /// <summary>Connected walkable patches with fewer cells than this are dropped (table tops, sills).</summary>
    public int MinRegionCells { get; init; }

    /// <summary>When set with <see cref="BoundsMax"/>, only this part of the level is baked (X and Z are used).</summary>
    public Vector3? BoundsMin { get; init; }

    /// <summary>The far corner of the baked part of the level (see <see cref="BoundsMin"/>).</summary>
    public Vector3? BoundsMax { get; init; }

    /// <summary>
    /// A copy with every value made usable: non-finite or out-of-range values are replaced by
    /// the defaults or clamped, and each change is reported to <paramref name="report"/>.
    /// </summary>
    public NavBakeSettings Validated(Action<string>? report = null)
    {
        var d = new NavBakeSettings();
        float radius = Fix(AgentRadius, d.AgentRadius, 0.05f, 10f, "AgentRadius", report);
        float height = Fix(AgentHeight, d.AgentHeight, 0.1f, 50f, "AgentHeight", report);
        float step = Fix(StepHeight, d.StepHeight, 0f, height, "StepHeight", report);
        float slope = Fix(MaxSlope, d.MaxSlope, 0f, 89f, "MaxSlope", report);
        float cell = Fix(CellSize, d.CellSize, 0.02f, 5f, "CellSize", report);
        if (cell > radius)
        {
            // Thin walls are only caught between cell centres when the radius covers a cell.
            report?.Invoke("Navigation bake: CellSize " + F(cell) + " is larger than AgentRadius " + F(radius) + "; using " + F(radius) + ".");
            cell = radius;
        }
        int minRegion = Math.Max(0, MinRegionCells);
        Vector3? bmin = BoundsMin, bmax = BoundsMax;
        if (bmin.HasValue != bmax.HasValue || (bmin.HasValue && (!Finite(bmin.Value) || !Finite(bmax!.Value) || bmin.Value.X >= bmax.Value.X || bmin.Value.Z >= bmax.Value.Z)))
        {
            if (bmin.HasValue || bmax.HasValue) report?.Invoke("Navigation bake: the bake bounds are incomplete or empty; baking the whole level.");
            bmin = bmax = null;
        }
        return this with
        {
            AgentRadius = radius,
            AgentHeight = height,
            StepHeight = step,
            MaxSlope = slope,
            CellSize = cell,
            MinRegionCells = minRegion,
            BoundsMin = bmin,
            BoundsMax = bmax,
        };
    }

    /// <summary>A stable text of every value, used in cache keys.</summary>
    public string CanonicalText()
    {
        string b = BoundsMin.HasValue && BoundsMax.HasValue
            ? F(BoundsMin.Value.X) + "," + F(BoundsMin.Value.Z) + "," + F(BoundsMax.Value.X) + "," + F(BoundsMax.Value.Z)
            : "all";
        return "r=" + F(AgentRadius) + ";h=" + F(AgentHeight) + ";step=" + F(StepHeight) + ";slope=" + F(MaxSlope)
            + ";cell=" + F(CellSize) + ";minRegion=" + MinRegionCells.ToString(CultureInfo.InvariantCulture) + ";bounds=" + b;
    }

    private static float Fix(float v, float fallback, float min, float max, string name, Action<string>? report)
    {
        if (!float.IsFinite(v))
        {
            report?.Invoke("Navigation bake: " + name + " is not a number; using " + F(fallback) + ".");
            return fallback;
        }
        if (v < min || v > max)
        {
            float c = Math.Clamp(v, min, max);
            report?.Invoke("Navigation bake: " + name + " " + F(v) + " is out of range; using " + F(c) + ".");
            return c;
        }
        return v;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
