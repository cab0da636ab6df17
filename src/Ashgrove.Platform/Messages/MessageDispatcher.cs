using System.Collections;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Messages;

/// <summary>One behaviour and the table entry its type has for a message name.</summary>
internal readonly struct Receiver
{
    public readonly Behaviour Behaviour;
    public readonly MessageEntry Entry;
    public Receiver(Behaviour b, MessageEntry e) { Behaviour = b; Entry = e; }
}

/// <summary>Per-object cache of the receivers of each message name; dropped when the components change.</summary>
internal sealed class MessageCache
{
    public readonly Dictionary<string, Receiver[]> ByName = new(StringComparer.Ordinal);

    // The last few names looked up, compared by reference first: names in code are literals,
    // so a hit costs no hashing.
    public readonly string?[] RecentNames = new string?[4];
    public readonly Receiver[]?[] RecentReceivers = new Receiver[]?[4];
    public int RecentNext;
}

/// <summary>
/// Delivers named messages: to the object, upwards or broadcast; inactive objects receive nothing,
/// disabled behaviours do; every behaviour with a method of the exact name runs it, in component
/// order; a method returning a sequence starts one; delivery is synchronous.
/// </summary>
internal static class MessageDispatcher
{
    private static readonly Receiver[] None = Array.Empty<Receiver>();

    [ThreadStatic] private static Stack<List<GameObject>>? listPool;

    /// <summary>
    /// Delivers one message. With <paramref name="fromData"/> (the name was read from level data)
    /// only methods marked <see cref="MessageAttribute"/> receive it; a message that met only
    /// unmarked methods is logged, once per world, receiver type and name.
    /// </summary>
    public static void Send(GameObject target, string name, object? argument, bool requireReceiver, DeliveryMode mode, bool fromData = false)
    {
        if (target is null || target.IsDestroyed || string.IsNullOrEmpty(name)) return;
        if (argument is EngineObject eo && eo.IsDestroyed) argument = null;
        int received = 0;
        // Made only when a data-named message meets an unmarked method; nested sends have their own.
        List<Behaviour>? refused = null;
        switch (mode)
        {
            case DeliveryMode.ToObject:
                received = DeliverTo(target, name, argument, fromData, ref refused);
                break;
            case DeliveryMode.Upwards:
            {
                var chain = Rent();
                for (var t = target.Transform; t != null; t = t.Parent) chain.Add(t.GameObject);
                foreach (var go in chain) received += DeliverTo(go, name, argument, fromData, ref refused);
                Return(chain);
                break;
            }
            case DeliveryMode.Broadcast:
            {
                var all = Rent();
                Collect(target, all);
                foreach (var go in all) received += DeliverTo(go, name, argument, fromData, ref refused);
                Return(all);
                break;
            }
        }
        if (refused != null && received == 0) ReportRefused(target, name, refused);
        if (received == 0 && requireReceiver)
            Log.Line("Message '" + name + "' sent to '" + target.Path + "' has no receiver");
    }

    private static void ReportRefused(GameObject target, string name, List<Behaviour> refused)
    {
        var world = refused[0].World;
        var seen = world.RefusedMessages ??= new HashSet<string>(StringComparer.Ordinal);
        var types = string.Join(", ", refused.Select(b => b.GetType().Name).Distinct());
        if (!seen.Add(types + "." + name)) return;
        Log.Line("Message '" + name + "' from level data to '" + target.Path + "' was not delivered: " + types + "." + name + " is not a message receiver (it is not marked [Message])");
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        if (!go.ActiveInHierarchy) return;
        into.Add(go);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].GameObject, into);
    }

    private static int DeliverTo(GameObject go, string name, object? argument, bool fromData, ref List<Behaviour>? refused)
    {
        if (!go.ActiveInHierarchy) return 0;
        var receivers = ReceiversOf(go, name);
        int n = 0;
        bool hasArgument = argument != null;
        for (int i = 0; i < receivers.Length; i++)
        {
            var b = receivers[i].Behaviour;
            if (b.IsDestroyed || !go.ActiveInHierarchyCached) continue;
            MessageMethod method;
            if (!fromData) method = receivers[i].Entry.Pick(hasArgument);
            else
            {
                var marked = receivers[i].Entry.PickMarked(hasArgument);
                if (marked == null)
                {
                    (refused ??= new List<Behaviour>(2)).Add(b);
                    continue;
                }
                method = marked;
            }
            object? value = null;
            if (method.ParameterType != null && !TryConvert(argument, method.ParameterType, method.DefaultArgument, out value))
            {
                Log.Line("Message '" + name + "' to '" + go.Path + "': " + method.DeclaringType.Name + "." + name + " takes " + method.ParameterType!.Name + ", not " + argument!.GetType().Name);
                continue;
            }
            n++;
            object? result;
            try { result = method.Invoke(b, value); }
            catch (Exception e) { b.World.Report(b, name, e); continue; }
            if (method.ReturnsSequence && result is IEnumerator routine)
                b.World.Sequences.Start(b, routine, name);
        }
        return n;
    }

    private static Receiver[] ReceiversOf(GameObject go, string name)
    {
        var cache = go.MessageCache ??= new MessageCache();
        var names = cache.RecentNames;
        for (int i = 0; i < names.Length; i++)
            if (ReferenceEquals(names[i], name)) return cache.RecentReceivers[i]!;
        if (cache.ByName.TryGetValue(name, out var found))
        {
            Remember(cache, name, found);
            return found;
        }
        List<Receiver>? list = null;
        foreach (var c in go.ComponentList)
        {
            if (c is not Behaviour b || c.IsDestroyed) continue;
            var entry = MessageTable.Find(b.GetType(), name);
            if (entry != null) (list ??= new List<Receiver>()).Add(new Receiver(b, entry));
        }
        var arr = list?.ToArray() ?? None;
        cache.ByName[name] = arr;
        Remember(cache, name, arr);
        return arr;
    }

    private static void Remember(MessageCache cache, string name, Receiver[] receivers)
    {
        int slot = cache.RecentNext;
        cache.RecentNames[slot] = name;
        cache.RecentReceivers[slot] = receivers;
        cache.RecentNext = (slot + 1) & 3;
    }

    /// <summary>Fits an argument to a parameter: a whole number reaches a float; no argument gives an object parameter nothing.</summary>
    internal static bool TryConvert(object? arg, Type? parameter, object? defaultValue, out object? value)
    {
        value = null;
        if (parameter == null) return true;
        if (arg == null) { value = defaultValue; return true; }
        if (parameter.IsInstanceOfType(arg)) { value = arg; return true; }
        switch (arg)
        {
            case int i when parameter == typeof(float): value = (float)i; return true;
            case long l when parameter == typeof(float): value = (float)l; return true;
            case double d when parameter == typeof(float): value = (float)d; return true;
            case int i when parameter == typeof(double): value = (double)i; return true;
            case float f when parameter == typeof(double): value = (double)f; return true;
            case Enum e when parameter == typeof(int): value = Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture); return true;
            case int i when parameter.IsEnum: value = Enum.ToObject(parameter, i); return true;
            case GameObject go when parameter == typeof(Transform): value = go.Transform; return true;
            case Transform t when parameter == typeof(GameObject): value = t.GameObject; return true;
        }
        return false;
    }

    private static List<GameObject> Rent()
    {
        var pool = listPool ??= new Stack<List<GameObject>>();
        return pool.Count > 0 ? pool.Pop() : new List<GameObject>(16);
    }

    private static void Return(List<GameObject> list)
    {
        list.Clear();
        listPool!.Push(list);
    }
}
