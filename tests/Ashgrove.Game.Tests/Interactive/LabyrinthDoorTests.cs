/*
 * Tests a door that slides its panel aside when the player crosses its trigger volume. Build
 * creates the door, its panel and a walker standing outside; tests then place the walker in or out
 * and watch the panel. A crossing toggles the door rather than setting it open or shut, and one
 * made during a slide is not heard, so the order and timing of the moves decide the outcome.
 */
using System.Numerics;
using Ashgrove.Game.Interactive;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Tests.Interactive;

public class LabyrinthDoorTests
{
    private static (WorldKit Kit, KV_Labrynth_Door Door, Transform Panel, GameObject Walker) Build(bool slideLeft)
    {
        var kit = new WorldKit(withInventory: false);
        var go = kit.Host.Create("Labyrinth_Door");
        go.Layer = Layers.IgnoreRays;
        var panel = kit.Host.Create("Panel", go);
        panel.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
        var volume = go.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        // Four units deep, the volume reaches from z = -2 to 2: the walker at -8 is outside and at
        // 0 is inside.
        volume.Size = new Vector3(3, 2.4f, 4);
        var door = new KV_Labrynth_Door { bSlideLeft = slideLeft };
        go.AddComponent(door);
        var walker = kit.Mover("Walker", new Vector3(0, 0.9f, -8), tag: "Player", layer: Layers.Player);
        kit.Host.Step();
        return (kit, door, panel.Transform, walker);
    }

    [Theory]
    [InlineData(false, 2f)]
    [InlineData(true, -2f)]
    public void WalkingIn_SlidesTwoUnitsInOneSecond_AndWalkingOut_SlidesBack(bool slideLeft, float x)
    {
        var (kit, door, panel, walker) = Build(slideLeft);
        using var _ = kit;
        walker.Transform.Position = new Vector3(0, 0.9f, 0);
        kit.Host.Step();
        Assert.True(door.IsAnimating);
        kit.Host.RunFor(0.5f);
        // Multiplying by the sign of x lets one range serve both directions: about one unit of the
        // two after half a second.
        Assert.InRange(panel.LocalPosition.X * MathF.Sign(x), 0.8f, 1.2f);
        float opened = kit.SecondsUntil(() => door.IsOpen);
        // Half a second has already gone by, so about half of the one-second slide remains.
        Assert.InRange(opened, 0.4f, 0.6f);
        Assert.Equal(new Vector3(x, 1.3f, 0), panel.LocalPosition);

        walker.Transform.Position = new Vector3(0, 0.9f, -8);
        float closed = kit.SecondsUntil(() => !door.IsOpen && !door.IsAnimating);
        Assert.InRange(closed, 0.95f, 1.1f);
        Assert.Equal(new Vector3(0, 1.3f, 0), panel.LocalPosition);
    }

    [Fact]
    public void AnExitDuringTheSlide_IsLost_TheNextExitOpensItAgain()
    {
        var (kit, door, panel, walker) = Build(false);
        using var _ = kit;
        walker.Transform.Position = new Vector3(0, 0.9f, 0);
        // The slide is under a third done, so the walker's exit falls within it.
        kit.Host.RunFor(0.3f);
        walker.Transform.Position = new Vector3(0, 0.9f, -8); // out again while it slides: not heard
        kit.Host.RunFor(1f);
        Assert.True(door.IsOpen);
        walker.Transform.Position = new Vector3(0, 0.9f, 0); // in: heard, the open door shuts on the player
        kit.Host.RunFor(1.2f);
        Assert.False(door.IsOpen);
        walker.Transform.Position = new Vector3(0, 0.9f, -8); // out: opens it
        kit.Host.RunFor(1.2f);
        Assert.True(door.IsOpen);
        Assert.Equal(2f, panel.LocalPosition.X, 4);
    }

    [Fact]
    public void ADoorWithoutASlidingPart_SaysSo_AndIgnoresThePlayer()
    {
        using var kit = new WorldKit(withInventory: false);
        var go = kit.Host.Create("Bare_Door");
        var volume = go.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        var door = go.AddComponent<KV_Labrynth_Door>();
        kit.Host.Step();
        // Sends the trigger's message directly, without a walker; with no child to slide, the door
        // must log the problem and stay still.
        go.SendMessage("OnTriggered");
        kit.Host.Step();
        Assert.False(door.IsAnimating);
        Assert.Contains(kit.Host.Logs, l => l.Contains("Bare_Door", StringComparison.Ordinal) && l.Contains("no sliding part", StringComparison.Ordinal));
    }
}
