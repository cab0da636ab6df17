using System.Numerics;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Platform.Tests.UI;

public class WorldPointerTests
{
    private sealed class Tappable : Behaviour
    {
        public int Taps;
        protected override void OnPointerDown(PointerEventData eventData) => Taps++;
    }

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
        Click(host, new Vector2(10, 10)); // misses the door
        Assert.Equal(1, handler.Taps);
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
        host.Input.SetPadButton(Ashgrove.Platform.Input.PadButton.South, true);
        host.Step();
        host.Input.SetPadButton(Ashgrove.Platform.Input.PadButton.South, false);
        host.Step();
        Assert.Equal(2, handler.Taps);
    }
}
