/*
 * Drives KV_Door_ComboLock and KV_Keepsafe through taps, pad buttons and touches in a running
 * headless world. LockRig builds a lock with its wheels, hinge and camera anchor in front of a
 * player, and offers helpers that feed input and step frames. A typical test sets the shown
 * digits, calls Enter to bring the camera to the lock, turns wheels, and then checks lock state,
 * door state, sounds and the player's return. Enter has to come before wheel input, since it waits
 * until the view is ready.
 */
using System.Numerics;
using Ashgrove.Game.Interactive;
using Ashgrove.Game.Player;
using Ashgrove.Game.Tests.Enemies;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Tests.Interactive;

/// <summary>A lock of three wheels in front of the enemy kit's player, built as the prefabs build one.</summary>
internal sealed class LockRig : IDisposable
{
    /// <summary>
    /// The player stands 1.5 units from the lock on its negative Z side, the side the wheels stick
    /// out on.
    /// </summary>
    public readonly EnemyKit Kit = new(playerFeet: new Vector3(0, 0, -1.5f));
    public readonly KV_Door_ComboLock Lock;
    public readonly KV_Highlight_Interactive Highlight;
    public readonly Transform Hinge;
    public readonly Transform[] Wheels;
    /// <summary>
    /// Two separate clip objects, so that a test can tell from a voice's Clip which sound was
    /// started.
    /// </summary>
    public readonly AudioClip Tumbler = new("tumbler", new float[4410]), Solved = new("solved", new float[4410]);

    /// <summary>
    /// The default combination has three digits, so a rig with another wheel count passes its own
    /// unless a mismatch is what it tests.
    /// </summary>
    public LockRig(bool safe = false, int wheels = 3, int[]? combination = null)
    {
        var go = Kit.Host.Create(safe ? "Safe_Test" : "Lock_Test");
        go.Layer = Layers.Interaction;
        Highlight = go.AddComponent<KV_Highlight_Interactive>();
        go.AddComponent<AudioSource>().PlayOnEnable = false;
        go.AddComponent<BoxCollider>().Size = new Vector3(1, 2.4f, 0.1f);
        Hinge = Kit.Host.Create("Hinge", go).Transform;
        Wheels = new Transform[wheels];
        var rends = new MeshRenderer?[wheels];
        for (int i = 0; i < wheels; i++)
        {
            var w = Kit.Host.Create("Wheel_" + i, Hinge.GameObject);
            w.Layer = Layers.LockWheel;
            // Centres the row on the hinge: three wheels sit at X -0.05, 0 and 0.05. The boxes are
            // 0.04 wide, which leaves a gap of 0.01, so a tap on one wheel's centre cannot land on
            // its neighbour.
            w.Transform.LocalPosition = new Vector3((i - (wheels - 1) / 2f) * 0.05f, 1.62f, -0.1f);
            w.AddComponent<BoxCollider>().Size = new Vector3(0.04f, 0.09f, 0.09f);
            var digit = Kit.Host.Create("Digit", w).AddComponent<MeshRenderer>();
            digit.SharedMaterial = new Material("digit_0");
            rends[i] = w.AddComponent<MeshRenderer>();
            rends[i]!.SharedMaterial = new Material("lock_wheel");
            Wheels[i] = w.Transform;
        }
        var tractor = Kit.Host.Create("transTractor", go).Transform;
        tractor.LocalPosition = new Vector3(0, 1.62f, -0.5f);
        var cam = Kit.Host.Create("transCam", tractor.GameObject).Transform;
        Lock = safe ? new KV_Keepsafe() : new KV_Door_ComboLock();
        Lock.transHinge = Hinge;
        Lock.transTractor = tractor;
        Lock.transCam = cam;
        Lock.transLock = Wheels.Select(w => (Transform?)w).ToArray();
        Lock.rend = rends;
        Lock.intCombination = combination ?? [3, 0, 9];
        Lock.sndTumbler = Tumbler;
        Lock.sndSolved = Solved;
        // The safe gets no aSource from the rig, although its object carries an AudioSource as
        // well.
        if (!safe) Lock.aSource = go.GetComponent<AudioSource>();
        // The component is added after its fields are filled, so its start-up code sees the
        // finished wheels and combination. The three steps let that code run before a test touches
        // the lock.
        go.AddComponent(Lock);
        Kit.Host.Step(3);
    }

    public World World => Kit.World;

