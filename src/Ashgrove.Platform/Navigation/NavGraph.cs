namespace Ashgrove.Platform.Navigation;

/// <summary>
/// The search graph over the usable spans: spans grouped into rectangles (within tiles of
/// <see cref="TileCells"/> cells, one area each, every inner join present, so each rectangle is a
/// flat-or-sloped convex patch seen from above), and portals where rectangles meet. A portal runs
/// along the shared edge between the centres of its first and last cells, so a path through it
/// keeps the clearance of the cell centres. Rebuilt whenever obstacles change what is usable.
/// </summary>
internal sealed class NavGraph
{
    public const int TileCells = 16;

    public int RectCount;
    public int[] X0 = Array.Empty<int>(), Z0 = Array.Empty<int>(), W = Array.Empty<int>(), H = Array.Empty<int>();
    public int[] OriginSpan = Array.Empty<int>();
    public byte[] Area = Array.Empty<byte>();
    public int[] Region = Array.Empty<int>();
    public int[] LinkStart = Array.Empty<int>();
    public int LinkCount;
    public int[] LinkTarget = Array.Empty<int>();
    public float[] LinkAx = Array.Empty<float>(), LinkAz = Array.Empty<float>(), LinkBx = Array.Empty<float>(), LinkBz = Array.Empty<float>();
    public byte[] LinkDir = Array.Empty<byte>();
    /// <summary>The rectangle of each span, or -1 for a span obstacles have taken.</summary>
    public int[] SpanRect = Array.Empty<int>();

    /// <summary>Where each tile's rectangles start (tiles row by row along +X, then one past the last).</summary>
    public int[] TileRectStart = Array.Empty<int>();

    public static NavGraph Build(NavMeshData d, int[]? carved) => Build(d, carved, null, null);

    /// <summary>
    /// The graph after obstacles changed from <paramref name="before"/> to <paramref name="after"/>:
    /// rectangles never cross a tile, so the tiles where no span changed between usable and taken
    /// keep their rectangles (renumbered), and only the others are grouped again. The result is the
    /// same as a full <see cref="Build(NavMeshData, int[])"/>.
    /// </summary>
    public static NavGraph Rebuild(NavGraph previous, NavMeshData d, int[]? before, int[]? after)
    {
        if (previous.SpanRect.Length != d.SpanCount || previous.TileRectStart.Length == 0) return Build(d, after);
        return Build(d, after, previous, ChangedTiles(d, before, after));
    }

    /// <summary>The tiles holding a span that is usable in one carving and taken in the other.</summary>
    internal static bool[] ChangedTiles(NavMeshData d, int[]? before, int[]? after)
    {
        int tilesX = (d.Width + TileCells - 1) / TileCells, tilesZ = (d.Depth + TileCells - 1) / TileCells;
        var dirty = new bool[tilesX * tilesZ];
        if (before == null && after == null) return dirty;
        for (int z = 0; z < d.Depth; z++)
        {
            int rowTile = z / TileCells * tilesX;
            for (int x = 0; x < d.Width; x++)
            {
                int col = x + z * d.Width;
                for (int s = d.ColumnStart[col]; s < d.ColumnStart[col + 1]; s++)
                {
                    bool was = before != null && before[s] != 0, now = after != null && after[s] != 0;
                    if (was == now) continue;
                    dirty[rowTile + x / TileCells] = true;
                    break;
                }
            }
        }
        return dirty;
    }

