using System.Numerics;
using Ashgrove.Platform.Rendering;
using GameMaterial = Ashgrove.Platform.Rendering.Material;

namespace Ashgrove.Platform.Desktop.Rendering;

/// <summary>
/// Merges static level geometry: every shown static renderer on the shared material of its asset is
/// baked, in world space, into a few large meshes per material, so a level costs a handful of draw
/// calls. A static object that moves leaves its batch for good and is drawn on its own from then on;
/// one that is hidden, shown, given another mesh, size or material (or its own copy of one) makes its
/// batch rebuild. The material's values (colour, highlight, fade) are read at draw time, so changing a
/// shared material needs no rebuild.
/// </summary>
internal sealed class StaticBatcher : IDisposable
{
    internal sealed class Chunk
    {
        public Raylib_cs.Mesh Mesh;
        public Vector3 Centre;
        public float Radius;
    }

    internal sealed class Group
    {
        public required GameMaterial Material;
        public readonly List<MeshRenderer> Members = new();
        public readonly List<Chunk> Chunks = new();
        public bool Dirty = true;
    }

    private struct Snapshot
    {
        public int Pose;
        public GameMaterial? Material;
        public Ashgrove.Platform.Rendering.Mesh? Mesh;
        public Vector3 Size;
        public bool Shown;
        public Group? Group;
    }

    private readonly Dictionary<MeshRenderer, Snapshot> tracked = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<MeshRenderer> moved = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GameMaterial, Group> groups = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> gone = new();

    /// <summary>When false nothing is merged (every renderer draws on its own).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The merged groups.</summary>
    public IEnumerable<Group> Groups => groups.Values;

    /// <summary>Number of merged meshes.</summary>
    public int ChunkCount => groups.Values.Sum(g => g.Chunks.Count);

    /// <summary>Renderers currently drawn through a batch.</summary>
    public int BatchedCount => tracked.Values.Count(s => s.Group != null);

    /// <summary>True when the renderer is drawn through a batch this frame.</summary>
    public bool IsBatched(MeshRenderer r) => tracked.TryGetValue(r, out var s) && s.Group != null;

    /// <summary>Brings the batches up to date with the world's renderers (call once per frame before drawing).</summary>
    public void Update(IReadOnlyList<MeshRenderer> renderers, Func<GameMaterial, bool> isOpaque)
    {
        if (!Enabled)
        {
            if (tracked.Count > 0) Clear();
            return;
        }
        foreach (var r in renderers)
        {
            bool wanted = r.IsStatic && !moved.Contains(r) && !r.IsDestroyed;
            bool known = tracked.TryGetValue(r, out var snap);
            if (!wanted)
            {
                if (known) Untrack(r, snap);
                continue;
            }
            if (known && snap.Pose != r.PoseVersion)
            {
                // It moved: it is not level geometry after all.
                moved.Add(r);
                Untrack(r, snap);
                continue;
            }
            bool shown = r.IsShown;
            var mat = r.HasOwnMaterial ? null : r.Material;
            if (known && snap.Shown == shown && ReferenceEquals(snap.Material, mat) && ReferenceEquals(snap.Mesh, r.Mesh) && snap.Size == r.Size)
                continue;
            if (known && snap.Group != null) { snap.Group.Members.Remove(r); snap.Group.Dirty = true; }
            Group? g = null;
            if (shown && mat != null && r.Mesh != null && r.Mesh.Positions.Length <= GpuResources.MaxVertices && isOpaque(mat))
            {
                if (!groups.TryGetValue(mat, out g)) groups[mat] = g = new Group { Material = mat };
                g.Members.Add(r);
                g.Dirty = true;
            }
            tracked[r] = new Snapshot { Pose = r.PoseVersion, Material = mat, Mesh = r.Mesh, Size = r.Size, Shown = shown, Group = g };
        }
        // Renderers destroyed since the last frame.
        if (tracked.Count > renderers.Count || renderers.Count == 0 || AnyDestroyed())
        {
            gone.Clear();
            foreach (var (r, _) in tracked) if (r.IsDestroyed) gone.Add(r);
            foreach (var r in gone) Untrack(r, tracked[r]);
        }
        foreach (var g in groups.Values)
            if (g.Dirty) Rebuild(g);
    }

    private bool AnyDestroyed()
    {
        foreach (var g in groups.Values)
            foreach (var m in g.Members)
                if (m.IsDestroyed) return true;
        return false;
    }

    private void Untrack(MeshRenderer r, Snapshot snap)
    {
        if (snap.Group != null) { snap.Group.Members.Remove(r); snap.Group.Dirty = true; }
        tracked.Remove(r);
    }

    private static void Rebuild(Group g)
    {
        foreach (var c in g.Chunks) Raylib_cs.Raylib.UnloadMesh(c.Mesh);
        g.Chunks.Clear();
        g.Dirty = false;
        var builder = new MeshBuilder(4096, 8192);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in g.Members)
        {
            var mesh = r.Mesh!;
            if (!builder.Fits(mesh.Positions.Length))
            {
                Flush(g, builder, min, max);
                builder = new MeshBuilder(4096, 8192);
                min = new Vector3(float.MaxValue);
                max = new Vector3(float.MinValue);
            }
            builder.Append(mesh.Positions, mesh.Normals, mesh.Uvs, mesh.Indices, r.LocalToWorld);
            var (lo, hi) = r.Bounds;
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
        }
        Flush(g, builder, min, max);
    }

    private static void Flush(Group g, MeshBuilder builder, Vector3 min, Vector3 max)
    {
        if (builder.IsEmpty) return;
        g.Chunks.Add(new Chunk { Mesh = builder.Upload(), Centre = (min + max) * 0.5f, Radius = (max - min).Length() * 0.5f });
    }

    private void Clear()
    {
        foreach (var g in groups.Values)
            foreach (var c in g.Chunks) Raylib_cs.Raylib.UnloadMesh(c.Mesh);
        groups.Clear();
        tracked.Clear();
    }

    public void Dispose() => Clear();
}
