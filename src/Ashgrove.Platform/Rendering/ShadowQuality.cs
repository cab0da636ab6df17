namespace Ashgrove.Platform.Rendering;

/// <summary>
/// How much the picture costs: the flashlight's shadows and the screen passes of a level. The lowest
/// step draws no shadows and no film passes (grain, vignette, fringe); a back end that cannot run a
/// step falls back to the next lower one and says so.
/// </summary>
public enum ShadowQuality
{
    /// <summary>No shadows, no film passes.</summary>
    Off = 0,
    /// <summary>The flashlight casts shadows from a small map with a soft edge; film passes on.</summary>
    Low = 1,
    /// <summary>A larger shadow map with a wider, smoother edge; film passes on.</summary>
    High = 2,
}
