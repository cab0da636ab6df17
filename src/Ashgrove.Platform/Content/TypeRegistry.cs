using System.Reflection;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Content;

/// <summary>
/// Marks a class of plain data that content keeps as named files in <c>content/data/</c> (a note,
/// a poster): <c>type: ClassName</c> and its <c>fields:</c>. Fields of that class type name the
/// asset by its file name.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class DataAssetAttribute : Attribute
{
}

/// <summary>
/// The types content may name, by class name: every non-abstract component with a parameterless
/// constructor in the platform and in each registered assembly (the game's), and every
/// <see cref="DataAssetAttribute"/> class. A name nothing registered carries is a load error;
/// a file never names a .NET type any other way. Register assemblies at start-up; lookups are
/// safe from the loader's background thread.
/// </summary>
public sealed class TypeRegistry
{
    private readonly object gate = new();
    private readonly HashSet<Assembly> assemblies = new();
    private readonly Dictionary<string, Type> components = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> dataAssets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> clashes = new(StringComparer.Ordinal);

    // Loads look names up from their own thread thousands of times: they read a copy made at each
    // registration, without taking the lock.
    private volatile Snapshot snapshot = Snapshot.Empty;

    private sealed class Snapshot
    {
        public static readonly Snapshot Empty = new(new Dictionary<string, Type>(), new Dictionary<string, Type>(), new Dictionary<string, Type[]>());

        public Snapshot(Dictionary<string, Type> components, Dictionary<string, Type> dataAssets, Dictionary<string, Type[]> clashes)
        {
            Components = components;
            DataAssets = dataAssets;
            Clashes = clashes;
            ComponentNames = components.Keys.ToArray();
            DataAssetTypes = dataAssets.Values.ToArray();
            MarkedMessages = new Lazy<HashSet<string>>(() => components.Values
                .Where(t => typeof(Behaviour).IsAssignableFrom(t))
                .SelectMany(Messages.MessageTable.MarkedNames)
                .ToHashSet(StringComparer.Ordinal));
        }

        public readonly Dictionary<string, Type> Components;
        public readonly Dictionary<string, Type> DataAssets;
        public readonly Dictionary<string, Type[]> Clashes;
        public readonly string[] ComponentNames;
        public readonly Type[] DataAssetTypes;
        public readonly Lazy<HashSet<string>> MarkedMessages;
    }

    /// <summary>A registry of the platform's own components.</summary>
    public TypeRegistry() => RegisterAssembly(typeof(Component).Assembly);

    /// <summary>
    /// The program's registry: the platform's components plus what start-up registers (the game
    /// assembly). Tests build their own registries.
    /// </summary>
    public static TypeRegistry Default { get; } = new();

    /// <summary>Adds every component and data-asset type of <paramref name="assembly"/> (again: no effect).</summary>
    public TypeRegistry RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        lock (gate)
        {
            if (!assemblies.Add(assembly)) return this;
            foreach (var t in types) AddLocked(t);
            Publish();
        }
        return this;
    }

    /// <summary>Adds one type (a component or a data asset).</summary>
    public TypeRegistry Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (gate)
        {
            AddLocked(type);
            Publish();
        }
        return this;
    }

    /// <summary>The component type of that name, or null.</summary>
    public Type? FindComponent(string name) => snapshot.Components.TryGetValue(name, out var t) ? t : null;

    /// <summary>The data-asset type of that name, or null.</summary>
    public Type? FindDataAsset(string name) => snapshot.DataAssets.TryGetValue(name, out var t) ? t : null;

    /// <summary>The other types sharing a registered name, when two assemblies use the same class name.</summary>
    public IReadOnlyList<Type> ClashesOf(string name) => snapshot.Clashes.TryGetValue(name, out var l) ? l : Array.Empty<Type>();

    /// <summary>The names of the registered component types.</summary>
    public IReadOnlyList<string> ComponentNames => snapshot.ComponentNames;

    /// <summary>The registered data-asset types.</summary>
    public IReadOnlyList<Type> DataAssetTypes => snapshot.DataAssetTypes;

    /// <summary>
    /// True when some registered behaviour receives <paramref name="name"/> as a message level data
    /// may name (a method marked <see cref="Messages.MessageAttribute"/>).
    /// </summary>
    public bool IsMarkedMessage(string name) => snapshot.MarkedMessages.Value.Contains(name);

    /// <summary>Every message name some registered behaviour marks, for suggestions.</summary>
    public IReadOnlyCollection<string> MarkedMessageNames => snapshot.MarkedMessages.Value;

    /// <summary>True when <paramref name="type"/> can be placed on an object by content.</summary>
    public static bool IsPlaceableComponent(Type type) =>
        typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.IsGenericTypeDefinition && !type.ContainsGenericParameters
        && type.GetConstructor(Type.EmptyTypes) != null;

    private void Publish() => snapshot = new Snapshot(
        new Dictionary<string, Type>(components, StringComparer.Ordinal),
        new Dictionary<string, Type>(dataAssets, StringComparer.Ordinal),
        clashes.ToDictionary(c => c.Key, c => c.Value.ToArray(), StringComparer.Ordinal));

    private void AddLocked(Type t)
    {
        if (t.IsGenericTypeDefinition || t.ContainsGenericParameters || t.IsAbstract) return;
        if (IsPlaceableComponent(t)) AddName(components, t);
        else if (t.IsClass && t.GetCustomAttribute<DataAssetAttribute>() != null && t.GetConstructor(Type.EmptyTypes) != null) AddName(dataAssets, t);
    }

    private void AddName(Dictionary<string, Type> table, Type t)
    {
        if (table.TryGetValue(t.Name, out var existing))
        {
            if (existing == t) return;
            // The first registered keeps the name; the clash is reported where the name is used.
            if (!clashes.TryGetValue(t.Name, out var list)) clashes[t.Name] = list = new List<Type> { existing };
            if (!list.Contains(t)) list.Add(t);
            return;
        }
        table[t.Name] = t;
    }
}
