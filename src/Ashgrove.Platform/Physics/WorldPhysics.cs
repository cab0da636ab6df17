using Ashgrove.Platform.Physics;

namespace Ashgrove.Platform.Scene;

public sealed partial class World
{
    private PhysicsWorld? physics;

    /// <summary>The physics of this world (created on first use).</summary>
    public PhysicsWorld Physics => physics ??= GetOrAddSystem<PhysicsWorld>();
}
