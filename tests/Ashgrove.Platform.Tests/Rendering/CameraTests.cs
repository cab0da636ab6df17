/*
 * Checks how the main camera is chosen and how points convert between the world and the screen.
 * The selection tests change tags, depths and active states on a HeadlessHost and read the static
 * Camera.Main after each change, with no frame step between. The projection tests place a camera,
 * cast rays through known pixels and compare them with directions worked out by hand or from the
 * camera's transform.
 */
using System.Numerics;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Rendering;

namespace Ashgrove.Platform.Tests.Rendering;

public class CameraTests
{
    [Fact]
    public void Main_IsTheTaggedCamera_ElseTheEnabledOneWithTheHighestDepth()
    {
        using var host = new HeadlessHost();
        Assert.Null(Camera.Main);
        var low = host.Create<Camera>("Low");
        var high = host.Create<Camera>("High");
        high.Depth = 5;
        Assert.Same(high, Camera.Main);

        var tagged = host.Create<Camera>("Tagged");
        tagged.GameObject.Tag = "MainCamera";
        // The lowest depth of the three shows that the tag outranks depth.
        tagged.Depth = -10;
        Assert.Same(tagged, Camera.Main);

        tagged.Enabled = false;
        Assert.Same(high, Camera.Main);
        high.GameObject.SetActive(false);
        Assert.Same(low, Camera.Main);
        host.World.DestroyImmediate(low.GameObject);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Main_BelongsToTheWorldOnThisThread()
    {
        using var a = new HeadlessHost();
        var camA = a.Create<Camera>("A");
        using var b = new HeadlessHost();
        var camB = b.Create<Camera>("B");
        b.World.MakeCurrent();
        Assert.Same(camB, Camera.Main);
        // Switching back to the older world shows that Camera.Main follows the current world, not
        // the one created last.
        a.World.MakeCurrent();
        Assert.Same(camA, Camera.Main);
    }

    [Theory]
    [InlineData(0f, 0f, 0, 0, 1)]     // straight ahead
    [InlineData(0f, 90f, 1, 0, 0)]    // a positive yaw turns to the right (+X)
    [InlineData(90f, 0f, 0, -1, 0)]   // a positive pitch looks down
    [InlineData(0f, -90f, -1, 0, 0)]
    public void CentreRay_FollowsTheCameraForward(float pitch, float yaw, float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var cam = host.Create<Camera>("Cam");
        cam.Transform.Position = new Vector3(1, 2, 3);
        cam.Transform.Rotation = Rotations.Euler(pitch, yaw, 0);
        var ray = cam.ScreenPointToRay(new Vector2(host.Input.ScreenWidth / 2f, host.Input.ScreenHeight / 2f));
        Assert.True(Vector3.Distance(new Vector3(x, y, z), ray.Direction) < 1e-4f, ray.Direction.ToString());
        // Rays start on the near plane rather than at the eye. At the screen centre that point
        // lies exactly NearClip along the ray.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3) + ray.Direction * cam.NearClip, ray.Origin) < 1e-4f);
    }

    [Theory]
    [InlineData(2f, 0f, 10f)]
    [InlineData(-3f, 2f, 5f)]
    [InlineData(0.5f, -1.5f, 30f)]
    public void WorldToScreen_AndBack_LandsOnTheRayThroughThePoint(float x, float y, float z)
    {
        using var host = new HeadlessHost();
        host.Input.ScreenWidth = 800;
        host.Input.ScreenHeight = 600;
        var cam = host.Create<Camera>("Cam");
        cam.FieldOfView = 50;
        cam.Transform.Rotation = Rotations.Euler(10, 20, 0);
        var world = cam.Transform.TransformPoint(new Vector3(x, y, z));
        var screen = cam.WorldToScreenPoint(world);
        // Screen z is depth along the camera's forward axis, not distance: the point (2, 0, 10)
        // gives 10, although it is about 10.2 units away.
        Assert.Equal(z, screen.Z, 3);
        // Screen x grows to the camera's right and y downwards.
        Assert.Equal(MathF.Sign(x), MathF.Sign(screen.X - 400));
        Assert.Equal(-MathF.Sign(y), MathF.Sign(screen.Y - 300));
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // The ray's near-plane origin lies on the line from the eye to the point, so the
        // normalised direction from the eye must match the ray's.
        var toPoint = Vector3.Normalize(world - cam.Transform.Position);
        Assert.True(Vector3.Distance(toPoint, ray.Direction) < 1e-4f);
    }

    [Fact]
    public void ScreenEdges_SpanTheVerticalFieldOfView()
    {
        using var host = new HeadlessHost();
        var cam = host.Create<Camera>("Cam");
        cam.FieldOfView = 60;
        var top = cam.ScreenPointToRay(new Vector2(host.Input.ScreenWidth / 2f, 0)).Direction;
        // The camera is unrotated, so Y is its up and Z its forward. Screen y 0 is the top edge,
        // half the 60 degree field above the centre: 30 degrees.
        float angle = MathF.Atan2(top.Y, top.Z) * Rotations.Rad2Deg;
        Assert.Equal(30f, angle, 2);
    }
}
