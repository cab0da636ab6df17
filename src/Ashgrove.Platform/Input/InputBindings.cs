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
    /// <summary>Climb up inside a climbing volume.</summary>
    public const string ClimbUp = "ClimbUp";
    /// <summary>Climb down inside a climbing volume.</summary>
    public const string ClimbDown = "ClimbDown";
    /// <summary>Swing a keyboard door the player stands at.</summary>
    public const string Door = "Door";
    /// <summary>Switch a porch light the player stands at.</summary>
    public const string PorchLight = "PorchLight";
}

/// <summary>What a rebinding did, for the screen that asked for it.</summary>
/// <param name="Changed">False when nothing changed (the key was refused or already there).</param>
/// <param name="Refused">Why the key was refused ("" when it was not).</param>
/// <param name="Displaced">Every other action that held the key, with what it got in its place (<see cref="Key.None"/> or null: nothing).</param>
/// <param name="Followed">The actions that shared the old key with this one and moved to the new key with it, so that the old key could go to <paramref name="Displaced"/>.</param>
public sealed record RebindResult(bool Changed, string Refused, IReadOnlyList<(string Action, Key Key, PadButton? Pad)> Displaced, IReadOnlyList<string> Followed)
{
    internal static RebindResult Refuse(string why) => new(false, why, Array.Empty<(string, Key, PadButton?)>(), Array.Empty<string>());

    internal static readonly RebindResult Unchanged = new(false, "", Array.Empty<(string, Key, PadButton?)>(), Array.Empty<string>());

    internal static RebindResult Done(IReadOnlyList<(string, Key, PadButton?)> displaced, IReadOnlyList<string> followed) => new(true, "", displaced, followed);
}

/// <summary>
/// Which keys and which gamepad button trigger which action. Defaults: W/Up forward, S/Down back,
/// A/Left left, D/Right right (the d-pad too), Space jump (pad A), E use (pad A), Escape pause (pad
/// Start), J journal (pad Select), W/S climb, E for a keyboard door and a porch light.
/// <para>
/// A few actions share keys on purpose because they mean the same press in different places: W
/// walks forward and climbs, E uses, swings the keyboard door and switches the porch light, and the
/// pad's A uses what the reticle rests on or else jumps. Such actions form a group; any other key
/// held by two actions is a fault, and <see cref="Rebind"/> never makes one: the action that had
/// the key gets the rebound action's old key in its place (a swap).
/// </para>
/// <para>
/// Escape is kept for pausing and for backing out of menus (and cancels a key capture), so it is
/// always a key of <see cref="InputActions.Pause"/> and can be bound to nothing else.
/// </para>
/// Bindings are kept in the store as text under "Bind_" + the action's name: key names and the pad
/// button separated by commas ("W,Up,Pad:DpadUp"; "None" for no key, "Pad:None" for no button),
/// read and written through two delegates so that any store can hold them.
/// </summary>
public sealed class InputBindings
{
    /// <summary>The prefix of the stored keys.</summary>
    public const string StorePrefix = "Bind_";

    /// <summary>The prefix of a gamepad button in the stored text.</summary>
    public const string PadPrefix = "Pad:";

    /// <summary>The key kept for pausing and backing out: always bound to pause, never to anything else.</summary>
    public const Key ReservedKey = Key.Escape;

    private sealed record Entry(string Action, Key[] Keys, PadButton? Pad, string KeyGroup, string PadGroup);

    private static readonly Entry[] DefaultTable =
    {
        new(InputActions.MoveForward, new[] { Key.W, Key.Up }, PadButton.DpadUp, "forward", "forward"),
        new(InputActions.MoveBack, new[] { Key.S, Key.Down }, PadButton.DpadDown, "back", "back"),
        new(InputActions.MoveLeft, new[] { Key.A, Key.Left }, PadButton.DpadLeft, "", ""),
        new(InputActions.MoveRight, new[] { Key.D, Key.Right }, PadButton.DpadRight, "", ""),
        new(InputActions.Jump, new[] { Key.Space }, PadButton.South, "", "use"),
        new(InputActions.Interact, new[] { Key.E }, PadButton.South, "use", "use"),
        new(InputActions.Pause, new[] { Key.Escape }, PadButton.Start, "", ""),
        new(InputActions.Journal, new[] { Key.J }, PadButton.Select, "", ""),
        new(InputActions.ClimbUp, new[] { Key.W }, PadButton.DpadUp, "forward", "forward"),
        new(InputActions.ClimbDown, new[] { Key.S }, PadButton.DpadDown, "back", "back"),
        new(InputActions.Door, new[] { Key.E }, null, "use", "use"),
        new(InputActions.PorchLight, new[] { Key.E }, null, "use", "use"),
    };

    private readonly Dictionary<string, Key[]> map = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PadButton?> pads = new(StringComparer.Ordinal);

