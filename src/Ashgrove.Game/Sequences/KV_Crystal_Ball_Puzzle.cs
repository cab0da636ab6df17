using Ashgrove.Game.Interactive;
using Ashgrove.Game.Player;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// The stand on the fortune teller's table that takes the crystal ball. A double tap while the
/// player holds the item solves it for good ("CrystalBallPuzzleSolved"): <see cref="strMessage"/>
/// goes to every object of <see cref="goSendMsg"/> (a door to slam and lock, by default) and
/// "OnPuzzleSolved" to the fortune teller. Without the item a double tap does nothing.
/// </summary>
public class KV_Crystal_Ball_Puzzle : Behaviour
{
    private KV_Highlight_Interactive? KVHI;
    /// <summary>Each is sent <see cref="strMessage"/> when solved, in order.</summary>
    public GameObject?[] goSendMsg = [];
    /// <summary>The message for <see cref="goSendMsg"/>.</summary>
    public string strMessage = "OnSlamAndLockDoor";
    /// <summary>The fortune teller, told "OnPuzzleSolved".</summary>
    public GameObject? goSequencer;
    /// <summary>Solved (stored).</summary>
    public bool bPuzzleSolved;
    /// <summary>The stand's tap collider (its own when empty).</summary>
    public Collider? col;
    /// <summary>The item the stand takes; its stored flag says whether the player holds it.</summary>
    public string strItemName = "Crystal_Ball_Part";
    internal DoubleTapRule clicks = new();
    /// <summary>The player held the item at the last look.</summary>
    public bool bHasPart;

    /// <inheritdoc/>
    protected override void Awake()
    {
        KVHI = GetComponent<KV_Highlight_Interactive>();
        col ??= GetComponent<Collider>();
        if (!KV_Inventory.IsKnownItem(strItemName))
            World.Logger.Line("KV_Crystal_Ball_Puzzle on '" + GameObject.Path + "' takes the item '" + strItemName + "', which no inventory keeps: it cannot be solved");
        bPuzzleSolved = Prefs.GetBool("CrystalBallPuzzleSolved", false);
        if (col != null) col.Enabled = !bPuzzleSolved;
        bHasPart = HasPart();
        World.Logger.Line("Crystal Ball Puzzle Player Has Part = " + (bHasPart ? "True" : "False"));
    }

    private bool HasPart() => KV_Inventory.IsKnownItem(strItemName) && Prefs.GetBool(strItemName, false);

    /// <summary>Makes the stand tappable (the fortune teller calls it when she has faded away).</summary>
    [Message]
    public void OnEnableCollider()
    {
        if (col != null) col.Enabled = true;
    }

    /// <inheritdoc/>
    protected override void OnPointerDown(PointerEventData eventData)
    {
        if (!clicks.TapWhileAimed(KVHI, World.Time.TimeSinceStart)) return;
        World.Logger.Line("Double CLick: " + Name);
        bHasPart = HasPart();
        // Solved once: tapping again must not slam the doors and bring her back a second time.
        if (!bHasPart || bPuzzleSolved) return;
        bPuzzleSolved = true;
        if (col != null) col.Enabled = false;
        Prefs.SetBool("CrystalBallPuzzleSolved", true);
        foreach (var go in goSendMsg)
            if (go != null) go.SendMessage(strMessage);
        if (goSequencer != null) goSequencer.SendMessage("OnPuzzleSolved");
    }
}
