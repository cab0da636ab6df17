using System.Numerics;
using Ashgrove.Platform.Scene;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ashgrove.Platform.Physics;

// The line of sight: is the first thing on a line some object's own collider? The line is cast
// through everything but that object, and the object's capsule (a character's) is measured by its
// geometry, which is far cheaper than the collision library's general ray test. Whenever the two
// lie too close to call, or the object is anything but capsules, the full line cast answers.
public sealed partial class PhysicsWorld
{
    /// <summary>Closer than this to the capsule's surface, or to the first other thing on the line, the full line cast decides.</summary>
    private const float SightTolerance = 0.01f;

    private DynamicTree.RayCastFilterPre? blockerPre;
    private GameObject? sightTarget;
    private readonly List<ColliderState> sightShapes = new();

    /// <summary>
    /// True when the first collider on the segment from <paramref name="start"/> to <paramref name="end"/>
    /// on the layers of <paramref name="layerMask"/> is one of <paramref name="target"/>'s own colliders:
    /// the same answer as <see cref="Linecast(Vector3, Vector3, out RaycastHit, int)"/> followed by a
    /// look at the hit collider's object.
    /// </summary>
    public bool LinecastHits(Vector3 start, Vector3 end, GameObject target, int layerMask = Layers.DefaultQueryMask)
    {
        ArgumentNullException.ThrowIfNull(target);
        var delta = end - start;
        float len = delta.Length();
        if (disposed || layerMask == 0 || !float.IsFinite(len) || len < 1e-6f || !JitterConvert.IsFinite(start)) return FullSight(start, end, target, layerMask);
        Flush();
        var dir = delta / len;
        int answer = SightByCapsules(start, dir, len, target, layerMask);
        return answer >= 0 ? answer == 1 : FullSight(start, end, target, layerMask);
    }

    private bool FullSight(Vector3 start, Vector3 end, GameObject target, int layerMask)
        => Linecast(start, end, out var hit, layerMask) && hit.Collider.GameObject == target;

    /// <summary>1 the target is first, 0 it is not, -1 too close to call (or not a capsule).</summary>
    private int SightByCapsules(Vector3 origin, Vector3 dir, float length, GameObject target, int layerMask)
    {
        // Off the masked layers none of the target's colliders can be hit: never the first thing on the line.
        if (((1 << target.Layer) & layerMask) == 0) return 0;
        // The target's own colliders: each must be a lone capsule to be measured here.
        sightShapes.Clear();
        var comps = target.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c || c.State is not { } st || !st.Registered) continue;
            if (st.Shapes.Count != 1 || st.Shapes[0] is not CapsuleShape || st.Shapes[0].RigidBody == null || !ReferenceEquals(Owner(st.Shapes[0]), st)) return -1;
            sightShapes.Add(st);
        }

        // The nearest of the target's capsules along the line, told apart from a near miss.
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < sightShapes.Count; i++)
        {
            var s = (CapsuleShape)sightShapes[i].Shapes[0];
            int met = MeetCapsule(origin, dir, length, s, out float at);
            if (met < 0) return -1;
            if (met == 1) nearest = MathF.Min(nearest, at);
        }
        if (float.IsPositiveInfinity(nearest)) return 0; // clearly missed by the line: never the first thing on it
        if (nearest > length - SightTolerance) return -1;

        // The first other thing on the line, cast through everything but the target. Only whether it
        // lies before the target's surface counts: past it (and its tolerance) the line need not go.
        blockerPre ??= p => RayPreFilter(p) && !ReferenceEquals(((RigidBodyShape)p).RigidBody.Tag is PhysicsBody b ? b.Lookup((RigidBodyShape)p)?.Collider.GameObject : null, sightTarget);
        sightTarget = target;
        queryMask = layerMask;
        float reach = MathF.Min(length, MathF.BitIncrement(nearest + SightTolerance));
        bool blocked = jw.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), reach, blockerPre, rayPost, out _, out _, out float lambda);
        sightTarget = null;
        if (!blocked) return 1;
        if (lambda < nearest - SightTolerance) return 0;
        if (lambda > nearest + SightTolerance) return 1;
        return -1;
    }

    /// <summary>The capsule measure of a collider built as one capsule (for tests); -1 for any other.</summary>
    internal static int MeetCapsule(Vector3 origin, Vector3 dir, float length, Collider c, out float at)
    {
        at = 0f;
        return c.State is { Shapes: [CapsuleShape s] } && s.RigidBody != null ? MeetCapsule(origin, dir, length, s, out at) : -1;
    }

    /// <summary>
    /// Where the line meets the capsule: 1 (it clearly passes through, <paramref name="at"/> the
    /// distance to its surface), 0 (it clearly misses), -1 (it grazes it, or starts inside or on it).
    /// </summary>
    private static int MeetCapsule(Vector3 origin, Vector3 dir, float length, CapsuleShape s, out float at)
    {
        at = 0f;
        var body = s.RigidBody;
        var centre = body.Position.ToV();
        var axis = Vector3.Transform(Vector3.UnitY, body.Orientation.ToQ());
        float half = s.Length * 0.5f, r = s.Radius;
        var a = centre - axis * half;
        var b = centre + axis * half;

        if (DistanceToSegment(origin, a, b) <= r + SightTolerance) return -1;

        // Closest approach of the line to the axis segment.
        float approach = SegmentToSegment(origin, origin + dir * length, a, b);
        if (approach > r + SightTolerance) return 0;
        if (approach > r - SightTolerance) return -1;

        // Entry: the nearest of the cylinder's side and the two end spheres.
        float enter = float.PositiveInfinity;
        enter = MathF.Min(enter, SphereEntry(origin, dir, a, r));
        enter = MathF.Min(enter, SphereEntry(origin, dir, b, r));
        enter = MathF.Min(enter, CylinderEntry(origin, dir, a, axis, 2 * half, r));
        if (!float.IsFinite(enter) || enter <= SightTolerance) return -1;
        at = enter;
        return 1;
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector3.Distance(p, a + ab * t);
    }

    /// <summary>Smallest distance between the segments p1-q1 and p2-q2 (closest points of two segments, clamped to both).</summary>
    private static float SegmentToSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) return r.Length();
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > 0f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        return Vector3.Distance(p1 + d1 * s, p2 + d2 * t);
    }

    private static float SphereEntry(Vector3 o, Vector3 d, Vector3 c, float r)
    {
        var m = o - c;
        float bq = Vector3.Dot(m, d);
        float cq = m.LengthSquared() - r * r;
        float disc = bq * bq - cq;
        if (disc < 0f) return float.PositiveInfinity;
        float t = -bq - MathF.Sqrt(disc);
        return t >= 0f ? t : float.PositiveInfinity;
    }

    private static float CylinderEntry(Vector3 o, Vector3 d, Vector3 a, Vector3 axis, float height, float r)
    {
        // The ray against the infinite cylinder round the axis, kept where it lies between the end caps.
        var m = o - a;
        var dp = d - axis * Vector3.Dot(d, axis);
        var mp = m - axis * Vector3.Dot(m, axis);
        float qa = dp.LengthSquared();
        if (qa < 1e-12f) return float.PositiveInfinity;
        float qb = Vector3.Dot(dp, mp);
        float qc = mp.LengthSquared() - r * r;
        float disc = qb * qb - qa * qc;
        if (disc < 0f) return float.PositiveInfinity;
        float t = (-qb - MathF.Sqrt(disc)) / qa;
        if (t < 0f) return float.PositiveInfinity;
        float along = Vector3.Dot(m + d * t, axis);
        return along >= 0f && along <= height ? t : float.PositiveInfinity;
    }
}