    /// <summary>Creates bindings with the defaults.</summary>
    public InputBindings() => ResetToDefaults();

    /// <summary>Every action with a binding, defaults first.</summary>
    public IEnumerable<string> Actions => map.Keys;

    /// <summary>The default keys of an action (none for an unknown action).</summary>
    public static IReadOnlyList<Key> DefaultKeys(string action) => Find(action)?.Keys ?? Array.Empty<Key>();

    /// <summary>The default gamepad button of an action (null: none).</summary>
    public static PadButton? DefaultPad(string action) => Find(action)?.Pad;

    private static Entry? Find(string action)
    {
        foreach (var e in DefaultTable)
            if (e.Action == action) return e;
        return null;
    }

    /// <summary>True when the two actions may hold the same key (they mean the same press in different places).</summary>
    public static bool MayShareKey(string a, string b) => a == b || (Find(a)?.KeyGroup is { Length: > 0 } g && g == Find(b)?.KeyGroup);

    /// <summary>True when the two actions may hold the same gamepad button.</summary>
    public static bool MaySharePad(string a, string b) => a == b || (Find(a)?.PadGroup is { Length: > 0 } g && g == Find(b)?.PadGroup);

    /// <summary>The keys bound to an action (none for an unknown or unbound action).</summary>
    public IReadOnlyList<Key> GetKeys(string action) => map.TryGetValue(action, out var k) ? k : Array.Empty<Key>();

    /// <summary>The gamepad button bound to an action (null: none).</summary>
    public PadButton? GetPad(string action) => pads.TryGetValue(action, out var p) ? p : null;

    /// <summary>Binds exactly these keys to an action (none unbinds it); no check against other actions.</summary>
    public void SetKeys(string action, params Key[] keys)
    {
        ArgumentException.ThrowIfNullOrEmpty(action);
        map[action] = keys.Where(k => k != Key.None).Distinct().ToArray();
        pads.TryAdd(action, null);
    }

    /// <summary>Binds exactly this gamepad button (null: none) to an action; no check against other actions.</summary>
    public void SetPad(string action, PadButton? button)
    {
        ArgumentException.ThrowIfNullOrEmpty(action);
        pads[action] = button;
        map.TryAdd(action, Array.Empty<Key>());
    }

    /// <summary>True when the action's key in <paramref name="slot"/> is <see cref="ReservedKey"/>, which stays where it is.</summary>
    public bool IsFixed(string action, int slot)
    {
        var keys = GetKeys(action);
        return slot >= 0 && slot < keys.Count && keys[slot] == ReservedKey;
    }

    /// <summary>
    /// Puts <paramref name="key"/> in <paramref name="slot"/> (0 the first) of an action, or adds it
    /// when the slot is past the end. Another action that held the key (and may not share it) gets
    /// the action's old key of that slot in its place; the actions that shared that old key with
    /// this one move to the new key along with it. With no old key (a second key added) the other
    /// action only loses the key. <see cref="ReservedKey"/> is refused, and so is the slot it holds.
    /// </summary>
    public RebindResult Rebind(string action, int slot, Key key)
    {
        ArgumentException.ThrowIfNullOrEmpty(action);
        if (key == Key.None) return RebindResult.Refuse("no key");
        if (key == ReservedKey) return RebindResult.Refuse(KeyName(ReservedKey) + " is kept for pausing and going back");
        if (IsFixed(action, slot)) return RebindResult.Refuse(KeyName(ReservedKey) + " always pauses");
        var list = GetKeys(action).ToList();
        if (slot < 0) slot = list.Count;
        Key old = slot < list.Count ? list[slot] : Key.None;
        if (old == key) return RebindResult.Unchanged;

        // Within the action: the key moves to this slot, and the old key of this slot takes its place.
        int already = list.IndexOf(key);
        if (already >= 0)
        {
            if (old == Key.None) return RebindResult.Unchanged;
            list[already] = old;
            list[slot] = key;
            map[action] = list.ToArray();
            return RebindResult.Done(Array.Empty<(string, Key, PadButton?)>(), Array.Empty<string>());
        }

        var takers = map.Keys.Where(a => a != action && map[a].Contains(key) && !MayShareKey(a, action)).ToList();
        // The actions that shared the old key with this one (W walks and climbs) would keep the old
        // key from the takers: they come along to the new key, so that nobody is left without one.
        var followers = old == Key.None || takers.Count == 0
            ? new List<string>()
            : map.Keys.Where(a => a != action && map[a].Contains(old) && MayShareKey(a, action)).ToList();
        foreach (var f in followers)
        {
            var keys = map[f].ToList();
            int i = keys.IndexOf(old);
            if (keys.Contains(key)) keys.RemoveAt(i);
            else keys[i] = key;
            map[f] = keys.ToArray();
        }
        var displaced = new List<(string, Key, PadButton?)>();
        foreach (var other in takers)
        {
            var keys = map[other].ToList();
            int i = keys.IndexOf(key);
            // The old key goes over only where it ends up held by this group alone.
            bool give = old != Key.None && !keys.Contains(old)
                && map.Keys.All(h => h == action || !map[h].Contains(old) || MayShareKey(h, other));
            if (give) keys[i] = old;
            else keys.RemoveAt(i);
            map[other] = keys.ToArray();
            displaced.Add((other, give ? old : Key.None, null));
        }
        if (slot < list.Count) list[slot] = key;
        else list.Add(key);
        map[action] = list.ToArray();
        return RebindResult.Done(displaced, followers);
    }

