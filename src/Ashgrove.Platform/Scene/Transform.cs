using System.Numerics;
using Ashgrove.Platform.Maths;

namespace Ashgrove.Platform.Scene;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. World values are
/// derived from the parent chain and cached until something above changes.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private readonly List<Transform> children = new();

    private bool worldDirty = true;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    // The inverse of localToWorld, made when first asked for after it changed: objects under a
    // parent set their world pose through it, often many times a frame.
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private bool worldToLocalMade;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldPosition;

    internal Transform(GameObject owner) => GameObject = owner;

    /// <summary>The scene object this transform belongs to.</summary>
    public GameObject GameObject { get; }

    /// <summary>The object's name (shortcut).</summary>
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }

    /// <summary>The parent transform, or null for a root.</summary>
    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, worldPositionStays: true);
    }

    /// <summary>The children, in order.</summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Number of children.</summary>
    public int ChildCount => children.Count;

    /// <summary>The child at an index.</summary>
    public Transform GetChild(int index) => children[index];

    /// <summary>The topmost ancestor (this transform when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    /// <summary>Index of this transform among its parent's children (or among the world's roots).</summary>
    public int SiblingIndex => parent?.children.IndexOf(this) ?? -1;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set { if (IsFinite(value)) { localPosition = value; Changed(); } }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => localRotation;
        set { if (IsFinite(value)) { localRotation = SafeNormalize(value); Changed(); } }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => localScale;
        set { if (IsFinite(value)) { localScale = value; Changed(); } }
    }

    /// <summary>Local rotation as Euler angles in degrees (pitch x, yaw y, roll z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get { UpdateWorld(); return worldPosition; }
        set
        {
            if (!IsFinite(value)) return;
            LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get { UpdateWorld(); return worldRotation; }
        set
        {
            if (!IsFinite(value)) return;
            LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * SafeNormalize(value);
        }
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>The world scale, approximated as the product of the scales up the chain.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p != null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    /// <summary>The object's forward direction (+Z) in world space.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value, Vector3.UnitY);
    }

    /// <summary>The object's right direction (+X) in world space.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The object's up direction (+Y) in world space.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The matrix from local to world space (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorld { get { UpdateWorld(); return localToWorld; } }

    /// <summary>The matrix from world to local space.</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            UpdateWorld();
            if (!worldToLocalMade)
            {
                worldToLocal = Matrix4x4.Invert(localToWorld, out var inv) ? inv : Matrix4x4.Identity;
                worldToLocalMade = true;
            }
            return worldToLocal;
        }
    }

    /// <summary>Changes the parent. With <paramref name="worldPositionStays"/> the world pose is kept, else the local pose is.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == this) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) return; // would make a cycle
        if (newParent == parent) return;

        Vector3 pos = default; Quaternion rot = default; Vector3 scale = default;
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        bool wasRoot = parent == null;
        // The changes counted above this transform are those of its new ancestors from now on: its
        // own count makes up the difference, one more, so that its version still only goes up.
        int above = VersionAbove();
        AddHooksAbove(-hooked);
        parent?.children.Remove(this);
        parent = newParent;
        parent?.children.Add(this);
        AddHooksAbove(hooked);
        ownChanges += above - VersionAbove();
        GameObject.OnParentChanged(wasRoot);

        if (worldPositionStays)
        {
            localPosition = parent == null ? pos : parent.InverseTransformPoint(pos);
            localRotation = parent == null ? rot : SafeNormalize(Quaternion.Inverse(parent.Rotation) * rot);
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        Changed();
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Player_Canvas/imgRecticle"); finds inactive children too.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        // Walked part by part over the text itself: looking a bone up every frame makes no garbage.
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t.children)
                if (!c.GameObject.IsDestroyed && part.SequenceEqual(c.GameObject.Name)) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of the descendants for a name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.GameObject.Name == name && !c.GameObject.IsDestroyed) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>True when this transform is <paramref name="other"/> or lies under it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Turns the object so that its forward points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.LookRotation(dir, worldUp);
    }

    /// <summary>Turns the object so that its forward points at <paramref name="target"/>, world up kept up.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// <summary>Turns the object so that its forward points at another transform.</summary>
    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>Moves the object; in its own frame when <paramref name="local"/>.</summary>
    public void Translate(Vector3 delta, bool local = false)
    {
        Position += local ? TransformDirection(delta) : delta;
    }

    /// <summary>Rotates by Euler degrees, in the object's own frame unless <paramref name="world"/>.</summary>
    public void Rotate(Vector3 eulerDegrees, bool world = false)
    {
        var q = Rotations.Euler(eulerDegrees);
        if (world) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    /// <summary>Rotates about an axis by degrees (axis in the object's frame unless <paramref name="world"/>).</summary>
    public void Rotate(Vector3 axis, float degrees, bool world = false)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Rotations.Deg2Rad);
        if (world) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    /// <summary>A local point to world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>A world point to local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>A local direction to world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>A world direction to local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Goes up whenever the world pose of this transform (or of an ancestor) changes: the changes
    /// made here and above, counted where they were made, so that moving an object does not have
    /// to visit every transform under it to count.
    /// </summary>
    internal int Version => ownChanges + VersionAbove();

    private int ownChanges;

    private int VersionAbove()
    {
        int v = 0;
        for (var p = parent; p != null; p = p.parent) v += p.ownChanges;
        return v;
    }

    /// <summary>
    /// Called whenever the world pose of this transform (or of an ancestor) changes. The physics
    /// hooks its colliders and bodies here so that it only re-syncs what actually moved.
    /// </summary>
    internal event Action? PoseChanged
    {
        add
        {
            bool had = poseChanged != null;
            poseChanged += value;
            if (!had && poseChanged != null) AddHooks(1);
        }
        remove
        {
            bool had = poseChanged != null;
            poseChanged -= value;
            if (had && poseChanged == null) AddHooks(-1);
        }
    }

    private Action? poseChanged;

    // How many transforms of this subtree (this one included) have a pose hook.
    private int hooked;

    private void AddHooks(int count)
    {
        for (var t = this; t != null; t = t.parent) t.hooked += count;
    }

    private void AddHooksAbove(int count)
    {
        if (count == 0) return;
        for (var p = parent; p != null; p = p.parent) p.hooked += count;
    }

    private void Changed()
    {
        ownChanges++;
        MarkDirty();
    }

    private void MarkDirty()
    {
        // A transform whose world pose is read is brought up to date with every one above it, never
        // with those below: so under a transform still waiting for that, every one is waiting too.
        // With no hook to call down there, marking it again changes nothing (an animated skeleton is
        // marked once, not once for every bone set in it).
        if (worldDirty && hooked == 0) return;
        worldDirty = true;
        poseChanged?.Invoke();
        foreach (var c in children) c.MarkDirty();
    }

    private void UpdateWorld()
    {
        if (!worldDirty) return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.LocalToWorld;
            worldRotation = SafeNormalize(parent.Rotation * localRotation);
        }
        worldPosition = localToWorld.Translation;
        worldToLocalMade = false;
        worldDirty = false;
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    private static Quaternion SafeNormalize(Quaternion q)
    {
        float l = q.Length();
        return l < 1e-9f ? Quaternion.Identity : Quaternion.Normalize(q);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <inheritdoc/>
    public override string ToString() => GameObject.Path;
}
