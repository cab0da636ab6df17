using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Physics;

/// <summary>A collision shape on a scene object; solid or a trigger volume.</summary>
public abstract partial class Collider : Behaviour
{
}

/// <summary>What a character controller touched during a move.</summary>
public sealed partial class ControllerColliderHit
{
}

/// <summary>A rigid body's contact with another collider.</summary>
public sealed partial class Collision
{
}