    /// <summary>
    /// Sets number and wheel pose together, so that what the lock counts and what the wheel shows
    /// agree. This bypasses tapping: no turn is made, so setting digits does not itself solve the
    /// lock. Wheels beyond the given digits keep their value, and more digits than wheels would run
    /// off the array.
    /// </summary>
    public void SetShown(params int[] digits)
    {
        for (int i = 0; i < digits.Length; i++)
        {
            Lock.intCurrentCombo[i] = digits[i];
            Wheels[i].LocalRotation = KV_Door_ComboLock.WheelPose(digits[i]);
        }
    }

    /// <summary>
    /// Sends the pointer event straight to the lock's object; which wheel is meant follows from the
    /// screen position alone.
    /// </summary>
    public void Tap(Vector2 screen)
    {
        World.MakeCurrent();
        PointerPicking.SendPointerDown(Lock.GameObject, new PointerEventData { Position = screen });
    }

    public void TapWheel(int i) => Tap(ScreenOf(Wheels[i].Position));

    /// <summary>
    /// Drops the depth, as a pointer position has two coordinates.
    /// </summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var p = Kit.Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Two taps beside the wheels (the screen's corner) while the lock is aimed at.</summary>
    public void DoubleTapBeside()
    {
        // The flag is raised before both taps because frames run in between, and the highlight may
        // have changed it by then.
        Highlight.bClickable = true;
        Tap(new Vector2(20, 20));
        Kit.Host.RunFor(0.1f);
        Highlight.bClickable = true;
        Tap(new Vector2(20, 20));
    }

    /// <summary>
    /// Fails the test if the view has not arrived within 3 seconds, so code after it can rely on
    /// bViewReady. It also works for a second visit to a lock that was left unsolved.
    /// </summary>
    public void Enter()
    {
        DoubleTapBeside();
        Assert.True(Kit.Host.RunUntil(() => Lock.bViewReady, 3f), "the view reaches the lock");
    }

    public void Pad(PadButton b)
    {
        // Held for one frame and released for the next, so two calls with the same button count as
        // two presses.
        World.Input.SetPadButton(b, true);
        Kit.Host.Step();
        World.Input.SetPadButton(b, false);
        Kit.Host.Step();
    }

    /// <summary>
    /// The door swings about Y and the safe about X, so the tests read both angles, wrapped to a
    /// signed range.
    /// </summary>
    public float HingeYaw => Rotations.Wrap180(Rotations.ToEuler(Hinge.LocalRotation).Y);
    public float HingePitch => Rotations.Wrap180(Rotations.ToEuler(Hinge.LocalRotation).X);

    public void Dispose() => Kit.Dispose();
}

public class ComboLockTests
{
    [Fact]
    public void EnteringTheLockView_TakesHalfASecond_NarrowsTheView_AndHidesThePlayer()
    {
        using var rig = new LockRig();
        var trace = new List<(float T, float Fov, bool Active)>();
        // Recording at the end of every frame lets the test look at the values during the move as
        // well as at its end.
        rig.Kit.Host.FrameEnded += w => trace.Add((w.Time.TimeSinceStart, rig.Kit.Camera.FieldOfView, rig.Kit.Player.ActiveSelf));
        rig.DoubleTapBeside();
        float t0 = rig.World.Time.TimeSinceStart;
        // These hold right after the second tap, before another frame has run: entering takes the
        // player away at once, and just the camera move takes time.
        Assert.True(rig.Lock.InLockView);
        Assert.False(rig.Kit.Player.ActiveSelf);
        Assert.Equal(rig.Lock.transCam, rig.Kit.Camera.Transform.Parent);
        Assert.Contains(rig.Kit.Inbox.Received, r => r.Name == "PlayerPaused" && r.Argument is true);
        Assert.True(rig.Kit.Host.RunUntil(() => rig.Lock.bViewReady, 3f));
        // The margin is wider on the late side, as the arrival is noticed at a frame boundary.
        Assert.InRange(rig.World.Time.TimeSinceStart - t0, 0.5f - 0.03f, 0.5f + 0.07f);
        Assert.Equal(25f, rig.Kit.Camera.FieldOfView, 3);
        // Frames up to t0 are left out because the player was still active between the two taps.
        Assert.DoesNotContain(trace.Where(s => s.T > t0), s => s.Active);
        Assert.Contains(trace, s => s.Fov is > 30f and < 55f); // it narrows on the way, not in one jump
        Assert.False(rig.Highlight.bClickable); // the lock deselects itself on arrival
    }

