using System.Numerics;
using Ashgrove.Platform.Navigation;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Enemies;

/// <summary>
/// What every enemy of a world asks about the player in the same frame, answered once a frame: is
/// the ground under the player on the walkable mesh. Twenty enemies hunting one player then cost
/// one ground test and one mesh look-up a frame, not twenty; the answer is the same for each, as
/// nothing moves the player between their turns.
/// </summary>
internal sealed class EnemySenses : WorldSystem
{
    private int frame = -1;
    private GameObject? player;
    private bool onMesh;

    // The senses of the world last asked for on this thread (worlds run on their own threads in
    // tests): a world keeps its systems for as long as it lives, so they are looked up once, not by
    // a walk of the world's systems for every enemy every frame.
    [ThreadStatic] private static World? lastWorld;
    [ThreadStatic] private static EnemySenses? lastSenses;

    /// <summary>The senses of <paramref name="world"/>, added on first use.</summary>
    public static EnemySenses Of(World world)
    {
        if (!ReferenceEquals(world, lastWorld) || lastSenses == null)
        {
            lastSenses = world.GetOrAddSystem<EnemySenses>();
            lastWorld = world;
        }
        return lastSenses;
    }

    /// <summary>True when the ground straight under <paramref name="goPlayer"/> lies within 0.25 units of the walkable mesh's first area.</summary>
    public bool PlayerOnNavmesh(GameObject goPlayer)
    {
        int now = World.Time.FrameCount;
        if (now == frame && ReferenceEquals(goPlayer, player)) return onMesh;
        frame = now;
        player = goPlayer;
        onMesh = Measure(goPlayer);
        return onMesh;
    }

    private bool Measure(GameObject goPlayer)
    {
        if (goPlayer.IsDestroyed || !goPlayer.ActiveInHierarchy) return false;
        var origin = goPlayer.Transform.Position + Vector3.UnitY;
        if (!KV_Enemy_AI.GroundBelow(origin, float.PositiveInfinity, goPlayer.Transform, out var point)) return false;
        return World.Navigation.SamplePosition(point, 0.25f, NavAreaTable.MaskOf(NavAreaTable.Walkable), out _);
    }
}
