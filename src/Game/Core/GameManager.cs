using Ironwake.Engine.Hosting;
using System.Numerics;
using Ironwake.Engine.Input;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Ads;
using Ironwake.Game.Monsters;
using Ironwake.Game.Player;
using Ironwake.Game.Train;
using Ironwake.Game.World;

namespace Ironwake.Game.Core;

/// <summary>
/// The heart of a game scene: the two ways of playing (on foot and in the train) with their
/// cameras and control sets, the train's start and stop, the scrap count and the two upgrades it
/// buys, the train gun, the activity log, the idle timer that asks for an ad after two minutes
/// without a touch, and the start-of-scene spawn rule. Most operations are bound to controls in
/// the scene.
/// </summary>
public class GameManager : Behaviour
{
    public const string SavedProgressMessage = "Saved progress";
    public const string FoundScrapMessage = "Found scrap";

    public const double IdleSeconds = IdleTimer.Seconds;

    // Below this length the spawn and the destination are the same point: the shot gets no direction.
    private const float MinFiringLength = 0.00001f;

    private const string AdManagerName = "Ad Manager";
    private const string TarvaAdManagerName = "Tarva Ad Manager";
    private const string TrainSideSpawnName = "Train Side Spawn";
    private const string RoadMarker = "road";

    /// <summary>The scene's game manager, published when it is created.</summary>
    /// <summary>The GameManager of the game running on this thread (each host has its own).</summary>
    public static GameManager? Instance => GameHost.Current?.Singletons.Get<GameManager>();

    /// <summary>Every distinct message the player was shown, once each, in the order of first arrival.</summary>
    public List<string> Log = new();

    // Internal rather than private so that code-built test scenes wire them as a scene file does.
    [Authored] internal Camera? cameraWalk;
    [Authored] internal Camera? cameraTrain;
    [Authored] internal SceneObject? walkControls;
    [Authored] internal SceneObject? trainControls;
    [Authored] internal SceneObject? projectile;
    [Authored] internal Transform? projectileSpawn;
    [Authored] internal Transform? projectileDestination;
    [Authored] internal SceneObject? particleExplosion;
    [Authored] internal SceneObject? buttonStart;
    [Authored] internal SceneObject? buttonStop;

    /// <summary>True while the player rides the train.</summary>
    public bool TrainMode;

    /// <summary>Scrap owned by the player; each upgrade spends one.</summary>
    public int Scrap;

    /// <summary>Damage one projectile deals to the monster.</summary>
    public float FirePower = 1f;

    private readonly IdleTimer idle = new();

    /// <summary>Where messages and panels go: the scene's UI manager unless a test listens in.</summary>
    internal IGameManagerUi Ui = SceneUi.Shared;

    protected override void OnCreated()
    {
        Host!.Singletons.Publish(this);
        idle.Restart(Host!);
    }

    protected override void OnDestroyed()
    {
        Host?.Singletons.Withdraw(this);
    }

    protected override void OnFirstFrame()
    {
        ApplySpawnRule();
        // Half a second in, the train stands and the start button shows, whatever the scene said.
        CallLater(nameof(TrainStop), 0.5f);
        StartAds();
    }

    protected override void OnFrame()
    {
        if (idle.Tick(Host!)) FindAdManager()?.ShowAd();
    }

    // ---- start of scene ----

    private void ApplySpawnRule()
    {
        var settings = Host!.Settings;
        var player = PlayerController.Instance;
        // Coming back along the road with the filled can: stand at the road's first arrival point.
        if (settings.GetInt(SettingsKeys.NewGame) != 1
            && Host.Scenes.ActiveName.Contains(RoadMarker, StringComparison.OrdinalIgnoreCase)
            && player != null && player.Inventory.Contains(Item.FILLED_JERRYCAN))
        {
            var spawn = Scene.Find(SettingsKeys.SpawnObjectName(1));
            if (spawn != null) Teleport(player.Transform, spawn.Transform.Position, spawn.Transform.Rotation);
            settings.SetInt(SettingsKeys.SpawnPoint, 0);
        }
        settings.SetInt(SettingsKeys.NewGame, 0);
    }

