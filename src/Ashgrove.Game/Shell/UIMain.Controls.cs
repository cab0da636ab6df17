using Ashgrove.Platform;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Shell;

// The controls screen: every action with its two keys and its gamepad button. A cell is chosen by a
// click, by the arrows and Enter, or by the d-pad and A; the next key (or pad button) pressed binds
// it. Escape cancels the wait, and so does a click, the other device or a few seconds without a
// press. A key that another action held goes to it in exchange, so no key ever does two things.
// The screen lies over the options screen it was opened from (the main menu's or the pause
// screen's), which keeps its state: the game stays paused behind it.
public partial class UIMain
{
    /// <summary>The controls panel.</summary>
    public GameObject? goMenuControls;
    /// <summary>The row copied once per action (its Caption text and its btnKey, btnKey2 and btnPad buttons); it stays hidden.</summary>
    public GameObject? goControlsRow;
    /// <summary>The line under the rows: what to press, what was bound, what moved.</summary>
    public Text? txtControlsStatus;
    /// <summary>Canvas units from one row to the next.</summary>
    public float fControlsRowHeight = 50f;

    /// <summary>The line shown while nothing is being bound.</summary>
    public const string ControlsHint = "Choose a key or a button, then press the new one. Escape cancels (and always pauses the game).";

    /// <summary>The actions the screen lists, in order, with the names the player reads.</summary>
    public static readonly IReadOnlyList<(string Action, string Caption)> ControlRows =
    [
        (InputActions.MoveForward, "Walk forward"),
        (InputActions.MoveBack, "Walk back"),
        (InputActions.MoveLeft, "Step left"),
        (InputActions.MoveRight, "Step right"),
        (InputActions.Jump, "Jump"),
        (InputActions.Interact, "Use"),
        (InputActions.Pause, "Pause"),
        (InputActions.Journal, "Journal"),
        (InputActions.ClimbUp, "Climb up"),
        (InputActions.ClimbDown, "Climb down"),
        (InputActions.Door, "Open or close a door"),
        (InputActions.PorchLight, "Switch the porch light"),
    ];

    private sealed record ControlCells(Button? Key1, Button? Key2, Button? Pad);

    private readonly Dictionary<string, ControlCells> controlCells = new(StringComparer.Ordinal);
    private readonly KeyCapture controlsCapture = new();
    private string strCaptureAction = "";
    private int intCaptureSlot;
    private bool bControlsOpen;
    private bool bNavigationBeforeCapture = true;
    private bool bNavigationAfterRelease;
    private GameObject? goControlsReturn;
    private GameObject? goControlsOpener;

    /// <summary>True while the controls screen is shown.</summary>
    public bool IsControlsOpen => bControlsOpen;

    /// <summary>True while the controls screen waits for the new key.</summary>
    public bool IsCapturingKey => controlsCapture.IsCapturing;

    /// <summary>The options' controls button (main menu or pause screen): the controls screen over it.</summary>
    [Message]
    public void ButtonMenuControls()
    {
        PlayButtonSound();
        var from = eMenuState switch
        {
            eMenuStateEnum.Options => goMenuOptions,
            eMenuStateEnum.Pause => goMenuPause,
            _ => null,
        };
        if (from == null || goMenuControls == null)
        {
            Log.Line("The controls screen opens only from the options" + (goMenuControls == null ? ": Canvas has no goMenuControls" : ""));
            return;
        }
        goControlsOpener = World.UI.CurrentSelected;
        goControlsReturn = from;
        BuildControlRows();
        from.SetActive(false);
        goMenuControls.SetActive(true);
        bControlsOpen = true;
        ShowBindings();
        SetText(txtControlsStatus, ControlsHint);
        var first = ControlRows.Count > 0 && controlCells.TryGetValue(ControlRows[0].Action, out var c) ? c.Key1 : null;
        if (first != null) World.UI.SetSelected(first.GameObject);
    }

    /// <summary>Back from the controls screen to the options it was opened from.</summary>
    [Message]
    public void ButtonControlsBack()
    {
        PlayButtonSound();
        CloseControls();
    }

    /// <summary>Every action back to its default keys and button, stored.</summary>
    [Message]
    public void ButtonControlsReset()
    {
        PlayButtonSound();
        EndCapture();
        World.Input.Bindings.ResetToDefaults();
        SaveBindings(ControlRows.Select(r => r.Action));
        ShowBindings();
        SetText(txtControlsStatus, "Every action has its default keys again.");
    }

    private void CloseControls()
    {
        EndCapture();
        RestoreNavigationNow();
        bControlsOpen = false;
        if (goMenuControls != null) goMenuControls.SetActive(false);
        if (goControlsReturn != null && eMenuState is eMenuStateEnum.Options or eMenuStateEnum.Pause) goControlsReturn.SetActive(true);
        if (goControlsOpener != null && goControlsOpener.ActiveInHierarchy) World.UI.SetSelected(goControlsOpener);
        goControlsReturn = null;
        goControlsOpener = null;
    }