    [Fact]
    public void TheRightDigits_OpenTheLockAtTheFirstTapThatCompletesThem_AndTheDoorSwingsOpenAfterTheViewReturns()
    {
        using var rig = new LockRig(combination: [3, 0, 9]);
        // Wheel 2 is already right; wheels 0 and 1 are both one turn short, wheel 1 by rolling
        // over from 9 to 0.
        rig.SetShown(2, 9, 9);
        rig.Enter();
        var standing = rig.Kit.CameraPivot.Transform.Position;

        // The wheel passes through 0 to 8 and ends on 9 again. The lock stays shut throughout,
        // since the other two wheels do not match.
        for (int i = 0; i < 10; i++) rig.TapWheel(2); // ten turns bring a wheel back round
        Assert.Equal(9, rig.Lock.Shown[2]);
        Assert.Equal(KV_Door_ComboLock.eDoorLockStateEnum.LOCKED, rig.Lock.eDoorLockState);
        // 2 -> 3 leaves 3, 9, 9, so one wheel is still wrong and the solved sound must not have
        // played.
        rig.TapWheel(0);
        Assert.Equal(0, rig.Lock.Selected);
        Assert.Equal(KV_Door_ComboLock.eDoorLockStateEnum.LOCKED, rig.Lock.eDoorLockState);
        var solvedHeard = rig.World.Audio.Voices.Any(v => v.Clip == rig.Solved);
        Assert.False(solvedHeard);
        rig.TapWheel(1); // 9 -> 0: every wheel matches now
        Assert.Equal(KV_Door_ComboLock.eDoorLockStateEnum.UNLOCKED, rig.Lock.eDoorLockState);
        Assert.Contains(rig.World.Audio.Voices, v => v.Clip == rig.Solved);
        float solvedAt = rig.World.Time.TimeSinceStart;

        rig.Kit.Host.RunFor(1.4f);
        Assert.False(rig.Kit.Player.ActiveSelf); // the pause after the click
        Assert.True(rig.Kit.Host.RunUntil(() => rig.Kit.Player.ActiveSelf, 2f));
        // Two seconds cover everything from the solving tap until the player is active again,
        // which is why 1.4 seconds was still too early above.
        Assert.InRange(rig.World.Time.TimeSinceStart - solvedAt, 2.0f - 0.03f, 2.0f + 0.08f);
        Assert.Equal(rig.Kit.CameraPivot.Transform, rig.Kit.Camera.Transform.Parent);
        Assert.True(Vector3.Distance(standing, rig.Kit.Camera.Transform.Position) < 1e-3f, "the view is back at the player's eye");
        Assert.Equal(60f, rig.Kit.Camera.FieldOfView, 3);
        Assert.Contains(rig.Kit.Inbox.Received, r => r.Name == "PlayerPaused" && r.Argument is false);
        // The hinge has not moved yet: the swing starts after the view is handed back, so the
        // player sees it from where they stand.
        Assert.Equal(0f, rig.HingeYaw, 2);
        Assert.True(rig.Kit.Host.RunUntil(() => rig.Lock.eDoorState == KV_Door_ComboLock.eDoorStateEnum.OPENED, 2f));
        Assert.Equal(90f, rig.HingeYaw, 2);

        // Now a plain door: a double tap closes it and the lock view never comes back.
        rig.DoubleTapBeside();
        Assert.False(rig.Lock.InLockView);
        Assert.True(rig.Kit.Host.RunUntil(() => rig.Lock.eDoorState == KV_Door_ComboLock.eDoorStateEnum.CLOSED, 2f));
        Assert.Equal(0f, rig.HingeYaw, 2);
    }

