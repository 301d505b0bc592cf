using System.Numerics;
using Ironwake.Engine.Audio;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Timing;
using Ironwake.Game.Ads;
using Ironwake.Game.Core;
using Ironwake.Game.Player;
using Ironwake.Game.Train;
using Ironwake.Game.World;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Core;

/// <summary>Records what the game manager asks of the UI, in order.</summary>
internal sealed class UiRecorder : IGameManagerUi
{
    public readonly List<string> Calls = new();
    public IEnumerable<string> Messages => Calls.Where(c => c.StartsWith("message:", StringComparison.Ordinal)).Select(c => c["message:".Length..]);

    public void ShowMessage(string message) => Calls.Add("message:" + message);
    public void ShowPanelUpgrade() => Calls.Add("upgrade");
    public void ShowPanelReward() => Calls.Add("reward");
}

/// <summary>
/// A small game scene around one game manager: the player with a capsule, the two cameras and
/// control sets, the train with its buttons, the gun's points and templates, "Spawn 1", "Train
/// Side Spawn" and, when asked, the two ad objects and a file manager.
/// </summary>
internal sealed class GameYard : IDisposable
{
    public static readonly Vector3 PlayerStart = new(5, 0, 5);
    public static readonly Vector3 Spawn1At = new(-20, 1, 40);
    public static readonly Quaternion Spawn1Facing = EulerMath.FromEuler(0, 90, 0);
    public static readonly Vector3 TrainSideAt = new(12, 0, -3);

    public required GameHost Host;
    public required GameManager Game;
    public required PlayerController Player;
    public required CharacterCapsule PlayerCapsule;
    public required RailMover Mover;
    public required UiRecorder Ui;
    public AdManager? Ads;
    public TarvaAdManager? Tarva;
    public FileManager? Files;

    public SceneObject Find(string name) => Host.Scene.Find(name) ?? Host.Scene.FindByPath(name)!;
    public ManualWallClock Clock => (ManualWallClock)Host.Clock;
    public IEnumerable<string> Sounds => Host.GetSystem<AudioSystem>().History.Select(r => r.Clip);

    public void Dispose() => Host.Dispose();

    public sealed class Options
    {
        public string SceneName = "Yard";
        public bool WithAds = true;
        public bool WithSpawn1 = true;
        public bool WithFileManager;
        public bool WithAudio;
        public string? DataDirectory;
        public Item[] Inventory = Array.Empty<Item>();
        public int? NewGame;
        public int? SpawnPoint;
        public Vector3 GunFrom = new(0, 3, 0);
        public Vector3 GunTo = new(0, 3, 10);
        public Action<GameManager>? Configure;
        public Func<IEnumerable<SceneObject>>? Extra;
    }

    public static GameYard Build(Options? options = null)
    {
        var o = options ?? new Options();
        var game = new GameManager();
        var ui = new UiRecorder();
        game.Ui = ui;
        o.Configure?.Invoke(game);
        var player = new PlayerController();
        player.Inventory.AddRange(o.Inventory);
        var capsule = new CharacterCapsule();
        var mover = new RailMover();
        AdManager? ads = o.WithAds ? new AdManager() : null;
        TarvaAdManager? tarva = o.WithAds ? new TarvaAdManager() : null;
        FileManager? files = o.WithFileManager ? new FileManager() : null;

        // Templates live outside the scene: the game manager copies them in.
        var projectileTemplate = Obj("Projectile", new Projectile { Speed = 1f, Distance = 3 });
        var explosionTemplate = Obj("Explosion", new DestroyAfter { Seconds = 2f });

        var host = Create(out var scenes, dataDirectory: o.DataDirectory);
        if (o.NewGame is int newGame) host.Settings.SetInt(SettingsKeys.NewGame, newGame);
        if (o.SpawnPoint is int spawnPoint) host.Settings.SetInt(SettingsKeys.SpawnPoint, spawnPoint);
        scenes.Add(o.SceneName, () =>
        {
            var cameraWalk = Obj("Camera Walk", new Camera());
            var cameraTrain = Obj("Camera Train", new Camera()).Inactive();
            var walkControls = Obj("Walk Controls");
            var trainControls = Obj("Train Controls").Inactive();
            var buttonStart = Obj("Button Start");
            var buttonStop = Obj("Button Stop").Inactive();
            var gunFrom = Obj("Gun Muzzle").At(o.GunFrom.X, o.GunFrom.Y, o.GunFrom.Z);
            var gunTo = Obj("Gun Aim").At(o.GunTo.X, o.GunTo.Y, o.GunTo.Z);
            game.cameraWalk = cameraWalk.GetComponent<Camera>();
            game.cameraTrain = cameraTrain.GetComponent<Camera>();
            game.walkControls = walkControls;
            game.trainControls = trainControls;
            game.buttonStart = buttonStart;
            game.buttonStop = buttonStop;
            game.projectile = projectileTemplate;
            game.particleExplosion = explosionTemplate;
            game.projectileSpawn = gunFrom.Transform;
            game.projectileDestination = gunTo.Transform;

            var list = new List<SceneObject>
            {
                Obj("Game Manager", game),
                Obj("Player", player, capsule).At(PlayerStart.X, PlayerStart.Y, PlayerStart.Z),
                cameraWalk, cameraTrain, walkControls, trainControls, buttonStart, buttonStop,
                Obj("Good Train", mover).At(30, 0, 30),
                // At the root, so the firing direction is worked out from exact positions.
                gunFrom, gunTo,
                Obj("Train Side Spawn").At(TrainSideAt.X, TrainSideAt.Y, TrainSideAt.Z),
            };
            list[1].Tag = "Player";
            if (o.WithSpawn1)
            {
                var spawn = Obj("Spawn 1").At(Spawn1At.X, Spawn1At.Y, Spawn1At.Z);
                spawn.Transform.Rotation = Spawn1Facing;
                list.Add(spawn);
            }
            if (ads != null) list.Add(Obj("Ad Manager", ads));
            if (tarva != null) list.Add(Obj("Tarva Ad Manager", tarva));
            if (files != null) list.Add(Obj("File Manager", files));
            if (o.WithAudio)
            {
                AudioClip Clip(string name) => new(name, 8000, 1, new float[800]);
                list.Add(Obj("Audio", new AudioSource(), new AudioManager
                {
                    clipTorch = Clip("torch"), clipShoot = Clip("shoot"), clipExplode = Clip("explode"),
                    clipPlayerHit = Clip("hit"), clipScrap = Clip("scrap"),
                }));
            }
            if (o.Extra != null) list.AddRange(o.Extra());
            return list;
        });
        Assert.True(host.Start(o.SceneName));
        return new GameYard
        {
            Host = host, Game = game, Player = player, PlayerCapsule = capsule, Mover = mover, Ui = ui,
            Ads = ads, Tarva = tarva, Files = files,
        };
    }
}
