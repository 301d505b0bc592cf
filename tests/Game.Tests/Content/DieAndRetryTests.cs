using System.Numerics;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Core;
using Ironwake.Game.Player;
using Ironwake.Game.Train;

namespace Ironwake.Game.Tests.Content;

/// <summary>
/// content/replays/die-and-retry.replay played into "Railway" as the launcher plays it headless:
/// the player walks up the line into the cutting, the monster runs them down, the death menu's
/// "Try Again" starts the zone afresh, and the second time the player sets the points, rides to
/// the halt and walks up the lane toward "Village".
/// </summary>
public sealed class DieAndRetryTests
{
    [Fact]
    public void The_player_dies_once_to_the_monster_tries_again_and_reaches_the_lane()
    {
        using var host = ContentYard.ReplayHost("die-and-retry.replay", out var replay);
        Assert.True(host.Start("Railway"), string.Join("\n", host.Log.RecentLines));

        var scenes = new List<Scene> { host.Scene };
        var deaths = new List<(int Scene, bool StruckByTheMonster)>();
        PlayerController? countedDead = null;
        bool deathMenuSeen = false, rodeAgain = false, laneReached = false;
        Vector3 trainAtTheEnd = default, end = default;
        float lastHealthBeforeDeath = 0f;

        while (!host.QuitRequested && host.Time.Now < 130)
        {
            host.Step();
            if (host.Scene != scenes[^1]) scenes.Add(host.Scene);
            var player = PlayerController.Instance;
            if (player == null) continue;
            if (!player.Dead) lastHealthBeforeDeath = player.Health;
            if (player.Dead && player != countedDead)
            {
                countedDead = player;
                var monster = Ironwake.Game.Monsters.Monster.Instance;
                deaths.Add((scenes.Count - 1, monster != null && monster.Object.ActiveInHierarchy
                    && Vector3.Distance(monster.Transform.Position, player.Transform.Position) < 4f));
            }
            if (host.Scene.FindByPath("Rig/Game UI/Death") is { ActiveInHierarchy: true }) deathMenuSeen = true;
            if (scenes.Count == 2 && host.Scene.Name == "Railway")
            {
                var game = GameManager.Instance!;
                end = host.Scene.FindByPath("Track")!.GetComponent<Rail>()!.Nodes[^1].Position;
                if (game.TrainMode) rodeAgain = true;
                if (rodeAgain && !game.TrainMode && trainAtTheEnd == default) trainAtTheEnd = RailMover.Instance!.Transform.Position;
                if (host.Scene.FindByPath("Rig/Level Changer")!.GetComponent<LevelChanger>()!.Transitioning && trainAtTheEnd != default)
                    laneReached = true;
            }
        }

        Assert.True(replay.Finished, "the replay did not play to its end");
        Assert.Equal(new (int, bool)[] { (0, true) }, deaths);
        Assert.True(deathMenuSeen, "the death menu never came up");
        Assert.True(lastHealthBeforeDeath > 0f);
        // Try Again started the zone afresh (a new scene of the same name), not a new game elsewhere.
        Assert.True(scenes.Count >= 2, "the zone was never tried again");
        Assert.Equal("Railway", scenes[1].Name);
        Assert.NotSame(scenes[0], scenes[1]);

        // The second time through: on board, to the end of the line, and up the lane.
        Assert.True(rodeAgain, "the player never boarded the train after trying again");
        Assert.True(Vector2.Distance(new(trainAtTheEnd.X, trainAtTheEnd.Z), new(end.X, end.Z)) < 0.5f,
            $"the train stood at {trainAtTheEnd}, not at the halt {end}");
        Assert.True(laneReached, "the lane never started the change of zone");
        Assert.False(PlayerController.Instance!.Dead);
        // Into the village when it is there; without it, the fade comes back at the lane.
        Assert.Contains(host.Scene.Name, new[] { "Village", "Railway" });
    }
}
