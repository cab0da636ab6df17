using System.Numerics;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Timing;

namespace Ashgrove.Game.Player;

/// <summary>
/// The touch reader next to the player controller: the left half of the screen is a virtual stick
/// centred where the finger first touched (move input), the right half a drag area (look input).
/// Nothing is drawn. Positions are read with y upwards, so pushing the stick finger up walks forward
/// and dragging the look finger up looks up.
/// </summary>
public class KV_Player_Input_Mobile : Behaviour
{
    /// <summary>Finger owning the look half; -1 when none (starts as finger 0).</summary>
    public int intRightFingerID = 0;

    /// <summary>Finger owning the stick half; -1 when none (starts as finger 0).</summary>
    public int intLeftFingerID = 0;

    /// <summary>Where the stick finger first touched: the stick's centre, in pixels.</summary>
    public Vector2 leftFingerCenter;

    /// <summary>The stick finger's offset from the centre, in pixels.</summary>
    public Vector2 vMDiff;

    /// <summary>Stick radius in pixels: the offset that gives full input.</summary>
    public float fMoveStickDiff = 100f;

    /// <summary>Move input, length 0 to 1.</summary>
    public Vector2 vLeftFingerInput;

    /// <summary>Look input: the look finger's movement this frame times the smoothed frame time.</summary>
    public Vector2 vRightFingerInput;

    /// <inheritdoc/>
    protected override void Update()
    {
        var input = World.Input;
        int half = input.ScreenWidth / 2;
        float height = input.ScreenHeight;
        foreach (var t in input.Touches)
        {
            bool leftHalf = t.Position.X < half;
            var pos = new Vector2(t.Position.X, height - t.Position.Y);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    if (leftHalf)
                    {
                        intLeftFingerID = t.FingerId;
                        leftFingerCenter = pos;
                    }
                    else
                    {
                        intRightFingerID = t.FingerId;
                    }
                    break;
                case TouchPhase.Moved:
                    if (leftHalf && t.FingerId == intLeftFingerID)
                    {
                        vMDiff = pos - leftFingerCenter;
                        float len = vMDiff.Length();
                        vLeftFingerInput = len > 0f
                            ? vMDiff / len * MathF.Min(len * 100f / fMoveStickDiff, 100f) / 100f
                            : Vector2.Zero;
                    }
                    else if (!leftHalf && t.FingerId == intRightFingerID)
                    {
                        var delta = new Vector2(t.DeltaPosition.X, -t.DeltaPosition.Y);
                        if (input.InvertLook) delta.Y = -delta.Y;
                        vRightFingerInput = delta * Time.SmoothDeltaTime;
                    }
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (t.FingerId == intLeftFingerID)
                    {
                        intLeftFingerID = -1;
                        vLeftFingerInput = Vector2.Zero;
                    }
                    if (t.FingerId == intRightFingerID)
                    {
                        intRightFingerID = -1;
                        vRightFingerInput = Vector2.Zero;
                    }
                    break;
            }
        }
    }
}
