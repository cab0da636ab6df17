using System.Security.Cryptography;
using System.Text;

namespace Ashgrove.Platform.Navigation;

/// <summary>
/// Baked meshes by content key: the hash of the level file plus the bake settings. A level baked
/// once is not baked again in this process, and with a <see cref="Folder"/> not in the next run
/// either. Each call hands out a fresh <see cref="NavMesh"/> over the shared baked data, so
/// obstacles in one world never change another's mesh. Safe to use from the scene loader's thread.
/// </summary>
public sealed class NavMeshCache
{
    private readonly Dictionary<string, NavMeshData> memory = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private readonly HashSet<string> kept = new(StringComparer.Ordinal);

    /// <summary>Creates a cache, keeping bakes in <paramref name="folder"/> too when one is given.</summary>
    public NavMeshCache(string? folder = null) => Folder = string.IsNullOrEmpty(folder) ? null : folder;

    /// <summary>Where bakes are kept on disk, or null.</summary>
    public string? Folder { get; }

    /// <summary>How many baked meshes are held in memory.</summary>
    public int Count
    {
        get { lock (gate) return memory.Count; }
    }

    /// <summary>How many bakes this cache has run.</summary>
    public int BakeCount { get; private set; }

    /// <summary>How many meshes it read from its folder.</summary>
    public int DiskLoadCount { get; private set; }

    /// <summary>The cache key of a level file hash and settings.</summary>
    public static string KeyFor(string levelHash, NavBakeSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        string text = "ashgrove-nav|" + NavMeshFile.FormatVersion + "|" + levelHash + "|" + settings.Validated().CanonicalText();
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>
    /// The mesh of a level: from memory, else from the folder, else baked now (and kept in both).
    /// Without a <paramref name="levelHash"/> the geometry's own hash is the key.
    /// </summary>
    public NavMesh GetOrBake(string? levelHash, NavGeometry geometry, NavBakeSettings settings)
    {
        ArgumentNullException.ThrowIfNull(geometry);
        ArgumentNullException.ThrowIfNull(settings);
        string key = KeyFor(string.IsNullOrEmpty(levelHash) ? "geometry:" + geometry.ComputeHash() : levelHash, settings);
        NavMeshData? data;
        lock (gate) memory.TryGetValue(key, out data);
        if (data == null && Folder != null)
        {
            data = NavMeshFile.TryRead(FileFor(key), key);
            if (data != null) lock (gate) DiskLoadCount++;
        }
        Task? written = null;
        if (data == null)
        {
            try
            {
                data = NavMeshBuilder.BakeData(geometry, settings);
            }
            catch (Exception thrown) when (thrown is not OutOfMemoryException)
            {
                // The bake takes any level: whatever slipped past its checks leaves an empty mesh, not a dead loader.
                // (A fault on one of the bake's threads arrives wrapped: the line names the fault itself.)
                var e = thrown is AggregateException { InnerExceptions.Count: 1 } one ? one.InnerExceptions[0] : thrown;
                Log.Line("Navigation bake: stopped by " + e.GetType().Name + ": " + e.Message + "; the mesh is empty.");
                var validated = settings.Validated();
                NavMeshData empty = NavMeshData.Empty(validated, geometry.Areas.Clone());
                lock (gate) BakeCount++;
                return new NavMesh(empty);
            }
            lock (gate) BakeCount++;
            // The file is written while the mesh is made ready; both are done when this returns.
            var baked = data;
            if (Folder != null) written = Log.Run(() => NavMeshFile.Write(FileFor(key), key, baked));
        }
        lock (gate) memory[key] = data;
        var made = new NavMesh(data);
        written?.GetAwaiter().GetResult();
        return made;
    }

    /// <summary>
    /// True when a mesh was kept under <paramref name="label"/> before (by <see cref="NoteKept"/>),
    /// in this process or, with a <see cref="Folder"/>, in an earlier run: a label's mesh is then
    /// likely in the cache, unless what it was baked from has changed since. (A level found to have
    /// no walkable mesh at all is noted the same way: there is nothing to look for early.)
    /// </summary>
    public bool HasKept(string label)
    {
        ArgumentNullException.ThrowIfNull(label);
        lock (gate)
            if (kept.Contains(label)) return true;
        return Folder != null && File.Exists(MarkFor(label));
    }

    /// <summary>Notes that a mesh was kept under <paramref name="label"/> (a level's name), on disk too when there is a folder.</summary>
    public void NoteKept(string label)
    {
        ArgumentNullException.ThrowIfNull(label);
        lock (gate)
            if (!kept.Add(label)) return;
        if (Folder == null) return;
        try
        {
            var mark = MarkFor(label);
            if (File.Exists(mark)) return;
            Directory.CreateDirectory(Folder);
            File.WriteAllBytes(mark, Array.Empty<byte>());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a hint: without it the next run takes the longer way to the same mesh.
        }
    }

    private string MarkFor(string label) => Path.Combine(Folder!, Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes("ashgrove-nav-label|" + label))) + ".kept");

    /// <summary>A fresh mesh for a key already in memory.</summary>
    public bool TryGet(string key, out NavMesh? mesh)
    {
        NavMeshData? data;
        lock (gate) memory.TryGetValue(key, out data);
        mesh = data == null ? null : new NavMesh(data);
        return mesh != null;
    }

    /// <summary>Forgets the meshes held in memory (the folder is left alone).</summary>
    public void Clear()
    {
        lock (gate) memory.Clear();
    }

    private string FileFor(string key) => Path.Combine(Folder!, key + ".nav");
}
