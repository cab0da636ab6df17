using Ashgrove.Platform.Rendering;

namespace Ashgrove.Game.Shell;

/// <summary>A transition to white (or <see cref="ScreenMaskEffect.maskColor"/>); reached by designer-set messages only.</summary>
public class ScreenWhiteOutEffect : ScreenMaskEffect
{
    /// <inheritdoc/>
    protected override string ShaderToFind => Shaders.ScreenWhiteOutEffect;

    /// <inheritdoc/>
    protected override string? StartLine => "Screen WhiteOut Effect";
}
