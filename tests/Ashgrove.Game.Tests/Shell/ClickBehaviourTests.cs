/*
 * Replays timed pointer-downs on one canvas object that carries both click components, then
 * compares the messages a recorder received with the expected number of pairs. Both components
 * send to the same probe under different message names, so one run shows that pairs are counted
 * and that the single click still fires for each tap.
 */
using System.Numerics;
using Ashgrove.Game.Shell;
using Ashgrove.Game.Tests.Harness;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Tests.Shell;

public class ClickBehaviourTests
{
    // Pointer-downs at these times (seconds); the count of double taps that ran the wired actions.
    [Theory]
    [InlineData(new[] { 0f, 0.3f }, 1)]
    [InlineData(new[] { 0f, 0.7f }, 0)]                 // too late: no double tap...
    [InlineData(new[] { 0f, 0.7f, 0.9f }, 1)]           // ...the late tap starts a new pair
    [InlineData(new[] { 0f, 3f, 3.2f }, 1)]             // a stray tap long before spoils nothing
    [InlineData(new[] { 0f, 0.7f, 0.9f, 1.1f }, 1)]
    [InlineData(new[] { 0f, 0.2f, 0.4f, 0.6f }, 2)]
    public void DoubleClick_RunsItsActionsOnTwoPointerDownsWithinHalfASecond(float[] times, int expected)
    {
        using var host = new HeadlessHost();
        var probe = host.Create<MessageRecorder>("Probe");
        var canvas = host.Create<Canvas>("Canvas");
        var target = host.Create("Target", canvas.GameObject);
        target.AddComponent<Image>();
        var dbl = target.AddComponent<UI_Double_Click>();
        dbl.OnDoubleClick.Add(probe.GameObject, "Ping");
        var single = target.AddComponent<UI_Click>();
        single.OnClick.Add(probe.GameObject, "PauseMode", false);
        host.Input.MovePointerTo(new Vector2(640, 360));
        host.Step();

        float start = host.World.Time.TimeSinceStart;
        foreach (var t in times)
        {
            // Times count from a start taken after the setup frame. The 1e-4 slack accepts a frame
            // that lands a rounding error short of t. In { 0, 0.7, 0.9 } the second tap is 0.7 s
            // late, the third only 0.2 s after it, so one Ping.
            host.RunUntil(() => host.World.Time.TimeSinceStart - start >= t - 1e-4f, 5f);
            host.Input.SetMouseButton(0, true);
            // Press and release each get a frame of their own, so that the next press is a new
            // pointer-down.
            host.Step();
            host.Input.SetMouseButton(0, false);
            host.Step();
        }
        Assert.Equal(expected, probe.Count("Ping"));
        Assert.Equal(times.Length, probe.Count("PauseMode"));
    }
}
