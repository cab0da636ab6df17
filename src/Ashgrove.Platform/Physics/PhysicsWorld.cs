using Ashgrove.Platform.Scene;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using System.Numerics;
using JWorld = Jitter2.World;

namespace Ashgrove.Platform.Physics;

/// <summary>
/// The physics of one world: colliders, rigid bodies, character controllers, trigger volumes and
/// the ray, sweep and overlap queries. It steps single-threaded at the clock's fixed step (50 per
/// second of scaled time): each step moves the bodies, then reports trigger enter, stay and leave,
/// then contacts. Colliders and bodies that code moves are re-synced before the next query or step.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A world system: the world's shutdown disposes the simulation.")]
public sealed partial class PhysicsWorld : WorldSystem
{
    /// <summary>A "no limit" ray length the tree handles without overflowing.</summary>
    internal const float FarAway = 1e7f;

    private readonly JWorld jw;
    private readonly List<ColliderState> all = new();
    private readonly List<ColliderState> movers = new();
    private readonly List<ColliderState> dirty = new();
    private readonly List<PhysicsBody> dirtyBodies = new();
    private readonly List<PhysicsBody> rigidBodies = new();
    private readonly List<Collider> pendingRegister = new();
    private readonly Dictionary<ulong, RigidBodyShape> shapesById = new();
    private readonly Action<Arbiter> beginCollide;
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private bool suppressHooks;
    private bool disposed;
    private int nextId = 1;
    private int stepIndex;
    private int badInputLines;

    /// <summary>Creates the physics of a world (added by <see cref="World.Physics"/>).</summary>
    public PhysicsWorld()
    {
        jw = new JWorld
        {
            Gravity = gravity.ToJ(),
            AllowDeactivation = true,
            SubstepCount = 2,
        };
        var filter = new PairFilter();
        jw.BroadPhaseFilter = filter;
        jw.NarrowPhaseFilter = filter;
        beginCollide = OnBeginCollide;
        rayPre = RayPreFilter;
        rayPost = RayPostFilter;
        sweepPre = RayPreFilter;
        sweepPost = SweepPostFilter;
        controllerPre = ControllerPreFilter;
        ReserveContacts();
    }

    /// <inheritdoc/>
    public override int Order => -100;

