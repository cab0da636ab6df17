using System.Numerics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Input;

/// <summary>
/// The input of the current frame. A back end (the desktop devices, a test script, a replay)
/// writes raw state between frames; at the start of each frame the state is latched so that
/// "pressed this frame" and "released this frame" hold for exactly one frame.
/// </summary>
public sealed class InputState : WorldSystem
{
    private const int KeyCount = (int)Key.F12 + 1;
    private readonly bool[] keyRaw = new bool[KeyCount];
    private readonly bool[] keyNow = new bool[KeyCount];
    private readonly bool[] keyPrev = new bool[KeyCount];
    private readonly bool[] keyTapped = new bool[KeyCount];
    private readonly bool[] mouseRaw = new bool[3];
    private readonly bool[] mouseNow = new bool[3];
    private readonly bool[] mousePrev = new bool[3];
    private readonly bool[] mouseTapped = new bool[3];
    private const int PadButtons = (int)PadButton.DpadRight + 1;
    private readonly bool[] padRaw = new bool[PadButtons];
    private readonly bool[] padNow = new bool[PadButtons];
    private readonly bool[] padPrev = new bool[PadButtons];
    private Vector2 mouseDeltaRaw;
    private float scrollRaw;
    private readonly List<Touch> touchesRaw = new();
    private readonly List<Touch> touches = new();

    /// <inheritdoc/>
    public override int Order => -1000;

    /// <summary>Screen width in pixels.</summary>
    public int ScreenWidth { get; set; } = 1280;

    /// <summary>Screen height in pixels.</summary>
    public int ScreenHeight { get; set; } = 720;

    /// <summary>The pointer position in pixels, origin top left.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Pointer movement this frame in pixels (x right, y down).</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel movement this frame.</summary>
    public float Scroll { get; private set; }

    /// <summary>Gamepad left stick (x right, y up), -1..1.</summary>
    public Vector2 LeftStick { get; private set; }

    /// <summary>Gamepad right stick (x right, y up), -1..1.</summary>
    public Vector2 RightStick { get; private set; }

    /// <summary>True when a gamepad is connected.</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>The touches of this frame.</summary>
    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>True when the touch controls are in use (a touch screen, or --touch on a desktop).</summary>
    public bool TouchMode { get; set; }

    /// <summary>Pointer captured by "mouse look": the view turns with the mouse without a held button.</summary>
    public bool PointerLocked { get; set; }

    /// <summary>Multiplies the vertical look axes by -1 when set (the "invert vertical look" setting).</summary>
    public bool InvertLook { get; set; }

    /// <summary>
    /// How many screen pixels of mouse movement make one unit of "Mouse X"/"Mouse Y". The game turns
    /// the view by a unit times its look sensitivity in degrees, so at the default sensitivity (10) a
    /// pixel turns 0.15 degrees: a full turn is 2,400 pixels, as desktop players expect.
    /// </summary>
    public float MousePixelsPerUnit { get; set; } = DefaultMousePixelsPerUnit;

    /// <summary>The default of <see cref="MousePixelsPerUnit"/>.</summary>
    public const float DefaultMousePixelsPerUnit = 200f / 3f;

    /// <summary>Which keys trigger which action (the move axes, jump, interact, pause, journal).</summary>
    public InputBindings Bindings { get; set; } = new();

    // ---- writing (back ends, scripts) ---------------------------------------------------------------

