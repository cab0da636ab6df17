using Ashgrove.Game.Interactive;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// What a solved podium opens: on "OnSolvedSeq" it sends <see cref="goDoorTarget"/> the door
/// command named by <see cref="eDoorMode"/> (unlock and open, by default).
/// </summary>
public class KV_Booth_BackRoom : Behaviour
{
    /// <summary>The door commanded.</summary>
    public GameObject? goDoorTarget;
    /// <summary>The command.</summary>
    public eDoorTriggerEnum eDoorMode = eDoorTriggerEnum.OnUnLockOpenDoor;

    /// <summary>The podium is solved.</summary>
    [Message]
    public void OnSolvedSeq()
    {
        World.Logger.Line("OnSolvedSeq");
        if (goDoorTarget == null)
        {
            World.Logger.Line("KV_Booth_BackRoom on '" + GameObject.Path + "' has no door to open");
            return;
        }
        if (eDoorMode != eDoorTriggerEnum.None) goDoorTarget.SendMessage(eDoorMode.ToString());
    }
}