    /// <summary>
    /// Binds a gamepad button to an action; another action that held it (and may not share it) gets
    /// the action's old button in its place, and the actions that shared the old button with this
    /// one move to the new button along with it.
    /// </summary>
    public RebindResult RebindPad(string action, PadButton button)
    {
        ArgumentException.ThrowIfNullOrEmpty(action);
        var old = GetPad(action);
        if (old == button) return RebindResult.Unchanged;
        var takers = pads.Keys.Where(a => a != action && pads[a] == button && !MaySharePad(a, action)).ToList();
        var followers = old == null || takers.Count == 0
            ? new List<string>()
            : pads.Keys.Where(a => a != action && pads[a] == old && MaySharePad(a, action)).ToList();
        foreach (var f in followers) pads[f] = button;
        var displaced = new List<(string, Key, PadButton?)>();
        foreach (var other in takers)
        {
            bool give = old != null && pads.Keys.All(h => h == action || pads[h] != old || MaySharePad(h, other));
            pads[other] = give ? old : null;
            displaced.Add((other, Key.None, pads[other]));
        }
        pads[action] = button;
        map.TryAdd(action, Array.Empty<Key>());
        return RebindResult.Done(displaced, followers);
    }

    /// <summary>Goes back to the default keys and buttons of every action.</summary>
    public void ResetToDefaults()
    {
        map.Clear();
        pads.Clear();
        foreach (var e in DefaultTable)
        {
            map[e.Action] = (Key[])e.Keys.Clone();
            pads[e.Action] = e.Pad;
        }
    }

    private void ResetAction(string action)
    {
        map[action] = DefaultKeys(action).ToArray();
        pads[action] = DefaultPad(action);
    }

    /// <summary>True while one of the action's keys or its gamepad button is held.</summary>
    public bool IsHeld(InputState state, string action)
    {
        ArgumentNullException.ThrowIfNull(state);
        // The bound keys read straight from the table: no enumerator is boxed on this every-frame path.
        if (map.TryGetValue(action, out var keys))
            foreach (var k in keys)
                if (state.GetKey(k)) return true;
        return GetPad(action) is { } p && state.GetPadButton(p);
    }

    /// <summary>True in the frame one of the action's keys or its gamepad button went down.</summary>
    public bool IsDown(InputState state, string action) => IsKeyDown(state, action) || IsPadDown(state, action);

