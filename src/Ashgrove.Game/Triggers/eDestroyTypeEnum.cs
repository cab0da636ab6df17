namespace Ashgrove.Game.Triggers;

/// <summary>At which trigger moment a destroy trigger fires.</summary>
public enum eDestroyTypeEnum
{
    /// <summary>When something enters.</summary>
    OnEnter = 0,

    /// <summary>Every physics step while something stays inside.</summary>
    OnStay = 1,

    /// <summary>When something leaves.</summary>
    OnExit = 2,
}
