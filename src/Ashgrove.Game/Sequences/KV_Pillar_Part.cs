using System.Collections;
using Ashgrove.Game.Interactive;
using Ashgrove.Game.Player;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// A tappable piece of the pillar grid: a double tap while the player aims at it tells the puzzle
/// (the piece's grandparent) that this piece was chosen. Needs a <see cref="KV_Highlight_Interactive"/>
/// and a collider on the same object.
/// </summary>
public class KV_Pillar_Part : Behaviour
{
    private KV_Highlight_Interactive? KVHI;
    internal DoubleTapRule clicks = new();

    /// <inheritdoc/>
    protected override void Awake() => KVHI = GetComponent<KV_Highlight_Interactive>();

    /// <inheritdoc/>
    protected override void OnPointerDown(PointerEventData eventData)
    {
        if (KVHI == null || !KVHI.bClickable) return;
        World.Logger.Line("Pointer Down");
        if (!clicks.Tap(World.Time.TimeSinceStart)) return;
        World.Logger.Line("Pointer Double Click");
        var activator = PlayerView.Activator(this);
        if (activator != null) StartSequence(OnActivate(activator));
    }

    /// <summary>Chooses this piece: the puzzle hears "OnActivatePart" with the piece.</summary>
    [Message]
    public IEnumerator OnActivate(Transform? activator)
    {
        var puzzle = Transform.Parent?.Parent;
        if (puzzle != null) puzzle.GameObject.SendMessage("OnActivatePart", GameObject);
        yield return null;
    }
}
