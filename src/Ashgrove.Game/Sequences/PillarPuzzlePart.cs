using Ashgrove.Platform.Animation;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// A hook for trying out a pillar's sinking animation while building the level: the space key sets
/// the animator's "isDown". It does nothing on a device without a keyboard.
/// </summary>
public class PillarPuzzlePart : Behaviour
{
    private Animator? anim;

    /// <inheritdoc/>
    protected override void Start() => anim = GetComponent<Animator>();

    /// <inheritdoc/>
    protected override void Update()
    {
        if (anim != null && World.Input.GetKeyDown(Key.Space)) anim.SetBool("isDown", true);
    }
}
