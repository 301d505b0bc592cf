/*
 * Sets up a yard whose monster starts inactive, gives a MonsterSpawner tagged spawn points, and
 * checks where, when and how often the monster is brought in. Spawning has two stages:
 * SpawnTheMonster places and activates it, then schedules SpawnTheMonster2 half a second later,
 * and the tests use that pending call as a sign that a spawn took place. Requests may come from
 * the spawner's timer or a direct call, and only the first has an effect. The timer test builds a
 * bare host without a monster, and the village test starts with the monster already in play.
 */
using System.Numerics;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Monsters;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Monsters;

/// <summary>Bringing the monster into play: when, where and only once.</summary>
public class MonsterSpawnerTests
{
    // Spawn points 10, 40 and 25 m from the player (who stands at 60, 0, 0), in that scene order.
    private static readonly Vector3[] Points = { new(60f, 0f, 10f), new(60f, 0f, -40f), new(35f, 0f, 0f) };

    /// <summary>
    /// With min and max both 0 no timed spawn comes, so the test decides when to ask. The caller
    /// must dispose the returned yard.
    /// </summary>
    private static (MonsterYard Yard, MonsterSpawner Spawner) Start(int min = 0, int max = 0, bool randSpawn = false, Vector3[]? points = null, int seed = 1)
    {
        var spawner = new MonsterSpawner { min = min, max = max, randSpawn = randSpawn };
        var yard = MonsterYard.Start(new()
        {
            MonsterActive = false,
            Seed = seed,
            Extra = () =>
            {
                var list = new List<SceneObject> { Obj("Monster Spawner", spawner) };
                foreach (var p in points ?? Points)
                {
                    var s = Obj("Spawn Point").At(p.X, p.Y, p.Z);
                    // The spawner finds its points by this tag; the object's name plays no part in
                    // the setup.
                    s.Tag = MonsterSpawner.SpawnTag;
                    list.Add(s);
                }
                return list;
            },
        });
        // The monster exists only once the yard has started, so the reference is filled in here,
        // ahead of the step and of any spawn.
        spawner.monster = yard.Monster;
        yard.Step();
        return (yard, spawner);
    }

    [Fact]
    public void ItPutsTheMonsterOnTheSpawnPointFarthestFromThePlayerAndWakesItHalfASecondLater()
    {
        var (y, spawner) = Start();
        using var _ = y;
        Assert.Null(Monster.Instance);
        spawner.SpawnTheMonster();
        Assert.True(spawner.Spawned);
        Assert.Same(y.Monster, Monster.Instance);
        Assert.Equal(new Vector3(60f, 0f, -40f), y.Monster.Transform.Position);
        // The points stand in the scene at 10, 40 and 25 m but are held nearest first, so the
        // farthest is the last.
        Assert.Equal(new[] { 10f, 25f, 40f }, spawner.SpawnPoints.Select(p => MathF.Round(Vector3.Distance(p.Transform.Position, y.Player.Transform.Position))));
        Assert.Equal(1, y.Pending(spawner, "SpawnTheMonster2"));

        // The monster is on patrol after one frame, before the second stage is due, and that stage
        // leaves the state alone when it runs.
        y.Step();
        Assert.Equal(MonsterState.PATROLLING, y.State);
        y.StepSeconds(0.5);
        Assert.Equal(0, y.Pending(spawner, "SpawnTheMonster2"));
        Assert.Equal(MonsterState.PATROLLING, y.State);
    }

