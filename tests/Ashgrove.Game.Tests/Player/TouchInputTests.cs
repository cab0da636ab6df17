/*
 * Feeds made-up fingers to the touch reader, one set per frame, and checks the stick and look
 * values it produces. Fingers on the left of the screen drive the stick and those on the right
 * drive the look. Most tests use a bare reader, while the one about continued turning spawns a
 * whole player because it measures the resulting angle. Finger numbers carry over between frames,
 * so a sequence must keep the same number for the same finger.
 */
using System.Numerics;
using Ashgrove.Game.Player;
using Ashgrove.Platform.Input;

namespace Ashgrove.Game.Tests.Player;

public class TouchInputTests
{
    /// <summary>
    /// Touch mode is switched on before the reader is created. The caller owns the returned rig and
    /// disposes it.
    /// </summary>
    private static (PlayerRig Rig, KV_Player_Input_Mobile Reader) Reader()
    {
        var rig = new PlayerRig();
        rig.Host.Input.TouchMode = true;
        var reader = rig.Host.Create<KV_Player_Input_Mobile>("Reader");
        return (rig, reader);
    }

    /// <summary>
    /// One call is one frame. Calling it without touches is a frame with no finger on the screen.
    /// </summary>
    private static void Touches(PlayerRig rig, params Touch[] touches)
    {
        rig.Host.Input.SetTouches(touches);
        rig.Host.Step(1);
    }

    /// <summary>
    /// The offset is divided by 100 pixels and capped at 1: 50 gives 0.5, while 150 gives 1 and not
    /// 1.5. Touch Y grows downwards, so -60 comes out as 0.6 forward.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f, 0.5f, 0f)]
    [InlineData(150f, 0f, 1f, 0f)]
    [InlineData(0f, -60f, 0f, 0.6f)]    // up the screen is forward
    [InlineData(0f, 0f, 0f, 0f)]
    public void StickFinger_OffsetFromWhereItTouched_GivesTheMoveInput(float dx, float dy, float x, float y)
    {
        var (rig, reader) = Reader();
        using var _ = rig;
        var centre = new Vector2(300, 400);
        Touches(rig, new Touch(3, TouchPhase.Began, centre, Vector2.Zero));
        var at = centre + new Vector2(dx, dy);
        Touches(rig, new Touch(3, TouchPhase.Moved, at, at - centre));
        Assert.Equal(x, reader.vLeftFingerInput.X, 4);
        Assert.Equal(y, reader.vLeftFingerInput.Y, 4);
    }

    /// <summary>
    /// Finger 2 lands while finger 1 is still down and becomes the stick. The stored centre counts
    /// Y from the bottom, so a touch at 300 on a screen 720 high becomes 420. Finger 1 then moves
    /// 100 pixels, a full push if it were still the stick, and must give nothing.
    /// </summary>
    [Fact]
    public void NewStickTouch_TakesTheStickOver_AndRecentres()
    {
        var (rig, reader) = Reader();
        using var _ = rig;
        Touches(rig, new Touch(1, TouchPhase.Began, new Vector2(100, 400), Vector2.Zero));
        Touches(rig, new Touch(1, TouchPhase.Stationary, new Vector2(100, 400), Vector2.Zero), new Touch(2, TouchPhase.Began, new Vector2(400, 300), Vector2.Zero));
        Assert.Equal(2, reader.intLeftFingerID);
        Assert.Equal(new Vector2(400, 720 - 300), reader.leftFingerCenter);
        Touches(rig, new Touch(1, TouchPhase.Moved, new Vector2(200, 400), new Vector2(100, 0)));
        Assert.Equal(Vector2.Zero, reader.vLeftFingerInput);
    }

    /// <summary>
    /// The 12-pixel drag turns the player once, and each of the ten still frames repeats that same
    /// turn, which makes eleven in all. After the lift the angle must not change at all, and the
    /// finger number returns to -1.
    /// </summary>
    [Fact]
    public void LookFinger_ThatStopsKeepsTurning_UntilItLifts()
    {
        using var rig = new PlayerRig();
        rig.Host.Input.TouchMode = true;
        rig.Floor();
        var player = rig.Spawn(System.Numerics.Vector3.Zero);
        rig.Host.Step(2);
        var p = new Vector2(1000, 300);
        Touches(rig, new Touch(0, TouchPhase.Began, p, Vector2.Zero));
        Touches(rig, new Touch(0, TouchPhase.Moved, p + new Vector2(12, 0), new Vector2(12, 0)));
        float afterDrag = player.rotationX;
        Assert.True(afterDrag > 0f);
        for (int i = 0; i < 10; i++) Touches(rig, new Touch(0, TouchPhase.Stationary, p + new Vector2(12, 0), Vector2.Zero));
        Assert.Equal(afterDrag * 11f, player.rotationX, 2);
        Touches(rig, new Touch(0, TouchPhase.Ended, p + new Vector2(12, 0), Vector2.Zero));
        float lifted = player.rotationX;
        Touches(rig);
        Touches(rig);
        Assert.Equal(lifted, player.rotationX);
        Assert.Equal(-1, player.KVMI!.intRightFingerID);
    }

    /// <summary>
    /// Moving from 500 to 580 gives 0.8. At 700 the finger is over the look half, so its offset of
    /// 200 is ignored instead of raising the value to 1. Lifting it there must still reset the
    /// stick.
    /// </summary>
    [Fact]
    public void StickFinger_SlidingIntoTheLookHalf_KeepsItsLastValueUntilLifted()
    {
        var (rig, reader) = Reader();
        using var _ = rig;
        var c = new Vector2(500, 400);
        Touches(rig, new Touch(1, TouchPhase.Began, c, Vector2.Zero));
        Touches(rig, new Touch(1, TouchPhase.Moved, c + new Vector2(80, 0), new Vector2(80, 0)));
        Touches(rig, new Touch(1, TouchPhase.Moved, c + new Vector2(200, 0), new Vector2(120, 0)));
        Assert.Equal(0.8f, reader.vLeftFingerInput.X, 4);
        Touches(rig, new Touch(1, TouchPhase.Ended, c + new Vector2(200, 0), Vector2.Zero));
        Assert.Equal(Vector2.Zero, reader.vLeftFingerInput);
    }

    /// <summary>
    /// No Began is ever sent, yet the drag of finger 0 at X 900 must register as look input.
    /// </summary>
    [Fact]
    public void BeforeAnyTouchBegan_FingerZeroCountsOnEitherHalf()
    {
        var (rig, reader) = Reader();
        using var _ = rig;
        Touches(rig, new Touch(0, TouchPhase.Moved, new Vector2(900, 300), new Vector2(10, 0)));
        Assert.True(reader.vRightFingerInput.X > 0f);
    }

    /// <summary>
    /// Both drags go 10 pixels up the screen. The setting changes between them with the finger
    /// still down, so the reader has to respond to it in mid-drag.
    /// </summary>
    [Fact]
    public void InvertedLook_TurnsTheLookFingerUpsideDown()
    {
        var (rig, reader) = Reader();
        using var _ = rig;
        Touches(rig, new Touch(4, TouchPhase.Began, new Vector2(900, 300), Vector2.Zero));
        Touches(rig, new Touch(4, TouchPhase.Moved, new Vector2(900, 290), new Vector2(0, -10)));
        Assert.True(reader.vRightFingerInput.Y > 0f);
        rig.Host.Input.InvertLook = true;
        Touches(rig, new Touch(4, TouchPhase.Moved, new Vector2(900, 280), new Vector2(0, -10)));
        Assert.True(reader.vRightFingerInput.Y < 0f);
    }
}
