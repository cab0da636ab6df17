using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Ashgrove.Platform.Physics;

internal enum BodyKind
{
    /// <summary>One collider without a rigid body; follows its transform when code moves it.</summary>
    Static,
    /// <summary>A <see cref="Rigidbody"/> and every collider attached to it.</summary>
    Rigid,
    /// <summary>A character controller's capsule.</summary>
    Controller,
}

/// <summary>One body of the physics library and what it stands for in the scene.</summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(RigidBody jitter, BodyKind kind)
    {
        Jitter = jitter;
        Kind = kind;
        jitter.Tag = this;
    }

    public readonly RigidBody Jitter;
    public readonly BodyKind Kind;

    /// <summary>The rigid body component (Rigid bodies only).</summary>
    public Rigidbody? Owner;

    /// <summary>The only collider of a Static or Controller body.</summary>
    public ColliderState? Single;

    /// <summary>The colliders attached to a Rigid body.</summary>
    public readonly List<ColliderState> Parts = new();

    /// <summary>Set when the owner's transform was moved by code since the last sync.</summary>
    public bool Dirty;

    public Action? Hook;

    /// <summary>Kinematic bodies: where the transform wants the body, and where it was after the last step.</summary>
    public Vector3 TargetPosition, LastStepPosition;
    public Quaternion TargetRotation = Quaternion.Identity;

    /// <summary>Kinematic bodies: the velocity of the last step (what code reads back).</summary>
    public Vector3 StepVelocity;

    public bool Removed;

    public ColliderState? Lookup(RigidBodyShape shape)
    {
        if (Single != null) return Single;
        var parts = Parts;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i].Owns(shape)) return parts[i];
        return null;
    }
}

/// <summary>The physics side of one enabled collider.</summary>
internal sealed class ColliderState
{
    public ColliderState(Collider collider, int id)
    {
        Collider = collider;
        Id = id;
    }

    public readonly Collider Collider;
    public readonly int Id;
    public PhysicsBody? Body;
    public readonly List<RigidBodyShape> Shapes = new();

    /// <summary>Moved by code (or reparented) since the last sync.</summary>
    public bool Dirty;

    /// <summary>A shape parameter changed (size, radius, mesh...).</summary>
    public bool ShapeDirty;

    /// <summary>The transform moved (not just a shape parameter) since the last sync.</summary>
    public bool Moved;

    /// <summary>Takes part in trigger tests against unmoving colliders: it has a body, is a controller, or was moved.</summary>
    public bool Mobile;

    public bool Registered = true;

    /// <summary>Scale and pose relative to the body the shapes were built with.</summary>
    public Vector3 BuiltScale;
    public Vector3 BuiltOffset;
    public Quaternion BuiltRotation = Quaternion.Identity;

    /// <summary>Stamp of the last overlap query that counted this collider (dedupes multi-shape colliders).</summary>
    public int QueryStamp;

    public Action? Hook;

    public bool Owns(RigidBodyShape shape)
    {
        var shapes = Shapes;
        for (int i = 0; i < shapes.Count; i++)
            if (ReferenceEquals(shapes[i], shape)) return true;
        return false;
    }

    public bool IsTrigger => Collider.IsTrigger;
}
