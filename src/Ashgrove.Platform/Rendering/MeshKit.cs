using System.Numerics;

namespace Ashgrove.Platform.Rendering;

/// <summary>
/// Shapes beyond the six primitives, for creatures and props composed in content: a profile turned
/// about Y (<see cref="Lathe"/>), an outline pushed along Z (<see cref="Extrude"/>), a ring swept
/// along a path of points with a radius each (<see cref="Tube"/>), several meshes placed into one
/// (<see cref="Merge"/>), and deforms that bend, taper, twist or roughen any of them
/// (<see cref="Deform"/>). Every shape is closed and wound like the primitives (clockwise from the
/// front: <c>Cross(b - a, c - a)</c> points out), and its normals are worked out from its faces,
/// smooth across gentle turns and sharp across edges steeper than <see cref="CreaseDegrees"/>.
/// The same input always gives the same mesh, to the bit.
/// </summary>
public static class MeshKit
{
    /// <summary>The most vertices one generated mesh may have (tens of creatures share a software renderer).</summary>
    public const int MaxVertices = 12000;

    /// <summary>The most points a profile, outline or path may have.</summary>
    public const int MaxPoints = 128;

    /// <summary>Faces meeting at more than this angle keep their own normals: an edge, not a curve.</summary>
    public const float CreaseDegrees = 50f;

