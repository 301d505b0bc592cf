/*
 * Plays one recorded tour of the Balance scene and checks what the player achieved. The first test
 * runs it through GameLauncher.Main and reads the final state from the JSON dump. The second steps
 * a host itself and gathers what happens along the way in a Watch, because moments such as a
 * sprint or a crouch leave no trace in the end state. Both expect the same scrap count and
 * upgraded values, so a change to the replay, the scrap layout or the upgrade step affects them
 * together.
 */
using System.Numerics;
using System.Text.Json;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Scenes.Yaml;
using Ironwake.Engine.Timing;
using Ironwake.Game.Core;
using Ironwake.Game.Player;
using Ironwake.Game.Train;

namespace Ironwake.Game.Tests.Content;

/// <summary>
/// content/replays/balance-tour.replay played into the practice yard: once through the real
/// launcher headless, judged by its dump, and once frame by frame, watching the player do each
/// thing the tour is for.
/// </summary>
public sealed class BalanceTourTests : IDisposable
{
    /// <summary>
    /// Fixed by the recording: the tour's route passes over this many piles, and two of them are
    /// spent again on upgrades.
    /// </summary>
    private const int ScrapTheTourPicksUp = 3;
    private const float UpgradeStep = 0.25f;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "ironwake-tour-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The frame-by-frame test never creates this folder. Deleting it then throws
        // DirectoryNotFoundException, which is an IOException and is swallowed here.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private static string Tour => Path.Combine(ContentYard.ContentRoot, "replays", "balance-tour.replay");

