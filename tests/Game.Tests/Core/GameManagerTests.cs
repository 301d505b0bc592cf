/*
 * Drives GameManager inside a GameYard, a small scene whose UI, ads and sounds are recorded so
 * that tests can read what the manager asked for. A test picks its Options, builds the yard, runs
 * at least one frame so that start-up work is done, calls the manager and then checks objects and
 * records. Time moves in two ways: the clock can jump between single frames to hit a limit
 * exactly, or StepSeconds can run through a span. Several train tests first let one second pass,
 * because the manager stops the train half a second into the scene.
 */
using System.Numerics;
using Ironwake.Engine.Diagnostics;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Core;
using Ironwake.Game.Train;
using Ironwake.Game.World;

namespace Ironwake.Game.Tests.Core;

public class GameManagerTests
{
    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers all three axes together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // ---- upgrades ----

    public enum Upgrade { Speed, Gun }

    /// <summary>
    /// Reads both values at once, so that buying one upgrade can be shown to leave the other alone.
    /// </summary>
    private static (float speed, float power) Values(GameYard yard) => (yard.Mover.Speed, yard.Game.FirePower);

    private static void Buy(GameYard yard, Upgrade which)
    {
        if (which == Upgrade.Speed) yard.Game.UpgradeSpeed();
        else yard.Game.UpgradeGun();
    }

    [Theory]
    [InlineData(Upgrade.Speed, 0)]
    [InlineData(Upgrade.Gun, 0)]
    [InlineData(Upgrade.Speed, -3)]
    [InlineData(Upgrade.Gun, -3)]
    public void WithoutScrapAnUpgradeOpensTheRewardPanelAndChangesNothing(Upgrade which, int scrap)
    {
        using var yard = GameYard.Build();
        yard.Host.Step();
        yard.Game.Scrap = scrap;
        var before = Values(yard);

        Buy(yard, which);

        Assert.Equal(new[] { "reward" }, yard.Ui.Calls);
        // A negative count must stay as it was, here -3, and not be raised to zero by the refusal.
        Assert.Equal(scrap, yard.Game.Scrap);
        Assert.Equal(before, Values(yard));
    }

    [Theory]
    [InlineData(Upgrade.Speed)]
    [InlineData(Upgrade.Gun)]
    public void OneScrapBuysExactlyOneQuarterAndTheNextPressOpensTheRewardPanel(Upgrade which)
    {
        using var yard = GameYard.Build();
        yard.Host.Step();
        yard.Game.Scrap = 1;
        var (speed, power) = Values(yard);

        Buy(yard, which);
        Assert.Equal(0, yard.Game.Scrap);
        // Exact comparison of floats works here because the expected value comes from the same
        // addition of 0.25 to the same starting value.
        var expected = which == Upgrade.Speed ? (speed + 0.25f, power) : (speed, power + 0.25f);
        Assert.Equal(expected, Values(yard));
        Assert.Equal(new[] { "upgrade" }, yard.Ui.Calls);

        // The single scrap is spent, so this second press must take the refusal path and leave the
        // count at 0, not -1.
        Buy(yard, which);
        Assert.Equal(0, yard.Game.Scrap);
        Assert.Equal(expected, Values(yard));
        Assert.Equal(new[] { "upgrade", "reward" }, yard.Ui.Calls);
    }

    [Fact]
    public void GivingScrapAddsTheAmountAndShowsTheMessageWithoutLoggingIt()
    {
        using var yard = GameYard.Build();
        yard.Host.Step();
        yard.Game.GiveScrap(1);
        yard.Game.GiveScrap(5);
        Assert.Equal(6, yard.Game.Scrap);
        Assert.Equal(new[] { "Found scrap", "Found scrap" }, yard.Ui.Messages);
        // Log entries go into the save file, so a message shown for each pickup must stay out of
        // the log.
        Assert.Empty(yard.Game.Log);
    }

    [Fact]
    public void ScrapFoundAndSpentSoundsButARefusedUpgradeIsSilent()
    {
        using var yard = GameYard.Build(new GameYard.Options { WithAudio = true });
        yard.Host.Step();
        yard.Game.GiveScrap(1);
        yard.Game.UpgradeGun();
        yard.Game.UpgradeSpeed();
        // Three calls but two sounds: the gift and the paid gun upgrade use the same clip, and the
        // speed upgrade finds no scrap left.
        Assert.Equal(new[] { "scrap_pickup", "scrap_pickup" }, yard.Sounds);
    }

