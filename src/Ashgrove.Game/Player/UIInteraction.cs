using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Player;

/// <summary>
/// On an interface button: <see cref="bInteraction"/> is set while a pointer holds the button, and
/// releasing it clears the interface's selection, so that a pressed button does not stay selected.
/// </summary>
public class UIInteraction : Behaviour
{
    /// <summary>A pointer is holding the button.</summary>
    public bool bInteraction;

    /// <inheritdoc/>
    protected override void OnPointerDown(PointerEventData eventData)
    {
        bInteraction = true;
        World.Logger.Line("OnPointerDown:" + (bInteraction ? "True" : "False"));
    }

    /// <inheritdoc/>
    protected override void OnPointerUp(PointerEventData eventData)
    {
        bInteraction = false;
        World.Logger.Line("OnPointerUp:" + (bInteraction ? "True" : "False"));
        World.UI.ClearSelection();
    }
}
