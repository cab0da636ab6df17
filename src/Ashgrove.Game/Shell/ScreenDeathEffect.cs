using Ashgrove.Platform.Rendering;

namespace Ashgrove.Game.Shell;

/// <summary>The death transition on the main camera: the player's death runs it at rate 0.5 (two seconds).</summary>
public class ScreenDeathEffect : ScreenMaskEffect
{
    /// <inheritdoc/>
    protected override string ShaderToFind => Shaders.ScreenDeathEffect;
}
