using System.Numerics;

namespace Ashgrove.Platform.Navigation;

/// <summary>
/// A baked walkable mesh and its queries: the nearest walkable point, paths, and straight walks
/// along the surface. The walkable surface is the union of the walkable cells, each a square at
/// its surface height (sloped on ramps). Paths are searched over rectangles of cells (A* with a
/// node budget) and pulled tight through the portals between them. Obstacles can take cells away
/// at run time (<see cref="NavMeshObstacle"/>). Queries never throw: bad input gives false or
/// <see cref="NavPathStatus.Invalid"/>. Use a mesh from one thread at a time (its world's).
/// </summary>
public sealed class NavMesh
{
    private const byte Open = 1, Closed = 2;

    private NavGraph graph;
    private int[]? carved;
    private int[] carveScratch = Array.Empty<int>();

    // Search scratch, sized to the rectangle count; a generation stamp spares clearing it.
    private int[] stamp = Array.Empty<int>(), parent = Array.Empty<int>(), parentLink = Array.Empty<int>();
    private float[] gCost = Array.Empty<float>(), fCost = Array.Empty<float>(), entryX = Array.Empty<float>(), entryZ = Array.Empty<float>();
    private byte[] state = Array.Empty<byte>();
    private int generation;
    private float[] heapF = new float[256];
    private int[] heapR = new int[256];
    private int heapCount;
    private readonly List<int> corridor = new();
    private readonly List<int> corridorLinks = new();
    private readonly List<Vector2> portalL = new(), portalR = new();
    private readonly List<int> portalRect = new();
    private readonly (Vector3 Min, Vector3 Max) bounds;
    private int maxSearchNodes = 16384;
    private Vector3 queryExtents = new(1f, 2f, 1f);

    internal NavMesh(NavMeshData data)
    {
        Data = data;
        Areas = data.Areas.Clone();
        graph = data.OpenGraph;
        ResizeScratch();
        float ylo = float.PositiveInfinity, yhi = float.NegativeInfinity;
        foreach (float y in data.Y)
        {
            ylo = MathF.Min(ylo, y);
            yhi = MathF.Max(yhi, y);
        }
        bounds = data.SpanCount == 0
            ? (Vector3.Zero, Vector3.Zero)
            : (new Vector3(data.OriginX, ylo, data.OriginZ), new Vector3(data.OriginX + data.Width * data.CellSize, yhi, data.OriginZ + data.Depth * data.CellSize));
    }

    internal NavMeshData Data { get; }

    internal NavGraph Graph => graph;

    /// <summary>The settings the mesh was baked with.</summary>
    public NavBakeSettings Settings => Data.Settings;

    /// <summary>The area names and costs of this mesh (costs may be changed at run time).</summary>
    public NavAreaTable Areas { get; }

    /// <summary>The side of a cell.</summary>
    public float CellSize => Data.CellSize;

    /// <summary>True when nothing is walkable.</summary>
    public bool IsEmpty => Data.SpanCount == 0;

    /// <summary>How many walkable cells there are (one per floor per column).</summary>
    public int WalkableCellCount => Data.SpanCount;

    /// <summary>How many connected walkable patches there are.</summary>
    public int RegionCount => Data.RegionCount;

    /// <summary>How many rectangles the path search runs over (after obstacles).</summary>
    public int RectangleCount => graph.RectCount;

    /// <summary>The bounds of the walkable surface (X and Z: the whole grid).</summary>
    public (Vector3 Min, Vector3 Max) Bounds => bounds;

    /// <summary>Goes up by one each time obstacles change what is walkable; agents re-plan when it does.</summary>
    public int Version { get; private set; }

    /// <summary>The most rectangles a path search expands before it settles for a partial path (at least 1).</summary>
    public int MaxSearchNodes
    {
        get => maxSearchNodes;
        set => maxSearchNodes = Math.Max(1, value);
    }

    /// <summary>
    /// Half the size of the box searched around a path's start and end (and an agent's position)
    /// for the mesh point they stand for: X and Z sideways, Y up and down. Default (1, 2, 1).
    /// Non-finite or non-positive values are ignored.
    /// </summary>
    public Vector3 QueryExtents
    {
        get => queryExtents;
        set { if (Finite(value) && value.X > 0f && value.Y > 0f && value.Z > 0f) queryExtents = value; }
    }

    /// <summary>How many cells obstacles currently take.</summary>
    public int CarvedCellCount
    {
        get
        {
            if (carved == null) return 0;
            int n = 0;
            foreach (int c in carved) if (c > 0) n++;
            return n;
        }
    }

