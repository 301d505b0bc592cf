using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Input;
using Ironwake.Game.Core;
using Ironwake.Game.Monsters;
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

    public static TheoryData<string, int> RidesAndSeeds()
    {
        var rows = new TheoryData<string, int>();
        foreach (var ride in new[] { "railway.replay", "railway-slow-reader.replay" })
            foreach (var seed in ContentYard.ReplaySeeds) rows.Add(ride, seed);
        return rows;
    }

    // What the ride makes of the thing in the cutting: where it was when it woke, how close it came
    // to the train while the player rode, and whether it was still running after the train.
    private sealed class Hunt
    {
        public float WokeAtTrainZ = float.NaN, Closest = float.MaxValue;
        public bool ChasedTheTrain, Struck;
    }

    private static void Follow(Engine.Scenes.Scene scene, Hunt hunt)
    {
        var player = PlayerController.Instance!;
        var train = scene.Find("Good Train")!.Transform.Position;
        hunt.Struck |= player.Health < player.maxHealth || player.Dead;
        if (Monster.Instance is not { } monster || !monster.Object.ActiveInHierarchy) return;
        if (float.IsNaN(hunt.WokeAtTrainZ)) hunt.WokeAtTrainZ = train.Z;
        if (!GameManager.Instance!.TrainMode) return;
        hunt.Closest = MathF.Min(hunt.Closest, Vector3.Distance(monster.Transform.Position, train));
        hunt.ChasedTheTrain |= monster.CurrentState == MonsterState.CHASING;
    }

    /// <summary>
    /// On the shortest way the ride is over in about seventy seconds, and a newcomer who stands
    /// over the signalman's note for a minute and a quarter is away in about a hundred: both before
    /// the spawner's own few minutes are up, so the yard is quiet while its work is done. It is the
    /// train coming up the cutting that wakes the thing, at the cutting's mouth behind it, and it
    /// runs after the train near enough to be heard and seen looking back, but a train that keeps
    /// going leaves it behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(RidesAndSeeds))]
    public void The_train_wakes_the_thing_at_the_cutting_and_outruns_it_to_the_halt(string ride, int seed)
    {
        using var host = ContentYard.ReplayHost(ride, out _, seed);
        Assert.True(host.Start("Railway"), string.Join("\n", host.Log.RecentLines));
        var scene = host.Scene;
        var hunt = new Hunt();
        while (host.Scene == scene && host.Time.Now < 170)
        {
            host.Step();
            if (host.Scene != scene) break;
            Follow(scene, hunt);
            Assert.False(PlayerController.Instance!.Dead, $"the player died {host.Time.Now:0.0} s in");
        }

        Assert.True(hunt.WokeAtTrainZ is > 30f and < 120f, $"the thing woke with the train at z {hunt.WokeAtTrainZ}, not in the cutting");
        Assert.True(hunt.ChasedTheTrain, "the thing never ran after the train");
        // Close enough for its whistle and its steps, never within a blow's reach.
        Assert.True(hunt.Closest < 25f, $"the thing came no nearer the train than {hunt.Closest:0.0} m");
        Assert.True(hunt.Closest > 6f, $"the thing came within {hunt.Closest:0.0} m of the train");
        Assert.False(hunt.Struck, "the player was struck on the shortest way");
        Assert.Equal("Village", host.Scene.Name);
    }

    // A train that stops in the cutting with the thing behind it is caught: the chase is real.
    [Fact]
    public void A_train_stopped_in_the_cutting_with_the_thing_behind_it_is_caught()
    {
        using var host = ContentYard.ReplayHost("railway.replay", out _);
        Assert.True(host.Start("Railway"), string.Join("\n", host.Log.RecentLines));
        var scene = host.Scene;
        var hunt = new Hunt();
        double stopAt = double.NaN;
        while (host.Time.Now < 62 && !hunt.Struck)
        {
            host.Step();
            Follow(scene, hunt);
            if (double.IsNaN(stopAt) && hunt.ChasedTheTrain) stopAt = host.Time.Now + 2;
            if (host.Time.Now >= stopAt && scene.Find("Good Train")!.GetComponent<RailMover>()!.Moving)
            {
                host.Input.SetKey(Key.R, true);
                host.Step();
                host.Input.SetKey(Key.R, false);
            }
        }

        Assert.False(double.IsNaN(stopAt), "the thing never ran after the train");
        Assert.True(hunt.Struck, "a train standing in the cutting was never reached");
    }
}
