using Ashgrove.Platform.Scene;
using System.Globalization;
using System.Numerics;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Storage;
using Ashgrove.Game.Shell;

namespace Ashgrove.Game;

/// <summary>
/// The game's play-script steps: press-button NAME (click the shown interface element of that
/// name with real pointer input, waiting until it is shown and uncovered), expect-active NAME,
/// expect-inactive NAME and expect-key KEY VALUE. The player's steps (look-at, walk-to) are
/// registered next to these.
/// </summary>
public static class GameSteps
{
    /// <summary>
    /// Declares every play-script step of the game for all scripts: these, the player's, and each
    /// subsystem's own (one line per subsystem below). Call before a script is parsed; calling again
    /// does no harm.
    /// </summary>
    public static void DeclareAll()
    {
        PlayScript.DeclareStep("press-button", 1, 1, PressButton);
        PlayScript.DeclareStep("expect-active", 1, 1, ExpectActive);
        PlayScript.DeclareStep("expect-inactive", 1, 1, ExpectInactive);
        PlayScript.DeclareStep("expect-key", 2, 2, ExpectKey);
        PlayScript.DeclareStep("wait-until-state", 1, 2, WaitUntilState);
        PlayScript.DeclareStep("expect-value", 3, 3, ExpectValue);
        PlayScript.DeclareStep("wait-value", 3, 4, WaitValue);
        PlayScript.DeclareStep("wait-apart", 3, 4, WaitApart);
        Player.PlayerSteps.Declare();
        Sequences.RideSteps.Declare();
        Enemies.EnemySteps.Declare();
        Interactive.LockSteps.Declare();
        Shell.CaptionSteps.Declare();
    }

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Seconds from a step's optional time-out argument, or the default.</summary>
    internal static float TimeoutArg(PlayStepContext c, int index, float fallback)
        => c.Args.Count > index && float.TryParse(c.Args[index], NumberStyles.Float, Inv, out var t) && float.IsFinite(t) && t >= 0 ? t : fallback;

    /// <summary>wait-until-state SCREEN [TIMEOUT]: the shell shows that screen (Main, Hud, Death...) and no fade covers it.</summary>
    private static PlayStepStatus WaitUntilState(PlayStepContext c)
    {
        if (!Enum.TryParse<eMenuStateEnum>(c.Args[0], true, out var wanted) || !Enum.IsDefined(wanted))
            return c.Fail("wait-until-state: '" + c.Args[0] + "' is not a screen (" + string.Join(", ", Enum.GetNames<eMenuStateEnum>()) + ")");
        var shell = c.World.Find("Canvas")?.GetComponent<UIMain>();
        if (shell != null && shell.eMenuState == wanted && (shell.goMenuFader == null || !shell.goMenuFader.ActiveInHierarchy)) return PlayStepStatus.Done;
        float limit = TimeoutArg(c, 1, 30f);
        return c.Seconds >= limit
            ? c.Fail("wait-until-state " + wanted + ": not shown within " + limit.ToString(Inv) + " s (the screen is " + (shell?.eMenuState.ToString() ?? "gone") + ")")
            : PlayStepStatus.Running;
    }

    /// <summary>expect-value PATH Component.member VALUE: what a behaviour shows now (an enumeration value, a flag, a number); "A|B" accepts either.</summary>
    private static PlayStepStatus ExpectValue(PlayStepContext c)
        => ValueHolds(c.World, c.Args[0], c.Args[1], c.Args[2], out var actual)
            ? PlayStepStatus.Done
            : c.Fail("expect-value " + c.Args[0] + " " + c.Args[1] + " " + c.Args[2] + ": it is " + actual);

    /// <summary>wait-value PATH Component.member VALUE [TIMEOUT]: waits until expect-value would pass.</summary>
    private static PlayStepStatus WaitValue(PlayStepContext c)
    {
        if (ValueHolds(c.World, c.Args[0], c.Args[1], c.Args[2], out var actual)) return PlayStepStatus.Done;
        float limit = TimeoutArg(c, 3, 30f);
        return c.Seconds >= limit
            ? c.Fail("wait-value " + c.Args[0] + " " + c.Args[1] + " " + c.Args[2] + ": still " + actual + " after " + limit.ToString(Inv) + " s")
            : PlayStepStatus.Running;
    }