    private void StartAds()
    {
        var ads = FindAdManager();
        if (ads == null) return;
        ads.ShowBanner();
        var tarva = Scene.Find(TarvaAdManagerName)?.GetComponent<TarvaAdManager>();
        if (tarva == null) return;
        tarva.LoadInterstitialAd();
        tarva.LoadRewardAd();
    }

    private AdManager? FindAdManager() => Scene.Find(AdManagerName)?.GetComponent<AdManager>();

    // ---- activity log ----

    /// <summary>Logs the entry unless the same text is already there, and shows it on the HUD either way.</summary>
    public void AddToLog(string entry)
    {
        if (!Log.Contains(entry)) Log.Add(entry);
        Ui.ShowMessage(entry);
    }

    private void ShowLastMessage()
    {
        if (Log.Count == 0) return;
        Ui.ShowMessage(Log[^1]);
    }

    // ---- player actions passed on ----

    public void ToggleCrouch() => PlayerController.Instance?.ToggleCrouch();

    public void ToggleSprint() => PlayerController.Instance?.ToggleSprint();

    public void ToggleTorch() => PlayerController.Instance?.ToggleTorch();

    // ---- modes ----

    public void ToggleMode()
    {
        if (TrainMode) SetModeWalk();
        else SetModeTrain();
    }

    /// <summary>Boards the train: its camera and controls come on. The player stays where they are and the train keeps its state.</summary>
    public void SetModeTrain()
    {
        Monster.Instance?.SetTargetTrain();
        TrainMode = true;
        cameraTrain?.Object.SetActive(true);
        cameraWalk?.Object.SetActive(false);
        walkControls?.SetActive(false);
        trainControls?.SetActive(true);
        // The start and stop buttons show what the train is doing now: it may have been stopped
        // while the player was away (leaving it stops it), and a "Stop" on a standing train lies.
        ShowDriveButtons(RailMover.Instance is { Moving: true });
        PlayState.Instance?.Refresh();
        MaybeShowAdSoon();
    }

    /// <summary>Leaves the train: it stops, and the player steps down at "Train Side Spawn". The buttons are set right on boarding again.</summary>
    public void SetModeWalk()
    {
        Monster.Instance?.SetTargetPlayer();
        TrainMode = false;
        cameraTrain?.Object.SetActive(false);
        cameraWalk?.Object.SetActive(true);
        var mover = RailMover.Instance;
        if (mover != null) mover.Moving = false;
        var player = PlayerController.Instance;
        var side = Scene.Find(TrainSideSpawnName);
        if (player != null && side != null) Teleport(player.Transform, side.Transform.Position, rotation: null);
        walkControls?.SetActive(true);
        trainControls?.SetActive(false);
        PlayState.Instance?.Refresh();
        MaybeShowAdSoon();
    }

    private void MaybeShowAdSoon()
    {
        if (Host!.Random.Range(0, 2) == 0) CallLater(nameof(ShowAd), 1f);
    }

    public void HideMobileControls()
    {
        walkControls?.SetActive(false);
        trainControls?.SetActive(false);
    }

    // ---- train ----

    public void ToggleTrainMovement()
    {
        if (RailMover.Instance is { Moving: true }) TrainStop();
        else TrainStart();
    }

    /// <summary>Sets the train going, unless she stands at a closed stop: then the driver is told why again.</summary>
    public void TrainStart()
    {
        var mover = RailMover.Instance;
        if (mover?.HeldBy is { } stop)
        {
            ShowDriveButtons(moving: false);
            AddToLog(stop.Message);
            return;
        }
        if (mover != null) mover.Moving = true;
        ShowDriveButtons(moving: true);
    }

    public void TrainStop()
    {
        var mover = RailMover.Instance;
        if (mover != null) mover.Moving = false;
        ShowDriveButtons(moving: false);
    }

    private void ShowDriveButtons(bool moving)
    {
        buttonStart?.SetActive(!moving);
        buttonStop?.SetActive(moving);
    }

    // ---- scrap and upgrades ----

    public void GiveScrap(int amount)
    {
        Scrap += amount;
        Ui.ShowMessage(FoundScrapMessage);
        AudioManager.Instance?.PlayScrap();
    }

