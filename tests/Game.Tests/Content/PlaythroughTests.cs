using Ironwake.Game.Core;
using Ironwake.Game.Monsters;
using Ironwake.Game.Player;

namespace Ironwake.Game.Tests.Content;

/// <summary>
/// content/replays/playthrough.replay, the whole night from the main menu's New Game to the
/// credits, played headless on the launcher's seed: through every zone in the story's order,
/// the monster brought into play on the way, and the player never killed.
/// </summary>
public sealed class PlaythroughTests
{
    [Fact]
    public void New_game_leads_through_every_zone_to_the_credits_without_a_death()
    {
        using var host = ContentYard.ReplayHost("playthrough.replay", out var replay);
        Assert.True(host.Start("Main Menu"), string.Join("\n", host.Log.RecentLines));

        var scenes = new List<string> { host.Scene.Name };
        var monsterIn = new HashSet<string>();
        float lowestFeet = float.MaxValue;
        while (!host.QuitRequested && host.Time.Now < 300 && host.Scene.Name != "Credits")
        {
            host.Step();
            if (host.Scene.Name != scenes[^1]) scenes.Add(host.Scene.Name);
            if (PlayerController.Instance is not { } player || player.Object.Scene != host.Scene) continue;
            Assert.False(player.Dead, $"the player died in \"{host.Scene.Name}\" at {player.Transform.Position}, {host.Time.Now:0.0} s in");
            lowestFeet = MathF.Min(lowestFeet, player.Transform.Position.Y);
            if (Monster.Instance is { } monster && monster.Object.ActiveInHierarchy) monsterIn.Add(host.Scene.Name);
        }

        Assert.Equal(new[] { "Main Menu", "Railway", "Village", "Library", "Village", "Forest Road", "Credits" }, scenes);
        // The village wakes it at the grave and at the pump, the road at the arrival; the railway ride
        // is over before its own timed arrival.
        Assert.Superset(new HashSet<string> { "Village", "Forest Road" }, monsterIn);
        Assert.True(lowestFeet > -0.1f, $"the player sank below the ground ({lowestFeet:0.00} m)");
        Assert.Equal(0, replay.CallFailures);
    }
}
