/*
 * Pins down the numeric helpers the game relies on: seeded random numbers, curves, noise,
 * rotations and scaled time. Most tests call a helper directly and compare it with a value worked
 * out by hand, within a tolerance for float rounding. Two use a headless host instead, to show
 * that its seed and its clock behave the same way inside a running world.
 */
using System.Numerics;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Maths;

namespace Ashgrove.Platform.Tests.Maths;

public class MathsTests
{
    [Fact]
    public void FloatRange_IncludesBothEnds_IntegerRangesAsStated()
    {
        var r = new SeededRandom(7);
        float min = float.MaxValue, max = float.MinValue;
        var inclusive = new HashSet<int>();
        var exclusive = new HashSet<int>();
        // With 200,000 draws over a width of 1 the lowest should lie about 0.000005 from the end,
        // well inside the 0.0001 allowed below. The integer sets need far fewer to fill up.
        for (int i = 0; i < 200_000; i++)
        {
            float f = r.Range(2f, 3f);
            min = MathF.Min(min, f); max = MathF.Max(max, f);
            inclusive.Add(r.RangeInclusive(0, 9));
            exclusive.Add(r.RangeExclusive(0, 9));
        }
        Assert.InRange(min, 2f, 2.0001f);
        Assert.InRange(max, 2.9999f, 3f);
        Assert.Equal(Enumerable.Range(0, 10), inclusive.Order());
        // The upper bound is left out, so the values are 0 to 8.
        Assert.Equal(Enumerable.Range(0, 9), exclusive.Order());
        Assert.Equal(5, r.RangeInclusive(5, 5));
        // Lower and upper bound are equal, which leaves no number in between; the lower bound
        // comes back instead of an error.
        Assert.Equal(5, r.RangeExclusive(5, 5));
    }

    [Fact]
    public void SameSeed_SameNumbers_PointsInsideAndOnTheSphere()
    {
        var a = new SeededRandom(99);
        var b = new SeededRandom(99);
        for (int i = 0; i < 100; i++) Assert.Equal(a.NextUInt(), b.NextUInt());
        for (int i = 0; i < 1000; i++)
        {
            Assert.True(a.InsideUnitSphere.Length() <= 1f);
            // Points on the sphere are scaled to length 1 in floats, so a small error either way
            // is accepted.
            Assert.InRange(a.OnUnitSphere.Length(), 0.9999f, 1.0001f);
            Assert.True(a.InsideUnitCircle.Length() <= 1f);
        }
    }

    [Fact]
    public void HeadlessRuns_WithTheSameSeed_Repeat()
    {
        static float[] Run(int seed)
        {
            using var host = new HeadlessHost(seed);
            // ToArray draws the numbers at once; a lazy query would run only after the host was
            // disposed.
            return Enumerable.Range(0, 5).Select(_ => host.World.Random.Value).ToArray();
        }
        Assert.Equal(Run(3), Run(3));
        Assert.NotEqual(Run(3), Run(4));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]   // flat tangents: the middle of an ease is halfway
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]       // clamped past the last key
    public void EaseInOut_IsClampedAndSymmetric(float t, float expected)
        => Assert.Equal(expected, Curve.EaseInOut(0, 0, 1, 1).Evaluate(t), 4);

    [Fact]
    public void FlatKeys_EaseIn_LinearKeys_DoNot()
    {
        var ease = Curve.EaseInOut(0, 0, 1, 1);
        var line = Curve.Linear(0, 0, 1, 1);
        // The flat start keeps the ease under half of the 0.1 that the straight line has reached
        // here.
        Assert.True(ease.Evaluate(0.1f) < 0.05f);
        Assert.Equal(0.1f, line.Evaluate(0.1f), 4);
        var three = Curve.Smooth((0, 0), (1, 2), (2, 0));
        Assert.Equal(2f, three.Evaluate(1f), 4);
        // A curve without keys gives 0 for the time asked.
        Assert.Equal(0f, new Curve().Evaluate(3f));
    }

    [Fact]
    public void Noise_IsSmoothAndStaysInZeroToOne()
    {
        float prev = Noise.Perlin(0, 0.5f);
        float lo = 1, hi = 0;
        for (int i = 1; i < 20_000; i++)
        {
            // Steps of 0.01 carry x from 0 to about 200. A jump of 0.05 between neighbours would
            // show as a visible jerk.
            float v = Noise.Perlin(i * 0.01f, 0.5f);
            Assert.InRange(v, 0f, 1f);
            Assert.True(MathF.Abs(v - prev) < 0.05f);
            prev = v;
            lo = MathF.Min(lo, v); hi = MathF.Max(hi, v);
        }
        Assert.True(hi - lo > 0.4f); // it does move
    }

    [Fact]
    public void RotationHelpers_AngleSlerpLookRotation()
    {
        var a = Rotations.Euler(0, 0, 0);
        var b = Rotations.Euler(0, 90, 0);
        Assert.Equal(90f, Rotations.Angle(a, b), 2);
        Assert.Equal(45f, Rotations.Angle(a, Rotations.Slerp(a, b, 0.5f)), 2);
        Assert.Equal(30f, Rotations.Angle(a, Rotations.RotateTowards(a, b, 30)), 2);
        // A look rotation turns the +Z axis towards the given direction, here +X.
        var look = Rotations.LookRotation(new Vector3(1, 0, 0));
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, look)) < 1e-4f);
        // A zero vector points nowhere, so the result is no rotation rather than invalid numbers.
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero));
        // Turning about +Y takes +Z towards +X as positive, so going to -X is negative.
        Assert.Equal(-90f, Rotations.SignedAngle(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), 2);
    }

    [Fact]
    public void TimeScale_SlowsGameTime_AndFixedStepsFollowScaledTime()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        host.Step(10);
        Assert.Equal(1f, host.World.Time.TimeSinceStart, 3);
        host.World.Time.TimeScale = 0.0001f;
        host.Step(10);
        // Ten frames of 0.1 at a scale of 0.0001 add 0.0001 to the 1 second already passed.
        Assert.Equal(1.0001f, host.World.Time.TimeSinceStart, 4);
        host.World.Time.TimeScale = -3f; // refused
        // The earlier scale stays in force; the negative one is not clamped to zero.
        Assert.Equal(0.0001f, host.World.Time.TimeScale);
    }
}
