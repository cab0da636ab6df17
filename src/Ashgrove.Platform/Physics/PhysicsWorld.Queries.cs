using System.Numerics;
using Ashgrove.Platform.Scene;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ashgrove.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    private readonly List<IDynamicTreeProxy> queryCandidates = new();
    private readonly List<RaycastHit> allHits = new();
    private int queryMask;
    private int queryStamp;

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || s.RigidBody?.Tag is not PhysicsBody b) return false;
        var st = b.Lookup(s);
        return st != null && ((1 << st.Collider.GameObject.Layer) & queryMask) != 0;
    }

    // A ray that starts inside a collider does not hit that collider (the camera sits inside the player's capsule).
    private static bool RayPostFilter(DynamicTree.RayCastResult r) => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;

    // A sweep ignores what it overlaps at its start.
    private static bool SweepPostFilter(DynamicTree.SweepCastResult r) => r.Lambda > 0f;

    private bool CheckRay(Vector3 origin, Vector3 direction, float maxDistance, string query, out Vector3 unit)
    {
        unit = default;
        if (!JitterConvert.IsFinite(origin) || !JitterConvert.IsFinite(direction) || float.IsNaN(maxDistance))
        {
            BadInput(query + " with origin " + JitterConvert.Format(origin) + ", direction " + JitterConvert.Format(direction) + ", distance " + maxDistance.ToString(System.Globalization.CultureInfo.InvariantCulture) + " finds nothing");
            return false;
        }
        float len = direction.Length();
        if (len < 1e-12f)
        {
            BadInput(query + " with a zero direction finds nothing");
            return false;
        }
        unit = direction / len;
        return maxDistance > 0f;
    }

    private static float Limit(float maxDistance) => maxDistance > FarAway ? FarAway : maxDistance;

    private static RaycastHit MakeHit(ColliderState st, Vector3 point, Vector3 normal, float distance, int triangle = -1)
    {
        var rb = st.Body is { Kind: BodyKind.Rigid } b ? b.Owner : null;
        return new RaycastHit(point, normal, distance, st.Collider, rb, triangle);
    }

    /// <summary>
    /// Casts a ray and returns the nearest collider it hits within <paramref name="maxDistance"/> on
    /// the layers of <paramref name="layerMask"/> (by default every layer but IgnoreRays). Trigger
    /// volumes count; a collider the ray starts inside does not.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultQueryMask)
    {
        hit = default;
        if (disposed || layerMask == 0 || !CheckRay(origin, direction, maxDistance, "Raycast", out var dir)) return false;
        Flush();
        // Nothing on the masked layers anywhere near the ray: nothing to hit.
        if (SparseNear(layerMask, SweptBox(origin, dir, Limit(maxDistance), 0f)) && sparseNear.Count == 0) return false;
        queryMask = layerMask;
        var o = origin.ToJ();
        var d = dir.ToJ();
        if (!jw.DynamicTree.RayCast(o, d, Limit(maxDistance), rayPre, rayPost, out var proxy, out var normal, out float lambda)) return false;
        if (proxy is not RigidBodyShape s || Owner(s) is not { } st) return false;
        hit = MakeHit(st, origin + dir * lambda, normal.ToV(), lambda, s is TriangleShape t ? t.Index : -1);
        return true;
    }

    /// <summary>True when a ray hits something (see <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int)"/>).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultQueryMask)
        => Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Every collider a ray hits (one hit each, the nearest), sorted by distance.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultQueryMask)
        => RaycastAll(origin, direction, allHits, maxDistance, layerMask) == 0 ? Array.Empty<RaycastHit>() : allHits.ToArray();

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every collider a ray hits, one hit each
    /// (the nearest), sorted by distance; returns how many. Allocates nothing once the list has grown.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultQueryMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (disposed || layerMask == 0 || !CheckRay(origin, direction, maxDistance, "RaycastAll", out var dir)) return 0;
        Flush();
        queryMask = layerMask;
        var o = origin.ToJ();
        var d = dir.ToJ();
        float limit = Limit(maxDistance);
        queryCandidates.Clear();
        jw.DynamicTree.Query(queryCandidates, o, d);
        foreach (var p in queryCandidates)
        {
            if (!RayPreFilter(p)) continue;
            var s = (RigidBodyShape)p;
            // The tree lists what the endless ray meets: a shape whose box lies wholly beyond the
            // distance cannot be hit within it, and its precise test is spared.
            if (limit < FarAway && BeyondReach(s.WorldBoundingBox, o, d, limit)) continue;
            if (!s.RayCast(o, d, out var n, out float lambda) || lambda > limit) continue;
            if (lambda <= 0f && n.LengthSquared() == 0f) continue;
            var st = Owner(s)!;
            var hit = MakeHit(st, origin + dir * lambda, n.ToV(), lambda, s is TriangleShape t ? t.Index : -1);
            int same = -1;
            for (int i = 0; i < results.Count; i++)
                if (ReferenceEquals(results[i].Collider, st.Collider)) { same = i; break; }
            if (same < 0) results.Add(hit);
            else if (results[same].Distance > lambda) results[same] = hit;
        }
        results.Sort(ByDistance);
        return results.Count;
    }

    /// <summary>Slack around a shape's box for <see cref="BeyondReach"/>: the precise ray tests may report a hit a hair outside the shape.</summary>
    private const float ReachMargin = 0.01f;

    /// <summary>
    /// True when the ray from <paramref name="o"/> along the unit <paramref name="d"/> cannot meet
    /// <paramref name="box"/> (widened by <see cref="ReachMargin"/>) within <paramref name="limit"/>:
    /// it enters the box only farther away, or not at all.
    /// </summary>
    internal static bool BeyondReach(in JBoundingBox box, JVector o, JVector d, float limit)
    {
        float near = 0f, far = limit + ReachMargin;
        return !Slab(o.X, d.X, box.Min.X - ReachMargin, box.Max.X + ReachMargin, ref near, ref far)
            || !Slab(o.Y, d.Y, box.Min.Y - ReachMargin, box.Max.Y + ReachMargin, ref near, ref far)
            || !Slab(o.Z, d.Z, box.Min.Z - ReachMargin, box.Max.Z + ReachMargin, ref near, ref far);
    }

    /// <summary>Narrows the ray's span [near, far] to where it lies between two planes of one axis; false once the span is empty.</summary>
    private static bool Slab(float origin, float dir, float min, float max, ref float near, ref float far)
    {
        if (MathF.Abs(dir) < 1e-12f) return origin >= min && origin <= max;
        float inv = 1f / dir;
        float t0 = (min - origin) * inv, t1 = (max - origin) * inv;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > near) near = t0;
        if (t1 < far) far = t1;
        return near <= far;
    }

    private static readonly Comparison<RaycastHit> ByDistance = static (x, y) => x.Distance.CompareTo(y.Distance);

    /// <summary>True when something lies on the segment from <paramref name="start"/> to <paramref name="end"/>; the hit is the nearest.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Layers.DefaultQueryMask)
    {
        hit = default;
        var delta = end - start;
        float len = delta.Length();
        if (!float.IsFinite(len))
        {
            BadInput("Linecast from " + JitterConvert.Format(start) + " to " + JitterConvert.Format(end) + " finds nothing");
            return false;
        }
        if (len < 1e-6f) return false;
        return Raycast(start, delta / len, out hit, len, layerMask);
    }

    /// <summary>True when something lies on the segment.</summary>
    public bool Linecast(Vector3 start, Vector3 end, int layerMask = Layers.DefaultQueryMask) => Linecast(start, end, out _, layerMask);

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> along a direction and returns the first collider it
    /// touches; colliders the sphere overlaps at its start are ignored. The hit's distance is how far
    /// the sphere's centre travelled.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultQueryMask)
    {
        hit = default;
        if (disposed || layerMask == 0 || !CheckRay(origin, direction, maxDistance, "SphereCast", out var dir)) return false;
        if (!float.IsFinite(radius) || radius <= 0f)
        {
            BadInput("SphereCast with radius " + radius.ToString(System.Globalization.CultureInfo.InvariantCulture) + " finds nothing");
            return false;
        }
        Flush();
        // Nothing on the masked layers anywhere near the sweep: nothing to touch.
        if (SparseNear(layerMask, SweptBox(origin, dir, Limit(maxDistance), radius)) && sparseNear.Count == 0) return false;
        queryMask = layerMask;
        var o = origin.ToJ();
        var d = dir.ToJ();
        if (!jw.DynamicTree.SweepCastSphere(radius, o, d, Limit(maxDistance), sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out float lambda))
            return false;
        if (proxy is not RigidBodyShape s || Owner(s) is not { } st) return false;
        var n = -normal.ToV();
        if (n.LengthSquared() > 0f) n = Vector3.Normalize(n);
        hit = MakeHit(st, pointB.ToV(), n, lambda, s is TriangleShape t ? t.Index : -1);
        return true;
    }

    /// <summary>Fills <paramref name="results"/> with every collider overlapping the sphere (trigger volumes too) on the masked layers; returns how many.</summary>
    public int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = Layers.DefaultQueryMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!BeginSphereQuery("OverlapSphere", centre, ref radius, layerMask, out var c, out var box, out var sphere)) return 0;
        if (SparseNear(layerMask, box))
        {
            // Few colliders on the masked layers: none near lists nothing, and a single one near is
            // listed when one of its shapes overlaps, as the tree's walk would list it.
            if (sparseNear.Count == 0) return 0;
            if (sparseNear.Count == 1)
            {
                var only = sparseNear[0];
                if (OverlapsAnyShape(only, radius, sphere, c, listedBy: box)) results.Add(only.Collider);
                return results.Count;
            }
        }
        queryCandidates.Clear();
        jw.DynamicTree.Query(queryCandidates, box);
        int stamp = ++queryStamp;
        foreach (var p in queryCandidates)
        {
            if (!RayPreFilter(p)) continue;
            var s = (RigidBodyShape)p;
            var st = Owner(s)!;
            if (st.QueryStamp == stamp) continue;
            if (!SphereTouches(s, radius, sphere, c)) continue;
            st.QueryStamp = stamp;
            results.Add(st.Collider);
        }
        return results.Count;
    }

    /// <summary>
    /// What both sphere queries do first: false when they find nothing without looking (a closed
    /// world, an empty mask, a sphere that is not a number, told to the log under the query's
    /// <paramref name="name"/>); else the pending moves are filed, the mask is set and the sphere is
    /// given as the collision library's (its radius at least a tiny one) with the box around it.
    /// </summary>
    private bool BeginSphereQuery(string name, Vector3 centre, ref float radius, int layerMask, out JVector c, out JBoundingBox box, out SupportPrimitives.Sphere sphere)
    {
        c = default;
        box = default;
        sphere = default;
        if (disposed || layerMask == 0) return false;
        if (!JitterConvert.IsFinite(centre) || !float.IsFinite(radius) || radius < 0f)
        {
            BadInput(name + " at " + JitterConvert.Format(centre) + " radius " + radius.ToString(System.Globalization.CultureInfo.InvariantCulture) + " finds nothing");
            return false;
        }
        Flush();
        radius = MathF.Max(radius, 1e-4f);
        queryMask = layerMask;
        c = centre.ToJ();
        var extent = new JVector(radius, radius, radius);
        box = new JBoundingBox(c - extent, c + extent);
        sphere = SupportPrimitives.CreateSphere(radius);
        return true;
    }

    /// <summary>The sphere queries' test of one shape found near the sphere: measured when it is a capsule, else the collision library's.</summary>
    private bool SphereTouches(RigidBodyShape s, float radius, SupportPrimitives.Sphere sphere, JVector c)
    {
        int measured = SphereMeetsCapsule(c, radius, s);
        if (measured >= 0) return measured == 1;
        var body = s.RigidBody;
        var identity = JQuaternion.Identity;
        var q = body.Orientation;
        var pos = body.Position;
        return NarrowPhase.Overlap(sphere, s, identity, q, c, pos);
    }

    private readonly Stack<int> checkStack = new();

    /// <summary>Most colliders the masked layers may hold for <see cref="CheckSphere"/> to ask them one by one rather than walk the tree.</summary>
    private const int CheckByLayerLimit = 64;

    /// <summary>
    /// True when <see cref="OverlapSphere(Vector3, float, List{Collider}, int)"/> with the same sphere and
    /// mask would list anything: the same test of the same shapes, stopping at the first that touches
    /// (for "is anything there", where the list is not wanted).
    /// </summary>
    public bool CheckSphere(Vector3 centre, float radius, int layerMask = Layers.DefaultQueryMask)
    {
        if (!BeginSphereQuery("CheckSphere", centre, ref radius, layerMask, out var c, out var box, out var sphere)) return false;
        // Whether anything is listed does not depend on the order the tree lists things in: while the
        // masked layers hold fewer colliders than the tree would look at, they are asked one by one.
        if (SparseQueries && HeldOn(layerMask) <= CheckByLayerLimit)
        {
            for (uint m = (uint)layerMask; m != 0; m &= m - 1)
            {
                var list = onLayer[BitOperations.TrailingZeroCount(m)];
                for (int i = 0; i < list.Count; i++)
                    if (OverlapsAnyShape(list[i], radius, sphere, c, listedBy: box)) return true;
            }
            return false;
        }
        // The tree's own walk for the box (its branches by the boxes shapes are filed under, a shape by
        // its own box), left at the first shape that touches.
        var tree = jw.DynamicTree;
        if (tree.Root < 0) return false;
        var nodes = tree.Nodes;
        var within = new TreeBox(box);
        var stack = checkStack;
        stack.Clear();
        stack.Push(tree.Root);
        while (stack.Count > 0)
        {
            ref readonly var node = ref nodes[stack.Pop()];
            if (node.IsLeaf)
            {
                var p = node.Proxy;
                if (p == null || JBoundingBox.Disjoint(p.WorldBoundingBox, box) || !RayPreFilter(p)) continue;
                if (SphereTouches((RigidBodyShape)p, radius, sphere, c))
                {
                    stack.Clear();
                    return true;
                }
                continue;
            }
            if (!nodes[node.Left].ExpandedBox.Disjoint(within)) stack.Push(node.Left);
            if (!nodes[node.Right].ExpandedBox.Disjoint(within)) stack.Push(node.Right);
        }
        return false;
    }

    /// <summary>
    /// True when <see cref="OverlapSphere(Vector3, float, List{Collider}, int)"/> with the same sphere and
    /// mask would list <paramref name="collider"/>: the same test of its shapes, without walking the
    /// collision tree for every other collider near the sphere. For asking again about a collider a
    /// wider query around the same centre has already found.
    /// </summary>
    public bool OverlapsSphere(Collider collider, Vector3 centre, float radius, int layerMask = Layers.DefaultQueryMask)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (disposed || layerMask == 0) return false;
        if (!JitterConvert.IsFinite(centre) || !float.IsFinite(radius) || radius < 0f)
        {
            BadInput("OverlapsSphere at " + JitterConvert.Format(centre) + " radius " + radius.ToString(System.Globalization.CultureInfo.InvariantCulture) + " finds nothing");
            return false;
        }
        Flush();
        var st = collider.State;
        if (st == null || !st.Registered || st.Body == null || st.Body.Removed || collider.IsDestroyed) return false;
        if (((1 << collider.GameObject.Layer) & layerMask) == 0) return false;
        radius = MathF.Max(radius, 1e-4f);
        return OverlapsAnyShape(st, radius, SupportPrimitives.CreateSphere(radius), centre.ToJ());
    }

    /// <summary>
    /// True when a shape of <paramref name="st"/> that is in the collision tree overlaps the sphere at
    /// <paramref name="c"/>; with <paramref name="listedBy"/>, only the shapes a walk of the tree for
    /// that box would list (their own box meets it): the tree's answer for that one collider.
    /// </summary>
    private bool OverlapsAnyShape(ColliderState st, float radius, SupportPrimitives.Sphere sphere, JVector c, JBoundingBox? listedBy = null)
    {
        var shapes = st.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (s.RigidBody == null || !ReferenceEquals(Owner(s), st)) continue;
            // The tree's walk lists a shape by its own box (the box it is filed under may be wider).
            if (listedBy is { } box && JBoundingBox.Disjoint(s.WorldBoundingBox, box)) continue;
            if (SphereTouches(s, radius, sphere, c)) return true;
        }
        return false;
    }

    /// <summary>Every collider overlapping the sphere (trigger volumes too) on the masked layers.</summary>
    public Collider[] OverlapSphere(Vector3 centre, float radius, int layerMask = Layers.DefaultQueryMask)
    {
        var list = new List<Collider>();
        OverlapSphere(centre, radius, list, layerMask);
        return list.Count == 0 ? Array.Empty<Collider>() : list.ToArray();
    }
}
