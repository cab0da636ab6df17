/*
 * Pins down how the platform's coroutines are started, resumed, stopped and ended. Runner's
 * iterators log each step with its frame and game time, and every test starts some of them on a
 * headless host whose fixed frame time makes each Step a known amount of time. As the first step
 * runs inside StartSequence, expected log counts include one entry from the start, where the
 * iterator logs before its first yield, plus those from the frames stepped afterwards.
 */
using System.Collections;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;

namespace Ashgrove.Platform.Tests.Sequences;

public class SequenceTests
{
    private sealed class Runner : Behaviour
    {
        public readonly List<(string Step, int Frame, float Time)> Log = new();
        public bool Flag;

        private void Mark(string s) => Log.Add((s, World.Time.FrameCount, World.Time.TimeSinceStart));

        public IEnumerator WaitSeconds(float s)
        {
            Mark("begin");
            yield return Wait.Seconds(s);
            Mark("end");
        }

        public IEnumerator Frames()
        {
            Mark("0");
            yield return null;
            Mark("1");
            yield return null;
            Mark("2");
        }

        public IEnumerator UntilFlag()
        {
            // The lambda reads the field at each check, so a test can release the wait by setting
            // Flag between two frames.
            yield return Wait.Until(() => Flag);
            Mark("flag");
        }

        public IEnumerator Outer()
        {
            Mark("outer begin");
            yield return Inner();
            Mark("outer end");
        }

        public IEnumerator Inner()
        {
            Mark("inner begin");
            yield return Wait.Seconds(0.1f);
            Mark("inner end");
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                Mark("tick");
                yield return null;
            }
        }

