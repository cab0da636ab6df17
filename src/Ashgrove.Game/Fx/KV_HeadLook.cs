using Ashgrove.Platform.Animation;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Fx;

/// <summary>
/// A head that turns to watch: in each inverse-kinematics pass of its animator the look-at goes to
/// <see cref="transTarget"/> with full weight. Without a target it watches the main camera, so a
/// level can make it follow the player, who only exists once spawned.
/// </summary>
public class KV_HeadLook : Behaviour
{
    /// <summary>Its own animator.</summary>
    public Animator? animator;

    /// <summary>What it looks at (none: the main camera).</summary>
    public Transform? transTarget;

    /// <inheritdoc/>
    protected override void Start()
    {
        animator = GetComponent<Animator>();
        if (animator == null) World.Logger.Line("KV_HeadLook on '" + GameObject.Path + "' has no Animator; the head stays still");
    }

    /// <summary>The animator's inverse-kinematics pass.</summary>
    [Message]
    public void OnAnimatorIK(int layerIndex)
    {
        _ = layerIndex;
        if (animator == null) return;
        var target = transTarget ?? Camera.Main?.Transform;
        if (target == null)
        {
            animator.SetLookAtWeight(0f);
            return;
        }
        animator.SetLookAtPosition(target.Position);
        animator.SetLookAtWeight(1f);
    }
}
