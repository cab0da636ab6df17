namespace Ashgrove.Game.Enemies;

/// <summary>A waypoint of the gliding nurse's route (<see cref="KV_Waypoint_Nurse"/>).</summary>
public sealed class KV_WayPoint_Action_Nurse : WayPointActionBase
{
    /// <summary>Pose used while travelling towards this waypoint.</summary>
    public eNurseAnimState eAnimStateLeave = eNurseAnimState.GLIDE;
}
