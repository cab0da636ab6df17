using Ashgrove.Platform.Animation;

namespace Ashgrove.Platform.Scene;

public sealed partial class World
{
    private AnimationSystem? animation;

    /// <summary>The animators and keyframed animations of this world (created on first use).</summary>
    public AnimationSystem Animation => animation ??= GetOrAddSystem<AnimationSystem>();
}
