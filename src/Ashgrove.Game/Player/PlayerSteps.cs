using System.Globalization;
using System.Numerics;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Player;

/// <summary>
/// The play-script steps that drive the player as a person would, with real input and never a
/// teleport: <c>look-at NAME</c> turns the view with mouse movement (holding the primary button
/// unless mouse look has the pointer; a drag on the look half in touch mode) until the reticle rests
/// on the object; <c>walk-to NAME DIST</c> (or <c>walk-to X Z [DIST]</c>, a point on the ground) steers with the mouse and walks with W until the player
/// stands within DIST units of it, and fails when the player stops getting closer.
/// </summary>
public static class PlayerSteps
{
    /// <summary>Most mouse movement per frame, in pixels: the view turns briskly but visibly.</summary>
    public const float MaxPixelsPerFrame = 60f;

    /// <summary>Seconds without getting 0.1 units closer after which walk-to gives up as stuck.</summary>
    public const float StuckSeconds = 2f;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Declares the steps for every script.</summary>
    public static void Declare()
    {
        PlayScript.DeclareStep("look-at", 1, 1, LookAt);
        PlayScript.DeclareStep("walk-to", 2, 3, WalkTo);
        PlayScript.DeclareStep("walk-to-front", 2, 2, WalkToFront);
        PlayScript.DeclareStep("walk-into", 1, 3, WalkInto);
        PlayScript.DeclareStep("use", 1, 4, Use);
        PlayScript.DeclareStep("expect-near", 2, 3, ExpectNear);
        PlayScript.DeclareStep("expect-held", 1, 1, ExpectHeld);
    }

    /// <summary>Adds the steps to a script.</summary>
    public static void Register(PlayScript script)
    {
        ArgumentNullException.ThrowIfNull(script);
        script.Handlers["look-at"] = LookAt;
        script.Handlers["walk-to"] = WalkTo;
    }

    private sealed class LookState
    {
        public bool Pressed;
        // The held look button went up this frame: the step ends next frame, once the release was seen.
        public bool Finishing;
        public int Settled;
        // Touch mode: the look finger (its movement this frame) and the stick finger.
        public bool LookDown;
        public Vector2? LookDelta;
        public bool StickDown;
        public bool StickWanted;
        public int StickFrames;
    }

    private const int LookFinger = 7;
    private const int StickFinger = 8;

    private sealed class WalkState
    {
        public readonly LookState Look = new();
        public float Best = float.MaxValue;
        public float BestAt;
        public bool Walking;
    }

    private static PlayStepStatus LookAt(PlayStepContext c)
    {
        if (c.Args.Count != 1) return c.Fail("look-at takes the name of an object");
        var state = c.State as LookState ?? (LookState)(c.State = new LookState());
        return LookAt(c, state);
    }

    /// <summary>One frame of turning until the reticle rests on the object named by the step's first argument.</summary>
    private static PlayStepStatus LookAt(PlayStepContext c, LookState state)
    {
        if (state.Finishing) return PlayStepStatus.Done;
        if (!Find(c, out var player, out var target, out var failure)) return Release(c, state, failure);

        var cam = player.transCam!;
        var (yawError, pitchError) = AimError(cam, AimPoint(target));
        bool onTarget = ReticleOn(cam, target);
        if (onTarget && MathF.Abs(yawError) < 3f && MathF.Abs(pitchError) < 3f)
        {
            // Let the last movement settle for a frame before handing over.
            if (++state.Settled >= 2) return Release(c, state, null);
            Turn(c, player, state, 0f, 0f);
            return Flush(c, state);
        }
        state.Settled = 0;
        if (MathF.Abs(yawError) < 0.05f && MathF.Abs(pitchError) < 0.05f)
            return Release(c, state, "look-at " + c.Args[0] + ": something else is in the way (" + WhatIsSeen(cam) + ")");
        Turn(c, player, state, yawError * 0.5f, pitchError * 0.5f);
        return Flush(c, state);
    }

    /// <summary>Ends a running frame of a step: in touch mode the fingers of this frame go out together.</summary>
    private static PlayStepStatus Flush(PlayStepContext c, LookState state)
    {
        if (c.Input.TouchMode) SendTouches(c, state);
        return PlayStepStatus.Running;
    }

