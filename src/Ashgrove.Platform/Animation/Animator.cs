using System.Globalization;
using System.Numerics;
using System.Reflection;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: parameters set by game code choose
/// states through transitions; a state plays its clip on the object's children; transitions
/// cross-fade; clip events call handlers on the object by named message; hooks on states and
/// sub-state machines are told when they are entered and left; a look-at turns a head bone
/// towards a point after the pose. Evaluated by <see cref="AnimationSystem"/> every frame after the
/// timed sequences, with the scaled frame time (or at once with <see cref="Evaluate"/>).
/// </summary>
public sealed class Animator : Behaviour
{
    private sealed class Slot
    {
        public AnimatorParameterType Type;
        public float F;
        public int I;
        public bool B;
    }

    private sealed class Playback
    {
        public required AnimatorStateDef State { get; set; }
        public double Time;
        public bool Fresh = true;

        // The parameter the state's speed reads, found once for the state and the parameters it was found among.
        public Slot? SpeedSlot;
        public AnimatorStateDef? SpeedSlotState;
        public Dictionary<string, Slot>? SpeedSlotAmong;
    }

    private AnimatorController? controller;
    private Dictionary<string, Slot> slots = new(StringComparer.Ordinal);
    private Dictionary<object, AnimatorStateHook[]> hooks = new(ReferenceEqualityComparer.Instance);
    private HashSet<string> reported = new(StringComparer.Ordinal);
    private List<AnimationEvent> firing = new();
    private Action<AnimationEvent>? addFiring;

    // The layer index the IK pass is told, boxed once rather than on every frame.
    private static readonly object BaseLayer = 0;
    private PoseTargets? pose;
    private Playback? current, previous;
    // Playbacks of states left, handed to later states: kept aside until no evaluation under way can still hold one.
    private List<Playback> leftPlaybacks = new(4);
    private Stack<Playback> sparePlaybacks = new(4);
    // Counts state entries (and rebinding), so an evaluation tells that an event handler switched state.
    private int entries;
    // Evaluations and state changes under way (they nest through handlers and hooks): left playbacks are reused only at none.
    private int busy;
    private float fadeDuration, fadeElapsed;
    private bool bound;
    private Vector3 lookAtPosition;
    // What the look-at last wrote, and the pose under it: a bone no clip drives is put back before the next turn.
    private Transform? ikHead, ikBody;
    private Quaternion headBase, headWritten, bodyBase, bodyWritten;
    private float lookWeight, lookBody, lookHead = 1f, lookEyes, lookClamp = 0.5f;

