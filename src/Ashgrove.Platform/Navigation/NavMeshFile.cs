/*
 * Stores and reloads the arrays of a `NavMeshData` so that a level need not be baked again in a
 * later run. `NavMeshCache.GetOrBake` calls `TryRead` before it bakes and `Write` after a fresh
 * bake, both under a path made from the key. `Write` gets its bytes from `Body`, and `TryRead`
 * checks the hash before `ReadBody` parses and validates the fields. `WriteHeader`, `Body` and
 * `ReadBody` share one layout without field tags, so a change to order or width must be made on
 * both sides. The class keeps no state between calls.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Ashgrove.Platform.Navigation;

/// <summary>
/// Baked meshes on disk: a small header, the arrays, and a SHA-256 of everything before it. A file
/// that is truncated, altered, of another format version or for another key is ignored (with a
/// log line) and the level is baked again. Writes go to a temporary file renamed over the target.
/// </summary>
internal static class NavMeshFile
{
    /// <summary>
    /// Raise this when the layout changes. `NavMeshCache.KeyFor` hashes it into the key too, so a
    /// new version also looks for differently named files.
    /// </summary>
    public const int FormatVersion = 1;
    private const uint Magic = 0x5641_4E41; // "ANAV"

    /// <summary>
    /// I/O and access failures end in a log line, because the caller already holds the mesh in
    /// memory; other exceptions reach the task that `GetOrBake` waits on.
    /// </summary>
    public static void Write(string path, string key, NavMeshData d)
    {
        // Sits beside the target, so the later move is a rename within one directory.
        string tmp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            byte[] body = Body(key, d);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(body);
                fs.Write(SHA256.HashData(body));
                // Forces the bytes to disk before the rename, so the final name is not given to
                // contents still in the system's buffers.
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line("Navigation cache: could not write " + path + ": " + e.Message);
            // A leftover temporary file does no harm to the next write, since `FileMode.Create`
            // truncates it.
            try { File.Delete(tmp); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
        }
    }

    public static NavMeshData? TryRead(string path, string key)
    {
        // A missing file is the ordinary first-run case, so it gives null without a log line.
        if (!File.Exists(path)) return null;
        try
        {
            byte[] all = File.ReadAllBytes(path);
            // 32 bytes of SHA-256 plus 8 for the magic number and version; a shorter file would
            // also make the slice below negative.
            if (all.Length < 32 + 8) throw new InvalidDataException("the file is too short");
            var body = all.AsSpan(0, all.Length - 32);
            if (!SHA256.HashData(body).AsSpan().SequenceEqual(all.AsSpan(all.Length - 32))) throw new InvalidDataException("the checksum does not match");
            // The stream starts at offset 0 of the same array, so its position is also an index
            // into the span passed to `ReadBody`.
            using var r = new BinaryReader(new MemoryStream(all, 0, all.Length - 32), Encoding.UTF8);
            return ReadBody(r, all.AsSpan(0, all.Length - 32), key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or EndOfStreamException or ArgumentException or OverflowException)
        {
            Log.Line("Navigation cache: ignoring " + path + " (" + e.Message + "); baking again.");
            return null;
        }
    }

    /// <summary>
    /// The file's bytes before the checksum: the header through a writer, then the column table and
    /// the cells (21 bytes each) laid straight into one array, little-endian as the writer lays them.
    /// </summary>
    internal static byte[] Body(string key, NavMeshData d)
    {
        byte[] head;
        using (var ms = new MemoryStream())
        {
            // Disposing the writer flushes it before `ToArray` runs; `leaveOpen` keeps the stream
            // for that call.
            using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true)) WriteHeader(w, key, d);
            head = ms.ToArray();
        }
        int cols = d.ColumnStart.Length, spans = d.SpanCount;
        // The sizes are summed as long so that a large mesh can't wrap int. A 10 by 10 grid with
        // 300 spans takes 101 * 4 + 300 * 21 = 6704 bytes after the header. `SpanX` and `SpanZ`
        // are left out, as the column table implies them.
        var body = new byte[head.Length + cols * 4L + spans * (long)CellBytes];
        head.CopyTo(body, 0);
        var at = body.AsSpan(head.Length);
        for (int i = 0; i < cols; i++) BinaryPrimitives.WriteInt32LittleEndian(at[(i * 4)..], d.ColumnStart[i]);
        at = at[(cols * 4)..];
        for (int i = 0; i < spans; i++)
        {
            var cell = at.Slice(i * CellBytes, CellBytes);
            BinaryPrimitives.WriteSingleLittleEndian(cell, d.Y[i]);
            BinaryPrimitives.WriteSingleLittleEndian(cell[4..], d.GradX[i]);
            BinaryPrimitives.WriteSingleLittleEndian(cell[8..], d.GradZ[i]);
            cell[12] = d.Area[i];
            BinaryPrimitives.WriteUInt32LittleEndian(cell[13..], d.Links[i]);
            BinaryPrimitives.WriteInt32LittleEndian(cell[17..], d.Region[i]);
        }
        return body;
    }

    /// <summary>One cell on disk: height, two gradients, area, joins, region.</summary>
    private const int CellBytes = 4 + 4 + 4 + 1 + 4 + 4;

    private static void WriteHeader(BinaryWriter w, string key, NavMeshData d)
    {
        w.Write(Magic);
        w.Write(FormatVersion);
        w.Write(key);
        var s = d.Settings;
        w.Write(s.AgentRadius); w.Write(s.AgentHeight); w.Write(s.StepHeight); w.Write(s.MaxSlope); w.Write(s.CellSize);
        w.Write(s.MinRegionCells);
        // One flag covers both bounds: a lone minimum or maximum is stored as no bounds and reads
        // back as null.
        w.Write(s.BoundsMin.HasValue && s.BoundsMax.HasValue);
        if (s.BoundsMin.HasValue && s.BoundsMax.HasValue) { W3(w, s.BoundsMin.Value); W3(w, s.BoundsMax.Value); }
        // The number of areas is not written, so changing `NavAreaTable.Count` changes the layout.
        for (int i = 0; i < NavAreaTable.Count; i++)
        {
            // `BinaryWriter` rejects a null string, so an unnamed area is stored as an empty one,
            // and `ReadBody` then sets only its cost.
            w.Write(d.Areas.GetName(i) ?? "");
            w.Write(d.Areas.GetCost(i));
        }
        w.Write(d.OriginX); w.Write(d.OriginZ); w.Write(d.CellSize);
        w.Write(d.Width); w.Write(d.Depth); w.Write(d.RegionCount); w.Write(d.SpanCount);
    }

    /// <summary>The header through the reader; the column table and the cells straight from <paramref name="body"/>, where the reader stands.</summary>
    private static NavMeshData ReadBody(BinaryReader r, ReadOnlySpan<byte> body, string key)
    {
        if (r.ReadUInt32() != Magic) throw new InvalidDataException("not a navigation mesh file");
        int version = r.ReadInt32();
        if (version != FormatVersion) throw new InvalidDataException("format version " + version + ", expected " + FormatVersion);
        if (r.ReadString() != key) throw new InvalidDataException("the file is for another level or settings");
        float radius = r.ReadSingle(), height = r.ReadSingle(), step = r.ReadSingle(), slope = r.ReadSingle(), cell = r.ReadSingle();
        int minRegion = r.ReadInt32();
        Vector3? bmin = null, bmax = null;
        if (r.ReadBoolean()) { bmin = R3(r); bmax = R3(r); }
        var settings = new NavBakeSettings
        {
            AgentRadius = radius,
            AgentHeight = height,
            StepHeight = step,
            MaxSlope = slope,
            CellSize = cell,
            MinRegionCells = minRegion,
            BoundsMin = bmin,
            BoundsMax = bmax,
        };
        var areas = new NavAreaTable();
        for (int i = 0; i < NavAreaTable.Count; i++)
        {
            string name = r.ReadString();
            float cost = r.ReadSingle();
            if (name.Length > 0) areas.SetArea(i, name, cost);
            else areas.SetCost(i, cost);
        }
        float ox = r.ReadSingle(), oz = r.ReadSingle(), cs = r.ReadSingle();
        int width = r.ReadInt32(), depth = r.ReadInt32(), regions = r.ReadInt32(), spans = r.ReadInt32();
        // The product is taken as long so that two large sizes can't wrap past the limit, and
        // `!(cs > 0f)` turns away NaN as well as zero and negatives.
        if (width < 0 || depth < 0 || (long)width * depth > NavMeshBuilder.MaxColumns || spans < 0 || regions < 0 || !(cs > 0f))
            throw new InvalidDataException("bad grid size");
        int cols = width * depth;
        var rest = body[(int)r.BaseStream.Position..];
        // Checked before the arrays are allocated, so a wrong count fails here and not in a huge
        // allocation.
        if (rest.Length < (cols + 1L) * 4 + (long)spans * CellBytes) throw new EndOfStreamException("the file ends early");
        var colStart = new int[cols + 1];
        for (int i = 0; i <= cols; i++) colStart[i] = BinaryPrimitives.ReadInt32LittleEndian(rest[(i * 4)..]);
        var cells = rest[((cols + 1) * 4)..];
        var spanX = new int[spans];
        var spanZ = new int[spans];
        for (int c = 0; c < cols; c++)
        {
            // Must precede the inner loop, which uses these values as indexes into arrays of
            // `spans` entries.
            if (colStart[c] < 0 || colStart[c + 1] < colStart[c] || colStart[c + 1] > spans) throw new InvalidDataException("bad column table");
            // Inverts the x + z * width numbering that `NavMeshData.Link` uses: with width 10,
            // column 23 is x 3, z 2.
            for (int s = colStart[c]; s < colStart[c + 1]; s++) { spanX[s] = c % width; spanZ[s] = c / width; }
        }
        // Spans past the last column would belong to no cell. With an empty grid the loop above
        // does not run, and this alone demands zero spans.
        if (colStart[cols] != spans) throw new InvalidDataException("bad column table");
        var y = new float[spans];
        var gx = new float[spans];
        var gz = new float[spans];
        var area = new byte[spans];
        var links = new uint[spans];
        var region = new int[spans];
        for (int i = 0; i < spans; i++)
        {
            var one = cells.Slice(i * CellBytes, CellBytes);
            y[i] = BinaryPrimitives.ReadSingleLittleEndian(one); gx[i] = BinaryPrimitives.ReadSingleLittleEndian(one[4..]); gz[i] = BinaryPrimitives.ReadSingleLittleEndian(one[8..]);
            area[i] = one[12]; links[i] = BinaryPrimitives.ReadUInt32LittleEndian(one[13..]); region[i] = BinaryPrimitives.ReadInt32LittleEndian(one[17..]);
            // With 3 regions, 0 to 2 pass; with a count of 0, region 0 is still accepted.
            if (area[i] >= NavAreaTable.Count || region[i] < 0 || region[i] >= Math.Max(1, regions)) throw new InvalidDataException("bad cell");
        }
        var data = new NavMeshData
        {
            Settings = settings,
            Areas = areas,
            OriginX = ox,
            OriginZ = oz,
            CellSize = cs,
            Width = width,
            Depth = depth,
            ColumnStart = colStart,
            SpanX = spanX,
            SpanZ = spanZ,
            Y = y,
            GradX = gx,
            GradZ = gz,
            Area = area,
            Links = links,
            Region = region,
            RegionCount = regions,
        };
        // Every join must land on a cell in the neighbouring column.
        for (int i = 0; i < spans; i++)
        {
            for (int dir = 0; dir < 4; dir++)
            {
                // Direction 0 is the lowest byte: 0xFF02FF00 joins span 0 of the +X column and
                // span 2 of the −X column, with no join along Z.
                uint l = (links[i] >> (dir * 8)) & 0xFF;
                if (l == NavMeshData.NoLink) continue;
                int nx = spanX[i] + NavMeshData.Dx(dir), nz = spanZ[i] + NavMeshData.Dz(dir);
                // Tested per axis before the column is computed: with width 10, going −X from x 0,
                // z 2 would give column 19, a real cell at the far end of the row before.
                // `NavMeshData.Link` does no such check and relies on this one for loaded data.
                if (nx < 0 || nz < 0 || nx >= width || nz >= depth) throw new InvalidDataException("bad join");
                int col = nx + nz * width;
                // If a column's spans start at 40 and the next column's at 42, only indexes 0 and
                // 1 pass.
                if (colStart[col] + (int)l >= colStart[col + 1]) throw new InvalidDataException("bad join");
            }
        }
        return data;
    }

    private static void W3(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    /// <summary>
    /// C# evaluates arguments left to right, which keeps the X, Y, Z order of `W3`.
    /// </summary>
    private static Vector3 R3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}
