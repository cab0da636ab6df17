using System.Numerics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.UI;

/// <summary>
/// An on/off switch. A click or activation flips it; value-changed runs only when the state really
/// changes, also when code sets it. The <see cref="Checkmark"/> graphic shows only while on;
/// without one it draws a plain box.
/// </summary>
public class Toggle : Selectable
{
    private bool isOn;
    private ToggleGroup? group;

    /// <summary>The designer-wired handlers of value-changed, given the new state (the content loader fills this list).</summary>
    public List<Action<bool>> OnValueChanged { get; set; } = new();

    /// <summary>Raised after the designer-wired handlers when the state changes.</summary>
    public event Action<bool>? ValueChanged;

    /// <summary>The state; setting a different state runs value-changed.</summary>
    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without running value-changed.</summary>
    public void SetIsOnWithoutNotify(bool on) => Set(on, false);

    /// <summary>The mark shown while on.</summary>
    public Graphic? Checkmark { get; set; }

    /// <summary>Built-in box colour.</summary>
    public Colour BoxColour { get; set; } = new(0.25f, 0.25f, 0.25f, 1f);

    /// <summary>Built-in mark colour.</summary>
    public Colour MarkColour { get; set; } = Colour.White;

    /// <summary>The group in which at most one toggle is on.</summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            if (group != null) group.Remove(this);
            group = value;
            if (group != null && IsActiveAndEnabled) group.Add(this);
        }
    }

    private void Set(bool on, bool notify)
    {
        if (on == isOn) return;
        // A group that must keep one toggle on refuses to switch its last one off.
        if (!on && group != null && !group.AllowSwitchOff && group.IsOnlyOn(this) && IsActiveAndEnabled) return;
        isOn = on;
        UpdateCheckmark();
        if (on && group != null) group.TurnOffOthers(this, notify);
        if (notify) RunActions(OnValueChanged, ValueChanged, isOn, "the value-changed handler");
    }

    // The group turns the others off itself, past its keep-one-on rule.
    internal void ForceOff() => SetUnchecked(true);
    internal void ForceOffWithoutNotify() => SetUnchecked(false);

    private void SetUnchecked(bool notify)
    {
        if (!isOn) return;
        isOn = false;
        UpdateCheckmark();
        if (notify) RunActions(OnValueChanged, ValueChanged, false, "the value-changed handler");
    }

    private void UpdateCheckmark()
    {
        if (Checkmark != null) Checkmark.Enabled = isOn;
    }

    internal override void Click(PointerEventData e) => Submit();

    internal override void Submit()
    {
        if (IsInteractableNow) IsOn = !isOn;
    }

    internal override void DrawDefault(Overlay2D overlay, Rect screen, float scale)
    {
        if (Checkmark != null) return;
        var tint = CurrentTint;
        float s = Math.Min(screen.Width, screen.Height);
        var pos = new Vector2(screen.X, screen.Center.Y - s * 0.5f);
        overlay.Rect(pos, new Vector2(s, s), Graphic.Multiply(BoxColour, tint));
        if (isOn) overlay.Rect(pos + new Vector2(s * 0.2f), new Vector2(s * 0.6f), Graphic.Multiply(MarkColour, tint));
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateCheckmark();
        if (group != null) group.Add(this);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        base.OnDisable();
        if (group != null) group.Remove(this);
    }

    private protected override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        OnValueChanged = new List<Action<bool>>(OnValueChanged);
        ValueChanged = null;
    }
}

/// <summary>A set of toggles of which at most one is on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> members = new();

    /// <summary>Whether the last toggle that is on may be switched off.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>The enabled toggles of the group.</summary>
    public IReadOnlyList<Toggle> Toggles => members;

    internal void Add(Toggle t)
    {
        if (!members.Contains(t)) members.Add(t);
    }

    internal void Remove(Toggle t) => members.Remove(t);

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var m in members)
            if (m != t && m.IsOn) return false;
        return t.IsOn;
    }

    internal void TurnOffOthers(Toggle on, bool notify)
    {
        foreach (var m in members.ToArray())
        {
            if (m == on || !m.IsOn) continue;
            if (notify) m.ForceOff(); else m.ForceOffWithoutNotify();
        }
    }
}
