using System.Numerics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.UI;

/// <summary>
/// A horizontal slider from <see cref="MinValue"/> (left) to <see cref="MaxValue"/> (right).
/// Value-changed runs only when the value really changes, whether a pointer, a key or code changed
/// it. Dragging sets the value from the pointer; left and right step it while selected. Without
/// <see cref="FillRect"/> and <see cref="HandleRect"/> it draws a plain track, fill and handle.
/// </summary>
public class Slider : Selectable
{
    private float minValue;
    private float maxValue = 1f;
    private bool wholeNumbers;
    private float value;

    /// <summary>The designer-wired handlers of value-changed, given the new value (the content loader fills this list).</summary>
    public List<Action<float>> OnValueChanged { get; set; } = new();

    /// <summary>Raised after the designer-wired handlers when the value changes.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>The value at the left end.</summary>
    public float MinValue
    {
        get => minValue;
        set { if (!float.IsFinite(value) || value == minValue) return; minValue = value; Set(this.value, true); }
    }

    /// <summary>The value at the right end.</summary>
    public float MaxValue
    {
        get => maxValue;
        set { if (!float.IsFinite(value) || value == maxValue) return; maxValue = value; Set(this.value, true); }
    }

    /// <summary>Round every value to a whole number.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set { if (wholeNumbers == value) return; wholeNumbers = value; Set(this.value, true); }
    }

    /// <summary>The value (clamped to the range, rounded when whole); setting a different value runs value-changed.</summary>
    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the value without running value-changed.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>An element stretched from the left to the value (its anchors are set by the layout).</summary>
    public UIRect? FillRect { get; set; }

    /// <summary>An element placed at the value (its anchors are set by the layout).</summary>
    public UIRect? HandleRect { get; set; }

    /// <summary>Built-in track colour.</summary>
    public Colour TrackColour { get; set; } = new(0.25f, 0.25f, 0.25f, 1f);

    /// <summary>Built-in fill colour.</summary>
    public Colour FillColour { get; set; } = new(0.75f, 0.75f, 0.75f, 1f);

    /// <summary>Built-in handle colour.</summary>
    public Colour HandleColour { get; set; } = Colour.White;

    /// <summary>One key or d-pad step: 1 for whole numbers, else a tenth of the range.</summary>
    public float Step => wholeNumbers ? 1f : (maxValue - minValue) * 0.1f;

    private float Clean(float v)
    {
        if (!float.IsFinite(v)) v = this.value;
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        return v;
    }

    private void Set(float v, bool notify)
    {
        v = Clean(v);
        if (v == value) return;
        value = v;
        UpdateVisuals();
        if (notify) RunActions(OnValueChanged, ValueChanged, value, "the value-changed handler");
    }

    internal void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (FillRect != null)
        {
            FillRect.AnchorMin = new Vector2(0f, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(n, FillRect.AnchorMax.Y);
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(n, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(n, HandleRect.AnchorMax.Y);
        }
    }

    internal override void PointerDrag(PointerEventData e, Rect screen)
    {
        if (!IsInteractableNow || screen.Width <= 0) return;
        NormalizedValue = (e.Position.X - screen.X) / screen.Width;
    }

    internal override bool Navigate(NavDirection d)
    {
        if (!IsInteractableNow) return false;
        float sign = maxValue >= minValue ? 1f : -1f;
        switch (d)
        {
            case NavDirection.Left: Value = value - Step * sign; return true;
            case NavDirection.Right: Value = value + Step * sign; return true;
            default: return false;
        }
    }

    internal override void DrawDefault(Overlay2D overlay, Rect screen, float scale)
    {
        if (FillRect != null || HandleRect != null) return;
        var tint = CurrentTint;
        float trackH = Math.Max(2f, screen.Height * 0.3f);
        var trackPos = new Vector2(screen.X, screen.Center.Y - trackH * 0.5f);
        overlay.Rect(trackPos, new Vector2(screen.Width, trackH), Graphic.Multiply(TrackColour, tint));
        float n = NormalizedValue;
        if (n > 0f) overlay.Rect(trackPos, new Vector2(screen.Width * n, trackH), Graphic.Multiply(FillColour, tint));
        float hw = Math.Max(4f, screen.Height * 0.6f);
        overlay.Rect(new Vector2(screen.X + screen.Width * n - hw * 0.5f, screen.Y), new Vector2(hw, screen.Height), Graphic.Multiply(HandleColour, tint));
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private protected override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        OnValueChanged = new List<Action<float>>(OnValueChanged);
        ValueChanged = null;
    }
}
