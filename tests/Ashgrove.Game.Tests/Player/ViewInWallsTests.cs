using System.Numerics;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Rendering;

namespace Ashgrove.Game.Tests.Player;

/// <summary>The view never reaches into a wall: pressed against one at any angle, or squeezed into a corner.</summary>
public class ViewInWallsTests
{
    // A wall whose face (towards the player) is at z = 2, and, for corners, a second one whose face is at x = 2.
    private const float Face = 2f;

    [Theory]
    [InlineData(0f, false)]
    [InlineData(20f, false)]
    [InlineData(45f, false)]
    [InlineData(70f, false)]
    [InlineData(-60f, false)]
    [InlineData(45f, true)]
    [InlineData(30f, true)]
    [InlineData(60f, true)]
    public void PressingIntoAWall_KeepsTheNearPlaneOnThePlayersSide(float yaw, bool corner)
    {
        using var rig = new PlayerRig();
        rig.Block("Floor", Vector3.Zero, new Vector3(400f, 1f, 400f), rig.Sand);
        rig.Block("Wall_North", new Vector3(0f, 3f, Face + 0.1f), new Vector3(200f, 3f, 0.2f));
        if (corner) rig.Block("Wall_East", new Vector3(Face + 0.1f, 3f, 0f), new Vector3(0.2f, 3f, 200f));
        var player = rig.Spawn(new Vector3(0f, 0f, 0f), yaw);
        var camera = player.transCam!.GameObject.GetComponent<Camera>()!;
        rig.Host.Step(10);
        float worst = float.MinValue;
        rig.Host.Input.SetKey(Key.W, true);
        for (int frame = 0; frame < 240; frame++)
        {
            // Look about while pressing: the pitch sweeps down and up as a player's would.
            rig.Host.Input.AddPointerDelta(new Vector2(frame % 40 < 20 ? 6f : -6f, frame % 60 < 30 ? 8f : -8f));
            rig.Host.Input.SetMouseButton(0, true);
            rig.Host.Step();
            worst = MathF.Max(worst, Deepest(camera, rig.Host.Input, corner));
        }
        rig.Host.Input.SetKey(Key.W, false);
        Assert.True(worst < 0f, "the view reached " + worst.ToString("0.000") + " units into the wall (yaw " + yaw + ")");
    }

    // A door swung against the player, or anything else solid that comes closer to the eye than
    // the capsule keeps walls: the near plane draws in so the view stays on this side of it.
    [Theory]
    [InlineData(0.12f, 0f)]
    [InlineData(0.06f, 0f)]
    [InlineData(0.03f, 0f)]
    [InlineData(0.06f, 40f)]
    public void SomethingSolidRightInFrontOfTheEye_DoesNotShowWhatIsBehindIt(float gap, float yaw)
    {
        using var rig = new PlayerRig();
        rig.Floor();
        var player = rig.Spawn(Vector3.Zero, yaw);
        var camera = player.transCam!.GameObject.GetComponent<Camera>()!;
        camera.NearClip = 0.1f;
        rig.Host.Step(5);
        var eye = camera.Transform.Position;
        // A leaf 4 cm thick whose face is `gap` in front of the eye, square to the world's z axis.
        rig.Block("Leaf", new Vector3(eye.X, eye.Y + 1f, eye.Z + gap + 0.02f), new Vector3(2f, 2f, 0.04f));
        rig.Host.Step(3);
        float face = eye.Z + gap;
        var (w, h) = (rig.Host.Input.ScreenWidth, rig.Host.Input.ScreenHeight);
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(w, 0), new Vector2(0, h), new Vector2(w, h), new Vector2(w / 2f, h / 2f) })
        {
            var o = camera.ScreenPointToRay(p).Origin;
            Assert.True(o.Z < face, "the near plane reaches " + (o.Z - face).ToString("0.000") + " past the leaf (gap " + gap + ", yaw " + yaw + ")");
        }
        // Clear again: the near plane goes back to what the camera was given.
        rig.World.Destroy(rig.World.Find("Leaf")!);
        rig.Host.Step(3);
        Assert.Equal(0.1f, camera.NearClip, 3);
    }

    /// <summary>How far the near plane's corners (and centre) reach past the walls' faces (negative: short of them).</summary>
    private static float Deepest(Camera camera, InputState input, bool corner)
    {
        float w = input.ScreenWidth, h = input.ScreenHeight;
        float deepest = float.MinValue;
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(w, 0), new Vector2(0, h), new Vector2(w, h), new Vector2(w / 2f, h / 2f) })
        {
            var o = camera.ScreenPointToRay(p).Origin;
            deepest = MathF.Max(deepest, o.Z - Face);
            if (corner) deepest = MathF.Max(deepest, o.X - Face);
        }
        return deepest;
    }
}
