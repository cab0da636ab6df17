namespace Ashgrove.Game.Enemies;

/// <summary>How the gliding nurse travels towards a waypoint.</summary>
public enum eNurseAnimState
{
    /// <summary>In her idle pose (she still drifts towards the waypoint).</summary>
    IDLE = 0,
    /// <summary>Gliding.</summary>
    GLIDE = 1,
}
