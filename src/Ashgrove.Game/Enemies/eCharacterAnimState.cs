namespace Ashgrove.Game.Enemies;

/// <summary>How a route walker travels towards a waypoint.</summary>
public enum eCharacterAnimState
{
    /// <summary>Walking.</summary>
    Walk = 0,
    /// <summary>Running.</summary>
    Run = 1,
}
