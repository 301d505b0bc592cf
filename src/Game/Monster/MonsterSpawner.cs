using Ironwake.Engine.Navigation;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Player;
using Ironwake.Game.World;

namespace Ironwake.Game.Monsters;

/// <summary>
/// The scene object "Monster Spawner": brings the monster into play once per scene, after a
/// delay of <see cref="min"/> to <see cref="max"/> − 1 whole seconds, or when a pick-up, a quest
/// or the road asks for it. It switches the monster on at the spawn point farthest from the player
/// (or a random one), and wakes it half a second later. Setting both bounds to 0 leaves only the
/// explicit requests.
/// </summary>
public class MonsterSpawner : Behaviour
{
    public const string SpawnTag = "Monster Spawn";
    public const float WakeDelay = 0.5f;

    internal List<SceneObject> monsterSpawns = new();
    [Authored] internal Monster? monster;
    [Authored] internal int min = 60;
    [Authored] internal int max = 120;
    [Authored] internal Item requiredItem = Item.NONE;
    [Authored] internal bool randSpawn;

    /// <summary>The monster has been brought into play; nothing brings it again in this scene.</summary>
    public bool Spawned;

    private OnceWarnings missing;

    protected override void OnFirstFrame()
    {
        monsterSpawns = Scene.FindAllWithTag(SpawnTag);
        if (min + max > 0) SpawnMonsterAfterTime();
    }

    /// <summary>Schedules a spawn a random whole number of seconds from now; the first one due spawns, the rest find it done.</summary>
    public void SpawnMonsterAfterTime() => CallLater(nameof(SpawnTheMonster), Host!.Random.Range(min, max));

    /// <summary>Brings the monster into play, once.</summary>
    public void SpawnTheMonster()
    {
        if (Spawned) return;
        Spawned = true;
        if (monster == null)
        {
            missing.Warn(this, 0, "the spawner has no monster to bring");
            return;
        }

        // Nearest first; a stable sort keeps points at equal distance in scene order. The player's
        // position counts even while they ride the train.
        var player = PlayerController.Instance;
        if (player != null)
        {
            var from = player.Transform.Position;
            var sorted = monsterSpawns.OrderBy(s => System.Numerics.Vector3.Distance(s.Transform.Position, from)).ToList();
            monsterSpawns.Clear();
            monsterSpawns.AddRange(sorted);
        }

        monster.Object.SetActive(true);

        if (monsterSpawns.Count == 0)
            missing.Warn(this, 1, "the scene has no object tagged \"Monster Spawn\"; the monster starts where it stands");
        else
        {
            var point = randSpawn ? monsterSpawns[Host!.Random.Range(0, monsterSpawns.Count)] : monsterSpawns[^1];
            var at = point.Transform.Position;
            if (monster.GetComponent<NavAgent>() is { } agent) agent.Warp(at);
            else monster.Transform.Position = at;
        }
        CallLater(nameof(SpawnTheMonster2), WakeDelay);
    }

    private void SpawnTheMonster2() => monster?.WakeUp();

    internal IReadOnlyList<SceneObject> SpawnPoints => monsterSpawns;
}