    private static NavGraph Build(NavMeshData d, int[]? carved, NavGraph? previous, bool[]? dirty)
    {
        var g = new NavGraph();
        int n = d.SpanCount;
        g.SpanRect = new int[n];
        Array.Fill(g.SpanRect, -1);
        var x0 = new List<int>();
        var z0 = new List<int>();
        var rw = new List<int>();
        var rh = new List<int>();
        var origin = new List<int>();
        var area = new List<byte>();
        var row = new List<int>(TileCells);
        var rows = new List<int>(TileCells * TileCells);
        int tilesX = (d.Width + TileCells - 1) / TileCells, tilesZ = (d.Depth + TileCells - 1) / TileCells;

        g.TileRectStart = new int[tilesX * tilesZ + 1];

        bool Free(int s) => s >= 0 && g.SpanRect[s] < 0 && (carved == null || carved[s] == 0);

        for (int tz = 0; tz < tilesZ; tz++)
        {
            for (int tx = 0; tx < tilesX; tx++)
            {
                int tile = tx + tz * tilesX;
                g.TileRectStart[tile] = x0.Count;
                int xs = tx * TileCells, zs = tz * TileCells;
                int xe = Math.Min(d.Width, xs + TileCells), ze = Math.Min(d.Depth, zs + TileCells);
                if (previous != null && !dirty![tile])
                {
                    // Unchanged: the tile's rectangles as they were, numbered after those before them.
                    int from = previous.TileRectStart[tile], to = previous.TileRectStart[tile + 1];
                    int shift = x0.Count - from;
                    for (int r = from; r < to; r++)
                    {
                        x0.Add(previous.X0[r]); z0.Add(previous.Z0[r]); rw.Add(previous.W[r]); rh.Add(previous.H[r]);
                        origin.Add(previous.OriginSpan[r]); area.Add(previous.Area[r]);
                    }
                    for (int z = zs; z < ze; z++)
                        for (int x = xs; x < xe; x++)
                        {
                            int col = x + z * d.Width;
                            for (int s = d.ColumnStart[col]; s < d.ColumnStart[col + 1]; s++)
                            {
                                int pr = previous.SpanRect[s];
                                if (pr >= 0) g.SpanRect[s] = pr + shift;
                            }
                        }
                    continue;
                }
                for (int z = zs; z < ze; z++)
                {
                    for (int x = xs; x < xe; x++)
                    {
                        int col = x + z * d.Width;
                        for (int s = d.ColumnStart[col]; s < d.ColumnStart[col + 1]; s++)
                        {
                            if (!Free(s)) continue;
                            byte a = d.Area[s];
                            // Grow along +X...
                            rows.Clear();
                            rows.Add(s);
                            int w = 1;
                            for (int cur = s; x + w < xe; w++)
                            {
                                int nx = d.Link(cur, 0);
                                if (!Free(nx) || d.Area[nx] != a) break;
                                rows.Add(nx);
                                cur = nx;
                            }
                            // ...then add whole rows along +Z while every cell joins the one below and its left neighbour.
                            int h = 1;
                            while (z + h < ze)
                            {
                                row.Clear();
                                bool ok = true;
                                for (int i = 0; i < w && ok; i++)
                                {
                                    int below = rows[(h - 1) * w + i];
                                    int up = d.Link(below, 1);
                                    if (!Free(up) || d.Area[up] != a) { ok = false; break; }
                                    if (i > 0 && d.Link(row[i - 1], 0) != up) { ok = false; break; }
                                    row.Add(up);
                                }
                                if (!ok) break;
                                rows.AddRange(row);
                                h++;
                            }
                            int id = x0.Count;
                            foreach (int c in rows) g.SpanRect[c] = id;
                            x0.Add(x); z0.Add(z); rw.Add(w); rh.Add(h); origin.Add(s); area.Add(a);
                        }
                    }
                }
            }
        }

        g.TileRectStart[tilesX * tilesZ] = x0.Count;
        g.RectCount = x0.Count;
        g.X0 = x0.ToArray(); g.Z0 = z0.ToArray(); g.W = rw.ToArray(); g.H = rh.ToArray();
        g.OriginSpan = origin.ToArray(); g.Area = area.ToArray();
        g.Region = new int[g.RectCount];
        for (int r = 0; r < g.RectCount; r++) g.Region[r] = d.Region[g.OriginSpan[r]];
        BuildLinks(g, d, previous, dirty, tilesX, tilesZ);
        return g;
    }

    /// <summary>
    /// True when a tile and the four beside it kept their rectangles: the portals of its rectangles
    /// are then the previous ones, only with their neighbours renumbered.
    /// </summary>
    private static bool LinksKept(bool[] dirty, int tx, int tz, int tilesX, int tilesZ)
    {
        int t = tx + tz * tilesX;
        if (dirty[t]) return false;
        if (tx > 0 && dirty[t - 1]) return false;
        if (tx + 1 < tilesX && dirty[t + 1]) return false;
        if (tz > 0 && dirty[t - tilesX]) return false;
        if (tz + 1 < tilesZ && dirty[t + tilesX]) return false;
        return true;
    }

