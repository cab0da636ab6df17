/*
 * Checks that a coroutine body kept alive in a loop can serve many starts with the timing of a
 * freshly made iterator. Looper writes the same steps twice, as the ordinary Plain and as the
 * looping ReusedRuns behind a ReusableSequence, and both record step and frame in Log. Tests start
 * them on a headless host, step frames by hand, then compare logs and the Made counters, which
 * show how many iterators the starts needed. Count is shared by successive runs and picks the
 * branch, so its value before a start decides the path taken.
 */
using System.Collections;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;

namespace Ashgrove.Platform.Tests.Sequences;

public class ReusableSequenceTests
{
    private sealed class Looper : Behaviour
    {
        /// <summary>
        /// The large starting capacity keeps the list from growing while the allocation test
        /// measures; a resize there would count as allocated bytes.
        /// </summary>
        public readonly List<(string Step, int Frame)> Log = new(4096);
        public ReusableSequence? Runs, Inner;
        /// <summary>
        /// Outlives a single run: an even value ends the run early, an odd one goes through the
        /// nested run. Starting from 0, runs therefore alternate short, long, short, long.
        /// </summary>
        public int Count;

        private void Mark(string s) => Log.Add((s, World.Time.FrameCount));

        // The same steps written as an ordinary sequence (a new iterator per start) ...
        public IEnumerator Plain()
        {
            Mark("top");
            yield return null;
            if (Count++ % 2 == 0)
            {
                Mark("early end");
                yield break;
            }
            yield return PlainInner();
            Mark("bottom");
        }

        public IEnumerator PlainInner()
        {
            Mark("inner");
            yield return Wait.Seconds(0.25f);
            Mark("inner end");
        }

        // ... and as a reusable one.
        public IEnumerator Reused() => (Runs ??= new ReusableSequence(ReusedRuns)).Next();

        private IEnumerator ReusedRuns()
        {
            // The loop is what makes the body reusable: after EndOfRun the iterator stays
            // suspended, and the next start resumes it here. Falling out of the method would
            // finish it for good, as FinishingBody does.
            while (true)
            {
                Mark("top");
                yield return null;
                if (Count++ % 2 == 0)
                {
                    Mark("early end");
                    yield return ReusableSequence.EndOfRun;
                    continue;
                }
                // The nested run has its own ReusableSequence, so a long run takes one iterator
                // from each of the two.
                yield return (Inner ??= new ReusableSequence(InnerRuns)).Next();
                Mark("bottom");
                yield return ReusableSequence.EndOfRun;
            }
        }

        private IEnumerator InnerRuns()
        {
            while (true)
            {
                Mark("inner");
                yield return Wait.Seconds(0.25f);
                Mark("inner end");
                yield return ReusableSequence.EndOfRun;
            }
        }

        /// <summary>Starts <paramref name="make"/>'s sequence again each time the last one ends, as the enemies' dispatcher does.</summary>
        public IEnumerator Again(Func<IEnumerator> make, int times)
        {
            for (int i = 0; i < times; i++)
            {
                // Choosing between two literals avoids building a string per round, which would
                // show up in the allocation test.
                Mark(i % 2 == 0 ? "start even" : "start odd");
                yield return Wait.For(StartSequence(make()));
            }
        }

        public IEnumerator Finishes() => (Runs ??= new ReusableSequence(FinishingBody)).Next();

        private IEnumerator FinishingBody()
        {
            Mark("once");
            yield return null;
        }
    }