    /// <summary>wait-apart A B DIST [TIMEOUT]: waits until two objects stand at least DIST apart on the ground (an enemy gone from a hiding place).</summary>
    private static PlayStepStatus WaitApart(PlayStepContext c)
    {
        if (!float.TryParse(c.Args[2], NumberStyles.Float, Inv, out var dist)) return c.Fail("wait-apart: '" + c.Args[2] + "' is not a distance");
        var a = FindObject(c.World, c.Args[0]);
        var b = FindObject(c.World, c.Args[1]);
        if (a == null || b == null) return c.Fail("wait-apart: no object " + (a == null ? c.Args[0] : c.Args[1]));
        var d = a.Transform.Position - b.Transform.Position;
        float apart = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (apart >= dist) return PlayStepStatus.Done;
        float limit = TimeoutArg(c, 3, 60f);
        return c.Seconds >= limit
            ? c.Fail("wait-apart " + c.Args[0] + " " + c.Args[1] + ": still " + apart.ToString("0.00", Inv) + " apart after " + limit.ToString(Inv) + " s")
            : PlayStepStatus.Running;
    }

    /// <summary>An object by name (active ones) or by path from a scene root (inactive ones too).</summary>
    public static GameObject? FindObject(World world, string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(nameOrPath);
        return nameOrPath.Contains('/', StringComparison.Ordinal) ? world.FindByPath(nameOrPath) : world.Find(nameOrPath);
    }

    /// <summary>
    /// Reads <paramref name="member"/> ("KV_Door_FX.eDoorState", "KV_HideAway.IsHidden",
    /// "Transform.Parent.GameObject.Name": a component by class name, or GameObject/Transform, then
    /// public fields and properties) of the object and compares it, as text, with
    /// <paramref name="expected"/> (any of "A|B"; flags and names ignore case).
    /// </summary>
    public static bool ValueHolds(World world, string path, string member, string expected, out string actual)
    {
        ArgumentNullException.ThrowIfNull(expected);
        var go = FindObject(world, path);
        if (go == null)
        {
            actual = "missing (no object " + path + ")";
            return false;
        }
        var parts = member.Split('.');
        object? value = parts[0] switch
        {
            "GameObject" => go,
            "Transform" => go.Transform,
            _ => go.Components.FirstOrDefault(x => x.GetType().Name == parts[0]),
        };
        if (value == null)
        {
            actual = "missing (" + path + " has no " + parts[0] + ")";
            return false;
        }
        for (int i = 1; i < parts.Length && value != null; i++)
        {
            var type = value.GetType();
            var field = type.GetField(parts[i], System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance);
            var property = field == null ? type.GetProperty(parts[i], System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance) : null;
            if (field == null && (property == null || property.GetIndexParameters().Length > 0))
            {
                actual = "missing (" + type.Name + " has no public " + parts[i] + ")";
                return false;
            }
            value = field != null ? field.GetValue(value) : property!.GetValue(value);
        }
        actual = value switch
        {
            null => "nothing",
            float f => f.ToString("R", Inv),
            IFormattable fmt => fmt.ToString(null, Inv),
            _ => value.ToString() ?? "nothing",
        };
        string text = actual;
        return expected.Split('|').Any(e => string.Equals(e, text, StringComparison.OrdinalIgnoreCase));
    }

    private static PlayStepStatus ExpectActive(PlayStepContext c) => IsActive(c.World, c.Args[0])
        ? PlayStepStatus.Done
        : c.Fail("expect-active " + c.Args[0] + ": no active object of that name");

    private static PlayStepStatus ExpectInactive(PlayStepContext c) => !IsActive(c.World, c.Args[0])
        ? PlayStepStatus.Done
        : c.Fail("expect-inactive " + c.Args[0] + ": the object is active");

