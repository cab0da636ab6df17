/*
 * Finds which colliders overlap trigger volumes after each physics step and tells the behaviours
 * on both sides, then tells them of the solid contacts that began during the step. FixedStep calls
 * DetectTriggers, DeliverTriggerEvents and DeliverContacts in that order: detection sorts the
 * lasting dictionary of pairs into entering, staying and leaving lists, and delivery empties them.
 * Contacts are gathered by OnBeginCollide while the library steps. Handlers may unregister
 * colliders in the middle of delivery, which reaches FireExits, so pairs and contacts are checked
 * again before they are told.
 */
using System.Numerics;
using Ashgrove.Platform.Scene;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ashgrove.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private enum TriggerMoment { Enter, Stay, Exit }

    /// <summary>A trigger volume and a collider inside it.</summary>
    private sealed class TriggerPair
    {
        public void Set(long key, ColliderState a, ColliderState b)
        {
            Key = key;
            A = a;
            B = b;
            // Read now and kept, because Unregister sets a collider's Body to null before it calls
            // FireExits, and the exit must still reach the rigid body's object. Static and
            // controller bodies leave null here.
            BodyObjectA = a.Body is { Kind: BodyKind.Rigid } ba ? ba.Owner!.GameObject : null;
            BodyObjectB = b.Body is { Kind: BodyKind.Rigid } bb ? bb.Owner!.GameObject : null;
            // Matches no step: the counter is raised before detection, so the first step detected
            // is 1.
            SeenStep = 0;
            shapeM = shapeO = null;
        }

        /// <summary>
        /// Drops the references so that a pair waiting in the pool keeps no collider, object or
        /// shape alive. Key and SeenStep may stay, as Set writes both before the pair is used
        /// again.
        /// </summary>
        public void Clear()
        {
            A = B = null!;
            BodyObjectA = BodyObjectB = null;
            shapeM = shapeO = null;
        }

        public long Key;
        public ColliderState A = null!, B = null!;

        /// <summary>The rigid body objects at the time of entering (they also hear the moments).</summary>
        public GameObject? BodyObjectA, BodyObjectB;

        /// <summary>
        /// The step in which the pair was last found overlapping; a pair that still holds an older
        /// step after the search has ended.
        /// </summary>
        public int SeenStep;

        // The two shapes and their bodies' poses when they were last found overlapping: while
        // nothing of that changes they still overlap, and the precise test is not repeated.
        private RigidBodyShape? shapeM, shapeO;
        private JVector posM, posO;
        private JQuaternion rotM, rotO;

        /// <summary>
        /// Roles count here: if both colliders are movers and the other one is searched first this
        /// time, the shapes do not match and the precise test simply runs again.
        /// </summary>
        public bool StillPosed(ColliderState m, RigidBodyShape s)
        {
            if (m.Shapes.Count != 1 || !ReferenceEquals(m.Shapes[0], shapeM) || !ReferenceEquals(s, shapeO)) return false;
            var bm = shapeM.RigidBody;
            var bo = s.RigidBody;
            if (bm == null || bo == null) return false;
            return Same(bm.Position, posM) && Same(bo.Position, posO) && Same(bm.Orientation, rotM) && Same(bo.Orientation, rotO);
        }

        public void Remember(ColliderState m, RigidBodyShape s)
        {
            // Emptied first, so that a mover with several shapes, or a shape without a body,
            // leaves nothing StillPosed could match.
            shapeM = null;
            if (m.Shapes.Count != 1 || m.Shapes[0].RigidBody is not { } bm || s.RigidBody is not { } bo) return;
            shapeM = m.Shapes[0];
            shapeO = s;
            posM = bm.Position;
            rotM = bm.Orientation;
            posO = bo.Position;
            rotO = bo.Orientation;
        }

        /// <summary>
        /// Exact on purpose, without a tolerance: the smallest move brings the precise test back,
        /// and so does a NaN, which never equals itself.
        /// </summary>
        private static bool Same(JVector a, JVector b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

        private static bool Same(JQuaternion a, JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;
    }

    private struct PendingContact
    {
        /// <summary>
        /// Shape ids rather than references, so a shape removed before delivery is just not found
        /// in shapesById.
        /// </summary>
        public ulong Key1, Key2;
        /// <summary>
        /// Taken when the contact begins, since the rest of the step can change the bodies'
        /// velocities before delivery.
        /// </summary>
        public Vector3 Velocity1, Velocity2;
    }

    private readonly Dictionary<long, TriggerPair> pairs = new();
    /// <summary>
    /// Pairs already out of the dictionary that a list or a running loop may still hold. They
    /// become reusable only at the end of DeliverTriggerEvents.
    /// </summary>
    private readonly List<TriggerPair> retiredPairs = new();
    private readonly Stack<TriggerPair> freePairs = new();
    private readonly List<TriggerPair> entering = new();
    private readonly List<TriggerPair> staying = new();
    private readonly List<TriggerPair> leaving = new();
    private readonly List<IDynamicTreeProxy> triggerCandidates = new();
    private List<PendingContact> contacts = new();
    // The contacts being told, swapped with the gathering list so that neither is copied.
    private List<PendingContact> contactBatch = new();
    /// <summary>
    /// A stack of lists, not one shared list: a handler that unregisters a collider starts another
    /// delivery while the outer one is still walking its own list.
    /// </summary>
    private readonly Stack<List<Behaviour>> receiverLists = new();

    /// <summary>How many collider pairs are inside one another now (a trigger volume and what is in it).</summary>
    public int TriggerPairCount => pairs.Count;

    /// <summary>
    /// The smaller id goes in the high 32 bits, so both orders give one key: (7, 3) and (3, 7) both
    /// give 3 * 2^32 + 7 = 12884901895. The uint cast keeps a negative id from spreading its sign
    /// over the high half.
    /// </summary>
    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// Finds every trigger volume overlapping something that moves (a rigid body's collider, a
    /// controller, a collider code has moved), testing from the moving side so that unmoving
    /// volumes cost nothing. Two unmoving colliders never report each other.
    /// </summary>
    private void DetectTriggers()
    {
        int step = stepIndex;
        var tree = jw.DynamicTree;
        for (int i = 0; i < movers.Count; i++)
        {
            var m = movers[i];
            if (!m.Registered || m.Shapes.Count == 0) continue;
            var box = m.Shapes[0].WorldBoundingBox;
            for (int k = 1; k < m.Shapes.Count; k++)
            {
                var other = m.Shapes[k].WorldBoundingBox;
                JBoundingBox.CreateMerged(box, other, out box);
            }
            // The merged box can cover empty space between the shapes, so the tree's answer is
            // only a list of candidates; Overlaps decides.
            triggerCandidates.Clear();
            tree.Query(triggerCandidates, box);
            for (int j = 0; j < triggerCandidates.Count; j++)
            {
                if (triggerCandidates[j] is not RigidBodyShape s || s.RigidBody?.Tag is not PhysicsBody ob) continue;
                var o = ob.Lookup(s);
                if (o == null || o == m || !o.Registered) continue;
                if (!m.IsTrigger && !o.IsTrigger) continue;
                // Parts of one rigid body never trigger each other, even when they sit on
                // different objects.
                if (ob == m.Body && ob.Kind == BodyKind.Rigid) continue;
                if (ReferenceEquals(o.Collider.GameObject, m.Collider.GameObject)) continue;
                long key = PairKey(m.Id, o.Id);
                pairs.TryGetValue(key, out var pair);
                // Already settled in this step, through another shape of the same collider or from
                // the other side when both are movers.
                if (pair != null && pair.SeenStep == step) continue;
                if (pair != null && pair.StillPosed(m, s))
                {
                    pair.SeenStep = step;
                    continue;
                }
                // An existing pair is not ended here, because another shape of the other collider
                // may still overlap; it ends only if none marks it in this step.
                if (!Overlaps(m, s)) continue;
                if (pair == null)
                {
                    // The trigger volume first, so that it hears the moment before what entered it.
                    pair = freePairs.Count > 0 ? freePairs.Pop() : new TriggerPair();
                    // If both are triggers, the mover goes first. The key is the same either way.
                    if (o.IsTrigger && !m.IsTrigger) pair.Set(key, o, m);
                    else pair.Set(key, m, o);
                    pairs.Add(key, pair);
                    entering.Add(pair);
                }
                pair.SeenStep = step;
                pair.Remember(m, s);
            }
        }
        foreach (var pair in pairs.Values)
        {
            // Pairs that entered in this step are marked too, so they are told Enter and then Stay
            // in the same step.
            if (pair.SeenStep == step) staying.Add(pair);
            else leaving.Add(pair);
        }
        foreach (var pair in leaving)
        {
            pairs.Remove(pair.Key);
            retiredPairs.Add(pair);
        }
    }

    /// <summary>
    /// Tests each shape of the mover against one shape of the other collider, whose further shapes
    /// arrive as candidates of their own. The caller has checked that s has a body.
    /// </summary>
    private static bool Overlaps(ColliderState m, RigidBodyShape s)
    {
        var ob = s.RigidBody;
        var qb = ob.Orientation;
        var pb = ob.Position;
        foreach (var ms in m.Shapes)
        {
            var mb = ms.RigidBody;
            if (mb == null) continue;
            var qa = mb.Orientation;
            var pa = mb.Position;
            if (NarrowPhase.Overlap(ms, s, qa, qb, pa, pb)) return true;
        }
        return false;
    }

    private void DeliverTriggerEvents()
    {
        try
        {
            // No IsCurrent check here: DetectTriggers has already taken these pairs out of the
            // dictionary, which also keeps FireExits from reporting them a second time.
            foreach (var pair in leaving) Notify(pair, TriggerMoment.Exit);
            foreach (var pair in entering)
                if (IsCurrent(pair)) Notify(pair, TriggerMoment.Enter);
            foreach (var pair in staying)
                if (IsCurrent(pair)) Notify(pair, TriggerMoment.Stay);
        }
        finally
        {
            leaving.Clear();
            entering.Clear();
            staying.Clear();
            // Pairs that ended are used again for later ones, once no list of this step holds them.
            foreach (var pair in retiredPairs)
            {
                pair.Clear();
                freePairs.Push(pair);
            }
            retiredPairs.Clear();
        }
    }

    /// <summary>
    /// False once a handler earlier in this delivery has unregistered one of the colliders, as
    /// FireExits then removed the pair.
    /// </summary>
    private bool IsCurrent(TriggerPair pair) => pairs.TryGetValue(pair.Key, out var now) && ReferenceEquals(now, pair);

    /// <summary>A collider left the physics: every volume it was in (or that was around it) reports it leaving, now.</summary>
    private void FireExits(ColliderState st)
    {
        if (pairs.Count == 0) return;
        List<TriggerPair>? gone = null;
        foreach (var pair in pairs.Values)
            if (pair.A == st || pair.B == st) (gone ??= new List<TriggerPair>()).Add(pair);
        if (gone == null) return;
        // All are removed before any is told, so a handler that unregisters another collider
        // cannot have the same pair reported twice.
        foreach (var pair in gone)
        {
            pairs.Remove(pair.Key);
            retiredPairs.Add(pair);
        }
        foreach (var pair in gone) Notify(pair, TriggerMoment.Exit);
    }

    private void Notify(TriggerPair pair, TriggerMoment moment)
    {
        var a = pair.A.Collider;
        var b = pair.B.Collider;
        SendTrigger(a.GameObject, pair.BodyObjectA, b, moment);
        SendTrigger(b.GameObject, pair.BodyObjectB, a, moment);
    }

    private void SendTrigger(GameObject own, GameObject? bodyObject, Collider other, TriggerMoment moment)
    {
        SendTrigger(own, other, moment);
        // A collider on the rigid body's own object is told once, not twice.
        if (bodyObject is not null && !ReferenceEquals(bodyObject, own)) SendTrigger(bodyObject, other, moment);
    }

    private void SendTrigger(GameObject go, Collider other, TriggerMoment moment)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var receivers = Receivers(go, static t => t.HasTriggers);
        if (receivers == null) return;
        try
        {
            foreach (var b in receivers)
            {
                // An earlier handler may have destroyed this one since the list was copied.
                if (b.IsDestroyed) continue;
                try
                {
                    switch (moment)
                    {
                        case TriggerMoment.Enter: b.CallTriggerEnter(other); break;
                        case TriggerMoment.Stay: b.CallTriggerStay(other); break;
                        default: b.CallTriggerExit(other); break;
                    }
                }
                catch (Exception e)
                {
                    // A handler that throws is reported and the remaining ones are still called.
                    World.Report(b, moment == TriggerMoment.Enter ? "OnTriggerEnter" : moment == TriggerMoment.Stay ? "OnTriggerStay" : "OnTriggerExit", e);
                }
            }
        }
        finally
        {
            ReturnReceivers(receivers);
        }
    }

    /// <summary>The behaviours of an object that handle a moment, copied so that handlers may change the object; null when none.</summary>
    private List<Behaviour>? Receivers(GameObject go, Func<BehaviourTraits, bool> handles)
    {
        // Taken from the pool only when the first match turns up. A list that is returned must go
        // back through ReturnReceivers, and not be used after that.
        List<Behaviour>? list = null;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed || !handles(b.Traits)) continue;
            list ??= receiverLists.Count > 0 ? receiverLists.Pop() : new List<Behaviour>();
            list.Add(b);
        }
        return list;
    }

    private void ReturnReceivers(List<Behaviour> list)
    {
        list.Clear();
        receiverLists.Push(list);
    }

    // ---- contacts ------------------------------------------------------------------------------

    private void OnBeginCollide(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        // Each rigid body subscribes this same handler, so a contact between two of them can
        // arrive twice; the first record is kept.
        foreach (var c in contacts)
            if (c.Key1 == key.Key1 && c.Key2 == key.Key2) return;
        shapesById.TryGetValue(key.Key1, out var s1);
        shapesById.TryGetValue(key.Key2, out var s2);
        contacts.Add(new PendingContact
        {
            Key1 = key.Key1,
            Key2 = key.Key2,
            Velocity1 = s1?.RigidBody?.Velocity.ToV() ?? Vector3.Zero,
            Velocity2 = s2?.RigidBody?.Velocity.ToV() ?? Vector3.Zero,
        });
    }

    private void DeliverContacts()
    {
        if (contacts.Count == 0) return;
        // From here on new contacts go to the other list, so the batch does not change while it is
        // walked.
        var batch = contacts;
        contacts = contactBatch;
        contactBatch = batch;
        try
        {
            for (int i = 0; i < batch.Count; i++)
            {
                var c = batch[i];
                // Trigger handlers have run since the contact was recorded and may have removed
                // either shape.
                if (!shapesById.TryGetValue(c.Key1, out var s1) || !shapesById.TryGetValue(c.Key2, out var s2)) continue;
                var a = Owner(s1);
                var b = Owner(s2);
                if (a == null || b == null || !a.Registered || !b.Registered || a.IsTrigger || b.IsTrigger) continue;
                var point = ContactBetween(s1, s2, out var normal, out float separation);
                // Each side gets the other's velocity minus its own and a normal pointing towards
                // itself. If the first falls at (0, -5, 0) onto a resting second, it is told (0,
                // 5, 0) and the second (0, -5, 0).
                SendCollision(a, b.Collider, c.Velocity2 - c.Velocity1, new ContactPoint(point, -normal, separation));
                // The first side's handlers may just have unregistered either collider.
                if (!a.Registered || !b.Registered) continue;
                SendCollision(b, a.Collider, c.Velocity1 - c.Velocity2, new ContactPoint(point, normal, separation));
            }
        }
        finally
        {
            batch.Clear();
        }
    }

    /// <summary>The contact point between two shapes and the normal from the first towards the second.</summary>
    private static Vector3 ContactBetween(RigidBodyShape s1, RigidBodyShape s2, out Vector3 normal, out float separation)
    {
        var b1 = s1.RigidBody;
        var b2 = s2.RigidBody;
        var q1 = b1.Orientation; var q2 = b2.Orientation;
        var p1 = b1.Position; var p2 = b2.Position;
        if (NarrowPhase.Collision(s1, s2, q1, q2, p1, p2, out var pa, out var pb, out var n, out float pen))
        {
            normal = n.ToV();
            // Overlap counts as negative distance: a penetration of 0.02 gives a separation of
            // -0.02.
            separation = -pen;
            return (pa.ToV() + pb.ToV()) * 0.5f;
        }
        // Without a measured contact, the line between the body positions stands in. The small
        // upward term gives (0, 1, 0) for coinciding positions, where normalizing a zero vector
        // would give NaN.
        normal = Vector3.Normalize((p2 - p1).ToV() + new Vector3(0, 1e-6f, 0));
        separation = 0f;
        return (p1.ToV() + p2.ToV()) * 0.5f;
    }

    // The contact is made into a collision only when something listens (a body resting on the
    // ground bumps it again and again); the object and its body are told the same one.
    private void SendCollision(ColliderState self, Collider other, Vector3 relativeVelocity, ContactPoint contact)
    {
        var go = self.Collider.GameObject;
        Collision? collision = null;
        SendCollision(go, ref collision, other, relativeVelocity, contact);
        if (self.Body is { Kind: BodyKind.Rigid, Owner: { } rb } && !ReferenceEquals(rb.GameObject, go)) SendCollision(rb.GameObject, ref collision, other, relativeVelocity, contact);
    }

    private void SendCollision(GameObject go, ref Collision? made, Collider other, Vector3 relativeVelocity, ContactPoint contact)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var receivers = Receivers(go, static t => t.HasCollision);
        if (receivers == null) return;
        // Passed by reference, so the collision made for the collider's object is used again for
        // its rigid body's object, or is first made there if only that one listens.
        var collision = made ??= new Collision(other, relativeVelocity, contact);
        try
        {
            foreach (var b in receivers)
            {
                if (b.IsDestroyed) continue;
                try { b.CallCollisionEnter(collision); }
                catch (Exception e) { World.Report(b, "OnCollisionEnter", e); }
            }
        }
        finally
        {
            ReturnReceivers(receivers);
        }
    }
}
