using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Messages;

/// <summary>How a message travels from its target.</summary>
public enum DeliveryMode
{
    /// <summary>The target object only.</summary>
    ToObject,
    /// <summary>The target, then each ancestor up to the root.</summary>
    Upwards,
    /// <summary>The target and all its descendants.</summary>
    Broadcast,
}

/// <summary>One method that can receive a named message, with a compiled call.</summary>
internal sealed class MessageMethod
{
    public required string Name { get; init; }
    public required Type DeclaringType { get; init; }
    public Type? ParameterType { get; init; }
    public bool ReturnsSequence { get; init; }
    public required Func<object, object?, object?> Invoke { get; init; }
    public object? DefaultArgument { get; init; }

    /// <summary>True when the method carries <see cref="MessageAttribute"/>: level data may name it.</summary>
    public bool Marked { get; init; }
}

/// <summary>The receiving methods of one name on one behaviour type: at most one without and one with a parameter.</summary>
internal sealed class MessageEntry
{
    public MessageMethod? NoParameter;
    public MessageMethod? OneParameter;

    /// <summary>The method a message with or without an argument calls.</summary>
    public MessageMethod Pick(bool hasArgument)
    {
        if (hasArgument) return OneParameter ?? NoParameter!;
        return NoParameter ?? OneParameter!;
    }

    /// <summary>
    /// The method a message named by level data calls: like <see cref="Pick"/>, among the methods
    /// marked <see cref="MessageAttribute"/> only; null when neither is marked.
    /// </summary>
    public MessageMethod? PickMarked(bool hasArgument)
    {
        var first = hasArgument ? OneParameter : NoParameter;
        var second = hasArgument ? NoParameter : OneParameter;
        if (first is { Marked: true }) return first;
        if (second is { Marked: true }) return second;
        return null;
    }

    /// <summary>True when some method of this name is marked.</summary>
    public bool AnyMarked => NoParameter is { Marked: true } || OneParameter is { Marked: true };
}

/// <summary>
/// The per-type table of methods that named messages can reach, built once per behaviour type.
/// Only methods declared by game behaviours count: members of the platform (its base classes,
/// its components, and game overrides of the platform's lifecycle moments) are never reachable,
/// because message names come from level data. Of the game's methods, those marked
/// <see cref="MessageAttribute"/> are the ones level data may name.
/// </summary>
internal static class MessageTable
{
    private static readonly Dictionary<Type, Dictionary<string, MessageEntry>> Tables = new();
    private static readonly object Gate = new();
    private static readonly Assembly PlatformAssembly = typeof(Behaviour).Assembly;

    public static Dictionary<string, MessageEntry> For(Type type)
    {
        lock (Gate)
        {
            if (Tables.TryGetValue(type, out var table)) return table;
            table = Build(type);
            Tables[type] = table;
            return table;
        }
    }

    public static MessageEntry? Find(Type type, string name) => For(type).TryGetValue(name, out var e) ? e : null;

    /// <summary>True when <paramref name="type"/> has a method of that name marked <see cref="MessageAttribute"/>.</summary>
    public static bool IsMarked(Type type, string name) => Find(type, name)?.AnyMarked == true;

    /// <summary>The names <paramref name="type"/> has marked <see cref="MessageAttribute"/>.</summary>
    public static IEnumerable<string> MarkedNames(Type type) => For(type).Where(kv => kv.Value.AnyMarked).Select(kv => kv.Key);

