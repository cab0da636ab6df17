using Ashgrove.Platform.Rendering;

namespace Ashgrove.Game.Shell;

/// <summary>A warning transition with the death shader; reached by designer-set messages only.</summary>
public class ScreenWarningEffect : ScreenMaskEffect
{
    /// <inheritdoc/>
    protected override string ShaderToFind => Shaders.ScreenDeathEffect;

    /// <inheritdoc/>
    protected override string? StartLine => "Death Effect Screen";
}
