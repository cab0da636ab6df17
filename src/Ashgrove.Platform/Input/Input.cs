using System.Numerics;

namespace Ashgrove.Platform.Input;

/// <summary>The input of the world running on this thread, for game code.</summary>
public static class Input
{
    /// <summary>The input state of the current world.</summary>
    public static InputState State => Scene.World.Current.Input;

    /// <summary>True while the key is held.</summary>
    public static bool GetKey(Key k) => State.GetKey(k);

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(Key k) => State.GetKeyDown(k);

    /// <summary>True while the mouse button is held.</summary>
    public static bool GetMouseButton(int b) => State.GetMouseButton(b);

    /// <summary>True in the frame the mouse button went down.</summary>
    public static bool GetMouseButtonDown(int b) => State.GetMouseButtonDown(b);

    /// <summary>True in the frame the mouse button went up.</summary>
    public static bool GetMouseButtonUp(int b) => State.GetMouseButtonUp(b);

    /// <summary>A named axis.</summary>
    public static float GetAxis(string name) => State.GetAxis(name);

    /// <summary>A named button held.</summary>
    public static bool GetButton(string name) => State.GetButton(name);

    /// <summary>A named button pressed this frame.</summary>
    public static bool GetButtonDown(string name) => State.GetButtonDown(name);

    /// <summary>The touches of this frame.</summary>
    public static IReadOnlyList<Touch> Touches => State.Touches;

    /// <summary>Number of touches this frame.</summary>
    public static int TouchCount => State.Touches.Count;

    /// <summary>The pointer position in pixels.</summary>
    public static Vector2 MousePosition => State.MousePosition;

    /// <summary>Screen width in pixels.</summary>
    public static int ScreenWidth => State.ScreenWidth;

    /// <summary>Screen height in pixels.</summary>
    public static int ScreenHeight => State.ScreenHeight;
}