    /// <summary>One scrap buys 0.25 more train speed; without scrap the reward panel opens instead.</summary>
    public void UpgradeSpeed()
    {
        if (!SpendOneScrap()) return;
        var mover = RailMover.Instance;
        if (mover != null) mover.Speed += 0.25f;
        AfterUpgrade();
    }

    /// <summary>One scrap buys 0.25 more damage per hit; without scrap the reward panel opens instead.</summary>
    public void UpgradeGun()
    {
        if (!SpendOneScrap()) return;
        FirePower += 0.25f;
        AfterUpgrade();
    }

    private bool SpendOneScrap()
    {
        if (Scrap <= 0)
        {
            Ui.ShowPanelReward();
            return false;
        }
        Scrap -= 1;
        return true;
    }

    private void AfterUpgrade()
    {
        Ui.ShowPanelUpgrade();
        AudioManager.Instance?.PlayScrap();
    }

    // ---- gun ----

    /// <summary>Fires one projectile from the spawn point toward the destination point. No cooldown, no cost.</summary>
    public void FireProjectile()
    {
        if (projectile == null || projectileSpawn == null || projectileDestination == null)
        {
            Host!.Log.Warning($"GameManager on '{Object.Path}' cannot fire: its projectile, projectileSpawn or projectileDestination is not set.");
            return;
        }
        var from = projectileSpawn.Position;
        var toward = projectileDestination.Position - from;
        float length = toward.Length();
        var direction = length > MinFiringLength ? toward / length : Vector3.Zero;

        var copy = Scene.Instantiate(projectile, from, Quaternion.Identity);
        var shot = copy.GetComponent<Projectile>();
        if (shot != null)
        {
            shot.FiringDirection = direction;
            shot.Fire();
        }
        AudioManager.Instance?.PlayShoot();
    }

    /// <summary>An explosion effect at <paramref name="pos"/> (it removes itself) and its sound.</summary>
    public void ExplodeAt(Vector3 pos)
    {
        if (particleExplosion != null) Scene.Instantiate(particleExplosion, pos, Quaternion.Identity);
        AudioManager.Instance?.PlayExplode();
    }

    // ---- ads ----

    public void ShowAd() => FindAdManager()?.ShowAd();

    // ---- save ----

    /// <summary>
    /// Writes the save file (scene, items, log) and only then tells the player "Saved progress".
    /// When the file cannot be written the player is told why and nothing claims success.
    /// </summary>
    public void SaveGame()
    {
        var files = FileManager.Instance;
        var player = PlayerController.Instance;
        string? problem = null;
        if (files == null) problem = "this scene has no save file manager";
        else if (player == null) problem = "this scene has no player";
        else
        {
            try
            {
                files.Save(player.Inventory, Log);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException
                                           or NotSupportedException or System.Security.SecurityException)
            {
                problem = ex.Message;
                Host!.Log.Error($"Saving the game failed: {ex.Message}");
            }
        }
        if (problem != null)
        {
            if (files == null || player == null) Host!.Log.Error($"Saving the game failed: {problem}.");
            Ui.ShowMessage(CouldNotSaveMessage(problem));
            return;
        }
        AddToLog(SavedProgressMessage);
    }

    public static string CouldNotSaveMessage(string reason) => "Could not save: " + reason;

    /// <summary>
    /// Does nothing. A scene starts as its content defines it; putting saved items back into a
    /// scene whose pickups and doors are in their first state would let the player hold an item
    /// and find it lying in the world again.
    /// </summary>
    public void LoadGame() { }

    // ---- helpers ----

    // The capsule is switched off for the move so the player is placed, not slid, to the point.
    private static void Teleport(Transform player, Vector3 position, Quaternion? rotation)
    {
        var capsule = player.Object.GetComponent<CharacterCapsule>();
        bool wasOn = capsule is { Enabled: true };
        if (capsule != null) capsule.Enabled = false;
        player.Position = position;
        if (rotation.HasValue) player.Rotation = rotation.Value;
        if (capsule != null && wasOn) capsule.Enabled = true;
    }
}
