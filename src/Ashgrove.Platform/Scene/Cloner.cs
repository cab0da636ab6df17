/*
 * Clones in two passes that share two maps from original to copy. CopyTree builds the new tree
 * depth first and fills the maps; Remap then runs the reference fields of each copied component
 * through MapValue, which recurses into arrays, lists, action lists and settings records. The
 * second pass is needed because a component's shallow copy still holds the original's references.
 * FieldsOf picks the fields to visit and caches them per type behind a lock, as the cache is
 * static.
 */
using System.Collections;
using System.Reflection;

namespace Ashgrove.Platform.Scene;

/// <summary>
/// Copies a hierarchy of objects and components. Field values are copied; references to objects,
/// transforms and components inside the copied hierarchy are pointed at their copies; the game's
/// nested settings records (and lists of them) are copied too, so that instances never share them.
/// A <see cref="Sequences.ReusableSequence"/> is not copied: the copy starts with none.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly object Gate = new();
    private static readonly Assembly PlatformAssembly = typeof(Component).Assembly;

    public static GameObject Clone(GameObject original, World world)
    {
        var objectMap = new Dictionary<GameObject, GameObject>();
        var componentMap = new Dictionary<Component, Component>();
        var copy = CopyTree(original, null, world, objectMap, componentMap);
        // Waits for the whole tree: a component on the root may refer to the last child, which is
        // in the maps only once CopyTree has returned.
        foreach (var (src, dst) in componentMap)
            Remap(dst, objectMap, componentMap);
        return copy;
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, World world,
        Dictionary<GameObject, GameObject> objectMap, Dictionary<Component, Component> componentMap)
    {
        // Scene and KeepAlive are not carried over, so the copy has their defaults, "" and false.
        var dst = new GameObject(src.Name, world) { Tag = src.Tag, Layer = src.Layer };
        objectMap[src] = dst;
        if (parent != null) dst.Transform.SetParent(parent, false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        // Set before components are added, so that they join an object that is already inactive.
        if (!src.ActiveSelf) dst.SetActive(false);
        foreach (var c in src.ComponentList)
        {
            // Left out of the map too, so a reference to a destroyed component keeps pointing at
            // the original, which still compares equal to null.
            if (c.IsDestroyed) continue;
            var cc = c.CloneForCopy();
            componentMap[c] = cc;
            dst.AddComponent(cc);
        }
        foreach (var child in src.Transform.Children)
            if (!child.GameObject.IsDestroyed) CopyTree(child.GameObject, dst.Transform, world, objectMap, componentMap);
        return dst;
    }

    private static void Remap(Component c, Dictionary<GameObject, GameObject> om, Dictionary<Component, Component> cm)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            var nv = MapValue(v, f.FieldType, om, cm, 0);
            if (!ReferenceEquals(nv, v)) f.SetValue(c, nv);
        }
    }

    /// <summary>
    /// Returns the same reference when nothing has to change, which callers use to skip the write.
    /// References to objects outside the copied tree are kept. No record of copied settings is
    /// held, so two fields sharing one record end up with a copy each.
    /// </summary>
    private static object? MapValue(object v, Type declared, Dictionary<GameObject, GameObject> om, Dictionary<Component, Component> cm, int depth)
    {
        // Ends the recursion on records that refer to each other in a circle. A field's own value
        // is depth 0, so nine nested levels are copied and a value at depth 9 stays shared with
        // the original.
        if (depth > 8) return v;
        switch (v)
        {
            case GameObject go: return om.TryGetValue(go, out var g) ? g : go;
            // Transforms are not in the component list, so they are found through their object.
            case Transform t: return om.TryGetValue(t.GameObject, out var tg) ? tg.Transform : t;
            case Component comp: return cm.TryGetValue(comp, out var cc) ? cc : comp;
            case string: return v;
            // Its kept runs are bound to the original; the copy makes its own when it first starts one.
            case Sequences.ReusableSequence: return null;
            case Content.ActionList actions:
            {
                // Each copy gets its own list, its targets pointed into the copy like any reference.
                var copy = new Content.ActionList();
                foreach (var e in actions.Entries)
                {
                    var target = e.Target is { } t0 && om.TryGetValue(t0, out var mt) ? mt : e.Target;
                    var arg = e.Argument is { } a ? MapValue(a, typeof(object), om, cm, depth + 1) : null;
                    copy.Add(target, e.Message, arg);
                }
                return copy;
            }
        }
        var type = v.GetType();
        if (type.IsArray && v is Array arr)
        {
            var elem = type.GetElementType()!;
            // An array of plain elements, such as float[], stays shared with the original; a list
            // of them gets its own copy below.
            if (!NeedsWalk(elem)) return v;
            var copy = Array.CreateInstance(elem, arr.Length);
            for (int i = 0; i < arr.Length; i++)
            {
                var e = arr.GetValue(i);
                copy.SetValue(e == null ? null : MapValue(e, elem, om, cm, depth + 1), i);
            }
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && v is IList list)
        {
            var elem = type.GetGenericArguments()[0];
            if (!NeedsWalk(elem)) return Activator.CreateInstance(type, v); // own copy of the list
            var copy = (IList)Activator.CreateInstance(type)!;
            foreach (var e in list) copy.Add(e == null ? null : MapValue(e, elem, om, cm, depth + 1));
            return copy;
        }
        if (IsRecord(type))
        {
            var copy = RecordClone(v);
            foreach (var f in FieldsOf(type))
            {
                var fv = f.GetValue(copy);
                if (fv == null) continue;
                var nv = MapValue(fv, f.FieldType, om, cm, depth + 1);
                if (!ReferenceEquals(nv, fv)) f.SetValue(copy, nv);
            }
            return copy;
        }
        // Whatever is left is shared as it is: delegates, dictionaries, platform objects that are
        // not scene references.
        return v;
    }

    private static readonly MethodInfo MemberwiseCloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// Shallow and without running a constructor; MapValue then replaces the nested references in
    /// the copy, leaving the original untouched.
    /// </summary>
    private static object RecordClone(object v) => MemberwiseCloneMethod.Invoke(v, null)!;

    /// <summary>A settings record: a class of the game (not of the platform or the framework) that is not a scene object or component.</summary>
    private static bool IsRecord(Type t) =>
        t.IsClass && !typeof(EngineObject).IsAssignableFrom(t) && t.Assembly != PlatformAssembly
        && !t.Assembly.GetName().Name!.StartsWith("System", StringComparison.Ordinal)
        && t.Assembly != typeof(object).Assembly && !typeof(Delegate).IsAssignableFrom(t);

    /// <summary>
    /// Judges the declared element type, not the elements. List&lt;List&lt;GameObject&gt;&gt;
    /// therefore gets a new outer list with the same inner lists, while object elements are walked
    /// because they may hold anything.
    /// </summary>
    private static bool NeedsWalk(Type elem) =>
        typeof(EngineObject).IsAssignableFrom(elem) || elem == typeof(Transform) || IsRecord(elem) || elem == typeof(object) || elem == typeof(Content.ActionList);

    /// <summary>
    /// The cached array itself is handed out, so callers must not change it.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (Gate)
        {
            if (FieldCache.TryGetValue(type, out var fs)) return fs;
            var list = new List<FieldInfo>();
            // Climbs type by type because private fields of a base class are not listed on the
            // derived one. Stopping at the scene base classes keeps the owner and lifecycle state,
            // already set by CloneForCopy and AddComponent, out of the remapping.
            for (var t = type; t != null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Readonly reference fields do stay in: a readonly list would otherwise be
                    // shared by both instances.
                    if (f.IsInitOnly && f.FieldType.IsValueType) continue;
                    if (f.FieldType.IsValueType && !f.FieldType.IsGenericType) continue; // plain values were copied already
                    list.Add(f);
                }
            }
            fs = list.ToArray();
            FieldCache[type] = fs;
            return fs;
        }
    }
}