    /// <summary>Sets a key's raw state. A press and release between two frames still counts as a press.</summary>
    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if (i <= 0 || i >= KeyCount) return;
        keyRaw[i] = down;
        if (down) keyTapped[i] = true;
    }

    /// <summary>Sets a mouse button's raw state (0 primary, 1 secondary, 2 middle).</summary>
    public void SetMouseButton(int button, bool down)
    {
        if (button is < 0 or > 2) return;
        mouseRaw[button] = down;
        if (down) mouseTapped[button] = true;
    }

    /// <summary>Moves the pointer to a position and counts the movement.</summary>
    public void MovePointerTo(Vector2 position)
    {
        mouseDeltaRaw += position - pendingPosition;
        pendingPosition = position;
    }

    /// <summary>Adds relative pointer movement (a captured pointer); the position stays.</summary>
    public void AddPointerDelta(Vector2 delta) => mouseDeltaRaw += delta;

    /// <summary>Adds wheel movement.</summary>
    public void AddScroll(float amount) => scrollRaw += amount;

    /// <summary>Sets the raw touches for the next frame.</summary>
    public void SetTouches(IEnumerable<Touch> list)
    {
        touchesRaw.Clear();
        touchesRaw.AddRange(list);
    }

    /// <summary>Sets a gamepad button's raw state.</summary>
    public void SetPadButton(PadButton b, bool down) => padRaw[(int)b] = down;

    /// <summary>Sets the sticks.</summary>
    public void SetSticks(Vector2 left, Vector2 right)
    {
        pendingLeft = Clamp(left);
        pendingRight = Clamp(right);
    }

    private Vector2 pendingPosition, pendingLeft, pendingRight;

    private static Vector2 Clamp(Vector2 v) => v.LengthSquared() > 1 ? Vector2.Normalize(v) : v;

    /// <summary>Latches the raw state into this frame's state.</summary>
    protected internal override void BeginFrame() => Latch();

    /// <summary>Latches the raw state (called at the start of a frame).</summary>
    public void Latch()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            keyPrev[i] = keyNow[i];
            // A key pressed and released between two frames is seen held for one frame.
            keyNow[i] = keyRaw[i] || (keyTapped[i] && !keyPrev[i]);
            keyTapped[i] = false;
        }
        for (int i = 0; i < 3; i++)
        {
            mousePrev[i] = mouseNow[i];
            mouseNow[i] = mouseRaw[i] || (mouseTapped[i] && !mousePrev[i]);
            mouseTapped[i] = false;
        }
        for (int i = 0; i < PadButtons; i++) { padPrev[i] = padNow[i]; padNow[i] = padRaw[i]; }
        MousePosition = pendingPosition;
        MouseDelta = mouseDeltaRaw;
        mouseDeltaRaw = Vector2.Zero;
        Scroll = scrollRaw;
        scrollRaw = 0;
        LeftStick = pendingLeft;
        RightStick = pendingRight;
        touches.Clear();
        touches.AddRange(touchesRaw);
    }

    // ---- reading (game) ----------------------------------------------------------------------

    /// <summary>True while the key is held.</summary>
    public bool GetKey(Key k) => keyNow[(int)k];

    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(Key k) => keyNow[(int)k] && !keyPrev[(int)k];

    /// <summary>True in the frame the key went up.</summary>
    public bool GetKeyUp(Key k) => !keyNow[(int)k] && keyPrev[(int)k];

    /// <summary>True while the mouse button is held.</summary>
    public bool GetMouseButton(int b) => b is >= 0 and < 3 && mouseNow[b];

    /// <summary>True in the frame the mouse button went down.</summary>
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && mouseNow[b] && !mousePrev[b];

    /// <summary>True in the frame the mouse button went up.</summary>
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && !mouseNow[b] && mousePrev[b];

    /// <summary>True while the gamepad button is held.</summary>
    public bool GetPadButton(PadButton b) => padNow[(int)b];

    /// <summary>True in the frame the gamepad button went down.</summary>
    public bool GetPadButtonDown(PadButton b) => padNow[(int)b] && !padPrev[(int)b];

    /// <summary>True when any key, mouse button or gamepad button went down this frame.</summary>
    public bool AnyPressed
    {
        get
        {
            for (int i = 1; i < KeyCount; i++) if (keyNow[i] && !keyPrev[i]) return true;
            for (int i = 0; i < 3; i++) if (mouseNow[i] && !mousePrev[i]) return true;
            for (int i = 0; i < PadButtons; i++) if (padNow[i] && !padPrev[i]) return true;
            foreach (var t in touches) if (t.Phase == TouchPhase.Began) return true;
            return false;
        }
    }

    /// <summary>
    /// A named axis: "Horizontal" and "Vertical" (the keys and pad buttons bound to the move actions,
    /// by default A/D, W/S, the arrows and the d-pad, plus the left stick, -1..1), "Mouse X" and "Mouse Y" (pointer
    /// movement, plus the right stick).
    /// </summary>
    public float GetAxis(string name)
    {
        switch (name)
        {
            case "Horizontal":
                return Math.Clamp(Digital(InputActions.MoveRight) - Digital(InputActions.MoveLeft) + LeftStick.X, -1f, 1f);
            case "Vertical":
                return Math.Clamp(Digital(InputActions.MoveForward) - Digital(InputActions.MoveBack) + LeftStick.Y, -1f, 1f);
            case "Mouse X":
                return MouseDelta.X / MousePixelsPerUnit + RightStick.X;
            case "Mouse Y":
                // Screen y grows downwards; the axis grows upwards.
                return (-MouseDelta.Y / MousePixelsPerUnit + RightStick.Y) * (InvertLook ? -1f : 1f);
            default:
                return 0f;
        }
    }

    private float Digital(string action) => Bindings.IsHeld(this, action) ? 1f : 0f;

    /// <summary>
    /// A named button held: "Submit" (Enter, south), "Cancel" (Escape, east), "Pause" (its keys and
    /// gamepad button, by default Start, and always Escape), or any bound action by its name with its
    /// keys and its gamepad button ("Jump": Space and south, "Journal": J and select).
    /// </summary>
    public bool GetButton(string name) => name switch
    {
        "Submit" => GetKey(Key.Enter) || GetPadButton(PadButton.South),
        "Cancel" => GetKey(Key.Escape) || GetPadButton(PadButton.East),
        "Pause" => Bindings.IsHeld(this, InputActions.Pause) || GetKey(InputBindings.ReservedKey),
        _ => Bindings.IsHeld(this, name),
    };

    /// <summary>A named button pressed this frame (the same names as <see cref="GetButton"/>).</summary>
    public bool GetButtonDown(string name) => name switch
    {
        "Submit" => GetKeyDown(Key.Enter) || GetPadButtonDown(PadButton.South),
        "Cancel" => GetKeyDown(Key.Escape) || GetPadButtonDown(PadButton.East),
        "Pause" => Bindings.IsDown(this, InputActions.Pause) || GetKeyDown(InputBindings.ReservedKey),
        _ => Bindings.IsDown(this, name),
    };
}