    /// <summary>
    /// The controls screen's share of the frame, run before the shell's own keys: true while the
    /// screen is open (it takes Escape, the pad's B and Start to go back, and every key while
    /// waiting for a new one), so that those keys neither pause nor resume the game.
    /// </summary>
    private bool UpdateControlsScreen(InputState input)
    {
        if (!bControlsOpen) return false;
        if (eMenuState is not (eMenuStateEnum.Options or eMenuStateEnum.Pause) || goMenuControls == null || !goMenuControls.ActiveSelf)
        {
            // Another screen took over (a level change, the end of the game): the screen is gone.
            EndCapture();
            RestoreNavigationNow();
            bControlsOpen = false;
            if (goMenuControls != null) goMenuControls.SetActive(false);
            return false;
        }
        RestoreNavigationOnRelease(input);
        if (controlsCapture.IsCapturing)
        {
            var status = controlsCapture.Poll(input, World.Time.FrameCount, World.Time.UnscaledTime);
            switch (status)
            {
                case CaptureStatus.CapturedKey: Bind(controlsCapture.CapturedKey, null); break;
                case CaptureStatus.CapturedPad: Bind(Key.None, controlsCapture.CapturedPad); break;
                case CaptureStatus.Cancelled:
                    EndCapture();
                    ShowBindings();
                    SetText(txtControlsStatus, "Nothing changed. " + ControlsHint);
                    break;
            }
            return true;
        }
        if (input.GetButtonDown("Cancel") || input.GetButtonDown("Pause")) ButtonControlsBack();
        return true;
    }

    private void BuildControlRows()
    {
        if (controlCells.Count > 0 || goControlsRow == null) return;
        var list = goControlsRow.Transform.Parent;
        for (int i = 0; i < ControlRows.Count; i++)
        {
            var (action, caption) = ControlRows[i];
            var row = World.Instantiate(goControlsRow, parent: list);
            row.Name = "row" + action;
            var rect = row.GetComponent<UIRect>();
            if (rect != null) rect.AnchoredPosition = new System.Numerics.Vector2(rect.AnchoredPosition.X, i * fControlsRowHeight);
            if (row.Transform.Find("Caption")?.GameObject.GetComponent<Text>() is { } label) label.Value = caption;
            var cells = new ControlCells(Cell(row, "btnKey", action, 0), Cell(row, "btnKey2", action, 1), Cell(row, "btnPad", action, -1));
            if (cells.Key1 == null || cells.Key2 == null || cells.Pad == null)
                Log.Line("The controls row '" + goControlsRow.Path + "' lacks one of its buttons btnKey, btnKey2, btnPad");
            controlCells[action] = cells;
            row.SetActive(true);
        }
    }

    private Button? Cell(GameObject row, string name, string action, int slot)
    {
        var go = row.Transform.Find(name)?.GameObject;
        var button = go?.GetComponent<Button>();
        if (go == null || button == null) return null;
        go.Name = name + action;
        button.Clicked += () => BeginCapture(action, slot);
        return button;
    }

    private void BeginCapture(string action, int slot)
    {
        if (!bControlsOpen) return;
        var bindings = World.Input.Bindings;
        if (slot >= 0 && bindings.IsFixed(action, slot)) return;
        PlayButtonSound();
        if (!controlsCapture.IsCapturing && !bNavigationAfterRelease) bNavigationBeforeCapture = World.UI.SendNavigationEvents;
        bNavigationAfterRelease = false;
        // The arrows, Enter and the d-pad are keys to bind now, not moves between cells.
        World.UI.SendNavigationEvents = false;
        strCaptureAction = action;
        intCaptureSlot = slot;
        var device = slot < 0 ? CaptureDevice.Gamepad : CaptureDevice.Keyboard;
        controlsCapture.Begin(device, World.Time.FrameCount, World.Time.UnscaledTime);
        ShowBindings();
        var cells = controlCells.GetValueOrDefault(action);
        var cell = slot switch { 0 => cells?.Key1, 1 => cells?.Key2, _ => cells?.Pad };
        SetCellLabel(cell, device == CaptureDevice.Keyboard ? "Press a key" : "Press a button");
        SetText(txtControlsStatus, (device == CaptureDevice.Keyboard ? "Press the new key for " : "Press the new pad button for ")
            + CaptionOf(action) + ". Escape cancels.");
    }

    private void EndCapture()
    {
        if (controlsCapture.IsCapturing) controlsCapture.Cancel();
        // The menus move again once the key just bound is let go: an arrow held on does not also move the selection.
        bNavigationAfterRelease = !World.UI.SendNavigationEvents;
    }

    private void RestoreNavigationNow()
    {
        if (!bNavigationAfterRelease) return;
        bNavigationAfterRelease = false;
        World.UI.SendNavigationEvents = bNavigationBeforeCapture;
    }

