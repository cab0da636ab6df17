using System.Numerics;
using Ashgrove.Platform.Rendering;
using GameMaterial = Ashgrove.Platform.Rendering.Material;

namespace Ashgrove.Platform.Desktop.Rendering;

/// <summary>
/// Merges static level geometry: every shown static renderer on the shared material of its asset
/// (and every other one that has rested long enough, see <see cref="SettleFrames"/>) is baked, in world
/// space, into a few large meshes per material and ground square, so a level costs a handful of draw
/// calls. A renderer with its own copy of the material joins the shared material's batch while the
/// copy draws exactly like it (the copies an interactive thing makes to be highlighted), and leaves
/// for good the first time it differs. A static object that moves leaves its batch for good and is drawn on its own from then on;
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

        /// <summary>The world box around the merged mesh.</summary>
        public Vector3 Min, Max;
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
    private readonly HashSet<MeshRenderer> differed = new(ReferenceEqualityComparer.Instance);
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
            bool wanted = (r.IsStatic || Settled(r)) && !moved.Contains(r) && !r.IsDestroyed;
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
            var mat = r.HasOwnMaterial ? SharedLookAlike(r) : r.Material;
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
        if (resting.Count > renderers.Count + 64)
        {
            gone.Clear();
            foreach (var (r, _) in resting) if (r.IsDestroyed) gone.Add(r);
            foreach (var r in gone) resting.Remove(r);
        }
        if (differed.Count > renderers.Count + 64) differed.RemoveWhere(static r => r.IsDestroyed);
        foreach (var g in groups.Values)
            if (g.Dirty) Rebuild(g);
    }

    /// <summary>
    /// The shared material of a renderer with its own copy, while the copy draws exactly as the shared
    /// one does; null once it has differed (it stays out from then on, so that a thing that glows or
    /// is highlighted now and then does not rebuild its batch each time).
    /// </summary>
    private GameMaterial? SharedLookAlike(MeshRenderer r)
    {
        if (differed.Contains(r)) return null;
        var shared = r.SharedMaterial;
        if (shared != null && DrawsLike(r.Material!, shared)) return shared;
        differed.Add(r);
        return null;
    }

    /// <summary>True when the two materials give the surface shader the same values (a dissolving one never counts).</summary>
    internal static bool DrawsLike(GameMaterial a, GameMaterial b)
    {
        if (a.Shader != b.Shader || a.Shader == Shaders.Dissolve) return false;
        if (a.Colour != b.Colour || a.Emission != b.Emission || a.Tiling != b.Tiling) return false;
        if (!ReferenceEquals(a.MainTexture, b.MainTexture) || !ReferenceEquals(a.GetTexture("_Caustics"), b.GetTexture("_Caustics"))) return false;
        if (Highlight(a) != Highlight(b) || Fade(a) != Fade(b)) return false;
        return ReferenceEquals(a.GetTexture("_SymbolTex"), b.GetTexture("_SymbolTex")) && SceneRenderer.ShowsSymbol(a) == SceneRenderer.ShowsSymbol(b);

        static float Highlight(GameMaterial m) => Math.Clamp(m.GetFloat("_Highlighted"), 0f, 4f);
        static float Fade(GameMaterial m) => m.HasProperty("_Fade") ? Math.Clamp(m.GetFloat("_Fade"), 0f, 1f) : 1f;
    }

    /// <summary>
    /// Frames a renderer not marked static must stay exactly where it is before it is merged too. A
    /// level is full of props nobody marked (on the beach almost half of what is drawn): a prop that
    /// rests that long is merged like level geometry, and like it leaves its batch for good the first
    /// time it moves (a door opened, a thing picked up).
    /// </summary>
    internal const int SettleFrames = 90;

    private struct Rest
    {
        public int Pose;
        public int Frames;
    }

    private readonly Dictionary<MeshRenderer, Rest> resting = new(ReferenceEqualityComparer.Instance);

    private bool Settled(MeshRenderer r)
    {
        if (!MergeSettled || r.IsDestroyed || moved.Contains(r)) return false;
        int pose = r.PoseVersion;
        if (!resting.TryGetValue(r, out var rest) || rest.Pose != pose)
        {
            // First seen, or it moved: count again from now; one that moved out of a batch stays out.
            if (tracked.ContainsKey(r)) moved.Add(r);
            resting[r] = new Rest { Pose = pose, Frames = 0 };
            return false;
        }
        if (rest.Frames >= SettleFrames) return true;
        rest.Frames++;
        resting[r] = rest;
        return false;
    }

    /// <summary>When true (the default) renderers not marked static join the batches once they have rested <see cref="SettleFrames"/> frames.</summary>
    public bool MergeSettled { get; set; } = true;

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

    /// <summary>
    /// The side of the ground squares a merged mesh keeps to. Merged in the order the renderers came,
    /// one mesh of a material would reach over the whole level, so it could never be left out of a
    /// view and the merged level drew everything behind the camera too; kept to a square, each merged
    /// mesh is culled as the objects in it would be.
    /// </summary>
    internal const float CellSize = 48f;

    private static Vector3 CentreOf(MeshRenderer r)
    {
        var (lo, hi) = r.Bounds;
        return (lo + hi) * 0.5f;
    }

    // Squares counted from the group's own corner: a group smaller than a square stays one mesh.
    private static (int X, int Z) CellOf(MeshRenderer r, Vector3 corner)
    {
        var c = CentreOf(r) - corner;
        return ((int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Z / CellSize));
    }

    private static void Rebuild(Group g)
    {
        foreach (var c in g.Chunks) Raylib_cs.Raylib.UnloadMesh(c.Mesh);
        g.Chunks.Clear();
        g.Dirty = false;
        // Square by square (in a fixed order), the renderers of each square in the order they came.
        var order = new List<(int X, int Z, int Index, MeshRenderer R)>(g.Members.Count);
        var corner = new Vector3(float.MaxValue);
        foreach (var r in g.Members) corner = Vector3.Min(corner, CentreOf(r));
        for (int i = 0; i < g.Members.Count; i++)
        {
            var (x, z) = CellOf(g.Members[i], corner);
            order.Add((x, z, i, g.Members[i]));
        }
        order.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Z != b.Z ? a.Z.CompareTo(b.Z) : a.Index.CompareTo(b.Index));
        var builder = new MeshBuilder(4096, 8192);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        (int X, int Z)? cell = null;
        foreach (var (cx, cz, _, r) in order)
        {
            var mesh = r.Mesh!;
            bool newCell = cell != null && cell != (cx, cz);
            cell = (cx, cz);
            if (newCell || !builder.Fits(mesh.Positions.Length))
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
        if (builder.IsEmpty)
        {
            builder.Discard();
            return;
        }
        g.Chunks.Add(new Chunk { Mesh = builder.Upload(), Centre = (min + max) * 0.5f, Radius = (max - min).Length() * 0.5f, Min = min, Max = max });
    }

    private void Clear()
    {
        foreach (var g in groups.Values)
            foreach (var c in g.Chunks) Raylib_cs.Raylib.UnloadMesh(c.Mesh);
        groups.Clear();
        tracked.Clear();
        resting.Clear();
        differed.Clear();
    }

    public void Dispose() => Clear();
}
