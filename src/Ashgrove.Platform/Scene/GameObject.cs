using Ashgrove.Platform.Messages;

namespace Ashgrove.Platform.Scene;

/// <summary>
/// A scene object: name, tag, layer, active flag, a transform, and components. Deactivating an
/// object stops its behaviours' updates, its colliders and its timed sequences, and those of its
/// descendants.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private int layer;
    private World? world;
    internal bool ActiveInHierarchyCached;
    internal bool IsTemplate;
    internal MessageCache? MessageCache;
    internal int ComponentsVersion;

    /// <summary>Creates an empty active object at the world origin, in the world running on this thread.</summary>
    public GameObject(string name = "GameObject") : this(name, World.Current) { }

    /// <summary>Creates an empty active object in <paramref name="world"/> (null: a template outside any world).</summary>
    public GameObject(string name, World? world)
    {
        Name = name;
        Transform = new Transform(this);
        this.world = world;
        if (world == null) { IsTemplate = true; return; }
        world.Register(this);
        ActiveInHierarchyCached = true;
    }

    /// <summary>The object's name (used by lookups and by stored keys).</summary>
    public string Name { get; set; }

    /// <summary>The tag ("Player", "Enemy", "Ladder", "Push", "FunRideBoat", "MainCamera"), "Untagged" by default.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The layer number, 0..31 (see <see cref="Layers"/>).</summary>
    public int Layer
    {
        get => layer;
        set
        {
            int v = value is >= 0 and < 32 ? value : 0;
            if (v == layer) return;
            layer = v;
            Interlocked.Increment(ref layerChanges);
        }
    }

    private static int layerChanges;

    /// <summary>
    /// Changes of any object's layer so far, in every world: a cache of which objects are on which
    /// layer (the physics keeps one for its queries) is stale once this has moved on.
    /// </summary>
    internal static int LayerChanges => Volatile.Read(ref layerChanges);

    /// <summary>The transform.</summary>
    public Transform Transform { get; }

    /// <summary>The world this object lives in.</summary>
    public World World => world ?? throw new InvalidOperationException("'" + Name + "' is a template and lives in no world.");

    /// <summary>The world, or null for a template.</summary>
    public World? WorldOrNull => world;

    /// <summary>The name of the scene this object was loaded with (empty for objects made in code).</summary>
    public string Scene { get; set; } = "";

    /// <summary>Kept alive across scene loads (only meaningful on root objects).</summary>
    public bool KeepAlive { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active and every ancestor active.</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyCached && !IsDestroyed;

    /// <summary>The components, in order.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>The path of names from the root ("Player/transCamPivot/Main Camera").</summary>
    public string Path
    {
        get
        {
            var p = Transform.Parent;
            return p == null ? Name : p.GameObject.Path + "/" + Name;
        }
    }

    /// <summary>True when the object carries <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Sets the object's own active flag; runs enabled/disabled moments where the effective state changes.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value) return;
        activeSelf = value;
        if (world != null && !IsTemplate) world.RefreshActive(this);
    }

    // ---- components --------------------------------------------------------------------------

    /// <summary>Adds a component of type T (its created and enabled moments run now if the object is active).</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component of a type; the type must be a component with a parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException(type.Name + " is not a component type", nameof(type));
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException("cannot create " + type.Name, nameof(type)));
        return AddComponent(c);
    }

    /// <summary>Attaches an already created component instance.</summary>
    public Component AddComponent(Component component)
    {
        if (component.IsAttached) throw new InvalidOperationException("The component is already attached.");
        component.Attach(this);
        components.Add(component);
        ComponentsVersion++;
        MessageCache = null;
        if (world != null && !IsTemplate) world.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component c)
    {
        if (components.Remove(c))
        {
            ComponentsVersion++;
            MessageCache = null;
        }
    }

    /// <summary>The first component of type T, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first component of a type, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>True and the component when the object has one of type T.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>All components of type T on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first component of type T on this object or a descendant (depth first); inactive descendants only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var go = child.GameObject;
            if (go.IsDestroyed) continue;
            if (!includeInactive && !go.activeSelf) continue;
            var found = go.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All components of type T on this object and its descendants (depth first).</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsDestroyed) return;
        if (!includeInactive && !activeSelf) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first component of type T on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- named messages ----------------------------------------------------------------------

    /// <summary>
    /// Sends a named message to this object: every behaviour with a game method of exactly that
    /// name runs it, in component order, disabled ones too. Nothing is delivered to an inactive
    /// object. With <paramref name="requireReceiver"/> an error is logged when nobody received it.
    /// </summary>
    public void SendMessage(string name, object? argument = null, bool requireReceiver = false)
        => MessageDispatcher.Send(this, name, argument, requireReceiver, DeliveryMode.ToObject);

    /// <summary>Sends a named message to this object, then to each ancestor up to the root.</summary>
    public void SendMessageUpwards(string name, object? argument = null, bool requireReceiver = false)
        => MessageDispatcher.Send(this, name, argument, requireReceiver, DeliveryMode.Upwards);

    /// <summary>Sends a named message to this object and all its descendants.</summary>
    public void BroadcastMessage(string name, object? argument = null, bool requireReceiver = false)
        => MessageDispatcher.Send(this, name, argument, requireReceiver, DeliveryMode.Broadcast);

    /// <summary>
    /// Sends a message whose name was read from level data (a relay's message field, an action
    /// list, an animation event): only behaviour methods marked
    /// <see cref="MessageAttribute"/> receive it, so level data cannot start a behaviour's own
    /// steps. A name that meets only unmarked methods is logged and does nothing. Receiver not required.
    /// </summary>
    public void SendDataMessage(string name, object? argument = null, DeliveryMode mode = DeliveryMode.ToObject)
        => MessageDispatcher.Send(this, name, argument, false, mode, fromData: true);

    // ---- lookups on the world running on this thread ----------------------------------------

    /// <summary>The first active object with that name in the world running on this thread.</summary>
    public static GameObject? Find(string name) => World.Current.Find(name);

    /// <summary>The first active object with that tag in the world running on this thread.</summary>
    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    internal void SetActiveInHierarchy(bool value) => ActiveInHierarchyCached = value;

    internal void OnParentChanged(bool wasRoot)
    {
        if (world == null || IsTemplate) return;
        world.OnParentChanged(this, wasRoot);
    }

    internal List<Component> ComponentList => components;

    internal void MarkDestroyedRecursive()
    {
        IsDestroyed = true;
        foreach (var c in components) c.IsDestroyed = true;
        foreach (var child in Transform.Children) child.GameObject.MarkDestroyedRecursive();
    }

    /// <inheritdoc/>
    public override string ToString() => Path;
}
