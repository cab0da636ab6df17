using System.Collections;
using System.Numerics;
using Ashgrove.Platform.Content.Yaml;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Content.Binding;

/// <summary>
/// An object ready to be made: everything read, checked and converted on the loader's thread.
/// Making it (on the main thread) only creates objects and components and sets values.
/// </summary>
internal sealed class ObjectPlan
{
    public required string Name;
    public required string Path;
    public ObjectPlan? Parent;
    public string Tag = "Untagged";
    public int Layer;
    public bool Active = true;
    public bool KeepAlive;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public readonly List<ComponentPlan> Components = new();
    public readonly List<ObjectPlan> Children = new();

    /// <summary>The object made from this plan (set while building).</summary>
    public GameObject? Created;

    /// <summary>The first child plan of that name, as <see cref="Transform.Find"/> picks.</summary>
    public ObjectPlan? Child(string name)
    {
        foreach (var c in Children)
            if (c.Name == name) return c;
        return null;
    }

    public int CountObjects()
    {
        int n = 1;
        foreach (var c in Children) n += c.CountObjects();
        return n;
    }
}

/// <summary>A component to add, and the values of its fields.</summary>
internal sealed class ComponentPlan
{
    public required Type Type;
    public required YNode Node;
    public readonly List<MemberAssignment> Members = new();
    public Component? Created;
}

/// <summary>A member and the value it gets.</summary>
internal readonly record struct MemberAssignment(MemberSlot Member, ValuePlan Value, string Label, FieldState? State = null);

/// <summary>A value to set: made fresh when the object is built, so no two objects share a list or a record.</summary>
internal abstract class ValuePlan
{
    protected ValuePlan(YNode node) => Node = node;

    public YNode Node { get; }

    /// <summary>The value, given what the member holds now (records are filled in, not replaced).</summary>
    public abstract object? Make(object? current, BuildContext context);
}

/// <summary>A value converted already: a number, a vector, a string, a named asset. Shared assets are shared by design.</summary>
internal sealed class ReadyValue : ValuePlan
{
    private readonly object? value;
    private readonly Func<object?>? factory;

    public ReadyValue(YNode node, object? value) : base(node) => this.value = value;

    /// <summary>A value made afresh each time (a curve: each object gets its own).</summary>
    private ReadyValue(YNode node, Func<object?> factory) : base(node) => this.factory = factory;

    /// <summary>A value made afresh for each object that gets it.</summary>
    public static ReadyValue Fresh(YNode node, Func<object?> factory) => new(node, factory);

    public override object? Make(object? current, BuildContext context) => factory != null ? factory() : value;

    /// <summary>The value itself (for an object's own keys, read while planning).</summary>
    public object? Peek() => factory != null ? factory() : value;
}

/// <summary>What a reference points at.</summary>
internal enum RefKind
{
    GameObject,
    Transform,
    Component,
}

/// <summary>A reference to an object, its transform or one of its components, by path; resolved once the whole tree is planned.</summary>
internal sealed class RefValue : ValuePlan
{
    public RefValue(YNode node, RefKind kind, Type targetType, Type wantedType, string path, string? componentName, ObjectPlan owner, string objectPath, string label) : base(node)
    {
        Kind = kind;
        TargetType = targetType;
        WantedType = wantedType;
        Path = path;
        ComponentName = componentName;
        Owner = owner;
        ObjectPath = objectPath;
        Label = label;
    }

    public RefKind Kind { get; }
    public Type TargetType { get; }

    /// <summary>The component type looked for: the one named after the colon, else the field's.</summary>
    public Type WantedType { get; }
    public string Path { get; }
    public string? ComponentName { get; }
    public ObjectPlan Owner { get; }
    public string ObjectPath { get; }
    public string Label { get; }

    /// <summary>The field this reference is part of: an unresolved reference leaves the whole field at its default.</summary>
    public FieldState? State { get; init; }

    /// <summary>The object the path names, once resolved.</summary>
    public ObjectPlan? Target;

    /// <summary>The component, for component references.</summary>
    public ComponentPlan? TargetComponent;

    /// <summary>An absolute path to a root this scene does not have: looked up among the kept-alive objects when building.</summary>
    public bool External;

