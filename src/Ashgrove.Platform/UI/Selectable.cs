using System.Numerics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.UI;

/// <summary>The tints a selectable lays over its target graphic in each state.</summary>
public readonly record struct SelectableColours(Colour Normal, Colour Highlighted, Colour Pressed, Colour Selected, Colour Disabled)
{
    /// <summary>White at rest, a little darker when hovered or selected, darker when pressed, half transparent when disabled.</summary>
    public static readonly SelectableColours Default = new(
        Colour.White,
        new Colour(0.9f, 0.9f, 0.9f),
        new Colour(0.7f, 0.7f, 0.7f),
        new Colour(0.9f, 0.9f, 0.9f),
        new Colour(0.75f, 0.75f, 0.75f, 0.5f));
}

/// <summary>Directions of keyboard and gamepad navigation.</summary>
public enum NavDirection
{
    /// <summary>Up the screen.</summary>
    Up,
    /// <summary>Down the screen.</summary>
    Down,
    /// <summary>To the left.</summary>
    Left,
    /// <summary>To the right.</summary>
    Right,
}

/// <summary>
/// An element that can be the current selection, be pressed and be reached with the keyboard or a
/// gamepad: buttons, sliders and toggles. It tints its target graphic by its state.
/// </summary>
public abstract class Selectable : Behaviour
{
    private int pressCount;
    private int hoverCount;

    /// <summary>Whether the element reacts to pointers, navigation and activation.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic the state tint applies to (none: the first graphic on this object).</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>The state tints.</summary>
    public SelectableColours Colours { get; set; } = SelectableColours.Default;

    /// <summary>True while a pointer that went down on this element is held.</summary>
    public bool IsPressed => pressCount > 0;

    /// <summary>True while a pointer rests over this element.</summary>
    public bool IsHovered => hoverCount > 0;

    /// <summary>True while this element's object is the current selection.</summary>
    public bool IsSelected => IsAttached && World.UI.CurrentSelected == GameObject;

    /// <summary>Interactable, enabled and on an active object.</summary>
    public bool IsInteractableNow => Interactable && IsActiveAndEnabled;

    internal Graphic? ResolvedTarget => TargetGraphic != null ? TargetGraphic : GameObject.GetComponent<Graphic>();

    internal Colour CurrentTint
    {
        get
        {
            if (!Interactable) return Colours.Disabled;
            if (IsPressed) return Colours.Pressed;
            if (IsHovered) return Colours.Highlighted;
            if (IsSelected) return Colours.Selected;
            return Colours.Normal;
        }
    }

    /// <summary>Ends the hover state (and its tint) until a pointer enters again: a button that loses the selection can drop its highlight with it.</summary>
    public void ClearHover() => hoverCount = 0;

    internal void AddPress() => pressCount++;
    internal void RemovePress() => pressCount = Math.Max(0, pressCount - 1);
    internal void AddHover() => hoverCount++;
    internal void RemoveHover() => hoverCount = Math.Max(0, hoverCount - 1);

    /// <summary>Activation by Enter or the gamepad's south button while selected.</summary>
    internal virtual void Submit() { }

    /// <summary>A click: a pointer went down and up over this element.</summary>
    internal virtual void Click(PointerEventData e) { }

    /// <summary>A held pointer moved (or went down) over the element after pressing it.</summary>
    internal virtual void PointerDrag(PointerEventData e, Rect screen) { }

    /// <summary>A navigation move while selected; true when the element used it itself (a slider's left and right).</summary>
    internal virtual bool Navigate(NavDirection d) => false;

    /// <summary>Built-in visuals for elements without artwork.</summary>
    internal virtual void DrawDefault(Overlay2D overlay, Rect screen, float scale) { }

    /// <inheritdoc/>
    protected override void OnEnable() => World.UI.Register(this);

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        pressCount = 0;
        hoverCount = 0;
        World.UI.Unregister(this);
    }

    private protected override void ResetRuntimeState()
    {
        pressCount = 0;
        hoverCount = 0;
    }

    /// <summary>Runs designer-wired actions and code subscribers, logging (not throwing) any failure.</summary>
    private protected void RunActions<T>(List<Action<T>> actions, Action<T>? subscribers, T value, string what)
    {
        foreach (var a in actions.ToArray())
        {
            try { a(value); }
            catch (Exception e) { World.Logger.Line("Exception in " + what + " of '" + GameObject.Path + "': " + e.GetType().Name + ": " + e.Message); }
        }
        if (subscribers == null) return;
        foreach (var d in subscribers.GetInvocationList())
        {
            try { ((Action<T>)d)(value); }
            catch (Exception e) { World.Logger.Line("Exception in " + what + " of '" + GameObject.Path + "': " + e.GetType().Name + ": " + e.Message); }
        }
    }

    internal static Vector2 Centre(Rect r) => r.Center;
}
