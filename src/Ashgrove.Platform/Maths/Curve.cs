namespace Ashgrove.Platform.Maths;

/// <summary>One key of a curve: a time, a value and the slopes either side.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A keyed float curve evaluated at a time: smooth (Hermite) between keys with their tangents,
/// clamped to the first and last value outside the keys. Keys with flat tangents ease in and out.
/// </summary>
public sealed class Curve
{
    private CurveKey[] keys;

    /// <summary>Creates a curve from keys (sorted by time here).</summary>
    public Curve(params CurveKey[] keys)
    {
        this.keys = keys.Where(k => float.IsFinite(k.Time) && float.IsFinite(k.Value)).OrderBy(k => k.Time).ToArray();
    }

    /// <summary>The keys, by time.</summary>
    public IReadOnlyList<CurveKey> Keys => keys;

    /// <summary>Replaces the keys.</summary>
    public void SetKeys(IEnumerable<CurveKey> newKeys) => keys = newKeys.OrderBy(k => k.Time).ToArray();

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new Curve(new CurveKey(t0, v0, 0, slope), new CurveKey(t1, v1, slope, 0));
    }

    /// <summary>An ease in and out from (t0, v0) to (t1, v1): flat tangents at both keys.</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) => new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    /// <summary>A constant value.</summary>
    public static Curve Constant(float v) => new(new CurveKey(0, v));

    /// <summary>Keys with flat tangents at the given (time, value) pairs: a smooth curve through them.</summary>
    public static Curve Smooth(params (float Time, float Value)[] points) => new(points.Select(p => new CurveKey(p.Time, p.Value)).ToArray());

    /// <summary>Length of the curve in time (last key's time minus first's).</summary>
    public float Duration => keys.Length < 2 ? 0f : keys[^1].Time - keys[0].Time;

    /// <summary>The value at time <paramref name="t"/>.</summary>
    public float Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1 || t <= k[0].Time || !float.IsFinite(t)) return t > k[^1].Time && float.IsFinite(t) ? k[^1].Value : k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        int hi = 1;
        while (hi < k.Length - 1 && k[hi].Time < t) hi++;
        var a = k[hi - 1];
        var b = k[hi];
        float dt = b.Time - a.Time;
        if (dt <= 1e-9f) return b.Value;
        float s = (t - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1;
        float h10 = s3 - 2 * s2 + s;
        float h01 = -2 * s3 + 3 * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
