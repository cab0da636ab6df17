using System.Numerics;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.UI;

/// <summary>
/// Sends pointer-downs that the interface did not take into the world: a ray from the main camera
/// goes to the first collider it hits, or to that collider's nearest ancestor with a pointer
/// handler. A touch that begins goes through the finger's point; a mouse click and the gamepad's
/// south button go through the reticle (the screen centre), in both look modes, so what the reticle
/// rests on is what a click uses. With the pointer captured for mouse look a click counts when the
/// button goes down; while the button also drags the view (hold-to-look) it counts when the button
/// comes up without having dragged, so the press that starts a look never taps what is under it.
/// </summary>
public sealed class WorldPointer : WorldSystem
{
    /// <summary>Runs after the interface has seen the pointer.</summary>
    public override int Order => -850;

    /// <summary>How far a world tap reaches.</summary>
    public float MaxDistance { get; set; } = 1000f;

    /// <summary>The layers a world tap can hit.</summary>
    public int LayerMask { get; set; } = Layers.DefaultQueryMask;

    /// <summary>The object the last world pointer-down went to (null when none took it).</summary>
    public GameObject? LastTarget { get; private set; }

    /// <summary>Pointer-downs sent into the world so far.</summary>
    public int Count { get; private set; }

    /// <summary>Most mouse movement, in pixels, between press and release for a hold-to-look click to count.</summary>
    public float ClickSlop { get; set; } = 6f;

    private bool pressing;
    private Vector2 pressedAt;
    private float dragged;

    /// <inheritdoc/>
    protected internal override void BeginFrame()
    {
        var input = World.Input;
        var centre = new Vector2(input.ScreenWidth * 0.5f, input.ScreenHeight * 0.5f);
        if (input.TouchMode)
        {
            foreach (var t in input.Touches)
                if (t.Phase == TouchPhase.Began) Tap(t.Position, t.FingerId);
        }
        else if (input.PointerLocked)
        {
            pressing = false;
            if (input.GetMouseButtonDown(0)) Tap(centre, -1, centre);
        }
        else
        {
            if (input.GetMouseButtonDown(0))
            {
                pressing = true;
                pressedAt = input.MousePosition;
                dragged = 0f;
            }
            else if (pressing)
            {
                dragged += input.MouseDelta.Length();
            }
            if (pressing && !input.GetMouseButton(0))
            {
                pressing = false;
                // The interface had the cursor where the button went down; the world gets the reticle.
                if (dragged <= ClickSlop) Tap(centre, -1, pressedAt);
            }
        }
        // The pad's use button (A unless rebound) taps through the reticle.
        if (input.Bindings.IsPadDown(input, InputActions.Interact)) Tap(centre, -2);
    }

    /// <summary>Sends one pointer-down at a screen point (pixels, origin top left); returns the object that took it.</summary>
    public GameObject? Tap(Vector2 screen, int pointerId = -1) => Tap(screen, pointerId, screen);

    /// <summary>
    /// Sends one pointer-down through <paramref name="screen"/> unless the interface holds
    /// <paramref name="cursor"/> (where the pointer really is: a shown panel or element there takes it).
    /// </summary>
    public GameObject? Tap(Vector2 screen, int pointerId, Vector2 cursor)
    {
        LastTarget = null;
        var ui = World.GetSystem<UISystem>();
        if (ui != null && (ui.BlocksWorldPointer(cursor) || ui.BlocksWorldPointer(screen))) return null;
        var camera = World.Rendering.MainCamera;
        if (camera == null) return null;
        var ray = camera.ScreenPointToRay(screen);
        var target = PointerPicking.Pick(World, ray.Origin, ray.Direction, MaxDistance, LayerMask, out _);
        if (target == null) return null;
        Count++;
        LastTarget = target;
        PointerPicking.SendPointerDown(target, new PointerEventData { PointerId = pointerId, Position = screen });
        return target;
    }
}
