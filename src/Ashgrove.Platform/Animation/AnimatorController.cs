namespace Ashgrove.Platform.Animation;

/// <summary>The kinds of animator parameters.</summary>
public enum AnimatorParameterType
{
    /// <summary>A number.</summary>
    Float,
    /// <summary>A whole number.</summary>
    Int,
    /// <summary>True or false.</summary>
    Bool,
    /// <summary>A flag that stays set until a transition uses it (or it is reset).</summary>
    Trigger,
}

/// <summary>A parameter of a controller with its default value.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultFloat = 0f, int DefaultInt = 0, bool DefaultBool = false);

/// <summary>How a condition compares its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    /// <summary>A float or int is greater than the threshold.</summary>
    Greater,
    /// <summary>A float or int is less than the threshold.</summary>
    Less,
    /// <summary>An int equals the threshold.</summary>
    Equals,
    /// <summary>An int differs from the threshold.</summary>
    NotEqual,
}

/// <summary>One condition of a transition.</summary>
public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A transition: from a state, from any state of a sub-state machine, or from any state at all
/// (<see cref="From"/> null), to a state or a sub-state machine, when every condition holds and
/// (if it has one) the exit time is reached; the cross-fade takes <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>The source state or machine name; null for any state.</summary>
    public string? From { get; init; }

    /// <summary>The target state or machine name.</summary>
    public required string To { get; init; }

    /// <summary>All of these must hold.</summary>
    public IReadOnlyList<AnimatorCondition> Conditions { get; init; } = [];

    /// <summary>When set, the source state must have played this far (normalised time: 1 = one pass).</summary>
    public float? ExitTime { get; init; }

    /// <summary>Cross-fade length in seconds.</summary>
    public float Duration { get; init; }

    /// <summary>For any-state transitions: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; init; }
}

/// <summary>A hook attached to a state or machine by the name of its type, with designer field values.</summary>
public sealed record AnimatorHookDef(string TypeName, IReadOnlyDictionary<string, string> Fields);

/// <summary>A state: a clip played at a speed, optionally looping, inside a machine.</summary>
public sealed class AnimatorStateDef
{
    /// <summary>The state's name (unique in its controller).</summary>
    public required string Name { get; init; }

    /// <summary>The clip asset name (empty: a state with no motion).</summary>
    public string ClipName { get; init; } = "";

    /// <summary>The clip, once resolved.</summary>
    public AnimationClipAsset? Clip { get; internal set; }

    /// <summary>Playback speed.</summary>
    public float Speed { get; init; } = 1f;

    /// <summary>A float parameter multiplying the speed ("fWalkMulti"), or null.</summary>
    public string? SpeedParameter { get; init; }

    /// <summary>Overrides the clip's own looping when set.</summary>
    public bool? Loop { get; init; }

    /// <summary>The machine this state sits in (null: the top level).</summary>
    public AnimatorMachineDef? Machine { get; internal set; }

    /// <summary>Hooks told when the state is entered, updated and left.</summary>
    public IReadOnlyList<AnimatorHookDef> Hooks { get; init; } = [];

    /// <summary>Name hash (see <see cref="Animator.StringToHash"/>).</summary>
    public int Hash => Animator.StringToHash(Name);

    /// <summary>Whether the state repeats.</summary>
    public bool Loops => Loop ?? Clip?.Loop ?? false;

    /// <summary>The clip's length (0 without a clip).</summary>
    public float Length => Clip?.Length ?? 0f;
}

/// <summary>An entry rule of a sub-state machine: the first whose conditions hold picks the state entered.</summary>
public sealed record AnimatorEntryRule(string To, IReadOnlyList<AnimatorCondition> Conditions);

/// <summary>A sub-state machine: a group of states with an entry, entered by transitions that target its name.</summary>
public sealed class AnimatorMachineDef
{
    /// <summary>The machine's name (unique in its controller).</summary>
    public required string Name { get; init; }

    /// <summary>The enclosing machine, or null at the top level.</summary>
    public AnimatorMachineDef? Parent { get; internal set; }

    /// <summary>Rules choosing the state (or inner machine) entered; the default entry is used when none holds.</summary>
    public List<AnimatorEntryRule> Entry { get; } = new();

    /// <summary>The state or inner machine entered when no rule holds (the first state when empty).</summary>
    public string DefaultEntry { get; internal set; } = "";

