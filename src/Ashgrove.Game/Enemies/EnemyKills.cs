using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Enemies;

/// <summary>
/// Which enemy has the player of a world: the first enemy (a stalker or a nurse) whose kill begins
/// claims the player, and any other enemy reaching the dying player leaves it alone, so that one
/// kill camera and one "PlayerKilledByEnemy" come per death. A new player object (the level loaded
/// afresh) is free again.
/// </summary>
internal sealed class EnemyKills : WorldSystem
{
    private GameObject? victim;
    private Behaviour? killer;

    /// <summary>True when <paramref name="enemy"/> may kill <paramref name="player"/>: nobody else has claimed it. The first to ask claims it.</summary>
    public bool TryClaim(GameObject player, Behaviour enemy)
    {
        if (victim != null && victim == player && killer != null && killer != enemy) return false;
        victim = player;
        killer = enemy;
        return true;
    }
}
