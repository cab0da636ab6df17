/*
 * Covers the step from raw device state to what the game reads: touch phases, the stick dead zone,
 * axes and buttons. The touch tests feed one tracker a series of polls, and since a phase comes
 * from comparing a poll with the one before, the order of calls matters. The axis and button tests
 * set keys, pad buttons and sticks on a headless host, and the values change only when the host
 * steps.
 */
using System.Numerics;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Input;

namespace Ashgrove.Platform.Tests.Input;

public class TouchAndBindingTests
{
    [Fact]
    public void TouchTracker_PhasesFromRawIds()
    {
        var t = new TouchTracker();
        var a = new Vector2(100, 100);
        var began = t.Update(new[] { new TouchPoint(3, a) }).ToArray();
        Assert.Equal(new[] { new Touch(3, TouchPhase.Began, a, Vector2.Zero) }, began);

        // Finger 3 goes from (100, 100) to (105, 98), so its delta is (5, -2), while finger 7 is
        // new and begins.
        var moved = t.Update(new[] { new TouchPoint(3, a + new Vector2(5, -2)), new TouchPoint(7, new Vector2(900, 50)) }).ToArray();
        Assert.Equal(new Touch(3, TouchPhase.Moved, a + new Vector2(5, -2), new Vector2(5, -2)), moved[0]);
        Assert.Equal(TouchPhase.Began, moved[1].Phase);

        // Finger 3 is missing from this poll. It is reported as ended after the finger still down,
        // at its last known place and with no movement.
        var rest = t.Update(new[] { new TouchPoint(7, new Vector2(900, 50)) }).ToArray();
        Assert.Equal(2, rest.Length);
        Assert.Equal(TouchPhase.Stationary, rest[0].Phase);
        Assert.Equal(new Touch(3, TouchPhase.Ended, a + new Vector2(5, -2), Vector2.Zero), rest[1]);

        Assert.Equal(TouchPhase.Ended, Assert.Single(t.Update(Array.Empty<TouchPoint>())).Phase);
        Assert.Empty(t.Update(Array.Empty<TouchPoint>())); // an ended finger is reported once
    }

    /// <summary>
    /// The first flag says the button is held now, the second that it went down since the last
    /// poll. Held false with pressed true is a click that was already over, and it must still give
    /// a beginning and an end.
    /// </summary>
    [Fact]
    public void MouseAsFinger_IsFingerZero_AndKeepsQuickClicks()
    {
        var t = new TouchTracker();
        var p = new Vector2(640, 360);
        Assert.Empty(t.UpdateFromMouse(false, false, p));
        // Down and up between two polls: begins now, ends on the next poll.
        Assert.Equal(new Touch(0, TouchPhase.Began, p, Vector2.Zero), Assert.Single(t.UpdateFromMouse(false, true, p)));
        Assert.Equal(TouchPhase.Ended, Assert.Single(t.UpdateFromMouse(false, false, p)).Phase);

        t.UpdateFromMouse(true, true, p);
        var drag = Assert.Single(t.UpdateFromMouse(true, false, p + new Vector2(12, 0)));
        Assert.Equal((0, TouchPhase.Moved), (drag.FingerId, drag.Phase));
        Assert.Equal(new Vector2(12, 0), drag.DeltaPosition);
    }

    /// <summary>
    /// Lengths from 0.2 to 1 are stretched to 0 to 1: (0.6 - 0.2) / (1 - 0.2) = 0.5. A stick
    /// exactly on the edge still rests, and (0.8, 0.8) has length 1.13.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f)]
    [InlineData(0.2f, 0f, 0f)]
    [InlineData(0.6f, 0f, 0.5f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.8f, 0.8f, 1f)] // beyond the unit circle: clamped to full lean
    public void DeadZone_RestsInside_AndRescalesOutside(float x, float y, float expectedLength)
    {
        var v = GamepadMath.ApplyDeadZone(new Vector2(x, y), 0.2f);
        Assert.Equal(expectedLength, v.Length(), 4);
        // A zero vector has no direction to normalize, so the direction is compared only outside
        // the zone.
        if (expectedLength > 0) Assert.Equal(Vector2.Normalize(new Vector2(x, y)).X, Vector2.Normalize(v).X, 4);
    }

    [Fact]
    public void Axes_FollowDefaultsAndRebinding()
    {
        using var host = new HeadlessHost();
        var input = host.Input;
        input.SetKey(Key.Up, true);
        input.SetKey(Key.A, true);
        host.Step();
        Assert.Equal(1f, input.GetAxis("Vertical"));
        Assert.Equal(-1f, input.GetAxis("Horizontal"));

        input.Bindings.Rebind(InputActions.MoveForward, 0, Key.I); // I replaces W; Up stays
        input.Bindings.Rebind(InputActions.MoveLeft, 1, Key.Up);   // Up moves from forward to left, which gives forward its Left
        input.SetKey(Key.A, false);
        host.Step();
        Assert.Equal(new[] { Key.I, Key.Left }, input.Bindings.GetKeys(InputActions.MoveForward));
        // Up is still held from before, but now it steers left; with A released it alone gives the
        // -1 below.
        Assert.Equal(0f, input.GetAxis("Vertical"));
        Assert.Equal(-1f, input.GetAxis("Horizontal"));

        input.SetKey(Key.Up, false);
        input.SetKey(Key.I, true);
        input.SetSticks(new Vector2(0.5f, 0.5f), Vector2.Zero);
        host.Step();
        // The key gives 1 and the stick 0.5, so the sum of 1.5 is cut to 1. Sideways no key is
        // held and the stick stands alone.
        Assert.Equal(1f, input.GetAxis("Vertical"));     // key and stick add, then clamp
        Assert.Equal(0.5f, input.GetAxis("Horizontal"));
    }

    [Fact]
    public void Buttons_UseBindingsAndGamepad()
    {
        using var host = new HeadlessHost();
        var input = host.Input;
        input.SetPadButton(PadButton.Start, true);
        input.SetKey(Key.E, true);
        host.Step();
        Assert.True(input.GetButtonDown("Pause"));
        Assert.True(input.GetButtonDown("Interact"));
        Assert.False(input.GetButtonDown("Jump"));
        // No input changes before this step, so the press is no longer new while the button still
        // counts as held.
        host.Step();
        Assert.False(input.GetButtonDown("Pause"));
        Assert.True(input.GetButton("Pause"));
    }

}
