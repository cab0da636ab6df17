using System.Globalization;
using System.Text;
using Ashgrove.Platform.Logging;

namespace Ashgrove.Platform.Input;

/// <summary>The names of the actions the keys are bound to.</summary>
public static class InputActions
{
    /// <summary>Walk forward.</summary>
    public const string MoveForward = "MoveForward";
    /// <summary>Walk backward.</summary>
    public const string MoveBack = "MoveBack";
    /// <summary>Step left.</summary>
    public const string MoveLeft = "MoveLeft";
    /// <summary>Step right.</summary>
    public const string MoveRight = "MoveRight";
    /// <summary>Jump.</summary>
    public const string Jump = "Jump";
    /// <summary>Use what the reticle rests on.</summary>
    public const string Interact = "Interact";
    /// <summary>Pause and resume.</summary>
    public const string Pause = "Pause";
    /// <summary>Open and close the journal.</summary>
    public const string Journal = "Journal";
}

/// <summary>
/// Which keys trigger which action, with defaults (W/Up forward, S/Down back, A/Left left,
/// D/Right right, Space jump, E interact, Escape pause, J journal). Bindings are kept in the
/// store as text ("W,Up") under "Bind_" + the action's name, read and written through two
/// delegates so that any store can hold them.
/// </summary>
public sealed class InputBindings
{
    /// <summary>The prefix of the stored keys.</summary>
    public const string StorePrefix = "Bind_";

    private static readonly (string Action, Key[] Keys)[] DefaultTable =
    {
        (InputActions.MoveForward, new[] { Key.W, Key.Up }),
        (InputActions.MoveBack, new[] { Key.S, Key.Down }),
        (InputActions.MoveLeft, new[] { Key.A, Key.Left }),
        (InputActions.MoveRight, new[] { Key.D, Key.Right }),
        (InputActions.Jump, new[] { Key.Space }),
        (InputActions.Interact, new[] { Key.E }),
        (InputActions.Pause, new[] { Key.Escape }),
        (InputActions.Journal, new[] { Key.J }),
    };

    private readonly Dictionary<string, Key[]> map = new(StringComparer.Ordinal);

    /// <summary>Creates bindings with the defaults.</summary>
    public InputBindings() => ResetToDefaults();

    /// <summary>Every action with a binding, defaults first.</summary>
    public IEnumerable<string> Actions => map.Keys;

    /// <summary>The default keys of an action (none for an unknown action).</summary>
    public static IReadOnlyList<Key> DefaultKeys(string action)
    {
        foreach (var (a, keys) in DefaultTable)
            if (a == action) return keys;
        return Array.Empty<Key>();
    }

    /// <summary>The keys bound to an action (none for an unknown or unbound action).</summary>
    public IReadOnlyList<Key> GetKeys(string action) => map.TryGetValue(action, out var k) ? k : Array.Empty<Key>();

    /// <summary>Binds exactly these keys to an action (none unbinds it).</summary>
    public void SetKeys(string action, params Key[] keys)
    {
        ArgumentException.ThrowIfNullOrEmpty(action);
        map[action] = keys.Where(k => k != Key.None).Distinct().ToArray();
    }

    /// <summary>Replaces the key in <paramref name="slot"/> (0 the first) of an action, or adds it when the slot is past the end; a key taken from another action's list is removed there.</summary>
    public void Rebind(string action, int slot, Key key)
    {
        ArgumentException.ThrowIfNullOrEmpty(action);
        if (key == Key.None) return;
        foreach (var other in map.Keys.ToArray())
            if (other != action && map[other].Contains(key)) map[other] = map[other].Where(k => k != key).ToArray();
        var list = GetKeys(action).ToList();
        list.Remove(key);
        if (slot >= 0 && slot < list.Count) list[slot] = key;
        else list.Add(key);
        map[action] = list.Distinct().ToArray();
    }

    /// <summary>Goes back to the default keys of every action.</summary>
    public void ResetToDefaults()
    {
        map.Clear();
        foreach (var (a, keys) in DefaultTable) map[a] = (Key[])keys.Clone();
    }

    /// <summary>True while one of the action's keys is held.</summary>
    public bool IsHeld(InputState state, string action)
    {
        if (!map.TryGetValue(action, out var keys)) return false;
        foreach (var k in keys)
            if (state.GetKey(k)) return true;
        return false;
    }

    /// <summary>True in the frame one of the action's keys went down.</summary>
    public bool IsDown(InputState state, string action)
    {
        if (!map.TryGetValue(action, out var keys)) return false;
        foreach (var k in keys)
            if (state.GetKeyDown(k)) return true;
        return false;
    }

    /// <summary>
    /// Reads the stored bindings of every known action; a missing entry keeps the current keys,
    /// an unreadable one keeps them too and says so in the log. Returns how many were read.
    /// </summary>
    public int Load(Func<string, string?> read, Logger? log = null)
    {
        ArgumentNullException.ThrowIfNull(read);
        int n = 0;
        foreach (var action in map.Keys.ToArray())
        {
            var text = read(StorePrefix + action);
            if (text == null) continue;
            if (TryParse(text, out var keys, out var bad)) { map[action] = keys; n++; }
            else (log ?? Log.Current).Line("Key binding " + StorePrefix + action + " = \"" + text + "\" ignored: unknown key \"" + bad + "\"");
        }
        return n;
    }

    /// <summary>Writes every action's keys through <paramref name="write"/>.</summary>
    public void Save(Action<string, string> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        foreach (var (action, keys) in map) write(StorePrefix + action, Format(keys));
    }

    /// <summary>Keys as stored: names separated by commas ("W,Up"; empty for none).</summary>
    public static string Format(IEnumerable<Key> keys)
    {
        var sb = new StringBuilder();
        foreach (var k in keys)
        {
            if (sb.Length > 0) sb.Append(',');
            sb.Append(k.ToString());
        }
        return sb.ToString();
    }

    /// <summary>Reads stored keys; false (with the bad part) when a name is not a key.</summary>
    public static bool TryParse(string text, out Key[] keys, out string bad)
    {
        var list = new List<Key>();
        bad = "";
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Enum.TryParse<Key>(part, false, out var k) || k == Key.None || int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            {
                bad = part;
                keys = Array.Empty<Key>();
                return false;
            }
            if (!list.Contains(k)) list.Add(k);
        }
        keys = list.ToArray();
        return true;
    }
}
