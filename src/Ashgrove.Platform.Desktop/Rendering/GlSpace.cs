using System.Numerics;

namespace Ashgrove.Platform.Desktop.Rendering;

/// <summary>
/// The one place where the game's frame meets the drawing library's. The game is left-handed
/// (Y up, +Z forward, +X right); the library draws in OpenGL's right-handed frame, where the camera
/// looks down -Z. Mirroring Z maps one onto the other: a point (x, y, z) is drawn at (x, y, -z), a
/// direction likewise, and a pose matrix M becomes F·M·F with F = diag(1, 1, -1). The camera is
/// mirrored with the world, so the picture on the screen is the same one: a triangle the game winds
/// clockwise as seen from its front still appears clockwise, while OpenGL takes counter-clockwise as
/// the front; mesh upload therefore swaps two corners of every triangle. Texture coordinates are
/// flipped in v, because the game's v runs up the picture while its textures store rows from the
/// top. Nothing above the desktop back end knows about any of this.
/// </summary>
internal static class GlSpace
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>A game point or direction in the library's frame.</summary>
    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>A game pose matrix (row-vector convention) in the library's frame, still row-vector.</summary>
    public static Matrix4x4 Pose(Matrix4x4 m) => Mirror * m * Mirror;

    /// <summary>A game pose matrix as the library takes it (its column-major layout is the transpose of ours).</summary>
    public static Matrix4x4 ToLibrary(Matrix4x4 gameMatrix) => Matrix4x4.Transpose(Pose(gameMatrix));

    /// <summary>A mesh texture coordinate as sampled by the library.</summary>
    public static Vector2 Uv(Vector2 uv) => new(uv.X, 1f - uv.Y);
}
