using System.Numerics;

namespace Ashgrove.Platform.Navigation;

internal enum NavSolidKind : byte { Box, Sphere, Capsule, Triangle }

/// <summary>
/// One static solid of the level in world space, with the two questions the bake asks of it:
/// where does a vertical line through a cell centre cross it, and does it reach into the
/// cylinder an agent standing somewhere would fill.
/// </summary>
internal struct NavSolid
{
    public NavSolidKind Kind;
    /// <summary>Box and sphere: centre. Capsule: first end. Triangle: first corner.</summary>
    public Vector3 P0;
    /// <summary>Capsule: second end. Triangle: second corner.</summary>
    public Vector3 P1;
    /// <summary>Triangle: third corner.</summary>
    public Vector3 P2;
    /// <summary>Box: unit axes in world space.</summary>
    public Vector3 AxisX, AxisY, AxisZ;
    /// <summary>Box: half extents along the axes. Sphere and capsule: X is the radius.</summary>
    public Vector3 Half;
    /// <summary>Triangle: unit normal of (b − a) × (c − a), its outer side.</summary>
    public Vector3 Normal;
    /// <summary>World bounds.</summary>
    public Vector3 Min, Max;
    /// <summary>Box: the local axis that is vertical (0, 1, 2), or -1 when the box is tilted.</summary>
    public int UprightAxis;

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    public readonly float HalfOf(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;

    // ---- vertical line through (x, z) -----------------------------------------------------------

    /// <summary>
    /// The stretch of the vertical line through (x, z) inside the solid, and the outward normal
    /// where the line leaves it at the top. False when the line misses it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public readonly bool VerticalInterval(float x, float z, out float bottom, out float top, out Vector3 topNormal)
    {
        switch (Kind)
        {
            case NavSolidKind.Box: return BoxInterval(x, z, out bottom, out top, out topNormal);
            case NavSolidKind.Sphere: return SphereInterval(P0, Half.X, x, z, out bottom, out top, out topNormal);
            case NavSolidKind.Capsule: return CapsuleInterval(x, z, out bottom, out top, out topNormal);
            default: return TriangleInterval(x, z, out bottom, out top, out topNormal);
        }
    }

    private readonly bool BoxInterval(float x, float z, out float bottom, out float top, out Vector3 topNormal)
    {
        bottom = top = 0f;
        topNormal = Vector3.UnitY;
        var d = new Vector3(x, 0f, z) - P0;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int exitAxis = -1;
        float exitSign = 1f;
        for (int i = 0; i < 3; i++)
        {
            var a = Axis(i);
            float o = Vector3.Dot(d, a);
            float dir = a.Y;
            float e = HalfOf(i);
            if (MathF.Abs(dir) < 1e-7f)
            {
                if (MathF.Abs(o) > e) return false;
                continue;
            }
            float t1 = (-e - o) / dir, t2 = (e - o) / dir;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) tmin = t1;
            if (t2 < tmax) { tmax = t2; exitAxis = i; exitSign = dir > 0 ? 1f : -1f; }
        }
        if (tmin > tmax || exitAxis < 0) return false;
        bottom = tmin;
        top = tmax;
        topNormal = Axis(exitAxis) * exitSign;
        return true;
    }

    private static bool SphereInterval(Vector3 c, float radius, float x, float z, out float bottom, out float top, out Vector3 topNormal)
    {
        float dx = x - c.X, dz = z - c.Z;
        float h2 = radius * radius - dx * dx - dz * dz;
        if (h2 < 0f)
        {
            bottom = top = 0f;
            topNormal = Vector3.UnitY;
            return false;
        }
        float h = MathF.Sqrt(h2);
        bottom = c.Y - h;
        top = c.Y + h;
        topNormal = radius > 0f ? new Vector3(dx, h, dz) / radius : Vector3.UnitY;
        return true;
    }