    [Fact]
    public void ASecondRequestFromAnySourceIsIgnored()
    {
        // Whole seconds are drawn from min up to but not including max, so 1 and 2 always give one
        // second, and 1.1 s is enough for both timers.
        var (y, spawner) = Start(min: 1, max: 2);
        using var _ = y;
        spawner.SpawnMonsterAfterTime(); // a second pending timed spawn, as the road asks for
        Assert.Equal(2, y.Pending(spawner, "SpawnTheMonster"));
        y.StepSeconds(1.1);
        Assert.True(spawner.Spawned);
        var placed = y.Monster.Transform.Position;
        // Moved to a place that is no spawn point, so a repeated spawn would show by carrying it
        // back.
        MonsterYard.PlaceAt(y.Monster.Object, new Vector3(1f, 0f, 1f));
        spawner.SpawnTheMonster();
        Assert.Equal(new Vector3(1f, 0f, 1f), y.Monster.Transform.Position);
        Assert.Equal(new Vector3(60f, 0f, -40f), placed);
        // One pending second stage after two timers and a direct call proves that the later
        // requests stopped before scheduling anything.
        Assert.Equal(1, y.Pending(spawner, "SpawnTheMonster2"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TheTimedSpawnComesAWholeNumberOfSecondsFromSixtyToOneHundredAndNineteen(int seed)
    {
        var spawner = new MonsterSpawner();
        var host = Create(out var scenes, seed: seed);
        using var _ = host;
        scenes.Add("Spawn Yard", () => new[] { Obj("Monster Spawner", spawner) });
        Assert.True(host.Start("Spawn Yard"));
        host.Step();
        var call = Assert.Single(host.Calls.Pending, c => c.Target == spawner);
        Assert.Equal("SpawnTheMonster", call.Name);
        // Takes the stepped frame off the current time so the delay counts from the moment the
        // call was scheduled. Without that, a draw of 60 s would read one frame short and fail
        // both checks below.
        double delay = call.Due - (host.Time.Now - host.Time.FrameDelta);
        Assert.InRange(delay, 60.0 - 1e-4, 119.0 + 1e-4);
        Assert.Equal(Math.Round(delay), delay, 4);
    }

    [Fact]
    public void ARandomSpawnPointCanBeAnyOfThem()
    {
        var seen = new HashSet<Vector3>();
        // The twelve seeds together must reach all three points, and the set comparison also
        // rejects any position that is not one of them. Each yard is disposed before the next seed
        // starts.
        for (int seed = 1; seed <= 12; seed++)
        {
            var (y, spawner) = Start(randSpawn: true, seed: seed);
            using var _ = y;
            spawner.SpawnTheMonster();
            seen.Add(y.Monster.Transform.Position);
        }
        Assert.Equal(Points.ToHashSet(), seen);
    }

    [Fact]
    public void WithoutSpawnPointsTheMonsterComesWhereItStandsAndTheSceneIsLoggedOnce()
    {
        // An empty array, not null, is passed on purpose: null would fall back to the default
        // points.
        var (y, spawner) = Start(points: Array.Empty<Vector3>());
        using var _ = y;
        spawner.SpawnTheMonster();
        // Asked twice so that the single warning below also proves it is not repeated.
        spawner.SpawnTheMonster();
        Assert.Equal(MonsterYard.MonsterStart, y.Monster.Transform.Position);
        Assert.True(y.Monster.Object.ActiveSelf);
        Assert.Single(y.Warnings, w => w.Contains("Monster Spawn", StringComparison.Ordinal) && w.StartsWith("Monster Spawner: ", StringComparison.Ordinal));
        y.StepSeconds(1);
        Assert.Equal(MonsterState.PATROLLING, y.State);
    }

    /// <summary>
    /// The scene name matches on "village" anywhere in it and in any case. That match and the
    /// stored value 1 are both required; the last two rows each lack one of them.
    /// </summary>
    [Theory]
    [InlineData("Village", 1, true)]
    [InlineData("old village green", 1, true)]
    [InlineData("Village", 0, false)]
    [InlineData("Railway", 1, false)]
    public void InTheVillageAfterTheCandleWakeAMonsterInPlayCallsItsSpawner(string sceneName, int seenCandleWake, bool spawned)
    {
        var spawner = new MonsterSpawner { min = 0, max = 0 };
        var yard = MonsterYard.Start(new()
        {
            SceneName = sceneName,
            Before = h => h.Settings.SetInt(Game.Core.SettingsKeys.SeenCandleWake, seenCandleWake),
            Extra = () =>
            {
                var point = Obj("Spawn Point").At(50f, 0f, 50f);
                point.Tag = MonsterSpawner.SpawnTag;
                return new[] { Obj("Monster Spawner", spawner), point };
            },
        });
        using var _ = yard;
        spawner.monster = yard.Monster;
        // No spawn is requested by the test itself; the monster's own start-up has to reach the
        // spawner during this step.
        yard.Step();
        Assert.Equal(spawned, spawner.Spawned);
        Assert.Equal(spawned ? 1 : 0, yard.Pending(spawner, "SpawnTheMonster2"));
    }
}
