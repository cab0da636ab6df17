using System.Numerics;
using Ashgrove.Platform.Scene;
using Jitter2.Dynamics;

namespace Ashgrove.Platform.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step (mass counts).</summary>
    Force = 0,
    /// <summary>An acceleration, applied over the next physics step (mass ignored).</summary>
    Acceleration = 5,
    /// <summary>An instant impulse (mass counts).</summary>
    Impulse = 1,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange = 2,
}

/// <summary>
/// Puts its object (and the colliders on it and its descendants) under physics. A dynamic body
/// falls, collides and drives its object's transform after every physics step; a kinematic body
/// follows its transform as code moves it, pushing dynamic bodies out of its way. Either can be
/// switched at run time; a kinematic body made dynamic starts to fall.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float mass = 1f;
    private bool useGravity = true;
    private bool isKinematic;
    private bool freezeRotation;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private float drag;
    private float angularDrag = 0.05f;
    internal PhysicsBody? Body;

    /// <summary>Forces and accelerations waiting for the next physics step (as a velocity change per second).</summary>
    internal Vector3 PendingAcceleration;

    /// <summary>Mass in kilograms (default 1; zero or negative values are refused).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                PhysicsLog.Line(this, "Rigidbody on '" + Where + "': mass " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + " refused");
                return;
            }
            mass = value;
            Physics?.OnMassChanged(this);
        }
    }

    /// <summary>The world's gravity pulls the body (default true).</summary>
    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (Body != null) Body.Jitter.AffectedByGravity = value; }
    }

    /// <summary>The body follows its transform instead of physics.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            Physics?.OnKinematicChanged(this);
        }
    }

    /// <summary>How fast the body's velocity dies away by itself, per second (default 0).</summary>
    public float Drag
    {
        get => drag;
        set { if (float.IsFinite(value) && value >= 0f) { drag = value; Physics?.OnDampingChanged(this); } }
    }

    /// <summary>How fast the body's spin dies away by itself, per second (default 0.05).</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set { if (float.IsFinite(value) && value >= 0f) { angularDrag = value; Physics?.OnDampingChanged(this); } }
    }

    /// <summary>The body never turns by physics.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set { freezeRotation = value; if (Body != null) Body.Jitter.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All; }
    }

    /// <summary>Velocity in units per second (a kinematic body: how it moved in the last physics step).</summary>
    public Vector3 Velocity
    {
        get
        {
            if (Body == null) return velocity;
            return isKinematic ? Body.StepVelocity : Body.Jitter.Velocity.ToV();
        }
        set
        {
            if (!JitterConvert.IsFinite(value)) { PhysicsLog.Line(this, "Rigidbody on '" + Where + "': velocity " + JitterConvert.Format(value) + " refused"); return; }
            velocity = value;
            if (Body != null && !isKinematic)
            {
                Body.Jitter.Velocity = value.ToJ();
                Body.Jitter.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body == null ? angularVelocity : Body.Jitter.AngularVelocity.ToV();
        set
        {
            if (!JitterConvert.IsFinite(value)) { PhysicsLog.Line(this, "Rigidbody on '" + Where + "': angular velocity " + JitterConvert.Format(value) + " refused"); return; }
            angularVelocity = value;
            if (Body != null && !isKinematic)
            {
                Body.Jitter.AngularVelocity = value.ToJ();
                Body.Jitter.SetActivationState(true);
            }
        }
    }

    /// <summary>The body's world position (its transform's, when it takes no part).</summary>
    public Vector3 Position => Body == null ? Transform.Position : Body.Jitter.Position.ToV();

    /// <summary>The body's world rotation.</summary>
    public Quaternion Rotation => Body == null ? Transform.Rotation : Body.Jitter.Orientation.ToQ();

    /// <summary>True while the physics has put the body to sleep (it wakes when touched or pushed).</summary>
    public bool IsSleeping => Body != null && !isKinematic && !Body.Jitter.IsActive;

    /// <summary>Wakes the body.</summary>
    public void WakeUp() => Body?.Jitter.SetActivationState(true);

    /// <summary>Lets the body sleep.</summary>
    public void Sleep() => Body?.Jitter.SetActivationState(false);

    /// <summary>Pushes the body with a vector in world space (kinematic bodies ignore it).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!JitterConvert.IsFinite(force)) { PhysicsLog.Line(this, "Rigidbody on '" + Where + "': force " + JitterConvert.Format(force) + " refused"); return; }
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingAcceleration += force / mass; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: Velocity += force / mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
            default: PhysicsLog.Line(this, "Rigidbody on '" + Where + "': unknown force mode " + (int)mode); return;
        }
        Body?.Jitter.SetActivationState(true);
    }

    /// <summary>Pushes the body with a vector in its own local frame.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!JitterConvert.IsFinite(force)) { PhysicsLog.Line(this, "Rigidbody on '" + Where + "': force " + JitterConvert.Format(force) + " refused"); return; }
        AddForce(Vector3.Transform(force, Rotation), mode);
    }

    /// <summary>Moves a kinematic body (through its transform) so that it pushes what is in its way during the next step.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    /// <summary>Turns a kinematic body (through its transform).</summary>
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    private PhysicsWorld? Physics => IsAttached ? GameObject.WorldOrNull?.GetSystem<PhysicsWorld>() : null;

    private string Where => IsAttached ? GameObject.Path : "?";

    internal Vector3 StoredVelocity => velocity;
    internal Vector3 StoredAngularVelocity => angularVelocity;

    /// <summary>Keeps the last known velocities when the body leaves the physics.</summary>
    internal void Remember(Vector3 v, Vector3 w)
    {
        velocity = v;
        angularVelocity = w;
    }

    /// <inheritdoc/>
    protected override void OnEnable() => World.Physics.EnsureBody(this);

    /// <inheritdoc/>
    protected override void OnDisable() => Physics?.RemoveBody(this);

    /// <inheritdoc/>
    protected override void OnDestroy() => Physics?.RemoveBody(this);

    private protected override void ResetRuntimeState()
    {
        Body = null;
        PendingAcceleration = Vector3.Zero;
    }
}
