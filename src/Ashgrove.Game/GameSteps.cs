using Ashgrove.Platform.Scene;
using System.Globalization;
using System.Numerics;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Storage;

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
        Player.PlayerSteps.Declare();
        Sequences.SequenceSteps.Declare();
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
