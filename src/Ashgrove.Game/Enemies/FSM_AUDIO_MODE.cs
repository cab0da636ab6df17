namespace Ashgrove.Game.Enemies;

/// <summary>The layers of a level's threat music: which one is audible.</summary>
public enum FSM_AUDIO_MODE
{
    /// <summary>Silence (an enemy's kill asks for it, and then the music stays silent).</summary>
    NONE = 0,
    /// <summary>The calm layer, away from danger zones.</summary>
    BASIC = 1,
    /// <summary>Near a danger zone.</summary>
    MODERATE = 2,
    /// <summary>Near a danger zone with an enemy close by.</summary>
    INTENSE = 3,
}
