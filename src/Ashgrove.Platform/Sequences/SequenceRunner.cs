/*
 * Runs iterators as frame-stepped sequences and gives callers handles to them. Start takes a
 * pooled record, lists it with its owner and steps it at once; each yielded value becomes a wait
 * on the record, which Resume checks once per frame. Step, SetWait and End call one another: a
 * yielded iterator starts a nested sequence, and a sequence that finishes steps the one waiting
 * for it. Ended records stay listed until Resume removes and pools them, and a generation number
 * then tells old handles from new ones.
 */
using System.Collections;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Sequences;

/// <summary>A handle to a started sequence; stays safe to use after the sequence ends.</summary>
public readonly struct SequenceHandle : IEquatable<SequenceHandle>
{
    internal readonly Sequence? Sequence;
    /// <summary>
    /// The record's generation when the handle was made. Release raises the record's number, so a
    /// handle taken at generation 3 stops matching once the record is pooled at 4, even when the
    /// record is alive again for another sequence.
    /// </summary>
    internal readonly int Generation;

    internal SequenceHandle(Sequence s)
    {
        Sequence = s;
        Generation = s.Generation;
    }

    /// <summary>True while the sequence has not ended.</summary>
    public bool IsRunning => Sequence != null && Sequence.Generation == Generation && Sequence.Alive;

    /// <summary>True for a handle of no sequence (a start that could not happen).</summary>
    public bool IsNone => Sequence == null;

    /// <inheritdoc/>
    public bool Equals(SequenceHandle other) => Sequence == other.Sequence && Generation == other.Generation;

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is SequenceHandle h && Equals(h);

    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(Sequence, Generation);

    /// <summary>Equality.</summary>
    public static bool operator ==(SequenceHandle a, SequenceHandle b) => a.Equals(b);

    /// <summary>Inequality.</summary>
    public static bool operator !=(SequenceHandle a, SequenceHandle b) => !a.Equals(b);
}

internal enum WaitKind : byte { Frame, Seconds, Frames, Until, While, Child }

/// <summary>A running timed sequence; pooled and reused (handles carry a generation).</summary>
internal sealed class Sequence
{
    public IEnumerator? Routine;
    public Behaviour? Owner;
    /// <summary>
    /// Null when the sequence was started from an iterator rather than by name. A nested sequence
    /// takes its parent's name, so StopByName finds both.
    /// </summary>
    public string? MethodName;
    public WaitKind Kind;
    public double ResumeAt;
    public int FramesLeft;
    public Func<bool>? Condition;
    public Sequence? Child;
    public int ChildGeneration;
    /// <summary>
    /// True when the child was started by yielding an iterator, so it ends together with this
    /// sequence. False when this one merely waits on a handle, whose sequence goes on if the waiter
    /// is stopped.
    /// </summary>
    public bool ChildIsNested;
    public Sequence? WaitingParent;
    public int Generation;
    public bool Alive;
    /// <summary>
    /// Frame of the latest step. Resume skips a sequence already stepped in the current frame, by
    /// its start or by a child that finished.
    /// </summary>
    public int LastStepFrame = -1;
}

/// <summary>
/// Runs the timed sequences of a world: C# iterators that yield waits. The first step runs inside
/// the starting call; later steps resume once per frame after the every-frame updates. Sequences
/// started while the runner walks its list join from the next frame; nothing allocates per frame
/// once a sequence runs.
/// </summary>
public sealed class SequenceRunner
{
    private readonly World world;
    private readonly List<Sequence> running = new();
    /// <summary>
    /// Sequences started during Resume. They are kept apart because Resume walks a span over the
    /// running list, which must not grow meanwhile.
    /// </summary>
    private readonly List<Sequence> pending = new();
    private readonly Stack<Sequence> pool = new();
    private bool resuming;
    private int frame;

    internal SequenceRunner(World world) => this.world = world;

    /// <summary>Number of live sequences.</summary>
    public int Count
    {
        // Counts live records afresh, since ended ones stay in the lists until a Resume drops
        // them.
        get
        {
            int n = 0;
            foreach (var s in running) if (s.Alive) n++;
            foreach (var s in pending) if (s.Alive) n++;
            return n;
        }
    }

    /// <summary>Starts a sequence owned by <paramref name="owner"/>.</summary>
    public SequenceHandle Start(Behaviour owner, IEnumerator routine) => Start(owner, routine, null);

