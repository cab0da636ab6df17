using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Input;

namespace Ashgrove.Game.Interactive;

/// <summary>
/// The play-script step of the digit-wheel locks: <c>dial NAME DIGITS</c>, in the close view of the
/// lock NAME (a combination door or a wall safe, by name or path), reads the wheels as a player
/// does and turns them with the arrow keys (left and right choose a wheel, up turns it on) until
/// they show DIGITS ("4173"); it fails when the lock view is not open within 5 seconds or the wheels
/// do not come round within 30.
/// </summary>
public static class LockSteps
{
    /// <summary>Declares the steps for every script.</summary>
    public static void Declare() => PlayScript.DeclareStep("dial", 2, 2, Dial);

    private sealed class DialState
    {
        public Key? Held;
    }

    private static PlayStepStatus Dial(PlayStepContext c)
    {
        var state = c.State as DialState ?? (DialState)(c.State = new DialState());
        if (state.Held is { } held)
        {
            c.Input.SetKey(held, false);
            state.Held = null;
            return PlayStepStatus.Running;
        }
        string name = c.Args[0];
        var go = name.Contains('/', StringComparison.Ordinal) ? c.World.FindByPath(name) : c.World.Find(name);
        var lk = go?.GetComponent<KV_Door_ComboLock>();
        if (lk == null) return c.Fail("dial " + name + ": no digit-wheel lock of that name");
        var digits = c.Args[1];
        if (digits.Length != lk.Shown.Count || !digits.All(char.IsAsciiDigit))
            return c.Fail("dial " + name + " " + digits + ": the lock has " + lk.Shown.Count + " wheels");
        int wheel = -1;
        for (int i = 0; i < digits.Length; i++)
            if (lk.Shown[i] != digits[i] - '0') { wheel = i; break; }
        if (wheel < 0) return PlayStepStatus.Done; // the right digits: the lock opens and gives the view back
        if (!lk.InLockView || !lk.bViewReady)
            return c.Seconds > 5f ? c.Fail("dial " + name + ": the lock view is not open") : PlayStepStatus.Running;
        if (c.Seconds > 30f) return c.Fail("dial " + name + ": the wheels did not come round to " + digits);

        var key = lk.Selected == wheel ? Key.Up : lk.Selected < wheel ? Key.Right : Key.Left;
        c.Input.SetKey(key, true);
        state.Held = key;
        return PlayStepStatus.Running;
    }
}
