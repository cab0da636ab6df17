using System.Numerics;
using Ashgrove.Platform.Animation;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Enemies;

/// <summary>
/// A walking apparition on a route: its character walks or runs (through its character controller,
/// which stops at walls) from waypoint to waypoint, each with a <see cref="KV_WayPoint_Action"/>.
/// It never looks for the player and cannot hurt.
/// </summary>
public sealed class KV_Waypoint_AI : WaypointWalker<KV_WayPoint_Action>
{
    private CharacterController? cc;
    private Animator? anim;
    /// <summary>Current gait (from the record of the waypoint headed for).</summary>
    public eCharacterAnimState eCharacterState = eCharacterAnimState.Walk;

    /// <inheritdoc/>
    protected override string MissingRendererLine => "Check Tavi  AI Script Renderer is missing on object named ";

    /// <inheritdoc/>
    protected override void TakeCharacterParts(GameObject character)
    {
        cc = character.GetComponent<CharacterController>();
        if (cc != null) cc.DetectCollisions = false;
        else World.Logger.Line("KV_Waypoint_AI on '" + GameObject.Path + "': '" + character.Name + "' has no CharacterController; it is moved without one");
        anim = character.GetComponent<Animator>();
    }

    /// <inheritdoc/>
    protected override void ClearFade(Material material) => material.SetFloat("_Fade", 0f);

    /// <inheritdoc/>
    protected override void MoveCharacter(Transform character, Vector3 displacement)
    {
        if (cc != null && cc.IsActiveAndEnabled) cc.Move(displacement);
        else character.Position += displacement;
    }

    /// <inheritdoc/>
    protected override void BeginIdle()
    {
        if (anim == null) return;
        anim.SetBool("bIsWalking", false);
        anim.SetBool("bIsRunning", false);
    }

    /// <inheritdoc/>
    protected override void BeginLeg(KV_WayPoint_Action action)
    {
        eCharacterState = action.eAnimStateLeave;
        if (anim == null) return;
        bool run = eCharacterState == eCharacterAnimState.Run;
        anim.SetBool("bIsWalking", !run);
        anim.SetBool("bIsRunning", run);
        anim.SetFloat(run ? "fRunMulti" : "fWalkMulti", fMoveSpeed);
    }
}