    private static Dictionary<string, MessageEntry> Build(Type type)
    {
        var table = new Dictionary<string, MessageEntry>(StringComparer.Ordinal);
        if (type.Assembly == PlatformAssembly) return table;
        // Walk from the most derived type down so that an override or a new method shadows its base.
        for (var t = type; t != null && t.Assembly != PlatformAssembly; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!Qualifies(m)) continue;
                var ps = m.GetParameters();
                if (!table.TryGetValue(m.Name, out var entry)) table[m.Name] = entry = new MessageEntry();
                if (ps.Length == 0) entry.NoParameter ??= Compile(m, null);
                else entry.OneParameter ??= Compile(m, ps[0].ParameterType);
            }
        }
        return table;
    }

    private static bool Qualifies(MethodInfo m)
    {
        if (m.IsSpecialName || m.IsGenericMethodDefinition || m.IsAbstract) return false;
        if (m.GetBaseDefinition().DeclaringType?.Assembly == PlatformAssembly) return false;
        if (m.DeclaringType == typeof(object)) return false;
        var ps = m.GetParameters();
        if (ps.Length > 1) return false;
        if (ps.Length == 1 && (ps[0].ParameterType.IsByRef || ps[0].ParameterType.IsPointer || ps[0].IsOut)) return false;
        if (m.ReturnType.IsByRef || m.ReturnType.IsPointer) return false;
        return true;
    }

    private static MessageMethod Compile(MethodInfo m, Type? parameterType)
    {
        return new MessageMethod
        {
            Name = m.Name,
            DeclaringType = m.DeclaringType!,
            ParameterType = parameterType,
            ReturnsSequence = typeof(IEnumerator).IsAssignableFrom(m.ReturnType),
            Invoke = DirectCall(m, parameterType) ?? CompiledCall(m, parameterType),
            DefaultArgument = parameterType is { IsValueType: true } ? Activator.CreateInstance(parameterType) : null,
            // Inherited: an override of a marked method stays reachable.
            Marked = Attribute.IsDefined(m, typeof(MessageAttribute), inherit: true),
        };
    }

    /// <summary>
    /// The call as a delegate bound to the method itself, wrapped by a small generic adapter: no code
    /// is generated for it, so the first message a behaviour type receives (often in the frame its
    /// level comes into place) does not wait for the compiler. Null for the shapes an adapter cannot
    /// take (a value-type receiver, a by-ref-like parameter or result).
    /// </summary>
    private static Func<object, object?, object?>? DirectCall(MethodInfo m, Type? parameterType)
    {
        var owner = m.DeclaringType!;
        var result = m.ReturnType;
        if (owner.IsValueType || owner.ContainsGenericParameters || result.IsByRefLike || parameterType is { IsByRefLike: true }) return null;
        Type adapter;
        if (parameterType == null)
            adapter = result == typeof(void) ? typeof(VoidCall<>).MakeGenericType(owner) : typeof(ValueCall<,>).MakeGenericType(owner, result);
        else
            adapter = result == typeof(void) ? typeof(VoidCall<,>).MakeGenericType(owner, parameterType) : typeof(ValueCall<,,>).MakeGenericType(owner, parameterType, result);
        try
        {
            return ((Adapter)Activator.CreateInstance(adapter)!).Bind(m);
        }
        catch (ArgumentException)
        {
            // A method the delegate types cannot bind: the compiled call takes it.
            return null;
        }
    }

    private abstract class Adapter
    {
        public abstract Func<object, object?, object?> Bind(MethodInfo m);
    }

    private sealed class VoidCall<T> : Adapter where T : class
    {
        public override Func<object, object?, object?> Bind(MethodInfo m)
        {
            var call = m.CreateDelegate<Action<T>>();
            return (target, _) => { call((T)target); return null; };
        }
    }

    private sealed class VoidCall<T, TArg> : Adapter where T : class
    {
        public override Func<object, object?, object?> Bind(MethodInfo m)
        {
            var call = m.CreateDelegate<Action<T, TArg>>();
            return (target, arg) => { call((T)target, (TArg)arg!); return null; };
        }
    }

    private sealed class ValueCall<T, TResult> : Adapter where T : class
    {
        public override Func<object, object?, object?> Bind(MethodInfo m)
        {
            var call = m.CreateDelegate<Func<T, TResult>>();
            return (target, _) => call((T)target);
        }
    }

    private sealed class ValueCall<T, TArg, TResult> : Adapter where T : class
    {
        public override Func<object, object?, object?> Bind(MethodInfo m)
        {
            var call = m.CreateDelegate<Func<T, TArg, TResult>>();
            return (target, arg) => call((T)target, (TArg)arg!);
        }
    }

    private static Func<object, object?, object?> CompiledCall(MethodInfo m, Type? parameterType)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var arg = Expression.Parameter(typeof(object), "arg");
        var instance = Expression.Convert(target, m.DeclaringType!);
        Expression call = parameterType == null
            ? Expression.Call(instance, m)
            : Expression.Call(instance, m, Expression.Convert(arg, parameterType));
        Expression body = m.ReturnType == typeof(void)
            ? Expression.Block(call, Expression.Constant(null, typeof(object)))
            : Expression.Convert(call, typeof(object));
        return Expression.Lambda<Func<object, object?, object?>>(body, target, arg).Compile();
    }
}
