namespace Ashgrove.Game.Enemies;

/// <summary>The material fade a waypoint starts when a walker reaches it.</summary>
public enum eMaterialFadeMode
{
    /// <summary>No fade.</summary>
    none = 0,
    /// <summary>Fade the walker in.</summary>
    fade_in = 1,
    /// <summary>Fade the walker out.</summary>
    fade_out = 2,
}
