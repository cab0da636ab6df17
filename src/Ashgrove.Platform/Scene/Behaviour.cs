using System.Collections;
using System.Reflection;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Sequences;
using Ashgrove.Platform.UI;

namespace Ashgrove.Platform.Scene;

/// <summary>
/// A component with the lifecycle moments: created (<see cref="Awake"/>), enabled, before the first
/// frame (<see cref="Start"/>), every frame, every physics step, after every frame, disabled,
/// destroyed, plus the contact and pointer moments. Game behaviours derive from it; the platform's
/// own components (colliders, lights, sources...) do too.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool StartQueued;
    internal bool GuiIdle;
    internal long Registration;
    internal List<Sequence>? Sequences;
    internal readonly BehaviourTraits Traits;

    internal override void ResetAfterCopy()
    {
        Awoken = Started = EnabledCalled = StartQueued = GuiIdle = false;
        Registration = 0;
        Sequences = null;
        ResetRuntimeState();
    }

    /// <summary>A copy made by instantiation starts fresh: platform components clear their device handles here.</summary>
    private protected virtual void ResetRuntimeState() { }

    /// <summary>Creates a behaviour; attach it with <see cref="GameObject.AddComponent{T}"/>.</summary>
    protected Behaviour() => Traits = BehaviourTraits.Of(GetType());

    /// <summary>Whether the behaviour takes part in updates. Disabled behaviours still receive messages.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            // A template (outside any world) has no moments to run.
            if (IsAttached && !IsDestroyed && GameObject.WorldOrNull is { } world) world.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>
    /// Whether the label pass visits this behaviour's <see cref="OnGUI"/> (true unless set false).
    /// A behaviour whose labels show only now and then (a hint while its object is selected) sets
    /// it false while it has nothing to draw, so that the pass does not touch it every frame; set
    /// true again, it draws in its old place among the others, from this frame's pass on. Set during
    /// the label pass itself, it takes effect from the next pass.
    /// </summary>
    protected bool WantsGui
    {
        get => !GuiIdle;
        set
        {
            if (GuiIdle != value) return;
            GuiIdle = !value;
            if (IsAttached && !IsDestroyed && GameObject.WorldOrNull is { } world) world.OnGuiWantedChanged(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => enabled && IsAttached && !IsDestroyed && GameObject.ActiveInHierarchy;

    // ---- lifecycle moments -------------------------------------------------------------------

    /// <summary>Created: the object was loaded or instantiated active (or first activated).</summary>
    protected virtual void Awake() { }

    /// <summary>The behaviour became enabled on an active object.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Before the behaviour's first frame. Start a sequence here for a timed start.</summary>
    protected virtual void Start() { }

    /// <summary>Every frame.</summary>
    protected virtual void Update() { }

    /// <summary>Every physics step (50 per second of scaled time).</summary>
    protected virtual void FixedUpdate() { }

    /// <summary>Every frame, after updates, sequences and animators.</summary>
    protected virtual void LateUpdate() { }

    /// <summary>The behaviour was disabled or its object deactivated.</summary>
    protected virtual void OnDisable() { }

    /// <summary>The behaviour or its object is being destroyed.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>The immediate-mode label pass (after drawing).</summary>
    protected virtual void OnGUI() { }

    /// <summary>A collider entered this object's trigger volume (or this object entered one).</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Every physics step while a collider stays in the trigger volume.</summary>
    protected virtual void OnTriggerStay(Collider other) { }

    /// <summary>A collider left the trigger volume (moved out, was deactivated or destroyed).</summary>
    protected virtual void OnTriggerExit(Collider other) { }

    /// <summary>The character controller on this object touched a collider while moving.</summary>
    protected virtual void OnControllerColliderHit(ControllerColliderHit hit) { }

    /// <summary>A rigid body on this object started touching another collider.</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>A pointer went down on this object (a collider of it, or a descendant without a handler).</summary>
    protected virtual void OnPointerDown(PointerEventData eventData) { }

    /// <summary>A pointer went up after going down on this object.</summary>
    protected virtual void OnPointerUp(PointerEventData eventData) { }

    /// <summary>A pointer entered this interface element.</summary>
    protected virtual void OnPointerEnter(PointerEventData eventData) { }

    /// <summary>A pointer left this interface element.</summary>
    protected virtual void OnPointerExit(PointerEventData eventData) { }

    /// <summary>This interface element became the current selection.</summary>
    protected virtual void OnSelect(PointerEventData eventData) { }

    /// <summary>This interface element stopped being the current selection.</summary>
    protected virtual void OnDeselect(PointerEventData eventData) { }

    // Platform-side entry points (the world calls these; game code overrides the moments above).
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnGUI() => OnGUI();
    internal void CallTriggerEnter(Collider c) => OnTriggerEnter(c);
    internal void CallTriggerStay(Collider c) => OnTriggerStay(c);
    internal void CallTriggerExit(Collider c) => OnTriggerExit(c);
    internal void CallControllerHit(ControllerColliderHit h) => OnControllerColliderHit(h);
    internal void CallCollisionEnter(Collision c) => OnCollisionEnter(c);
    internal void CallPointerDown(PointerEventData e) => OnPointerDown(e);
    internal void CallPointerUp(PointerEventData e) => OnPointerUp(e);
    internal void CallPointerEnter(PointerEventData e) => OnPointerEnter(e);
    internal void CallPointerExit(PointerEventData e) => OnPointerExit(e);
    internal void CallSelect(PointerEventData e) => OnSelect(e);
    internal void CallDeselect(PointerEventData e) => OnDeselect(e);

    // ---- timed sequences ---------------------------------------------------------------------

    /// <summary>
    /// Starts a timed sequence owned by this behaviour. Its first step runs before this call
    /// returns. It ends when it finishes, is stopped, or the object is destroyed or deactivated.
    /// </summary>
    public SequenceHandle StartSequence(IEnumerator routine) => World.Sequences.Start(this, routine);

    /// <summary>Starts the sequence method of this behaviour named <paramref name="methodName"/>, with at most one argument.</summary>
    public SequenceHandle StartSequence(string methodName, object? argument = null) => World.Sequences.StartByName(this, methodName, argument);

    /// <summary>Stops one sequence of this behaviour.</summary>
    public void StopSequence(SequenceHandle handle) => World.Sequences.Stop(handle);

    /// <summary>Stops the running sequences of this behaviour started from the method of that name.</summary>
    public void StopSequence(string methodName) => World.Sequences.StopByName(this, methodName);

    /// <summary>Stops every sequence of this behaviour.</summary>
    public void StopAllSequences() => World.Sequences.StopAll(this);

    // ---- objects -----------------------------------------------------------------------------

    /// <summary>Creates a copy of <paramref name="original"/> in this behaviour's world (created moments run before return).</summary>
    public GameObject Instantiate(GameObject original, System.Numerics.Vector3? position = null, System.Numerics.Quaternion? rotation = null, Transform? parent = null)
        => World.Instantiate(original, position, rotation, parent);

    /// <summary>Destroys an object or component at the end of the frame, or after <paramref name="delay"/> seconds.</summary>
    public void Destroy(EngineObject? target, float delay = 0f) => World.Destroy(target, delay);
}

/// <summary>Which lifecycle moments a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourTraits
{
    private static readonly Dictionary<Type, BehaviourTraits> Cache = new();
    private static readonly object Gate = new();

    public bool HasUpdate, HasFixedUpdate, HasLateUpdate, HasGui, HasTriggers, HasPointerDown, HasControllerHit, HasCollision;

    public static BehaviourTraits Of(Type t)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(t, out var traits)) return traits;
            traits = new BehaviourTraits
            {
                HasUpdate = Overrides(t, "Update"),
                HasFixedUpdate = Overrides(t, "FixedUpdate"),
                HasLateUpdate = Overrides(t, "LateUpdate"),
                HasGui = Overrides(t, "OnGUI"),
                HasTriggers = Overrides(t, "OnTriggerEnter") || Overrides(t, "OnTriggerStay") || Overrides(t, "OnTriggerExit"),
                HasPointerDown = Overrides(t, "OnPointerDown"),
                HasControllerHit = Overrides(t, "OnControllerColliderHit"),
                HasCollision = Overrides(t, "OnCollisionEnter"),
            };
            Cache[t] = traits;
            return traits;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        for (var c = t; c != null && c != typeof(Behaviour); c = c.BaseType)
        {
            foreach (var m in c.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || !m.IsVirtual) continue;
                if (m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
            }
        }
        return false;
    }
}
