using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Content.Binding;

/// <summary>How content writes a value of some type.</summary>
internal enum ValueKind
{
    Unsupported,
    Bool,
    Int32,
    Int64,
    UInt32,
    Int16,
    UInt16,
    Byte,
    SByte,
    Single,
    Double,
    String,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Colour,
    LayerMask,
    Curve,
    ActionList,
    GameObject,
    Transform,
    Component,
    Array,
    List,
    /// <summary>A named asset of a known platform kind (material, clip, texture, mesh) or a data asset.</summary>
    Asset,
    /// <summary>Some other class or struct: a named asset when the library makes that kind, else a record of fields.</summary>
    Other,
}

/// <summary>The kind of each type, found once.</summary>
internal static class ValueKinds
{
    private static readonly ConcurrentDictionary<Type, ValueKind> Cache = new();
    private static readonly Assembly CoreLibrary = typeof(object).Assembly;

    public static ValueKind Of(Type t) => Cache.GetOrAdd(t, Classify);

    /// <summary>The element type of an array or list kind.</summary>
    public static Type ElementOf(Type t) => t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];

    /// <summary>The concrete list type made for a list-kind member (an interface gets a <see cref="List{T}"/>).</summary>
    public static Type ConcreteList(Type t) => t.IsInterface ? typeof(List<>).MakeGenericType(ElementOf(t)) : t;

    /// <summary>True for an int member that holds a layer mask by the naming rule (<c>lmTargetLayer</c>).</summary>
    public static bool IsLayerMaskName(string memberName) => memberName.Length > 2 && memberName.StartsWith("lm", StringComparison.Ordinal) && char.IsUpper(memberName[2]);

    /// <summary>
    /// True for an interface control's own list of wired actions (a button's <c>List&lt;Action&gt;</c>,
    /// a slider's <c>List&lt;Action&lt;float&gt;&gt;</c>): content writes it as an action list.
    /// </summary>
    public static bool IsWiredActions(Type t)
    {
        if (!t.IsGenericType || t.GetGenericTypeDefinition() != typeof(List<>)) return false;
        var e = t.GetGenericArguments()[0];
        return e == typeof(Action) || (e.IsGenericType && e.GetGenericTypeDefinition() == typeof(Action<>));
    }

    /// <summary>A class or struct of our own that can be filled in field by field.</summary>
    public static bool CanBeRecord(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t.IsByRef || t.IsInterface || t.IsAbstract || t.IsGenericTypeDefinition) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(System.Collections.IEnumerable).IsAssignableFrom(t)) return false;
        if (typeof(EngineObject).IsAssignableFrom(t) || t == typeof(Transform)) return false;
        var asm = t.Assembly;
        if (asm == CoreLibrary || (asm.GetName().Name ?? "").StartsWith("System", StringComparison.Ordinal)) return false;
        return t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null;
    }

    private static ValueKind Classify(Type t)
    {
        if (t == typeof(bool)) return ValueKind.Bool;
        if (t == typeof(int)) return ValueKind.Int32;
        if (t == typeof(long)) return ValueKind.Int64;
        if (t == typeof(uint)) return ValueKind.UInt32;
        if (t == typeof(short)) return ValueKind.Int16;
        if (t == typeof(ushort)) return ValueKind.UInt16;
        if (t == typeof(byte)) return ValueKind.Byte;
        if (t == typeof(sbyte)) return ValueKind.SByte;
        if (t == typeof(float)) return ValueKind.Single;
        if (t == typeof(double)) return ValueKind.Double;
        if (t == typeof(string)) return ValueKind.String;
        if (t.IsEnum) return ValueKind.Enum;
        if (t == typeof(Vector2)) return ValueKind.Vector2;
        if (t == typeof(Vector3)) return ValueKind.Vector3;
        if (t == typeof(Vector4)) return ValueKind.Vector4;
        if (t == typeof(Quaternion)) return ValueKind.Quaternion;
        if (t == typeof(Colour)) return ValueKind.Colour;
        if (t == typeof(LayerMask)) return ValueKind.LayerMask;
        if (t == typeof(Curve)) return ValueKind.Curve;
        if (t == typeof(ActionList) || IsWiredActions(t)) return ValueKind.ActionList;
        if (t == typeof(GameObject)) return ValueKind.GameObject;
        if (t == typeof(Transform)) return ValueKind.Transform;
        if (typeof(Component).IsAssignableFrom(t)) return ValueKind.Component;
        if (t.IsArray) return t.GetArrayRank() == 1 ? ValueKind.Array : ValueKind.Unsupported;
        if (t.IsGenericType)
        {
            var d = t.GetGenericTypeDefinition();
            if (d == typeof(List<>) || d == typeof(IList<>) || d == typeof(IReadOnlyList<>) || d == typeof(ICollection<>)
                || d == typeof(IReadOnlyCollection<>) || d == typeof(IEnumerable<>))
                return ValueKind.List;
        }
        if (t == typeof(Material) || t == typeof(AudioClip) || t == typeof(Texture) || t == typeof(Mesh)) return ValueKind.Asset;
        if (t.GetCustomAttribute<DataAssetAttribute>() != null) return ValueKind.Asset;
        if (t == typeof(object) || t.IsInterface || t.IsAbstract) return ValueKind.Unsupported;
        return ValueKind.Other;
    }

    /// <summary>A readable name of a type for messages ("List of Transform").</summary>
    public static string Describe(Type t)
    {
        if (t.IsArray) return "array of " + Describe(t.GetElementType()!);
        if (t.IsGenericType)
        {
            var args = t.GetGenericArguments();
            if (args.Length == 1) return t.Name[..t.Name.IndexOf('`', StringComparison.Ordinal)] + " of " + Describe(args[0]);
        }
        return t.Name;
    }
}