    /// <summary>The controller played (setting it starts again from its default state with default parameters).</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            bound = false;
        }
    }

    /// <summary>Playback speed of the whole animator (1 normal, 0 frozen).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Child path of the bone the look-at turns ("Body/Neck/Head"); empty for none.</summary>
    public string HeadBone { get; set; } = "";

    /// <summary>Child path of the bone the look-at's body weight turns about the vertical; empty for none.</summary>
    public string BodyBone { get; set; } = "";

    /// <summary>When set, each evaluation sends "OnAnimatorIK" (layer 0) to the object before the look-at is applied.</summary>
    public bool IkPass { get; set; } = true;

    /// <summary>The name of the state playing (the one being entered during a cross-fade); empty without a controller.</summary>
    public string CurrentStateName { get { EnsureBound(); return current?.State.Name ?? ""; } }

    /// <summary>How far the current state has played: 1 per pass of its clip.</summary>
    public float NormalizedTime { get { EnsureBound(); return current == null ? 0f : Normalized(current); } }

    /// <summary>True during a cross-fade.</summary>
    public bool IsInTransition => previous != null;

    /// <summary>The blend weight of the current state during a cross-fade (1 when none).</summary>
    public float TransitionWeight => previous == null || fadeDuration <= 0 ? 1f : Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f);

    /// <summary>A stable hash of a state or machine name.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name ?? "") { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    // ---- parameters ------------------------------------------------------------------------

    /// <summary>True when the controller has a parameter of that name.</summary>
    public bool HasParameter(string name) { EnsureBound(); return slots.ContainsKey(name ?? ""); }

    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value) { if (Find(name, AnimatorParameterType.Bool) is { } s) s.B = value; }

    /// <summary>Sets a float parameter.</summary>
    public void SetFloat(string name, float value) { if (Find(name, AnimatorParameterType.Float) is { } s) s.F = value; }

    /// <summary>Sets an int parameter.</summary>
    public void SetInteger(string name, int value) { if (Find(name, AnimatorParameterType.Int) is { } s) s.I = value; }

    /// <summary>Sets a trigger: it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) { if (Find(name, AnimatorParameterType.Trigger) is { } s) s.B = true; }

    /// <summary>Clears a trigger.</summary>
    public void ResetTrigger(string name) { if (Find(name, AnimatorParameterType.Trigger) is { } s) s.B = false; }

    /// <summary>A bool parameter (false when missing).</summary>
    public bool GetBool(string name) => Find(name, AnimatorParameterType.Bool)?.B ?? false;

    /// <summary>A float parameter (0 when missing).</summary>
    public float GetFloat(string name) => Find(name, AnimatorParameterType.Float)?.F ?? 0f;

    /// <summary>An int parameter (0 when missing).</summary>
    public int GetInteger(string name) => Find(name, AnimatorParameterType.Int)?.I ?? 0;

    /// <summary>Whether a trigger is set.</summary>
    public bool GetTrigger(string name) => Find(name, AnimatorParameterType.Trigger)?.B ?? false;

    private Slot? Find(string name, AnimatorParameterType type)
    {
        EnsureBound();
        if (!slots.TryGetValue(name ?? "", out var s))
        {
            ReportOnce("no parameter '" + name + "'");
            return null;
        }
        if (s.Type != type)
        {
            ReportOnce("parameter '" + name + "' is a " + s.Type.ToString().ToLowerInvariant() + ", not a " + type.ToString().ToLowerInvariant());
            return null;
        }
        return s;
    }

    // ---- states ----------------------------------------------------------------------------

    /// <summary>Switches to a state (or the entry of a sub-state machine) at once, from its start.</summary>
    public void Play(string stateName) => Go(stateName, 0f);

    /// <summary>Cross-fades to a state (or the entry of a sub-state machine) over <paramref name="duration"/> seconds, from its start.</summary>
    public void CrossFade(string stateName, float duration) => Go(stateName, MathF.Max(0f, duration));

    /// <summary>What the current state reports.</summary>
    public AnimatorStateInfo GetCurrentStateInfo()
    {
        EnsureBound();
        return current == null ? default : Info(current);
    }

    /// <summary>The instance of a hook of type T on this animator (null when its controller has none).</summary>
    public T? GetHook<T>() where T : AnimatorStateHook
    {
        EnsureBound();
        foreach (var list in hooks.Values)
            foreach (var h in list)
                if (h is T t) return t;
        return null;
    }

    private void Go(string name, float duration)
    {
        EnsureBound();
        if (controller == null) return;
        if (!controller.States.ContainsKey(name ?? "") && !controller.Machines.ContainsKey(name ?? ""))
        {
            ReportOnce("no state '" + name + "' in '" + controller.Name + "'");
            return;
        }
        Begin(name!, duration);
    }

    // ---- look-at ---------------------------------------------------------------------------

    /// <summary>The point the head bone turns towards.</summary>
    public void SetLookAtPosition(Vector3 position) => lookAtPosition = position;

    /// <summary>
    /// How strongly the look-at applies: <paramref name="weight"/> overall, <paramref name="body"/> for
    /// the body bone, <paramref name="head"/> for the head bone; <paramref name="eyes"/> is kept for
    /// eye bones; <paramref name="clamp"/> limits the turn (0: up to 180°, 1: at most 60°).
    /// The weights stay until changed.
    /// </summary>
    public void SetLookAtWeight(float weight, float body = 0f, float head = 1f, float eyes = 0f, float clamp = 0.5f)
    {
        lookWeight = Math.Clamp(weight, 0f, 1f);
        lookBody = Math.Clamp(body, 0f, 1f);
        lookHead = Math.Clamp(head, 0f, 1f);
        lookEyes = Math.Clamp(eyes, 0f, 1f);
        lookClamp = Math.Clamp(clamp, 0f, 1f);
    }

    /// <summary>The look-at weights last set (overall, body, head, eyes, clamp).</summary>
    public (float Weight, float Body, float Head, float Eyes, float Clamp) LookAtWeights => (lookWeight, lookBody, lookHead, lookEyes, lookClamp);

    // ---- evaluation ------------------------------------------------------------------------

    /// <summary>
    /// Runs the animator now for <paramref name="deltaTime"/> seconds: takes a transition whose
    /// conditions hold, advances the states, fires the clip events passed, writes the pose and
    /// applies the look-at. <c>Evaluate(0)</c> makes a just-set trigger take effect at once.
    /// </summary>
    public void Evaluate(float deltaTime)
    {
        if (busy == 0 && leftPlaybacks.Count > 0)
        {
            foreach (var p in leftPlaybacks)
                if (sparePlaybacks.Count < 4) sparePlaybacks.Push(p);
            leftPlaybacks.Clear();
        }
        busy++;
        try { EvaluateNow(deltaTime); }
        finally { busy--; }
    }

    private void EvaluateNow(float deltaTime)
    {
        EnsureBound();
        if (controller == null || current == null || !IsAttached || IsDestroyed) return;
        if (!float.IsFinite(deltaTime)) deltaTime = 0;
        var t = FindTransition();
        if (t != null)
        {
            var conditions = t.Conditions;
            for (int i = 0; i < conditions.Count; i++)
                if (slots.TryGetValue(conditions[i].Parameter, out var s) && s.Type == AnimatorParameterType.Trigger) s.B = false;
            Begin(t.To, t.Duration);
            if (current == null) return;
        }

        float dt = deltaTime * Speed;
        var cur = current;
        int entered = entries;
        double before = cur.Time;
        cur.Time += dt * StateSpeed(cur);
        if (previous != null)
        {
            previous.Time += dt * StateSpeed(previous);
            fadeElapsed += dt;
            if (fadeElapsed >= fadeDuration) FinishFade();
        }

        firing.Clear();
        cur.State.Clip?.CollectEvents(before, cur.Time, cur.Fresh, addFiring ??= e => firing.Add(e));
        cur.Fresh = false;
        for (int i = 0; i < firing.Count; i++)
        {
            if (IsDestroyed || !IsAttached) return;
            GameObject.SendDataMessage(firing[i].Handler, firing[i].Argument);
        }
        if (entries != entered) return; // an event handler switched state; the next evaluation poses it

        CallStateHooks(cur, HookMoment.Update);

        pose ??= new PoseTargets(Transform);
        pose.Begin();
        if (previous != null) pose.Sample(0, previous.State.Clip, previous.Time, previous.State.Loops);
        pose.Sample(1, cur.State.Clip, cur.Time, cur.State.Loops);
        pose.Apply(TransitionWeight, false);

        if (IkPass) GameObject.SendMessage("OnAnimatorIK", BaseLayer);
        ApplyLookAt();
    }

    private float StateSpeed(Playback playback)
    {
        var s = playback.State;
        float k = s.Speed;
        if (s.SpeedParameter == null) return k;
        if (!ReferenceEquals(playback.SpeedSlotState, s) || !ReferenceEquals(playback.SpeedSlotAmong, slots))
        {
            playback.SpeedSlot = slots.TryGetValue(s.SpeedParameter, out var found) ? found : null;
            playback.SpeedSlotState = s;
            playback.SpeedSlotAmong = slots;
        }
        if (playback.SpeedSlot is { Type: AnimatorParameterType.Float } p) k *= p.F;
        return k;
    }

    private static float Normalized(Playback p) => p.State.Length > 0 ? (float)(p.Time / p.State.Length) : (p.Time > 0 ? 1f : 0f);

    private static AnimatorStateInfo Info(Playback p) => new(p.State.Name, Normalized(p), p.State.Length, p.State.Speed, p.State.Loops);

    private AnimatorTransition? FindTransition()
    {
        var transitions = controller!.Transitions;
        var cur = current!;
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.From != null) continue;
            if (!t.CanTransitionToSelf && Targets(t.To, cur.State)) continue;
            if (Holds(i, t, cur)) return t;
        }
        // A cross-fade under way finishes before the state's own transitions are looked at.
        if (previous != null) return null;
        for (int i = 0; i < transitions.Count; i++)
            if (transitions[i].From == cur.State.Name && Holds(i, transitions[i], cur)) return transitions[i];
        for (var m = cur.State.Machine; m != null; m = m.Parent)
            for (int i = 0; i < transitions.Count; i++)
                if (transitions[i].From == m.Name && Holds(i, transitions[i], cur)) return transitions[i];
        return null;
    }

    private bool Targets(string to, AnimatorStateDef state)
    {
        if (to == state.Name) return true;
        return controller!.Machines.TryGetValue(to, out var m) && m.Contains(state.Machine);
    }

    /// <summary>Whether the transition at <paramref name="index"/> of the controller's list may be taken now.</summary>
    private bool Holds(int index, AnimatorTransition t, Playback p)
    {
        if (t.ExitTime is { } exit && Normalized(p) < exit) return false;
        var conditions = t.Conditions;
        var read = ConditionSlots(index, t);
        for (int i = 0; i < conditions.Count; i++)
            if (!Holds(conditions[i], read[i])) return false;
        return true;
    }

    // The parameter each condition of each transition reads, found once for the parameters of this
    // binding (the transitions are tried every evaluation); null where there is no such parameter.
    private Slot?[]?[]? conditionSlots;

    private Slot?[] ConditionSlots(int index, AnimatorTransition t)
    {
        var all = conditionSlots;
        int count = controller!.Transitions.Count;
        if (all == null || all.Length != count) conditionSlots = all = new Slot?[count][];
        var read = all[index];
        var conditions = t.Conditions;
        if (read != null && read.Length == conditions.Count) return read;
        read = new Slot?[conditions.Count];
        for (int i = 0; i < read.Length; i++) read[i] = slots.TryGetValue(conditions[i].Parameter, out var s) ? s : null;
        return all[index] = read;
    }

    private bool Holds(AnimatorCondition c) => Holds(c, slots.TryGetValue(c.Parameter, out var s) ? s : null);

    private static bool Holds(AnimatorCondition c, Slot? s)
    {
        if (s == null) return false;
        float v = s.Type switch { AnimatorParameterType.Float => s.F, AnimatorParameterType.Int => s.I, _ => s.B ? 1 : 0 };
        return c.Mode switch
        {
            AnimatorConditionMode.If => s.B,
            AnimatorConditionMode.IfNot => !s.B,
            AnimatorConditionMode.Greater => v > c.Threshold,
            AnimatorConditionMode.Less => v < c.Threshold,
            AnimatorConditionMode.Equals => s.Type == AnimatorParameterType.Int ? s.I == (int)MathF.Round(c.Threshold) : v == c.Threshold,
            AnimatorConditionMode.NotEqual => s.Type == AnimatorParameterType.Int ? s.I != (int)MathF.Round(c.Threshold) : v != c.Threshold,
            _ => false,
        };
    }

    private void Begin(string target, float duration)
    {
        var old = current?.State;
        var entered = RentMachines();
        var chain = RentMachines();
        try
        {
            var state = Resolve(target, entered, 0);
            if (state == null) return;
            // Machines passed into on the way to the new state (and not already around the old one) are entered.
            for (var m = state.Machine; m != null; m = m.Parent) chain.Insert(0, m);
            if (old != null)
            {
                for (var m = old.Machine; m != null; m = m.Parent)
                    if (!m.Contains(state.Machine)) CallHooks(m, MachineMoment.Exit);
            }
            foreach (var m in chain)
                if ((old == null || !m.Contains(old.Machine)) && !entered.Contains(m)) CallHooks(m, MachineMoment.Enter);
            Enter(state, duration);
        }
        finally
        {
            ReturnMachines(entered);
            ReturnMachines(chain);
        }
    }

    // Lists of machines for a state change, kept between changes (a hook may start another change meanwhile).
    private Stack<List<AnimatorMachineDef>> machineLists = new();

    private List<AnimatorMachineDef> RentMachines() => machineLists.Count > 0 ? machineLists.Pop() : new List<AnimatorMachineDef>();

    private void ReturnMachines(List<AnimatorMachineDef> list)
    {
        list.Clear();
        machineLists.Push(list);
    }

    private void Enter(AnimatorStateDef state, float duration)
    {
        busy++;
        try { EnterNow(state, duration); }
        finally { busy--; }
    }

    private void EnterNow(AnimatorStateDef state, float duration)
    {
        if (previous != null)
        {
            Leave(previous);
            CallStateHooks(previous, HookMoment.Exit);
        }
        previous = null;
        if (current != null)
        {
            if (duration > 0) previous = current;
            else
            {
                Leave(current);
                CallStateHooks(current, HookMoment.Exit);
            }
        }
        fadeDuration = duration;
        fadeElapsed = 0;
        entries++;
        if (sparePlaybacks.Count > 0)
        {
            var p = sparePlaybacks.Pop();
            p.State = state;
            p.Time = 0;
            p.Fresh = true;
            current = p;
        }
        else current = new Playback { State = state };
        CallStateHooks(current, HookMoment.Enter);
    }

    private void Leave(Playback p)
    {
        // A few are plenty: an animator that changes state many times between evaluations lets the rest go.
        if (leftPlaybacks.Count < 4 && !leftPlaybacks.Contains(p)) leftPlaybacks.Add(p);
    }

    /// <summary>The state a target name leads to: itself, or a machine's entry (its enter hooks run first, so they can steer the entry).</summary>
    private AnimatorStateDef? Resolve(string target, List<AnimatorMachineDef> entered, int depth)
    {
        var c = controller!;
        if (c.States.TryGetValue(target, out var s)) return s;
        if (depth > 16 || !c.Machines.TryGetValue(target, out var m))
        {
            ReportOnce("no state '" + target + "' in '" + c.Name + "'");
            return null;
        }
        // Enclosing machines not yet around the current state are entered first, outermost first.
        if (m.Parent != null && (current == null || !m.Parent.Contains(current.State.Machine)) && !entered.Contains(m.Parent) && depth == 0)
        {
            var outer = RentMachines();
            for (var p = m.Parent; p != null && (current == null || !p.Contains(current.State.Machine)); p = p.Parent) outer.Insert(0, p);
            foreach (var p in outer) { entered.Add(p); CallHooks(p, MachineMoment.Enter); }
            ReturnMachines(outer);
        }
        entered.Add(m);
        CallHooks(m, MachineMoment.Enter);
        string next = m.DefaultEntry;
        // Walked by index: a machine is entered on every idle, and an enumerator of the conditions would be garbage.
        var rules = m.Entry;
        for (int r = 0; r < rules.Count; r++)
        {
            var rule = rules[r];
            var conditions = rule.Conditions;
            bool ok = true;
            for (int k = 0; k < conditions.Count; k++) ok &= Holds(conditions[k]);
            if (ok) { next = rule.To; break; }
        }
        return next.Length == 0 ? null : Resolve(next, entered, depth + 1);
    }

    private void FinishFade()
    {
        var p = previous;
        previous = null;
        if (p != null)
        {
            Leave(p);
            CallStateHooks(p, HookMoment.Exit);
        }
    }

    private enum HookMoment { Enter, Update, Exit }

    // Runs every frame for the state playing: no delegate or closure is made on the way.
    private void CallStateHooks(Playback p, HookMoment moment)
    {
        if (!hooks.TryGetValue(p.State, out var list)) return;
        var info = Info(p);
        for (int i = 0; i < list.Length; i++)
        {
            var h = list[i];
            try
            {
                switch (moment)
                {
                    case HookMoment.Enter: h.OnStateEnter(this, info); break;
                    case HookMoment.Update: h.OnStateUpdate(this, info); break;
                    default: h.OnStateExit(this, info); break;
                }
            }
            catch (Exception e) { ReportHook(h, e); }
        }
    }

    private enum MachineMoment { Enter, Exit }

    private void CallHooks(AnimatorMachineDef m, MachineMoment moment)
    {
        if (!hooks.TryGetValue(m, out var list)) return;
        for (int i = 0; i < list.Length; i++)
        {
            var h = list[i];
            try
            {
                if (moment == MachineMoment.Enter) h.OnStateMachineEnter(this, m.Hash);
                else h.OnStateMachineExit(this, m.Hash);
            }
            catch (Exception e) { ReportHook(h, e); }
        }
    }

    private void ReportHook(AnimatorStateHook h, Exception e)
        => Log.Line("Exception in " + h.GetType().Name + " on '" + (IsAttached ? GameObject.Path : "?") + "': " + e.GetType().Name + ": " + e.Message);

    private void ApplyLookAt()
    {
        if (!IsAttached) return;
        var head = HeadBone.Length > 0 ? Transform.Find(HeadBone) : null;
        var body = BodyBone.Length > 0 ? Transform.Find(BodyBone) : null;
        if (HeadBone.Length > 0 && head == null) ReportMissingBone("head", HeadBone);
        if (BodyBone.Length > 0 && body == null) ReportMissingBone("body", BodyBone);
        if (body != null) bodyBase = Rebase(body, ref ikBody, bodyBase, bodyWritten);
        if (head != null) headBase = Rebase(head, ref ikHead, headBase, headWritten);
        float maxAngle = 180f - 120f * lookClamp;
        if (body != null && lookWeight > 0f && lookBody > 0f)
        {
            var flatTo = lookAtPosition - body.Position; flatTo.Y = 0;
            var flatFwd = body.Forward; flatFwd.Y = 0;
            if (flatTo.LengthSquared() > 1e-8f && flatFwd.LengthSquared() > 1e-8f)
            {
                float yaw = Math.Clamp(Rotations.SignedAngle(flatFwd, flatTo, Vector3.UnitY), -maxAngle, maxAngle) * lookWeight * lookBody;
                body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Rotations.Deg2Rad) * body.Rotation;
            }
        }
        if (body != null) bodyWritten = body.LocalRotation;
        if (head == null) return;
        if (lookWeight > 0f && lookHead > 0f)
        {
            var to = lookAtPosition - head.Position;
            if (to.LengthSquared() > 1e-8f)
            {
                var turn = Rotations.FromToRotation(head.Forward, to);
                float angle = Rotations.Angle(Quaternion.Identity, turn);
                float w = lookWeight * lookHead;
                if (angle > maxAngle) w *= maxAngle / angle;
                head.Rotation = Quaternion.Normalize(Rotations.Slerp(Quaternion.Identity, turn, w) * head.Rotation);
            }
        }
        headWritten = head.LocalRotation;
    }

    /// <summary>
    /// The bone's pose before this turn: when nothing has moved it since the look-at last wrote it
    /// (no clip drives it), the pose under the last turn is put back, so turns do not pile up.
    /// </summary>
    private static Quaternion Rebase(Transform bone, ref Transform? last, Quaternion lastBase, Quaternion lastWritten)
    {
        if (ReferenceEquals(last, bone) && bone.LocalRotation == lastWritten) bone.LocalRotation = lastBase;
        last = bone;
        return bone.LocalRotation;
    }

    // ---- binding ---------------------------------------------------------------------------

    private void EnsureBound()
    {
        if (bound) return;
        bound = true;
        slots = new Dictionary<string, Slot>(StringComparer.Ordinal);
        conditionSlots = null;
        hooks = new Dictionary<object, AnimatorStateHook[]>(ReferenceEqualityComparer.Instance);
        current = previous = null;
        entries++;
        fadeElapsed = fadeDuration = 0;
        var c = controller;
        if (c == null) return;
        foreach (var p in c.Parameters.Values)
            slots[p.Name] = new Slot { Type = p.Type, F = p.DefaultFloat, I = p.DefaultInt, B = p.Type == AnimatorParameterType.Bool && p.DefaultBool };
        foreach (var s in c.States.Values) MakeHooks(s, s.Hooks);
        foreach (var m in c.Machines.Values) MakeHooks(m, m.Hooks);
        if (c.DefaultState.Length > 0) Begin(c.DefaultState, 0f);
    }

    private void MakeHooks(object owner, IReadOnlyList<AnimatorHookDef> hookDefs)
    {
        if (hookDefs.Count == 0) return;
        var list = new List<AnimatorStateHook>();
        foreach (var hookDef in hookDefs)
        {
            var h = controller!.HookResolver?.Invoke(hookDef.TypeName);
            if (h == null) { ReportOnce("no hook type '" + hookDef.TypeName + "'"); continue; }
            foreach (var (field, value) in hookDef.Fields)
                if (!SetHookField(h, field, value, out var why)) ReportOnce("hook " + hookDef.TypeName + "." + field + ": " + why);
            list.Add(h);
        }
        if (list.Count > 0) hooks[owner] = list.ToArray();
    }

    /// <summary>Sets a designer field of a hook from its text (numbers, bools, words, and lists of them).</summary>
    internal static bool SetHookField(object target, string name, string text, out string problem)
    {
        problem = "";
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var type = target.GetType();
        var f = type.GetField(name, flags);
        var p = f == null ? type.GetProperty(name, flags) : null;
        var ft = f?.FieldType ?? (p is { CanWrite: true } ? p.PropertyType : null);
        if (ft == null) { problem = "no public field of that name"; return false; }
        if (!TryConvert(text, ft, out var value)) { problem = "'" + text + "' is not a " + ft.Name; return false; }
        if (f != null) f.SetValue(target, value); else p!.SetValue(target, value);
        return true;
    }

    private static bool TryConvert(string text, Type t, out object? value)
    {
        value = null;
        var inv = CultureInfo.InvariantCulture;
        if (t == typeof(string)) { value = text; return true; }
        if (t == typeof(int) && int.TryParse(text, NumberStyles.Integer, inv, out var i)) { value = i; return true; }
        if (t == typeof(float) && float.TryParse(text, NumberStyles.Float, inv, out var f)) { value = f; return true; }
        if (t == typeof(bool) && bool.TryParse(text, out var b)) { value = b; return true; }
        if (t.IsArray && t.GetElementType() is { } et)
        {
            var parts = text.Split([',', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var arr = Array.CreateInstance(et, parts.Length);
            for (int k = 0; k < parts.Length; k++)
            {
                if (!TryConvert(parts[k], et, out var e)) return false;
                arr.SetValue(e, k);
            }
            value = arr;
            return true;
        }
        return false;
    }

    private string? missingHeadBone, missingBodyBone;

    // A bone missing every frame is told once, and its line is only put together then.
    private void ReportMissingBone(string kind, string bone)
    {
        ref string? last = ref kind == "head" ? ref missingHeadBone : ref missingBodyBone;
        if (ReferenceEquals(last, bone)) return;
        last = bone;
        ReportOnce("no " + kind + " bone '" + bone + "'");
    }

    private void ReportOnce(string what)
    {
        if (reported.Add(what)) Log.Line("Animator on '" + (IsAttached ? GameObject.Path : "?") + "': " + what);
    }

    // ---- lifecycle -------------------------------------------------------------------------

    /// <inheritdoc/>
    protected override void OnEnable() => World.Animation.Add(this);

    /// <inheritdoc/>
    protected override void OnDisable() => World.Animation.Remove(this);

    private protected override void ResetRuntimeState()
    {
        slots = new Dictionary<string, Slot>(StringComparer.Ordinal);
        conditionSlots = null;
        hooks = new Dictionary<object, AnimatorStateHook[]>(ReferenceEqualityComparer.Instance);
        reported = new HashSet<string>(StringComparer.Ordinal);
        firing = new List<AnimationEvent>();
        addFiring = null;
        machineLists = new Stack<List<AnimatorMachineDef>>();
        missingHeadBone = missingBodyBone = null;
        pose = null;
        current = previous = null;
        leftPlaybacks = new List<Playback>(4);
        sparePlaybacks = new Stack<Playback>(4);
        entries = 0;
        busy = 0;
        ikHead = ikBody = null;
        bound = false;
    }
}