    /// <summary>
    /// A profile of (radius, height) points turned about the Y axis in <paramref name="segments"/>
    /// steps. Listed from the top down or from the bottom up; an end with a radius above zero is
    /// closed by a flat cap, one on the axis is a point. u runs round, v down the profile.
    /// </summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments = 12, string name = "lathe")
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (profile.Count < 2) throw new ArgumentException("a lathe profile needs at least two points");
        segments = Math.Clamp(segments, 3, 64);
        var rows = profile.Select(p => new Vector2(MathF.Max(0f, p.X), p.Y)).ToList();
        if (rows[0].Y < rows[^1].Y) rows.Reverse(); // top down, like the primitives' lathe
        float total = 0f;
        var along = new float[rows.Count];
        for (int i = 1; i < rows.Count; i++) along[i] = total += Vector2.Distance(rows[i], rows[i - 1]);
        var b = new Builder();
        int w = segments + 1, start = b.Count;
        for (int i = 0; i < rows.Count; i++)
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2 * MathF.PI * j / segments;
                b.Add(Ring(rows[i].X, rows[i].Y, phi), new Vector2(j / (float)segments, total > 0 ? along[i] / total : 0f));
            }
        for (int i = 0; i < rows.Count - 1; i++)
            for (int j = 0; j < segments; j++)
            {
                int tl = start + i * w + j, tr = tl + 1, bl = tl + w, br = bl + 1;
                b.Tri(tl, tr, br);
                b.Tri(tl, br, bl);
            }
        if (rows[0].X > 1e-5f) Cap(b, rows[0].X, rows[0].Y, segments, up: true);
        if (rows[^1].X > 1e-5f) Cap(b, rows[^1].X, rows[^1].Y, segments, up: false);
        return b.Build(name);
    }

    /// <summary>
    /// An outline of (x, y) points, a simple polygon in either direction, pushed <paramref name="depth"/>
    /// along Z (centred on z = 0) with flat faces front and back. Throws when the outline crosses itself.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> outline, float depth = 0.1f, string name = "extrude")
    {
        ArgumentNullException.ThrowIfNull(outline);
        var pts = outline.ToList();
        if (pts.Count >= 2 && pts[0] == pts[^1]) pts.RemoveAt(pts.Count - 1);
        if (pts.Count < 3) throw new ArgumentException("an outline needs at least three points");
        if (OutlineProblem(pts) is { } problem) throw new ArgumentException(problem);
        if (SignedArea(pts) < 0) pts.Reverse(); // counter-clockwise with x to the right and y up
        depth = MathF.Max(1e-4f, depth);
        float hz = depth * 0.5f;
        var (lo, hi) = (pts.Aggregate(Vector2.Min), pts.Aggregate(Vector2.Max));
        var span = Vector2.Max(hi - lo, new Vector2(1e-6f));
        var b = new Builder();
        // The sides: one quad per edge with vertices of its own, wound by the edge's outward normal.
        float perimeter = 0f;
        for (int i = 0; i < pts.Count; i++) perimeter += Vector2.Distance(pts[i], pts[(i + 1) % pts.Count]);
        float run = 0f;
        for (int i = 0; i < pts.Count; i++)
        {
            var p = pts[i]; var q = pts[(i + 1) % pts.Count];
            float u0 = run / perimeter, u1 = (run += Vector2.Distance(p, q)) / perimeter;
            var d = q - p;
            var outward = new Vector3(d.Y, -d.X, 0f); // counter-clockwise outline: the outside is to the right of each edge
            int a = b.Add(new Vector3(p, -hz), new Vector2(u0, 0)), c = b.Add(new Vector3(q, -hz), new Vector2(u1, 0));
            int e = b.Add(new Vector3(q, hz), new Vector2(u1, 1)), f = b.Add(new Vector3(p, hz), new Vector2(u0, 1));
            b.TriFacing(a, c, e, outward);
            b.TriFacing(a, e, f, outward);
        }
        // The faces: the outline cut into triangles by its ears, once for each side.
        var tris = Triangulate(pts);
        foreach (var (z, facing) in new[] { (-hz, -Vector3.UnitZ), (hz, Vector3.UnitZ) })
        {
            int first = b.Count;
            foreach (var p in pts) b.Add(new Vector3(p, z), new Vector2((p.X - lo.X) / span.X, 1f - (p.Y - lo.Y) / span.Y));
            foreach (var (i0, i1, i2) in tris) b.TriFacing(first + i0, first + i1, first + i2, facing);
        }
        return b.Build(name);
    }

    /// <summary>
    /// A ring of <paramref name="segments"/> points swept along <paramref name="path"/>, with the
    /// radius given for each point (a limb thin at the wrist, a finger to a point). The ring keeps
    /// its turn along the path (no twisting at bends). An end with a radius above zero is closed
    /// flat; a radius of zero ends in a point.
    /// </summary>
    public static Mesh Tube(IReadOnlyList<Vector3> path, IReadOnlyList<float> radii, int segments = 8, string name = "tube")
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(radii);
        if (path.Count < 2) throw new ArgumentException("a tube needs at least two points");
        if (radii.Count != path.Count) throw new ArgumentException("a tube needs one radius for each point");
        for (int i = 1; i < path.Count; i++)
            if (Vector3.DistanceSquared(path[i], path[i - 1]) < 1e-10f) throw new ArgumentException("tube points " + (i - 1) + " and " + i + " are in the same place");
        segments = Math.Clamp(segments, 3, 64);
        int n = path.Count;
        var tangents = new Vector3[n];
        for (int i = 0; i < n; i++)
            tangents[i] = Vector3.Normalize(path[Math.Min(n - 1, i + 1)] - path[Math.Max(0, i - 1)]);
        // A frame carried along the path: each normal is the last one turned by the change of tangent.
        var normals = new Vector3[n];
        var t0 = tangents[0];
        var seed = MathF.Abs(t0.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        normals[0] = Vector3.Normalize(Vector3.Cross(t0, seed));
        for (int i = 1; i < n; i++)
        {
            var prev = normals[i - 1];
            var m = prev - Vector3.Dot(prev, tangents[i]) * tangents[i];
            normals[i] = m.LengthSquared() > 1e-10f ? Vector3.Normalize(m) : Vector3.Normalize(Vector3.Cross(tangents[i], seed));
        }
        float total = 0f;
        var along = new float[n];
        for (int i = 1; i < n; i++) along[i] = total += Vector3.Distance(path[i], path[i - 1]);
        var b = new Builder();
        int w = segments + 1, start = b.Count;
        var radial = new Vector3[n * w];
        for (int i = 0; i < n; i++)
        {
            var bi = Vector3.Cross(tangents[i], normals[i]);
            float r = MathF.Max(0f, radii[i]);
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2 * MathF.PI * j / segments;
                var dir = MathF.Cos(phi) * normals[i] + MathF.Sin(phi) * bi;
                radial[i * w + j] = dir;
                b.Add(path[i] + r * dir, new Vector2(j / (float)segments, along[i] / total));
            }
        }
        for (int i = 0; i < n - 1; i++)
            for (int j = 0; j < segments; j++)
            {
                int tl = i * w + j, tr = tl + 1, bl = tl + w, br = bl + 1;
                var outward = radial[tl] + radial[tr] + radial[bl] + radial[br];
                b.TriFacing(start + tl, start + tr, start + br, outward);
                b.TriFacing(start + tl, start + br, start + bl, outward);
            }
        foreach (var (i, facing) in new[] { (0, -tangents[0]), (n - 1, tangents[n - 1]) })
        {
            if (radii[i] <= 1e-5f) continue;
            int centre = b.Add(path[i], new Vector2(0.5f, 0.5f));
            int first = b.Count;
            for (int j = 0; j <= segments; j++)
            {
                var d = radial[i * w + j];
                b.Add(path[i] + radii[i] * d, new Vector2(0.5f + 0.5f * MathF.Cos(2 * MathF.PI * j / segments), 0.5f + 0.5f * MathF.Sin(2 * MathF.PI * j / segments)));
            }
            for (int j = 0; j < segments; j++) b.TriFacing(centre, first + j, first + j + 1, facing);
        }
        return b.Build(name);
    }

    /// <summary>
    /// One mesh of several, each moved by its transform (row-vector convention, as
    /// <see cref="MeshRenderer.LocalToWorld"/>); a mirroring transform keeps the faces outwards.
    /// Normals are worked out again over the whole.
    /// </summary>
    public static Mesh Merge(string name, IEnumerable<(Mesh Mesh, Matrix4x4 Transform)> parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var b = new Builder();
        foreach (var (mesh, m) in parts)
        {
            bool mirrored = m.GetDeterminant() < 0;
            int first = b.Count;
            for (int i = 0; i < mesh.Positions.Length; i++) b.Add(Vector3.Transform(mesh.Positions[i], m), mesh.Uvs[i]);
            for (int i = 0; i < mesh.Indices.Length; i += 3)
            {
                int a = first + mesh.Indices[i], c = first + mesh.Indices[i + 1], d = first + mesh.Indices[i + 2];
                if (mirrored) b.Tri(a, d, c);
                else b.Tri(a, c, d);
            }
        }
        return b.Build(name);
    }

    /// <summary>
    /// The mesh with each deform applied in turn to every vertex (in the mesh's own frame, measured
    /// against its bounds at that step), and its normals worked out again. Vertices in the same
    /// place stay together, so a closed mesh stays closed.
    /// </summary>
    public static Mesh Deform(Mesh mesh, IEnumerable<MeshDeform> deforms, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(deforms);
        var ps = (Vector3[])mesh.Positions.Clone();
        foreach (var d in deforms)
        {
            var bounds = Bounds(ps);
            for (int i = 0; i < ps.Length; i++) ps[i] = d.Apply(ps[i], bounds.Min, bounds.Max);
        }
        return new Mesh(name ?? mesh.Name, ps, SmoothNormals(ps, mesh.Indices), (Vector2[])mesh.Uvs.Clone(), (int[])mesh.Indices.Clone());
    }

    /// <summary>
    /// Vertex normals from the faces: each vertex takes the area-weighted normals of the faces
    /// round its place (vertices in the same place count as one) that turn less than
    /// <see cref="CreaseDegrees"/> from its own faces.
    /// </summary>
    public static Vector3[] SmoothNormals(Vector3[] positions, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(indices);
        int tcount = indices.Length / 3;
        var faces = new Vector3[tcount];
        for (int t = 0; t < tcount; t++)
        {
            var a = positions[indices[3 * t]];
            faces[t] = Vector3.Cross(positions[indices[3 * t + 1]] - a, positions[indices[3 * t + 2]] - a);
        }
        var place = new Dictionary<(long, long, long), List<int>>();
        var own = new List<int>[positions.Length];
        for (int t = 0; t < tcount; t++)
            for (int k = 0; k < 3; k++)
            {
                int v = indices[3 * t + k];
                (own[v] ??= new List<int>()).Add(t);
                var key = Key(positions[v]);
                if (!place.TryGetValue(key, out var list)) place[key] = list = new List<int>();
                list.Add(t);
            }
        float cos = MathF.Cos(CreaseDegrees * MathF.PI / 180f);
        var result = new Vector3[positions.Length];
        for (int v = 0; v < positions.Length; v++)
        {
            var mine = Vector3.Zero;
            if (own[v] != null) foreach (var t in own[v]) mine += faces[t];
            if (mine.LengthSquared() < 1e-20f) { result[v] = mine.LengthSquared() > 0 ? Vector3.Normalize(mine) : Vector3.UnitY; continue; }
            var dir = Vector3.Normalize(mine);
            var sum = Vector3.Zero;
            var seen = new HashSet<int>();
            foreach (var t in place[Key(positions[v])])
            {
                if (!seen.Add(t)) continue;
                var f = faces[t];
                float len = f.Length();
                if (len > 0 && Vector3.Dot(f / len, dir) >= cos) sum += f;
            }
            result[v] = sum.LengthSquared() > 0 ? Vector3.Normalize(sum) : dir;
        }
        return result;
    }

    /// <summary>The box round a set of points (min, max).</summary>
    public static (Vector3 Min, Vector3 Max) Bounds(IReadOnlyList<Vector3> ps)
    {
        if (ps.Count == 0) return (Vector3.Zero, Vector3.Zero);
        var lo = ps[0]; var hi = ps[0];
        foreach (var p in ps) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        return (lo, hi);
    }

    /// <summary>Why an outline cannot be extruded (points in the same place, edges crossing, no area), or null when it can.</summary>
    public static string? OutlineProblem(IReadOnlyList<Vector2> pts)
    {
        ArgumentNullException.ThrowIfNull(pts);
        int n = pts.Count;
        if (n < 3) return "an outline needs at least three points";
        for (int i = 0; i < n; i++)
            if (Vector2.DistanceSquared(pts[i], pts[(i + 1) % n]) < 1e-12f) return "outline points " + i + " and " + (i + 1) % n + " are in the same place";
        for (int i = 0; i < n; i++)
            for (int j = i + 2; j < n; j++)
            {
                if (i == 0 && j == n - 1) continue; // neighbours through the closing edge
                if (SegmentsCross(pts[i], pts[(i + 1) % n], pts[j], pts[(j + 1) % n]))
                    return "the outline crosses itself (edges " + i + " and " + j + ")";
            }
        if (MathF.Abs(SignedArea(pts)) < 1e-10f) return "the outline encloses no area";
        return null;
    }

    // ---- building blocks -----------------------------------------------------------------------

    private static Vector3 Ring(float r, float y, float phi) => new(r * MathF.Sin(phi), y, -r * MathF.Cos(phi));

    private static void Cap(Builder b, float r, float y, int segments, bool up)
    {
        int centre = b.Add(new Vector3(0, y, 0), new Vector2(0.5f, 0.5f));
        int first = b.Count;
        for (int j = 0; j <= segments; j++)
        {
            var p = Ring(r, y, 2 * MathF.PI * j / segments);
            b.Add(p, new Vector2(0.5f + 0.5f * p.X / r, 0.5f + (up ? -0.5f : 0.5f) * p.Z / r));
        }
        for (int j = 0; j < segments; j++) b.TriFacing(centre, first + j, first + j + 1, up ? Vector3.UnitY : -Vector3.UnitY);
    }

    private static (long, long, long) Key(Vector3 p) => ((long)MathF.Round(p.X * 1e5f), (long)MathF.Round(p.Y * 1e5f), (long)MathF.Round(p.Z * 1e5f));

    private static float SignedArea(IReadOnlyList<Vector2> pts)
    {
        float a = 0f;
        for (int i = 0; i < pts.Count; i++)
        {
            var p = pts[i]; var q = pts[(i + 1) % pts.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a * 0.5f;
    }

    private static float Orient(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static bool SegmentsCross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float d1 = Orient(c, d, a), d2 = Orient(c, d, b), d3 = Orient(a, b, c), d4 = Orient(a, b, d);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        return (d1 == 0 && OnSegment(c, d, a)) || (d2 == 0 && OnSegment(c, d, b)) || (d3 == 0 && OnSegment(a, b, c)) || (d4 == 0 && OnSegment(a, b, d));
    }

    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p)
        => p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);

    /// <summary>Ear clipping of a simple counter-clockwise polygon: n - 2 triangles, as index triples.</summary>
    private static List<(int, int, int)> Triangulate(List<Vector2> pts)
    {
        var left = Enumerable.Range(0, pts.Count).ToList();
        var tris = new List<(int, int, int)>();
        int guard = pts.Count * pts.Count + 8;
        while (left.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int k = 0; k < left.Count; k++)
            {
                int i0 = left[(k + left.Count - 1) % left.Count], i1 = left[k], i2 = left[(k + 1) % left.Count];
                var a = pts[i0]; var b = pts[i1]; var c = pts[i2];
                if (Orient(a, b, c) <= 0) continue; // a reflex or flat corner is no ear
                bool inside = false;
                foreach (var o in left)
                {
                    if (o == i0 || o == i1 || o == i2) continue;
                    var p = pts[o];
                    if (Orient(a, b, p) >= 0 && Orient(b, c, p) >= 0 && Orient(c, a, p) >= 0) { inside = true; break; }
                }
                if (inside) continue;
                tris.Add((i0, i1, i2));
                left.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped)
            {
                // Only flat corners are left: drop one, it adds no area.
                left.RemoveAt(0);
            }
        }
        if (left.Count == 3 && Orient(pts[left[0]], pts[left[1]], pts[left[2]]) > 0) tris.Add((left[0], left[1], left[2]));
        return tris;
    }

    private sealed class Builder
    {
        private readonly List<Vector3> p = new();
        private readonly List<Vector2> u = new();
        private readonly List<int> idx = new();

        public int Count => p.Count;

        public int Add(Vector3 position, Vector2 uv)
        {
            p.Add(position);
            u.Add(Vector2.Clamp(uv, Vector2.Zero, Vector2.One));
            return p.Count - 1;
        }

        /// <summary>A triangle as given; one with no area (at a pole, a point) is left out.</summary>
        public void Tri(int a, int b, int c)
        {
            if (Vector3.Cross(p[b] - p[a], p[c] - p[a]).LengthSquared() < 1e-16f) return;
            idx.Add(a); idx.Add(b); idx.Add(c);
        }

        /// <summary>A triangle wound so that its face looks along <paramref name="outward"/>.</summary>
        public void TriFacing(int a, int b, int c, Vector3 outward)
        {
            if (Vector3.Dot(Vector3.Cross(p[b] - p[a], p[c] - p[a]), outward) < 0) Tri(a, c, b);
            else Tri(a, b, c);
        }

        public Mesh Build(string name)
        {
            if (p.Count > MaxVertices) throw new ArgumentException("the mesh has " + p.Count + " vertices; at most " + MaxVertices);
            var ps = p.ToArray();
            var ix = idx.ToArray();
            return new Mesh(name, ps, SmoothNormals(ps, ix), u.ToArray(), ix);
        }
    }
}

