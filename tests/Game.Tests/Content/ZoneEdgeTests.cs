using Ironwake.Game.Player;

namespace Ironwake.Game.Tests.Content;

/// <summary>
/// Every zone the player walks in (each scene in content/scenes that places the player) walked
/// along the edges of its ground: no place lets the player fall out of the world, leave it, or
/// get wedged where it cannot walk back. EdgeWalkYardTests show the walk finds such places.
/// </summary>
public sealed class ZoneEdgeTests
{
    public static TheoryData<string> Zones()
    {
        using var yard = ContentYard.Create(out _);
        var source = yard.Content.Scenes;
        var zones = new TheoryData<string>();
        foreach (var name in source.Names.OrderBy(n => n, StringComparer.Ordinal))
            if (source.Build(name).SelectMany(r => r.SelfAndDescendants()).Any(o => o.GetComponent<PlayerController>() != null))
                zones.Add(name);
        return zones;
    }

    [Theory]
    [MemberData(nameof(Zones))]
    public void No_edge_of_the_zone_lets_the_player_fall_out_leave_or_get_stuck(string zone)
    {
        using var yard = ContentYard.Load(zone);
        yard.Settled();
        var walk = new EdgeWalk(yard.Host);
        var faults = walk.Run();
        Assert.True(walk.Walks > 0, $"\"{zone}\": no border to walk from ({walk.WalkableNodes} m² walkable round the arrival point)");
        Assert.True(faults.Count == 0,
            $"{faults.Count} of {walk.Walks} walks from the edges of \"{zone}\" ({walk.WalkableNodes} m² walkable) went wrong:\n" +
            string.Join("\n", faults));
    }
}