    [Fact]
    public void LeavingWithoutSolving_GivesBackViewFieldOfViewAndControl_AndKeepsTheWheelsAndTheLock()
    {
        using var rig = new LockRig(combination: [3, 0, 9]);
        rig.SetShown(1, 1, 1);
        // Taken before entering, to prove that the camera comes back to the same world position.
        var eye = rig.Kit.Camera.Transform.Position;
        rig.Enter();
        rig.TapWheel(0);
        // Two taps take wheel 0 from 1 to 3, and that progress must outlast leaving the view.
        rig.TapWheel(0);
        rig.DoubleTapBeside();
        Assert.True(rig.Kit.Host.RunUntil(() => !rig.Lock.InLockView, 2f));
        Assert.True(rig.Kit.Player.ActiveSelf);
        Assert.Equal(rig.Kit.CameraPivot.Transform, rig.Kit.Camera.Transform.Parent);
        Assert.Equal(Vector3.Zero, rig.Kit.Camera.Transform.LocalPosition);
        Assert.True(Vector3.Distance(eye, rig.Kit.Camera.Transform.Position) < 1e-3f);
        Assert.Equal(60f, rig.Kit.Camera.FieldOfView, 3);
        Assert.Contains(rig.Kit.Inbox.Received, r => r.Name == "PlayerPaused" && r.Argument is false);
        Assert.Equal(new[] { 3, 1, 1 }, rig.Lock.Shown);
        Assert.Equal(KV_Door_ComboLock.eDoorLockStateEnum.LOCKED, rig.Lock.eDoorLockState);
        // A swing begun by mistake would show on the hinge within this second.
        rig.Kit.Host.RunFor(1f);
        Assert.Equal(0f, rig.HingeYaw, 2);
        // ...and the lock can be visited again.
        rig.Enter();
        Assert.True(rig.Lock.InLockView);
    }

    [Fact]
    public void ThePad_ChoosesAWheel_TurnsIt_AndLeaves()
    {
        using var rig = new LockRig(combination: [0, 5, 0]);
        // Wheel 1 needs two turns up and wheel 2 one turn down to reach 0, 5, 0.
        rig.SetShown(0, 3, 1);
        rig.Enter();
        Assert.Equal(0, rig.Lock.Selected);
        rig.Pad(PadButton.DpadRight);
        Assert.Equal(1, rig.Lock.Selected);
        rig.Pad(PadButton.South);
        // South and DpadUp both turn the chosen wheel up by one: 3 -> 4 -> 5.
        rig.Pad(PadButton.DpadUp);
        Assert.Equal(5, rig.Lock.Shown[1]);
        rig.Pad(PadButton.DpadLeft);
        rig.Pad(PadButton.DpadLeft);
        Assert.Equal(2, rig.Lock.Selected); // round from the first to the last
        rig.Pad(PadButton.DpadDown);         // 1 -> 0: solved
        Assert.Equal(KV_Door_ComboLock.eDoorLockStateEnum.UNLOCKED, rig.Lock.eDoorLockState);

        // A second rig with an unsolved lock, since the first one is already unlocked and could
        // not show a plain exit.
        using var other = new LockRig();
        other.Enter();
        other.Pad(PadButton.East);
        Assert.True(other.Kit.Host.RunUntil(() => !other.Lock.InLockView, 2f));
        Assert.True(other.Kit.Player.ActiveSelf);
        Assert.Equal(KV_Door_ComboLock.eDoorLockStateEnum.LOCKED, other.Lock.eDoorLockState);
    }

    [Fact]
    public void TouchTaps_OnAWheel_TurnIt_ThroughTheWorldPointer()
    {
        // Two turns from 1, 1, 1 cannot reach 5, 5, 5, so the lock stays shut and the view stays
        // up.
        using var rig = new LockRig(combination: [5, 5, 5]);
        rig.SetShown(1, 1, 1);
        rig.Enter();
        rig.World.Input.TouchMode = true;
        // Each pass is a fresh finger that touches for one frame and is gone the next, giving two
        // turns, 1 -> 3. Two quick taps on a wheel must not be taken for the double tap that
        // leaves the view.
        for (int finger = 0; finger < 2; finger++)
        {
            var at = rig.ScreenOf(rig.Wheels[2].Position);
            rig.World.Input.SetTouches([new Touch(finger, TouchPhase.Began, at, Vector2.Zero)]);
            rig.Kit.Host.Step();
            rig.World.Input.SetTouches([]);
            rig.Kit.Host.Step();
        }
        Assert.Equal(new[] { 1, 1, 3 }, rig.Lock.Shown);
        Assert.Equal(2, rig.Lock.Selected);
        Assert.True(rig.Lock.InLockView);
    }

