using Ashgrove.Game.Interactive;
using Ashgrove.Game.Player;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Sequences;

/// <summary>One wheel of the podium lock: a double tap on it turns wheel <see cref="intID"/> of <see cref="KVPP"/>.</summary>
public class KV_Podium_Part : Behaviour
{
    /// <summary>The podium (the nearest one above when empty).</summary>
    public KV_Podium_Puzzle? KVPP;
    /// <summary>Its highlight (its own when empty): taps count only while it is aimed at.</summary>
    public KV_Highlight_Interactive? KVHI;
    /// <summary>Which wheel, 0 to 3.</summary>
    public int intID;
    internal DoubleTapRule clicks = new();

    /// <inheritdoc/>
    protected override void Awake() => KVHI ??= GetComponent<KV_Highlight_Interactive>();

    /// <inheritdoc/>
    protected override void Start()
    {
        KVPP ??= GetComponentInParent<KV_Podium_Puzzle>();
        if (KVPP == null) World.Logger.Line("KV_Podium_Part on '" + GameObject.Path + "' has no podium to turn");
    }

    /// <inheritdoc/>
    protected override void OnPointerDown(PointerEventData eventData)
    {
        if (KVHI == null || !KVHI.bClickable) return;
        World.Logger.Line("Pointer Down");
        if (!clicks.Tap(World.Time.TimeSinceStart)) return;
        World.Logger.Line("Pointer Double Click");
        KVPP?.OnSelectButton(intID);
    }
}
