namespace Ashgrove.Game.Player;

/// <summary>Kinds of player sound.</summary>
public enum eStepTypeEnum
{
    /// <summary>A footstep.</summary>
    Step = 0,
    /// <summary>The start of a jump (silent).</summary>
    Jump = 1,
    /// <summary>The end of a fall or jump.</summary>
    Land = 2,
}