    [Fact]
    public void TheSafe_OpensAboutX_AtHalfVolume_ThenIgnoresTapsAndIsNeverHighlightedAgain()
    {
        using var rig = new LockRig(safe: true, combination: [1, 1, 1]);
        // One tap on the last wheel is enough to solve this one.
        rig.SetShown(1, 1, 0);
        rig.Enter();
        rig.TapWheel(2);
        Assert.Equal(0.5f, rig.World.Audio.Voices.First(v => v.Clip == rig.Tumbler).VolumeScale, 3);
        Assert.Equal(KV_Door_ComboLock.eDoorLockStateEnum.UNLOCKED, rig.Lock.eDoorLockState);
        Assert.False(rig.Highlight.bAllowHighlight);
        Assert.True(rig.Kit.Host.RunUntil(() => rig.Lock.eDoorState == KV_Door_ComboLock.eDoorStateEnum.OPENED, 5f));
        Assert.Equal(90f, rig.HingePitch, 1);
        Assert.Equal(0f, rig.HingeYaw, 1);

        // Being aimed at would normally allow taps; with bAllowHighlight off, selecting must leave
        // bClickable false.
        rig.Highlight.OnSetSelected(true);
        Assert.False(rig.Highlight.bClickable);
        rig.DoubleTapBeside(); // forced clickable: still nothing
        rig.Kit.Host.RunFor(1f);
        Assert.False(rig.Lock.InLockView);
        Assert.Equal(KV_Door_ComboLock.eDoorStateEnum.OPENED, rig.Lock.eDoorState);
    }

    [Fact]
    public void TheSafe_LeftUnsolved_StaysLockedAndTappable()
    {
        using var rig = new LockRig(safe: true);
        rig.Enter();
        rig.DoubleTapBeside();
        Assert.True(rig.Kit.Host.RunUntil(() => !rig.Lock.InLockView, 2f));
        // Highlighting is withdrawn when the safe is solved, not when the view is left, so a
        // second visit has to work.
        Assert.True(rig.Highlight.bAllowHighlight);
        rig.Enter();
        Assert.True(rig.Lock.InLockView);
    }

    /// <summary>
    /// Wheel count, combination, and the text expected in the log. Places count from zero, so the
    /// 12 in 1, 12, 3 is at place 1.
    /// </summary>
    public static TheoryData<int, int[], string> BadLocks => new()
    {
        { 3, [1, 2], "has a combination of 2 digits for 3 wheels" },
        { 3, [1, 2, 3, 4], "has a combination of 4 digits for 3 wheels" },
        { 3, [1, 12, 3], "has the digit 12 at place 1" },
        { 0, [], "has no wheels" },
    };

    [Theory]
    [MemberData(nameof(BadLocks))]
    public void AnUnsolvableLock_IsNamedInTheLog_AndTurningItsWheelsHarmsNothing(int wheels, int[] combination, string problem)
    {
        using var rig = new LockRig(wheels: wheels, combination: combination);
        // Accepts the full message or, failing that, one log line holding both the lock's name and
        // the problem, so a different prefix does not fail the test.
        Assert.True(rig.Kit.Host.LogContains("KV_Door_ComboLock on '/Lock_Test' " + problem)
                    || rig.Kit.Host.Logs.Any(l => l.Contains("Lock_Test") && l.Contains(problem)), string.Join("\n", rig.Kit.Host.Logs));
        // Entering works even with no wheels, because the double tap aims at the screen's corner.
        // In that case the loop below taps nothing and South finds no wheel to turn.
        rig.Enter();
        for (int i = 0; i < wheels; i++) rig.TapWheel(i);
        rig.Pad(PadButton.South);
        Assert.Equal(KV_Door_ComboLock.eDoorLockStateEnum.LOCKED, rig.Lock.eDoorLockState);
        rig.Pad(PadButton.East);
        Assert.True(rig.Kit.Host.RunUntil(() => rig.Kit.Player.ActiveSelf, 2f));
    }

    [Fact]
    public void AWheelWithoutDigits_IsNamedInTheLog()
    {
        using var rig = new LockRig();
        // First shows that the rig's own wheels do not raise the message, so the later match must
        // come from the bare lock.
        Assert.DoesNotContain(rig.Kit.Host.Logs, l => l.Contains("no digits"));
        var go = rig.Kit.Host.Create("Lock_Bare");
        var wheel = rig.Kit.Host.Create("Wheel_Bare", go).Transform;
        // This wheel has neither a renderer in rend nor a Digit child, while its combination fits
        // its wheel count, so the missing digits are what gets reported.
        go.AddComponent(new KV_Door_ComboLock { transLock = [wheel], rend = [null], intCombination = [4] });
        rig.Kit.Host.Step(2);
        Assert.Contains(rig.Kit.Host.Logs, l => l.Contains("Lock_Bare") && l.Contains("'Wheel_Bare' has no digits"));
    }
}
