namespace Ironwake.Game.Monsters;

/// <summary>What the monster is doing. The numbers are fixed: scenes and saves may write them.</summary>
public enum MonsterState
{
    ASLEEP = 0,
    CHASING = 1,
    IDLE = 2,
    PATROLLING = 3,
    ATTACKING = 4,
    WAKING = 5,
}