    /// <summary>True in the frame one of the action's keys went down.</summary>
    public bool IsKeyDown(InputState state, string action)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!map.TryGetValue(action, out var keys)) return false;
        foreach (var k in keys)
            if (state.GetKeyDown(k)) return true;
        return false;
    }

    /// <summary>True in the frame the action's gamepad button went down.</summary>
    public bool IsPadDown(InputState state, string action)
    {
        ArgumentNullException.ThrowIfNull(state);
        return GetPad(action) is { } p && state.GetPadButtonDown(p);
    }

    /// <summary>
    /// Reads the stored bindings of every known action; a missing entry keeps the current keys. An
    /// empty or unreadable one is ignored with a log line naming the stored key, the action and the
    /// bad part, and the action takes its defaults. A key doubled between two actions that may not
    /// share it stays with the first. Returns how many were read.
    /// </summary>
    public int Load(Func<string, string?> read, Logger? log = null)
    {
        ArgumentNullException.ThrowIfNull(read);
        var logger = log ?? Log.Current;
        int n = 0;
        foreach (var action in map.Keys.ToArray())
        {
            var text = read(StorePrefix + action);
            if (text == null) continue;
            string why;
            if (TryParse(text, out var keys, out var pad, out var bad))
            {
                if (action != InputActions.Pause && keys.Contains(ReservedKey))
                {
                    why = KeyName(ReservedKey) + " only pauses";
                }
                else
                {
                    map[action] = action == InputActions.Pause && !keys.Contains(ReservedKey) ? keys.Prepend(ReservedKey).ToArray() : keys;
                    pads[action] = pad ?? (text.Contains(PadPrefix, StringComparison.Ordinal) ? null : DefaultPad(action));
                    n++;
                    continue;
                }
            }
            else
            {
                why = bad.Length == 0 ? "no key named" : "unknown key \"" + bad + "\"";
            }
            ResetAction(action);
            logger.Line("Key binding " + StorePrefix + action + " = \"" + text + "\" ignored: " + why + "; " + action + " keeps its default keys (" + Format(map[action], pads[action]) + ")");
        }
        RemoveDoubles(logger);
        return n;
    }

    private void RemoveDoubles(Logger logger)
    {
        var actions = map.Keys.ToArray();
        for (int i = 0; i < actions.Length; i++)
            for (int j = 0; j < i; j++)
            {
                string first = actions[j], later = actions[i];
                foreach (var k in map[later].Where(k => map[first].Contains(k) && !MayShareKey(first, later)).ToArray())
                {
                    map[later] = map[later].Where(x => x != k).ToArray();
                    logger.Line("Key binding " + StorePrefix + later + ": " + KeyName(k) + " is " + first + "'s already; " + later + " goes without it");
                }
                if (pads[later] is { } p && pads[first] == p && !MaySharePad(first, later))
                {
                    pads[later] = null;
                    logger.Line("Key binding " + StorePrefix + later + ": " + PadName(p) + " is " + first + "'s already; " + later + " goes without it");
                }
            }
    }

    /// <summary>Writes every action's keys and button through <paramref name="write"/>.</summary>
    public void Save(Action<string, string> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        foreach (var (action, keys) in map) write(StorePrefix + action, Format(keys, GetPad(action)));
    }

    /// <summary>Keys as stored: names separated by commas ("W,Up"; "None" for none).</summary>
    public static string Format(IEnumerable<Key> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var sb = new StringBuilder();
        foreach (var k in keys)
        {
            if (sb.Length > 0) sb.Append(',');
            sb.Append(k.ToString());
        }
        return sb.Length == 0 ? "None" : sb.ToString();
    }

    /// <summary>Keys and a pad button as stored ("W,Up,Pad:DpadUp"; "Pad:None" for no button).</summary>
    public static string Format(IEnumerable<Key> keys, PadButton? pad)
        => Format(keys) + "," + PadPrefix + (pad?.ToString() ?? "None");

    /// <summary>Reads stored keys; false (with the bad part) when a name is not a key, or "" when no key is named at all.</summary>
    public static bool TryParse(string text, out Key[] keys, out string bad) => TryParse(text, out keys, out _, out bad);

    /// <summary>
    /// Reads stored keys and pad button: false (with the bad part, "" when nothing is named at all)
    /// when a name is neither a key, "None", nor "Pad:" and a button. <paramref name="pad"/> is null
    /// when the text names none (or "Pad:None").
    /// </summary>
    public static bool TryParse(string text, out Key[] keys, out PadButton? pad, out string bad)
    {
        ArgumentNullException.ThrowIfNull(text);
        var list = new List<Key>();
        keys = Array.Empty<Key>();
        pad = null;
        bad = "";
        var parts = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0) return false;
        foreach (var part in parts)
        {
            if (part.StartsWith(PadPrefix, StringComparison.Ordinal))
            {
                var name = part[PadPrefix.Length..];
                if (name == "None") { pad = null; continue; }
                if (!IsName<PadButton>(name, out var b)) { bad = part; return false; }
                pad = b;
                continue;
            }
            if (part == "None") continue;
            if (!IsName<Key>(part, out var k) || k == Key.None) { bad = part; return false; }
            if (!list.Contains(k)) list.Add(k);
        }
        keys = list.ToArray();
        return true;
    }

    private static bool IsName<T>(string text, out T value) where T : struct, Enum
        => Enum.TryParse(text, false, out value) && Enum.IsDefined(value) && !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);

    /// <summary>A key as a player reads it ("W", "Up arrow", "1", "Left Shift").</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.None => "—",
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(key - Key.Alpha0)).ToString(CultureInfo.InvariantCulture),
        Key.Up => "Up arrow",
        Key.Down => "Down arrow",
        Key.Left => "Left arrow",
        Key.Right => "Right arrow",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        _ => key.ToString(),
    };

    /// <summary>A gamepad button as a player reads it ("A", "D-pad up", "Start"; "—" for none).</summary>
    public static string PadName(PadButton? button) => button switch
    {
        null => "—",
        PadButton.South => "A",
        PadButton.East => "B",
        PadButton.West => "X",
        PadButton.North => "Y",
        PadButton.Start => "Start",
        PadButton.Select => "Select",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.DpadUp => "D-pad up",
        PadButton.DpadDown => "D-pad down",
        PadButton.DpadLeft => "D-pad left",
        PadButton.DpadRight => "D-pad right",
        _ => button.Value.ToString(),
    };
}