    private static PlayStepStatus ExpectKey(PlayStepContext c) => KeyHolds(c.World.Store, c.Args[0], c.Args[1], out var actual)
        ? PlayStepStatus.Done
        : c.Fail("expect-key " + c.Args[0] + " " + c.Args[1] + ": stored " + actual);

    /// <summary>Adds the steps to a script.</summary>
    public static void Register(PlayScript script)
    {
        ArgumentNullException.ThrowIfNull(script);
        script.Handlers["press-button"] = PressButton;
        script.Handlers["expect-active"] = ExpectActive;
        script.Handlers["expect-inactive"] = ExpectInactive;
        script.Handlers["expect-key"] = ExpectKey;
    }

    /// <summary>True when an object of that name (or path from a root, "Canvas/goMenuMain") is active.</summary>
    public static bool IsActive(World world, string name)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (name.Contains('/', StringComparison.Ordinal))
        {
            var go = world.FindByPath(name);
            return go != null && go.ActiveInHierarchy;
        }
        return world.Find(name) != null;
    }

    /// <summary>True when the key holds a value equal to <paramref name="expected"/> (numbers compared as numbers); <paramref name="actual"/> describes what is stored.</summary>
    public static bool KeyHolds(KeyValueStore store, string key, string expected, out string actual)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!store.HasKey(key))
        {
            actual = "nothing";
            return false;
        }
        const string none = "\u0000";
        string s = store.GetString(key, none);
        if (s != none)
        {
            actual = "\"" + s + "\"";
            return s == expected;
        }
        // Two different defaults agree only when the key really holds an int.
        int i = store.GetInt(key, int.MinValue);
        if (i == store.GetInt(key, int.MaxValue))
        {
            actual = i.ToString(CultureInfo.InvariantCulture);
            return int.TryParse(expected, NumberStyles.Integer, CultureInfo.InvariantCulture, out var e) && e == i;
        }
        float f = store.GetFloat(key, float.NaN);
        actual = f.ToString("G7", CultureInfo.InvariantCulture);
        return float.TryParse(expected, NumberStyles.Float, CultureInfo.InvariantCulture, out var ef) && MathF.Abs(ef - f) <= 1e-5f * Math.Max(1f, MathF.Abs(ef));
    }

    /// <summary>Where a click on the element would land now: its centre, when it is shown and nothing covers it there.</summary>
    public static bool TryFindClickPoint(World world, string name, out Vector2 point)
    {
        ArgumentNullException.ThrowIfNull(world);
        point = default;
        var element = world.UI.FindElement(name);
        if (element == null || !world.UI.TryGetScreenRect(element, out var rect)) return false;
        point = rect.Center;
        var top = world.UI.RaycastTop(point);
        return top != null && top.Transform.IsChildOf(element.Transform);
    }

    private sealed class PressState
    {
        public Vector2 Point;
        public int PressedAt = -1;
    }

    private static PlayStepStatus PressButton(PlayStepContext c)
    {
        var input = c.Input;
        var state = c.State as PressState;
        if (state == null)
        {
            if (!TryFindClickPoint(c.World, c.Args[0], out var p))
            {
                return c.Seconds >= 60f
                    ? c.Fail("press-button " + c.Args[0] + ": no shown, uncovered interface element of that name")
                    : PlayStepStatus.Running;
            }
            c.State = state = new PressState { Point = p, PressedAt = c.Frame };
            input.MovePointerTo(p);
            if (input.TouchMode) input.SetTouches([new Touch(0, TouchPhase.Began, p, Vector2.Zero)]);
            else input.SetMouseButton(0, true);
            return PlayStepStatus.Running;
        }
        if (c.Frame == state.PressedAt + 1)
        {
            if (input.TouchMode) input.SetTouches([new Touch(0, TouchPhase.Ended, state.Point, Vector2.Zero)]);
            else input.SetMouseButton(0, false);
            return PlayStepStatus.Running;
        }
        if (input.TouchMode) input.SetTouches([]);
        return PlayStepStatus.Done;
    }
}
