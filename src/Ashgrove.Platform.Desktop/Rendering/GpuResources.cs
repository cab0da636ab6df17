using System.Buffers;
using System.Numerics;
using Ashgrove.Platform.Content;
using Raylib_cs;
using GameMesh = Ashgrove.Platform.Rendering.Mesh;
using GameTexture = Ashgrove.Platform.Rendering.Texture;

namespace Ashgrove.Platform.Desktop.Rendering;

/// <summary>
/// Meshes and textures on the graphics card. A mesh is uploaded once per mesh object; a texture on
/// first use and again whenever its version changes. Everything is freed with the window.
/// <para>
/// A level that comes into place asks for all its textures in one frame: together they would hold
/// that frame for a long moment. (Their smaller copies are made on the loader's threads with the
/// pictures, see <see cref="GameTexture.MakeSmallerLevels"/>, and go up with them; a picture
/// without them has them made by the graphics card, which a software driver does slowly.) Surfaces of the level therefore
/// ask through <see cref="TextureWithinBudget"/>, which uploads at most
/// <see cref="UploadBudgetBytes"/> of pixels a frame (always at least one texture) and lets the
/// rest wait for the next frames, drawn in their plain colour meanwhile, behind the fade-in. The
/// interface and the screen effects ask through <see cref="Texture"/>, which never waits. While a
/// level loads, the window hands the pictures and meshes made so far to <see cref="UploadAhead(GameTexture)"/>
/// under the same budget, so that most of them are on the card before the level comes into place.
/// </para>
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private readonly Dictionary<GameMesh, Raylib_cs.Mesh?> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GameTexture, (Texture2D Gpu, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Action<string> log;

    private long uploadedThisFrame;
    private int waitingThisFrame;

    public GpuResources(Action<string> log) => this.log = log;

    /// <summary>Pixel bytes the level's surfaces may upload in one frame (a 512x512 texture is 1 MB).</summary>
    public const long UploadBudgetBytes = 2L * 1024 * 1024;

    /// <summary>Starts a frame's upload budget.</summary>
    public void BeginFrame()
    {
        uploadedThisFrame = 0;
        waitingThisFrame = 0;
    }

    /// <summary>Uploads asked for in this frame that did not fit its budget and wait for a later frame.</summary>
    public int WaitingThisFrame => waitingThisFrame;

    /// <summary>True when an upload of <paramref name="bytes"/> fits in what is left of this frame's budget (the first one always does).</summary>
    internal static bool Fits(long usedThisFrame, long bytes) => usedThisFrame == 0 || usedThisFrame + bytes <= UploadBudgetBytes;

    /// <summary>
    /// The uploaded texture, uploading it now when this frame's budget allows; null when it must wait
    /// for a later frame (the caller draws without it this frame).
    /// </summary>
    public Texture2D? TextureWithinBudget(GameTexture tex)
    {
        if (textures.TryGetValue(tex, out var entry) && entry.Version == tex.Version) return entry.Gpu;
        long bytes = tex.Pixels.LongLength;
        if (!Fits(uploadedThisFrame, bytes))
        {
            waitingThisFrame++;
            return null;
        }
        uploadedThisFrame += bytes;
        return Texture(tex);
    }

    /// <summary>True when the texture is on the card in its current version.</summary>
    public bool IsUploaded(GameTexture tex) => textures.TryGetValue(tex, out var entry) && entry.Version == tex.Version;

    /// <summary>True when the mesh has been uploaded (or found not drawable).</summary>
    public bool IsUploaded(GameMesh mesh) => meshes.ContainsKey(mesh);

    /// <summary>
    /// Uploads a picture ahead of its first use when what is left of this frame's budget holds it
    /// (the first upload of a frame always fits); false when it must wait for a later frame.
    /// </summary>
    public bool UploadAhead(GameTexture tex)
    {
        if (IsUploaded(tex)) return true;
        long bytes = tex.Pixels.LongLength;
        if (!Fits(uploadedThisFrame, bytes)) return false;
        uploadedThisFrame += bytes;
        Texture(tex);
        return true;
    }

    /// <summary>
    /// Uploads a mesh ahead of its first use when this frame's budget holds it (counted as its vertex
    /// data); false when it must wait. One that cannot be drawn is left for a renderer's first draw to
    /// tell (a mesh made for a collider alone is never drawn, and nothing need be said of it).
    /// </summary>
    public bool UploadAhead(GameMesh mesh)
    {
        if (IsUploaded(mesh) || mesh.Positions.Length == 0 || mesh.Indices.Length < 3 || mesh.Positions.Length > MaxVertices) return true;
        long bytes = (long)mesh.Positions.Length * 32 + mesh.Indices.LongLength * 2;
        if (!Fits(uploadedThisFrame, bytes)) return false;
        uploadedThisFrame += bytes;
        Mesh(mesh);
        return true;
    }

    private readonly List<GameTexture> madeTextures = new();
    private readonly List<GameMesh> madeMeshes = new();

    /// <summary>
    /// Called once a frame while a level loads behind the loading screen: the pictures and meshes the
    /// loader has made so far that are not on the card yet go up, as far as this frame's upload
    /// budget goes, so that the frame the level comes into place finds them there instead of
    /// uploading them itself (and drawing surfaces without their pictures in the frames after it).
    /// </summary>
    public void UploadAhead(AssetLibrary assets)
    {
        madeTextures.Clear();
        assets.AddMade(madeTextures);
        foreach (var t in madeTextures)
            if (!UploadAhead(t)) return;
        madeMeshes.Clear();
        assets.AddMade(madeMeshes);
        foreach (var m in madeMeshes)
            if (!UploadAhead(m)) return;
    }

    /// <summary>Most vertices one library mesh can index (16-bit indices).</summary>
    public const int MaxVertices = 65535;

    /// <summary>The uploaded mesh, or null when it cannot be drawn (empty, or too many vertices).</summary>
    public Raylib_cs.Mesh? Mesh(GameMesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var m)) return m;
        Raylib_cs.Mesh? made = null;
        if (mesh.Positions.Length == 0 || mesh.Indices.Length < 3)
            log("Mesh '" + mesh.Name + "' has no triangles; it is not drawn");
        else if (mesh.Positions.Length > MaxVertices)
            log("Mesh '" + mesh.Name + "' has " + mesh.Positions.Length + " vertices, more than " + MaxVertices + "; it is not drawn");
        else
        {
            var builder = new MeshBuilder(mesh.Positions.Length, mesh.Indices.Length);
            builder.Append(mesh.Positions, mesh.Normals, mesh.Uvs, mesh.Indices, Matrix4x4.Identity);
            made = builder.Upload();
        }
        meshes[mesh] = made;
        return made;
    }

    /// <summary>The uploaded texture (uploaded now if new or changed).</summary>
    public Texture2D Texture(GameTexture tex)
    {
        if (textures.TryGetValue(tex, out var entry))
        {
            if (entry.Version == tex.Version) return entry.Gpu;
            fixed (byte* p = tex.Pixels) Raylib.UpdateTexture(entry.Gpu, p);
            var gpu = entry.Gpu;
            Raylib.GenTextureMipmaps(ref gpu);
            textures[tex] = (gpu, tex.Version);
            return gpu;
        }
        Texture2D t;
        var smaller = tex.SmallerLevels;
        if (smaller != null)
        {
            // The smaller copies were made with the picture: the whole chain goes up in one call.
            // (Copied together into memory outside the collector's heap: a level's pictures leave no garbage.)
            nuint size = (nuint)(tex.Pixels.Length + smaller.Length);
            byte* chain = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc(size);
            try
            {
                tex.Pixels.CopyTo(new Span<byte>(chain, tex.Pixels.Length));
                smaller.CopyTo(new Span<byte>(chain + tex.Pixels.Length, smaller.Length));
                var img = new Image { Data = chain, Width = tex.Width, Height = tex.Height, Mipmaps = tex.LevelCount, Format = PixelFormat.UncompressedR8G8B8A8 };
                t = Raylib.LoadTextureFromImage(img);
            }
            finally
            {
                System.Runtime.InteropServices.NativeMemory.Free(chain);
            }
            tex.DropSmallerLevels();
        }
        else
        {
            fixed (byte* p = tex.Pixels)
            {
                var img = new Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                t = Raylib.LoadTextureFromImage(img);
            }
            Raylib.GenTextureMipmaps(ref t);
        }
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, tex.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        textures[tex] = (t, tex.Version);
        return t;
    }

    public void Dispose()
    {
        foreach (var m in meshes.Values)
            if (m is { } mesh) Raylib.UnloadMesh(mesh);
        foreach (var (gpu, _) in textures.Values) Raylib.UnloadTexture(gpu);
        meshes.Clear();
        textures.Clear();
    }
}

