using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Monsters;

/// <summary>Brings the monster into play. Its timing and placement come with the monster itself; for now it only records the request.</summary>
public class MonsterSpawner : Behaviour
{
    public bool SpawnRequested;

    public virtual void SpawnMonsterAfterTime() => SpawnRequested = true;
}
