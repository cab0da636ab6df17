using Ashgrove.Platform.Content;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Shell;

/// <summary>An interface element that runs its wired actions when a pointer goes down on it.</summary>
public class UI_Click : Behaviour
{
    /// <summary>The actions run on each pointer-down.</summary>
    public ActionList OnClick = new();

    /// <inheritdoc/>
    protected override void OnPointerDown(PointerEventData eventData) => OnClick.Invoke();
}
