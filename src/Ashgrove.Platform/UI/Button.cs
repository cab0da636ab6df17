using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.UI;

/// <summary>
/// A button: a click (pointer down and up over it) or activation while selected runs the
/// designer-wired <see cref="OnClick"/> actions, then the code subscribers of <see cref="Clicked"/>.
/// </summary>
public class Button : Selectable
{
    /// <summary>The designer-wired actions, in order (the content loader fills this list).</summary>
    public List<Action> OnClick { get; set; } = new();

    /// <summary>Raised after the designer-wired actions on every click.</summary>
    public event Action? Clicked;

    /// <summary>Clicks the button as a pointer would: nothing when it is not interactable.</summary>
    public void Press()
    {
        if (!IsInteractableNow) return;
        foreach (var a in OnClick.ToArray())
        {
            try { a(); }
            catch (Exception e) { World.Logger.Line("Exception in the click of '" + GameObject.Path + "': " + e.GetType().Name + ": " + e.Message); }
        }
        var subscribers = Clicked;
        if (subscribers == null) return;
        foreach (var d in subscribers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { World.Logger.Line("Exception in the click of '" + GameObject.Path + "': " + e.GetType().Name + ": " + e.Message); }
        }
    }

    internal override void Click(PointerEventData e) => Press();

    internal override void Submit() => Press();

    private protected override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        // A copy keeps the designer-wired actions (its own list) but not the original's code subscribers.
        OnClick = new List<Action>(OnClick);
        Clicked = null;
    }
}