    /// <summary>The gravity that pulls rigid bodies (default 0, -9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (!JitterConvert.IsFinite(value)) { BadInput("gravity " + JitterConvert.Format(value) + " refused"); return; }
            gravity = value;
            jw.Gravity = value.ToJ();
        }
    }

    /// <summary>Physics steps run so far.</summary>
    public int StepCount => stepIndex;

    /// <summary>Colliders taking part now (enabled, on active objects).</summary>
    public int ColliderCount => all.Count;

    /// <summary>
    /// Every enabled solid collider that physics does not move (no rigid body, or a kinematic one), with
    /// its world pose and scaled shape, for the navigation bake. Trigger volumes and controllers are left out.
    /// </summary>
    public IReadOnlyList<StaticColliderInfo> StaticColliders
    {
        get
        {
            Flush();
            var list = new List<StaticColliderInfo>();
            foreach (var st in all)
            {
                if (!st.Registered || st.IsTrigger || st.Body == null) continue;
                if (st.Body.Kind == BodyKind.Controller) continue;
                if (st.Body.Kind == BodyKind.Rigid && st.Body.Owner is { IsKinematic: false }) continue;
                var (pose, scale) = st.Collider.WorldPose();
                list.Add(st.Collider.Describe(pose, scale));
            }
            return list;
        }
    }

    // ---- registration ----------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (disposed || c.State != null || !c.IsActiveAndEnabled) return;
        var st = new ColliderState(c, nextId++);
        c.State = st;
        all.Add(st);
        LayerIndexChanged();
        st.Hook = () => OnColliderMoved(st);
        c.Transform.PoseChanged += st.Hook;
        try
        {
            if (c is CharacterController cc) CreateControllerBody(st, cc);
            else
            {
                var rb = FindBodyFor(c);
                if (rb != null) EnsureBody(rb);
                if (rb?.Body != null) Attach(st, rb.Body);
                else CreateStaticBody(st);
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            World.Logger.Line(c.GetType().Name + " on '" + c.GameObject.Path + "' could not join the physics: " + e.Message);
        }
    }

    internal void Unregister(Collider c)
    {
        var st = c.State;
        if (st == null) return;
        c.State = null;
        st.Registered = false;
        if (c.IsAttached && st.Hook != null) c.Transform.PoseChanged -= st.Hook;
        all.Remove(st);
        LayerIndexChanged();
        if (st.Mobile) movers.Remove(st);
        if (!disposed) DetachShapes(st);
        FireExits(st);
    }

    /// <summary>The nearest enabled rigid body on the collider's object or an ancestor, or null.</summary>
    internal static Rigidbody? FindBodyFor(Collider c)
    {
        if (c is CharacterController) return null;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.IsDestroyed && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    internal void EnsureBody(Rigidbody rb)
    {
        if (disposed || rb.Body != null || !rb.IsActiveAndEnabled) return;
        var t = rb.Transform;
        var jb = jw.CreateRigidBody();
        var body = new PhysicsBody(jb, BodyKind.Rigid) { Owner = rb };
        ReserveBodyContacts(jb, BodyKind.Rigid);
        rb.Body = body;
        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.Position = t.Position.ToJ();
        jb.Orientation = t.Rotation.ToJ();
        jb.AffectedByGravity = rb.UseGravity;
        if (rb.FreezeRotation) jb.AllowedMotion = MotionAxes.Linear;
        SetMass(body);
        OnDampingChanged(rb);
        if (!rb.IsKinematic)
        {
            jb.Velocity = rb.StoredVelocity.ToJ();
            jb.AngularVelocity = rb.StoredAngularVelocity.ToJ();
        }
        body.TargetPosition = body.LastStepPosition = t.Position;
        body.TargetRotation = t.Rotation;
        body.Hook = () => OnBodyMoved(body);
        t.PoseChanged += body.Hook;
        jb.BeginCollide += beginCollide;
        rigidBodies.Add(body);

        // Colliders below that joined the physics before this body (a body added at run time) move onto it.
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>())
        {
            if (c.State?.Body == null || c.State.Body == body || c is CharacterController) continue;
            if (FindBodyFor(c) != rb) continue;
            Unregister(c);
            Register(c);
        }
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        rb.Body = null;
        body.Removed = true;
        if (!disposed) rb.Remember(body.Jitter.Velocity.ToV(), body.Jitter.AngularVelocity.ToV());
        if (rb.IsAttached && body.Hook != null) rb.Transform.PoseChanged -= body.Hook;
        foreach (var part in body.Parts.ToArray())
        {
            var c = part.Collider;
            Unregister(c);
            // Still enabled colliders fall back to static ones (or the next body up) at the next sync.
            pendingRegister.Add(c);
        }
        rigidBodies.Remove(body);
        if (!disposed)
        {
            body.Jitter.BeginCollide -= beginCollide;
            jw.Remove(body.Jitter);
        }
    }

    internal void OnKinematicChanged(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null || disposed) return;
        var jb = body.Jitter;
        if (rb.IsKinematic)
        {
            jb.MotionType = MotionType.Kinematic;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            body.TargetPosition = body.LastStepPosition = rb.Transform.Position;
            body.TargetRotation = rb.Transform.Rotation;
            body.StepVelocity = Vector3.Zero;
        }
        else
        {
            jb.MotionType = MotionType.Dynamic;
            SetMass(body);
            jb.Velocity = JVector.Zero;
            jb.SetActivationState(true);
        }
    }

    internal void OnDampingChanged(Rigidbody rb)
    {
        if (rb.Body == null || disposed) return;
        float dt = World.Time.FixedDeltaTime;
        rb.Body.Jitter.Damping = (Math.Clamp(rb.Drag * dt, 0f, 1f), Math.Clamp(rb.AngularDrag * dt, 0f, 1f));
    }

    internal void OnMassChanged(Rigidbody rb)
    {
        if (rb.Body != null && !disposed) SetMass(rb.Body);
    }

    /// <summary>A collider became a trigger or solid: what rests on it wakes, and saved contacts are dropped.</summary>
    internal void OnTriggerFlagChanged(ColliderState st)
    {
        if (disposed || st.Body == null) return;
        var jb = st.Body.Jitter;
        jb.Position = jb.Position;
        if (jb.MotionType != MotionType.Static) jb.SetActivationState(true);
    }

    internal void MarkShapeDirty(ColliderState st)
    {
        st.ShapeDirty = true;
        if (st.Dirty) return;
        st.Dirty = true;
        dirty.Add(st);
    }

    private void OnColliderMoved(ColliderState st)
    {
        if (suppressHooks) return;
        st.Moved = true;
        if (st.Dirty) return;
        st.Dirty = true;
        dirty.Add(st);
    }

    private void OnBodyMoved(PhysicsBody body)
    {
        if (suppressHooks || body.Dirty) return;
        body.Dirty = true;
        dirtyBodies.Add(body);
    }

    private void CreateStaticBody(ColliderState st)
    {
        var c = st.Collider;
        var jb = jw.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        jb.Position = c.Transform.Position.ToJ();
        jb.Orientation = c.Transform.Rotation.ToJ();
        var body = new PhysicsBody(jb, BodyKind.Static) { Single = st };
        ReserveBodyContacts(jb, BodyKind.Static);
        st.Body = body;
        BuildShapes(st, Vector3.Zero, Quaternion.Identity);
    }

    private void CreateControllerBody(ColliderState st, CharacterController cc)
    {
        var jb = jw.CreateRigidBody();
        jb.MotionType = MotionType.Kinematic;
        jb.AffectedByGravity = false;
        jb.AllowedMotion = MotionAxes.Linear;
        jb.Position = cc.WorldCentre.ToJ();
        var body = new PhysicsBody(jb, BodyKind.Controller) { Single = st };
        ReserveBodyContacts(jb, BodyKind.Controller);
        st.Body = body;
        BuildShapes(st, Vector3.Zero, Quaternion.Identity);
        MakeMobile(st);
    }

    private void Attach(ColliderState st, PhysicsBody body)
    {
        st.Body = body;
        body.Parts.Add(st);
        var (offset, rotation) = RelativePose(st.Collider, body.Owner!);
        BuildShapes(st, offset, rotation);
        SetMass(body);
        MakeMobile(st);
    }

    private void MakeMobile(ColliderState st)
    {
        if (st.Mobile) return;
        st.Mobile = true;
        movers.Add(st);
    }

    private static (Vector3 Offset, Quaternion Rotation) RelativePose(Collider c, Rigidbody rb)
    {
        if (ReferenceEquals(c.GameObject, rb.GameObject)) return (Vector3.Zero, Quaternion.Identity);
        var inv = Quaternion.Inverse(rb.Transform.Rotation);
        var offset = Vector3.Transform(c.Transform.Position - rb.Transform.Position, inv);
        var rotation = Quaternion.Normalize(inv * c.Transform.Rotation);
        return (offset, rotation);
    }

    /// <summary>Builds the collider's shapes into its body (whose previous shapes of this collider are gone).</summary>
    private void BuildShapes(ColliderState st, Vector3 offset, Quaternion rotation)
    {
        var c = st.Collider;
        var body = st.Body!;
        var scale = JitterConvert.Abs(c.Transform.LossyScale);
        st.BuiltScale = scale;
        st.BuiltOffset = offset;
        st.BuiltRotation = rotation;
        st.ShapeDirty = false;
        var frame = new ShapeFrame(scale, offset, rotation, body.Kind == BodyKind.Rigid);
        c.BuildShapes(frame, st.Shapes);
        foreach (var s in st.Shapes)
        {
            body.Jitter.AddShape(s, MassInertiaUpdateMode.Preserve);
            shapesById[s.ShapeId] = s;
        }
    }

    private void DetachShapes(ColliderState st)
    {
        var body = st.Body;
        if (body == null) return;
        st.Body = null;
        foreach (var s in st.Shapes) shapesById.Remove(s.ShapeId);
        if (body.Kind == BodyKind.Rigid)
        {
            foreach (var s in st.Shapes)
                if (ReferenceEquals(s.RigidBody, body.Jitter)) body.Jitter.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            body.Parts.Remove(st);
            if (!body.Removed) SetMass(body);
        }
        else if (!body.Removed)
        {
            body.Removed = true;
            jw.Remove(body.Jitter);
        }
        st.Shapes.Clear();
    }

    private void RebuildShapes(ColliderState st, Vector3 offset, Quaternion rotation)
    {
        var body = st.Body!;
        foreach (var s in st.Shapes)
        {
            shapesById.Remove(s.ShapeId);
            if (ReferenceEquals(s.RigidBody, body.Jitter)) body.Jitter.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        st.Shapes.Clear();
        BuildShapes(st, offset, rotation);
        if (body.Kind == BodyKind.Rigid) SetMass(body);
        body.Jitter.SetActivationState(true);
    }

    private void SetMass(PhysicsBody body)
    {
        var rb = body.Owner!;
        try
        {
            body.Jitter.SetMassInertia(rb.Mass);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            World.Logger.Line("Rigidbody on '" + rb.GameObject.Path + "': its shapes give no usable inertia (" + e.Message + "); using a plain one");
            var unit = JSymmetricMatrix.Identity;
            body.Jitter.SetMassInertia(unit, rb.Mass);
        }
    }

    // ---- keeping the library in step with the scene ----------------------------------------------------

    /// <summary>Applies what code changed since the last sync: moved colliders and bodies, new shapes, late registrations.</summary>
    internal void Flush()
    {
        if (disposed) return;
        if (pendingRegister.Count > 0)
        {
            var pending = pendingRegister.ToArray();
            pendingRegister.Clear();
            foreach (var c in pending)
                if (c.State == null && !c.IsDestroyed && c.IsAttached && c.IsActiveAndEnabled) Register(c);
        }
        if (dirtyBodies.Count > 0)
        {
            for (int i = 0; i < dirtyBodies.Count; i++) SyncBody(dirtyBodies[i]);
            dirtyBodies.Clear();
        }
        if (dirty.Count > 0)
        {
            for (int i = 0; i < dirty.Count; i++) SyncCollider(dirty[i]);
            dirty.Clear();
        }
    }

    private static void SyncBody(PhysicsBody body)
    {
        body.Dirty = false;
        if (body.Removed || body.Owner == null) return;
        var t = body.Owner.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var jb = body.Jitter;
        jb.Position = pos.ToJ();
        jb.Orientation = rot.ToJ();
        if (body.Owner.IsKinematic)
        {
            body.TargetPosition = pos;
            body.TargetRotation = rot;
        }
        else jb.SetActivationState(true);
    }

    private void SyncCollider(ColliderState st)
    {
        st.Dirty = false;
        bool moved = st.Moved;
        st.Moved = false;
        var c = st.Collider;
        if (!st.Registered || st.Body == null || c.IsDestroyed || !c.IsActiveAndEnabled) return;
        var body = st.Body;
        switch (body.Kind)
        {
            case BodyKind.Controller:
            {
                if (st.ShapeDirty || JitterConvert.Abs(c.Transform.LossyScale) != st.BuiltScale) RebuildShapes(st, Vector3.Zero, Quaternion.Identity);
                body.Jitter.Position = ((CharacterController)c).WorldCentre.ToJ();
                break;
            }
            case BodyKind.Static:
            {
                if (FindBodyFor(c) != null) { Reregister(c); return; }
                if (st.ShapeDirty || JitterConvert.Abs(c.Transform.LossyScale) != st.BuiltScale) RebuildShapes(st, Vector3.Zero, Quaternion.Identity);
                if (c.IsTrigger && PadMovedTriggers) MoveTrigger(st, c.Transform.Position.ToJ(), c.Transform.Rotation.ToJ());
                else SetPose(body.Jitter, c.Transform.Position.ToJ(), c.Transform.Rotation.ToJ());
                // Moved by code: from now on it meets unmoving trigger volumes (a door swinging through a stopper).
                if (moved) MakeMobile(st);
                break;
            }
            case BodyKind.Rigid:
            {
                var rb = body.Owner!;
                if (FindBodyFor(c) != rb) { Reregister(c); return; }
                var (offset, rotation) = RelativePose(c, rb);
                bool shifted = Vector3.DistanceSquared(offset, st.BuiltOffset) > 1e-10f || MathF.Abs(Quaternion.Dot(rotation, st.BuiltRotation)) < 1f - 1e-7f;
                if (st.ShapeDirty || shifted || JitterConvert.Abs(c.Transform.LossyScale) != st.BuiltScale) RebuildShapes(st, offset, rotation);
                break;
            }
        }
    }

    /// <summary>
    /// Puts a body moved by code at its new pose, re-filing its shapes in the collision tree once: each
    /// pose setter re-files them, so a body that moved and turned would be re-filed twice, and one
    /// whose pose did not change need not be re-filed at all.
    /// </summary>
    private static void SetPose(RigidBody jb, JVector position, JQuaternion orientation)
    {
        bool moved = jb.Position != position;
        bool turned = !SameRotation(jb.Orientation, orientation);
        if (moved && turned)
        {
            // The position setter re-files the shapes from the body's whole pose, the orientation included.
            jb.Data.Orientation = orientation;
            jb.Position = position;
        }
        else if (moved) jb.Position = position;
        else if (turned) jb.Orientation = orientation;
    }

    /// <summary>Off, trigger volumes moved by code are re-filed with a tight box at every move (for tests that compare both ways).</summary>
    internal bool PadMovedTriggers { get; set; } = true;

    /// <summary>How far beyond its shape a trigger volume moved by code is filed in the collision tree.</summary>
    internal const float TriggerPadding = 0.5f;

    /// <summary>
    /// Puts a trigger volume without a rigid body (an enemy's touch) at the pose code gave it. Such a
    /// body has no contacts and wakes nothing, so only its place in the collision tree follows a move:
    /// the pose setters would re-file its shapes with a tight box at every move, while here a shape is
    /// filed with a box padded by <see cref="TriggerPadding"/> and re-filed only once it leaves that box.
    /// The tree lists a padded shape for a little more than the shape itself, and every query and the
    /// trigger test measure the shape at its pose, so what they find is the same.
    /// </summary>
    private void MoveTrigger(ColliderState st, JVector position, JQuaternion orientation)
    {
        var jb = st.Body!.Jitter;
        var shapes = st.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i] is not PaddedShape || ((IDynamicTreeProxy)shapes[i]).NodePtr < 0)
            {
                SetPose(jb, position, orientation);
                return;
            }
        }
        if (jb.Position == position && SameRotation(jb.Orientation, orientation)) return;
        ref var data = ref jb.Data;
        data.Position = position;
        data.Orientation = orientation;
        var tree = jw.DynamicTree;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = (PaddedShape)shapes[i];
            s.UpdateWorldBoundingBox();
            if (tree.Nodes[((IDynamicTreeProxy)s).NodePtr].ExpandedBox.Contains(s.WorldBoundingBox)) continue;
            s.Padding = TriggerPadding;
            try
            {
                tree.Update(s);
            }
            finally
            {
                s.Padding = 0f;
                s.UpdateWorldBoundingBox();
            }
        }
    }

    private void Reregister(Collider c)
    {
        Unregister(c);
        Register(c);
    }

    // ---- the step --------------------------------------------------------------------------------

    /// <inheritdoc/>
    protected internal override void FixedStep(float dt)
    {
        if (disposed || !(dt > 0f)) return;
        if (!splitSearchReady) PrepareSplitSearch();
        Flush();
        for (int i = 0; i < rigidBodies.Count; i++)
        {
            var body = rigidBodies[i];
            var rb = body.Owner!;
            var jb = body.Jitter;
            if (rb.IsKinematic)
            {
                // Moved by code: travel there during the step, so that the solver pushes dynamic bodies aside.
                var delta = body.TargetPosition - body.LastStepPosition;
                body.StepVelocity = delta / dt;
                if (delta.LengthSquared() > 0f && delta.Length() < 2f)
                {
                    jb.Position = body.LastStepPosition.ToJ();
                    jb.Velocity = body.StepVelocity.ToJ();
                }
                // Setting a pose re-files the body's shapes in the collision tree: only when it turned.
                var turn = body.TargetRotation.ToJ();
                if (!SameRotation(jb.Orientation, turn)) jb.Orientation = turn;
            }
            else if (rb.PendingAcceleration != Vector3.Zero)
            {
                jb.Velocity = (jb.Velocity.ToV() + rb.PendingAcceleration * dt).ToJ();
                rb.PendingAcceleration = Vector3.Zero;
                jb.SetActivationState(true);
            }
        }

        try
        {
            jw.Step(dt, false);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or ArithmeticException)
        {
            World.Logger.Line("Physics step failed: " + e.Message);
        }

        suppressHooks = true;
        try
        {
            for (int i = 0; i < rigidBodies.Count; i++) WriteBack(rigidBodies[i]);
        }
        finally
        {
            suppressHooks = false;
        }
        stepIndex++;

        DetectTriggers();
        DeliverTriggerEvents();
        DeliverContacts();
    }

    private void WriteBack(PhysicsBody body)
    {
        var rb = body.Owner!;
        var jb = body.Jitter;
        if (rb.IsKinematic)
        {
            // A kinematic body that did not move keeps its place in the collision tree untouched.
            if (!IsZero(jb.Velocity)) jb.Velocity = JVector.Zero;
            var target = body.TargetPosition.ToJ();
            if (!SamePosition(jb.Position, target)) jb.Position = target;
            body.LastStepPosition = body.TargetPosition;
            return;
        }
        if (!jb.IsActive) return;
        var p = jb.Position;
        var q = jb.Orientation;
        if (!JitterConvert.IsFinite(p) || !JitterConvert.IsFinite(q))
        {
            World.Logger.Line("Rigidbody on '" + rb.GameObject.Path + "' left the finite world; put back where its transform was, at rest");
            jb.Position = rb.Transform.Position.ToJ();
            jb.Orientation = rb.Transform.Rotation.ToJ();
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            return;
        }
        rb.Transform.SetPositionAndRotation(p.ToV(), Quaternion.Normalize(q.ToQ()));
    }

    private static bool IsZero(JVector v) => v.X == 0f && v.Y == 0f && v.Z == 0f;

    private static bool SamePosition(JVector a, JVector b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    private static bool SameRotation(JQuaternion a, JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;

    /// <inheritdoc/>
    protected internal override void Shutdown()
    {
        if (disposed) return;
        disposed = true;
        jw.Dispose();
    }

    /// <summary>A line for bad input to a query or setter; after a few, the rest are counted silently.</summary>
    internal void BadInput(string what)
    {
        if (badInputLines >= 20) return;
        badInputLines++;
        World.Logger.Line("Physics: " + what + (badInputLines == 20 ? " (further bad physics input is not logged)" : ""));
    }

    /// <summary>Keeps triggers out of the contact solver and controllers that detect no collisions out of others' way.</summary>
    private sealed class PairFilter : IBroadPhaseFilter, INarrowPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
            => proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || Solid(a, b);

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
            => Solid(shapeA, shapeB);

        private static bool Solid(RigidBodyShape a, RigidBodyShape b)
        {
            var sa = Owner(a);
            var sb = Owner(b);
            if (sa == null || sb == null) return true;
            if (sa.Collider.IsTrigger || sb.Collider.IsTrigger) return false;
            return sa.Collider is not CharacterController { DetectCollisions: false } && sb.Collider is not CharacterController { DetectCollisions: false };
        }
    }

    internal static ColliderState? Owner(RigidBodyShape s) => (s.RigidBody?.Tag as PhysicsBody)?.Lookup(s);
}