    /// <summary>Hooks told when the machine is entered and left.</summary>
    public List<AnimatorHookDef> Hooks { get; } = new();

    /// <summary>Name hash (see <see cref="Animator.StringToHash"/>).</summary>
    public int Hash => Animator.StringToHash(Name);

    /// <summary>True when this machine is <paramref name="other"/> or encloses it.</summary>
    public bool Contains(AnimatorMachineDef? other)
    {
        for (var m = other; m != null; m = m.Parent)
            if (m == this) return true;
        return false;
    }
}

/// <summary>
/// An animator set-up read from content/animators/NAME.yaml: parameters with defaults, states
/// with clips, sub-state machines, transitions. Shared by every animator that uses it; each
/// animator keeps its own parameter values, playback and hook instances.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorStateDef> states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorMachineDef> machines = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorParameter> parameters = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> transitions = new();

    /// <summary>Creates an empty controller.</summary>
    public AnimatorController(string name) => Name = name;

    /// <summary>The asset name.</summary>
    public string Name { get; }

    /// <summary>The top-level state (or machine) played first.</summary>
    public string DefaultState { get; set; } = "";

    /// <summary>Makes a hook from its type name (given by the content registry); null when there is none of that name.</summary>
    public Func<string, AnimatorStateHook?>? HookResolver { get; set; }

    /// <summary>The parameters by name.</summary>
    public IReadOnlyDictionary<string, AnimatorParameter> Parameters => parameters;

    /// <summary>The states by name.</summary>
    public IReadOnlyDictionary<string, AnimatorStateDef> States => states;

    /// <summary>The sub-state machines by name.</summary>
    public IReadOnlyDictionary<string, AnimatorMachineDef> Machines => machines;

    /// <summary>Every transition, in the order they are tried.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>Adds a parameter.</summary>
    public void AddParameter(AnimatorParameter p) => parameters[p.Name] = p;

    /// <summary>Adds a state, inside <paramref name="machine"/> when given.</summary>
    public void AddState(AnimatorStateDef s, AnimatorMachineDef? machine = null)
    {
        s.Machine = machine;
        states[s.Name] = s;
        if (DefaultState.Length == 0 && machine == null) DefaultState = s.Name;
        if (machine != null && machine.DefaultEntry.Length == 0) machine.DefaultEntry = s.Name;
    }

    /// <summary>Adds a sub-state machine, inside <paramref name="parent"/> when given.</summary>
    public void AddMachine(AnimatorMachineDef m, AnimatorMachineDef? parent = null)
    {
        m.Parent = parent;
        machines[m.Name] = m;
        if (DefaultState.Length == 0 && parent == null) DefaultState = m.Name;
        if (parent != null && parent.DefaultEntry.Length == 0) parent.DefaultEntry = m.Name;
    }

    /// <summary>Adds a transition (tried after the ones added before it).</summary>
    public void AddTransition(AnimatorTransition t) => transitions.Add(t);

    /// <summary>Looks up clips for the states that name one (<paramref name="clips"/> returns null for a missing clip).</summary>
    public void ResolveClips(Func<string, AnimationClipAsset?> clips)
    {
        foreach (var s in states.Values)
            if (s.ClipName.Length > 0) s.Clip = clips(s.ClipName);
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}

/// <summary>What an animator reports about a state it plays.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, float Speed, bool Loop)
{
    /// <summary>The state's name hash.</summary>
    public int NameHash => Animator.StringToHash(Name);

    /// <summary>True when the state has that name.</summary>
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

/// <summary>
/// Game code attached to a state or a sub-state machine of an animator controller (by its type
/// name in the controller file). Each animator gets its own instance of each hook.
/// </summary>
public abstract class AnimatorStateHook
{
    /// <summary>A state carrying this hook was entered.</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo) { }

    /// <summary>Every evaluation while a state carrying this hook plays.</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo) { }

    /// <summary>A state carrying this hook was left (at the end of the cross-fade away from it).</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo) { }

    /// <summary>The sub-state machine carrying this hook was entered (before its entry state is chosen).</summary>
    public virtual void OnStateMachineEnter(Animator animator, int stateMachinePathHash) { }

    /// <summary>The sub-state machine carrying this hook was left.</summary>
    public virtual void OnStateMachineExit(Animator animator, int stateMachinePathHash) { }
}
