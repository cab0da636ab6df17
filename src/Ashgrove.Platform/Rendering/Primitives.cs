using System.Numerics;

namespace Ashgrove.Platform.Rendering;

/// <summary>
/// The primitive meshes every prop is built from: box, plane, cylinder, sphere, capsule and quad,
/// in the game's frame (+X right, +Y up, +Z forward). Unit sizes centred on the origin: the box is
/// a 1-unit cube, the sphere 1 unit across, the cylinder 1 across and 1 high, the plane and quad
/// 1 by 1; the capsule is 1 across and 2 high (the character shape). A renderer scales them by its size.
/// <para>
/// Winding: three indices per triangle, clockwise seen from the front; in this left-handed frame
/// that means <c>Cross(b - a, c - a)</c> points out of the surface, along the vertex normals.
/// Texture coordinates: u grows to the right and v downwards as a face is seen from the front,
/// (0, 0) at its top-left corner, matching <see cref="Texture"/> rows from the top.
/// </para>
/// </summary>
public static class Primitives
{
    /// <summary>The names of the primitive meshes.</summary>
    public static readonly IReadOnlyList<string> Names = ["box", "plane", "cylinder", "sphere", "capsule", "quad"];

    /// <summary>A new primitive mesh by name ("box", "plane"...), or null for an unknown name.</summary>
    public static Mesh? Create(string name) => name switch
    {
        "box" => Box(),
        "plane" => Plane(),
        "cylinder" => Cylinder(),
        "sphere" => Sphere(),
        "capsule" => Capsule(),
        "quad" => Quad(),
        _ => null,
    };

