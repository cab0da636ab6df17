using System.Numerics;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.UI;

/// <summary>
/// Sends pointer-downs that the interface did not take into the world: a ray from the main camera
/// through the pointer goes to the first collider it hits, or to that collider's nearest ancestor
/// with a pointer handler. A mouse click, a touch that begins, or the gamepad's south button (at the
/// reticle, the screen centre) each count as one pointer-down; with the pointer captured for mouse
/// look, clicks go through the reticle too.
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
        else if (input.GetMouseButtonDown(0))
        {
            Tap(input.PointerLocked ? centre : input.MousePosition, -1);
        }
        if (input.GetPadButtonDown(PadButton.South)) Tap(centre, -2);
    }

    /// <summary>Sends one pointer-down at a screen point (pixels, origin top left); returns the object that took it.</summary>
    public GameObject? Tap(Vector2 screen, int pointerId = -1)
    {
        LastTarget = null;
        var ui = World.GetSystem<UISystem>();
        if (ui != null && ui.BlocksWorldPointer(screen)) return null;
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
