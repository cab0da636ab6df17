using Ashgrove.Platform.Maths;

namespace Ashgrove.Platform.Animation;

/// <summary>What a curve group of a clip drives.</summary>
public enum AnimatedChannel
{
    /// <summary>The local position (three curves x, y, z).</summary>
    Position,
    /// <summary>The local rotation as Euler degrees (three curves pitch x, yaw y, roll z).</summary>
    Rotation,
    /// <summary>The local scale (three curves x, y, z).</summary>
    Scale,
    /// <summary>A public float, int, bool, vector or colour member of a component (one curve per part).</summary>
    Property,
}

/// <summary>
/// The curves of one animated thing in a clip: a channel of the transform at <see cref="Path"/>
/// (relative to the animated object; empty for the object itself), or a member of a component there.
/// </summary>
public sealed class AnimationCurveBinding
{
    /// <summary>Creates a binding.</summary>
    public AnimationCurveBinding(string path, AnimatedChannel channel, IReadOnlyList<Curve> curves, string? component = null, string? property = null)
    {
        Path = path ?? "";
        Channel = channel;
        Curves = curves;
        Component = component;
        Property = property;
    }

    /// <summary>Child path from the animated object ("Body/Arm_L"), empty for the object itself.</summary>
    public string Path { get; }

    /// <summary>What is driven.</summary>
    public AnimatedChannel Channel { get; }

    /// <summary>One curve per component (3 for transform channels; 1 to 4 for properties).</summary>
    public IReadOnlyList<Curve> Curves { get; }

    /// <summary>For <see cref="AnimatedChannel.Property"/>: the component type name.</summary>
    public string? Component { get; }

    /// <summary>For <see cref="AnimatedChannel.Property"/>: the public field or property name.</summary>
    public string? Property { get; }
}

/// <summary>A named moment in a clip that calls a handler of the animated object by named message.</summary>
public sealed record AnimationEvent(float Time, string Handler, object? Argument = null);

/// <summary>
/// A keyframed clip: transform and property curves on child paths, a length, whether it loops, and
/// events at times. Sampled with <see cref="Curve"/>; shared by every animator that plays it.
/// </summary>
public sealed class AnimationClipAsset
{
    private readonly AnimationEvent[] events;

    /// <summary>Creates a clip; a length of 0 or less takes the last key or event time.</summary>
    public AnimationClipAsset(string name, float length, bool loop, IEnumerable<AnimationCurveBinding> bindings, IEnumerable<AnimationEvent>? events = null)
    {
        Name = name;
        Bindings = bindings.ToArray();
        this.events = (events ?? []).OrderBy(e => e.Time).ToArray();
        if (!(length > 0))
        {
            length = 0;
            foreach (var b in Bindings)
                foreach (var c in b.Curves)
                    if (c.Keys.Count > 0) length = MathF.Max(length, c.Keys[^1].Time);
            foreach (var e in this.events) length = MathF.Max(length, e.Time);
        }
        Length = length;
        Loop = loop;
    }

    /// <summary>The clip's name ("Take 001"): what a keyframed animation plays it by.</summary>
    public string Name { get; }

    /// <summary>The asset name it was loaded under (the file name), or the clip name.</summary>
    public string AssetName { get; internal set; } = "";

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    /// <summary>Whether it repeats.</summary>
    public bool Loop { get; }

    /// <summary>The curve groups.</summary>
    public IReadOnlyList<AnimationCurveBinding> Bindings { get; }

    /// <summary>The events, by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>
    /// Calls <paramref name="fire"/> for every event passed when playback moves from <paramref name="from"/>
    /// to <paramref name="to"/> seconds of (unwrapped) clip time: each event once per pass, also when
    /// the step jumps over it or over whole loops. Events at <paramref name="from"/> itself count only
    /// when <paramref name="includeStart"/> (the first evaluation of a freshly started state).
    /// Playing backwards fires nothing.
    /// </summary>
    public void CollectEvents(double from, double to, bool includeStart, Action<AnimationEvent> fire)
    {
        if (events.Length == 0 || to < from || (to == from && !includeStart)) return;
        double len = Length;
        if (!Loop || len <= 1e-6)
        {
            double a = Math.Min(from, len), b = Math.Min(to, len);
            if (a == b && !(includeStart && from <= len)) return;
            Fire(a, b, includeStart, fire);
            return;
        }
        long c0 = (long)Math.Floor(from / len), c1 = (long)Math.Floor(to / len);
        // A frame many loops long would fire the same events over and over; a hundred passes is plenty.
        if (c1 - c0 > 100) c0 = c1 - 100;
        for (long c = c0; c <= c1; c++)
        {
            double a = Math.Max(from, c * len) - c * len, b = Math.Min(to, (c + 1) * len) - c * len;
            bool inclusive = c == c0 ? includeStart : true;
            if (b < a || (b == a && !inclusive)) continue;
            Fire(a, b, inclusive, fire);
        }
    }

    private void Fire(double a, double b, bool includeA, Action<AnimationEvent> fire)
    {
        foreach (var e in events)
        {
            if (e.Time > b + 1e-7) break;
            if (e.Time > a + 1e-7 || (includeA && e.Time >= a - 1e-7)) fire(e);
        }
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
