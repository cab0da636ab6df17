using System.Numerics;

namespace Ashgrove.Platform.Navigation;

/// <summary>
/// The baked walkable height field, never changed after the bake (the cache shares it between
/// meshes). Columns are the cells of a grid over X and Z; a column holds one walkable span per
/// floor, bottom to top. Each span knows its surface height at the cell centre, the slope of
/// that surface, its area, its region (connected patch), and which span it joins in each of the
/// four neighbouring columns.
/// </summary>
internal sealed class NavMeshData
{
    public const int NoLink = 0xFF;

    public required NavBakeSettings Settings { get; init; }
    public required NavAreaTable Areas { get; init; }
    public float OriginX { get; init; }
    public float OriginZ { get; init; }
    public float CellSize { get; init; }
    public int Width { get; init; }
    public int Depth { get; init; }
    /// <summary>Spans of column c are ColumnStart[c] .. ColumnStart[c + 1] − 1.</summary>
    public required int[] ColumnStart { get; init; }
    public required int[] SpanX { get; init; }
    public required int[] SpanZ { get; init; }
    public required float[] Y { get; init; }
    public required float[] GradX { get; init; }
    public required float[] GradZ { get; init; }
    public required byte[] Area { get; init; }
    /// <summary>Four bytes, one per direction (+X, +Z, −X, −Z): the index within the neighbour column, or <see cref="NoLink"/>.</summary>
    public required uint[] Links { get; init; }
    public required int[] Region { get; init; }
    public int RegionCount { get; init; }

    public int SpanCount => Y.Length;

    private NavGraph? openGraph;

    /// <summary>
    /// The search graph with nothing carved, made at the first ask and shared by every mesh over
    /// this data (a level loaded again, or a second world over the same bake): the data never
    /// changes and a graph is only read once made, each mesh's carving making a new one beside it.
    /// </summary>
    public NavGraph OpenGraph
    {
        get
        {
            var g = Volatile.Read(ref openGraph);
            if (g != null) return g;
            g = NavGraph.Build(this, null);
            return Interlocked.CompareExchange(ref openGraph, g, null) ?? g;
        }
    }

    public static int Dx(int dir) => dir == 0 ? 1 : dir == 2 ? -1 : 0;

    public static int Dz(int dir) => dir == 1 ? 1 : dir == 3 ? -1 : 0;

    public static int Opposite(int dir) => (dir + 2) & 3;

    /// <summary>The span joined to <paramref name="span"/> in direction <paramref name="dir"/>, or -1.</summary>
    public int Link(int span, int dir)
    {
        uint l = (Links[span] >> (dir * 8)) & 0xFF;
        if (l == NoLink) return -1;
        int col = SpanX[span] + Dx(dir) + (SpanZ[span] + Dz(dir)) * Width;
        return ColumnStart[col] + (int)l;
    }

    public float CenterX(int span) => OriginX + (SpanX[span] + 0.5f) * CellSize;

    public float CenterZ(int span) => OriginZ + (SpanZ[span] + 0.5f) * CellSize;

    /// <summary>The surface height of a span's plane at (x, z).</summary>
    public float HeightAt(int span, float x, float z)
        => Y[span] + GradX[span] * (x - CenterX(span)) + GradZ[span] * (z - CenterZ(span));

    /// <summary>The upward unit normal of a span's surface.</summary>
    public Vector3 NormalOf(int span) => Vector3.Normalize(new Vector3(-GradX[span], 1f, -GradZ[span]));

    /// <summary>The column of a world point, as cell coordinates that may lie outside the grid.</summary>
    public (long X, long Z) CellOf(float x, float z)
        => ((long)MathF.Floor((x - OriginX) / CellSize), (long)MathF.Floor((z - OriginZ) / CellSize));

    public bool InGrid(long x, long z) => x >= 0 && z >= 0 && x < Width && z < Depth;

    public static NavMeshData Empty(NavBakeSettings settings, NavAreaTable areas) => new()
    {
        Settings = settings,
        Areas = areas,
        CellSize = settings.CellSize,
        ColumnStart = new int[1],
        SpanX = Array.Empty<int>(),
        SpanZ = Array.Empty<int>(),
        Y = Array.Empty<float>(),
        GradX = Array.Empty<float>(),
        GradZ = Array.Empty<float>(),
        Area = Array.Empty<byte>(),
        Links = Array.Empty<uint>(),
        Region = Array.Empty<int>(),
    };
}
