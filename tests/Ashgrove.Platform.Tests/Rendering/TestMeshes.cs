using System.Numerics;
using Ashgrove.Platform.Rendering;

namespace Ashgrove.Platform.Tests.Rendering;

/// <summary>Tiny meshes for rendering tests (the shipped primitives live elsewhere).</summary>
internal static class TestMeshes
{
    /// <summary>A unit box centred on the origin: only its corners matter to these tests.</summary>
    public static Mesh Cube()
    {
        var ps = new List<Vector3>();
        for (int i = 0; i < 8; i++) ps.Add(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f));
        return new Mesh("test_cube", ps.ToArray(), ps.Select(Vector3.Normalize).ToArray(), new Vector2[8], new[] { 0, 1, 2, 1, 3, 2 });
    }
}
