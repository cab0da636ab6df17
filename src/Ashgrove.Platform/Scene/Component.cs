namespace Ashgrove.Platform.Scene;

/// <summary>A part attached to a scene object. Every component has the lifecycle of <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? owner;

    /// <summary>The scene object this component is attached to.</summary>
    public GameObject GameObject => owner ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    /// <summary>The owner's transform.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The owner's name.</summary>
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }

    /// <summary>The owner's tag.</summary>
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    /// <summary>The world the owner lives in.</summary>
    public World World => GameObject.World;

    internal void Attach(GameObject go) => owner = go;

    /// <summary>A field-by-field copy for instantiation, detached and with its run-time state cleared.</summary>
    internal Component CloneForCopy()
    {
        var c = (Component)MemberwiseClone();
        c.owner = null;
        c.IsDestroyed = false;
        c.ResetAfterCopy();
        return c;
    }

    /// <summary>Clears run-time state a copy must not share with its original (platform components override this).</summary>
    internal virtual void ResetAfterCopy() { }

    /// <summary>True when attached (false for a component created but never added).</summary>
    public bool IsAttached => owner != null;

    /// <summary>True when the owner carries <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>The first component of type T on the owner.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>The first component of type T on the owner or its (active, unless asked) descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>The first component of type T on the owner or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>All components of type T on the owner and its descendants.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Sends a named message to the owner (see <see cref="GameObject.SendMessage(string, object?, bool)"/>).</summary>
    public void SendMessage(string name, object? argument = null, bool requireReceiver = false) => GameObject.SendMessage(name, argument, requireReceiver);

    /// <summary>Sends a named message to the owner and its ancestors.</summary>
    public void SendMessageUpwards(string name, object? argument = null, bool requireReceiver = false) => GameObject.SendMessageUpwards(name, argument, requireReceiver);

    /// <summary>Sends a named message to the owner and all its descendants.</summary>
    public void BroadcastMessage(string name, object? argument = null, bool requireReceiver = false) => GameObject.BroadcastMessage(name, argument, requireReceiver);

    /// <summary>Sends a message whose name was read from level data to the owner (see <see cref="GameObject.SendDataMessage"/>).</summary>
    public void SendDataMessage(string name, object? argument = null, Messages.DeliveryMode mode = Messages.DeliveryMode.ToObject) => GameObject.SendDataMessage(name, argument, mode);

    /// <inheritdoc/>
    public override string ToString() => owner == null ? GetType().Name : owner.Path + " (" + GetType().Name + ")";
}