    // ---- activity log ----

    [Fact]
    public void TheLogKeepsEachTextOnceButTheHudShowsItEveryTime()
    {
        using var yard = GameYard.Build();
        yard.Host.Step();
        // The third text repeats the first and is the only one the log drops, so five calls give
        // four log entries but five messages.
        foreach (var entry in new[] { "The door is locked", "Found a key", "The door is locked", "the door is locked", "The door is locked " })
            yard.Game.AddToLog(entry);

        // Equal means ordinal: case and spaces make a different entry.
        Assert.Equal(new[] { "The door is locked", "Found a key", "the door is locked", "The door is locked " }, yard.Game.Log);
        Assert.Equal(new[] { "The door is locked", "Found a key", "The door is locked", "the door is locked", "The door is locked " }, yard.Ui.Messages);
    }

    // ---- idle timer ----

    [Fact]
    public void TheIdleTimerAsksForAnAdOnlyAfterMoreThan120SecondsWithoutATouch()
    {
        using var yard = GameYard.Build();
        yard.Host.Step();
        Assert.Equal(0, yard.Ads!.AdRequests);

        // The clock jumps and a single frame runs, which lands exactly on the limit. At 120
        // seconds nothing may happen; one millisecond more must bring the request.
        yard.Clock.AdvanceSeconds(120);
        yard.Host.Step();
        Assert.Equal(0, yard.Ads.AdRequests);

        yard.Clock.AdvanceSeconds(0.001);
        yard.Host.Step();
        Assert.Equal(1, yard.Ads.AdRequests);

        // The next request needs another full 120 seconds.
        yard.Clock.AdvanceSeconds(120);
        // The clock stands still during these five frames, so the idle time remains at exactly 120
        // and no second request may come.
        yard.Host.Step(5);
        Assert.Equal(1, yard.Ads.AdRequests);
        yard.Clock.AdvanceSeconds(0.001);
        yard.Host.Step();
        Assert.Equal(2, yard.Ads.AdRequests);
    }

    public enum Hold { Mouse, Touch }

    [Theory]
    [InlineData(Hold.Mouse)]
    [InlineData(Hold.Touch)]
    public void HoldingThePointerRestartsTheIdleTimer(Hold hold)
    {
        using var yard = GameYard.Build();
        yard.Host.Step();
        // Most of the limit is used up before the press, so a timer that was not restarted would
        // run out long before the check below.
        yard.Clock.AdvanceSeconds(100);
        if (hold == Hold.Mouse) yard.Host.Input.SetMouseButton(MouseButton.Left, true);
        else yard.Host.Input.SetTouch(0, TouchPhase.Began, new Vector2(100, 100));
        yard.Host.Step();
        if (hold == Hold.Mouse) yard.Host.Input.SetMouseButton(MouseButton.Left, false);
        else yard.Host.Input.SetTouch(0, TouchPhase.Ended, new Vector2(100, 100));
        // Lets the release be seen before the clock jumps; a pointer still held would go on
        // restarting the timer.
        yard.Host.Step(2);

        // About 220 seconds have now passed since the scene began, but only 120 since the pointer
        // was let go, so there is still no request.
        yard.Clock.AdvanceSeconds(120);
        yard.Host.Step();
        Assert.Equal(0, yard.Ads!.AdRequests);
        yard.Clock.AdvanceSeconds(0.5);
        yard.Host.Step();
        Assert.Equal(1, yard.Ads.AdRequests);
    }

    [Fact]
    public void TheRightMouseButtonIsNotATouch()
    {
        using var yard = GameYard.Build();
        yard.Host.Step();
        // The button stays down through the whole wait and the request must still come.
        yard.Host.Input.SetMouseButton(MouseButton.Right, true);
        yard.Clock.AdvanceSeconds(120.5);
        yard.Host.Step();
        Assert.Equal(1, yard.Ads!.AdRequests);
    }

