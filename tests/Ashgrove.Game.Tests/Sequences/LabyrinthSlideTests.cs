/*
 * Tests the labyrinth slide in a world built by hand, where the geometry and timing are known
 * exactly. The kit assembles the slide, its seat clip and a player waiting outside the trigger,
 * then runs one frame so that the slide can place its end marker. Walking the player in starts the
 * ride, which takes over the camera, hides the player and later sets them down at the marker. The
 * tests follow this through the pause messages sent to the player, the camera's parent and the
 * slide's riding flag, including rides without a clip or without ground below the end.
 */
using System.Numerics;
using Ashgrove.Game.Sequences;
using Ashgrove.Game.Tests.Interactive;
using Ashgrove.Platform.Animation;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Tests.Sequences;

/// <summary>
/// A slide in a small world: its top at the origin, a seat carried 6 units forward and 3 down by a
/// two-second clip, and an end marker over a ground box (or over nothing). The kit's player walks
/// in as a moved collider.
/// </summary>
internal sealed class SlideKit : IDisposable
{
    public readonly WorldKit Kit = new();
    public readonly KV_Labrynth_Slide Slide;
    public readonly Transform Seat, Pivot, End;
    /// <summary>
    /// One unit above the ground box's top, so the settling to 0.5 can be told apart from a marker
    /// that stayed put.
    /// </summary>
    public static readonly Vector3 EndPlace = new(10, 1, 4);

    public SlideKit(bool withClip = true, bool groundUnderEnd = true)
    {
        var host = Kit.Host;
        if (groundUnderEnd)
        {
            var ground = host.Create("Ground");
            // Centred at -0.5 and one unit thick, the box has its top face at y = 0.
            ground.Transform.Position = new Vector3(10, -0.5f, 4);
            ground.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
        }
        var go = host.Create("Slide");
        go.Layer = Layers.IgnoreRays;
        var volume = go.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        // Reaches one unit from the origin on each side, so the player waiting at z = -6 is clear
        // of it.
        volume.Size = new Vector3(2, 2, 2);
        Seat = host.Create("transTractor", go).Transform;
        // Hung beneath the seat, so whatever is parented here is carried along by the clip.
        Pivot = host.Create("transCam", Seat.GameObject).Transform;
        End = host.Create("transEnd", go).Transform;
        End.Position = EndPlace;
        var anim = go.AddComponent<KeyframeAnimation>();
        if (withClip)
        {
            // The name must match the seat's object, or the clip would move nothing. The three
            // curves are x, y and z: x stays at 0, y falls to -3 and z grows to 6 over two
            // seconds.
            var position = new AnimationCurveBinding("transTractor", AnimatedChannel.Position,
                new[] { Curve.Linear(0, 0, 2, 0), Curve.Linear(0, 0, 2, -3), Curve.Linear(0, 0, 2, 6) });
            anim.Clips = new List<AnimationClipAsset> { new(KV_Labrynth_Slide.ClipName, 2f, false, new[] { position }) };
        }
        // The fields are filled before the component is added, so they are in place when it
        // starts.
        Slide = new KV_Labrynth_Slide { anim = anim, transTractor = Seat, transCam = Pivot, transEnd = End };
        go.AddComponent(Slide);

        Kit.Player.Transform.Position = new Vector3(0, 0, -6);
        var body = Kit.Player.AddComponent<BoxCollider>();
        body.Size = new Vector3(0.6f, 1.8f, 0.6f);
        // The end marker has settled by the time this frame is over, so tests can check it
        // straight after construction.
        host.Step();
    }

    /// <summary>
    /// The collider is moved, not walked, so frames must follow for the overlap to be noticed.
    /// </summary>
    public void WalkIn() { Kit.Player.Transform.Position = Vector3.Zero; Kit.Host.Step(2); }

    public void WalkOut() { Kit.Player.Transform.Position = new Vector3(0, 0, -6); Kit.Host.Step(2); }

    /// <summary>
    /// The arguments in order of arrival: one full ride reads true, then false, and a second ride
    /// would add to the list.
    /// </summary>
    public List<object?> Pauses => Kit.PlayerMessages.Received.Where(m => m.Name == "PlayerPaused").Select(m => m.Argument).ToList();