    internal SequenceHandle Start(Behaviour owner, IEnumerator routine, string? methodName)
    {
        if (owner is null || owner.IsDestroyed || routine == null) return default;
        if (!owner.GameObject.ActiveInHierarchy)
        {
            Log.Line("Sequence " + (methodName ?? routine.GetType().Name) + " could not start: '" + owner.GameObject.Path + "' is inactive");
            return default;
        }
        var s = Rent();
        s.Routine = routine;
        s.Owner = owner;
        s.MethodName = methodName;
        s.Alive = true;
        (owner.Sequences ??= new List<Sequence>()).Add(s);
        var handle = new SequenceHandle(s);
        // Listed before the first step, so that step can already stop its own sequence through the
        // owner. If the first step finishes the routine, the returned handle is simply not
        // running.
        if (resuming) pending.Add(s); else running.Add(s);
        Step(s);
        return handle;
    }

    /// <summary>Starts the sequence method named <paramref name="methodName"/> of <paramref name="owner"/> with at most one argument.</summary>
    public SequenceHandle StartByName(Behaviour owner, string methodName, object? argument = null)
    {
        var entry = MessageTable.Find(owner.GetType(), methodName);
        var method = entry?.Pick(argument != null);
        if (method == null || !method.ReturnsSequence)
        {
            Log.Line("Sequence " + methodName + " not found on " + owner.GetType().Name);
            return default;
        }
        if (!MessageDispatcher.TryConvert(argument, method.ParameterType, method.DefaultArgument, out var value))
        {
            Log.Line("Sequence " + methodName + " on " + owner.GetType().Name + " takes " + method.ParameterType!.Name);
            return default;
        }
        object? routine;
        // Calling an iterator method runs none of its body, so this catches failures in making the
        // routine; those in the body are reported by Step.
        try { routine = method.Invoke(owner, value); }
        catch (Exception e) { world.Report(owner, methodName, e); return default; }
        return routine is IEnumerator r ? Start(owner, r, methodName) : default;
    }

    /// <summary>Stops one sequence (and the sequences nested in it).</summary>
    public void Stop(SequenceHandle handle)
    {
        if (handle.IsRunning) End(handle.Sequence!, resumeParent: false);
    }

    /// <summary>Stops the sequences of <paramref name="owner"/> started from the method of that name.</summary>
    public void StopByName(Behaviour owner, string methodName)
    {
        var list = owner.Sequences;
        if (list == null) return;
        // Goes backwards because End removes entries from this same list. One End can remove a
        // nested child too, hence the repeated bounds check.
        for (int i = list.Count - 1; i >= 0; i--)
            if (i < list.Count && list[i].MethodName == methodName) End(list[i], resumeParent: false);
    }

    /// <summary>Stops every sequence of <paramref name="owner"/>.</summary>
    public void StopAll(Behaviour owner)
    {
        var list = owner.Sequences;
        if (list == null) return;
        while (list.Count > 0) End(list[^1], resumeParent: false);
    }

    /// <summary>Resumes every sequence whose wait is over (once per frame).</summary>
    internal void Resume()
    {
        resuming = true;
        frame = world.Time.FrameCount;
        double now = world.Time.TimeAsDouble;
        int w = 0;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(running);
        int n = span.Length;
        for (int i = 0; i < n; i++)
        {
            var s = span[i];
            // A sequence started in frame 10 before this call has LastStepFrame 10 and is passed
            // over, so its second step comes in frame 11 at the earliest. The test comes before
            // WaitIsOver because that call counts frames down.
            if (s.Alive && s.LastStepFrame != frame && (s.Kind == WaitKind.Frame || WaitIsOver(s, now))) Step(s);
            // Closes gaps in place while keeping order: A, ended B, C becomes A, C with w = 2, and
            // RemoveRange cuts the one slot left over. A sequence that ends after its slot was
            // passed stays until the next Resume.
            if (s.Alive) span[w++] = s;
            else Release(s);
        }
        running.RemoveRange(w, n - w);
        resuming = false;
        foreach (var s in pending)
        {
            if (s.Alive) running.Add(s);
            else Release(s);
        }
        pending.Clear();
    }

    private bool WaitIsOver(Sequence s, double now)
    {
        switch (s.Kind)
        {
            case WaitKind.Frame: return true;
            // The small tolerance lets a clock that rounding left a hair short still count: with
            // ResumeAt 10.5, a time of 10.4999999999 is enough.
            case WaitKind.Seconds: return now >= s.ResumeAt - 1e-9;
            // Counts down on each check. A wait of 2 yielded in frame 10 gives 1 in frame 11 and 0
            // in frame 12, where the sequence steps; 0 or less acts like 1.
            case WaitKind.Frames: return --s.FramesLeft <= 0;
            // A missing child counts as finished, which covers a handle that had already ended and
            // a nested start that failed.
            case WaitKind.Child: return s.Child == null || s.Child.Generation != s.ChildGeneration || !s.Child.Alive;
            case WaitKind.Until:
            case WaitKind.While:
                bool holds;
                try { holds = s.Condition!(); }
                catch (Exception e) { world.Report(s.Owner!, s.MethodName ?? "sequence condition", e); End(s, resumeParent: true); return false; }
                return s.Kind == WaitKind.Until ? holds : !holds;
            default: return true;
        }
    }

