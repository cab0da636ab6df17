using System.Collections.Concurrent;
using System.Reflection;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Content.Binding;

/// <summary>One settable member of a component or a record: a public field, or a public settable property.</summary>
internal sealed class MemberSlot
{
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    public MemberSlot(FieldInfo f)
    {
        field = f;
        Name = f.Name;
        Type = f.FieldType;
        ReadOnly = f.IsInitOnly;
        MessageName = f.GetCustomAttribute<Messages.MessageNameAttribute>();
        IsLink = f.GetCustomAttribute<LinkAddressAttribute>() != null;
    }

    public MemberSlot(PropertyInfo p)
    {
        property = p;
        Name = p.Name;
        Type = p.PropertyType;
        MessageName = p.GetCustomAttribute<Messages.MessageNameAttribute>();
        IsLink = p.GetCustomAttribute<LinkAddressAttribute>() != null;
    }

    /// <summary>Set when the member holds a link address (see <see cref="LinkAddressAttribute"/>).</summary>
    public bool IsLink { get; }

    /// <summary>Set when the member holds a message name the behaviour sends.</summary>
    public Messages.MessageNameAttribute? MessageName { get; }

    /// <summary>The member's name as declared.</summary>
    public string Name { get; }

    /// <summary>The declared type.</summary>
    public Type Type { get; }

    /// <summary>A readonly field: content cannot set it.</summary>
    public bool ReadOnly { get; }

    /// <summary>The current value (used to fill in a record the constructor already made).</summary>
    public object? Get(object target) => field != null ? field.GetValue(target) : property!.CanRead && property.GetMethod!.IsPublic ? property.GetValue(target) : null;

    /// <summary>Sets the value.</summary>
    public void Set(object target, object? value)
    {
        if (field != null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }
}

/// <summary>
/// The members content can set on a type, by name: public instance fields (matched exactly; the
/// game's designer-set fields), and public settable properties (the platform's components),
/// matched exactly or with a lower-case first letter (<c>size</c> sets <c>Size</c>). Members of the
/// component base classes themselves (name, tag, transform) are the object's business, not the
/// component's, except <c>enabled</c>. Built once per type.
/// </summary>
internal sealed class TypeSchema
{
    private static readonly ConcurrentDictionary<Type, TypeSchema> Cache = new();
    private readonly Dictionary<string, MemberSlot> byName = new(StringComparer.Ordinal);
    private readonly List<string> names = new();

    private TypeSchema(Type type)
    {
        Type = type;
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.IsLiteral || IsBaseMember(f.DeclaringType)) continue;
            if (byName.TryAdd(f.Name, new MemberSlot(f))) names.Add(f.Name);
        }
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.GetIndexParameters().Length > 0 || p.SetMethod == null || !p.SetMethod.IsPublic) continue;
            if (IsBaseMember(p.DeclaringType) && !(p.DeclaringType == typeof(Behaviour) && p.Name == nameof(Behaviour.Enabled))) continue;
            var slot = new MemberSlot(p);
            if (byName.TryAdd(p.Name, slot)) names.Add(p.Name);
            var lower = char.ToLowerInvariant(p.Name[0]) + p.Name[1..];
            if (lower != p.Name && byName.TryAdd(lower, slot)) names.Add(lower);
        }
    }

    /// <summary>The type described.</summary>
    public Type Type { get; }

    /// <summary>The names content may use, for suggestions.</summary>
    public IReadOnlyList<string> Names => names;

    /// <summary>The schema of <paramref name="type"/>.</summary>
    public static TypeSchema For(Type type) => Cache.GetOrAdd(type, static t => new TypeSchema(t));

    /// <summary>The member of that name, or null.</summary>
    public MemberSlot? Find(string name) => byName.TryGetValue(name, out var m) ? m : null;

    private static bool IsBaseMember(Type? declaring) =>
        declaring == typeof(Component) || declaring == typeof(EngineObject) || declaring == typeof(Behaviour) || declaring == typeof(object);
}