    private static PlayStepStatus WalkTo(PlayStepContext c)
    {
        var state = c.State as WalkState ?? (WalkState)(c.State = new WalkState());
        if (state.Look.Finishing) return PlayStepStatus.Done;
        KV_Player_Mobile player;
        Vector3 there;
        float reach;
        if (TryPoint(c.Args, out var point, out reach))
        {
            // walk-to X Z [DIST]: a point on the ground (DIST defaults to 0.3 units).
            var go = c.World.Find("Player");
            var mobile = go == null ? null : go.GetComponent<KV_Player_Mobile>();
            if (mobile == null || mobile.transCam == null)
            {
                StopWalking(c, state);
                return Release(c, state.Look, "walk-to: there is no player");
            }
            player = mobile;
            there = new Vector3(point.X, 0f, point.Y);
        }
        else
        {
            if (c.Args.Count != 2 || !float.TryParse(c.Args[1], NumberStyles.Float, Inv, out reach))
                return c.Fail("walk-to takes the name of an object and a distance, or X Z and an optional distance");
            if (!Find(c, out player, out var target, out var failure))
            {
                StopWalking(c, state);
                return Release(c, state.Look, failure);
            }
            there = AimPoint(target);
        }

        return WalkStep(c, state, player, there, reach);
    }

    /// <summary>walk-to-front NAME DIST: to the point DIST units in front of the object (a wardrobe's door, a locker's), along its forward.</summary>
    private static PlayStepStatus WalkToFront(PlayStepContext c)
    {
        var state = c.State as WalkState ?? (WalkState)(c.State = new WalkState());
        if (state.Look.Finishing) return PlayStepStatus.Done;
        if (!float.TryParse(c.Args[1], NumberStyles.Float, Inv, out var dist) || !float.IsFinite(dist))
            return c.Fail("walk-to-front: '" + c.Args[1] + "' is not a distance");
        if (!Find(c, out var player, out var target, out var failure))
        {
            StopWalking(c, state);
            return Release(c, state.Look, failure);
        }
        var front = target.Transform.TransformPoint(new Vector3(0f, 0f, dist));
        return WalkStep(c, state, player, front, 0.3f);
    }

    private static PlayStepStatus WalkStep(PlayStepContext c, WalkState state, KV_Player_Mobile player, Vector3 there, float reach)
    {
        var here = player.Transform.Position;
        var flat = new Vector2(there.X - here.X, there.Z - here.Z);
        float distance = flat.Length();
        if (distance <= reach)
        {
            StopWalking(c, state);
            return Release(c, state.Look, null);
        }

        float now = c.Seconds;
        if (distance < state.Best - 0.1f)
        {
            state.Best = distance;
            state.BestAt = now;
        }
        else if (now - state.BestAt > StuckSeconds)
        {
            StopWalking(c, state);
            return Release(c, state.Look, "walk-to " + c.Args[0] + ": stuck at " + Format(here) + ", " + distance.ToString("0.00", Inv) + " units away");
        }

        Steer(c, state, player, flat);
        return Flush(c, state.Look);
    }

    /// <summary>Turns the body towards the ground direction <paramref name="flat"/>, the view level, and walks once roughly facing it.</summary>
    private static void Steer(PlayStepContext c, WalkState state, KV_Player_Mobile player, Vector2 flat)
    {
        float bodyYaw = player.Transform.EulerAngles.Y;
        float wantYaw = MathF.Atan2(flat.X, flat.Y) * Rotations.Rad2Deg;
        float yawError = Rotations.Wrap180(wantYaw - bodyYaw);
        // Keep the view level while walking.
        float pitchError = -player.rotationY;
        Turn(c, player, state.Look, yawError * 0.5f, pitchError * 0.5f);
        bool walk = MathF.Abs(yawError) < 30f;
        if (walk != state.Walking)
        {
            state.Walking = walk;
            Move(c, state.Look, walk);
        }
    }

    private sealed class IntoState
    {
        public readonly WalkState Walk = new();
        public Vector3 LastMoved;
        public float LastMovedAt;
        public bool Started;
    }

