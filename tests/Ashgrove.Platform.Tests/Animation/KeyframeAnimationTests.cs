/*
 * Plays clips directly through KeyframeAnimation, without a controller, and checks the pose, the
 * clip events and the message sent at the end. Slide builds the shared rig: an object with a
 * recorder and the animation, and a Seat child that the curves move. The timed tests use frames of
 * 0.1 seconds, so step counts convert easily to seconds.
 */
using System.Numerics;
using Ashgrove.Platform.Animation;

namespace Ashgrove.Platform.Tests.Animation;

public class KeyframeAnimationTests
{
    /// <summary>
    /// The library knows this clip by its file name, slide, but Play and the indexer use the name
    /// inside it, Take 001. The event sits exactly on the clip's end, where it could easily be
    /// missed.
    /// </summary>
    private const string Ride = """
        name: Take 001
        length: 2
        curves:
          - path: Seat
            interpolation: linear
            position: [[0, 0, 0, 0], [2, 0, -4, 8]]
        events:
          - { time: 2, handler: Done }
        """;

    /// <summary>
    /// The child must be called Seat, because the curve finds it by that path. Nothing plays until
    /// the test calls Play.
    /// </summary>
    private static (KeyframeAnimation Anim, Ashgrove.Platform.Scene.Transform Seat, EventRecorder Events) Slide(AnimationFixture f)
    {
        var go = f.Host.Create("Slide");
        var seat = f.Host.Create("Seat", go).Transform;
        var ev = go.AddComponent<EventRecorder>();
        var anim = go.AddComponent<KeyframeAnimation>();
        anim.Clips = [f.Library.Get<AnimationClipAsset>("slide")!];
        anim.EndMessage = "OnCreditsComplete";
        return (anim, seat, ev);
    }

    [Fact]
    public void Clip_PlaysAtItsSpeed_AndEndsOnce()
    {
        using var f = new AnimationFixture(frameTime: 0.1f).Clip("slide", Ride);
        var (anim, seat, ev) = Slide(f);
        Assert.False(anim.IsPlaying);
        // Half speed stretches the two-second clip to four seconds.
        anim["Take 001"]!.Speed = 0.5f;
        Assert.True(anim.Play("Take 001"));
        Assert.True(anim.IsPlayingClip("Take 001"));
        f.Host.Step(20); // 2 s of a 4 s ride
        Assert.True(anim.IsPlaying);
        // Clip time is 1, midway between the keys. The tolerance absorbs the rounding of twenty
        // summed steps.
        Assert.True(Vector3.Distance(new Vector3(0, -2, 4), seat.LocalPosition) < 1e-4f);
        f.Host.Step(25);
        Assert.False(anim.IsPlaying);
        // The last frame must land on the final key itself, so this comparison is exact.
        Assert.Equal(new Vector3(0, -4, 8), seat.LocalPosition);
        Assert.Equal(1, ev.Count("Done"));
        Assert.Equal(1, ev.Count("OnCreditsComplete"));
        Assert.InRange(ev.Calls.Single(c => c.Name == "OnCreditsComplete").Time, 4f, 4.1f + 1e-4f);
        // Once ended it lets go of the seat.
        seat.LocalPosition = Vector3.Zero;
        f.Host.Step(5);
        Assert.Equal(Vector3.Zero, seat.LocalPosition);
    }

    [Fact]
    public void Play_ByUnknownName_IsRefusedAndLogged()
    {
        using var f = new AnimationFixture().Clip("slide", Ride);
        var (anim, _, _) = Slide(f);
        Assert.False(anim.Play("Take 002"));
        Assert.False(anim.IsPlaying);
        Assert.True(f.Host.LogContains("no clip 'Take 002'"));
        Assert.Null(anim["Take 002"]);
    }

    [Fact]
    public void PlayAutomatically_StartsTheDefaultClip_AndLoopingClipsNeverEnd()
    {
        using var f = new AnimationFixture(frameTime: 0.1f).Clip("spin", "length: 1\nloop: true\ncurves: [{ path: Seat, rotation: [[0, 0, 0, 0], [1, 0, 360, 0]] }]\nevents: [{ time: 0.5, handler: Tick }]\n");
        var go = f.Host.Create("Wheel");
        f.Host.Create("Seat", go);
        var ev = go.AddComponent<EventRecorder>();
        // The object is inactive while the component is set up, so the clip and the automatic
        // start are in place when activation begins playback.
        go.SetActive(false);
        var anim = go.AddComponent<KeyframeAnimation>();
        anim.Clip = f.Library.Get<AnimationClipAsset>("spin");
        anim.PlayAutomatically = true;
        anim.EndMessage = "Done";
        go.SetActive(true);
        Assert.True(anim.IsPlaying);
        f.Host.Step(30); // three turns
        Assert.True(anim.IsPlaying);
        // The ticks come at 0.5, 1.5 and 2.5 seconds. A looping clip has no end, so the end
        // message must not be sent.
        Assert.Equal(3, ev.Count("Tick"));
        Assert.Equal(0, ev.Count("Done"));
    }
}