    public override object? Make(object? current, BuildContext context)
    {
        if (External) return context.ResolveExternal(this);
        if (Target?.Created == null) return null;
        return Kind switch
        {
            RefKind.GameObject => Target.Created,
            RefKind.Transform => Target.Created.Transform,
            _ => TargetComponent?.Created,
        };
    }
}

/// <summary><c>prefab:NAME</c> in a scene-object field: a template object made outside any world, for instantiation.</summary>
internal sealed class TemplateValue : ValuePlan
{
    public TemplateValue(YNode node, string prefabName) : base(node) => PrefabName = prefabName;

    public string PrefabName { get; }

    public override object? Make(object? current, BuildContext context) => context.Template(PrefabName);
}

/// <summary>A record of the game (a <c>c…</c> settings class) with some fields set.</summary>
internal sealed class RecordValue : ValuePlan
{
    public RecordValue(YNode node, Type type, List<MemberAssignment> members) : base(node)
    {
        Type = type;
        Members = members;
    }

    public Type Type { get; }
    public List<MemberAssignment> Members { get; }

    public override object? Make(object? current, BuildContext context)
    {
        // Fill in the record the constructor made (keeping the defaults it chose); a list entry gets a new one.
        var target = current != null && Type.IsInstanceOfType(current) ? current : Activator.CreateInstance(Type);
        if (target == null) return current;
        foreach (var m in Members) context.Assign(target, m);
        return target;
    }
}

/// <summary>An array or a list of values, made new for each object.</summary>
internal sealed class ListValue : ValuePlan
{
    public ListValue(YNode node, Type collectionType, Type elementType, bool isArray, List<ValuePlan?> items) : base(node)
    {
        CollectionType = collectionType;
        ElementType = elementType;
        IsArray = isArray;
        Items = items;
    }

    public Type CollectionType { get; }
    public Type ElementType { get; }
    public bool IsArray { get; }
    public List<ValuePlan?> Items { get; }

    public override object? Make(object? current, BuildContext context)
    {
        if (IsArray)
        {
            var arr = Array.CreateInstance(ElementType, Items.Count);
            for (int i = 0; i < Items.Count; i++)
            {
                var v = Items[i]?.Make(null, context);
                if (v != null || !ElementType.IsValueType) arr.SetValue(v, i);
            }
            return arr;
        }
        var list = (IList)Activator.CreateInstance(CollectionType)!;
        foreach (var item in Items)
        {
            var v = item?.Make(null, context);
            if (v == null && ElementType.IsValueType) v = Activator.CreateInstance(ElementType);
            list.Add(v);
        }
        return list;
    }
}

/// <summary>A designer-wired action list: targets by path, message names, arguments.</summary>
internal sealed class ActionListValue : ValuePlan
{
    private static readonly System.Reflection.MethodInfo ValueActions = typeof(ActionList).GetMethod(nameof(ActionList.ToValueActions))!;

    public ActionListValue(YNode node, List<(ValuePlan? Target, string Message, object? Argument, ValuePlan? ArgumentObject)> entries, Type listType) : base(node)
    {
        Entries = entries;
        ListType = listType;
    }

    public List<(ValuePlan? Target, string Message, object? Argument, ValuePlan? ArgumentObject)> Entries { get; }

    /// <summary><see cref="ActionList"/>, or a control's own list of actions (a button's click, a slider's value-changed).</summary>
    public Type ListType { get; }

    public override object? Make(object? current, BuildContext context)
    {
        var list = new ActionList();
        foreach (var (target, message, argument, argumentObject) in Entries)
        {
            var go = target?.Make(null, context) as GameObject;
            object? arg = argumentObject != null ? argumentObject.Make(null, context) : argument;
            list.Add(go, message, arg);
        }
        if (ListType == typeof(ActionList)) return list;
        if (ListType == typeof(List<Action>)) return list.ToActions();
        // List<Action<T>>: each handler gets the control's new value when its entry has no argument.
        var valueType = ListType.GetGenericArguments()[0].GetGenericArguments()[0];
        return ValueActions.MakeGenericMethod(valueType).Invoke(list, null);
    }
}