    private readonly bool CapsuleInterval(float x, float z, out float bottom, out float top, out Vector3 topNormal)
    {
        float radius = Half.X;
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        if (SphereInterval(P0, radius, x, z, out float b0, out float t0, out _)) { lo = b0; hi = t0; }
        if (SphereInterval(P1, radius, x, z, out float b1, out float t1, out _)) { lo = MathF.Min(lo, b1); hi = MathF.Max(hi, t1); }
        var axis = P1 - P0;
        float len = axis.Length();
        if (len > 1e-6f)
        {
            var u = axis / len;
            var w = new Vector3(x, 0f, z) - P0;
            // Points (x, y, z) whose distance to the infinite axis is at most the radius...
            var a = Vector3.UnitY - u.Y * u;
            var b = w - Vector3.Dot(w, u) * u;
            float qa = a.LengthSquared(), qb = 2f * Vector3.Dot(a, b), qc = b.LengthSquared() - radius * radius;
            float y0, y1;
            bool any;
            if (qa < 1e-9f)
            {
                any = qc <= 0f;
                y0 = float.NegativeInfinity;
                y1 = float.PositiveInfinity;
            }
            else
            {
                float disc = qb * qb - 4f * qa * qc;
                any = disc >= 0f;
                float s = MathF.Sqrt(MathF.Max(0f, disc));
                y0 = (-qb - s) / (2f * qa);
                y1 = (-qb + s) / (2f * qa);
            }
            if (any)
            {
                // ...whose projection falls between the two ends.
                float proj0 = Vector3.Dot(w, u), slope = u.Y;
                float p0, p1;
                if (MathF.Abs(slope) < 1e-9f)
                {
                    bool inside = proj0 >= 0f && proj0 <= len;
                    p0 = inside ? float.NegativeInfinity : 1f;
                    p1 = inside ? float.PositiveInfinity : 0f;
                }
                else
                {
                    p0 = (0f - proj0) / slope;
                    p1 = (len - proj0) / slope;
                    if (p0 > p1) (p0, p1) = (p1, p0);
                }
                float c0 = MathF.Max(y0, p0), c1 = MathF.Min(y1, p1);
                if (c0 <= c1 && float.IsFinite(c0) && float.IsFinite(c1)) { lo = MathF.Min(lo, c0); hi = MathF.Max(hi, c1); }
            }
        }
        if (!(lo <= hi))
        {
            bottom = top = 0f;
            topNormal = Vector3.UnitY;
            return false;
        }
        bottom = lo;
        top = hi;
        var tp = new Vector3(x, hi, z);
        var n = tp - ClosestOnSegment(P0, P1, tp);
        float nl = n.Length();
        topNormal = nl > 1e-6f ? n / nl : Vector3.UnitY;
        return true;
    }

    private readonly bool TriangleInterval(float x, float z, out float bottom, out float top, out Vector3 topNormal)
    {
        bottom = top = 0f;
        topNormal = Normal;
        float v0x = P1.X - P0.X, v0z = P1.Z - P0.Z, v1x = P2.X - P0.X, v1z = P2.Z - P0.Z;
        float denom = v0x * v1z - v1x * v0z;
        if (MathF.Abs(denom) < 1e-12f) return false;
        float v2x = x - P0.X, v2z = z - P0.Z;
        float u = (v2x * v1z - v1x * v2z) / denom;
        float v = (v0x * v2z - v2x * v0z) / denom;
        const float eps = -1e-6f;
        if (u < eps || v < eps || u + v > 1f - eps) return false;
        float y = P0.Y + u * (P1.Y - P0.Y) + v * (P2.Y - P0.Y);
        bottom = top = y;
        return true;
    }

    // ---- the agent's cylinder -------------------------------------------------------------------

