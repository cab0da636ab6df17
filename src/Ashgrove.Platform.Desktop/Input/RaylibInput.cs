using System.Numerics;
using Ashgrove.Platform.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Ashgrove.Platform.Desktop.Input;

/// <summary>
/// Reads the desktop's devices into the world's input state once per frame (the back end's
/// PollInput hook): keyboard, mouse (or its movement alone while "mouse look" locks the cursor),
/// the wheel, one gamepad, and touches. In touch mode a multi-touch screen's fingers are used
/// when the window reports more than one; otherwise the mouse acts as finger 0.
/// </summary>
public sealed class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, Key> FromRaylib = KeyMap.ToDictionary(p => p.Raylib, p => p.Key);
    private readonly HashSet<Key> tapped = new();
    private static readonly (PadButton Pad, GamepadButton Raylib)[] PadMap =
    {
        (PadButton.South, GamepadButton.RightFaceDown),
        (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft),
        (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.Select, GamepadButton.MiddleLeft),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1),
        (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp),
        (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    };

    private readonly TouchTracker touches = new();
    private readonly List<TouchPoint> points = new();
    private bool? cursorLocked;
    private bool skipNextDelta;
    private bool exitKeyCleared;

    /// <summary>The gamepad used (0 the first).</summary>
    public int Gamepad { get; set; }

    /// <summary>How far a stick must lean before it counts (radial, 0..1).</summary>
    public float StickDeadZone { get; set; } = 0.2f;

    /// <summary>Reads the devices into <paramref name="state"/> (call before the frame's input is latched).</summary>
    public void Poll(InputState state)
    {
        if (!IsWindowReady()) return; // without a window there are no devices to read
        if (!exitKeyCleared)
        {
            // Escape pauses the game; it must not close the window as the library does by default.
            SetExitKey(KeyboardKey.Null);
            exitKeyCleared = true;
        }
        int w = GetScreenWidth(), h = GetScreenHeight();
        if (w > 0 && h > 0) { state.ScreenWidth = w; state.ScreenHeight = h; }
        state.WindowFocused = IsWindowFocused();

        ApplyPointerLock(state.PointerLocked);
        PollKeys(state);
        PollMouse(state);
        PollTouches(state);
        PollGamepad(state);
    }

    private void ApplyPointerLock(bool locked)
    {
        if (cursorLocked == locked) return;
        if (locked) DisableCursor();
        else EnableCursor();
        cursorLocked = locked;
        // Capturing or freeing the cursor moves it; that jump is not the player's movement.
        skipNextDelta = true;
    }

    private void PollKeys(InputState state)
    {
        // The key state only shows keys still down at the poll; the queue of pressed keys also
        // holds a quick tap that went down and up within one frame.
        tapped.Clear();
        for (int k = GetKeyPressed(), guard = 0; k != 0 && guard < 64; k = GetKeyPressed(), guard++)
            if (FromRaylib.TryGetValue((KeyboardKey)k, out var key)) tapped.Add(key);
        foreach (var (key, rk) in KeyMap)
        {
            bool down = IsKeyDown(rk);
            if ((tapped.Contains(key) || IsKeyPressed(rk)) && !down)
            {
                // Pressed and released between two frames: still counts as a press.
                state.SetKey(key, true);
                state.SetKey(key, false);
            }
            else
            {
                state.SetKey(key, down);
            }
        }
    }

    private void PollMouse(InputState state)
    {
        for (int b = 0; b < 3; b++)
        {
            var mb = (MouseButton)b;
            bool down = IsMouseButtonDown(mb);
            if (IsMouseButtonPressed(mb) && !down) { state.SetMouseButton(b, true); state.SetMouseButton(b, false); }
            else state.SetMouseButton(b, down);
        }
        var delta = GetMouseDelta();
        if (skipNextDelta) { delta = Vector2.Zero; skipNextDelta = false; }
        if (state.PointerLocked) state.AddPointerDelta(delta);
        else state.MovePointerTo(GetMousePosition());
        float wheel = GetMouseWheelMove();
        if (wheel != 0f) state.AddScroll(wheel);
    }

    private void PollTouches(InputState state)
    {
        if (!state.TouchMode)
        {
            if (touches.Count > 0) state.SetTouches(touches.Update(Array.Empty<TouchPoint>()));
            else state.SetTouches(Array.Empty<Touch>());
            return;
        }
        int count = GetTouchPointCount();
        if (count > 1)
        {
            points.Clear();
            for (int i = 0; i < count; i++) points.Add(new TouchPoint(GetTouchPointId(i), GetTouchPosition(i)));
            state.SetTouches(touches.Update(points));
        }
        else
        {
            bool held = IsMouseButtonDown(MouseButton.Left);
            bool pressed = IsMouseButtonPressed(MouseButton.Left);
            state.SetTouches(touches.UpdateFromMouse(held, pressed, GetMousePosition()));
        }
    }

    private void PollGamepad(InputState state)
    {
        bool connected = IsGamepadAvailable(Gamepad);
        state.GamepadConnected = connected;
        if (!connected)
        {
            foreach (var (pad, _) in PadMap) state.SetPadButton(pad, false);
            state.SetSticks(Vector2.Zero, Vector2.Zero);
            return;
        }
        foreach (var (pad, rb) in PadMap) state.SetPadButton(pad, IsGamepadButtonDown(Gamepad, rb));
        // The device's stick y grows downwards; ours grows upwards.
        var left = new Vector2(GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftX), -GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftY));
        var right = new Vector2(GetGamepadAxisMovement(Gamepad, GamepadAxis.RightX), -GetGamepadAxisMovement(Gamepad, GamepadAxis.RightY));
        state.SetSticks(GamepadMath.ApplyDeadZone(left, StickDeadZone), GamepadMath.ApplyDeadZone(right, StickDeadZone));
    }

    /// <summary>The device key for one of ours (<see cref="KeyboardKey.Null"/> when unmapped).</summary>
    public static KeyboardKey ToRaylib(Key key)
    {
        foreach (var (k, rk) in KeyMap)
            if (k == key) return rk;
        return KeyboardKey.Null;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) list.Add((k, KeyboardKey.Zero + (k - Key.Alpha0)));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        list.Add((Key.Space, KeyboardKey.Space));
        list.Add((Key.Enter, KeyboardKey.Enter));
        list.Add((Key.Escape, KeyboardKey.Escape));
        list.Add((Key.Tab, KeyboardKey.Tab));
        list.Add((Key.Backspace, KeyboardKey.Backspace));
        list.Add((Key.Left, KeyboardKey.Left));
        list.Add((Key.Right, KeyboardKey.Right));
        list.Add((Key.Up, KeyboardKey.Up));
        list.Add((Key.Down, KeyboardKey.Down));
        list.Add((Key.LeftShift, KeyboardKey.LeftShift));
        list.Add((Key.RightShift, KeyboardKey.RightShift));
        list.Add((Key.LeftControl, KeyboardKey.LeftControl));
        list.Add((Key.RightControl, KeyboardKey.RightControl));
        list.Add((Key.LeftAlt, KeyboardKey.LeftAlt));
        list.Add((Key.RightAlt, KeyboardKey.RightAlt));
        return list.ToArray();
    }
}
