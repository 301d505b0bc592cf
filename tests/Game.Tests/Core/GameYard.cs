using System.Numerics;
using Ironwake.Engine.Audio;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Scenes.Yaml;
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
/// A small game scene around the real rig, content/templates/Rig/Rig.yaml: its game manager
/// (talking to a recording UI), player, control sets and the rest, changed in code as a scene's
/// overrides would change it, with a train ("Good Train" and its "Camera Train"), the gun's
/// points and templates, "Spawn 1", "Train Side Spawn" and, when asked, the two ad objects. The
/// rig's save-file manager and audio manager stay only when asked for.
/// </summary>
internal sealed class GameYard : IDisposable
{
    public static readonly Vector3 PlayerStart = new(5, 0, 5);
    public static readonly Vector3 Spawn1At = new(-20, 1, 40);
    public static readonly Quaternion Spawn1Facing = EulerMath.FromEuler(0, 90, 0);
    public static readonly Vector3 TrainSideAt = new(12, 0, -3);

    // Where the rig keeps what the tests look at.
    public const string CameraWalk = "Rig/Player/Camera Container/Main Camera";
    public const string CameraTrain = "Good Train/Camera Train";
    public const string WalkControls = "Rig/Walk Controls";
    public const string TrainControls = "Rig/Train Controls";
    public const string ButtonStart = "Rig/Train Controls/Start";
    public const string ButtonStop = "Rig/Train Controls/Stop";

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
        var host = Create(out var scenes, dataDirectory: o.DataDirectory);
        var content = RigTemplate.AttachContent(host);
        if (o.NewGame is int newGame) host.Settings.SetInt(SettingsKeys.NewGame, newGame);
        if (o.SpawnPoint is int spawnPoint) host.Settings.SetInt(SettingsKeys.SpawnPoint, spawnPoint);

        var rig = RigTemplate.Copy(content);
        var game = rig.FindChild("Game Manager")!.GetComponent<GameManager>()!;
        var ui = new UiRecorder();
        game.Ui = ui;
        var playerObject = rig.FindChild("Player")!;
        playerObject.Transform.LocalPosition = PlayerStart;
        var player = playerObject.GetComponent<PlayerController>()!;
        player.Inventory.AddRange(o.Inventory);
        var capsule = playerObject.GetComponent<CharacterCapsule>()!;
        var files = o.WithFileManager ? rig.FindChild("File Manager")!.GetComponent<FileManager>() : null;
        if (!o.WithFileManager) rig.FindChild("File Manager")!.SetParent(null);
        if (!o.WithAudio) rig.FindChild("Audio Manager")!.SetParent(null);
        o.Configure?.Invoke(game);

        var mover = new RailMover();
        AdManager? ads = o.WithAds ? new AdManager() : null;
        TarvaAdManager? tarva = o.WithAds ? new TarvaAdManager() : null;

        // Templates live outside the scene: the game manager copies them in.
        var projectileTemplate = Obj("Projectile", new Projectile { Speed = 1f, Distance = 3 });
        var explosionTemplate = Obj("Explosion", new DestroyAfter { Seconds = 2f });

        scenes.Add(o.SceneName, () =>
        {
            var cameraTrain = Obj("Camera Train", new Camera()).Inactive();
            var train = Obj("Good Train", mover).At(30, 0, 30).With(cameraTrain);
            var gunFrom = Obj("Gun Muzzle").At(o.GunFrom.X, o.GunFrom.Y, o.GunFrom.Z);
            var gunTo = Obj("Gun Aim").At(o.GunTo.X, o.GunTo.Y, o.GunTo.Z);
            // What a scene with a train sets on the rig's game manager.
            game.cameraTrain = cameraTrain.GetComponent<Camera>();
            game.projectile = projectileTemplate;
            game.particleExplosion = explosionTemplate;
            game.projectileSpawn = gunFrom.Transform;
            game.projectileDestination = gunTo.Transform;

            var list = new List<SceneObject>
            {
                rig, train,
                // At the root, so the firing direction is worked out from exact positions.
                gunFrom, gunTo,
                Obj("Train Side Spawn").At(TrainSideAt.X, TrainSideAt.Y, TrainSideAt.Z),
            };
            if (o.WithSpawn1)
            {
                var spawn = Obj("Spawn 1").At(Spawn1At.X, Spawn1At.Y, Spawn1At.Z);
                spawn.Transform.Rotation = Spawn1Facing;
                list.Add(spawn);
            }
            if (ads != null) list.Add(Obj("Ad Manager", ads));
            if (tarva != null) list.Add(Obj("Tarva Ad Manager", tarva));
            if (o.Extra != null) list.AddRange(o.Extra());
            return list;
        });
        Assert.True(host.Start(o.SceneName), string.Join("\n", host.Log.RecentLines));
        return new GameYard
        {
            Host = host, Game = game, Player = player, PlayerCapsule = capsule, Mover = mover, Ui = ui,
            Ads = ads, Tarva = tarva, Files = files,
        };
    }
}