    /// <summary>
    /// walk-into NAME [TIMEOUT] or walk-into X Z [TIMEOUT]: walks towards the object (following it
    /// when it moves) or the point until something takes the player over: a fall caught by a
    /// respawn, deep water, an enemy's catch. Fails when the player gets there untouched, stops
    /// moving, or the time-out (30 s) passes.
    /// </summary>
    private static PlayStepStatus WalkInto(PlayStepContext c)
    {
        var state = c.State as IntoState ?? (IntoState)(c.State = new IntoState());
        if (state.Walk.Look.Finishing) return PlayStepStatus.Done;
        float x = 0f, z = 0f;
        bool isPoint = c.Args.Count >= 2 && float.TryParse(c.Args[0], NumberStyles.Float, Inv, out x) && float.TryParse(c.Args[1], NumberStyles.Float, Inv, out z);
        float limit = GameSteps.TimeoutArg(c, isPoint ? 2 : 1, 30f);
        var go = c.World.Find("Player");
        var player = go == null ? null : go.GetComponent<KV_Player_Mobile>();
        bool takenOver = player == null || player.bIsPaused || player.bIsDead;
        if (!state.Started)
        {
            if (takenOver) return c.Fail("walk-into " + c.Args[0] + ": the player cannot walk now");
            state.Started = true;
            state.LastMoved = player!.Transform.Position;
            state.LastMovedAt = c.Seconds;
        }
        if (takenOver)
        {
            StopWalking(c, state.Walk);
            return Release(c, state.Walk.Look, null);
        }
        Vector3 there;
        if (isPoint)
        {
            there = new Vector3(x, 0f, z);
        }
        else
        {
            var target = GameSteps.FindObject(c.World, c.Args[0]);
            if (target == null || !target.ActiveInHierarchy)
            {
                StopWalking(c, state.Walk);
                return Release(c, state.Walk.Look, "walk-into " + c.Args[0] + ": no active object of that name");
            }
            there = target.Transform.Position;
        }
        var here = player!.Transform.Position;
        var flat = new Vector2(there.X - here.X, there.Z - here.Z);
        string failure = "";
        if (flat.Length() < 0.2f) failure = "walk-into " + c.Args[0] + ": reached it at " + Format(here) + " and nothing took the player over";
        else if (c.Seconds > limit) failure = "walk-into " + c.Args[0] + ": nothing took the player over within " + limit.ToString(Inv) + " s (at " + Format(here) + ")";
        if (Vector3.Distance(here, state.LastMoved) > 0.1f)
        {
            state.LastMoved = here;
            state.LastMovedAt = c.Seconds;
        }
        else if (c.Seconds - state.LastMovedAt > StuckSeconds)
        {
            failure = "walk-into " + c.Args[0] + ": stuck at " + Format(here);
        }
        if (failure.Length > 0)
        {
            StopWalking(c, state.Walk);
            return Release(c, state.Walk.Look, failure);
        }
        Steer(c, state.Walk, player, flat);
        return Flush(c, state.Walk.Look);
    }

    private sealed class UseState
    {
        public readonly LookState Look = new();
        public int Phase;
        public int PhaseStart;
        public float SecondClickAt;
        public float WaitFrom;
    }

