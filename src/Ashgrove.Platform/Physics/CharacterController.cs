using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Ashgrove.Platform.Physics;

/// <summary>Which sides of a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    /// <summary>Nothing touched.</summary>
    None = 0,
    /// <summary>A wall, or a slope too steep to walk.</summary>
    Sides = 1,
    /// <summary>A ceiling.</summary>
    Above = 2,
    /// <summary>Walkable ground.</summary>
    Below = 4,
}

/// <summary>
/// An upright capsule moved by code, not by forces: <see cref="Move"/> slides it along what it
/// touches, climbs steps up to <see cref="StepOffset"/> and slopes up to <see cref="SlopeLimit"/>,
/// treats steeper slopes as walls and first pushes itself out of anything it overlaps. It collides
/// with every solid collider except those of its own object and its descendants, never with trigger
/// volumes (which still see it enter and leave). Other bodies collide with its capsule while
/// <see cref="DetectCollisions"/> is on. Setting the transform's position teleports it.
/// </summary>
public sealed class CharacterController : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    /// <summary>Capsule radius (default 0.5).</summary>
    public float Radius
    {
        get => radius;
        set { if (float.IsFinite(value) && value != radius) { radius = value; ShapeChanged(); } }
    }

    /// <summary>Capsule height, end to end (default 2).</summary>
    public float Height
    {
        get => height;
        set { if (float.IsFinite(value) && value != height) { height = value; ShapeChanged(); } }
    }

    /// <summary>The steepest walkable slope in degrees (default 45); steeper ones act as walls.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>The highest step climbed without jumping (default 0.3).</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>The gap kept between the capsule and what it touches (default 0.02).</summary>
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>Moves shorter than this are skipped (default 0).</summary>
    public float MinMoveDistance { get; set; }

    /// <summary>Whether other bodies and controllers collide with this capsule (default true). The controller itself still stops at solid geometry.</summary>
    public bool DetectCollisions { get; set; } = true;

    /// <summary>True when the last move ended on walkable ground.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>The sides touched during the last move.</summary>
    public CollisionFlags CollisionFlags { get; internal set; }

    /// <summary>The actual velocity of the last move (distance moved over the frame time).</summary>
    public Vector3 Velocity { get; internal set; }

    /// <summary>
    /// Moves by <paramref name="displacement"/> (world units, this frame), sliding along surfaces.
    /// Returns which sides touched something. Behaviours on this object get
    /// <c>OnControllerColliderHit</c> once per collider touched.
    /// </summary>
    public CollisionFlags Move(Vector3 displacement)
    {
        if (!IsAttached || IsDestroyed) return CollisionFlags.None;
        var physics = GameObject.WorldOrNull?.GetSystem<PhysicsWorld>();
        if (physics == null || State == null)
        {
            PhysicsLog.Line(this, "CharacterController.Move on '" + GameObject.Path + "' while it is disabled or inactive");
            return CollisionFlags.None;
        }
        return physics.MoveController(this, displacement);
    }

    /// <summary>Radius, half the cylindrical part, after the object's scale.</summary>
    internal (float Radius, float HalfLength) ScaledCapsule()
    {
        var s = JitterConvert.Abs(Transform.LossyScale);
        float r = Checked(MathF.Abs(radius) * MathF.Max(s.X, s.Z), "radius");
        float h = Checked(MathF.Abs(height) * s.Y, "height");
        return (r, MathF.Max(0f, h * 0.5f - r));
    }

    /// <summary>The capsule's centre in world space.</summary>
    internal Vector3 WorldCentre => Transform.TransformPoint(Center);

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var (r, half) = ScaledCapsule();
        into.Add(new CapsuleShape(r, 2 * half));
    }

    internal override StaticColliderInfo Describe(System.Numerics.Matrix4x4 pose, Vector3 scale)
    {
        var (r, half) = ScaledCapsule();
        return new StaticColliderInfo(this, StaticShapeKind.Capsule, Matrix4x4.CreateTranslation(WorldCentre)) { Radius = r, Height = 2 * (half + r) };
    }

    private protected override void ResetColliderState()
    {
        CollisionFlags = CollisionFlags.None;
        Velocity = Vector3.Zero;
    }
}