    /// <summary>
    /// True when the solid reaches into the upright cylinder of radius <paramref name="r"/> around
    /// (px, pz) between heights <paramref name="lo"/> and <paramref name="hi"/> (touching does not count).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public readonly bool BlocksCylinder(float px, float pz, float r, float lo, float hi)
    {
        const float touch = 1e-4f;
        // A cell centre exactly one radius from a wall is clear, whatever the rounding.
        r -= touch;
        if (Max.Y <= lo + touch || Min.Y >= hi - touch) return false;
        if (px < Min.X - r || px > Max.X + r || pz < Min.Z - r || pz > Max.Z + r) return false;
        switch (Kind)
        {
            case NavSolidKind.Box:
                if (UprightAxis >= 0)
                {
                    // The footprint is a rectangle whatever the height.
                    int a1 = UprightAxis == 0 ? 1 : 0, a2 = UprightAxis == 2 ? 1 : 2;
                    var ax1 = Axis(a1);
                    var ax2 = Axis(a2);
                    float dx = px - P0.X, dz = pz - P0.Z;
                    float u = dx * ax1.X + dz * ax1.Z, v = dx * ax2.X + dz * ax2.Z;
                    float cu = MathF.Max(0f, MathF.Abs(u) - HalfOf(a1)), cv = MathF.Max(0f, MathF.Abs(v) - HalfOf(a2));
                    return cu * cu + cv * cv < r * r;
                }
                return ClippedHullWithin(px, pz, r, lo + touch, hi - touch);
            case NavSolidKind.Sphere:
            {
                float a = MathF.Max(lo, P0.Y - Half.X), b = MathF.Min(hi, P0.Y + Half.X);
                if (a > b) return false;
                float dy = P0.Y >= a && P0.Y <= b ? 0f : MathF.Min(MathF.Abs(a - P0.Y), MathF.Abs(b - P0.Y));
                float sec = MathF.Sqrt(MathF.Max(0f, Half.X * Half.X - dy * dy));
                float dx = px - P0.X, dz = pz - P0.Z;
                float reach = r + sec;
                return dx * dx + dz * dz < reach * reach;
            }
            case NavSolidKind.Capsule:
            {
                // Clip the axis to the band widened by the radius: a little generous near the ends, never too little.
                float rad = Half.X;
                var a = P0;
                var b = P1;
                if (!ClipSegmentY(ref a, ref b, lo - rad, hi + rad)) return false;
                float d2 = SegmentDistanceSquared2D(px, pz, a.X, a.Z, b.X, b.Z);
                float reach = r + rad;
                return d2 < reach * reach;
            }
            default:
                return ClippedHullWithin(px, pz, r, lo + touch, hi - touch);
        }
    }

    /// <summary>Clips a convex solid (tilted box or triangle) to the height band, and measures the
    /// distance from the point to the outline of what is left, seen from above.</summary>
    private readonly bool ClippedHullWithin(float px, float pz, float r, float lo, float hi)
    {
        Span<Vector2> pts = stackalloc Vector2[40];
        int n = 0;
        if (Kind == NavSolidKind.Box)
        {
            Span<Vector3> v = stackalloc Vector3[8];
            for (int i = 0; i < 8; i++)
            {
                float sx = (i & 1) != 0 ? 1f : -1f, sy = (i & 2) != 0 ? 1f : -1f, sz = (i & 4) != 0 ? 1f : -1f;
                v[i] = P0 + AxisX * (Half.X * sx) + AxisY * (Half.Y * sy) + AxisZ * (Half.Z * sz);
            }
            for (int i = 0; i < 8; i++)
                if (v[i].Y >= lo && v[i].Y <= hi) pts[n++] = new Vector2(v[i].X, v[i].Z);
            for (int i = 0; i < 8; i++)
            {
                for (int bit = 1; bit <= 4; bit <<= 1)
                {
                    if ((i & bit) != 0) continue;
                    n = AddCrossings(pts, n, v[i], v[i | bit], lo, hi);
                }
            }
        }
        else
        {
            Span<Vector3> v = stackalloc Vector3[3] { P0, P1, P2 };
            for (int i = 0; i < 3; i++)
                if (v[i].Y >= lo && v[i].Y <= hi) pts[n++] = new Vector2(v[i].X, v[i].Z);
            for (int i = 0; i < 3; i++) n = AddCrossings(pts, n, v[i], v[(i + 1) % 3], lo, hi);
        }
        if (n == 0) return false;
        return ConvexHullDistanceSquared(pts[..n], new Vector2(px, pz)) < r * r;
    }