    [Fact]
    public void WithoutAnAdManagerTheIdleTimerAndTheStartUpCallsDoNothing()
    {
        using var yard = GameYard.Build(new GameYard.Options { WithAds = false });
        yard.Host.Step();
        yard.Clock.AdvanceSeconds(500);
        yard.Host.Step();
        // Called directly as well, because the idle timer is not the only way to reach it: mode
        // switches schedule it too.
        yard.Game.ShowAd();
        // Confirms the condition being tested: the scene really holds no ad object.
        Assert.Null(yard.Host.Scene.Find("Ad Manager"));
    }

    // ---- start of the scene ----

    [Fact]
    public void BeforeTheFirstFrameTheBannerAndBothAdsAreAskedForOnce()
    {
        using var yard = GameYard.Build();
        // Ten frames instead of one, so that a request repeated in each frame would show up as a
        // count above 1.
        yard.Host.Step(10);
        Assert.Equal(1, yard.Ads!.BannerRequests);
        Assert.Equal(1, yard.Tarva!.InterstitialLoads);
        Assert.Equal(1, yard.Tarva.RewardLoads);
        // Loading the ads in advance must not count as asking to show one.
        Assert.Equal(0, yard.Ads.AdRequests);
    }

    [Fact]
    public void HalfASecondInTheTrainStandsAndTheStartButtonShows()
    {
        using var yard = GameYard.Build();
        // The train and both buttons are set to the opposite of the expected result, so the
        // delayed stop has to change all three to pass.
        yard.Mover.Moving = true;
        yard.Find(GameYard.ButtonStart).SetActive(false);
        yard.Find(GameYard.ButtonStop).SetActive(true);

        // Frames of 0.05 seconds bring the scene to 0.45, just short of the half second; the next
        // 0.1 goes past it.
        yard.Host.StepSeconds(0.45, 0.05f);
        Assert.True(yard.Mover.Moving);

        yard.Host.StepSeconds(0.1, 0.05f);
        Assert.False(yard.Mover.Moving);
        Assert.True(yard.Host.Scene.FindByPath(GameYard.ButtonStart)!.ActiveSelf);
        Assert.False(yard.Host.Scene.FindByPath(GameYard.ButtonStop)!.ActiveSelf);
    }

    /// <summary>
    /// In these rows the player is moved when the scene name contains "road" in any letter case, a
    /// filled jerrycan is held and "Spawn 1" exists. "Rail-Road" matches but "Ro ad" does not,
    /// because the space splits the word. The stored "NewGame" value changes no outcome here.
    /// </summary>
    public static TheoryData<string, int?, bool, bool, bool> SpawnRules => new()
    {
        // scene name, stored "NewGame" (null: absent), holds a filled jerrycan, "Spawn 1" exists, moved to "Spawn 1"
        { "Railroad", 0, true, true, true },
        { "Railroad", null, true, true, true },
        { "OLD ROAD", 0, true, true, true },
        { "RoAd", 2, true, true, true },
        { "Railroad", 1, true, true, true }, // the player's own road rule still brings the filled can to "Spawn 1"
        { "Railroad", 0, false, true, false },
        { "Village", 0, true, true, false },
        { "Rail-Road", 0, true, true, true },
        { "Ro ad", 0, true, true, false },
        { "Railroad", 0, true, false, false },
    };

    [Theory]
    [MemberData(nameof(SpawnRules))]
    public void TheStartOfSceneSpawnRule(string scene, int? newGame, bool hasFilledCan, bool spawn1Exists, bool moved)
    {
        // The yard has no "Spawn 4", so a move can come only from the rule for "Spawn 1". The rows
        // without a filled can still carry an empty one, which must not be enough.
        using var yard = GameYard.Build(new GameYard.Options
        {
            SceneName = scene,
            NewGame = newGame,
            SpawnPoint = 4,
            WithSpawn1 = spawn1Exists,
            Inventory = hasFilledCan ? new[] { Item.KEY, Item.FILLED_JERRYCAN } : new[] { Item.JERRYCAN },
        });
        var facing = yard.Player.Transform.Rotation;
        yard.Host.Step();

        if (moved)
        {
            Near(GameYard.Spawn1At, yard.Player.Transform.Position);
            // For unit quaternions a dot product close to 1 means the same rotation. The limit of
            // 0.9999 allows about 1.6 degrees of difference.
            Assert.True(Quaternion.Dot(GameYard.Spawn1Facing, yard.Player.Transform.Rotation) > 0.9999f);
        }
        else
        {
            Near(GameYard.PlayerStart, yard.Player.Transform.Position);
            Assert.Equal(facing, yard.Player.Transform.Rotation);
        }
        // The capsule must be switched on at the end whether or not the player was moved.
        Assert.True(yard.PlayerCapsule.Enabled);
        // The stored spawn number is used up either way: by the rule, or by the player finding no "Spawn 4".
        Assert.Equal(0, yard.Host.Settings.GetInt(SettingsKeys.SpawnPoint));
        Assert.Equal(0, yard.Host.Settings.GetInt(SettingsKeys.NewGame));
    }

