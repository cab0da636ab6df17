using System.Collections;

namespace Ashgrove.Platform.Sequences;

/// <summary>
/// A sequence a behaviour starts over and over (an enemy's idle, a door's swing) that allocates
/// nothing once it has run: a C# iterator cannot be started again, so each start of an ordinary
/// sequence method makes a new one. Here the body is written as an iterator that loops for ever and
/// yields <see cref="EndOfRun"/> where one run ends:
/// <code>
/// private IEnumerator IdleRuns()
/// {
///     while (true)
///     {
///         float left = 2f;                    // every local is set afresh at the top
///         while (left > 0f) { left -= World.Time.DeltaTime; yield return null; }
///         yield return ReusableSequence.EndOfRun;   // in place of yield break
///     }
/// }
/// private ReusableSequence? idle;
/// public IEnumerator IDLE() => (idle ??= new ReusableSequence(IdleRuns)).Next();
/// </code>
/// <see cref="Next"/> gives an enumerator to start (or to step by hand) like the one the method
/// would have made: at <see cref="EndOfRun"/> its <c>MoveNext</c> returns false, exactly where the
/// iterator would have finished, so the frames and order of everything it does are the same; and
/// it is kept, so the next <see cref="Next"/> hands it out again, resuming the body at the top of
/// its loop. A run that is stopped or throws midway is dropped and the next start makes a new one;
/// runs that overlap (started again before the last ended) get one each.
/// <para>
/// The body must set every local it reads at the top of its loop (what it kept from the last run is
/// still there), and must not let a run end without <see cref="EndOfRun"/>: a body whose iterator
/// finishes cannot be reused, and a new one is made at the next start.
/// </para>
/// </summary>
public sealed class ReusableSequence
{
    private readonly Func<IEnumerator> body;
    private readonly Stack<Run> parked = new(KeptRuns);

    /// <summary>How many ended runs are kept for reuse: enough for the few overlapping runs a behaviour has.</summary>
    private const int KeptRuns = 4;

    /// <summary>
    /// Creates the sequence and its first run, so that made at load time it costs nothing in play;
    /// <paramref name="body"/> makes the looping iterator (once per run kept; making one runs none of
    /// its code).
    /// </summary>
    public ReusableSequence(Func<IEnumerator> body)
    {
        this.body = body ?? throw new ArgumentNullException(nameof(body));
        parked.Push(Make());
    }

    /// <summary>What the body yields where a run ends.</summary>
    public static object EndOfRun { get; } = new EndMarker();

    /// <summary>Number of iterators made so far, the first one included (a run that ended cleanly is reused, not counted again).</summary>
    public int Made { get; private set; }

    /// <summary>An enumerator for one run: an ended one kept from before, or a new one.</summary>
    public IEnumerator Next()
    {
        return parked.Count > 0 ? parked.Pop() : Make();
    }

    private Run Make()
    {
        Made++;
        return new Run(this, body());
    }

    private void Park(Run run)
    {
        if (parked.Count < KeptRuns) parked.Push(run);
    }

    private sealed class EndMarker
    {
        public override string ToString() => "end of run";
    }

    private sealed class Run : IEnumerator
    {
        private readonly ReusableSequence owner;
        private readonly IEnumerator inner;
        private bool spent;

        public Run(ReusableSequence owner, IEnumerator inner)
        {
            this.owner = owner;
            this.inner = inner;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (spent) return false;
            if (!inner.MoveNext())
            {
                // The body finished instead of looping: this one cannot run again.
                spent = true;
                Current = null;
                return false;
            }
            var yielded = inner.Current;
            if (ReferenceEquals(yielded, EndOfRun))
            {
                Current = null;
                owner.Park(this);
                return false;
            }
            Current = yielded;
            return true;
        }

        public void Reset() => throw new NotSupportedException("a run starts again through ReusableSequence.Next");
    }
}