    private void Step(Sequence s)
    {
        s.LastStepFrame = resuming ? frame : world.Time.FrameCount;
        bool more;
        var routine = s.Routine!;
        try { more = routine.MoveNext(); }
        catch (Exception e)
        {
            world.Report(s.Owner!, s.MethodName ?? "sequence", e);
            // A routine that throws is reported and then ended like one that finished, so its
            // waiting parent still continues.
            End(s, resumeParent: true);
            return;
        }
        if (!s.Alive) return; // the step stopped its own sequence
        if (!more) { End(s, resumeParent: true); return; }
        var yielded = routine.Current;
        if (yielded == null) { s.Kind = WaitKind.Frame; s.Condition = null; s.Child = null; return; }
        SetWait(s, yielded);
    }

    private void SetWait(Sequence s, object? yielded)
    {
        s.Condition = null;
        s.Child = null;
        switch (yielded)
        {
            case null:
                s.Kind = WaitKind.Frame;
                break;
            case WaitForSeconds ws:
                s.Kind = WaitKind.Seconds;
                // An infinite or NaN wait counts as 0 seconds, so the sequence goes on at its next
                // check instead of hanging.
                s.ResumeAt = world.Time.TimeAsDouble + (float.IsFinite(ws.Seconds) ? ws.Seconds : 0f);
                break;
            case WaitForFrames wf:
                s.Kind = WaitKind.Frames;
                s.FramesLeft = wf.Frames;
                break;
            case WaitForCondition wc:
                s.Kind = wc.WhileTrue ? WaitKind.While : WaitKind.Until;
                s.Condition = wc.Condition;
                break;
            case SequenceHandle h:
                WaitFor(s, h);
                break;
            case WaitForSequence wq:
                WaitFor(s, wq.Handle);
                break;
            case IEnumerator nested:
            {
                s.Kind = WaitKind.Child;
                // Start runs the nested routine's first step right here, and that step may finish
                // it or stop this sequence, hence the check below. If it finished, Child stays
                // null and the parent goes on at its next check, not in this step.
                var h2 = Start(s.Owner!, nested, s.MethodName);
                if (h2.IsRunning && s.Alive)
                {
                    s.Child = h2.Sequence;
                    s.ChildGeneration = h2.Generation;
                    s.ChildIsNested = true;
                    h2.Sequence!.WaitingParent = s;
                }
                break;
            }
            default:
                s.Kind = WaitKind.Frame;
                break;
        }
    }

    private static void WaitFor(Sequence s, SequenceHandle h)
    {
        s.Kind = WaitKind.Child;
        if (h.IsRunning)
        {
            s.Child = h.Sequence;
            s.ChildGeneration = h.Generation;
            s.ChildIsNested = false;
            // The first waiter keeps this place and is stepped as soon as the sequence finishes.
            // Later waiters find out through WaitIsOver.
            h.Sequence!.WaitingParent ??= s;
        }
    }

    private void End(Sequence s, bool resumeParent)
    {
        if (!s.Alive) return;
        // Cleared before anything else, so a repeated End on the same record does nothing.
        s.Alive = false;
        s.Owner?.Sequences?.Remove(s);
        if (s.Child != null && s.ChildIsNested && s.Child.Generation == s.ChildGeneration && s.Child.Alive)
            End(s.Child, resumeParent: false);
        var parent = s.WaitingParent;
        s.WaitingParent = null;
        // A sequence waiting for this one continues in the same frame, as if the wait were a call.
        if (resumeParent && parent != null && parent.Alive && parent.Kind == WaitKind.Child && parent.Child == s && parent.ChildGeneration == s.Generation)
        {
            parent.Child = null;
            Step(parent);
        }
        else if (parent != null && parent.Alive && parent.Child == s)
        {
            parent.Child = null; // it will see the child gone at its next check
        }
    }

    private Sequence Rent()
    {
        var s = pool.Count > 0 ? pool.Pop() : new Sequence();
        return s;
    }

    /// <summary>
    /// Called only from Resume, for ended records being dropped from its lists, so a pooled record
    /// is not still listed when Rent hands it out. Clearing the references lets the owner and
    /// iterator be collected.
    /// </summary>
    private void Release(Sequence s)
    {
        s.Routine = null;
        s.Owner = null;
        s.MethodName = null;
        s.Condition = null;
        s.Child = null;
        s.WaitingParent = null;
        s.LastStepFrame = -1;
        s.Generation++;
        pool.Push(s);
    }
}