    /// <summary>
    /// use NAME [Component.member VALUE [TIMEOUT]] or use NAME held ITEM [TIMEOUT]: looks at the
    /// object and double-clicks it, as look-at then double-click would. With a condition it tries
    /// again, as a player would, until the condition holds (a jammed door, a key to pick up), and
    /// fails after the time-out (15 s).
    /// </summary>
    private static PlayStepStatus Use(PlayStepContext c)
    {
        var state = c.State as UseState ?? (UseState)(c.State = new UseState());
        bool held = c.Args.Count >= 3 && c.Args[1] == "held";
        bool conditional = c.Args.Count >= 3;
        if (c.Args.Count == 2) return c.Fail("use takes NAME, NAME Component.member VALUE [TIMEOUT] or NAME held ITEM [TIMEOUT]");
        float limit = GameSteps.TimeoutArg(c, 3, 15f);
        var input = c.Input;
        switch (state.Phase)
        {
            case 0:
            {
                var status = LookAt(c, state.Look);
                if (status != PlayStepStatus.Done) return status;
                state.Phase = 1;
                state.PhaseStart = c.Frame;
                input.SetMouseButton(0, true);
                return PlayStepStatus.Running;
            }
            case 1:
                // The first click is released, the second follows a tenth of a second later.
                if (c.Frame == state.PhaseStart + 1)
                {
                    input.SetMouseButton(0, false);
                    state.SecondClickAt = c.Seconds + 0.1f;
                    return PlayStepStatus.Running;
                }
                if (c.Seconds < state.SecondClickAt) return PlayStepStatus.Running;
                input.SetMouseButton(0, true);
                state.Phase = 2;
                state.PhaseStart = c.Frame;
                return PlayStepStatus.Running;
            case 2:
                input.SetMouseButton(0, false);
                if (!conditional) return PlayStepStatus.Done;
                state.Phase = 3;
                state.WaitFrom = c.Seconds;
                return PlayStepStatus.Running;
            default:
            {
                string actual;
                bool holds = held ? Holds(c.World, c.Args[2], out actual) : GameSteps.ValueHolds(c.World, c.Args[0], c.Args[1], c.Args[2], out actual);
                if (holds) return PlayStepStatus.Done;
                if (c.Seconds >= limit) return c.Fail("use " + string.Join(' ', c.Args) + ": still " + actual + " after " + limit.ToString(Inv) + " s of trying");
                // Give the object a moment to answer, then try again.
                if (c.Seconds - state.WaitFrom >= 1.5f)
                {
                    state.Phase = 0;
                    state.Look.Settled = 0;
                    state.Look.Finishing = false;
                }
                return PlayStepStatus.Running;
            }
        }
    }

    /// <summary>expect-near NAME DIST or expect-near X Z DIST: the player stands within DIST units of it on the ground.</summary>
    private static PlayStepStatus ExpectNear(PlayStepContext c)
    {
        var go = c.World.Find("Player");
        if (go == null) return c.Fail("expect-near: there is no player");
        Vector3 there;
        float dist;
        if (TryPoint(c.Args, out var point, out dist) && c.Args.Count == 3)
        {
            there = new Vector3(point.X, 0f, point.Y);
        }
        else
        {
            if (c.Args.Count != 2 || !float.TryParse(c.Args[1], NumberStyles.Float, Inv, out dist)) return c.Fail("expect-near takes NAME DIST or X Z DIST");
            var target = GameSteps.FindObject(c.World, c.Args[0]);
            if (target == null) return c.Fail("expect-near: no object " + c.Args[0]);
            there = target.Transform.Position;
        }
        var here = go.Transform.Position;
        float d = new Vector2(there.X - here.X, there.Z - here.Z).Length();
        return d <= dist ? PlayStepStatus.Done : c.Fail("expect-near " + string.Join(' ', c.Args) + ": the player is at " + Format(here) + ", " + d.ToString("0.00", Inv) + " units away");
    }

    /// <summary>expect-held ITEM: the player's inventory holds the item.</summary>
    private static PlayStepStatus ExpectHeld(PlayStepContext c)
        => Holds(c.World, c.Args[0], out var actual) ? PlayStepStatus.Done : c.Fail("expect-held " + c.Args[0] + ": " + actual);

    private static bool Holds(World world, string item, out string actual)
    {
        var go = world.Find("Player");
        var inventory = go == null ? null : go.GetComponentInChildren<Ashgrove.Game.Interactive.KV_Inventory>();
        if (inventory == null)
        {
            actual = "the player carries no inventory";
            return false;
        }
        actual = "held: " + (inventory.Items.Count == 0 ? "nothing" : string.Join(", ", inventory.Items));
        return inventory.Items.Contains(item);
    }

    // ---- input -------------------------------------------------------------------------------------

    /// <summary>Turns the view by (yaw, pitch-up) degrees this frame, as far as one frame's movement allows.</summary>
    private static void Turn(PlayStepContext c, KV_Player_Mobile player, LookState state, float yaw, float pitch)
    {
        var input = c.Input;
        float sensitivity = player.fSensitivity > 0f ? player.fSensitivity : 10f;
        if (input.TouchMode)
        {
            TouchTurn(c, state, yaw, pitch, sensitivity);
            return;
        }
        // Hold the button only to turn: a press and release without movement would be a click.
        if (!input.PointerLocked && !state.Pressed && (yaw != 0f || pitch != 0f))
        {
            input.SetMouseButton(0, true);
            state.Pressed = true;
        }
        MouseTurn(input, yaw, pitch, sensitivity);
    }

