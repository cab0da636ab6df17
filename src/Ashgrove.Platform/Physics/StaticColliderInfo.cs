using System.Numerics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Physics;

/// <summary>The kind of shape a static collider has, for the navigation bake.</summary>
public enum StaticShapeKind
{
    /// <summary>A box of <see cref="StaticColliderInfo.HalfExtents"/>.</summary>
    Box,
    /// <summary>A sphere of <see cref="StaticColliderInfo.Radius"/>.</summary>
    Sphere,
    /// <summary>A capsule along local Y: <see cref="StaticColliderInfo.Radius"/>, overall <see cref="StaticColliderInfo.Height"/>.</summary>
    Capsule,
    /// <summary>A cylinder along local Y: <see cref="StaticColliderInfo.Radius"/>, <see cref="StaticColliderInfo.Height"/>.</summary>
    Cylinder,
    /// <summary>The convex hull of <see cref="StaticColliderInfo.Vertices"/>.</summary>
    ConvexHull,
    /// <summary>The triangles <see cref="StaticColliderInfo.Indices"/> over <see cref="StaticColliderInfo.Vertices"/>.</summary>
    Mesh,
}

/// <summary>
/// One solid collider that does not move by physics (no dynamic rigid body), as the navigation bake
/// sees it: its shape's pose in world space (rotation and translation; the object's scale is already
/// in the sizes) and the scaled shape parameters.
/// </summary>
public sealed class StaticColliderInfo
{
    internal StaticColliderInfo(Collider collider, StaticShapeKind kind, Matrix4x4 world)
    {
        Collider = collider;
        Kind = kind;
        World = world;
    }

    /// <summary>The collider.</summary>
    public Collider Collider { get; }

    /// <summary>The collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;

    /// <summary>The object's layer.</summary>
    public int Layer => Collider.GameObject.Layer;

    /// <summary>The shape kind.</summary>
    public StaticShapeKind Kind { get; }

    /// <summary>From the shape's own frame (centred on it, unscaled) to world space (row-vector convention).</summary>
    public Matrix4x4 World { get; }

    /// <summary>Half the box's size (boxes).</summary>
    public Vector3 HalfExtents { get; init; }

    /// <summary>Radius (spheres, capsules, cylinders).</summary>
    public float Radius { get; init; }

    /// <summary>Overall height along the shape's local Y (capsules, cylinders).</summary>
    public float Height { get; init; }

    /// <summary>Points in the shape's frame (hulls, meshes).</summary>
    public Vector3[]? Vertices { get; init; }

    /// <summary>Triangle indices into <see cref="Vertices"/> (meshes).</summary>
    public int[]? Indices { get; init; }

    /// <summary>The world box around the shape.</summary>
    public BoundingBox Bounds => Collider.Bounds;
}