    // ---- nearest point --------------------------------------------------------------------------------

    /// <summary>
    /// The walkable point nearest to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/>
    /// on a cell whose area is in <paramref name="areaMask"/>. False (and an empty hit) when there is
    /// none, or for a non-finite position, a distance that is not positive, or an empty mask.
    /// </summary>
    public bool SamplePosition(Vector3 sourcePosition, float maxDistance, int areaMask, out NavHit hit)
    {
        hit = default;
        if (!Finite(sourcePosition) || !(maxDistance > 0f) || areaMask == 0 || IsEmpty) return false;
        if (!FindNearest(sourcePosition, maxDistance, maxDistance, maxDistance, areaMask, out int span, out var point)) return false;
        hit = MakeHit(span, point, Vector3.Distance(point, sourcePosition), hitFlag: true);
        return true;
    }

    /// <summary>The mesh point a path end or an agent at <paramref name="p"/> stands for (within <see cref="QueryExtents"/>).</summary>
    internal bool Locate(Vector3 p, int mask, out int span, out Vector3 point)
        => FindNearest(p, MathF.Max(queryExtents.X, queryExtents.Z), queryExtents.Y, float.PositiveInfinity, mask, out span, out point);

    internal bool FindNearest(Vector3 p, float horizontal, float vertical, float maxDistance, int mask, out int bestSpan, out Vector3 bestPoint)
    {
        bestSpan = -1;
        bestPoint = default;
        var d = Data;
        if (d.SpanCount == 0 || mask == 0 || !Finite(p)) return false;
        float cs = d.CellSize;
        float gx1 = d.OriginX + d.Width * cs, gz1 = d.OriginZ + d.Depth * cs;
        float outX = MathF.Max(0f, MathF.Max(d.OriginX - p.X, p.X - gx1));
        float outZ = MathF.Max(0f, MathF.Max(d.OriginZ - p.Z, p.Z - gz1));
        if (outX > horizontal || outZ > horizontal) return false;
        double fx = Math.Floor((p.X - d.OriginX) / cs), fz = Math.Floor((p.Z - d.OriginZ) / cs);
        if (Math.Abs(fx) > 1e8 || Math.Abs(fz) > 1e8) return false;
        long px = (long)fx, pz = (long)fz;
        long kStart = Math.Max(0L, Math.Max(Math.Max(-px, px - (d.Width - 1)), Math.Max(-pz, pz - (d.Depth - 1))));
        long kEnd = Math.Max(Math.Max(px, d.Width - 1 - px), Math.Max(pz, d.Depth - 1 - pz));
        float best = maxDistance;
        bool found = false;
        for (long k = kStart; k <= kEnd; k++)
        {
            // Every cell of ring k lies at least (k − 1) cells away along X or Z.
            float ringMin = (k - 1) * cs;
            if (ringMin > horizontal || (found && ringMin > best)) break;
            long z0 = pz - k, z1 = pz + k, x0 = px - k, x1 = px + k;
            long zlo = Math.Max(z0, 0), zhi = Math.Min(z1, d.Depth - 1);
            for (long z = zlo; z <= zhi; z++)
            {
                if (z == z0 || z == z1)
                {
                    long xlo = Math.Max(x0, 0), xhi = Math.Min(x1, d.Width - 1);
                    for (long x = xlo; x <= xhi; x++) Visit((int)x, (int)z, ref found, ref best, ref bestSpan, ref bestPoint);
                }
                else
                {
                    if (x0 >= 0 && x0 < d.Width) Visit((int)x0, (int)z, ref found, ref best, ref bestSpan, ref bestPoint);
                    if (x1 != x0 && x1 >= 0 && x1 < d.Width) Visit((int)x1, (int)z, ref found, ref best, ref bestSpan, ref bestPoint);
                }
            }
        }
        return found;

        void Visit(int x, int z, ref bool found, ref float best, ref int bestSpan, ref Vector3 bestPoint)
        {
            int col = x + z * d.Width;
            float cx0 = d.OriginX + x * cs, cz0 = d.OriginZ + z * cs;
            float qx = Math.Clamp(p.X, cx0, cx0 + cs), qz = Math.Clamp(p.Z, cz0, cz0 + cs);
            if (MathF.Abs(qx - p.X) > horizontal || MathF.Abs(qz - p.Z) > horizontal) return;
            for (int s = d.ColumnStart[col]; s < d.ColumnStart[col + 1]; s++)
            {
                if (!Usable(s, mask)) continue;
                float qy = d.HeightAt(s, qx, qz);
                if (MathF.Abs(qy - p.Y) > vertical) continue;
                var q = new Vector3(qx, qy, qz);
                float dist = Vector3.Distance(q, p);
                if (found ? dist < best : dist <= best)
                {
                    found = true;
                    best = dist;
                    bestSpan = s;
                    bestPoint = q;
                }
            }
        }
    }

