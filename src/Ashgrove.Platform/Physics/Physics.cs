using System.Numerics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Physics;

/// <summary>A ray: an origin and a direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The point <paramref name="distance"/> along the ray (the direction taken as unit length).</summary>
    public Vector3 GetPoint(float distance) => Origin + (Direction.LengthSquared() > 0f ? Vector3.Normalize(Direction) : Vector3.Zero) * distance;
}

/// <summary>Where a ray or sweep touched a collider.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider, Rigidbody? rigidbody, int triangleIndex)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
        Rigidbody = rigidbody;
        TriangleIndex = triangleIndex;
    }

    /// <summary>The point touched, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The surface normal there, pointing out of the collider.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the origin along the direction.</summary>
    public float Distance { get; }

    /// <summary>The collider touched (null for an empty hit).</summary>
    public Collider Collider { get; }

    /// <summary>The collider's rigid body, or null.</summary>
    public Rigidbody? Rigidbody { get; }

    /// <summary>The index of the triangle touched on a (non-convex) mesh collider, else -1.</summary>
    public int TriangleIndex { get; }

    /// <summary>The rigid body's transform when the collider belongs to one, else the collider's.</summary>
    public Transform Transform => Rigidbody is { } rb ? rb.Transform : Collider.Transform;

    /// <summary>The rigid body's object when the collider belongs to one, else the collider's.</summary>
    public GameObject GameObject => Rigidbody is { } rb ? rb.GameObject : Collider.GameObject;
}

/// <summary>
/// The physics queries of the world running on this thread. A query that names no layer mask sees
/// every layer but IgnoreRays (2); trigger volumes count. An empty mask or a non-finite argument finds nothing.
/// </summary>
public static class Physics
{
    private static PhysicsWorld W => World.Current.Physics;

    /// <summary>The gravity that pulls rigid bodies (default 0, -9.81, 0).</summary>
    public static Vector3 Gravity { get => W.Gravity; set => W.Gravity = value; }

    /// <summary>The nearest collider a ray hits.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultQueryMask)
        => W.Raycast(origin, direction, out hit, maxDistance, layerMask);

    /// <summary>True when a ray hits something.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultQueryMask)
        => W.Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>The nearest collider a ray hits.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultQueryMask)
        => W.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    /// <summary>Every collider a ray hits, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultQueryMask)
        => W.RaycastAll(origin, direction, maxDistance, layerMask);

    /// <summary>Fills <paramref name="results"/> with every collider a ray hits, nearest first; returns how many (no allocation).</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultQueryMask)
        => W.RaycastAll(origin, direction, results, maxDistance, layerMask);

    /// <summary>Every collider a ray hits, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultQueryMask)
        => W.RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask);

    /// <summary>True when something lies between the two points; the hit is the nearest to <paramref name="start"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Layers.DefaultQueryMask)
        => W.Linecast(start, end, out hit, layerMask);

    /// <summary>True when something lies between the two points.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = Layers.DefaultQueryMask)
        => W.Linecast(start, end, out _, layerMask);

    /// <summary>True when the first collider between the two points is one of <paramref name="target"/>'s own (a line of sight to it).</summary>
    public static bool LinecastHits(Vector3 start, Vector3 end, GameObject target, int layerMask = Layers.DefaultQueryMask)
        => W.LinecastHits(start, end, target, layerMask);

    /// <summary>The first collider a sphere swept along a direction touches.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultQueryMask)
        => W.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask);

    /// <summary>Every collider overlapping a sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = Layers.DefaultQueryMask)
        => W.OverlapSphere(position, radius, layerMask);

    /// <summary>Fills <paramref name="results"/> with every collider overlapping a sphere; returns how many.</summary>
    public static int OverlapSphere(Vector3 position, float radius, List<Collider> results, int layerMask = Layers.DefaultQueryMask)
        => W.OverlapSphere(position, radius, results, layerMask);

    /// <summary>True when anything overlaps a sphere: what <see cref="OverlapSphere(Vector3, float, List{Collider}, int)"/> would list something for, without the list.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = Layers.DefaultQueryMask)
        => W.CheckSphere(position, radius, layerMask);

    /// <summary>True when an overlap query with this sphere and mask would list <paramref name="collider"/> (see <see cref="PhysicsWorld.OverlapsSphere"/>).</summary>
    public static bool OverlapsSphere(Collider collider, Vector3 position, float radius, int layerMask = Layers.DefaultQueryMask)
        => W.OverlapsSphere(collider, position, radius, layerMask);
}