    private static int AddCrossings(Span<Vector2> pts, int n, Vector3 a, Vector3 b, float lo, float hi)
    {
        if ((a.Y - lo) * (b.Y - lo) < 0f) pts[n++] = Lerp2(a, b, (lo - a.Y) / (b.Y - a.Y));
        if ((a.Y - hi) * (b.Y - hi) < 0f) pts[n++] = Lerp2(a, b, (hi - a.Y) / (b.Y - a.Y));
        return n;
    }

    private static Vector2 Lerp2(Vector3 a, Vector3 b, float t) => new(a.X + (b.X - a.X) * t, a.Z + (b.Z - a.Z) * t);

    private static bool ClipSegmentY(ref Vector3 a, ref Vector3 b, float lo, float hi)
    {
        if (a.Y > b.Y) (a, b) = (b, a);
        if (b.Y < lo || a.Y > hi) return false;
        float dy = b.Y - a.Y;
        if (dy > 1e-9f)
        {
            var d = b - a;
            var na = a.Y < lo ? a + d * ((lo - a.Y) / dy) : a;
            var nb = b.Y > hi ? a + d * ((hi - a.Y) / dy) : b;
            a = na;
            b = nb;
        }
        return true;
    }

    internal static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        if (l2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * t;
    }

    internal static float SegmentDistanceSquared2D(float px, float pz, float ax, float az, float bx, float bz)
    {
        float abx = bx - ax, abz = bz - az;
        float l2 = abx * abx + abz * abz;
        float t = l2 < 1e-12f ? 0f : Math.Clamp(((px - ax) * abx + (pz - az) * abz) / l2, 0f, 1f);
        float dx = px - (ax + abx * t), dz = pz - (az + abz * t);
        return dx * dx + dz * dz;
    }

    /// <summary>Squared distance from <paramref name="p"/> to the convex hull of the points (0 inside).</summary>
    internal static float ConvexHullDistanceSquared(Span<Vector2> pts, Vector2 p)
    {
        int n = pts.Length;
        // Insertion sort by x then y (a handful of points).
        for (int i = 1; i < n; i++)
        {
            var k = pts[i];
            int j = i - 1;
            while (j >= 0 && (pts[j].X > k.X || (pts[j].X == k.X && pts[j].Y > k.Y))) { pts[j + 1] = pts[j]; j--; }
            pts[j + 1] = k;
        }
        Span<Vector2> hull = stackalloc Vector2[2 * n + 1];
        int h = 0;
        for (int i = 0; i < n; i++)
        {
            while (h >= 2 && Cross(hull[h - 2], hull[h - 1], pts[i]) <= 0f) h--;
            hull[h++] = pts[i];
        }
        for (int i = n - 2, lower = h + 1; i >= 0; i--)
        {
            while (h >= lower && Cross(hull[h - 2], hull[h - 1], pts[i]) <= 0f) h--;
            hull[h++] = pts[i];
        }
        if (h > 1) h--; // the last point repeats the first
        if (h == 1) return Vector2.DistanceSquared(hull[0], p);
        bool inside = h >= 3;
        float best = float.PositiveInfinity;
        for (int i = 0; i < h; i++)
        {
            var a = hull[i];
            var b = hull[(i + 1) % h];
            if (Cross(a, b, p) < 0f) inside = false;
            best = MathF.Min(best, SegmentDistanceSquared2D(p.X, p.Y, a.X, a.Y, b.X, b.Y));
        }
        return inside ? 0f : best;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