    private static (HeadlessHost, Looper) Make()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        var r = host.Create<Looper>("R");
        // Each host gets the same single step, so two hosts made this way have equal frame
        // counters and their logs can be compared frame by frame.
        host.Step();
        return (host, r);
    }

    [Fact]
    public void StartedAgainAndAgain_StepsInTheSameFramesAsAFreshIteratorEachTime()
    {
        var (plainHost, plain) = Make();
        var (reusedHost, reused) = Make();
        using var a = plainHost;
        using var b = reusedHost;
        plain.StartSequence(plain.Again(plain.Plain, 12));
        reused.StartSequence(reused.Again(reused.Reused, 12));
        plainHost.Step(80);
        reusedHost.Step(80);

        // Twelve starts with Count going from 0 to 11 give six even and six odd runs. These counts
        // also prove that 80 frames were enough for all twelve.
        Assert.Equal(6, plain.Log.Count(l => l.Step == "bottom"));
        Assert.Equal(6, plain.Log.Count(l => l.Step == "early end"));
        // The tuples compare by value, so a step that is right but one frame late fails here.
        Assert.Equal(plain.Log, reused.Log);
        Assert.Equal(1, reused.Runs!.Made);
        Assert.Equal(1, reused.Inner!.Made);
    }

    [Fact]
    public void StartingAgainAfterTheFirstRuns_AllocatesNothing()
    {
        var (host, r) = Make();
        using var _ = host;
        r.StartSequence(r.Again(r.Reused, 1000));
        // Warm-up: both branches run and their iterators get made before measuring starts.
        host.Step(40);
        int ends = r.Log.Count(l => l.Step == "bottom");
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(200);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards against an empty success: zero bytes means something only if at least ten more
        // long runs finished in the measured frames.
        Assert.True(r.Log.Count(l => l.Step == "bottom") >= ends + 10);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void StoppedMidRun_TheNextStartBeginsAtTheTop_OnANewIterator()
    {
        var (host, r) = Make();
        using var _ = host;
        r.Count = 1; // the long way, through the nested run
        var h = r.StartSequence(r.Reused());
        host.Step(2);
        // The start logs "top", the first step enters the nested run, and the second is still
        // inside its 0.25 s wait. The stop thus hits both iterators halfway.
        Assert.Equal("inner", r.Log[^1].Step);
        r.StopSequence(h);
        r.Log.Clear();

        // The stopped run already raised Count to 2, which would choose the early end, so it is
        // set back to 1.
        r.Count = 1;
        r.StartSequence(r.Reused());
        host.Step(5);
        Assert.Equal(new[] { "top", "inner", "inner end", "bottom" }, r.Log.Select(l => l.Step));
        Assert.Equal(2, r.Runs!.Made);
        Assert.Equal(2, r.Inner!.Made);
    }

    [Fact]
    public void OverlappingRuns_EachGetTheirOwn_AndAreKeptForTheNextStarts()
    {
        var (host, r) = Make();
        using var _ = host;
        r.StartSequence(r.Reused());
        r.StartSequence(r.Reused());
        // The first run sees Count 0 and ends early, the second sees 1 and takes the long way. Ten
        // frames let both finish, so both iterators are free for the next two starts.
        host.Step(10);
        Assert.Equal(2, r.Runs!.Made);
        r.StartSequence(r.Reused());
        r.StartSequence(r.Reused());
        host.Step(10);
        Assert.Equal(2, r.Runs.Made);
        Assert.Equal(4, r.Log.Count(l => l.Step == "top"));
    }

    [Fact]
    public void SteppedByHand_EachRunEndsWhereItsBodyYieldsTheEnd()
    {
        int steps = 0;
        IEnumerator Body()
        {
            while (true)
            {
                steps++;
                yield return null;
                yield return null;
                yield return ReusableSequence.EndOfRun;
            }
        }
        var runs = new ReusableSequence(Body);
        IEnumerator? first = null;
        for (int round = 0; round < 3; round++)
        {
            var e = runs.Next();
            if (first == null) first = e;
            else Assert.Same(first, e);
            // The two null yields are counted, while EndOfRun makes MoveNext return false instead
            // of being handed out as a third value.
            int yielded = 0;
            while (e.MoveNext()) yielded++;
            Assert.Equal(2, yielded);
        }
        Assert.Equal(1, runs.Made);
        Assert.Equal(3, steps);
    }

    [Fact]
    public void ABodyThatFinishes_IsMadeAgainForEachStart()
    {
        var (host, r) = Make();
        using var _ = host;
        r.StartSequence(r.Finishes());
        host.Step(2);
        r.StartSequence(r.Finishes());
        host.Step(2);
        Assert.Equal(2, r.Log.Count(l => l.Step == "once"));
        Assert.Equal(2, r.Runs!.Made); // the one made up front served the first start; the second needed a new one
    }

    [Fact]
    public void ACopy_MakesItsOwnRuns_NotTheOriginals()
    {
        var (host, r) = Make();
        using var _ = host;
        r.Count = 0;
        r.StartSequence(r.Reused());
        host.Step(3);
        var copy = host.World.Instantiate(r.GameObject).GetComponent<Looper>()!;
        host.Step();
        Assert.Null(copy.Runs);
        copy.Log.Clear();
        int originals = r.Log.Count;
        copy.StartSequence(copy.Reused());
        host.Step(3);
        // Mark writes to the Looper its iterator belongs to, so a copy driving the original's
        // iterator would lengthen the original's log.
        Assert.Equal(originals, r.Log.Count);
        Assert.Contains(copy.Log, l => l.Step == "top");
    }
}