    private static void BuildLinks(NavGraph g, NavMeshData d, NavGraph? previous, bool[]? dirty, int tilesX, int tilesZ)
    {
        var start = new int[g.RectCount + 1];
        var target = new List<int>(g.RectCount * 4);
        var ax = new List<float>(g.RectCount * 4);
        var az = new List<float>(g.RectCount * 4);
        var bx = new List<float>(g.RectCount * 4);
        var bz = new List<float>(g.RectCount * 4);
        var dirs = new List<byte>(g.RectCount * 4);
        float cs = d.CellSize;
        var edge = new List<int>(TileCells);
        for (int r = 0; r < g.RectCount; r++)
        {
            start[r] = target.Count;
            if (previous != null)
            {
                int tx = g.X0[r] / TileCells, tz = g.Z0[r] / TileCells;
                if (LinksKept(dirty!, tx, tz, tilesX, tilesZ))
                {
                    int tile = tx + tz * tilesX;
                    int old = r - (g.TileRectStart[tile] - previous.TileRectStart[tile]);
                    for (int k = previous.LinkStart[old]; k < previous.LinkStart[old + 1]; k++)
                    {
                        int pt = previous.LinkTarget[k];
                        int ttile = previous.X0[pt] / TileCells + previous.Z0[pt] / TileCells * tilesX;
                        target.Add(pt + g.TileRectStart[ttile] - previous.TileRectStart[ttile]);
                        ax.Add(previous.LinkAx[k]); az.Add(previous.LinkAz[k]); bx.Add(previous.LinkBx[k]); bz.Add(previous.LinkBz[k]);
                        dirs.Add(previous.LinkDir[k]);
                    }
                    continue;
                }
            }
            for (int dir = 0; dir < 4; dir++)
            {
                // The cells along this side, in increasing coordinate order.
                edge.Clear();
                int s = g.OriginSpan[r];
                int w = g.W[r], h = g.H[r];
                bool alongX = dir == 1 || dir == 3;
                if (dir == 0) for (int i = 0; i < w - 1; i++) s = d.Link(s, 0);
                if (dir == 1) for (int i = 0; i < h - 1; i++) s = d.Link(s, 1);
                int len = alongX ? w : h;
                for (int i = 0; i < len; i++)
                {
                    edge.Add(s);
                    if (i + 1 < len) s = d.Link(s, alongX ? 0 : 1);
                }
                int runStart = -1, runTarget = -1;
                for (int i = 0; i <= len; i++)
                {
                    int t = -1;
                    if (i < len)
                    {
                        int nb = d.Link(edge[i], dir);
                        t = nb >= 0 ? g.SpanRect[nb] : -1;
                    }
                    if (t != runTarget || i == len)
                    {
                        if (runTarget >= 0)
                        {
                            // Portal from the centre of the run's first cell to that of its last, on the shared edge.
                            float a, b, line;
                            if (alongX)
                            {
                                a = d.OriginX + (g.X0[r] + runStart + 0.5f) * cs;
                                b = d.OriginX + (g.X0[r] + i - 1 + 0.5f) * cs;
                                line = d.OriginZ + (dir == 1 ? g.Z0[r] + h : g.Z0[r]) * cs;
                                target.Add(runTarget); ax.Add(a); az.Add(line); bx.Add(b); bz.Add(line);
                            }
                            else
                            {
                                a = d.OriginZ + (g.Z0[r] + runStart + 0.5f) * cs;
                                b = d.OriginZ + (g.Z0[r] + i - 1 + 0.5f) * cs;
                                line = d.OriginX + (dir == 0 ? g.X0[r] + w : g.X0[r]) * cs;
                                target.Add(runTarget); ax.Add(line); az.Add(a); bx.Add(line); bz.Add(b);
                            }
                            dirs.Add((byte)dir);
                        }
                        runTarget = t;
                        runStart = i;
                    }
                }
            }
        }
        start[g.RectCount] = target.Count;
        g.LinkStart = start;
        g.LinkCount = target.Count;
        g.LinkTarget = target.ToArray();
        g.LinkAx = ax.ToArray(); g.LinkAz = az.ToArray(); g.LinkBx = bx.ToArray(); g.LinkBz = bz.ToArray();
        g.LinkDir = dirs.ToArray();
    }
}