    /// <summary>Moves the mouse to turn a view of look <paramref name="sensitivity"/> by (yaw, pitch-up) degrees, as far as one frame's movement allows.</summary>
    internal static void MouseTurn(InputState input, float yaw, float pitch, float sensitivity)
    {
        float invert = input.InvertLook ? -1f : 1f;
        var pixels = new Vector2(yaw / sensitivity * input.MousePixelsPerUnit, -pitch / sensitivity * input.MousePixelsPerUnit * invert);
        if (pixels.Length() > MaxPixelsPerFrame) pixels = Vector2.Normalize(pixels) * MaxPixelsPerFrame;
        input.AddPointerDelta(pixels);
    }

    /// <summary>A finger on the look half: its movement each frame times the smoothed frame time is the turn.</summary>
    private static void TouchTurn(PlayStepContext c, LookState state, float yaw, float pitch, float sensitivity)
    {
        var input = c.Input;
        float dt = Math.Max(1e-4f, c.World.Time.SmoothDeltaTime);
        float invert = input.InvertLook ? -1f : 1f;
        var delta = new Vector2(yaw / sensitivity / dt, -pitch / sensitivity / dt * invert);
        if (delta.Length() > MaxPixelsPerFrame * 4f) delta = Vector2.Normalize(delta) * MaxPixelsPerFrame * 4f;
        state.LookDelta = delta;
    }

    private static Vector2 LookPoint(InputState input) => new(input.ScreenWidth * 0.7f, input.ScreenHeight * 0.35f);

    private static Vector2 StickPoint(InputState input) => new(input.ScreenWidth * 0.2f, input.ScreenHeight * 0.7f);

    /// <summary>Writes this frame's fingers: the look finger turning, the stick finger pushed fully up.</summary>
    private static void SendTouches(PlayStepContext c, LookState state)
    {
        var input = c.Input;
        var touches = new List<Touch>(2);
        var look = LookPoint(input);
        if (state.LookDelta is { } d)
        {
            // A resting finger keeps turning at its last rate, so every frame it moves, if only a little.
            if (!state.LookDown) touches.Add(new Touch(LookFinger, TouchPhase.Began, look, Vector2.Zero));
            else touches.Add(new Touch(LookFinger, TouchPhase.Moved, look, d));
            state.LookDown = true;
        }
        else if (state.LookDown)
        {
            touches.Add(new Touch(LookFinger, TouchPhase.Ended, look, Vector2.Zero));
            state.LookDown = false;
        }
        var stick = StickPoint(input);
        var pushed = stick - new Vector2(0f, 100f);
        if (state.StickWanted)
        {
            if (!state.StickDown) touches.Add(new Touch(StickFinger, TouchPhase.Began, stick, Vector2.Zero));
            else if (state.StickFrames == 1) touches.Add(new Touch(StickFinger, TouchPhase.Moved, pushed, pushed - stick));
            else touches.Add(new Touch(StickFinger, TouchPhase.Stationary, pushed, Vector2.Zero));
            state.StickDown = true;
            state.StickFrames++;
        }
        else if (state.StickDown)
        {
            touches.Add(new Touch(StickFinger, TouchPhase.Ended, pushed, Vector2.Zero));
            state.StickDown = false;
            state.StickFrames = 0;
        }
        state.LookDelta = null;
        input.SetTouches(touches);
    }

    private static void Move(PlayStepContext c, LookState state, bool forward)
    {
        if (c.Input.TouchMode)
        {
            state.StickWanted = forward;
            return;
        }
        // The walk-forward key the player has bound (W unless rebound).
        var keys = c.Input.Bindings.GetKeys(InputActions.MoveForward);
        c.Input.SetKey(keys.Count > 0 ? keys[0] : Key.W, forward);
    }

    private static void StopWalking(PlayStepContext c, WalkState state)
    {
        if (state.Walking) Move(c, state.Look, false);
        state.Walking = false;
    }

