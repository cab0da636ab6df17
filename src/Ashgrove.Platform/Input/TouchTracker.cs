using System.Numerics;

namespace Ashgrove.Platform.Input;

/// <summary>A raw finger on the screen as a device reports it: an id and a position in pixels.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>
/// Turns the raw fingers of each poll into touches with phases by comparing ids with the last
/// poll: a new id has begun, a known id has moved (or is stationary when it did not move), and
/// an id that is gone has ended (reported once, at its last position). The mouse can stand in
/// for one finger (id 0) while its primary button is down.
/// </summary>
public sealed class TouchTracker
{
    private Dictionary<int, Vector2> last = new();
    private Dictionary<int, Vector2> next = new();
    private readonly List<Touch> result = new();
    private readonly List<TouchPoint> mousePoints = new(1);

    /// <summary>Movement in pixels at or below which a finger counts as stationary.</summary>
    public float MoveThreshold { get; set; }

    /// <summary>The fingers currently down.</summary>
    public int Count => last.Count;

    /// <summary>The touches of this poll from the raw fingers (duplicate ids: the first counts).</summary>
    public IReadOnlyList<Touch> Update(IReadOnlyList<TouchPoint> points)
    {
        result.Clear();
        next.Clear();
        foreach (var p in points)
        {
            if (next.ContainsKey(p.Id)) continue;
            next[p.Id] = p.Position;
            if (last.TryGetValue(p.Id, out var prev))
            {
                var delta = p.Position - prev;
                var phase = delta.Length() > MoveThreshold ? TouchPhase.Moved : TouchPhase.Stationary;
                result.Add(new Touch(p.Id, phase, p.Position, delta));
            }
            else
            {
                result.Add(new Touch(p.Id, TouchPhase.Began, p.Position, Vector2.Zero));
            }
        }
        foreach (var (id, pos) in last)
            if (!next.ContainsKey(id)) result.Add(new Touch(id, TouchPhase.Ended, pos, Vector2.Zero));
        (last, next) = (next, last);
        return result;
    }

    /// <summary>
    /// The mouse as finger 0: down while the primary button is held. A click that went down and
    /// up between two polls still begins this poll (and ends the next), so quick taps are not lost.
    /// </summary>
    public IReadOnlyList<Touch> UpdateFromMouse(bool held, bool pressedSinceLastPoll, Vector2 position)
    {
        mousePoints.Clear();
        if (held || pressedSinceLastPoll) mousePoints.Add(new TouchPoint(0, position));
        return Update(mousePoints);
    }

    /// <summary>Forgets every finger (without reporting them as ended).</summary>
    public void Reset() => last.Clear();
}

/// <summary>Small gamepad helpers.</summary>
public static class GamepadMath
{
    /// <summary>
    /// A radial dead zone: a stick leaning less than <paramref name="deadZone"/> reads as rest;
    /// beyond it the lean is rescaled so that the edge of the dead zone is 0 and full lean is 1.
    /// </summary>
    public static Vector2 ApplyDeadZone(Vector2 stick, float deadZone)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) return Vector2.Zero;
        deadZone = Math.Clamp(deadZone, 0f, 0.99f);
        float len = stick.Length();
        if (len <= deadZone) return Vector2.Zero;
        float scaled = Math.Min(1f, (len - deadZone) / (1f - deadZone));
        return stick / len * scaled;
    }
}
