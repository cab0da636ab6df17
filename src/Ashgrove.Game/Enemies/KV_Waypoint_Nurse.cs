using System.Numerics;
using Ashgrove.Platform.Animation;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Enemies;

/// <summary>
/// The gliding nurse on a route: she drifts through the air straight from waypoint to waypoint
/// (through walls too: nothing stops her), each with a <see cref="KV_WayPoint_Action_Nurse"/>,
/// and idles in one of her idle poses where a waypoint asks her to wait.
/// </summary>
public sealed class KV_Waypoint_Nurse : WaypointWalker<KV_WayPoint_Action_Nurse>
{
    /// <summary>The character's animator (taken from the character at start).</summary>
    public Animator? anim;
    /// <summary>Number of idle variants ("fIdleBlend" 0 to n-1).</summary>
    public int intIdleAnims = 3;
    /// <summary>Current pose (from the record of the waypoint headed for).</summary>
    public eNurseAnimState eNurseState = eNurseAnimState.GLIDE;

    /// <inheritdoc/>
    protected override string MissingRendererLine => "AI Script Renderer is missing on object named ";

    /// <inheritdoc/>
    protected override void TakeCharacterParts(GameObject character) => anim = character.GetComponent<Animator>();

    /// <inheritdoc/>
    protected override void ClearFade(Material material)
    {
        material.SetFloat("_Fade", 0f);
        material.SetFloat("_UseEffect", 0f);
    }

    /// <inheritdoc/>
    protected override void MoveCharacter(Transform character, Vector3 displacement) => character.Position += displacement;

    /// <summary>True when the animator has a parameter of that name.</summary>
    public bool HasParameter(string name) => anim != null && anim.HasParameter(name);

    /// <inheritdoc/>
    protected override void BeginIdle()
    {
        if (anim == null) return;
        anim.SetBool("bIsMoving", false);
        if (HasParameter("fIdleBlend")) anim.SetFloat("fIdleBlend", World.Random.RangeExclusive(0, Math.Max(1, intIdleAnims)));
    }

    /// <inheritdoc/>
    protected override void BeginLeg(KV_WayPoint_Action_Nurse action)
    {
        eNurseState = action.eAnimStateLeave;
        if (anim != null) anim.SetBool("bIsMoving", eNurseState == eNurseAnimState.GLIDE);
    }
}