    // ---- straight walk --------------------------------------------------------------------------------

    /// <summary>
    /// Walks the surface in a straight line (seen from above) from the mesh point at
    /// <paramref name="sourcePosition"/> towards <paramref name="targetPosition"/>, over cells of the
    /// masked areas. Returns true when the walk is stopped before the target (by a wall, a ledge, an
    /// obstacle or a cell of another area); <paramref name="hit"/> then holds where, the edge's normal
    /// and the distance walked. Returns false when the target is reached in a straight line. Input the
    /// walk cannot start from (a non-finite point, an empty mask, a start off the mesh) counts as
    /// stopped at once: true, with the hit at the start and distance 0.
    /// </summary>
    public bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, out NavHit hit)
    {
        if (!Finite(sourcePosition) || !Finite(targetPosition) || areaMask == 0 || !Locate(sourcePosition, areaMask, out int span, out var start))
        {
            hit = new NavHit { Position = Finite(sourcePosition) ? sourcePosition : Vector3.Zero, Hit = true };
            return true;
        }
        float t = Walk(span, start.X, start.Z, targetPosition.X, targetPosition.Z, areaMask, false, out int end, out int dir);
        float len = MathF.Sqrt((targetPosition.X - start.X) * (targetPosition.X - start.X) + (targetPosition.Z - start.Z) * (targetPosition.Z - start.Z));
        if (dir < 0)
        {
            var p = new Vector3(targetPosition.X, Data.HeightAt(end, targetPosition.X, targetPosition.Z), targetPosition.Z);
            hit = MakeHit(end, p, len, hitFlag: false);
            return false;
        }
        float hx = start.X + (targetPosition.X - start.X) * t, hz = start.Z + (targetPosition.Z - start.Z) * t;
        var hp = new Vector3(hx, Data.HeightAt(end, hx, hz), hz);
        hit = MakeHit(end, hp, len * t, hitFlag: true);
        hit = hit with { Normal = new Vector3(-NavMeshData.Dx(dir), 0f, -NavMeshData.Dz(dir)) };
        return true;
    }

    /// <summary>
    /// Walks from (fx, fz), inside the cell of <paramref name="span"/>, towards (tx, tz) through joined
    /// usable cells. Returns the fraction of the way walked (1 when the target cell is reached), the
    /// last cell, and the direction that stopped the walk (-1 when nothing did).
    /// </summary>
    internal float Walk(int span, float fx, float fz, float tx, float tz, int mask, bool throughCarved, out int endSpan, out int blockDir)
    {
        var d = Data;
        float cs = d.CellSize;
        endSpan = span;
        blockDir = -1;
        float dx = tx - fx, dz = tz - fz;
        // A line that runs along a cell boundary (path corners lie on them) counts as parallel to it.
        if (MathF.Abs(dz) < 1e-5f * MathF.Abs(dx)) dz = 0f;
        if (MathF.Abs(dx) < 1e-5f * MathF.Abs(dz)) dx = 0f;
        int stepX = dx > 0f ? 1 : dx < 0f ? -1 : 0, stepZ = dz > 0f ? 1 : dz < 0f ? -1 : 0;
        int cx = d.SpanX[span], cz = d.SpanZ[span];
        float tMaxX = stepX == 0 ? float.PositiveInfinity : (d.OriginX + (cx + (stepX > 0 ? 1 : 0)) * cs - fx) / dx;
        float tMaxZ = stepZ == 0 ? float.PositiveInfinity : (d.OriginZ + (cz + (stepZ > 0 ? 1 : 0)) * cs - fz) / dz;
        float tDeltaX = stepX == 0 ? float.PositiveInfinity : cs / MathF.Abs(dx);
        float tDeltaZ = stepZ == 0 ? float.PositiveInfinity : cs / MathF.Abs(dz);
        int dirX = stepX > 0 ? 0 : 2, dirZ = stepZ > 0 ? 1 : 3;
        // The end counts as reached a hair early, so that an end on a cell edge is not cut off by the next cell.
        float len = MathF.Sqrt(dx * dx + dz * dz);
        float done = len > 0f ? 1f - MathF.Min(1e-3f, 1e-4f * cs / len) : 0f;
        float edge = 2e-3f * cs;
        int guard = 2 * (d.Width + d.Depth) + 8;
        while (guard-- > 0)
        {
            float tNext = MathF.Min(tMaxX, tMaxZ);
            if (tNext >= done) return 1f;
            tNext = MathF.Max(0f, tNext);
            if (tMaxX < tMaxZ)
            {
                int n = Step(endSpan, dirX, mask, throughCarved);
                if (n < 0)
                {
                    // Running along a row boundary: the row on its other side may carry on.
                    float z = fz + dz * tNext, z0 = d.OriginZ + d.SpanZ[endSpan] * cs;
                    int side = z - z0 < edge ? 3 : z0 + cs - z < edge ? 1 : -1;
                    int alt = side >= 0 ? Step(endSpan, side, mask, throughCarved) : -1;
                    n = alt >= 0 ? Step(alt, dirX, mask, throughCarved) : -1;
                    if (n < 0) { blockDir = dirX; return tNext; }
                    tMaxZ = stepZ == 0 ? float.PositiveInfinity : (d.OriginZ + (d.SpanZ[n] + (stepZ > 0 ? 1 : 0)) * cs - fz) / dz;
                }
                endSpan = n;
                tMaxX += tDeltaX;
            }
            else if (tMaxZ < tMaxX)
            {
                int n = Step(endSpan, dirZ, mask, throughCarved);
                if (n < 0)
                {
                    float x = fx + dx * tNext, x0 = d.OriginX + d.SpanX[endSpan] * cs;
                    int side = x - x0 < edge ? 2 : x0 + cs - x < edge ? 0 : -1;
                    int alt = side >= 0 ? Step(endSpan, side, mask, throughCarved) : -1;
                    n = alt >= 0 ? Step(alt, dirZ, mask, throughCarved) : -1;
                    if (n < 0) { blockDir = dirZ; return tNext; }
                    tMaxX = stepX == 0 ? float.PositiveInfinity : (d.OriginX + (d.SpanX[n] + (stepX > 0 ? 1 : 0)) * cs - fx) / dx;
                }
                endSpan = n;
                tMaxZ += tDeltaZ;
            }
            else
            {
                // Through a corner exactly: both ways round must be open and meet in the same cell.
                int a = Step(endSpan, dirX, mask, throughCarved);
                int ab = a >= 0 ? Step(a, dirZ, mask, throughCarved) : -1;
                int b = Step(endSpan, dirZ, mask, throughCarved);
                int ba = b >= 0 ? Step(b, dirX, mask, throughCarved) : -1;
                if (ab < 0 || ab != ba) { blockDir = a < 0 ? dirX : dirZ; return tNext; }
                endSpan = ab;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
        }
        return 1f;
    }

    private int Step(int span, int dir, int mask, bool throughCarved)
    {
        int t = Data.Link(span, dir);
        if (t < 0 || (mask & (1 << Data.Area[t])) == 0) return -1;
        if (!throughCarved && carved != null && carved[t] > 0) return -1;
        return t;
    }

    /// <summary>
    /// Moves a point along the surface from <paramref name="from"/> (on <paramref name="span"/>) towards
    /// <paramref name="to"/>, sliding along edges that stop it; the height follows the surface.
    /// An agent standing on a cell an obstacle took may walk out through taken cells.
    /// </summary>
    internal Vector3 MoveAlong(int span, Vector3 from, Vector3 to, int mask, out int endSpan)
    {
        var d = Data;
        bool escape = carved != null && carved[span] > 0;
        var (fx, fz) = ClampIntoCell(span, from.X, from.Z);
        float tx = to.X, tz = to.Z;
        endSpan = span;
        for (int slide = 0; slide < 3; slide++)
        {
            float t = Walk(endSpan, fx, fz, tx, tz, mask, escape, out int s1, out int dir);
            if (dir < 0)
            {
                endSpan = s1;
                // The walk counts an end on (or a hair past) the cell's edge as reached: keep it exact.
                var (ex, ez) = ClampIntoCell(s1, tx, tz);
                float slack = d.CellSize * 1e-3f;
                if (MathF.Abs(ex - tx) <= slack && MathF.Abs(ez - tz) <= slack) (ex, ez) = (tx, tz);
                return new Vector3(ex, d.HeightAt(s1, ex, ez), ez);
            }
            float px = fx + (tx - fx) * t, pz = fz + (tz - fz) * t;
            (px, pz) = ClampIntoCell(s1, px, pz);
            endSpan = s1;
            // Keep what is left of the move along the edge that stopped it.
            if (dir == 0 || dir == 2) tx = px;
            else tz = pz;
            fx = px;
            fz = pz;
            if (MathF.Abs(tx - fx) < 1e-6f && MathF.Abs(tz - fz) < 1e-6f) break;
        }
        return new Vector3(fx, d.HeightAt(endSpan, fx, fz), fz);
    }

    private (float X, float Z) ClampIntoCell(int span, float x, float z)
    {
        var d = Data;
        float cs = d.CellSize;
        float x0 = d.OriginX + d.SpanX[span] * cs, z0 = d.OriginZ + d.SpanZ[span] * cs;
        return (Math.Clamp(x, x0, x0 + cs), Math.Clamp(z, z0, z0 + cs));
    }

    // ---- paths ----------------------------------------------------------------------------------------

    /// <summary>
    /// Computes a path over cells of the masked areas from the mesh point at <paramref name="sourcePosition"/>
    /// to the one at <paramref name="targetPosition"/> (each looked for within <see cref="QueryExtents"/>).
    /// Status <see cref="NavPathStatus.Complete"/> when it reaches the target;
    /// <see cref="NavPathStatus.Partial"/> when the target is on the mesh but not reachable from the start
    /// (another patch, an area outside the mask, or the search budget ran out): the path then ends at
    /// the reachable point closest to the target. Returns false, with status
    /// <see cref="NavPathStatus.Invalid"/> and no corners, for bad input or a start or target off the mesh.
    /// </summary>
    public bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavPath path)
    {
        if (path == null) return false;
        path.Clear();
        if (!Finite(sourcePosition) || !Finite(targetPosition) || areaMask == 0 || IsEmpty) return false;
        if (!Locate(sourcePosition, areaMask, out int ss, out var sp)) return false;
        return PathFrom(ss, sp, targetPosition, areaMask, path);
    }

    internal bool PathFrom(int startSpan, Vector3 start, Vector3 target, int mask, NavPath path)
    {
        path.Clear();
        if (!Finite(target) || mask == 0) return false;
        if (!Locate(target, mask, out int endSpan, out var end)) return false;
        int sr = graph.SpanRect[startSpan], er = graph.SpanRect[endSpan];
        if (sr < 0 || er < 0) return false;
        var corners = path.CornerList;
        if (sr == er)
        {
            corners.Add(start);
            if (Vector3.DistanceSquared(start, end) > 1e-10f) corners.Add(end);
            path.Status = NavPathStatus.Complete;
            return true;
        }

        int bestRect;
        bool found;
        Vector3 finish;
        int aim = graph.Region[sr] != graph.Region[er] ? ClosestRectInRegion(graph.Region[sr], end, mask) : -1;
        if (aim >= 0)
        {
            // The goal lies on another patch: no search can reach it. Head straight for the point of
            // this patch closest to it instead of exploring the whole patch to find that point.
            var (ax, az) = ClosestInRect(aim, end.X, end.Z);
            finish = new Vector3(ax, HeightInRect(aim, ax, az), az);
            if (aim == sr)
            {
                corners.Add(start);
                if (Vector3.DistanceSquared(start, finish) > 1e-10f) corners.Add(finish);
                path.Status = NavPathStatus.Partial;
                return true;
            }
            bestRect = Search(sr, aim, start, finish, mask, out bool reached);
            found = false;
            if (!reached)
            {
                // The mask or obstacles split the patch: take the closest point the search did reach.
                bestRect = Search(sr, er, start, end, mask, out _);
                var (cx, cz) = ClosestInRect(bestRect, end.X, end.Z);
                finish = new Vector3(cx, HeightInRect(bestRect, cx, cz), cz);
            }
        }
        else
        {
            bestRect = Search(sr, er, start, end, mask, out found);
            if (found)
            {
                finish = end;
            }
            else
            {
                var (cx, cz) = ClosestInRect(bestRect, end.X, end.Z);
                finish = new Vector3(cx, HeightInRect(bestRect, cx, cz), cz);
            }
        }

        corridor.Clear();
        corridorLinks.Clear();
        for (int r = found ? er : bestRect; r != sr; r = parent[r])
        {
            corridor.Add(r);
            corridorLinks.Add(parentLink[r]);
        }
        corridor.Add(sr);
        corridor.Reverse();
        corridorLinks.Reverse();
        Funnel(start, finish, corners);
        path.Status = found ? NavPathStatus.Complete : NavPathStatus.Partial;
        return true;
    }

    /// <summary>A* over rectangles. Returns the goal rectangle when found, else the reached one closest to the goal.</summary>
    private int Search(int sr, int er, Vector3 start, Vector3 goal, int mask, out bool found)
    {
        var g = graph;
        found = false;
        if (++generation == int.MaxValue)
        {
            Array.Clear(stamp);
            generation = 1;
        }
        heapCount = 0;
        Touch(sr, 0f, -1, -1, start.X, start.Z);
        fCost[sr] = Dist(start.X, start.Z, goal.X, goal.Z);
        Push(fCost[sr], sr);
        int best = sr;
        float bestD = RectGoalDistance(sr, goal), bestG = 0f;
        int expanded = 0;
        var costs = Areas.CostArray;
        while (heapCount > 0)
        {
            Pop(out float f, out int r);
            if (state[r] == Closed || f > fCost[r] + 1e-5f) continue;
            if (r == er)
            {
                found = true;
                return er;
            }
            state[r] = Closed;
            if (++expanded > maxSearchNodes) break;
            float qx = entryX[r], qz = entryZ[r];
            float factor = costs[g.Area[r]];
            for (int l = g.LinkStart[r]; l < g.LinkStart[r + 1]; l++)
            {
                int t = g.LinkTarget[l];
                if ((mask & (1 << g.Area[t])) == 0) continue;
                bool seen = stamp[t] == generation;
                if (seen && state[t] == Closed) continue;
                var (px, pz) = PortalPoint(g.LinkAx[l], g.LinkAz[l], g.LinkBx[l], g.LinkBz[l], qx, qz, goal.X, goal.Z);
                float ng = gCost[r] + Dist(qx, qz, px, pz) * factor;
                if (seen && ng >= gCost[t] - 1e-6f) continue;
                Touch(t, ng, r, l, px, pz);
                float nf = ng + Dist(px, pz, goal.X, goal.Z);
                fCost[t] = nf;
                Push(nf, t);
                float dg = RectGoalDistance(t, goal);
                if (dg < bestD - 1e-5f || (dg <= bestD + 1e-5f && ng < bestG))
                {
                    best = t;
                    bestD = dg;
                    bestG = ng;
                }
            }
        }
        return best;
    }

    /// <summary>The rectangle of a region, of the masked areas, closest to the goal (or -1).</summary>
    private int ClosestRectInRegion(int region, Vector3 goal, int mask)
    {
        int best = -1;
        float bestD = float.PositiveInfinity;
        var g = graph;
        for (int r = 0; r < g.RectCount; r++)
        {
            if (g.Region[r] != region || (mask & (1 << g.Area[r])) == 0) continue;
            float d = RectGoalDistance(r, goal);
            if (d < bestD)
            {
                bestD = d;
                best = r;
            }
        }
        return best;
    }

    private void Touch(int r, float g, int from, int link, float ex, float ez)
    {
        stamp[r] = generation;
        state[r] = Open;
        gCost[r] = g;
        parent[r] = from;
        parentLink[r] = link;
        entryX[r] = ex;
        entryZ[r] = ez;
    }

    private void Push(float f, int r)
    {
        if (heapCount == heapF.Length)
        {
            Array.Resize(ref heapF, heapCount * 2);
            Array.Resize(ref heapR, heapCount * 2);
        }
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heapF[p] <= f) break;
            heapF[i] = heapF[p];
            heapR[i] = heapR[p];
            i = p;
        }
        heapF[i] = f;
        heapR[i] = r;
    }

    private void Pop(out float f, out int r)
    {
        f = heapF[0];
        r = heapR[0];
        float lf = heapF[--heapCount];
        int lr = heapR[heapCount];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= heapCount) break;
            if (c + 1 < heapCount && heapF[c + 1] < heapF[c]) c++;
            if (heapF[c] >= lf) break;
            heapF[i] = heapF[c];
            heapR[i] = heapR[c];
            i = c;
        }
        heapF[i] = lf;
        heapR[i] = lr;
    }

    /// <summary>The point of the portal a→b that makes q → point → goal shortest.</summary>
    private static (float X, float Z) PortalPoint(float ax, float az, float bx, float bz, float qx, float qz, float gx, float gz)
    {
        float dx = bx - ax, dz = bz - az;
        float len2 = dx * dx + dz * dz;
        if (len2 < 1e-12f) return (ax, az);
        float cq = dx * (qz - az) - dz * (qx - ax);
        float cg = dx * (gz - az) - dz * (gx - ax);
        if (cq * cg > 0f)
        {
            // Both on one side: mirror the goal across the portal's line.
            float k = 2f * cg / len2;
            gx += k * dz;
            gz -= k * dx;
            cg = -cg;
        }
        float u;
        float denom = cq - cg;
        if (MathF.Abs(denom) < 1e-9f)
        {
            u = ((qx - ax) * dx + (qz - az) * dz) / len2;
        }
        else
        {
            float t = cq / denom;
            float ix = qx + (gx - qx) * t, iz = qz + (gz - qz) * t;
            u = ((ix - ax) * dx + (iz - az) * dz) / len2;
        }
        u = Math.Clamp(u, 0f, 1f);
        return (ax + dx * u, az + dz * u);
    }

    private float RectGoalDistance(int r, Vector3 goal)
    {
        var (cx, cz) = ClosestInRect(r, goal.X, goal.Z);
        float dy = Data.Y[graph.OriginSpan[r]] - goal.Y;
        float dx = cx - goal.X, dz = cz - goal.Z;
        return MathF.Sqrt(dx * dx + dz * dz + dy * dy);
    }

    /// <summary>The point of a rectangle's cell-centre area nearest to (x, z).</summary>
    private (float X, float Z) ClosestInRect(int r, float x, float z)
    {
        var d = Data;
        float cs = d.CellSize;
        float x0 = d.OriginX + (graph.X0[r] + 0.5f) * cs, x1 = d.OriginX + (graph.X0[r] + graph.W[r] - 0.5f) * cs;
        float z0 = d.OriginZ + (graph.Z0[r] + 0.5f) * cs, z1 = d.OriginZ + (graph.Z0[r] + graph.H[r] - 0.5f) * cs;
        return (Math.Clamp(x, x0, x1), Math.Clamp(z, z0, z1));
    }

    private float HeightInRect(int r, float x, float z)
    {
        var d = Data;
        int cx = Math.Clamp((int)MathF.Floor((x - d.OriginX) / d.CellSize), graph.X0[r], graph.X0[r] + graph.W[r] - 1);
        int cz = Math.Clamp((int)MathF.Floor((z - d.OriginZ) / d.CellSize), graph.Z0[r], graph.Z0[r] + graph.H[r] - 1);
        int col = cx + cz * d.Width;
        for (int s = d.ColumnStart[col]; s < d.ColumnStart[col + 1]; s++)
            if (graph.SpanRect[s] == r) return d.HeightAt(s, x, z);
        return d.Y[graph.OriginSpan[r]];
    }

    /// <summary>Pulls the path tight through the corridor's portals (the simple funnel).</summary>
    private void Funnel(Vector3 start, Vector3 finish, List<Vector3> corners)
    {
        var g = graph;
        portalL.Clear();
        portalR.Clear();
        portalRect.Clear();
        var s2 = new Vector2(start.X, start.Z);
        var f2 = new Vector2(finish.X, finish.Z);
        portalL.Add(s2);
        portalR.Add(s2);
        portalRect.Add(corridor[0]);
        for (int i = 0; i < corridorLinks.Count; i++)
        {
            int l = corridorLinks[i];
            var a = new Vector2(g.LinkAx[l], g.LinkAz[l]);
            var b = new Vector2(g.LinkBx[l], g.LinkBz[l]);
            int dir = g.LinkDir[l];
            var travel = new Vector2(NavMeshData.Dx(dir), NavMeshData.Dz(dir));
            // Left is the side of a positive cross product with the direction of travel.
            bool bLeft = travel.X * (b.Y - a.Y) - travel.Y * (b.X - a.X) > 0f;
            portalL.Add(bLeft ? b : a);
            portalR.Add(bLeft ? a : b);
            portalRect.Add(corridor[i + 1]);
        }
        portalL.Add(f2);
        portalR.Add(f2);
        portalRect.Add(corridor[^1]);

        corners.Add(start);
        var apex = s2;
        var left = s2;
        var right = s2;
        int leftIndex = 0, rightIndex = 0;
        int count = portalL.Count;
        for (int i = 1; i < count; i++)
        {
            var pl = portalL[i];
            var pr = portalR[i];
            if (Cross(apex, right, pr) >= 0f)
            {
                if (Same(apex, right) || Cross(apex, left, pr) < 0f)
                {
                    right = pr;
                    rightIndex = i;
                }
                else
                {
                    AddCorner(corners, left, portalRect[leftIndex]);
                    apex = left;
                    int apexIndex = leftIndex;
                    right = left;
                    rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (Cross(apex, left, pl) <= 0f)
            {
                if (Same(apex, left) || Cross(apex, right, pl) > 0f)
                {
                    left = pl;
                    leftIndex = i;
                }
                else
                {
                    AddCorner(corners, right, portalRect[rightIndex]);
                    apex = right;
                    int apexIndex = rightIndex;
                    left = right;
                    leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        if (Vector3.DistanceSquared(corners[^1], finish) > 1e-8f) corners.Add(finish);
        else corners[^1] = finish;
    }

    private void AddCorner(List<Vector3> corners, Vector2 p, int rect)
    {
        var c = new Vector3(p.X, HeightInRect(rect, p.X, p.Y), p.Y);
        if (Vector3.DistanceSquared(corners[^1], c) > 1e-8f) corners.Add(c);
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    private static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-12f;

    private static float Dist(float ax, float az, float bx, float bz)
    {
        float dx = bx - ax, dz = bz - az;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    // ---- obstacles --------------------------------------------------------------------------------------

    /// <summary>
    /// Takes away the cells where an agent standing would reach into one of the boxes (from a step
    /// below the surface to the agent's height above it), and rebuilds the search graph when that
    /// changes anything. Returns whether it did.
    /// </summary>
    internal bool SetObstacles(IReadOnlyList<NavSolid> boxes)
    {
        var d = Data;
        int n = d.SpanCount;
        if (carveScratch.Length != n) carveScratch = new int[n];
        else Array.Clear(carveScratch);
        float r = d.Settings.AgentRadius, climb = d.Settings.StepHeight, h = d.Settings.AgentHeight, cs = d.CellSize;
        bool any = false;
        foreach (var box in boxes)
        {
            int x0 = Math.Max(0, (int)MathF.Floor((box.Min.X - r - d.OriginX) / cs));
            int x1 = Math.Min(d.Width - 1, (int)MathF.Floor((box.Max.X + r - d.OriginX) / cs));
            int z0 = Math.Max(0, (int)MathF.Floor((box.Min.Z - r - d.OriginZ) / cs));
            int z1 = Math.Min(d.Depth - 1, (int)MathF.Floor((box.Max.Z + r - d.OriginZ) / cs));
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int col = x + z * d.Width;
                    float cx = d.OriginX + (x + 0.5f) * cs, cz = d.OriginZ + (z + 0.5f) * cs;
                    for (int s = d.ColumnStart[col]; s < d.ColumnStart[col + 1]; s++)
                    {
                        if (!box.BlocksCylinder(cx, cz, r, d.Y[s] - climb, d.Y[s] + h)) continue;
                        carveScratch[s]++;
                        any = true;
                    }
                }
        }
        bool same = carved == null ? !any : carved.AsSpan().SequenceEqual(carveScratch);
        if (same) return false;
        // Only the tiles where cells were taken or freed are grouped again.
        var before = carved;
        var after = any ? carveScratch : null;
        var rebuilt = NavGraph.Rebuild(graph, d, before, after);
        if (any)
        {
            carved ??= new int[n];
            Array.Copy(carveScratch, carved, n);
        }
        else
        {
            carved = null;
        }
        graph = rebuilt;
        ResizeScratch();
        Version++;
        return true;
    }

    internal bool IsCarved(int span) => carved != null && carved[span] > 0;

    // ---- helpers ------------------------------------------------------------------------------------------

    internal bool Usable(int span, int mask) => (mask & (1 << Data.Area[span])) != 0 && (carved == null || carved[span] == 0);

    private NavHit MakeHit(int span, Vector3 p, float distance, bool hitFlag) => new()
    {
        Position = p,
        Normal = Data.NormalOf(span),
        Distance = distance,
        Mask = 1 << Data.Area[span],
        Hit = hitFlag,
    };

    private void ResizeScratch()
    {
        int n = graph.RectCount;
        if (stamp.Length >= n) return;
        stamp = new int[n];
        parent = new int[n];
        parentLink = new int[n];
        gCost = new float[n];
        fCost = new float[n];
        entryX = new float[n];
        entryZ = new float[n];
        state = new byte[n];
        generation = 0;
        // A corridor visits each rectangle at most once: sized now, a path search never grows them in play.
        corridor.Capacity = Math.Max(corridor.Capacity, n);
        corridorLinks.Capacity = Math.Max(corridorLinks.Capacity, n);
        portalL.Capacity = Math.Max(portalL.Capacity, n + 1);
        portalR.Capacity = Math.Max(portalR.Capacity, n + 1);
        portalRect.Capacity = Math.Max(portalRect.Capacity, n + 1);
    }

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
