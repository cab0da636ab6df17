using Ashgrove.Game.Interactive;

namespace Ashgrove.Game.Tests.Interactive;

public class DoubleTapRuleTests
{
    // Each row: tap times, then whether each tap completed a double tap.
    [Theory]
    [InlineData(new[] { 0f, 0.4f }, new[] { false, true })]                    // inside the window
    [InlineData(new[] { 0f, 0.6f }, new[] { false, false })]                   // too late: count stays at two
    [InlineData(new[] { 0f, 0.6f, 0.7f }, new[] { false, false, false })]      // ...and the next tap clears it
    [InlineData(new[] { 0f, 0.6f, 0.7f, 0.9f }, new[] { false, false, false, false })]
    [InlineData(new[] { 0f, 0.6f, 0.7f, 0.8f, 1.0f }, new[] { false, false, false, false, true })]
    [InlineData(new[] { 0f, 1.5f }, new[] { false, false })]                   // over a second: cleared, no new pair
    [InlineData(new[] { 0f, 1.5f, 1.7f, 1.9f }, new[] { false, false, false, true })]  // the tap after the clear starts a pair
    [InlineData(new[] { 0f, 0.2f, 0.3f, 0.45f }, new[] { false, true, false, true })]
    public void Taps(float[] times, bool[] expected)
    {
        var rule = new DoubleTapRule();
        var got = times.Select(t => rule.Tap(t)).ToArray();
        Assert.Equal(expected, got);
    }
}
