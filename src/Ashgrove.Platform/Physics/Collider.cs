using System.Numerics;
using Ashgrove.Platform.Scene;
using Jitter2.Collision.Shapes;

namespace Ashgrove.Platform.Physics;

/// <summary>
/// A collision shape on a scene object: solid, or a trigger volume that reports what enters, stays
/// in and leaves it. It follows its object's transform (position, rotation and lossy scale), takes
/// its layer and tag from the object, and belongs to the nearest enabled <see cref="Rigidbody"/> on
/// its object or an ancestor, if there is one. A collider takes part while it is enabled on an active
/// object; disabling it (or deactivating or destroying the object) makes every trigger volume it was
/// in report it leaving.
/// </summary>
public abstract partial class Collider : Behaviour
{
    /// <summary>Sizes below this are degenerate: they are logged and replaced by this tiny size.</summary>
    internal const float MinSize = 1e-3f;

    private bool isTrigger;
    private Vector3 center;
    internal ColliderState? State;

    /// <summary>A trigger volume reports enter, stay and leave instead of blocking. May be switched at run time.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            if (State is { } st) GameObject.WorldOrNull?.GetSystem<PhysicsWorld>()?.OnTriggerFlagChanged(st);
        }
    }

    /// <summary>The shape's centre in the object's local frame.</summary>
    public Vector3 Center
    {
        get => center;
        set { if (JitterConvert.IsFinite(value) && value != center) { center = value; ShapeChanged(); } }
    }

    /// <summary>The object's layer (read live, so moving the object to another layer takes effect at once).</summary>
    public int Layer => GameObject.Layer;

    /// <summary>The rigid body this collider belongs to (on its object or the nearest ancestor), or null.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (State?.Body is { Kind: BodyKind.Rigid } b) return b.Owner;
            return IsAttached ? PhysicsWorld.FindBodyFor(this) : null;
        }
    }

    /// <summary>The world-space box around the collider (a point at the object's position while it takes no part).</summary>
    public BoundingBox Bounds
    {
        get
        {
            var st = State;
            if (st == null || st.Shapes.Count == 0)
            {
                var p = IsAttached ? Transform.TransformPoint(center) : Vector3.Zero;
                return new BoundingBox(p, p);
            }
            var bb = st.Shapes[0].WorldBoundingBox;
            var min = bb.Min.ToV();
            var max = bb.Max.ToV();
            for (int i = 1; i < st.Shapes.Count; i++)
            {
                var b = st.Shapes[i].WorldBoundingBox;
                min = Vector3.Min(min, b.Min.ToV());
                max = Vector3.Max(max, b.Max.ToV());
            }
            return new BoundingBox(min, max);
        }
    }

    /// <summary>True while the collider takes part in the physics (enabled, on an active object).</summary>
    public bool IsInPhysics => State != null;

    /// <summary>Tells the physics that a shape parameter changed; the shape is rebuilt before the next query or step.</summary>
    private protected void ShapeChanged()
    {
        var st = State;
        if (st == null || !IsAttached) return;
        GameObject.WorldOrNull?.GetSystem<PhysicsWorld>()?.MarkShapeDirty(st);
    }

    /// <summary>Builds the shapes in the frame of the body they go on.</summary>
    internal abstract void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into);

    /// <summary>What the navigation bake needs to know of this collider's shape, in world space.</summary>
    internal abstract StaticColliderInfo Describe(Matrix4x4 pose, Vector3 scale);

    /// <summary>Replaces a degenerate size by a tiny one, with a log line naming the collider.</summary>
    private protected float Checked(float value, string what)
    {
        if (float.IsFinite(value) && value >= MinSize) return value;
        PhysicsLog.Line(this, GetType().Name + " on '" + (IsAttached ? GameObject.Path : "?") + "': " + what + " " + value.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " is degenerate; using a tiny " + MinSize.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return MinSize;
    }

    /// <summary>Adds a primitive centred at <paramref name="localCentre"/> (already scaled) of the collider's frame, placed in the body's frame.</summary>
    private protected static void AddPlaced(RigidBodyShape primitive, Vector3 localCentre, Quaternion localRotation, in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var offset = frame.Offset + Vector3.Transform(localCentre, frame.Rotation);
        var rotation = frame.Rotation * localRotation;
        if (offset.LengthSquared() < 1e-12f && JitterConvert.NearlyIdentity(rotation))
        {
            into.Add(primitive);
            return;
        }
        var t = offset.ToJ();
        var m = rotation.ToMatrix();
        into.Add(new PaddedShape(primitive, t, m));
    }

    /// <summary>The world pose (no scale) of the collider's frame and its absolute lossy scale.</summary>
    internal (Matrix4x4 Pose, Vector3 Scale) WorldPose()
    {
        var t = Transform;
        var pose = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        return (pose, JitterConvert.Abs(t.LossyScale));
    }

    /// <inheritdoc/>
    protected sealed override void OnEnable() => World.Physics.Register(this);

    /// <inheritdoc/>
    protected sealed override void OnDisable() => GameObject.WorldOrNull?.GetSystem<PhysicsWorld>()?.Unregister(this);

    /// <inheritdoc/>
    protected sealed override void OnDestroy() => GameObject.WorldOrNull?.GetSystem<PhysicsWorld>()?.Unregister(this);

    private protected override void ResetRuntimeState()
    {
        State = null;
        ResetColliderState();
    }

    /// <summary>Copies made by instantiation clear their own run-time state here.</summary>
    private protected virtual void ResetColliderState() { }
}