    /// <summary>A cube of side 1: four vertices per face so that each face has its own normal and full texture.</summary>
    public static Mesh Box(string name = "box")
    {
        var b = new Builder();
        // (outward normal, right, up) as each face is seen from outside.
        Face(b, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(b, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(b, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(b, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(b, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(b, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        return b.Build(name);
    }

    /// <summary>A 1 by 1 floor square in the XZ plane facing up (+Y), split into <paramref name="divisions"/> squares a side.</summary>
    public static Mesh Plane(int divisions = 1, string name = "plane")
    {
        var b = new Builder();
        Grid(b, Vector3.Zero, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, Math.Clamp(divisions, 1, 256));
        return b.Build(name);
    }

    /// <summary>A 1 by 1 square in the XY plane facing -Z: seen from the front by a camera looking forward at it (sprites, screens, posters).</summary>
    public static Mesh Quad(string name = "quad")
    {
        var b = new Builder();
        Grid(b, Vector3.Zero, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 1);
        return b.Build(name);
    }

    /// <summary>A sphere of diameter 1 with <paramref name="segments"/> steps around and <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh Sphere(int segments = 24, int rings = 16, string name = "sphere")
    {
        segments = Math.Clamp(segments, 3, 256);
        rings = Math.Clamp(rings, 2, 256);
        var b = new Builder();
        var rows = new List<(float Y, float R, float Ny, float Nr, float V)>();
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            rows.Add((0.5f * MathF.Cos(theta), 0.5f * MathF.Sin(theta), MathF.Cos(theta), MathF.Sin(theta), i / (float)rings));
        }
        Lathe(b, rows, segments);
        return b.Build(name);
    }

    /// <summary>A capsule 2 × <paramref name="radius"/> across and <paramref name="height"/> high (ends included), with hemispherical ends of radius <paramref name="radius"/>.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8, string name = "capsule")
    {
        segments = Math.Clamp(segments, 3, 256);
        capRings = Math.Clamp(capRings, 1, 128);
        radius = MathF.Max(1e-4f, radius);
        float half = MathF.Max(0f, height * 0.5f - radius);
        float total = 2 * half + MathF.PI * radius;
        var rows = new List<(float Y, float R, float Ny, float Nr, float V)>();
        for (int i = 0; i <= capRings; i++)
        {
            float theta = MathF.PI * 0.5f * i / capRings;
            rows.Add((half + radius * MathF.Cos(theta), radius * MathF.Sin(theta), MathF.Cos(theta), MathF.Sin(theta), radius * theta / total));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float theta = MathF.PI * 0.5f * (1 + i / (float)capRings);
            rows.Add((-half + radius * MathF.Cos(theta), radius * MathF.Sin(theta), MathF.Cos(theta), MathF.Sin(theta), (2 * half + radius * theta) / total));
        }
        var b = new Builder();
        Lathe(b, rows, segments);
        return b.Build(name);
    }

    /// <summary>A cylinder 1 across and 1 high, standing on Y, with flat caps.</summary>
    public static Mesh Cylinder(int segments = 24, string name = "cylinder")
    {
        segments = Math.Clamp(segments, 3, 256);
        var b = new Builder();
        var rows = new List<(float Y, float R, float Ny, float Nr, float V)> { (0.5f, 0.5f, 0f, 1f, 0f), (-0.5f, 0.5f, 0f, 1f, 1f) };
        Lathe(b, rows, segments);
        Cap(b, 0.5f, Vector3.UnitY, segments);
        Cap(b, -0.5f, -Vector3.UnitY, segments);
        return b.Build(name);
    }

    // ---- building blocks -------------------------------------------------------------------

    private sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> I = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            P.Add(p); N.Add(n); U.Add(uv);
            return P.Count - 1;
        }

        public void Tri(int a, int b, int c) { I.Add(a); I.Add(b); I.Add(c); }

        public Mesh Build(string name) => new(name, P.ToArray(), N.ToArray(), U.ToArray(), I.ToArray());
    }

    /// <summary>Top-left, top-right, bottom-right, bottom-left: clockwise from the front.</summary>
    private static void Quad4(Builder b, int tl, int tr, int br, int bl)
    {
        b.Tri(tl, tr, br);
        b.Tri(tl, br, bl);
    }

    private static void Face(Builder b, Vector3 n, Vector3 right, Vector3 up) => Grid(b, n * 0.5f, n, right, up, 1);

    private static void Grid(Builder b, Vector3 centre, Vector3 n, Vector3 right, Vector3 up, int div)
    {
        int start = b.P.Count;
        for (int y = 0; y <= div; y++)
        {
            for (int x = 0; x <= div; x++)
            {
                float u = x / (float)div, v = y / (float)div;
                b.Add(centre + right * (u - 0.5f) + up * (0.5f - v), n, new Vector2(u, v));
            }
        }
        int w = div + 1;
        for (int y = 0; y < div; y++)
            for (int x = 0; x < div; x++)
            {
                int tl = start + y * w + x;
                Quad4(b, tl, tl + 1, tl + w + 1, tl + w);
            }
    }

    /// <summary>
    /// Turns a profile of rows (height, radius, normal parts, v) about Y. Around the ring the angle
    /// starts at the front (-Z) and turns to the right (+X) as seen from outside, so u grows rightwards.
    /// </summary>
    private static void Lathe(Builder b, List<(float Y, float R, float Ny, float Nr, float V)> rows, int segments)
    {
        int start = b.P.Count;
        int w = segments + 1;
        foreach (var row in rows)
        {
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2 * MathF.PI * j / segments;
                float s = MathF.Sin(phi), c = -MathF.Cos(phi);
                var n = new Vector3(row.Nr * s, row.Ny, row.Nr * c);
                b.Add(new Vector3(row.R * s, row.Y, row.R * c), n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY, new Vector2(j / (float)segments, row.V));
            }
        }
        for (int i = 0; i < rows.Count - 1; i++)
        {
            bool topPole = rows[i].R < 1e-6f, bottomPole = rows[i + 1].R < 1e-6f;
            if (topPole && bottomPole) continue;
            for (int j = 0; j < segments; j++)
            {
                int tl = start + i * w + j, tr = tl + 1, bl = tl + w, br = bl + 1;
                // At a pole one of the two triangles has no area: leave it out.
                if (!topPole) b.Tri(tl, tr, br);
                if (!bottomPole) b.Tri(tl, br, bl);
            }
        }
    }

    private static void Cap(Builder b, float y, Vector3 n, int segments)
    {
        int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.P.Count;
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2 * MathF.PI * j / segments;
            float x = 0.5f * MathF.Sin(phi), z = -0.5f * MathF.Cos(phi);
            // Planar mapping as the cap is seen from outside: from above +Z is up the picture, from below -Z is.
            var uv = n.Y > 0 ? new Vector2(x + 0.5f, 0.5f - z) : new Vector2(x + 0.5f, 0.5f + z);
            b.Add(new Vector3(x, y, z), n, uv);
        }
        for (int j = 0; j < segments; j++)
        {
            if (n.Y > 0) b.Tri(centre, first + j + 1, first + j);
            else b.Tri(centre, first + j, first + j + 1);
        }
    }
}
