namespace Ashgrove.Game.Enemies;

/// <summary>A waypoint of a walking apparition's route (<see cref="KV_Waypoint_AI"/>).</summary>
public sealed class KV_WayPoint_Action : WayPointActionBase
{
    /// <summary>Gait used while walking towards this waypoint.</summary>
    public eCharacterAnimState eAnimStateLeave = eCharacterAnimState.Walk;
}