    // ---- firing ----

    public static TheoryData<Vector3, Vector3, Vector3> FiringDirections => new()
    {
        { new(0, 3, 0), new(0, 3, 10), new(0, 0, 1) },
        { new(1, 2, 3), new(4, 6, 3), new(0.6f, 0.8f, 0) },
        { new(0, 3, 0), new(0, 3, 0), Vector3.Zero },
        { new(0, 0, 0), new(0.00001f, 0, 0), Vector3.Zero },
        { new(0, 0, 0), new(0, 0.000005f, 0.000005f), Vector3.Zero },
        { new(0, 0, 0), new(0.00002f, 0, 0), new(1, 0, 0) },
    };

    /// <summary>
    /// The direction is aim minus muzzle, normalised: (1, 2, 3) to (4, 6, 3) gives (3, 4, 0),
    /// length 5, so (0.6, 0.8, 0). Points that nearly coincide give zero instead of a direction
    /// made of rounding noise: gaps of 0.00001 and about 0.000007 count as none, while 0.00002
    /// already gives a full unit vector.
    /// </summary>
    [Theory]
    [MemberData(nameof(FiringDirections))]
    public void FiringLaunchesACopyFromTheMuzzleTowardTheAimPoint(Vector3 from, Vector3 to, Vector3 direction)
    {
        using var yard = GameYard.Build(new GameYard.Options { GunFrom = from, GunTo = to });
        yard.Host.Step();

        yard.Game.FireProjectile();

        var shots = yard.Host.Scene.Track<Projectile>();
        var shot = Assert.Single(shots.Items);
        Assert.True(shot.Fired);
        Near(direction, shot.FiringDirection, 1e-5f);
        // Compared exactly, because no frame has run since the shot was fired and it cannot have
        // moved yet.
        Assert.Equal(from, shot.Transform.Position);
        Assert.Equal(Quaternion.Identity, shot.Transform.Rotation);
        Assert.Equal(from, shot.StartPoint);
    }

    [Fact]
    public void EveryPressFiresOneMoreProjectileAndAZeroDirectionShotStaysPut()
    {
        // Muzzle and aim are the same point, which makes the direction zero.
        using var yard = GameYard.Build(new GameYard.Options { GunFrom = new(2, 2, 2), GunTo = new(2, 2, 2) });
        yard.Host.Step();
        for (int i = 0; i < 3; i++) yard.Game.FireProjectile();
        yard.Host.StepSeconds(10, 0.1f);

        var shots = yard.Host.Scene.Track<Projectile>();
        // A shot that covers no distance does not remove itself, so all three are still there
        // after ten seconds.
        Assert.Equal(3, shots.Count);
        foreach (var s in shots) Assert.Equal(new Vector3(2, 2, 2), s.Transform.Position);
    }

    [Fact]
    public void EveryShotAndEveryExplosionIsHeard()
    {
        using var yard = GameYard.Build(new GameYard.Options { WithAudio = true });
        yard.Host.Step();
        yard.Game.FireProjectile();
        yard.Game.FireProjectile();
        yard.Game.ExplodeAt(Vector3.Zero);
        // Both shots fall in the same frame and each must have its own sound; neither may be
        // merged with the other.
        Assert.Equal(new[] { "gun_shot", "gun_shot", "explosion" }, yard.Sounds);
    }

