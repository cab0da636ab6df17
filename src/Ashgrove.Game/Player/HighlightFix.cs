using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Player;

/// <summary>
/// On an interface button: hovering selects the button (unless the selection is already changing),
/// and losing the selection ends its hover highlight, so the mouse and the keyboard or gamepad
/// never show two highlighted buttons at once.
/// </summary>
public class HighlightFix : Behaviour
{
    /// <inheritdoc/>
    protected override void OnPointerEnter(PointerEventData eventData)
    {
        var ui = World.UI;
        if (ui.IsSelecting) return;
        ui.SetSelected(GameObject);
    }

    /// <inheritdoc/>
    protected override void OnDeselect(PointerEventData eventData)
    {
        foreach (var s in GameObject.GetComponents<Selectable>()) s.ClearHover();
    }
}