/// <summary>
/// Collects triangles (converted to the library's frame) into one mesh of at most 65535 vertices.
/// Its arrays are lent by a shared pool and go back to it once uploaded, so that a level's merged
/// meshes (made again whenever a batch changes, all of them in the frame a level comes into place)
/// leave no garbage for the collector behind them.
/// </summary>
internal sealed class MeshBuilder
{
    private float[] positions;
    private float[] normals;
    private float[] uvs;
    private ushort[] indices;
    private int vertexCount;
    private int indexCount;

    public MeshBuilder(int vertexCapacity = 1024, int indexCapacity = 1024)
    {
        vertexCapacity = Math.Max(1, vertexCapacity);
        indexCapacity = Math.Max(3, indexCapacity);
        positions = ArrayPool<float>.Shared.Rent(vertexCapacity * 3);
        normals = ArrayPool<float>.Shared.Rent(vertexCapacity * 3);
        uvs = ArrayPool<float>.Shared.Rent(vertexCapacity * 2);
        indices = ArrayPool<ushort>.Shared.Rent(indexCapacity);
    }

    public int VertexCount => vertexCount;

    public bool IsEmpty => indexCount == 0;

    /// <summary>True when <paramref name="vertices"/> more still fit.</summary>
    public bool Fits(int vertices) => VertexCount + vertices <= GpuResources.MaxVertices;