    [Fact]
    public void AnExplosionAppearsWhereAskedAndRemovesItself()
    {
        using var yard = GameYard.Build();
        yard.Host.Step();
        yard.Game.ExplodeAt(new Vector3(1, 2, 3));
        yard.Game.ExplodeAt(new Vector3(4, 5, 6));

        // The tracked list is live: the same variable shows two effects now and none once they
        // have removed themselves.
        var effects = yard.Host.Scene.Track<DestroyAfter>();
        Assert.Equal(2, effects.Count);
        Assert.Equal(new Vector3(1, 2, 3), effects[0].Transform.Position);
        Assert.Equal(Quaternion.Identity, effects[0].Transform.Rotation);
        // The removal is already queued by name before another frame runs, so it does not depend
        // on later calls to the manager.
        Assert.Contains(yard.Host.Calls.Pending, c => c.Name == nameof(DestroyAfter.DestroyMe));

        // The yard's effect lives for two seconds: both are present at 1.9 and gone at 2.1.
        yard.Host.StepSeconds(1.9, 0.1f);
        Assert.Equal(2, effects.Count);
        yard.Host.StepSeconds(0.2, 0.1f);
        Assert.Empty(effects.Items);
    }

    // ---- modes ----

    private static void AssertMode(GameYard yard, bool train)
    {
        // Both cameras and both sets of controls must agree with the one flag, so a switch that
        // stops halfway fails here.
        Assert.Equal(train, yard.Game.TrainMode);
        Assert.Equal(train, yard.Host.Scene.FindByPath(GameYard.CameraTrain)!.ActiveSelf);
        Assert.Equal(!train, yard.Host.Scene.FindByPath(GameYard.CameraWalk)!.ActiveSelf);
        Assert.Equal(train, yard.Host.Scene.FindByPath(GameYard.TrainControls)!.ActiveSelf);
        Assert.Equal(!train, yard.Host.Scene.FindByPath(GameYard.WalkControls)!.ActiveSelf);
    }

    /// <summary>
    /// Returned in the order start, stop. A standing train shows (true, false) and a moving one
    /// (false, true).
    /// </summary>
    private static (bool start, bool stop) Buttons(GameYard yard) =>
        (yard.Host.Scene.FindByPath(GameYard.ButtonStart)!.ActiveSelf, yard.Host.Scene.FindByPath(GameYard.ButtonStop)!.ActiveSelf);

    [Fact]
    public void BoardingSwitchesCamerasAndControlsButNeitherMovesThePlayerNorTheTrain()
    {
        using var yard = GameYard.Build();
        // Lets the delayed stop at half a second run first, so that it cannot undo the start on
        // the next line.
        yard.Host.StepSeconds(1);
        yard.Game.TrainStart();

        yard.Game.SetModeTrain();

        AssertMode(yard, train: true);
        // The train was set moving before boarding, and the mode switch must leave it moving.
        Assert.True(yard.Mover.Moving);
        Assert.Equal((false, true), Buttons(yard));
        // Gravity may take the player down; boarding must not move it across the ground.
        Near(GameYard.PlayerStart with { Y = 0 }, yard.Player.Transform.Position with { Y = 0 });
    }

