using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ashgrove.Platform.Navigation;

/// <summary>
/// Bakes a <see cref="NavMesh"/> from level geometry. The steps below run side by side on several
/// threads, each cell's result worked out by the same arithmetic in the same order whatever the
/// number of threads, so that the same input gives the same mesh bit for bit:
/// <list type="number">
/// <item>Every solid is sampled along the vertical line through each cell centre; overlapping
/// stretches merge into solid spans per column, each with the surface normal at its top.</item>
/// <item>A span top is a walkable candidate when its slope is within the limit and the free space
/// above it is at least the agent's height. Candidates in neighbouring columns join when their
/// heights differ by at most the step height and the shared free space fits the agent.</item>
/// <item>A candidate stays walkable only if no solid reaches into the agent's cylinder there:
/// radius <see cref="NavBakeSettings.AgentRadius"/>, from step height to agent height above the
/// surface. This is an exact test against the real shapes, so walls and door frames keep agents
/// exactly one radius away whatever the grid alignment.</item>
/// <item>Candidates closer than the radius to a ledge (a neighbour that drops away, or nothing)
/// are removed, by a distance transform over the joins.</item>
/// <item>Area and not-walkable volumes mark what is left; small patches are dropped if asked;
/// connected patches are numbered as regions.</item>
/// </list>
/// Sampling and merging run on bands of grid rows; joins, the cylinder test, the ledges' first
/// step, the areas and the final arrays on runs of candidates. The ledge distance passes, where
/// each cell takes from the ones before it, sweep on one thread.
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>Grids larger than this many columns are refused (limit the bake bounds or raise the cell size).</summary>
    public const long MaxColumns = 16L * 1024 * 1024;

    /// <summary>Bakes the geometry with the settings. Never throws on bad input: problems are logged and give an empty or partial mesh.</summary>
    public static NavMesh Bake(NavGeometry geometry, NavBakeSettings settings) => new(BakeData(geometry, settings));

    /// <summary>Bakes on up to <paramref name="maxThreads"/> threads (0: one per processor); the mesh is the same for any number.</summary>
    internal static NavMeshData BakeData(NavGeometry geometry, NavBakeSettings settings, int maxThreads = 0)
    {
        ArgumentNullException.ThrowIfNull(geometry);
        ArgumentNullException.ThrowIfNull(settings);
        var s = settings.Validated(Log.Line);
        var areas = geometry.Areas.Clone();
        var solids = CollectionsMarshal.AsSpan(geometry.Solids);
        if (solids.Length == 0)
        {
            Log.Line("Navigation bake: the level has no static geometry; the mesh is empty.");
            return NavMeshData.Empty(s, areas);
        }

        float cs = s.CellSize;
        var (gmin, gmax) = geometry.Bounds;
        float minX = gmin.X, minZ = gmin.Z, maxX = gmax.X, maxZ = gmax.Z;
        if (s.BoundsMin.HasValue && s.BoundsMax.HasValue)
        {
            minX = MathF.Max(minX, s.BoundsMin.Value.X);
            minZ = MathF.Max(minZ, s.BoundsMin.Value.Z);
            maxX = MathF.Min(maxX, s.BoundsMax.Value.X);
            maxZ = MathF.Min(maxZ, s.BoundsMax.Value.Z);
        }
        if (!(minX < maxX && minZ < maxZ))
        {
            Log.Line("Navigation bake: the bake bounds hold no geometry; the mesh is empty.");
            return NavMeshData.Empty(s, areas);
        }
        // Cells are aligned to whole multiples of the cell size, so that the same solid always
        // falls on the same cells whatever else the level holds.
        float ox = (MathF.Floor(minX / cs) - 1f) * cs, oz = (MathF.Floor(minZ / cs) - 1f) * cs;
        // Counted in doubles: a float too large for a long must not wrap into a small grid.
        double wd = Math.Ceiling(((double)maxX - ox) / cs) + 1, dd = Math.Ceiling(((double)maxZ - oz) / cs) + 1;
        if (!double.IsFinite(wd) || !double.IsFinite(dd) || wd < 1 || dd < 1 || wd > 65535 || dd > 65535 || wd * dd > MaxColumns)
        {
            Log.Line("Navigation bake: a " + wd.ToString("G6", System.Globalization.CultureInfo.InvariantCulture) + " x " + dd.ToString("G6", System.Globalization.CultureInfo.InvariantCulture) + " grid is too large; set bake bounds or a larger cell size. The mesh is empty.");
            return NavMeshData.Empty(s, areas);
        }
        int W = (int)wd, D = (int)dd;
        int threads = maxThreads > 0 ? maxThreads : Environment.ProcessorCount;

        var all = geometry.Solids.ToArray();
        var merged = SampleAndMerge(all, ox, oz, cs, W, D, s, threads);
        var cand = merged.Candidates;
        int n = cand.Count;

        uint[] links = JoinCandidates(cand, W, D, s, threads);
        bool[] blocked = CylinderTest(all, cand, ox, oz, cs, W, D, s, threads);
        bool[] eroded = ErodeLedges(cand, merged, links, ox, oz, cs, W, D, s, threads);

        // Areas and not-walkable volumes, on what the agent can really stand on.
        var area = new int[n];
        var keep = new bool[n];
        var volumes = geometry.Volumes.ToArray();
        Runs(n, threads, (from, to) => MarkAreas(cand, volumes, blocked, eroded, area, keep, from, to, ox, oz, cs));

        return Compact(cand, links, keep, area, ox, oz, cs, W, D, s, areas, threads);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MarkAreas(Cells cand, NavVolume[] volumes, bool[] blocked, bool[] eroded, int[] area, bool[] keep, int from, int to, float ox, float oz, float cs)
    {
        for (int i = from; i < to; i++)
        {
            if (blocked[i] || eroded[i]) continue;
            int a = NavAreaTable.Walkable;
            if (volumes.Length > 0)
            {
                var p = new Vector3(ox + (cand.X[i] + 0.5f) * cs, cand.Y[i] + 0.05f, oz + (cand.Z[i] + 0.5f) * cs);
                foreach (var v in volumes)
                    if (v.Contains(p)) a = v.Area;
            }
            if (a == NavVolume.NotWalkable) continue;
            area[i] = a;
            keep[i] = true;
        }
    }

    /// <summary>
    /// Runs <paramref name="body"/> over [0, count) in runs of consecutive indices, on up to
    /// <paramref name="threads"/> threads (inline for one). Each index is visited once; the body
    /// only writes what belongs to its own indices.
    /// </summary>
    private static void Runs(int count, int threads, Action<int, int> body)
    {
        const int run = 4096;
        int runs = (count + run - 1) / run;
        if (threads <= 1 || runs <= 1)
        {
            body(0, count);
            return;
        }
        Parallel.For(0, runs, new ParallelOptions { MaxDegreeOfParallelism = threads }, r => body(r * run, Math.Min(count, (r + 1) * run)));
    }

    // ---- 1. sampling the solids ---------------------------------------------------------------------

    private sealed class RawSpans
    {
        public int[] Head = Array.Empty<int>();
        public int Count;
        public float[] Bottom = new float[1024], Top = new float[1024], Ny = new float[1024], Gx = new float[1024], Gz = new float[1024];
        public int[] Next = new int[1024];

        public void Add(int col, float bottom, float top, Vector3 n)
        {
            if (Count == Bottom.Length)
            {
                int cap = Count * 2;
                Array.Resize(ref Bottom, cap); Array.Resize(ref Top, cap); Array.Resize(ref Ny, cap);
                Array.Resize(ref Gx, cap); Array.Resize(ref Gz, cap); Array.Resize(ref Next, cap);
            }
            Bottom[Count] = bottom;
            Top[Count] = top;
            Ny[Count] = n.Y;
            bool up = n.Y > 1e-4f;
            Gx[Count] = up ? -n.X / n.Y : 0f;
            Gz[Count] = up ? -n.Z / n.Y : 0f;
            Next[Count] = Head[col];
            Head[col] = Count;
            Count++;
        }
    }

    /// <summary>
    /// The solid spans of the rows <paramref name="rowFrom"/>..<paramref name="rowTo"/> (columns
    /// numbered from the band's first), added solid by solid in the level's order, as for the whole grid.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static RawSpans Rasterize(NavSolid[] solids, float ox, float oz, float cs, int W, int rowFrom, int rowTo)
    {
        var raw = new RawSpans { Head = new int[W * (rowTo - rowFrom)] };
        Array.Fill(raw.Head, -1);
        int baseCol = rowFrom * W;
        foreach (ref readonly var so in solids.AsSpan())
        {
            int x0 = Math.Max(0, (int)MathF.Ceiling((so.Min.X - ox) / cs - 0.5f));
            int x1 = Math.Min(W - 1, (int)MathF.Floor((so.Max.X - ox) / cs - 0.5f));
            int z0 = Math.Max(rowFrom, (int)MathF.Ceiling((so.Min.Z - oz) / cs - 0.5f));
            int z1 = Math.Min(rowTo - 1, (int)MathF.Floor((so.Max.Z - oz) / cs - 0.5f));
            if (x0 > x1 || z0 > z1) continue;
            if (so.Kind == NavSolidKind.Box && so.UprightAxis == 1 && MathF.Abs(so.AxisX.X) > 1f - 1e-6f)
            {
                // An upright, unrotated box covers its whole cell range with one flat span.
                var n = so.AxisY * MathF.Sign(so.AxisY.Y);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                        raw.Add(x + z * W - baseCol, so.Min.Y, so.Max.Y, n);
                continue;
            }
            for (int z = z0; z <= z1; z++)
            {
                float cz = oz + (z + 0.5f) * cs;
                for (int x = x0; x <= x1; x++)
                {
                    float cx = ox + (x + 0.5f) * cs;
                    if (so.VerticalInterval(cx, cz, out float b, out float t, out var n)) raw.Add(x + z * W - baseCol, b, t, n);
                }
            }
        }
        return raw;
    }

    // ---- 2. merging into solid spans and walkable candidates --------------------------------------

    private sealed class Candidates
    {
        public readonly List<int> X = new(), Z = new();
        public readonly List<float> Y = new(), Ceil = new(), Gx = new(), Gz = new();
        public int[] Start = Array.Empty<int>();
        public int Count => Y.Count;
    }

    private sealed class Merged
    {
        public int[] Start = Array.Empty<int>();
        public readonly List<float> Bottom = new(), Top = new();
        public readonly Candidates Candidates = new();
    }

    /// <summary>The candidates of the whole grid, in column order, as arrays.</summary>
    private sealed class Cells
    {
        public int[] X = Array.Empty<int>(), Z = Array.Empty<int>();
        public float[] Y = Array.Empty<float>(), Ceil = Array.Empty<float>(), Gx = Array.Empty<float>(), Gz = Array.Empty<float>();
        public int[] Start = Array.Empty<int>();
        public int Count;
    }

    /// <summary>The merged solid spans (for the ledge test's walls) and the candidates of the whole grid.</summary>
    private sealed class Grid
    {
        public int[] Start = Array.Empty<int>();
        public float[] Bottom = Array.Empty<float>(), Top = Array.Empty<float>();
        public readonly Cells Candidates = new();
    }

    /// <summary>
    /// Samples and merges the grid in bands of rows side by side, then lays the bands end to end:
    /// a column's spans depend only on the solids over it, taken in the level's order.
    /// </summary>
    private static Grid SampleAndMerge(NavSolid[] solids, float ox, float oz, float cs, int W, int D, NavBakeSettings s, int threads)
    {
        int bandRows = threads <= 1 ? D : Math.Max(1, Math.Min(32, (D + threads * 4 - 1) / (threads * 4)));
        int bands = (D + bandRows - 1) / bandRows;
        var parts = new Merged[bands];
        void Band(int b)
        {
            int from = b * bandRows, to = Math.Min(D, from + bandRows);
            parts[b] = Merge(Rasterize(solids, ox, oz, cs, W, from, to), W, W * (to - from), from, s);
        }
        if (bands == 1) Band(0);
        else Parallel.For(0, bands, new ParallelOptions { MaxDegreeOfParallelism = threads }, Band);

        int cols = W * D, spans = 0, count = 0;
        foreach (var p in parts) { spans += p.Bottom.Count; count += p.Candidates.Count; }
        var g = new Grid { Start = new int[cols + 1], Bottom = new float[spans], Top = new float[spans] };
        var c = g.Candidates;
        c.Count = count;
        c.Start = new int[cols + 1];
        c.X = new int[count]; c.Z = new int[count];
        c.Y = new float[count]; c.Ceil = new float[count]; c.Gx = new float[count]; c.Gz = new float[count];
        var spanBase = new int[bands];
        var candBase = new int[bands];
        for (int b = 1; b < bands; b++)
        {
            spanBase[b] = spanBase[b - 1] + parts[b - 1].Bottom.Count;
            candBase[b] = candBase[b - 1] + parts[b - 1].Candidates.Count;
        }
        void Copy(int b)
        {
            var p = parts[b];
            int col0 = b * bandRows * W, bandCols = p.Start.Length - 1;
            for (int k = 0; k < bandCols; k++)
            {
                g.Start[col0 + k] = spanBase[b] + p.Start[k];
                c.Start[col0 + k] = candBase[b] + p.Candidates.Start[k];
            }
            p.Bottom.CopyTo(g.Bottom, spanBase[b]);
            p.Top.CopyTo(g.Top, spanBase[b]);
            var pc = p.Candidates;
            pc.X.CopyTo(c.X, candBase[b]); pc.Z.CopyTo(c.Z, candBase[b]);
            pc.Y.CopyTo(c.Y, candBase[b]); pc.Ceil.CopyTo(c.Ceil, candBase[b]);
            pc.Gx.CopyTo(c.Gx, candBase[b]); pc.Gz.CopyTo(c.Gz, candBase[b]);
        }
        if (bands == 1) Copy(0);
        else Parallel.For(0, bands, new ParallelOptions { MaxDegreeOfParallelism = threads }, Copy);
        g.Start[cols] = spans;
        c.Start[cols] = count;
        return g;
    }

    /// <summary>Merges the spans of a band's columns; <paramref name="rowFrom"/> is the band's first row.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Merged Merge(RawSpans raw, int W, int cols, int rowFrom, NavBakeSettings s)
    {
        const float touch = 0.01f, tie = 0.001f;
        float cosSlope = MathF.Cos(s.MaxSlope * MathF.PI / 180f);
        var m = new Merged { Start = new int[cols + 1] };
        var c = m.Candidates;
        c.Start = new int[cols + 1];
        var buf = new int[64];
        var mb = new List<float>(8);
        var mt = new List<float>(8);
        var mny = new List<float>(8);
        var mgx = new List<float>(8);
        var mgz = new List<float>(8);
        for (int col = 0; col < cols; col++)
        {
            m.Start[col] = m.Bottom.Count;
            c.Start[col] = c.Count;
            int count = 0;
            for (int r = raw.Head[col]; r >= 0; r = raw.Next[r])
            {
                if (count == buf.Length) Array.Resize(ref buf, count * 2);
                buf[count++] = r;
            }
            if (count == 0) continue;
            // Sort by bottom, then by index so that equal bottoms keep a fixed order.
            for (int i = 1; i < count; i++)
            {
                int k = buf[i];
                int j = i - 1;
                while (j >= 0 && (raw.Bottom[buf[j]] > raw.Bottom[k] || (raw.Bottom[buf[j]] == raw.Bottom[k] && buf[j] > k))) { buf[j + 1] = buf[j]; j--; }
                buf[j + 1] = k;
            }
            mb.Clear(); mt.Clear(); mny.Clear(); mgx.Clear(); mgz.Clear();
            int cur = buf[0];
            float cb = raw.Bottom[cur], ct = raw.Top[cur], cny = raw.Ny[cur], cgx = raw.Gx[cur], cgz = raw.Gz[cur];
            for (int i = 1; i < count; i++)
            {
                int r = buf[i];
                if (raw.Bottom[r] <= ct + touch)
                {
                    if (raw.Top[r] > ct + tie)
                    {
                        ct = raw.Top[r]; cny = raw.Ny[r]; cgx = raw.Gx[r]; cgz = raw.Gz[r];
                    }
                    else if (raw.Top[r] >= ct - tie)
                    {
                        // Two tops at the same height: something facing down sitting on a floor
                        // means the floor is covered; otherwise keep the flatter surface.
                        bool takeNew = raw.Ny[r] < 0f ? cny >= 0f : cny >= 0f && raw.Ny[r] > cny;
                        ct = MathF.Max(ct, raw.Top[r]);
                        if (takeNew) { cny = raw.Ny[r]; cgx = raw.Gx[r]; cgz = raw.Gz[r]; }
                    }
                }
                else
                {
                    mb.Add(cb); mt.Add(ct); mny.Add(cny); mgx.Add(cgx); mgz.Add(cgz);
                    cb = raw.Bottom[r]; ct = raw.Top[r]; cny = raw.Ny[r]; cgx = raw.Gx[r]; cgz = raw.Gz[r];
                }
            }
            mb.Add(cb); mt.Add(ct); mny.Add(cny); mgx.Add(cgx); mgz.Add(cgz);
            for (int i = 0; i < mb.Count; i++)
            {
                m.Bottom.Add(mb[i]);
                m.Top.Add(mt[i]);
                float ceil = i + 1 < mb.Count ? mb[i + 1] : float.PositiveInfinity;
                if (mny[i] < cosSlope || ceil - mt[i] < s.AgentHeight) continue;
                if (c.Count - c.Start[col] >= NavMeshData.NoLink) continue; // more floors than a column can hold
                c.X.Add(col % W);
                c.Z.Add(rowFrom + col / W);
                c.Y.Add(mt[i]);
                c.Ceil.Add(ceil);
                c.Gx.Add(mgx[i]);
                c.Gz.Add(mgz[i]);
            }
        }
        m.Start[cols] = m.Bottom.Count;
        c.Start[cols] = c.Count;
        return m;
    }

    // ---- 3. joins between candidates ----------------------------------------------------------------

    private static uint[] JoinCandidates(Cells c, int W, int D, NavBakeSettings s, int threads)
    {
        int n = c.Count;
        var links = new uint[n];
        Runs(n, threads, (from, to) => Join(c, links, from, to, W, D, s));
        // Keep only joins both sides agree on.
        var result = (uint[])links.Clone();
        Runs(n, threads, (from, to) => KeepMutual(c, links, result, from, to, W));
        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void KeepMutual(Cells c, uint[] links, uint[] result, int from, int to, int W)
    {
        for (int i = from; i < to; i++)
        {
            for (int d = 0; d < 4; d++)
            {
                int t = LinkOf(c, links, W, i, d);
                if (t < 0) continue;
                if (LinkOf(c, links, W, t, NavMeshData.Opposite(d)) != i) result[i] |= (uint)NavMeshData.NoLink << (d * 8);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Join(Cells c, uint[] links, int from, int to, int W, int D, NavBakeSettings s)
    {
        var X = c.X;
        var Z = c.Z;
        var Y = c.Y;
        var Ceil = c.Ceil;
        float climb = s.StepHeight, height = s.AgentHeight;
        for (int i = from; i < to; i++)
        {
            uint packed = 0;
            for (int d = 0; d < 4; d++)
            {
                int nx = X[i] + NavMeshData.Dx(d), nz = Z[i] + NavMeshData.Dz(d);
                uint local = NavMeshData.NoLink;
                if (nx >= 0 && nz >= 0 && nx < W && nz < D)
                {
                    int col = nx + nz * W;
                    float bestDy = float.PositiveInfinity;
                    for (int t = c.Start[col]; t < c.Start[col + 1]; t++)
                    {
                        float dy = MathF.Abs(Y[t] - Y[i]);
                        if (dy > climb) continue;
                        float room = MathF.Min(Ceil[i], Ceil[t]) - MathF.Max(Y[i], Y[t]);
                        if (room < height) continue;
                        if (dy < bestDy) { bestDy = dy; local = (uint)(t - c.Start[col]); }
                    }
                }
                packed |= local << (d * 8);
            }
            links[i] = packed;
        }
    }

    private static int LinkOf(Cells c, uint[] links, int W, int i, int d)
    {
        uint l = (links[i] >> (d * 8)) & 0xFF;
        if (l == NavMeshData.NoLink) return -1;
        int col = c.X[i] + NavMeshData.Dx(d) + (c.Z[i] + NavMeshData.Dz(d)) * W;
        return c.Start[col] + (int)l;
    }

    // ---- 4. the agent's cylinder against the real shapes -----------------------------------------------

    private static bool[] CylinderTest(NavSolid[] solids, Cells c, float ox, float oz, float cs, int W, int D, NavBakeSettings s, int threads)
    {
        const int bucketCells = 8;
        int bw = (W + bucketCells - 1) / bucketCells, bd = (D + bucketCells - 1) / bucketCells;
        float r = s.AgentRadius;
        var counts = new int[bw * bd + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            int[]? fill = pass == 1 ? new int[bw * bd] : null;
            int[] items = pass == 1 ? new int[counts[bw * bd]] : Array.Empty<int>();
            for (int i = 0; i < solids.Length; i++)
            {
                ref readonly var so = ref solids[i];
                int bx0 = Math.Clamp((int)MathF.Floor((so.Min.X - r - ox) / cs) / bucketCells, 0, bw - 1);
                int bx1 = Math.Clamp((int)MathF.Floor((so.Max.X + r - ox) / cs) / bucketCells, 0, bw - 1);
                int bz0 = Math.Clamp((int)MathF.Floor((so.Min.Z - r - oz) / cs) / bucketCells, 0, bd - 1);
                int bz1 = Math.Clamp((int)MathF.Floor((so.Max.Z + r - oz) / cs) / bucketCells, 0, bd - 1);
                for (int bz = bz0; bz <= bz1; bz++)
                    for (int bx = bx0; bx <= bx1; bx++)
                    {
                        int b = bx + bz * bw;
                        if (pass == 0) counts[b]++;
                        else items[counts[b] + fill![b]++] = i;
                    }
            }
            if (pass == 0)
            {
                // Counts become start offsets.
                int sum = 0;
                for (int b = 0; b < bw * bd; b++) { int k = counts[b]; counts[b] = sum; sum += k; }
                counts[bw * bd] = sum;
            }
            else
            {
                var blocked = new bool[c.Count];
                Runs(c.Count, threads, (from, to) => TestAll(solids, c, blocked, from, to, counts, items, ox, oz, cs, bw, bucketCells, s));
                return blocked;
            }
        }
        return Array.Empty<bool>();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void TestAll(NavSolid[] solids, Cells c, bool[] blocked, int from, int to, int[] start, int[] items, float ox, float oz, float cs, int bw, int bucketCells, NavBakeSettings s)
    {
        float r = s.AgentRadius, climb = s.StepHeight, height = s.AgentHeight;
        for (int i = from; i < to; i++)
        {
            int x = c.X[i], z = c.Z[i];
            float px = ox + (x + 0.5f) * cs, pz = oz + (z + 0.5f) * cs;
            float lo = c.Y[i] + climb, hi = c.Y[i] + height;
            int b = x / bucketCells + z / bucketCells * bw;
            for (int k = start[b]; k < start[b + 1]; k++)
            {
                if (solids[items[k]].BlocksCylinder(px, pz, r, lo, hi)) { blocked[i] = true; break; }
            }
        }
    }

    // ---- 5. ledges ---------------------------------------------------------------------------------------

    private static bool[] ErodeLedges(Cells c, Grid m, uint[] links, float ox, float oz, float cs, int W, int D, NavBakeSettings s, int threads)
    {
        int n = c.Count;
        var nearX = new float[n];
        var nearZ = new float[n];
        var dist2 = new float[n];
        Array.Fill(dist2, float.PositiveInfinity);
        Runs(n, threads, (from, to) => LedgeStarts(c, m, links, nearX, nearZ, dist2, from, to, ox, oz, cs, W, D, s));
        // Pass the nearest ledge point on through the joins, forwards and backwards (twice, which
        // settles the distance transform well enough for a clearance of a few cells).
        for (int round = 0; round < 2; round++)
        {
            Sweep(c, links, W, nearX, nearZ, dist2, ox, oz, cs, forward: true);
            Sweep(c, links, W, nearX, nearZ, dist2, ox, oz, cs, forward: false);
        }
        var eroded = new bool[n];
        float r2 = s.AgentRadius * s.AgentRadius - 1e-6f;
        for (int i = 0; i < n; i++) eroded[i] = dist2[i] < r2;
        return eroded;
    }

    /// <summary>The cells whose edge is itself a ledge: the nearest ledge point is half a cell away.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void LedgeStarts(Cells c, Grid m, uint[] links, float[] nearX, float[] nearZ, float[] dist2, int from, int to, float ox, float oz, float cs, int W, int D, NavBakeSettings s)
    {
        float climb = s.StepHeight, height = s.AgentHeight, half = cs * 0.5f;
        for (int i = from; i < to; i++)
        {
            float cx = ox + (c.X[i] + 0.5f) * cs, cz = oz + (c.Z[i] + 0.5f) * cs;
            for (int d = 0; d < 4; d++)
            {
                if (((links[i] >> (d * 8)) & 0xFF) != NavMeshData.NoLink) continue;
                int nx = c.X[i] + NavMeshData.Dx(d), nz = c.Z[i] + NavMeshData.Dz(d);
                if (nx >= 0 && nz >= 0 && nx < W && nz < D)
                {
                    // Something rising into the agent's band next door is a wall: the cylinder test
                    // already keeps the exact distance from it, so it is no ledge.
                    int col = nx + nz * W;
                    bool wall = false;
                    for (int k = m.Start[col]; k < m.Start[col + 1] && !wall; k++)
                        wall = m.Top[k] > c.Y[i] + climb && m.Bottom[k] < c.Y[i] + height;
                    if (wall) continue;
                }
                if (half * half < dist2[i])
                {
                    dist2[i] = half * half;
                    nearX[i] = cx + NavMeshData.Dx(d) * half;
                    nearZ[i] = cz + NavMeshData.Dz(d) * half;
                }
            }
        }
    }

    /// <summary>One pass of <see cref="Relax"/> over every candidate in column order, or in reverse.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Sweep(Cells c, uint[] links, int W, float[] nx, float[] nz, float[] d2, float ox, float oz, float cs, bool forward)
    {
        int n = c.Count;
        if (forward) for (int i = 0; i < n; i++) Relax(c, links, W, i, nx, nz, d2, ox, oz, cs, forward: true);
        else for (int i = n - 1; i >= 0; i--) Relax(c, links, W, i, nx, nz, d2, ox, oz, cs, forward: false);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Relax(Cells c, uint[] links, int W, int i, float[] nx, float[] nz, float[] d2, float ox, float oz, float cs, bool forward)
    {
        float cx = ox + (c.X[i] + 0.5f) * cs, cz = oz + (c.Z[i] + 0.5f) * cs;
        // Forward: the neighbours already visited in column order (−X, −Z and the two diagonals below).
        int a = forward ? 2 : 0, b = forward ? 3 : 1;
        Try(LinkOf(c, links, W, i, a));
        Try(LinkOf(c, links, W, i, b));
        Try(Diagonal(c, links, W, i, a, b));
        Try(Diagonal(c, links, W, i, NavMeshData.Opposite(a), b));

        void Try(int t)
        {
            if (t < 0 || float.IsPositiveInfinity(d2[t])) return;
            float dx = nx[t] - cx, dz = nz[t] - cz;
            float dd = dx * dx + dz * dz;
            if (dd < d2[i]) { d2[i] = dd; nx[i] = nx[t]; nz[i] = nz[t]; }
        }
    }

    private static int Diagonal(Cells c, uint[] links, int W, int i, int d1, int d2)
    {
        int a = LinkOf(c, links, W, i, d1);
        if (a >= 0)
        {
            int t = LinkOf(c, links, W, a, d2);
            if (t >= 0) return t;
        }
        int b = LinkOf(c, links, W, i, d2);
        return b >= 0 ? LinkOf(c, links, W, b, d1) : -1;
    }

    // ---- 6. the final mesh -------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static NavMeshData Compact(Cells c, uint[] links, bool[] keep, int[] area, float ox, float oz, float cs, int W, int D, NavBakeSettings s, NavAreaTable areas, int threads)
    {
        int n = c.Count;
        // Regions over what is kept, to drop small patches.
        var region = new int[n];
        Array.Fill(region, -1);
        var sizes = new List<int>();
        var queue = new Queue<int>();
        for (int i = 0; i < n; i++)
        {
            if (!keep[i] || region[i] >= 0) continue;
            int id = sizes.Count;
            int size = 0;
            region[i] = id;
            queue.Enqueue(i);
            while (queue.Count > 0)
            {
                int q = queue.Dequeue();
                size++;
                for (int d = 0; d < 4; d++)
                {
                    int t = LinkOf(c, links, W, q, d);
                    if (t >= 0 && keep[t] && region[t] < 0) { region[t] = id; queue.Enqueue(t); }
                }
            }
            sizes.Add(size);
        }
        var regionMap = new int[sizes.Count];
        int regions = 0;
        for (int r = 0; r < sizes.Count; r++) regionMap[r] = sizes[r] >= s.MinRegionCells ? regions++ : -1;
        for (int i = 0; i < n; i++)
            if (keep[i] && regionMap[region[i]] < 0) keep[i] = false;

        int cols = W * D;
        var colStart = new int[cols + 1];
        var newIndex = new int[n];
        var localIndex = new int[n];
        int count = 0;
        for (int col = 0; col < cols; col++)
        {
            colStart[col] = count;
            for (int i = c.Start[col]; i < c.Start[col + 1]; i++)
            {
                if (!keep[i]) { newIndex[i] = -1; continue; }
                newIndex[i] = count;
                localIndex[i] = count - colStart[col];
                count++;
            }
        }
        colStart[cols] = count;
        var spanX = new int[count];
        var spanZ = new int[count];
        var y = new float[count];
        var gx = new float[count];
        var gz = new float[count];
        var ar = new byte[count];
        var lk = new uint[count];
        var rg = new int[count];
        Runs(n, threads, (from, to) => CopyKept(c, links, keep, area, region, regionMap, newIndex, localIndex, spanX, spanZ, y, gx, gz, ar, lk, rg, from, to, W));
        return new NavMeshData
        {
            Settings = s,
            Areas = areas,
            OriginX = ox,
            OriginZ = oz,
            CellSize = cs,
            Width = W,
            Depth = D,
            ColumnStart = colStart,
            SpanX = spanX,
            SpanZ = spanZ,
            Y = y,
            GradX = gx,
            GradZ = gz,
            Area = ar,
            Links = lk,
            Region = rg,
            RegionCount = regions,
        };
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CopyKept(Cells c, uint[] links, bool[] keep, int[] area, int[] region, int[] regionMap, int[] newIndex, int[] localIndex,
        int[] spanX, int[] spanZ, float[] y, float[] gx, float[] gz, byte[] ar, uint[] lk, int[] rg, int from, int to, int W)
    {
        for (int i = from; i < to; i++)
        {
            int j = newIndex[i];
            if (j < 0) continue;
            spanX[j] = c.X[i];
            spanZ[j] = c.Z[i];
            y[j] = c.Y[i];
            gx[j] = c.Gx[i];
            gz[j] = c.Gz[i];
            ar[j] = (byte)area[i];
            rg[j] = regionMap[region[i]];
            uint packed = 0;
            for (int d = 0; d < 4; d++)
            {
                int t = LinkOf(c, links, W, i, d);
                uint l = t >= 0 && keep[t] ? (uint)localIndex[t] : NavMeshData.NoLink;
                packed |= l << (d * 8);
            }
            lk[j] = packed;
        }
    }
}
