using System.Globalization;
using System.Numerics;
using Ashgrove.Game.Player;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// Play-script steps for a rider, with real input only:
/// <c>ride-look-at NAME-or-PATH [DIST]</c> waits (up to a minute) until the view, carried by a boat,
/// comes within DIST units (default 2.4) of the object, then turns it with mouse movement (holding
/// the primary button unless mouse look has the pointer) until the reticle rests on the object
/// within reach of a tap; <c>expect-no-item NAME</c> checks that an item is not stored as collected.
/// </summary>
public static class RideSteps
{
    /// <summary>Longest a rider waits for the object to come near, seconds.</summary>
    public const float WaitSeconds = 60f;

    /// <summary>How far a tap reaches from the view (the player's interaction distance).</summary>
    public const float Reach = 2.5f;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Declares the steps for every script.</summary>
    public static void Declare()
    {
        PlayScript.DeclareStep("ride-look-at", 1, 2, RideLookAt);
        PlayScript.DeclareStep("expect-no-item", 1, 1, ExpectNoItem);
    }

    private sealed class LookState
    {
        public bool Pressed;
        public int Settled;
    }

    private static PlayStepStatus RideLookAt(PlayStepContext c)
    {
        var state = c.State as LookState ?? (LookState)(c.State = new LookState());
        float near = 2.4f;
        if (c.Args.Count == 2 && !float.TryParse(c.Args[1], NumberStyles.Float, Inv, out near))
            return Release(c, state, "ride-look-at takes an object and an optional distance");
        var world = c.World;
        var target = GameSteps.FindObject(world, c.Args[0]);
        var cam = world.Rendering.MainCamera;
        if (target == null || !target.ActiveInHierarchy) return Release(c, state, "ride-look-at " + c.Args[0] + ": no active object of that name");
        if (cam == null) return Release(c, state, "ride-look-at: there is no view");
        var boat = cam.GameObject.GetComponentInParent<KV_FunrideBoat>();
        if (boat == null) return Release(c, state, "ride-look-at: the view is not in a boat");

        var view = cam.Transform;
        var point = PlayerSteps.AimPoint(target);
        if (Vector3.Distance(view.Position, point) > near)
        {
            if (c.Seconds > WaitSeconds) return Release(c, state, "ride-look-at " + c.Args[0] + ": the boat never came within " + near.ToString("0.0", Inv) + " units");
            return PlayStepStatus.Running;
        }
        var (yaw, pitch) = PlayerSteps.AimError(view, point);
        if (ReticleOn(world, view, target) && MathF.Abs(yaw) < 4f && MathF.Abs(pitch) < 4f)
        {
            if (++state.Settled >= 2) return Release(c, state, null);
            return PlayStepStatus.Running;
        }
        state.Settled = 0;
        if (c.Seconds > WaitSeconds) return Release(c, state, "ride-look-at " + c.Args[0] + ": the reticle never rested on it");
        Turn(c, state, boat, yaw * 0.5f, pitch * 0.5f);
        return PlayStepStatus.Running;
    }

    private static void Turn(PlayStepContext c, LookState state, KV_FunrideBoat boat, float yaw, float pitch)
    {
        var input = c.Input;
        if (!input.PointerLocked && !state.Pressed)
        {
            input.SetMouseButton(0, true);
            state.Pressed = true;
        }
        PlayerSteps.MouseTurn(input, yaw, pitch, boat.Sensitivity > 0f ? boat.Sensitivity : 10f);
    }

    private static PlayStepStatus Release(PlayStepContext c, LookState state, string? failure)
    {
        if (state.Pressed)
        {
            c.Input.SetMouseButton(0, false);
            state.Pressed = false;
        }
        return failure == null ? PlayStepStatus.Done : c.Fail(failure);
    }

    /// <summary>The reticle rests on the object within a tap's reach (what the interaction ray would select).</summary>
    private static bool ReticleOn(World world, Transform view, GameObject target)
    {
        if (!world.Physics.Raycast(view.Position, view.Forward, out var hit, Reach, 1 << Layers.Interaction)) return false;
        return hit.Collider.Transform.IsChildOf(target.Transform) || hit.Collider.GameObject == target;
    }

    private static PlayStepStatus ExpectNoItem(PlayStepContext c)
        => c.World.Store.GetInt(c.Args[0], 0) != 1
            ? PlayStepStatus.Done
            : c.Fail("expect-no-item " + c.Args[0] + ": it is stored as collected");
}