    [Fact]
    public void LeavingAMovingTrainStopsItPutsThePlayerBesideItAndBoardingShowsItStanding()
    {
        using var yard = GameYard.Build();
        yard.Host.StepSeconds(1);
        // An unusual heading of 200 degrees, so that a step down that reset the player's rotation
        // would be noticed.
        yard.Player.Transform.Rotation = EulerMath.FromEuler(0, 200, 0);
        var facing = yard.Player.Transform.Rotation;
        yard.Game.SetModeTrain();
        // Started after boarding, so the train is moving at the moment the player leaves and the
        // stop can be seen.
        yard.Game.TrainStart();

        yard.Game.SetModeWalk();

        AssertMode(yard, train: false);
        Assert.False(yard.Mover.Moving);
        // The buttons still say "moving": boarding again shows them as they were.
        Assert.Equal((false, true), Buttons(yard));
        // No frame runs between the switch and this check, so the player has to be placed within
        // the call itself.
        Near(GameYard.TrainSideAt, yard.Player.Transform.Position);
        Assert.Equal(facing, yard.Player.Transform.Rotation);
        Assert.True(yard.PlayerCapsule.Enabled);

        // On board again the buttons tell the truth: the train stands, so "Start" shows.
        yard.Game.SetModeTrain();
        AssertMode(yard, train: true);
        Assert.Equal((true, false), Buttons(yard));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SteppingDownPlacesTheCapsuleWhereTheWorldSeesItAndKeepsItsSwitch(bool capsuleOn)
    {
        using var yard = GameYard.Build();
        yard.Host.StepSeconds(0.1, 0.02f);
        // Set after start-up, which leaves the capsule on. The step down must give back the value
        // it found, even when that was off.
        yard.PlayerCapsule.Enabled = capsuleOn;

        yard.Game.SetModeWalk();
        // One frame passes before the physics system is asked where the capsule is.
        yard.Host.Step(1, 0.02f);

        Assert.Equal(capsuleOn, yard.PlayerCapsule.Enabled);
        var found = new List<Ironwake.Engine.Physics.Collider>();
        // The small sphere sits one unit above the spot beside the train, inside the body of a
        // capsule standing there. It must find the capsule when it is on and must not when it is
        // off.
        yard.Host.GetSystem<Ironwake.Engine.Physics.PhysicsSystem>().OverlapSphere(GameYard.TrainSideAt + new Vector3(0, 1, 0), 0.2f, found);
        Assert.Equal(capsuleOn, found.Contains(yard.PlayerCapsule));
    }

    [Fact]
    public void ToggleModeAlternatesAndEverySwitchLeavesExactlyOneOfEachActive()
    {
        using var yard = GameYard.Build();
        yard.Host.Step();
        for (int i = 0; i < 6; i++)
        {
            yard.Game.ToggleMode();
            // The scene starts in walk mode, so the first toggle, at i = 0, and each even one
            // after it must end in train mode.
            AssertMode(yard, train: i % 2 == 0);
        }
    }

    [Fact]
    public void AboutHalfOfTheSwitchesScheduleAnAdOneSecondLater()
    {
        using var yard = GameYard.Build();
        yard.Host.StepSeconds(1);
        int scheduled = 0;
        for (int i = 0; i < 40; i++)
        {
            // The choice is random, so the test counts the queued calls before and after each
            // toggle to learn whether this one added an ad.
            int before = yard.Host.Calls.Pending.Count(c => c.Name == nameof(GameManager.ShowAd));
            yard.Game.ToggleMode();
            var pending = yard.Host.Calls.Pending.Where(c => c.Name == nameof(GameManager.ShowAd)).ToList();
            if (pending.Count > before)
            {
                scheduled++;
                // No time passes inside the loop, so each new call is due exactly one second from
                // the same moment. The newest one is last in the list.
                Assert.Equal(yard.Host.Time.Now + 1, pending[^1].Due, 6);
            }
        }
        // Forty even chances average 20 with a standard deviation of about 3.2, so 8 to 32 leaves
        // nearly four deviations on either side and a chance failure is very rare.
        Assert.InRange(scheduled, 8, 32);
        Assert.Equal(0, yard.Ads!.AdRequests);

        yard.Host.StepSeconds(1.1);
        // Each scheduled call must arrive separately, not merged into one. Only about two seconds
        // have passed, so the idle timer adds nothing to the count.
        Assert.Equal(scheduled, yard.Ads.AdRequests);
    }

    [Fact]
    public void HidingTheMobileControlsHidesBothSets()
    {
        using var yard = GameYard.Build();
        yard.Host.Step();
        // Train mode shows the train controls and hides the others, so hiding only the walking set
        // would not pass.
        yard.Game.SetModeTrain();
        yard.Game.HideMobileControls();
        Assert.False(yard.Host.Scene.FindByPath(GameYard.WalkControls)!.ActiveSelf);
        Assert.False(yard.Host.Scene.FindByPath(GameYard.TrainControls)!.ActiveSelf);
    }

    // ---- train ----

    [Fact]
    public void TheTrainButtonsFollowStartAndStop()
    {
        using var yard = GameYard.Build();
        // Past the delayed stop, so the train is known to stand before the first toggle.
        yard.Host.StepSeconds(1);
        Assert.Equal((true, false), Buttons(yard));

        yard.Game.ToggleTrainMovement();
        Assert.True(yard.Mover.Moving);
        Assert.Equal((false, true), Buttons(yard));

        yard.Game.ToggleTrainMovement();
        Assert.False(yard.Mover.Moving);
        Assert.Equal((true, false), Buttons(yard));
    }

    // ---- saving ----

    private sealed class TempDir : IDisposable
    {
        /// <summary>
        /// The field's name hides System.IO.Path inside this class, which is why the calls here
        /// spell out the namespace.
        /// </summary>
        public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ironwake-gm-" + Guid.NewGuid().ToString("N"));
        public TempDir() => Directory.CreateDirectory(Path);
        public void Dispose()
        {
            // A folder that is locked or may not be deleted is left behind, so that cleaning up
            // cannot hide the test's own result.
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public void SavingWritesTheFileAndOnlyThenSaysSavedProgress()
    {
        using var dir = new TempDir();
        // This folder does not exist yet, so the save has to create it.
        var data = Path.Combine(dir.Path, "data");
        using var yard = GameYard.Build(new GameYard.Options
        {
            SceneName = "Village", WithFileManager = true, DataDirectory = data, Inventory = new[] { Item.JERRYCAN, Item.KEY },
        });
        yard.Host.Step();
        yard.Game.AddToLog("Found a key");

        yard.Game.SaveGame();

        // The file must not contain "Saved progress": that line joins the log only after the write
        // has succeeded, as the next check shows.
        Assert.Equal("Village\n0;2;\nFound a key;\n", File.ReadAllText(Path.Combine(data, "save.txt")));
        Assert.Equal(new[] { "Found a key", "Saved progress" }, yard.Game.Log);
        Assert.Equal("Saved progress", yard.Ui.Messages.Last());

        // A second save carries the first one's line.
        yard.Game.SaveGame();
        Assert.Equal("Village\n0;2;\nFound a key;Saved progress;\n", File.ReadAllText(Path.Combine(data, "save.txt")));
        // The second save reports success again, but the log keeps each text once, so it does not
        // grow.
        Assert.Equal(new[] { "Found a key", "Saved progress" }, yard.Game.Log);
    }

    [Fact]
    public void AFailedSaveSaysWhyAndNeverSavedProgress()
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        // A folder where the save file belongs: the new file cannot take its place.
        Directory.CreateDirectory(Path.Combine(data, "save.txt"));
        using var yard = GameYard.Build(new GameYard.Options { WithFileManager = true, DataDirectory = data });
        yard.Host.Step();

        yard.Game.SaveGame();

        Assert.DoesNotContain("Saved progress", yard.Game.Log);
        Assert.DoesNotContain("Saved progress", yard.Ui.Messages);
        // Exactly one message may appear: the failure, with its reason after the prefix.
        var shown = Assert.Single(yard.Ui.Messages);
        Assert.StartsWith("Could not save: ", shown);
        Assert.True(shown.Length > "Could not save: ".Length);
        Assert.Contains(yard.Host.Log.Recent, e => e.Level == LogLevel.Error && e.Text.Contains("Saving the game failed"));
        // The obstacle must still be there: a failed save does not clear away what it finds at the
        // path.
        Assert.True(Directory.Exists(Path.Combine(data, "save.txt")));
    }

    [Fact]
    public void WithoutAFileManagerSavingFailsVisibly()
    {
        // The default options include no FileManager, so the manager has to report this itself
        // instead of failing on a missing object.
        using var yard = GameYard.Build();
        yard.Host.Step();
        yard.Game.SaveGame();
        Assert.Empty(yard.Game.Log);
        Assert.Equal(new[] { "Could not save: this scene has no save file manager" }, yard.Ui.Messages);
        Assert.Contains(yard.Host.Log.Recent, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void LoadingChangesNothing()
    {
        using var yard = GameYard.Build(new GameYard.Options { Inventory = new[] { Item.KEY } });
        yard.Host.Step();
        // Puts one entry in the log beside the one item held, so that a load which cleared or
        // replaced either would be noticed.
        yard.Game.AddToLog("a");
        yard.Game.LoadGame();
        Assert.Equal(new[] { "a" }, yard.Game.Log);
        Assert.Equal(new[] { Item.KEY }, yard.Player.Inventory);
    }

    [Fact]
    public void TheGameManagerIsPublishedAndWithdrawn()
    {
        // Held without a using statement because disposing the yard is the step under test.
        var yard = GameYard.Build();
        // The instance is already available before the test runs a frame, so other objects can
        // rely on it from the start.
        Assert.Same(yard.Game, GameManager.Instance);
        yard.Dispose();
        Assert.Null(GameManager.Instance);
    }
}