/// <summary>A change of shape applied to each vertex of a mesh, given the mesh's bounds (<see cref="MeshKit.Deform"/>).</summary>
public abstract record MeshDeform
{
    /// <summary>The vertex's new place.</summary>
    public abstract Vector3 Apply(Vector3 p, Vector3 min, Vector3 max);

    /// <summary>a at t = 0, b at t = 1.</summary>
    protected static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>0 at the bottom of the bounds, 1 at the top.</summary>
    protected static float Height01(Vector3 p, Vector3 min, Vector3 max) => max.Y - min.Y > 1e-6f ? (p.Y - min.Y) / (max.Y - min.Y) : 0f;
}

/// <summary>Scales X and Z by <paramref name="Bottom"/> at the lowest point, <paramref name="Top"/> at the highest, evenly between.</summary>
public sealed record TaperDeform(float Bottom, float Top) : MeshDeform
{
    /// <inheritdoc/>
    public override Vector3 Apply(Vector3 p, Vector3 min, Vector3 max)
    {
        float s = Lerp(Bottom, Top, Height01(p, min, max));
        return new Vector3(p.X * s, p.Y, p.Z * s);
    }
}

/// <summary>Bends the shape's height into an arc of <paramref name="Degrees"/> forwards (+Z; negative: backwards), about its lowest point.</summary>
public sealed record BendDeform(float Degrees) : MeshDeform
{
    /// <inheritdoc/>
    public override Vector3 Apply(Vector3 p, Vector3 min, Vector3 max)
    {
        float length = max.Y - min.Y;
        float angle = Degrees * MathF.PI / 180f;
        if (length < 1e-6f || MathF.Abs(angle) < 1e-6f) return p;
        float radius = length / angle; // signed: a backward bend has its centre behind
        float theta = (p.Y - min.Y) / radius;
        float fromCentre = radius - p.Z;
        return new Vector3(p.X, min.Y + fromCentre * MathF.Sin(theta), radius - fromCentre * MathF.Cos(theta));
    }
}

