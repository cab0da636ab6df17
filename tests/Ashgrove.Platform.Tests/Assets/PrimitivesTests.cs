/*
 * Checks the built-in shapes that Primitives makes by name. Solid shapes are measured by bounds
 * and enclosed volume, flat ones by their normals and their lack of thickness. Both kinds then go
 * through AssertConsistent, which compares the arrays with each other and the winding with the
 * normals. A separate test fixes which way up a texture lies on the quad.
 */
using System.Numerics;
using Ashgrove.Platform.Rendering;

namespace Ashgrove.Platform.Tests.Assets;

public class PrimitivesTests
{
    /// <summary>
    /// The last number is the ideal volume: pi/6 for a sphere 1 across, pi/4 for the cylinder, and
    /// their sum, 1.3090, for a capsule 2 high.
    /// </summary>
    [Theory]
    [InlineData("box", 1.0, 1.0, 1.0, 1.0)]
    [InlineData("sphere", 1.0, 1.0, 1.0, 0.5236)]
    [InlineData("cylinder", 1.0, 1.0, 1.0, 0.7854)]
    [InlineData("capsule", 1.0, 2.0, 1.0, 1.3090)]
    public void ClosedPrimitive_IsWoundOutwards_WithItsSizeAndVolume(string name, double sx, double sy, double sz, double volume)
    {
        var m = Primitives.Create(name)!;
        var (min, max) = m.Bounds;
        Assert.Equal(new Vector3((float)sx, (float)sy, (float)sz), max - min);
        Assert.Equal(Vector3.Zero, (min + max) * 0.5f);
        // With every triangle wound so that Cross(b - a, c - a) points outwards, the divergence
        // theorem gives the enclosed volume; a flipped or missing triangle breaks it.
        double v = 0;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Positions[m.Indices[i]]; var b = m.Positions[m.Indices[i + 1]]; var c = m.Positions[m.Indices[i + 2]];
            v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        // Flat facets lie inside the round shape and lose some volume, so up to 3 percent less is
        // allowed but almost nothing more.
        Assert.InRange(v, volume * 0.97, volume * 1.001);
        AssertConsistent(m);
    }

    [Theory]
    [InlineData("plane", 0f, 1f, 0f)]
    [InlineData("quad", 0f, 0f, -1f)]
    public void FlatPrimitive_FacesItsSide(string name, float nx, float ny, float nz)
    {
        var m = Primitives.Create(name)!;
        var n = new Vector3(nx, ny, nz);
        Assert.All(m.Normals, x => Assert.Equal(n, x));
        var (min, max) = m.Bounds;
        // For the plane this is (1, 1, 1) - (0, 1, 0) = (1, 0, 1). Taking the absolute value lets
        // the quad's normal of -1 work the same way.
        Assert.Equal(Vector3.One - Vector3.Abs(n), max - min); // 1 by 1, flat along its normal
        AssertConsistent(m);
    }

    [Fact]
    public void Face_SeenFromTheFront_HasItsTopLeftAtUvOrigin()
    {
        // The quad faces a camera looking along +Z: its top-left corner is at (-0.5, 0.5).
        var m = Primitives.Quad();
        // If no vertex has this uv the index is -1, and reading the position below throws, which
        // fails the test as well.
        int i = Array.FindIndex(m.Uvs, uv => uv == Vector2.Zero);
        Assert.Equal(new Vector3(-0.5f, 0.5f, 0f), m.Positions[i]);
        // The opposite corner shows that v grows downwards: uv (1, 1) is at the bottom right.
        int j = Array.FindIndex(m.Uvs, uv => uv == Vector2.One);
        Assert.Equal(new Vector3(0.5f, -0.5f, 0f), m.Positions[j]);
    }

    [Fact]
    public void UnknownName_GivesNoMesh() => Assert.Null(Primitives.Create("teapot"));

    /// <summary>
    /// Holds for flat and solid shapes alike, so it doesn't ask for a closed surface; the volume
    /// check covers that for the solids.
    /// </summary>
    private static void AssertConsistent(Mesh m)
    {
        Assert.Equal(m.Positions.Length, m.Normals.Length);
        Assert.Equal(m.Positions.Length, m.Uvs.Length);
        Assert.Equal(0, m.Indices.Length % 3);
        // Checked before the loop below uses the indices, so a bad one is reported as out of range
        // and not as an exception from an array.
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.Positions.Length - 1));
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 3));
        Assert.All(m.Uvs, uv => { Assert.InRange(uv.X, 0f, 1f); Assert.InRange(uv.Y, 0f, 1f); });
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            int ia = m.Indices[i], ib = m.Indices[i + 1], ic = m.Indices[i + 2];
            var face = Vector3.Cross(m.Positions[ib] - m.Positions[ia], m.Positions[ic] - m.Positions[ia]);
            Assert.True(face.LengthSquared() > 1e-12f, "degenerate triangle at " + i);
            // The sum of the three corner normals gives the side the triangle should face; its
            // length doesn't matter, as the sign of the dot product decides.
            var normal = m.Normals[ia] + m.Normals[ib] + m.Normals[ic];
            Assert.True(Vector3.Dot(face, normal) > 0, "triangle " + i / 3 + " is wound against its normals");
        }
    }
}
