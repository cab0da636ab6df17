using System.Numerics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game.Interactive;

/// <summary>
/// Places a retractable ladder: its parent is raised out of reach, 5 units up, until the stored
/// flag "LadderSwitch" (written by the shed's lever) says it has been let down. It is decided
/// once per level load, so a lever pulled during a visit shows at the next one. Climbing is the
/// player's own, inside the ladder's volume tagged "Ladder".
/// </summary>
public class KV_Ladder : Behaviour
{
    internal Vector3 vLadderUpPos = new(0f, 5f, 0f);
    internal Vector3 vLadderDownPos = Vector3.Zero;
    internal string strLadderCheckKey = "LadderSwitch";

    /// <summary>In the level editor only, show the ladder let down. The game has no level editor, so it never applies in play.</summary>
    public bool bLadderDownInEditor;

    /// <summary>True when this visit has the ladder let down.</summary>
    public bool IsDown { get; private set; }

    /// <inheritdoc/>
    protected override void Start()
    {
        var mount = Transform.Parent;
        if (mount == null)
        {
            World.Logger.Line("KV_Ladder on '" + GameObject.Path + "' has no parent to raise or let down: the ladder stays where it was placed");
            return;
        }
        IsDown = Prefs.GetBool(strLadderCheckKey, false);
        mount.LocalPosition = IsDown ? vLadderDownPos : vLadderUpPos;
    }
}
