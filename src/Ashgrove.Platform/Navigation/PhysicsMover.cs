using System.Numerics;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Navigation;

/// <summary>
/// Moves navigation agents through the collision world: an agent with a character controller moves
/// by it (sliding along whatever stands in the way); any other agent stops short of the player
/// instead of walking through it. Walls are already kept clear by the walkable mesh.
/// </summary>
public static class PhysicsMover
{
    /// <summary>How wide an agent without a controller is, for stopping short of the player.</summary>
    public const float AgentRadius = 0.35f;

    /// <summary>Height above the agent's feet at which it feels for the player.</summary>
    public const float ChestHeight = 1.0f;

    private const float Skin = 0.05f;

    /// <summary>Routes the world's agents through its physics.</summary>
    public static void Install(World world) => world.Navigation.Mover = (agent, delta) => Move(agent, delta);

    /// <summary>Moves one agent by <paramref name="delta"/> as far as the world lets it; returns the move it made.</summary>
    public static Vector3 Move(NavMeshAgent agent, Vector3 delta)
    {
        var t = agent.Transform;
        var before = t.Position;
        var controller = agent.Controller;
        if (controller != null && controller.IsActiveAndEnabled)
        {
            controller.Move(delta);
            return t.Position - before;
        }
        var flat = new Vector3(delta.X, 0, delta.Z);
        float len = flat.Length();
        if (len > 1e-6f)
        {
            var dir = flat / len;
            var origin = before + Vector3.UnitY * ChestHeight;
            if (agent.World.Physics.SphereCast(origin, AgentRadius, dir, out var hit, len + Skin, 1 << Layers.Player))
            {
                float allowed = MathF.Max(0f, hit.Distance - Skin);
                delta = new Vector3(dir.X * allowed, delta.Y, dir.Z * allowed);
            }
        }
        t.Position = before + delta;
        return delta;
    }
}