    private static PlayStepStatus Release(PlayStepContext c, LookState state, string? failure)
    {
        bool wasPressed = state.Pressed;
        if (wasPressed) c.Input.SetMouseButton(0, false);
        state.Pressed = false;
        if (c.Input.TouchMode && (state.LookDown || state.StickDown))
        {
            state.StickWanted = false;
            state.LookDelta = null;
            SendTouches(c, state);
        }
        if (failure != null) return c.Fail(failure);
        if (!wasPressed) return PlayStepStatus.Done;
        // A click that follows must find the button up, or its press would not be a press.
        state.Finishing = true;
        return PlayStepStatus.Running;
    }

    // ---- looking -------------------------------------------------------------------------------------

    private static bool Find(PlayStepContext c, out KV_Player_Mobile player, out GameObject target, out string failure)
    {
        player = null!;
        target = null!;
        var world = c.World;
        // A name, or a path from a scene root ("Cottage/Door_Cottage_Front") where names repeat.
        var found = GameSteps.FindObject(world, c.Args[0]);
        if (found != null && !found.ActiveInHierarchy) found = null;
        var go = world.Find("Player");
        var mobile = go == null ? null : go.GetComponent<KV_Player_Mobile>();
        if (mobile == null || mobile.transCam == null)
        {
            failure = c.Step.Command + " " + c.Args[0] + ": there is no player";
            return false;
        }
        if (found == null)
        {
            failure = c.Step.Command + " " + c.Args[0] + ": no active object of that name";
            return false;
        }
        player = mobile;
        target = found;
        failure = "";
        return true;
    }

    /// <summary>Reads "X Z" or "X Z DIST" as a point on the ground and the distance to stop within.</summary>
    private static bool TryPoint(IReadOnlyList<string> args, out Vector2 point, out float reach)
    {
        point = default;
        reach = 0.3f;
        if (args.Count is < 2 or > 3) return false;
        if (!float.TryParse(args[0], NumberStyles.Float, Inv, out float x) || !float.TryParse(args[1], NumberStyles.Float, Inv, out float z)) return false;
        if (args.Count == 3 && !float.TryParse(args[2], NumberStyles.Float, Inv, out reach)) return false;
        if (!float.IsFinite(x) || !float.IsFinite(z) || !float.IsFinite(reach)) return false;
        point = new Vector2(x, z);
        return true;
    }

    /// <summary>The middle of the object: of its collider, else of its drawn mesh, else its position.</summary>
    internal static Vector3 AimPoint(GameObject target)
    {
        var collider = target.GetComponent<Collider>() ?? target.GetComponentInChildren<Collider>();
        if (collider != null && collider.IsInPhysics) return collider.Bounds.Center;
        var renderer = target.GetComponent<MeshRenderer>() ?? target.GetComponentInChildren<MeshRenderer>();
        if (renderer != null && renderer.Mesh != null)
        {
            var (min, max) = renderer.Bounds;
            return (min + max) * 0.5f;
        }
        return target.Transform.Position;
    }

    /// <summary>How far the view must still turn right and up (degrees) to look at <paramref name="point"/>.</summary>
    internal static (float Yaw, float Pitch) AimError(Transform cam, Vector3 point)
    {
        var dir = point - cam.Position;
        float flat = MathF.Sqrt(dir.X * dir.X + dir.Z * dir.Z);
        float wantYaw = MathF.Atan2(dir.X, dir.Z) * Rotations.Rad2Deg;
        float wantUp = MathF.Atan2(dir.Y, flat) * Rotations.Rad2Deg;
        var forward = cam.Forward;
        float haveYaw = MathF.Atan2(forward.X, forward.Z) * Rotations.Rad2Deg;
        float haveUp = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)) * Rotations.Rad2Deg;
        return (Rotations.Wrap180(wantYaw - haveYaw), wantUp - haveUp);
    }

    private static bool ReticleOn(Transform cam, GameObject target)
    {
        if (!Physics.Raycast(cam.Position, cam.Forward, out var hit, 1000f)) return false;
        return hit.Collider.Transform.IsChildOf(target.Transform) || hit.GameObject == target;
    }

    private static string WhatIsSeen(Transform cam)
        => Physics.Raycast(cam.Position, cam.Forward, out var hit, 1000f) ? hit.Collider.GameObject.Path : "nothing";

    private static string Format(Vector3 v)
        => "(" + v.X.ToString("0.00", Inv) + ", " + v.Y.ToString("0.00", Inv) + ", " + v.Z.ToString("0.00", Inv) + ")";
}