        public IEnumerator Throws()
        {
            // Yielding first moves the exception out of the StartSequence call and into a later
            // host step, where the host has to contain it.
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    private static (HeadlessHost, Runner) Make(float frameTime = 0.1f)
    {
        var host = new HeadlessHost(frameTime: frameTime);
        var r = host.Create<Runner>("R");
        host.Step();
        return (host, r);
    }

    [Fact]
    public void FirstStep_RunsInsideTheStartingCall_ThenOnePerFrame()
    {
        var (host, r) = Make();
        using var _ = host;
        r.StartSequence(r.Frames());
        // One entry before any frame is stepped shows that the start itself ran the body up to its
        // first yield.
        Assert.Single(r.Log);
        host.Step();
        Assert.Equal(2, r.Log.Count);
        host.Step();
        Assert.Equal(new[] { "0", "1", "2" }, r.Log.Select(l => l.Step));
        Assert.Equal(r.Log[0].Frame + 2, r.Log[2].Frame);
    }

    [Theory]
    [InlineData(0.5f, 0.1f, 5)]    // resumes on the first frame whose game time reaches the wait
    [InlineData(0.05f, 0.1f, 1)]   // a wait shorter than a frame resumes on the next frame
    [InlineData(0f, 0.1f, 1)]
    [InlineData(1f, 1f / 60f, 60)]
    public void WaitSeconds_ResumesAfterThatMuchGameTime(float wait, float frameTime, int frames)
    {
        var (host, r) = Make(frameTime);
        using var _ = host;
        r.StartSequence(r.WaitSeconds(wait));
        // Steps one frame fewer than expected and checks each time that the wait still holds, so
        // resuming too early fails as well as too late. For 0.5 s at 0.1 s per frame, four steps
        // stay silent and the fifth resumes.
        for (int i = 1; i < frames; i++)
        {
            host.Step();
            Assert.Single(r.Log);
        }
        host.Step();
        Assert.Equal(2, r.Log.Count);
    }

    [Fact]
    public void WaitSeconds_UsesScaledTime()
    {
        var (host, r) = Make(0.1f);
        using var _ = host;
        host.World.Time.TimeScale = 0.0001f;
        r.StartSequence(r.WaitSeconds(0.5f));
        // A hundred frames of 0.1 s at scale 0.0001 add only 0.001 s of game time, so the wait is
        // barely touched. Unscaled time would have reached 10 s.
        host.Step(100);
        Assert.Single(r.Log);
        host.World.Time.TimeScale = 1f;
        // Five frames at full scale add 0.5 s, enough to complete the wait.
        host.Step(5);
        Assert.Equal(2, r.Log.Count);
    }

    [Fact]
    public void WaitUntil_ChecksOncePerFrame()
    {
        var (host, r) = Make();
        using var _ = host;
        r.StartSequence(r.UntilFlag());
        host.Step(3);
        Assert.Empty(r.Log);
        r.Flag = true;
        host.Step();
        Assert.Single(r.Log);
    }

    [Fact]
    public void YieldingASequence_WaitsForItToEnd_AndContinuesInTheSameFrame()
    {
        var (host, r) = Make(0.1f);
        using var _ = host;
        r.StartSequence(r.Outer());
        // Starting the outer sequence also runs the inner one up to its wait, within the same
        // call.
        Assert.Equal(new[] { "outer begin", "inner begin" }, r.Log.Select(l => l.Step));
        host.Step();
        Assert.Equal(new[] { "outer begin", "inner begin", "inner end", "outer end" }, r.Log.Select(l => l.Step));
        // The outer sequence spends no extra frame on resuming once the inner one ends.
        Assert.Equal(r.Log[2].Frame, r.Log[3].Frame);
    }

    [Fact]
    public void Deactivation_EndsSequences_ButDisablingTheBehaviourDoesNot()
    {
        var (host, r) = Make();
        using var _ = host;
        r.StartSequence(r.Forever());
        r.Enabled = false;
        host.Step(2);
        // One tick from the start and two from the frames stepped while the behaviour was
        // disabled.
        Assert.Equal(3, r.Log.Count);
        r.GameObject.SetActive(false);
        host.Step(2);
        r.GameObject.SetActive(true);
        host.Step(2);
        // The count stays at 3 even after reactivation: deactivating ended the sequence instead of
        // pausing it.
        Assert.Equal(3, r.Log.Count);
        Assert.Equal(0, host.World.Sequences.Count);
    }

    [Fact]
    public void StopByHandle_ByName_AndAll()
    {
        var (host, r) = Make();
        using var _ = host;
        var h = r.StartSequence(r.Forever());
        Assert.True(h.IsRunning);
        r.StopSequence(h);
        Assert.False(h.IsRunning);

        // Names must match the iterator methods on Runner exactly, so renaming one of those means
        // changing these strings too.
        r.StartSequence("Forever");
        r.StartSequence("Frames");
        r.StopSequence("Forever");
        host.Step(3);
        // One tick comes from each of the two Forever starts so far. Both were stopped before a
        // frame was stepped, so the three frames add none.
        Assert.Equal(1 + 1, r.Log.Count(l => l.Step == "tick"));
        r.StartSequence("Forever");
        r.StopAllSequences();
        // Frames has run out by itself during the three steps, so the last Forever is what
        // StopAllSequences has to end here.
        Assert.Equal(0, host.World.Sequences.Count);
    }

    [Fact]
    public void StartByName_WithOneArgument_AndUnknownNameIsLogged()
    {
        var (host, r) = Make(0.1f);
        using var _ = host;
        r.StartSequence("WaitSeconds", 0.2f);
        host.Step(2);
        Assert.Equal(2, r.Log.Count);
        // An unknown name gives an empty handle and a log line, not an exception.
        Assert.True(r.StartSequence("NoSuchThing").IsNone);
        Assert.True(host.LogContains("Sequence NoSuchThing not found on Runner"));
    }

    [Fact]
    public void AThrowingSequence_IsLoggedAndEnds_TheFrameGoesOn()
    {
        var (host, r) = Make();
        using var _ = host;
        r.StartSequence(r.Throws());
        r.StartSequence(r.Forever());
        // Throws fails in the first of these frames. Forever, started after it, must still be
        // stepped in that frame and the next two: one tick at the start plus three makes the 4
        // checked below.
        host.Step(3);
        Assert.True(host.LogContains("InvalidOperationException: boom"));
        Assert.Equal(1, host.World.Sequences.Count);
        Assert.Equal(4, r.Log.Count);
    }

    [Fact]
    public void StartingOnAnInactiveObject_IsRefusedWithALogLine()
    {
        var (host, r) = Make();
        using var _ = host;
        r.GameObject.SetActive(false);
        // A refused start returns the none handle, so callers can tell it from a running sequence
        // without catching anything.
        Assert.True(r.StartSequence(r.Frames()).IsNone);
        Assert.True(host.LogContains("is inactive"));
    }

    [Fact]
    public void HandlesStaySafe_AfterTheirSequenceIsReused()
    {
        var (host, r) = Make();
        using var _ = host;
        var first = r.StartSequence(r.Frames());
        // Frames ends on the second step; the third leaves it finished before the next start.
        host.Step(3);
        Assert.False(first.IsRunning);
        var second = r.StartSequence(r.Forever());
        // Checked again after the second start, because an old handle must not come alive when
        // another sequence begins.
        Assert.False(first.IsRunning);
        r.StopSequence(first); // must not stop the sequence that reused its slot
        Assert.True(second.IsRunning);
    }
}
