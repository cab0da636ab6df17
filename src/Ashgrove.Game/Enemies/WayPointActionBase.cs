using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Enemies;

/// <summary>
/// What a waypoint of a walking route asks of the walker that travels to it: how fast to come, and
/// what happens on arrival (a random idle, a removal, an object left behind, a message, a fade).
/// The gait is on the two kinds of record, <see cref="KV_WayPoint_Action"/> and <see cref="KV_WayPoint_Action_Nurse"/>.
/// </summary>
public abstract class WayPointActionBase : Behaviour
{
    /// <summary>Travel speed towards this waypoint, units per second; also the animation's speed factor.</summary>
    public float fSpeedToGetHere = 1f;
    /// <summary>Idle for a random time on arrival.</summary>
    public bool bRandomWait;
    /// <summary>Shortest idle, seconds.</summary>
    public float fRndIdleMin = 2f;
    /// <summary>Longest idle, seconds.</summary>
    public float fRndIdleMax = 4f;
    /// <summary>Remove the walker on arrival.</summary>
    public bool bDestroyHere;
    /// <summary>Copied at the waypoint on arrival.</summary>
    public GameObject? goSpawnObj;
    /// <summary>Receives <see cref="strMessage"/> on arrival.</summary>
    public GameObject? goTarget;
    /// <summary>Message sent to <see cref="goTarget"/> on arrival.</summary>
    public string strMessage = "";
    /// <summary>Material fade started on arrival.</summary>
    public eMaterialFadeMode eFadeMode = eMaterialFadeMode.none;
}