    /// <summary>
    /// ToDictionary throws on a repeated key, so object paths in the dump must be unique. The
    /// elements belong to the JsonDocument and can be read only until it is disposed.
    /// </summary>
    private static Dictionary<string, JsonElement> ObjectsOf(JsonDocument dump) =>
        dump.RootElement.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("path").GetString()!, o => o);

    /// <summary>
    /// A missing object, component or field throws here, so a renamed one fails the test instead of
    /// being skipped.
    /// </summary>
    private static JsonElement Field(Dictionary<string, JsonElement> objects, string path, string component, string field) =>
        objects[path].GetProperty("components").GetProperty(component).GetProperty(field);

    [Fact]
    public void TheTourThroughTheLauncherEndsWithTheScrapSpentAndBothUpgradesApplied()
    {
        var dumpFile = Path.Combine(folder, "tour.json");
        var output = new StringWriter();
        var errors = new StringWriter();
        // Dump and data both go under the test's own folder, so saved settings from another run
        // cannot change the outcome.
        int exit = GameLauncher.Main(
            new[] { "--scene", "Balance", "--headless", "--replay", Tour, "--dump", dumpFile, "--data-dir", Path.Combine(folder, "data") },
            new LaunchSetup
            {
                Game = IronwakeGame.Module,
                ConfigureHost = o => { o.LogToStandardError = false; o.ContentRoot = ContentYard.ContentRoot; },
                Out = output,
                Error = errors,
            });
        Assert.True(exit == GameLauncher.ExitOk, $"exit {exit}: {errors}");
        Assert.Equal("", errors.ToString());

        using var dump = JsonDocument.Parse(File.ReadAllBytes(dumpFile));
        var root = dump.RootElement;
        Assert.Equal("Balance", root.GetProperty("scene").GetString());
        var problems = root.GetProperty("log").EnumerateArray().Select(l => l.GetString()!)
            .Where(l => l.StartsWith("ERROR", StringComparison.Ordinal) || l.StartsWith("WARNING", StringComparison.Ordinal)).ToList();
        Assert.Empty(problems);

        var objects = ObjectsOf(dump);
        int piles = objects.Values.Count(o => o.GetProperty("components").TryGetProperty("Scrap", out _));
        int pilesAtStart;
        // Piles that were picked up are gone from the dump, so a fresh yard supplies the count at
        // the start. It is opened after the launcher has returned and disposed at once.
        using (var yard = ContentYard.Load("Balance")) pilesAtStart = yard.Scene.Track<Scrap>().Items.Count;
        Assert.Equal(ScrapTheTourPicksUp, pilesAtStart - piles);

        // Three picked up, one spent on each upgrade.
        Assert.Equal(ScrapTheTourPicksUp - 2, Field(objects, "Rig/Game Manager", "GameManager", "Scrap").GetInt32());
        // Exact comparison works because 1.25 and 6.25 can be represented exactly as floats.
        Assert.Equal(1f + UpgradeStep, Field(objects, "Rig/Game Manager", "GameManager", "FirePower").GetSingle());
        Assert.Equal(6f + UpgradeStep, Field(objects, "Good Train", "RailMover", "Speed").GetSingle());

        // Back on foot beside the stopped train.
        Assert.False(Field(objects, "Rig/Game Manager", "GameManager", "TrainMode").GetBoolean());
        Assert.False(Field(objects, "Good Train", "RailMover", "Moving").GetBoolean());
        static Vector3 At(JsonElement o) => new(o.GetProperty("position")[0].GetSingle(), o.GetProperty("position")[1].GetSingle(), o.GetProperty("position")[2].GetSingle());
        // Getting off puts the player at the train's side spawn, so the two positions must agree
        // to within 0.2 m.
        Assert.True(Vector3.Distance(At(objects["Good Train/Train Side Spawn"]), At(objects["Rig/Player"])) < 0.2f);
    }

    /// <summary>What the frame-by-frame run saw.</summary>
    private sealed class Watch
    {
        /// <summary>
        /// Starts at the lowest float so that the first frame's height replaces it, even a negative
        /// one.
        /// </summary>
        public float HighestFeet = float.MinValue;
        public bool Sprinted;
        public float SprintTopSpeed;
        public bool CrouchedUnderTheCulvertRoof;
        public bool StoodUnderTheCulvertRoof;
        public int MostScrap;
        public bool Boarded;
        public float TrainTravelled;
        public bool UpgradePanelOpen;
        public bool GotOff;
    }

    [Fact]
    public void TheTourWalksJumpsSprintsCrouchesCollectsRidesFiresAndUpgrades()
    {
        using var host = ContentYard.PlayReplay(Tour, "Balance", out var replay);

        var scene = host.Scene;
        var player = scene.Find("Player")!.Transform;
        var culvert = scene.Find("Culvert")!.Transform;
        var train = scene.Find("Good Train")!.Transform;
        var upgradePanel = scene.FindByPath("Rig/Game UI/Upgrade")!;
        // A shot is seen again in each frame it lives, and the set keeps it once, so the final
        // count is the number of different projectiles.
        var shots = new HashSet<Projectile>();
        var seen = new Watch();
        var lastTrain = train.Position;
        var lastPlayer = player.Position;

        // The limit of 120 s of host time ends the loop if the replay never quits; the check on
        // replay.Finished then reports it.
        while (!host.QuitRequested && host.Time.Now < 120)
        {
            host.Step();
            var pc = PlayerController.Instance!;
            var game = GameManager.Instance!;
            var feet = player.Position;
            seen.HighestFeet = Math.Max(seen.HighestFeet, feet.Y);
            if (pc.Sprinting)
            {
                seen.Sprinted = true;
                var step = feet - lastPlayer;
                // The move made in one frame divided by the frame's length gives metres per
                // second. Only X and Z are used, so jumping or falling does not count as speed.
                seen.SprintTopSpeed = Math.Max(seen.SprintTopSpeed, new Vector2(step.X, step.Z).Length() / ContentYard.Frame);
            }
            var inCulvert = culvert.InverseTransformPoint(feet);
            // The zone reaches 1 m to either side of the centre line and from 1 to 5 m in, which
            // keeps clear of the mouth, where standing is allowed.
            if (Math.Abs(inCulvert.X) < 1f && inCulvert.Z > 1f && inCulvert.Z < 5f)
            {
                if (pc.Crouching) seen.CrouchedUnderTheCulvertRoof = true;
                else seen.StoodUnderTheCulvertRoof = true;
            }
            seen.MostScrap = Math.Max(seen.MostScrap, game.Scrap);
            if (game.TrainMode)
            {
                seen.Boarded = true;
                // Distance adds up only while riding. lastTrain is refreshed every frame, on foot
                // too, so boarding adds no sudden leap.
                seen.TrainTravelled += Vector3.Distance(lastTrain, train.Position);
            }
            else if (seen.Boarded) seen.GotOff = true;
            // Collected frame by frame because a projectile may be gone again before the tour
            // ends.
            foreach (var p in scene.Track<Projectile>().Items) shots.Add(p);
            seen.UpgradePanelOpen |= upgradePanel.ActiveSelf;
            lastTrain = train.Position;
            lastPlayer = feet;
        }

        Assert.True(replay.Finished, "the tour did not play to its end");
        Assert.True(seen.HighestFeet > 1.9f, $"the player never stood on the stack of crates (highest {seen.HighestFeet:0.00} m)");
        Assert.True(seen.Sprinted && seen.SprintTopSpeed > 6f, $"no sprint (top speed {seen.SprintTopSpeed:0.0} m/s)");
        Assert.True(seen.CrouchedUnderTheCulvertRoof, "the player never crouched through the culvert");
        Assert.False(seen.StoodUnderTheCulvertRoof, "the player stood up under the culvert's roof");
        Assert.Equal(ScrapTheTourPicksUp, seen.MostScrap);
        Assert.True(seen.Boarded, "the player never boarded the train");
        float loop = LoopLength(scene.FindByPath("Track")!.GetComponent<Rail>()!);
        // Five percent is left for boarding and stopping at slightly different places and for the
        // curve being measured in straight pieces.
        Assert.True(seen.TrainTravelled > loop * 0.95f, $"the train ran {seen.TrainTravelled:0} m of a {loop:0} m loop");
        Assert.Equal(3, shots.Count);
        Assert.True(seen.UpgradePanelOpen);
        Assert.True(seen.GotOff);
        Assert.Equal(ScrapTheTourPicksUp - 2, GameManager.Instance!.Scrap);
        Assert.Equal(1f + UpgradeStep, GameManager.Instance.FirePower);
        Assert.Equal(6f + UpgradeStep, RailMover.Instance!.Speed);
    }

    /// <summary>
    /// Approximates the length of the Catmull curve by adding 50 straight chords per segment, which
    /// comes out slightly short on bends. Seven nodes, for example, make six segments and 300
    /// chords.
    /// </summary>
    private static float LoopLength(Rail rail)
    {
        float length = 0f;
        var previous = rail.PositionOnRail(0, 0f, PlayMode.Catmull);
        for (int s = 0; s < rail.Nodes.Length - 1; s++)
            for (int k = 1; k <= 50; k++)
            {
                // k runs from 1 to 50, so the last point of a segment is at 1 and the next segment
                // continues from it; starting at 0 would only add a zero-length chord.
                var p = rail.PositionOnRail(s, k / 50f, PlayMode.Catmull);
                length += Vector3.Distance(previous, p);
                previous = p;
            }
        return length;
    }
}
