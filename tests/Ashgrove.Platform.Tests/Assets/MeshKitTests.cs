/*
 * Checks the meshes that MeshKit builds by turning, extruding, sweeping, deforming and merging.
 * The tests make small shapes and pass many of them to AssertClosedAndOutward, which welds
 * vertices by place and inspects triangles and edges. Volume adds up signed tetrahedra, giving
 * both an exact size to compare and a sign that tells outwards from inwards. Both helpers are
 * internal because MeshRecipeTests uses them on meshes loaded from recipes.
 */
using System.Numerics;
using Ashgrove.Platform.Rendering;

namespace Ashgrove.Platform.Tests.Assets;

public class MeshKitTests
{
    /// <summary>
    /// Two squares side by side with a third on the left one, area 3; the inner corner is (1, 1).
    /// The points run anticlockwise, while the square in Shape runs clockwise, so Extrude has to
    /// face outwards from either order.
    /// </summary>
    private static readonly Vector2[] LOutline = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];

    /// <summary>
    /// Each row is a name that Shape must know and the expected volume. A volume of -1 means there
    /// is no simple exact figure, so the test checks the surface but not the size.
    /// </summary>
    public static TheoryData<string, double> Shapes => new()
    {
        // A 12-sided cylinder of radius 0.5 and height 1: the dodecagon's area is 0.75.
        { "lathe cylinder", 0.75 },
        // Profile written bottom up, ending in a point at each end (a spindle): two 12-sided cones.
        { "lathe spindle", 2 * 0.75 * 0.5 / 3 },
        { "extrude square", 2.0 },
        // The L (area 3) is concave: its ears must be cut right or the face leaks.
        { "extrude L", 3 * 0.5 },
        { "tube straight", 0.75 * 2 },
        { "tube to a point", -1 },
        { "tube bent", -1 },
    };

    /// <summary>
    /// The two lathe profiles run in opposite directions, top down and bottom up, and both must
    /// come out facing outwards. The tube to a point ends in radius 0, where a ring would collapse
    /// into degenerate triangles if it were not closed as a tip.
    /// </summary>
    private static Mesh Shape(string which) => which switch
    {
        "lathe cylinder" => MeshKit.Lathe([new(0.5f, 1), new(0.5f, 0)], 12),
        "lathe spindle" => MeshKit.Lathe([new(0, -0.5f), new(0.5f, 0), new(0, 0.5f)], 12),
        "extrude square" => MeshKit.Extrude([new(0, 0), new(0, 1), new(1, 1), new(1, 0)], 2),
        "extrude L" => MeshKit.Extrude(LOutline, 0.5f),
        "tube straight" => MeshKit.Tube([new(0, 0, 0), new(0, 1, 0), new(0, 2, 0)], [0.5f, 0.5f, 0.5f], 12),
        "tube to a point" => MeshKit.Tube([new(0, 0, 0), new(0, -0.3f, 0.1f), new(0.05f, -0.6f, 0.1f)], [0.05f, 0.04f, 0f], 8),
        "tube bent" => MeshKit.Tube([new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 1, 1), new(0, 0.5f, 1)], [0.1f, 0.1f, 0.08f, 0.06f, 0.05f], 6),
        _ => throw new ArgumentException(which),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shape_IsClosed_WoundOutwards_WithNormalsAlongItsFaces(string which, double volume)
    {
        var m = Shape(which);
        // The surface is checked first because the volume sum means something just for a closed
        // mesh.
        AssertClosedAndOutward(m);
        if (volume > 0) Assert.Equal(volume, Volume(m), 3);
    }

    [Fact]
    public void Deforms_KeepTheShapeClosed_AndDoWhatTheySay()
    {
        // Radius 0.1 and height 1, with a ring halfway up so that the deforms have vertices to
        // move between the ends.
        var column = MeshKit.Lathe([new(0.1f, 1), new(0.1f, 0.5f), new(0.1f, 0)], 10);
        var tapered = MeshKit.Deform(column, [new TaperDeform(1, 0.5f)]);
        AssertClosedAndOutward(tapered);
        // The widest distance from the axis among the top vertices: radius 0.1 scaled by 0.5 at
        // the top leaves 0.05.
        var top = tapered.Positions.Where(p => p.Y > 0.99f).Max(p => new Vector2(p.X, p.Z).Length());
        Assert.Equal(0.05f, top, 4);

        // Bent forwards by 90 degrees, the top of the column ends up in front, lying along +Z.
        var bent = MeshKit.Deform(column, [new BendDeform(90)]);
        AssertClosedAndOutward(bent);
        var (min, max) = bent.Bounds;
        // A length of 1 bent through a quarter circle has radius 1 / (pi / 2), about 0.637, which
        // is how far forward the end lies. Adding the column's own radius of 0.1 gives a highest
        // point near 0.737, hence the limit of 0.75 below.
        Assert.Equal(1 / (MathF.PI / 2), max.Z, 1);
        Assert.True(max.Y < 0.75f, "a quarter bend brings the top down to the height of its radius");

        var twisted = MeshKit.Deform(MeshKit.Extrude([new(-0.5f, 0), new(0.5f, 0), new(0.5f, 0.2f), new(-0.5f, 0.2f)], 0.2f), [new TwistDeform(45)]);
        AssertClosedAndOutward(twisted);

        var lumpy = MeshKit.Deform(column, [new NoiseDeform(0.03f, 6, 7)]);
        AssertClosedAndOutward(lumpy);
        // Vertices are paired by index, so this relies on Deform keeping their order. At least one
        // must move visibly, or a noise that does nothing would pass.
        Assert.Contains(lumpy.Positions.Zip(column.Positions), x => Vector3.Distance(x.First, x.Second) > 0.005f);
        // The amount limits each axis separately, so a vertex can move at most 0.03 times the
        // square root of 3, about 0.052, plus a little for rounding.
        Assert.All(lumpy.Positions.Zip(column.Positions), x => Assert.True(Vector3.Distance(x.First, x.Second) <= 0.03f * MathF.Sqrt(3) + 1e-5f));
    }

    [Fact]
    public void SameInput_GivesTheSameMesh_AndTheSeedMatters()
    {
        Mesh Make(int seed) => MeshKit.Deform(MeshKit.Tube([new(0, 0, 0), new(0, -0.5f, 0.1f), new(0, -1, 0)], [0.06f, 0.05f, 0.03f], 8), [new BendDeform(-20), new NoiseDeform(0.01f, 9, seed)]);
        var a = Make(3); var b = Make(3); var c = Make(4);
        // Compared without a tolerance: the same seed must repeat to the last bit.
        Assert.Equal(a.Positions, b.Positions);
        Assert.Equal(a.Normals, b.Normals);
        Assert.Equal(a.Indices, b.Indices);
        Assert.NotEqual(a.Positions, c.Positions);
    }

    [Fact]
    public void Merge_PlacesParts_AndAMirroredPartStaysOutwards()
    {
        var arm = MeshKit.Tube([new(0, 0, 0), new(0.3f, -0.4f, 0)], [0.05f, 0.04f], 8);
        // Vectors multiply from the left in System.Numerics, so the second arm is mirrored first
        // and then moved left. Mirroring reverses the winding, so Merge must turn those triangles
        // round or the arm would face inwards.
        var both = MeshKit.Merge("arms", [(arm, Matrix4x4.CreateTranslation(0.2f, 0, 0)), (arm, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-0.2f, 0, 0))]);
        AssertClosedAndOutward(both);
        Assert.Equal(2 * Volume(arm), Volume(both), 5);
        // The mirrored arm reaches exactly as far left as the other reaches right.
        Assert.Equal(-both.Bounds.Max.X, both.Bounds.Min.X, 5);
        // The arm's centre line ends at 0.3 + 0.2 = 0.5, and its thickness carries the edge past
        // that.
        Assert.True(both.Bounds.Max.X > 0.5f);
    }

    /// <summary>
    /// Attributes can't hold Vector2 values, so outlines are flat x, y lists. The first is a bow
    /// tie whose edges cross at (0.5, 0.5), the second repeats (1, 0), and the third lies on one
    /// line.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 0, 1, 1, 1, 0, 0, 1 }, "crosses itself")]
    [InlineData(new[] { 0f, 0, 1, 0, 1, 0, 0, 1 }, "same place")]
    [InlineData(new[] { 0f, 0, 1, 0, 2, 0 }, "no area")]
    public void BadOutline_IsRefused_WithTheReason(float[] xy, string reason)
    {
        var pts = Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToArray();
        // OutlineProblem reports the reason as text, and Extrude must refuse the same outline by
        // throwing.
        Assert.Contains(reason, MeshKit.OutlineProblem(pts));
        Assert.Throws<ArgumentException>(() => MeshKit.Extrude(pts));
    }

    [Fact]
    public void SharpEdges_KeepTheirOwnNormals_CurvesAreSmooth()
    {
        var m = MeshKit.Lathe([new(0.5f, 1), new(0.5f, 0)], 24);
        // At the rim the cap's vertices face straight up and the side's straight out.
        Assert.Contains(m.Normals, n => Vector3.Distance(n, Vector3.UnitY) < 1e-4f);
        Assert.All(m.Normals.Where(n => MathF.Abs(n.Y) < 0.5f), n => Assert.Equal(0f, n.Y, 4));
        // Round the side, neighbours share a normal (no facets): each side normal points from the axis.
        for (int i = 0; i < m.Positions.Length; i++)
        {
            if (MathF.Abs(m.Normals[i].Y) > 0.5f) continue;
            var radial = Vector3.Normalize(new Vector3(m.Positions[i].X, 0, m.Positions[i].Z));
            // A dot product above 0.999 allows about 2.6 degrees. Flat facets on 24 sides would be
            // 7.5 degrees off at their corners, a dot product of about 0.991, and fail.
            Assert.True(Vector3.Dot(radial, m.Normals[i]) > 0.999f);
        }
    }

    /// <summary>Welded by place, every edge has exactly two faces using it in opposite directions; every face turns out of the volume along its vertices' normals.</summary>
    internal static void AssertClosedAndOutward(Mesh m)
    {
        Assert.Equal(m.Positions.Length, m.Normals.Length);
        Assert.Equal(m.Positions.Length, m.Uvs.Length);
        // Twelve indices are four triangles, the fewest that can enclose a volume.
        Assert.True(m.Indices.Length >= 12 && m.Indices.Length % 3 == 0);
        Assert.True(m.Positions.Length <= MeshKit.MaxVertices);
        var ids = new Dictionary<(long, long, long), int>();
        int Id(Vector3 p)
        {
            // Sharp edges and texture seams repeat a place under several indices, so edges are
            // matched by position on a grid of 0.0001. For example, 0.5 and 0.50001 both round to
            // 5000 and share an id.
            var k = ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));
            if (!ids.TryGetValue(k, out var id)) ids[k] = id = ids.Count;
            return id;
        }
        var edges = new Dictionary<(int, int), int>();
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Positions[m.Indices[i]]; var b = m.Positions[m.Indices[i + 1]]; var c = m.Positions[m.Indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // The cross product is twice the triangle's area long, so this refuses areas below
            // about 0.00000005.
            Assert.True(face.LengthSquared() > 1e-14f, "degenerate triangle " + i / 3);
            var normal = m.Normals[m.Indices[i]] + m.Normals[m.Indices[i + 1]] + m.Normals[m.Indices[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0, "triangle " + i / 3 + " is wound against its normals");
            int[] w = [Id(a), Id(b), Id(c)];
            for (int k = 0; k < 3; k++)
            {
                // Edges keep their direction: triangle 0, 1, 2 adds 0-1, 1-2 and 2-0. A neighbour
                // wound the same way round uses the shared edge backwards, as 1-0.
                var e = (w[k], w[(k + 1) % 3]);
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        }
        foreach (var ((from, to), count) in edges)
        {
            Assert.True(count == 1, "edge " + from + "-" + to + " is used " + count + " times the same way (a flipped face)");
            Assert.True(edges.GetValueOrDefault((to, from)) == 1, "edge " + from + "-" + to + " has no face on its other side (a hole)");
        }
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 3));
        // A shape with both its winding and its normals turned inwards passes the checks above;
        // the sign of the volume catches it.
        Assert.True(Volume(m) > 0, "the faces look inwards");
    }

    /// <summary>
    /// Sums the signed volume of the tetrahedron between the origin and each triangle: (1,0,0),
    /// (0,1,0), (0,0,1) adds 1/6. For a closed mesh the parts outside cancel, so its position
    /// doesn't matter; outward winding gives a positive result.
    /// </summary>
    internal static double Volume(Mesh m)
    {
        double v = 0;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Positions[m.Indices[i]]; var b = m.Positions[m.Indices[i + 1]]; var c = m.Positions[m.Indices[i + 2]];
            v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        return v;
    }
}