    /// <summary>Adds a mesh moved by a game-frame pose.</summary>
    public void Append(Vector3[] ps, Vector3[] ns, Vector2[] ts, int[] idx, Matrix4x4 pose)
    {
        int baseVertex = vertexCount;
        int triangles = idx.Length / 3 * 3;
        Grow(ref positions, (vertexCount + ps.Length) * 3);
        Grow(ref normals, (vertexCount + ps.Length) * 3);
        Grow(ref uvs, (vertexCount + ps.Length) * 2);
        Grow(ref indices, indexCount + triangles);
        bool identity = pose.IsIdentity;
        Matrix4x4 normalMatrix = Matrix4x4.Identity;
        if (!identity && Matrix4x4.Invert(pose, out var inv)) normalMatrix = Matrix4x4.Transpose(inv);
        int v3 = vertexCount * 3, v2 = vertexCount * 2;
        for (int i = 0; i < ps.Length; i++)
        {
            var p = identity ? ps[i] : Vector3.Transform(ps[i], pose);
            var g = GlSpace.Point(p);
            positions[v3] = g.X; positions[v3 + 1] = g.Y; positions[v3 + 2] = g.Z;
            var n = i < ns.Length ? ns[i] : Vector3.UnitY;
            if (!identity) n = Vector3.TransformNormal(n, normalMatrix);
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            var gn = GlSpace.Point(n);
            normals[v3] = gn.X; normals[v3 + 1] = gn.Y; normals[v3 + 2] = gn.Z;
            var uv = GlSpace.Uv(i < ts.Length ? ts[i] : Vector2.Zero);
            uvs[v2] = uv.X; uvs[v2 + 1] = uv.Y;
            v3 += 3;
            v2 += 2;
        }
        vertexCount += ps.Length;
        for (int i = 0; i < triangles; i += 3)
        {
            // Clockwise in the game, counter-clockwise for the library: swap the last two corners.
            indices[indexCount++] = Index(idx[i], ps.Length, baseVertex);
            indices[indexCount++] = Index(idx[i + 2], ps.Length, baseVertex);
            indices[indexCount++] = Index(idx[i + 1], ps.Length, baseVertex);
        }
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed <= array.Length) return;
        var bigger = ArrayPool<T>.Shared.Rent(Math.Max(needed, array.Length * 2));
        array.AsSpan().CopyTo(bigger);
        ArrayPool<T>.Shared.Return(array);
        array = bigger;
    }

    private static ushort Index(int k, int count, int baseVertex) => (ushort)(baseVertex + ((uint)k < (uint)count ? k : 0));

    /// <summary>Gives the arrays back without uploading anything (a builder left empty); the builder is spent after this.</summary>
    public void Discard()
    {
        ArrayPool<float>.Shared.Return(positions);
        ArrayPool<float>.Shared.Return(normals);
        ArrayPool<float>.Shared.Return(uvs);
        ArrayPool<ushort>.Shared.Return(indices);
        positions = normals = uvs = Array.Empty<float>();
        indices = Array.Empty<ushort>();
        vertexCount = indexCount = 0;
    }

    /// <summary>Copies the arrays into library memory and uploads them; the builder is spent after this.</summary>
    public unsafe Raylib_cs.Mesh Upload()
    {
        var mesh = new Raylib_cs.Mesh { VertexCount = vertexCount, TriangleCount = indexCount / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indexCount * sizeof(ushort)));
        positions.AsSpan(0, vertexCount * 3).CopyTo(new Span<float>(mesh.Vertices, vertexCount * 3));
        normals.AsSpan(0, vertexCount * 3).CopyTo(new Span<float>(mesh.Normals, vertexCount * 3));
        uvs.AsSpan(0, vertexCount * 2).CopyTo(new Span<float>(mesh.TexCoords, vertexCount * 2));
        indices.AsSpan(0, indexCount).CopyTo(new Span<ushort>(mesh.Indices, indexCount));
        Discard();
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
