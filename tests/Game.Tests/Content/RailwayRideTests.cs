using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Game.Core;
using Ironwake.Game.Player;
using Ironwake.Game.Train;

namespace Ironwake.Game.Tests.Content;

/// <summary>
/// content/replays/railway.replay played into "Railway" frame by frame, as the launcher plays it
/// headless: the player takes the key from the cab, opens the signal box, reads the note, sets
/// the points with its numbers, boards at the siding, drives the length of the line, stops at
/// the halt, steps down and walks up the lane, which leads to "Village" (or, while the village
/// is not built, fades back with "Cannot open Village").
/// </summary>
public sealed class RailwayRideTests
{
    private sealed class Watch
    {
        public bool Boarded, GotOff, LeftForTheVillage;
        public float LowestFeet = float.MaxValue;
        public Vector3 TrainWhenGotOff;
        public Vector3 FeetWhenLeaving;
    }

    [Fact]
    public void The_ride_boards_drives_the_line_to_the_halt_steps_down_and_walks_into_the_lane()
    {
        using var host = ContentYard.ReplayHost("railway.replay", out var replay);
        Assert.True(host.Start("Railway"), string.Join("\n", host.Log.RecentLines));

        var scene = host.Scene;
        var train = scene.Find("Good Train")!.Transform;
        var end = scene.FindByPath("Track")!.GetComponent<Rail>()!.Nodes[^1].Position;
        var changer = scene.FindByPath("Rig/Level Changer")!.GetComponent<LevelChanger>()!;
        var seen = new Watch();
        // The zone's own log: once the lane has led into the village, the game manager there is another.
        var log = GameManager.Instance!.Log;
        var key = scene.FindByPath("Good Train/Cab Key")!.GetComponent<World.Interactable>()!.TextQuestPre;
        var door = scene.FindByPath("Signal Box/Door Lock")!.GetComponent<World.Interactable>()!.TextQuestPost;
        var points = scene.FindByPath("Points Lever/Lever Lock")!.GetComponent<World.Interactable>()!.TextQuestPost;

        while (!host.QuitRequested && host.Time.Now < 90 && host.Scene == scene)
        {
            host.Step();
            var game = GameManager.Instance!;
            var feet = PlayerController.Instance!.Transform.Position;
            seen.LowestFeet = MathF.Min(seen.LowestFeet, feet.Y);
            if (game.TrainMode) seen.Boarded = true;
            else if (seen.Boarded && !seen.GotOff)
            {
                seen.GotOff = true;
                seen.TrainWhenGotOff = train.Position;
            }
            if (changer.Transitioning && !seen.LeftForTheVillage)
            {
                seen.LeftForTheVillage = true;
                seen.FeetWhenLeaving = feet;
            }
        }

        // The quests in their order, each done at the first try.
        Assert.Equal(new[] { key, door, points }, log.Where(l => l == key || l == door || l == points || l.Contains("locked") || l.Contains("number") || l.Contains("barrier is down")));
        Assert.True(seen.Boarded, "the player never boarded the train");
        Assert.True(seen.GotOff, "the player never got off");
        Assert.True(Vector2.Distance(new(seen.TrainWhenGotOff.X, seen.TrainWhenGotOff.Z), new(end.X, end.Z)) < 0.5f,
            $"the train stood at {seen.TrainWhenGotOff}, not at the end of the line {end}");
        Assert.True(seen.LeftForTheVillage, "the lane never started the change of zone");
        Assert.True(seen.FeetWhenLeaving.Z > end.Z + 8f, $"the zone changed before the player reached the lane (at {seen.FeetWhenLeaving})");
        Assert.True(seen.LowestFeet > -0.1f, $"the player sank below the ground ({seen.LowestFeet:0.00} m)");
        Assert.False(PlayerController.Instance!.Dead);

        if (host.Scene.Name == "Village") return;
        // No village yet: the picture comes back at the lane with the message, and no other complaint.
        Assert.True(replay.Finished, "the ride did not play to its end");
        Assert.Equal("Cannot open Village", scene.FindByPath("Rig/Game UI/HUD/Message Strip/Message")!.GetComponent<Engine.Ui.UiText>()!.Text);
        Assert.False(PlayerController.Instance!.Frozen);
        var problems = host.Log.Recent.Where(e => e.Level is Engine.Diagnostics.LogLevel.Warning or Engine.Diagnostics.LogLevel.Error).Select(e => e.Text).ToList();
        Assert.All(problems, p => Assert.Contains("\"Village\"", p));
    }
}
