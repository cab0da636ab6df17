/*
 * Checks how clicks, touches and a gamepad button reach a handler on a world object, and when the
 * interface stops them. Each test builds the same scene through Scene, feeds input to its host,
 * steps it and compares the handler's tap count. The count accumulates within a test, so later
 * assertions include earlier taps.
 */
using System.Numerics;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Platform.Tests.UI;

public class WorldPointerTests
{
    /// <summary>
    /// Counts deliveries. With a free cursor the count does not move while the button is held; it
    /// rises once a click without a drag is released.
    /// </summary>
    private sealed class Tappable : Behaviour
    {
        public int Taps;
        protected override void OnPointerDown(PointerEventData eventData) => Taps++;
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it, which the tests do through a using
    /// local.
    /// </summary>
    private static (HeadlessHost host, Tappable handler, GameObject leaf) Scene()
    {
        var host = new HeadlessHost();
        host.Input.ScreenWidth = 1280;
        host.Input.ScreenHeight = 720;
        var cam = host.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        // A wardrobe: the handler sits on the parent, the collider on a child door.
        var wardrobe = host.Create("Wardrobe");
        // The door inherits this position and the camera keeps its default pose, which puts the
        // door behind the screen centre, (640, 360).
        wardrobe.Transform.Position = new Vector3(0, 0, 5);
        var handler = wardrobe.AddComponent<Tappable>();
        var door = host.Create("Door", wardrobe);
        door.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0.2f);
        host.World.UI.ToString(); // the interface (and with it the world pointer) is present
        host.Step();
        return (host, handler, door);
    }

    private static void Click(HeadlessHost host, Vector2 at)
    {
        host.Input.MovePointerTo(at);
        host.Input.SetMouseButton(0, true);
        host.Step();
        host.Input.SetMouseButton(0, false);
        host.Step();
    }

    [Fact]
    public void Click_ReachesTheNearestAncestorWithAHandler()
    {
        var (host, handler, _) = Scene();
        using var _h = host;
        Click(host, new Vector2(640, 360));
        Assert.Equal(1, handler.Taps);
        host.Input.TouchMode = true;
        // The same point taps the door when clicked with a free cursor, because a click uses the
        // reticle while a touch uses its own position.
        Tap(host, new Vector2(10, 10)); // a finger off to the side misses the door
        Assert.Equal(1, handler.Taps);
    }

    private static void Tap(HeadlessHost host, Vector2 at)
    {
        // The touch lasts one step as Began, then vanishes from the list without an Ended phase.
        host.Input.SetTouches(new[] { new Ashgrove.Platform.Input.Touch(0, Ashgrove.Platform.Input.TouchPhase.Began, at, Vector2.Zero) });
        host.Step();
        host.Input.SetTouches(Array.Empty<Ashgrove.Platform.Input.Touch>());
        host.Step();
    }

    // Hold-to-look: the reticle, not the cursor, says what a click uses; a press that drags the
    // view is a look, not a click.
    [Fact]
    public void WithoutMouseLook_AClickGoesThroughTheReticle_AndALookDragDoesNotTap()
    {
        var (host, handler, _) = Scene();
        using var _h = host;
        Click(host, new Vector2(10, 10)); // the cursor is off the door, the reticle is on it
        Assert.Equal(1, handler.Taps);
        host.Input.MovePointerTo(new Vector2(600, 300));
        host.Input.SetMouseButton(0, true);
        host.Step();
        Assert.Equal(1, handler.Taps); // not on the way down
        for (int i = 0; i < 5; i++)
        {
            // Five steps of 12 add up to a drag of 60 with the button held, so the release that
            // follows must leave the count at 1.
            host.Input.AddPointerDelta(new Vector2(12, 0));
            host.Step();
        }
        host.Input.SetMouseButton(0, false);
        host.Step();
        Assert.Equal(1, handler.Taps);
    }

    [Fact]
    public void AClickOnAnInterfaceElement_DoesNotAlsoTapTheWorld()
    {
        var (host, handler, _) = Scene();
        using var _h = host;
        var canvas = host.Create<Canvas>("Canvas");
        var button = host.Create("btnPause", canvas.GameObject);
        button.AddComponent<UIRect>().Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-60, -60), new Vector2(100, 100));
        button.AddComponent<Image>();
        host.Step();
        // Anchor and pivot are both (1, 1), so the offset of -60 puts the button's pivot corner at
        // (1220, 660), the point clicked here.
        Click(host, new Vector2(1280 - 60, 720 - 60));
        Assert.Equal(0, handler.Taps);
    }

    [Fact]
    public void AShownFullScreenPanel_BlocksTheWorld()
    {
        var (host, handler, _) = Scene();
        using var _h = host;
        var canvas = host.Create<Canvas>("Canvas");
        var panel = host.Create("Pause", canvas.GameObject).AddComponent<Panel>();
        host.Step();
        Click(host, new Vector2(640, 360));
        Assert.Equal(0, handler.Taps);
        // Repeating the identical click with the panel inactive shows that the panel alone held
        // back the first one.
        panel.GameObject.SetActive(false);
        Click(host, new Vector2(640, 360));
        Assert.Equal(1, handler.Taps);
    }

    [Fact]
    public void CapturedPointer_AndGamepadSouth_TapAtTheReticle()
    {
        var (host, handler, _) = Scene();
        using var _h = host;
        host.Input.PointerLocked = true;
        Click(host, new Vector2(10, 10)); // the pointer's position does not matter when captured
        Assert.Equal(1, handler.Taps);
        host.Input.PointerLocked = false;
        // The cursor still rests at (10, 10), off the door, so the second tap has to come from the
        // reticle.
        host.Input.SetPadButton(Ashgrove.Platform.Input.PadButton.South, true);
        host.Step();
        host.Input.SetPadButton(Ashgrove.Platform.Input.PadButton.South, false);
        host.Step();
        Assert.Equal(2, handler.Taps);
    }
}
