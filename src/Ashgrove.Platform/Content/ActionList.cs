using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Content;

/// <summary>One wired action: a named message to an object, with at most one argument.</summary>
public sealed record ActionEntry(GameObject? Target, string Message, object? Argument);

/// <summary>
/// A designer-wired list of actions (a button's "on click", a double tap's effect). Each entry
/// sends its message to its target object, in order, like any named message: only the game's
/// behaviour methods of that name receive it, never the platform's own members, and a target that
/// is missing (destroyed, never set) or has no such method is skipped. In content:
/// <code>
/// OnClick:
///   - { target: /Canvas, message: OnBtnJournal }
///   - { target: ../Door, message: IgnoreInteraction, arg: true }
///   - { target: /Spawner, message: OnActivate, argObject: . }
/// </code>
/// </summary>
public sealed class ActionList
{
    private readonly List<ActionEntry> entries = new();

    /// <summary>The entries, in order.</summary>
    public IReadOnlyList<ActionEntry> Entries => entries;

    /// <summary>Number of entries.</summary>
    public int Count => entries.Count;

    /// <summary>Adds an entry.</summary>
    public void Add(GameObject? target, string message, object? argument = null) => entries.Add(new ActionEntry(target, message, argument));

    /// <summary>Removes every entry.</summary>
    public void Clear() => entries.Clear();

    /// <summary>
    /// The entries as the plain actions of a control's click list (<see cref="UI.Button.OnClick"/>):
    /// one action per entry, sending its message like <see cref="Invoke"/>.
    /// </summary>
    public List<Action> ToActions()
    {
        var list = new List<Action>();
        foreach (var e in entries)
        {
            var entry = e;
            list.Add(() => Send(entry, null));
        }
        return list;
    }

    /// <summary>
    /// The entries as the value-changed handlers of a slider or toggle: each sends its message with
    /// its own argument, or with the control's new value when it has none.
    /// </summary>
    public List<Action<T>> ToValueActions<T>()
    {
        var list = new List<Action<T>>();
        foreach (var e in entries)
        {
            var entry = e;
            list.Add(v => Send(entry, v));
        }
        return list;
    }

    private static void Send(ActionEntry e, object? value)
    {
        if (e.Target == null || string.IsNullOrEmpty(e.Message)) return;
        e.Target.SendDataMessage(e.Message, e.Argument ?? value);
    }

    /// <summary>Runs the actions in order (receiver not required).</summary>
    public void Invoke()
    {
        // Copy first: an action may change this list (a handler rewiring a button).
        var snapshot = entries.ToArray();
        foreach (var e in snapshot)
        {
            if (e.Target == null || string.IsNullOrEmpty(e.Message)) continue;
            e.Target.SendDataMessage(e.Message, e.Argument);
        }
    }
}
