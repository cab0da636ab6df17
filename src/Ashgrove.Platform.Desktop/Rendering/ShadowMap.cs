using System.Numerics;
using Raylib_cs;

namespace Ashgrove.Platform.Desktop.Rendering;

/// <summary>
/// The flashlight's shadow map: a square depth picture of what the light sees, drawn each frame
/// before the world, and the matrix that takes a point of the world into it. Made at one size; a
/// device that cannot hold it (no complete frame buffer) leaves <see cref="IsValid"/> false.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    /// <summary>Nearest distance the light's view keeps (in front of the lens).</summary>
    public const float Near = 0.05f;

    private readonly uint fbo;
    private readonly uint depth;

    private ShadowMap(int size, uint fbo, uint depth)
    {
        Size = size;
        this.fbo = fbo;
        this.depth = depth;
    }

    public int Size { get; }

    /// <summary>The light's view times its projection (in the library's frame and matrix order).</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    /// <summary>Farthest distance of the light's view (its range).</summary>
    public float Far { get; private set; } = 10f;

    /// <summary>World size of one texel at distance 1 from the light.</summary>
    public float TexelAtUnit { get; private set; }

    /// <summary>The depth picture as the material's map takes it.</summary>
    public Texture2D Texture => new() { Id = depth, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };

    /// <summary>Makes a map of <paramref name="size"/> texels a side, or returns null with the reason.</summary>
    public static ShadowMap? TryCreate(int size, int limit, out string reason)
    {
        reason = "";
        if (limit > 0 && size > limit)
        {
            reason = "a " + size + "x" + size + " shadow map is larger than this device allows (" + limit + ")";
            return null;
        }
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            reason = "no frame buffer for the shadow map";
            return null;
        }
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        if (depth == 0)
        {
            Rlgl.UnloadFramebuffer(fbo);
            reason = "no " + size + "x" + size + " depth texture for the shadow map";
            return null;
        }
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            // Unloading the frame buffer frees the depth texture attached to it.
            Rlgl.UnloadFramebuffer(fbo);
            reason = "the " + size + "x" + size + " shadow map's frame buffer is not complete on this device";
            return null;
        }
        Rlgl.DisableFramebuffer();
        return new ShadowMap(size, fbo, depth);
    }

    /// <summary>
    /// Starts drawing depth from a spot light at <paramref name="position"/> (library frame) looking
    /// along <paramref name="forward"/>, over a cone of <paramref name="fovDegrees"/>, out to <paramref name="range"/>.
    /// End with <see cref="End"/>; nothing else may be drawn into a texture meanwhile.
    /// </summary>
    public void Begin(Vector3 position, Vector3 forward, Vector3 up, float fovDegrees, float range)
    {
        Far = Math.Max(range, Near + 0.1f);
        var target = position + forward;
        if (MathF.Abs(Vector3.Dot(Vector3.Normalize(forward), Vector3.Normalize(up))) > 0.99f) up = Vector3.UnitX;
        var cam = new Camera3D { Position = position, Target = target, Up = up, FovY = fovDegrees, Projection = CameraProjection.Perspective };
        var view = Raymath.MatrixLookAt(position, target, up);
        var proj = Raymath.MatrixPerspective(fovDegrees * MathF.PI / 180f, 1.0, Near, Far);
        ViewProjection = Raymath.MatrixMultiply(view, proj);
        TexelAtUnit = 2f * MathF.Tan(fovDegrees * 0.5f * MathF.PI / 180f) / Size;

        BeginTarget(cam);
    }

    private void BeginTarget(Camera3D cam)
    {
        var target2D = new RenderTexture2D { Id = fbo, Texture = new Texture2D { Id = 0, Width = Size, Height = Size, Mipmaps = 1 }, Depth = Texture };
        Raylib.BeginTextureMode(target2D);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetClipPlanes(Near, Far);
        Raylib.BeginMode3D(cam);
        // Thin walls and planes cast from both sides.
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>
    /// Starts drawing depth along a directional light (library frame) over a square of
    /// <paramref name="halfSize"/> about <paramref name="centre"/>, <paramref name="depth"/> deep.
    /// </summary>
    public void BeginParallel(Vector3 centre, Vector3 forward, float halfSize, float depth)
    {
        forward = Vector3.Normalize(forward);
        var up = MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // Whole texels only, so that the shadows' edges hold still while the player walks.
        var right = Vector3.Normalize(Vector3.Cross(forward, up));
        var upAxis = Vector3.Cross(right, forward);
        float texel = 2f * halfSize / Size;
        float u = MathF.Round(Vector3.Dot(centre, right) / texel) * texel;
        float v = MathF.Round(Vector3.Dot(centre, upAxis) / texel) * texel;
        float w = Vector3.Dot(centre, forward);
        centre = right * u + upAxis * v + forward * w;
        var position = centre - forward * (depth * 0.5f);
        var target = centre;
        Far = depth;
        var cam = new Camera3D { Position = position, Target = target, Up = upAxis, FovY = halfSize * 2f, Projection = CameraProjection.Orthographic };
        var view = Raymath.MatrixLookAt(position, target, upAxis);
        var proj = Raymath.MatrixOrtho(-halfSize, halfSize, -halfSize, halfSize, Near, depth);
        ViewProjection = Raymath.MatrixMultiply(view, proj);
        TexelAtUnit = texel;
        BeginTarget(cam);
    }

    public static void End()
    {
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    // Unloading the frame buffer frees the depth texture attached to it.
    public void Dispose() => Rlgl.UnloadFramebuffer(fbo);
}
