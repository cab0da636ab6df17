using System.Numerics;
using System.Security.Cryptography;

namespace Ashgrove.Platform.Navigation;

/// <summary>
/// The static solids of a level in world space, collected for the navigation bake, plus the
/// volumes that give walkable cells an area or make them not walkable. It knows nothing of the
/// physics world: the level loader adds one entry per static collider. Bad input (non-finite
/// numbers, negative sizes, an area outside 0..31, indices out of range) is skipped with a log
/// line, and the add call returns false.
/// </summary>
public sealed class NavGeometry
{
    internal readonly List<NavSolid> Solids = new();
    internal readonly List<NavVolume> Volumes = new();

    /// <summary>The area names and costs the baked mesh will carry.</summary>
    public NavAreaTable Areas { get; } = new();

    /// <summary>How many solids were added (a triangle list counts one per triangle).</summary>
    public int SolidCount => Solids.Count;

    /// <summary>How many area and not-walkable volumes were added.</summary>
    public int VolumeCount => Volumes.Count;

    /// <summary>Adds an axis-aligned box.</summary>
    public bool AddBox(Vector3 center, Vector3 halfExtents) => AddBox(Matrix4x4.CreateTranslation(center), halfExtents);

    /// <summary>Adds a rotated box.</summary>
    public bool AddBox(Vector3 center, Quaternion rotation, Vector3 halfExtents)
        => AddBox(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center), halfExtents);

    /// <summary>
    /// Adds a box of <paramref name="halfExtents"/> around the local origin, placed by
    /// <paramref name="worldFromLocal"/> (rotation, scale and translation; a collider's local-to-world
    /// matrix with its centre applied).
    /// </summary>
    public bool AddBox(Matrix4x4 worldFromLocal, Vector3 halfExtents)
    {
        if (!MakeBox(worldFromLocal, halfExtents, out var s, "box") || !InWorld(s, "box")) return false;
        Solids.Add(s);
        return true;
    }

    /// <summary>Adds a sphere.</summary>
    public bool AddSphere(Vector3 center, float radius)
    {
        if (!Finite(center) || !float.IsFinite(radius) || radius <= 0f) return Refuse("sphere", "a non-finite centre or a radius that is not positive");
        var r = new Vector3(radius);
        var sphere = new NavSolid { Kind = NavSolidKind.Sphere, P0 = center, Half = r, Min = center - r, Max = center + r, UprightAxis = -1 };
        if (!InWorld(sphere, "sphere")) return false;
        Solids.Add(sphere);
        return true;
    }

    /// <summary>Adds a capsule: the points within <paramref name="radius"/> of the segment from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public bool AddCapsule(Vector3 a, Vector3 b, float radius)
    {
        if (!Finite(a) || !Finite(b) || !float.IsFinite(radius) || radius <= 0f) return Refuse("capsule", "a non-finite end or a radius that is not positive");
        var r = new Vector3(radius);
        var capsule = new NavSolid
        {
            Kind = NavSolidKind.Capsule,
            P0 = a,
            P1 = b,
            Half = r,
            Min = Vector3.Min(a, b) - r,
            Max = Vector3.Max(a, b) + r,
            UprightAxis = -1,
        };
        if (!InWorld(capsule, "capsule")) return false;
        Solids.Add(capsule);
        return true;
    }

    /// <summary>Adds world-space triangles (see <see cref="AddTriangles(ReadOnlySpan{Vector3}, ReadOnlySpan{int}, Matrix4x4)"/>).</summary>
    public bool AddTriangles(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices) => AddTriangles(vertices, indices, Matrix4x4.Identity);

    /// <summary>
    /// Adds triangles (three indices each) of a mesh placed by <paramref name="worldFromLocal"/>,
    /// for ramps and meshes. A triangle faces the side of (b − a) × (c − a), which is the front of
    /// a triangle wound clockwise as the renderer's meshes are; only triangles facing up within the
    /// slope limit are walkable. Degenerate triangles are skipped quietly; bad indices refuse the call.
    /// </summary>
    public bool AddTriangles(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, Matrix4x4 worldFromLocal)
    {
        if (indices.Length % 3 != 0) return Refuse("triangle list", "an index count that is not a multiple of 3");
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) return Refuse("triangle list", "an index out of range (" + i + ")");
        if (!Finite(worldFromLocal)) return Refuse("triangle list", "a non-finite matrix");
        int start = Solids.Count;
        for (int t = 0; t < indices.Length; t += 3)
        {
            var a = Vector3.Transform(vertices[indices[t]], worldFromLocal);
            var b = Vector3.Transform(vertices[indices[t + 1]], worldFromLocal);
            var c = Vector3.Transform(vertices[indices[t + 2]], worldFromLocal);
            if (!Finite(a) || !Finite(b) || !Finite(c))
            {
                Solids.RemoveRange(start, Solids.Count - start);
                return Refuse("triangle list", "a non-finite vertex");
            }
            if (!InWorld(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c))))
            {
                Solids.RemoveRange(start, Solids.Count - start);
                return Refuse("triangle list", "a vertex beyond the world (more than " + MaxWorldExtent.ToString(System.Globalization.CultureInfo.InvariantCulture) + " from the origin)");
            }
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            if (len < 1e-9f) continue;
            Solids.Add(new NavSolid
            {
                Kind = NavSolidKind.Triangle,
                P0 = a,
                P1 = b,
                P2 = c,
                Normal = n / len,
                Min = Vector3.Min(a, Vector3.Min(b, c)),
                Max = Vector3.Max(a, Vector3.Max(b, c)),
                UprightAxis = -1,
            });
        }
        return true;
    }

    /// <summary>
    /// Gives the walkable cells whose surface lies inside the box the area <paramref name="area"/>
    /// (1..31; 0 is the default "Walkable"). Later volumes win over earlier ones.
    /// </summary>
    public bool AddAreaVolume(Matrix4x4 worldFromLocal, Vector3 halfExtents, int area)
    {
        if (area is < 0 or >= NavAreaTable.Count) return Refuse("area volume", "area " + area + " outside 0.." + (NavAreaTable.Count - 1));
        if (!MakeBox(worldFromLocal, halfExtents, out var s, "area volume") || !InWorld(s, "area volume")) return false;
        Volumes.Add(new NavVolume(s, area));
        return true;
    }

    /// <summary>Gives an axis-aligned box volume an area (see <see cref="AddAreaVolume(Matrix4x4, Vector3, int)"/>).</summary>
    public bool AddAreaVolume(Vector3 center, Vector3 halfExtents, int area) => AddAreaVolume(Matrix4x4.CreateTranslation(center), halfExtents, area);

    /// <summary>Makes the walkable cells whose surface lies inside the box not walkable (later volumes win).</summary>
    public bool AddNotWalkableVolume(Matrix4x4 worldFromLocal, Vector3 halfExtents)
    {
        if (!MakeBox(worldFromLocal, halfExtents, out var s, "not-walkable volume") || !InWorld(s, "not-walkable volume")) return false;
        Volumes.Add(new NavVolume(s, NavVolume.NotWalkable));
        return true;
    }

    /// <summary>Makes an axis-aligned box volume not walkable.</summary>
    public bool AddNotWalkableVolume(Vector3 center, Vector3 halfExtents) => AddNotWalkableVolume(Matrix4x4.CreateTranslation(center), halfExtents);

    /// <summary>The world bounds of every solid (zero boxes when there is none).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Solids.Count == 0) return (Vector3.Zero, Vector3.Zero);
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            foreach (var s in Solids)
            {
                min = Vector3.Min(min, s.Min);
                max = Vector3.Max(max, s.Max);
            }
            return (min, max);
        }
    }

    /// <summary>A hash (hex SHA-256) of every solid, volume and area entry, for cache keys when no level file hash is at hand.</summary>
    public string ComputeHash()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Solids.Count);
            foreach (var s in Solids)
            {
                w.Write((byte)s.Kind);
                Write(w, s.P0); Write(w, s.P1); Write(w, s.P2);
                Write(w, s.AxisX); Write(w, s.AxisY); Write(w, s.AxisZ);
                Write(w, s.Half);
            }
            w.Write(Volumes.Count);
            foreach (var v in Volumes)
            {
                w.Write(v.Area);
                Write(w, v.Box.P0);
                Write(w, v.Box.AxisX); Write(w, v.Box.AxisY); Write(w, v.Box.AxisZ);
                Write(w, v.Box.Half);
            }
            for (int i = 0; i < NavAreaTable.Count; i++)
            {
                w.Write(Areas.GetName(i) ?? "");
                w.Write(Areas.GetCost(i));
            }
        }
        return Convert.ToHexString(SHA256.HashData(ms.ToArray()));
    }

    private static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    internal static bool MakeBox(Matrix4x4 m, Vector3 half, out NavSolid s, string what)
    {
        s = default;
        if (!Finite(m) || !Finite(half) || half.X < 0f || half.Y < 0f || half.Z < 0f)
            return Refuse(what, "a non-finite matrix or a negative or non-finite size");
        var c = new Vector3(m.M41, m.M42, m.M43);
        var ax = Vector3.TransformNormal(Vector3.UnitX, m);
        var ay = Vector3.TransformNormal(Vector3.UnitY, m);
        var az = Vector3.TransformNormal(Vector3.UnitZ, m);
        float lx = ax.Length(), ly = ay.Length(), lz = az.Length();
        if (lx < 1e-9f || ly < 1e-9f || lz < 1e-9f) return Refuse(what, "a matrix that flattens it");
        ax /= lx; ay /= ly; az /= lz;
        var h = new Vector3(half.X * lx, half.Y * ly, half.Z * lz);
        var ext = new Vector3(
            MathF.Abs(ax.X) * h.X + MathF.Abs(ay.X) * h.Y + MathF.Abs(az.X) * h.Z,
            MathF.Abs(ax.Y) * h.X + MathF.Abs(ay.Y) * h.Y + MathF.Abs(az.Y) * h.Z,
            MathF.Abs(ax.Z) * h.X + MathF.Abs(ay.Z) * h.Y + MathF.Abs(az.Z) * h.Z);
        int upright = -1;
        const float level = 1e-5f;
        if (MathF.Abs(ax.Y) > 1f - level && MathF.Abs(ay.Y) < 1e-3f && MathF.Abs(az.Y) < 1e-3f) upright = 0;
        else if (MathF.Abs(ay.Y) > 1f - level && MathF.Abs(ax.Y) < 1e-3f && MathF.Abs(az.Y) < 1e-3f) upright = 1;
        else if (MathF.Abs(az.Y) > 1f - level && MathF.Abs(ax.Y) < 1e-3f && MathF.Abs(ay.Y) < 1e-3f) upright = 2;
        s = new NavSolid
        {
            Kind = NavSolidKind.Box,
            P0 = c,
            AxisX = ax,
            AxisY = ay,
            AxisZ = az,
            Half = h,
            Min = c - ext,
            Max = c + ext,
            UprightAxis = upright,
        };
        return true;
    }

    /// <summary>
    /// How far from the origin any part of a solid may reach: a level is a few hundred metres, the
    /// content format refuses positions beyond 100000; anything past this is a mistake and is skipped.
    /// </summary>
    public const float MaxWorldExtent = 1_000_000f;

    private static bool InWorld(Vector3 min, Vector3 max) =>
        Finite(min) && Finite(max)
        && MathF.Max(MathF.Max(MathF.Abs(min.X), MathF.Abs(min.Y)), MathF.Abs(min.Z)) <= MaxWorldExtent
        && MathF.Max(MathF.Max(MathF.Abs(max.X), MathF.Abs(max.Y)), MathF.Abs(max.Z)) <= MaxWorldExtent;

    private static bool InWorld(in NavSolid s, string what) =>
        InWorld(s.Min, s.Max) || Refuse(what, "bounds beyond the world (more than " + MaxWorldExtent.ToString(System.Globalization.CultureInfo.InvariantCulture) + " from the origin)");

    private static bool Refuse(string what, string why)
    {
        Log.Line("Navigation geometry: skipped a " + what + " with " + why + ".");
        return false;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Finite(Matrix4x4 m)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (!float.IsFinite(m[r, c])) return false;
        return true;
    }
}

/// <summary>A box that gives the walkable cells inside it an area, or makes them not walkable.</summary>
internal readonly struct NavVolume
{
    public const int NotWalkable = -1;

    public NavVolume(NavSolid box, int area)
    {
        Box = box;
        Area = area;
    }

    public NavSolid Box { get; }

    /// <summary>0..31, or <see cref="NotWalkable"/>.</summary>
    public int Area { get; }

    public bool Contains(Vector3 p)
    {
        var d = p - Box.P0;
        return MathF.Abs(Vector3.Dot(d, Box.AxisX)) <= Box.Half.X
            && MathF.Abs(Vector3.Dot(d, Box.AxisY)) <= Box.Half.Y
            && MathF.Abs(Vector3.Dot(d, Box.AxisZ)) <= Box.Half.Z;
    }
}