/// <summary>Turns the shape about Y by up to <paramref name="Degrees"/> at its top, none at its bottom.</summary>
public sealed record TwistDeform(float Degrees) : MeshDeform
{
    /// <inheritdoc/>
    public override Vector3 Apply(Vector3 p, Vector3 min, Vector3 max)
    {
        float a = Degrees * MathF.PI / 180f * Height01(p, min, max);
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector3(p.X * c + p.Z * s, p.Y, -p.X * s + p.Z * c);
    }
}

/// <summary>Moves every vertex by a smooth random offset of up to <paramref name="Amount"/> units, with features <paramref name="Scale"/> per unit: lumps, sags, a ragged hem.</summary>
public sealed record NoiseDeform(float Amount, float Scale, int Seed) : MeshDeform
{
    /// <inheritdoc/>
    public override Vector3 Apply(Vector3 p, Vector3 min, Vector3 max)
    {
        var q = p * Scale;
        return p + Amount * new Vector3(Noise(q, Seed), Noise(q, Seed + 101), Noise(q, Seed + 211));
    }

    /// <summary>Smooth value noise in -1..1 over 3D lattice cells.</summary>
    private static float Noise(Vector3 q, int seed)
    {
        int x0 = (int)MathF.Floor(q.X), y0 = (int)MathF.Floor(q.Y), z0 = (int)MathF.Floor(q.Z);
        float fx = Smooth(q.X - x0), fy = Smooth(q.Y - y0), fz = Smooth(q.Z - z0);
        float Corner(int dx, int dy, int dz) => Hash(x0 + dx, y0 + dy, z0 + dz, seed);
        float x00 = Lerp(Corner(0, 0, 0), Corner(1, 0, 0), fx), x10 = Lerp(Corner(0, 1, 0), Corner(1, 1, 0), fx);
        float x01 = Lerp(Corner(0, 0, 1), Corner(1, 0, 1), fx), x11 = Lerp(Corner(0, 1, 1), Corner(1, 1, 1), fx);
        return Lerp(Lerp(x00, x10, fy), Lerp(x01, x11, fy), fz);
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    private static float Hash(int x, int y, int z, int seed)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B1u;
            h ^= (uint)x * 0x85EBCA77u; h = (h << 13) | (h >> 19);
            h ^= (uint)y * 0xC2B2AE3Du; h = (h << 13) | (h >> 19);
            h ^= (uint)z * 0x27D4EB2Fu;
            h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
            return (h & 0xFFFFFF) / (float)0x7FFFFF - 1f;
        }
    }
}
