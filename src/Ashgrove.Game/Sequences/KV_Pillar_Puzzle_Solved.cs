using Ashgrove.Game.Interactive;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// What the solved pillar puzzle sets going: its lamps (<see cref="lghts"/>) go out, the glowing
/// meshes (<see cref="rendOn"/>) light up, and the door hears the command <see cref="eDoorMode"/>
/// (with None, a message no door answers).
/// </summary>
public class KV_Pillar_Puzzle_Solved : Behaviour
{
    /// <summary>The door told when the puzzle is solved.</summary>
    public GameObject? goDoorTarget;

    /// <summary>The command the door hears.</summary>
    public eDoorTriggerEnum eDoorMode = eDoorTriggerEnum.None;

    /// <summary>Lamps that burn until the puzzle is solved.</summary>
    public List<Light> lghts = new();

    /// <summary>Meshes that glow once it is solved.</summary>
    public List<MeshRenderer> rendOn = new();

    /// <inheritdoc/>
    protected override void Start()
    {
        foreach (var l in lghts)
            if (l != null) l.Enabled = true;
        foreach (var r in rendOn)
            if (r != null) r.Enabled = false;
    }

    /// <summary>The puzzle is solved.</summary>
    [Message]
    public void OnSolvedSeq()
    {
        World.Logger.Line("OnSolvedSeq");
        foreach (var l in lghts)
            if (l != null) l.Enabled = false;
        foreach (var r in rendOn)
            if (r != null) r.Enabled = true;
        if (goDoorTarget != null) goDoorTarget.SendMessage(eDoorMode.ToString());
    }
}
