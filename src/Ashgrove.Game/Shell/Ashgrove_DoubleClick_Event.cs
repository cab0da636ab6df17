using Ashgrove.Game.Player;
using Ashgrove.Game.Interactive;
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Timing;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Shell;

/// <summary>
/// An object that reacts to a double tap (while the player aims at it) by pausing the player and
/// running its designer-wired actions.
/// </summary>
public class Ashgrove_DoubleClick_Event : Behaviour
{
    /// <summary>The actions a double tap runs.</summary>
    public ActionList OnDoubleClick = new();

    /// <summary>The object's highlight (found when created).</summary>
    public KV_Highlight_Interactive? KVHI;

    /// <summary>The double-tap counting (<c>intClickCount</c>, <c>fClicktime</c>, <c>fClickdelay</c> 0.5 s).</summary>
    public DoubleTapRule DoubleTap = new();

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (KVHI == null) KVHI = GetComponent<KV_Highlight_Interactive>();
    }

    /// <inheritdoc/>
    protected override void OnPointerDown(PointerEventData eventData)
    {
        if (!DoubleTap.TapWhileAimed(KVHI, Time.Now)) return;
        var player = World.Find("Player");
        if (player != null) player.SendMessage("PlayerPaused", true);
        OnDoubleClick?.Invoke();
    }
}
