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
