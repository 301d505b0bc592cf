using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Game.Core;
using Ironwake.Game.Monsters;
using Ironwake.Game.Player;
using Ironwake.Game.World;

namespace Ironwake.Game.Tests.Content;

/// <summary>
/// content/replays/village.replay played into "Village" as the launcher plays it headless: the
/// shovel, the grave, the postbox and the library door; the library (library.replay, included);
/// then from the library's steps the can, the pump and the road barrier, into "Forest Road".
/// Within the whole night the random numbers come up differently (where the monster comes from
/// and walks), so it is played under other seeds too: it must hold for all.
/// </summary>
public sealed class VillageReplayTests
{
    private sealed record Visit(string Scene, List<string> Log)
    {
        public float ClosestMonster = float.MaxValue;
        public bool MonsterCame;
    }

    [Theory]
    [MemberData(nameof(ContentYard.ReplaySeeds), MemberType = typeof(ContentYard))]
    public void The_village_is_walked_to_the_library_and_back_out_to_the_forest_road_with_no_harm_done(int seed)
    {
        using var host = ContentYard.ReplayHost("village.replay", out _, seed);
        Assert.True(host.Start("Village"), string.Join("\n", host.Log.RecentLines));
        var village = host.Scene;
        string Text(string path, bool post) => ContentYard.QuestText(village, path, post);
        var firstVisit = new[] { Text("Shovel", false), Text("Fresh Grave", true), Text("Postbox Lock", true) };
        var secondVisit = new[] { Text("Jerrycan", false), Text("Pump Padlock", true) };
        var refused = new[] { "Fresh Grave", "Postbox Lock", "Library Door", "Pump Padlock", "Road Out" }.Select(p => Text(p, false)).ToList();

        var visits = new List<Visit>();
        float lowestFeet = float.MaxValue;
        while (!host.QuitRequested && host.Time.Now < 110 && host.Scene.Name != "Forest Road")
        {
            host.Step();
            if (visits.Count == 0 || GameManager.Instance!.Log != visits[^1].Log)
                visits.Add(new Visit(host.Scene.Name, GameManager.Instance!.Log));
            var player = PlayerController.Instance!;
            var feet = player.Transform.Position;
            lowestFeet = MathF.Min(lowestFeet, feet.Y);
            Assert.False(player.Dead, $"the player died in \"{host.Scene.Name}\" at {feet}, {host.Time.Now:0.0} s in");
            if (Monster.Instance is { } monster && monster.Object.ActiveInHierarchy)
            {
                visits[^1].MonsterCame = true;
                visits[^1].ClosestMonster = MathF.Min(visits[^1].ClosestMonster, Vector3.Distance(monster.Transform.Position, feet));
            }
        }

        Assert.Equal(new[] { "Village", "Library", "Village", "Forest Road" }, visits.Select(v => v.Scene));
        Assert.Equal(firstVisit, visits[0].Log.Where(firstVisit.Contains));
        Assert.Equal(secondVisit, visits[2].Log.Where(secondVisit.Contains));
        Assert.DoesNotContain(visits[0].Log.Concat(visits[2].Log), refused.Contains);
        // The digging and the pump each bring the monster, and it is never let near.
        foreach (var visit in new[] { visits[0], visits[2] })
        {
            Assert.True(visit.MonsterCame, "the monster never came");
            Assert.True(visit.ClosestMonster > 10f, $"the monster came within {visit.ClosestMonster:0.0} m");
        }
        Assert.True(lowestFeet > -0.1f, $"the player sank below the ground ({lowestFeet:0.00} m)");
        Assert.Contains(Item.FILLED_JERRYCAN, PlayerController.Instance!.Inventory);
    }
}
