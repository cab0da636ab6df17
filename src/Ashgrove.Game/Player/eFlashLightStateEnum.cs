namespace Ashgrove.Game.Player;

/// <summary>States of the player's flashlight.</summary>
public enum eFlashLightStateEnum
{
    /// <summary>Switched off for good by a level or a scene (stored as <see cref="OFF"/>).</summary>
    DISABLED = 0,
    /// <summary>Dark.</summary>
    OFF = 1,
    /// <summary>Shining at full intensity.</summary>
    ON = 2,
    /// <summary>Flickering (an enemy is near).</summary>
    FLICKERING = 3,
}