    private void RestoreNavigationOnRelease(InputState input)
    {
        if (!bNavigationAfterRelease || controlsCapture.IsCapturing) return;
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None && input.GetKey(k)) return;
        foreach (var b in Enum.GetValues<PadButton>())
            if (input.GetPadButton(b)) return;
        bNavigationAfterRelease = false;
        World.UI.SendNavigationEvents = bNavigationBeforeCapture;
    }

    private void Bind(Key key, PadButton? pad)
    {
        EndCapture();
        var bindings = World.Input.Bindings;
        string action = strCaptureAction;
        var result = pad is { } b ? bindings.RebindPad(action, b) : bindings.Rebind(action, intCaptureSlot, key);
        ShowBindings();
        string name = pad is { } p ? InputBindings.PadName(p) : InputBindings.KeyName(key);
        if (result.Refused.Length > 0)
        {
            SetText(txtControlsStatus, name + " cannot be bound: " + result.Refused + ".");
            return;
        }
        if (!result.Changed)
        {
            SetText(txtControlsStatus, CaptionOf(action) + " has " + name + " already.");
            return;
        }
        SaveBindings(result.Displaced.Select(d => d.Action).Concat(result.Followed).Prepend(action));
        SetText(txtControlsStatus, SwapLine(CaptionOf(action), name, result.Displaced.Select(d =>
            (CaptionOf(d.Action), pad != null ? InputBindings.PadName(d.Pad) : InputBindings.KeyName(d.Key))),
            result.Followed.Select(CaptionOf)));
    }

    /// <summary>"Jump: E. E was Use and Open or close a door's: they have Space now." (what moved, said once per key given, then who came along).</summary>
    internal static string SwapLine(string caption, string name, IEnumerable<(string Caption, string Gets)> displaced, IEnumerable<string> followed)
    {
        var line = caption + ": " + name + ".";
        foreach (var group in displaced.GroupBy(d => d.Gets))
        {
            var who = group.Select(d => d.Caption).ToList();
            line += " " + name + " was " + And(who) + "'s: " + (who.Count == 1 ? who[0] + " has " : "they have ")
                + (group.Key == "—" ? "none now." : group.Key + " now.");
        }
        var along = followed.ToList();
        if (along.Count > 0) line += " " + And(along) + (along.Count == 1 ? " goes" : " go") + " with " + caption + " to " + name + ".";
        return line;
    }

    private static string And(List<string> names) => names.Count == 1 ? names[0] : string.Join(", ", names.Take(names.Count - 1)) + " and " + names[^1];

    private void SaveBindings(IEnumerable<string> changed)
    {
        var bindings = World.Input.Bindings;
        bindings.Save((k, v) => Prefs.SetString(k, v));
        Prefs.Save();
        foreach (var action in changed.Distinct())
            Log.Line("Key binding " + InputBindings.StorePrefix + action + " = " + InputBindings.Format(bindings.GetKeys(action), bindings.GetPad(action)));
    }

    /// <summary>Writes every cell's key or button, the fixed Escape of pause shown but not selectable.</summary>
    private void ShowBindings()
    {
        var bindings = World.Input.Bindings;
        foreach (var (action, cells) in controlCells)
        {
            var keys = bindings.GetKeys(action);
            SetCellLabel(cells.Key1, keys.Count > 0 ? InputBindings.KeyName(keys[0]) : "—");
            SetCellLabel(cells.Key2, keys.Count > 1 ? string.Join(", ", keys.Skip(1).Select(InputBindings.KeyName)) : "—");
            SetCellLabel(cells.Pad, InputBindings.PadName(bindings.GetPad(action)));
            SetCellLook(cells.Key1, bindings.IsFixed(action, 0), keys.Count == 0);
            SetCellLook(cells.Key2, bindings.IsFixed(action, 1), false);
            SetCellLook(cells.Pad, false, false);
        }
    }

    private static readonly Platform.Rendering.Colour CellInk = new(0.87f, 0.83f, 0.74f, 1f);
    private static readonly Platform.Rendering.Colour CellMissing = new(0.85f, 0.25f, 0.18f, 1f);

    // Escape stays with pause: its cell is shown dimmed and cannot be chosen. An action left
    // without any key shows its empty cell in red.
    private static void SetCellLook(Button? cell, bool isFixed, bool missing)
    {
        if (cell == null) return;
        cell.Interactable = !isFixed;
        if (cell.Transform.Find("Label")?.GameObject.GetComponent<Text>() is { } label)
            label.Colour = (missing ? CellMissing : CellInk).WithAlpha(isFixed ? 0.45f : 1f);
    }

    private static void SetCellLabel(Button? cell, string value)
    {
        if (cell?.Transform.Find("Label")?.GameObject.GetComponent<Text>() is { } label) label.Value = value;
    }

    private static string CaptionOf(string action)
    {
        foreach (var (a, caption) in ControlRows)
            if (a == action) return caption;
        return action;
    }
}