    public void Dispose() => Kit.Dispose();
}

public class LabyrinthSlideTests
{
    /// <summary>
    /// Runs with and without the clip: a missing clip is logged, but the ride must still finish and
    /// give the player back.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheRide_TakesTheView_AndSetsThePlayerDownOnTheGround_WithTheViewBack(bool withClip)
    {
        using var s = new SlideKit(withClip);
        // The end marker settles half a unit above the ground beneath it.
        Assert.Equal(0.5f, s.End.Position.Y, 3);
        s.WalkIn();
        Assert.Equal(new object?[] { true }, s.Pauses);
        Assert.False(s.Kit.Player.ActiveSelf);
        Assert.Same(s.Pivot, s.Kit.Camera.Transform.Parent);
        Assert.True(s.Slide.Riding);
        if (withClip)
        {
            // Half way through the four-second ride (the clip at half speed) the seat is on its way down.
            s.Kit.Host.RunFor(2f);
            Assert.True(s.Slide.Riding);
            // Two seconds at half speed is one second of the clip, which puts the seat at y =
            // -1.5, the middle of this range.
            Assert.InRange(s.Seat.LocalPosition.Y, -2.5f, -0.5f);
        }
        else Assert.Contains(s.Kit.Host.Logs, l => l.StartsWith("KV_Labrynth_Slide on ", StringComparison.Ordinal) && l.Contains("Slide' has no clip \"Take 001\"", StringComparison.Ordinal));
        Assert.True(s.Kit.Host.RunUntil(() => !s.Slide.Riding, 10f));
        Assert.True(s.Kit.Host.LogContains("Player Exit Slide"));
        Assert.Equal(new object?[] { true, false }, s.Pauses);
        Assert.True(s.Kit.Player.ActiveSelf);
        Assert.Same(s.Kit.Player.Transform, s.Kit.Camera.Transform.Parent);
        Assert.Equal(Vector3.Zero, s.Kit.Camera.Transform.LocalPosition);
        // The height of 0.5 is the settled marker's, not the 1 it was built with.
        Assert.True(Vector3.Distance(new Vector3(10, 0.5f, 4), s.Kit.Player.Transform.Position) < 1e-3f);
        // Any turn the look gave the pivot must be undone by the end of the ride.
        Assert.Equal(Quaternion.Identity, s.Pivot.LocalRotation);
    }

    [Fact]
    public void TheSlide_RunsOncePerLoad()
    {
        using var s = new SlideKit();
        s.WalkIn();
        Assert.True(s.Kit.Host.RunUntil(() => !s.Slide.Riding, 10f));
        // The player has to leave the trigger for a while first; otherwise the second walk-in
        // would not count as a new entry and the test would prove nothing.
        s.Kit.Player.Transform.Position = new Vector3(0, 0, -6);
        s.Kit.Host.Step(2);
        s.WalkIn();
        s.Kit.Host.RunFor(1f);
        // Still just the one pair from the first ride.
        Assert.Equal(new object?[] { true, false }, s.Pauses);
        Assert.True(s.Kit.Player.ActiveSelf);
        Assert.Same(s.Kit.Player.Transform, s.Kit.Camera.Transform.Parent);
    }

    [Fact]
    public void WithNothingBelowTheEnd_TheEndKeepsItsPlace()
    {
        using var s = new SlideKit(groundUnderEnd: false);
        // With no ground to settle on, the marker must not move at all, hence the exact
        // comparison.
        Assert.Equal(SlideKit.EndPlace, s.End.Position);
    }

    [Fact]
    public void PausingDuringTheRide_StopsOnlyTheLook_TheRideGoesOn()
    {
        using var s = new SlideKit();
        s.WalkIn();
        // The pause is never lifted, so reaching the end shows that the ride does not wait for it.
        s.Slide.GameObject.SendMessage("PauseMode", true);
        Assert.True(s.Kit.Host.RunUntil(() => !s.Slide.Riding, 10f));
        Assert.Equal(new object?[] { true, false }, s.Pauses);
    }
}
