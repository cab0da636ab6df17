using System.Numerics;

namespace Ashgrove.Platform.Rendering;

/// <summary>A named triangle mesh (positions, normals, texture coordinates, indices), in the object's local frame.</summary>
public sealed class Mesh
{
    /// <summary>Creates a mesh from its arrays.</summary>
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Bounds = ComputeBounds(positions);
    }

    /// <summary>The asset name ("box", "cylinder").</summary>
    public string Name { get; }

    /// <summary>Vertex positions.</summary>
    public Vector3[] Positions { get; }

    /// <summary>Vertex normals.</summary>
    public Vector3[] Normals { get; }

    /// <summary>Vertex texture coordinates.</summary>
    public Vector2[] Uvs { get; }

    /// <summary>Triangle indices (three per triangle, clockwise seen from the front in the game's left-handed frame).</summary>
    public int[] Indices { get; }

    /// <summary>Local bounding box (min, max).</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; }

    private static (Vector3, Vector3) ComputeBounds(Vector3[] ps)
    {
        if (ps.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = ps[0]; var max = ps[0];
        foreach (var p in ps) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
