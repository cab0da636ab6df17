using System.Numerics;
using Ashgrove.Platform.Scene;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ashgrove.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private const int MaxSlides = 4;
    private readonly DynamicTree.SweepCastFilterPre controllerPre;
    private readonly List<IDynamicTreeProxy> moveCandidates = new();
    private readonly Stack<List<ControllerColliderHit>> hitLists = new();
    private GameObject? movingObject;

    /// <summary>Solid colliders other than the moving controller's own object (and its descendants).</summary>
    private bool ControllerPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || s.RigidBody?.Tag is not PhysicsBody b) return false;
        var st = b.Lookup(s);
        if (st == null) return false;
        var c = st.Collider;
        if (c.IsTrigger) return false;
        if (c is CharacterController { DetectCollisions: false }) return false;
        var go = c.GameObject;
        var self = movingObject;
        if (self is null) return true;
        if (ReferenceEquals(go, self)) return false;
        return !go.Transform.IsChildOf(self.Transform);
    }

    private struct MoveShape
    {
        public float Radius, HalfLength, Skin, CosSlope;
    }

    internal CollisionFlags MoveController(CharacterController cc, Vector3 displacement)
    {
        if (!JitterConvert.IsFinite(displacement))
        {
            BadInput("CharacterController.Move on '" + cc.GameObject.Path + "' by " + JitterConvert.Format(displacement) + " refused");
            return cc.CollisionFlags;
        }
        Flush();
        var st = cc.State;
        if (st == null || st.Body == null) return CollisionFlags.None;

        var (radius, half) = cc.ScaledCapsule();
        var shape = new MoveShape
        {
            Radius = radius,
            HalfLength = half,
            Skin = Math.Clamp(float.IsFinite(cc.SkinWidth) ? cc.SkinWidth : 0.02f, 0.001f, radius * 0.5f),
            CosSlope = MathF.Cos(Math.Clamp(float.IsFinite(cc.SlopeLimit) ? cc.SlopeLimit : 45f, 0f, 90f) * (MathF.PI / 180f)),
        };
        float stepOffset = float.IsFinite(cc.StepOffset) ? Math.Max(0f, cc.StepOffset) : 0f;
        var transform = cc.Transform;
        var start = cc.WorldCentre;
        var toOrigin = transform.Position - start;
        bool wasGrounded = cc.IsGrounded;

        var previousMover = movingObject;
        movingObject = cc.GameObject;
        var hits = hitLists.Count > 0 ? hitLists.Pop() : new List<ControllerColliderHit>();
        var flags = CollisionFlags.None;
        var pos = start;
        try
        {
            pos = Depenetrate(pos, shape);
            var move = displacement.Length() < cc.MinMoveDistance ? Vector3.Zero : displacement;
            var horizontal = new Vector3(move.X, 0f, move.Z);
            // Steps are climbed by lifting first, moving across, then settling down again; only from the ground, never while rising.
            float step = wasGrounded && move.Y <= 0f && horizontal.LengthSquared() > 1e-12f ? stepOffset : 0f;
            // Nothing higher than a step above the feet counts as ground to stand on.
            float standLimit = pos.Y - shape.HalfLength - shape.Radius + stepOffset + shape.Skin;
            var moved = Passes(cc, pos, horizontal, move.Y, step, standLimit, shape, hits, out flags, out bool steepLanding);
            if (steepLanding && step > 0f)
            {
                // The lift put us onto ground too steep to stand on: try again without it.
                hits.Clear();
                moved = Passes(cc, pos, horizontal, move.Y, 0f, standLimit, shape, hits, out flags, out _);
            }
            pos = moved;
        }
        finally
        {
            movingObject = previousMover;
        }

        transform.Position = pos + toOrigin;
        st.Body.Jitter.Position = pos.ToJ();
        float dt = World.Time.DeltaTime;
        cc.Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        cc.CollisionFlags = flags;

        try
        {
            if (hits.Count > 0) DeliverControllerHits(cc, hits);
        }
        finally
        {
            hits.Clear();
            hitLists.Push(hits);
        }
        return flags;
    }

    private static void AddHit(List<ControllerColliderHit> hits, CharacterController cc, ColliderState st, Vector3 point, Vector3 normal, Vector3 dir, float moved)
    {
        foreach (var h in hits)
            if (ReferenceEquals(h.Collider, st.Collider)) return;
        hits.Add(new ControllerColliderHit(cc, st.Collider, point, normal, dir, moved));
    }

    private void DeliverControllerHits(CharacterController cc, List<ControllerColliderHit> hits)
    {
        var go = cc.GameObject;
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var receivers = Receivers(go, static t => t.HasControllerHit);
        if (receivers == null) return;
        try
        {
            foreach (var hit in hits)
            {
                foreach (var b in receivers)
                {
                    if (b.IsDestroyed) continue;
                    try { b.CallControllerHit(hit); }
                    catch (Exception e) { World.Report(b, "OnControllerColliderHit", e); }
                }
            }
        }
        finally
        {
            ReturnReceivers(receivers);
        }
    }

    /// <summary>Slides what is left of a move along the surface it ran into.</summary>
    private static Vector3 Slide(Vector3 r, Vector3 n, bool walkable, bool ceiling)
    {
        float d = Vector3.Dot(r, n);
        if (d >= 0f) return r;
        if (walkable || ceiling || n.Y <= 0f) return r - n * d;

        // A slope too steep to walk: it stops the push into it without lifting the controller,
        // and what falls slides down along it.
        var hn = new Vector3(n.X, 0f, n.Z);
        if (hn.LengthSquared() < 1e-10f) return r - n * d;
        hn = Vector3.Normalize(hn);
        var h = new Vector3(r.X, 0f, r.Z);
        float hd = Vector3.Dot(h, hn);
        if (hd < 0f) h -= hn * hd;
        var v = new Vector3(0f, r.Y, 0f);
        if (r.Y < 0f) v -= n * Vector3.Dot(v, n);
        return h + v;
    }

    /// <summary>
    /// The three passes of a move: up (a jump's rise, or the step lift), across (the horizontal part,
    /// sliding along walls), then down (the fall plus the lift, landing on what is below).
    /// </summary>
    private Vector3 Passes(CharacterController cc, Vector3 pos, Vector3 horizontal, float vertical, float step, float standLimit, in MoveShape shape,
        List<ControllerColliderHit> hits, out CollisionFlags flags, out bool steepLanding)
    {
        flags = CollisionFlags.None;
        steepLanding = false;

        float rise = MathF.Max(vertical, 0f) + step;
        float risen = 0f;
        if (rise > 0f)
        {
            // A bare step lift that meets a low ceiling is not a collision to report.
            bool jumping = vertical > 0f;
            var liftFlags = CollisionFlags.None;
            var before = pos;
            pos = SlideAlong(cc, pos, new Vector3(0f, rise, 0f), shape, jumping ? hits : null, ref liftFlags, out _);
            if (jumping) flags |= liftFlags;
            risen = MathF.Max(0f, pos.Y - before.Y);
        }

        // Across, everything met is a wall: the lift and the down pass do the climbing, so that only
        // steps up to the lift's height (and walkable slopes) are ever climbed.
        if (horizontal.LengthSquared() > 0f)
            pos = SlideAlong(cc, pos, horizontal, shape, hits, ref flags, out _, asWalls: true);

        float fall = MathF.Max(-vertical, 0f) + MathF.Min(step, risen);
        if (fall > 0f)
            pos = Settle(cc, pos, fall, horizontal, standLimit, shape, hits, ref flags, out steepLanding);
        return pos;
    }

    /// <summary>
    /// The down pass: falls until it stands on walkable ground (and stays put there) or slides down
    /// what is too steep. Walkability is judged by the face under the contact, so that the rounded
    /// contact on a step's edge counts as the step's top.
    /// </summary>
    private Vector3 Settle(CharacterController cc, Vector3 pos, float fall, Vector3 horizontal, float standLimit, in MoveShape shape,
        List<ControllerColliderHit> hits, ref CollisionFlags flags, out bool steep)
    {
        steep = false;
        var remaining = new Vector3(0f, -fall, 0f);
        var ahead = horizontal.LengthSquared() > 1e-12f ? Vector3.Normalize(horizontal) : Vector3.Zero;
        for (int iter = 0; iter < MaxSlides && remaining.LengthSquared() > 1e-12f; iter++)
        {
            float dist = remaining.Length();
            var dir = remaining / dist;
            if (!Sweep(pos, dir, dist + shape.Skin, shape, out var hitState, out var point, out var normal, out float lambda))
                return pos + remaining;
            if (lambda <= 0f && Vector3.Dot(normal, dir) >= 0f)
            {
                pos += normal * shape.Skin * 0.5f;
                continue;
            }
            float moved = Math.Clamp(lambda - shape.Skin, 0f, dist);
            pos += dir * moved;
            remaining -= dir * moved;
            AddHit(hits, cc, hitState!, point, normal, dir, moved);

            var face = FaceNormal(hitState!, point, ahead, normal);
            if (face.Y >= shape.CosSlope - 1e-4f && face.Y > 0.01f && point.Y <= standLimit)
            {
                flags |= CollisionFlags.Below;
                return pos;
            }
            bool ceiling = normal.Y < -0.3f;
            flags |= ceiling ? CollisionFlags.Above : CollisionFlags.Sides;
            if (iter == 0 && normal.Y > 0.01f) steep = true;
            remaining = Slide(remaining, normal, false, ceiling);
        }
        return pos;
    }

    /// <summary>The normal of the face just beyond a contact point (a step's top rather than its rounded edge).</summary>
    private static Vector3 FaceNormal(ColliderState st, Vector3 point, Vector3 ahead, Vector3 contactNormal)
    {
        var from = (point + ahead * 0.01f + new Vector3(0f, 0.05f, 0f)).ToJ();
        var down = new JVector(0f, -1f, 0f);
        foreach (var s in st.Shapes)
        {
            if (s.RayCast(from, down, out var n, out float lambda) && lambda <= 0.1f && n.LengthSquared() > 0f)
                return Vector3.Normalize(n.ToV());
        }
        return contactNormal;
    }

    /// <summary>Moves by <paramref name="motion"/>, sliding along what it runs into, for a few sweeps.</summary>
    private Vector3 SlideAlong(CharacterController cc, Vector3 pos, Vector3 motion, in MoveShape shape, List<ControllerColliderHit>? hits,
        ref CollisionFlags flags, out Vector3? firstNormal, bool asWalls = false)
    {
        firstNormal = null;
        var remaining = motion;
        for (int iter = 0; iter < MaxSlides && remaining.LengthSquared() > 1e-12f; iter++)
        {
            float dist = remaining.Length();
            var dir = remaining / dist;
            if (!Sweep(pos, dir, dist + shape.Skin, shape, out var hitState, out var point, out var normal, out float lambda))
                return pos + remaining;
            firstNormal ??= normal;
            if (lambda <= 0f && Vector3.Dot(normal, dir) >= 0f)
            {
                // Touching something we are moving away from: step clear of it and carry on.
                pos += normal * shape.Skin * 0.5f;
                continue;
            }
            float moved = Math.Clamp(lambda - shape.Skin, 0f, dist);
            pos += dir * moved;
            remaining -= dir * moved;
            if (hits != null) AddHit(hits, cc, hitState!, point, normal, dir, moved);

            bool walkable = !asWalls && normal.Y >= shape.CosSlope - 1e-4f && normal.Y > 0.01f;
            bool ceiling = normal.Y < -0.3f;
            flags |= walkable ? CollisionFlags.Below : ceiling ? CollisionFlags.Above : CollisionFlags.Sides;
            remaining = Slide(remaining, normal, walkable, ceiling);
        }
        return pos;
    }

    /// <summary>Pushes the capsule out of whatever it overlaps (or nearly touches).</summary>
    private Vector3 Depenetrate(Vector3 pos, in MoveShape shape)
    {
        var capsule = SupportPrimitives.CreateCapsule(shape.Radius, shape.HalfLength);
        var identity = JQuaternion.Identity;
        for (int pass = 0; pass < 3; pass++)
        {
            bool pushed = false;
            var extent = new Vector3(shape.Radius, shape.Radius + shape.HalfLength, shape.Radius) + new Vector3(shape.Skin);
            var box = new JBoundingBox((pos - extent).ToJ(), (pos + extent).ToJ());
            moveCandidates.Clear();
            jw.DynamicTree.Query(moveCandidates, box);
            foreach (var p in moveCandidates)
            {
                if (!ControllerPreFilter(p)) continue;
                var s = (RigidBodyShape)p;
                var body = s.RigidBody;
                var q = body.Orientation;
                var bp = body.Position;
                var cp = pos.ToJ();
                if (!NarrowPhase.Collision(capsule, s, identity, q, cp, bp, out _, out _, out var n, out float pen)) continue;
                if (pen <= -shape.Skin * 0.25f || !JitterConvert.IsFinite(n)) continue;
                pos -= n.ToV() * (pen + shape.Skin * 0.5f);
                pushed = true;
            }
            if (!pushed) break;
        }
        return pos;
    }

    /// <summary>Sweeps the capsule; the normal is the touched surface's, pointing out of it.</summary>
    private bool Sweep(Vector3 pos, Vector3 dir, float maxDistance, in MoveShape shape, out ColliderState? hit, out Vector3 point, out Vector3 normal, out float lambda)
    {
        var o = pos.ToJ();
        var d = dir.ToJ();
        var identity = JQuaternion.Identity;
        hit = null;
        point = default;
        normal = default;
        if (!jw.DynamicTree.SweepCastCapsule(shape.Radius, shape.HalfLength, identity, o, d, maxDistance, controllerPre, null,
                out var proxy, out _, out var pointB, out var n, out lambda))
            return false;
        if (proxy is not RigidBodyShape s || Owner(s) is not { } st) return false;
        hit = st;
        point = pointB.ToV();
        if (lambda > 0f && n.LengthSquared() > 0f)
        {
            normal = -Vector3.Normalize(n.ToV());
            return true;
        }
        // Started touching it: ask the narrow phase which way is out.
        lambda = 0f;
        var capsule = SupportPrimitives.CreateCapsule(shape.Radius, shape.HalfLength);
        var body = s.RigidBody;
        var q = body.Orientation;
        var bp = body.Position;
        if (NarrowPhase.Collision(capsule, s, identity, q, o, bp, out _, out var pb, out var cn, out _) && cn.LengthSquared() > 0f)
        {
            normal = -Vector3.Normalize(cn.ToV());
            point = pb.ToV();
        }
        else normal = -dir;
        return true;
    }
}
