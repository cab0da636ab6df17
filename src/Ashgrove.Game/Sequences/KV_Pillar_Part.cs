using System.Collections;
using Ashgrove.Game.Interactive;
using Ashgrove.Game.Player;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// A tappable piece of a grid puzzle: a double tap (while the player aims at it) tells the grid,
/// the piece's grandparent, "OnActivatePart" with the piece.
/// </summary>
public sealed class KV_Pillar_Part : Behaviour
{
    private KV_Highlight_Interactive? KVHI;
    private readonly DoubleTapRule clicks = new();

    /// <inheritdoc/>
    protected override void Awake() => KVHI = GetComponent<KV_Highlight_Interactive>();

    /// <inheritdoc/>
    protected override void OnPointerDown(PointerEventData eventData)
    {
        if (KVHI == null || !KVHI.bClickable) return;
        World.Logger.Line("Pointer Down");
        if (!clicks.Tap(World.Time.TimeSinceStart)) return;
        World.Logger.Line("Pointer Double Click");
        var player = World.Find("Player");
        StartSequence(OnActivate(player != null ? player.Transform : null));
    }

    /// <summary>Tells the grid this piece was chosen.</summary>
    private IEnumerator OnActivate(Transform? activator)
    {
        var grid = Transform.Parent?.Parent;
        if (grid != null) grid.GameObject.SendMessage("OnActivatePart", GameObject);
        yield return null;
    }
}
