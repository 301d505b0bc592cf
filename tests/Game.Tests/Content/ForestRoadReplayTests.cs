using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Game.Core;
using Ironwake.Game.Monsters;
using Ironwake.Game.Player;
using Ironwake.Game.World;

namespace Ironwake.Game.Tests.Content;

/// <summary>
/// content/replays/forest-road.replay played into "Forest Road" frame by frame, as the launcher
/// plays it headless: from the arrival at "Spawn 1" with the filled can, the crowbar from the car,
/// the boards off the hut, the daybook, the generator's padlock and the fuel, into the credits.
/// Within the whole night's playthrough the random numbers come up differently (when the monster
/// arrives, where it walks), so the segment is played under other seeds too: it must hold for all.
/// </summary>
public sealed class ForestRoadReplayTests
{
    [Theory]
    [MemberData(nameof(ContentYard.ReplaySeeds), MemberType = typeof(ContentYard))]
    public void The_road_is_walked_to_the_credits_with_the_monster_following_and_no_harm_done(int seed)
    {
        using var host = ContentYard.ReplayHost("forest-road.replay", out _, seed);
        Assert.True(host.Start("Forest Road"), string.Join("\n", host.Log.RecentLines));
        var road = host.Scene;
        var player = PlayerController.Instance!;
        var arrival = road.Find("Spawn 1")!.Transform.Position;
        Assert.True(Vector3.Distance(arrival, player.Transform.Position) < 0.05f, $"the player arrived at {player.Transform.Position}");

        string Text(string path, bool post) => ContentYard.QuestText(road, path, post);
        var wanted = new[]
        {
            Text("Abandoned Car/Crowbar", post: false),
            Text("Keeper Hut/Boards", post: true),
            Text("Generator/Cabinet Lock", post: true),
            Text("Generator/Fuel Filler", post: true),
        };
        var refused = new[] { Text("Keeper Hut/Boards", post: false), Text("Generator/Cabinet Lock", post: false), Text("Generator/Fuel Filler", post: false) };
        var game = GameManager.Instance!;
        var spawner = road.Find("Monster Spawner")!.GetComponent<MonsterSpawner>()!;

        float lowestFeet = float.MaxValue, closestMonster = float.MaxValue;
        bool monsterCame = false, readTheDaybook = false;
        List<string> log = new();
        while (host.Scene == road && host.Time.Now < 70)
        {
            host.Step();
            if (host.Scene != road) break;
            var feet = player.Transform.Position;
            lowestFeet = MathF.Min(lowestFeet, feet.Y);
            readTheDaybook |= road.FindByPath("Rig/Game UI/Lore")!.ActiveSelf;
            if (Monster.Instance is { } monster && monster.Object.ActiveInHierarchy)
            {
                monsterCame = true;
                closestMonster = MathF.Min(closestMonster, Vector3.Distance(monster.Transform.Position, feet));
            }
            Assert.False(player.Dead, $"the player died at {feet}, {host.Time.Now:0.0} s in");
            log = game.Log.ToList();
        }

        Assert.Equal("Credits", host.Scene.Name);
        Assert.Equal(wanted, log.Where(wanted.Contains));
        Assert.DoesNotContain(log, refused.Contains);
        Assert.True(readTheDaybook, "the daybook was never opened");
        Assert.True(spawner.Spawned && monsterCame, "the monster never came up the road");
        // Behind the player all the way: never within reach of a strike.
        Assert.True(closestMonster > 12f, $"the monster came within {closestMonster:0.0} m");
        Assert.True(lowestFeet > -0.1f, $"the player sank below the ground ({lowestFeet:0.00} m)");
        Assert.Equal(2, game.Scrap);
    }
    /// <summary>
    /// content/replays/forest-road-slow-reader.replay: a newcomer who stands over the keeper's
    /// daybook for forty seconds while the monster comes up the road and waits at the hut's front
    /// corner, then closes the page and goes out of the back door at a sprint, up the edge of the
    /// woods and the road, in through the gate of the generator's pen, and works the padlock and
    /// the fuel with the thing at the fence. The planks and the way round the hut are the head
    /// start; the pen's narrow gate and its planks are what let the work be done.
    /// </summary>
    [Theory]
    [MemberData(nameof(ContentYard.ReplaySeeds), MemberType = typeof(ContentYard))]
    public void A_slow_reader_gets_out_of_the_back_of_the_hut_and_fuels_the_generator_from_inside_its_pen_alive(int seed)
    {
        using var host = ContentYard.ReplayHost("forest-road-slow-reader.replay", out _, seed);
        Assert.True(host.Start("Forest Road"), string.Join("\n", host.Log.RecentLines));
        var road = host.Scene;
        var player = PlayerController.Instance!;
        var lore = road.FindByPath("Rig/Game UI/Lore")!;
        var code = road.FindByPath("Rig/Game UI/Code")!;
        var hut = road.Find("Keeper Hut")!.Transform.Position;
        var padlock = road.FindByPath("Generator/Cabinet Lock")!.Transform.Position;
        static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

        double reading = 0;
        float closestWhileReading = float.MaxValue, closestAtTheGenerator = float.MaxValue;
        bool behindTheHut = false, atTheGenerator = false, codeEntered = false;
        while (host.Scene == road && host.Time.Now < 100)
        {
            host.Step();
            if (host.Scene != road) break;
            var feet = player.Transform.Position;
            Assert.False(player.Dead, $"the player died at {feet}, {host.Time.Now:0.0} s in");
            var monster = Monster.Instance is { } m && m.Object.ActiveInHierarchy ? m : null;
            float near = monster != null ? Vector3.Distance(monster.Transform.Position, feet) : float.MaxValue;
            if (lore.ActiveSelf)
            {
                reading += ContentYard.Frame;
                closestWhileReading = MathF.Min(closestWhileReading, near);
            }
            // West of the back wall, level with the hut: out through the back door, not round by the front.
            behindTheHut |= feet.X < hut.X - 1.9f && MathF.Abs(feet.Z - hut.Z) < 1.6f;
            atTheGenerator |= Flat(feet, padlock) < 2.5f;
            codeEntered |= code.ActiveSelf;
            if (atTheGenerator) closestAtTheGenerator = MathF.Min(closestAtTheGenerator, near);
        }

        Assert.True(reading >= 40, $"the daybook was open {reading:0.0} s");
        // The monster came to the hut while the page was open: within a blow's reach but for the planks.
        Assert.True(closestWhileReading < 6f, $"the monster came no nearer than {closestWhileReading:0.0} m while the player read");
        Assert.True(behindTheHut, "the player never came out behind the hut");
        Assert.True(atTheGenerator && codeEntered, $"the player stopped at {player.Transform.Position}, short of the generator's padlock at {padlock}");
        // It was at the fence while the padlock and the fuel were worked, close enough to strike but for the planks.
        Assert.True(closestAtTheGenerator < 6f, $"the monster came no nearer than {closestAtTheGenerator:0.0} m at the generator");
        Assert.Equal("Credits", host.Scene.Name);
    }
}