/// <summary>Where a collider's shapes go: its absolute lossy scale and its pose in the body's frame.</summary>
internal readonly struct ShapeFrame
{
    public ShapeFrame(Vector3 scale, Vector3 offset, Quaternion rotation, bool forDynamicBody)
    {
        Scale = scale;
        Offset = offset;
        Rotation = rotation;
        ForDynamicBody = forDynamicBody;
    }

    public Vector3 Scale { get; }
    public Vector3 Offset { get; }
    public Quaternion Rotation { get; }

    /// <summary>The shapes go on a rigid body: only convex shapes are allowed.</summary>
    public bool ForDynamicBody { get; }
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct BoundingBox(Vector3 Min, Vector3 Max)
{
    /// <summary>The centre.</summary>
    public Vector3 Center => (Min + Max) * 0.5f;

    /// <summary>The full size.</summary>
    public Vector3 Size => Max - Min;

    /// <summary>Half the size.</summary>
    public Vector3 Extents => (Max - Min) * 0.5f;

    /// <summary>True when the point lies inside or on the box.</summary>
    public bool Contains(Vector3 p) => p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;

    /// <summary>True when the boxes overlap or touch.</summary>
    public bool Intersects(BoundingBox o) => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
}

/// <summary>What a character controller touched during a move (a value: reporting a touch makes no garbage).</summary>
public readonly struct ControllerColliderHit
{
    internal ControllerColliderHit(CharacterController controller, Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength)
    {
        Controller = controller;
        Collider = collider;
        Point = point;
        Normal = normal;
        MoveDirection = moveDirection;
        MoveLength = moveLength;
    }

    /// <summary>The controller that moved.</summary>
    public CharacterController Controller { get; }

    /// <summary>The collider it touched.</summary>
    public Collider Collider { get; }

    /// <summary>The touched collider's rigid body, or null.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The touched collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;

    /// <summary>The touched collider's transform.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>The contact point in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The touched surface's normal, pointing out of it.</summary>
    public Vector3 Normal { get; }

    /// <summary>The direction the controller was moving in when it touched (unit length).</summary>
    public Vector3 MoveDirection { get; }

    /// <summary>How far the controller moved along <see cref="MoveDirection"/> before touching.</summary>
    public float MoveLength { get; }
}

/// <summary>One point of a contact.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>A rigid body's contact with another collider, as seen from one side.</summary>
public sealed partial class Collision
{
    internal Collision(Collider collider, Vector3 relativeVelocity, ContactPoint contact)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        Contacts = new[] { contact };
    }

    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other side's rigid body, or null.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The other side's collider object.</summary>
    public GameObject GameObject => Collider.GameObject;

    /// <summary>The other side's transform (its rigid body's when it has one).</summary>
    public Transform Transform => Rigidbody is { } rb ? rb.Transform : Collider.Transform;

    /// <summary>The velocity of the two sides relative to each other when they met.</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>The contact points (at least one).</summary>
    public ContactPoint[] Contacts { get; }

    /// <summary>A contact point by index.</summary>
    public ContactPoint GetContact(int index) => Contacts[index];
}
