using System.Numerics;
using Ironwake.Engine.Audio;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Timing;
using Ironwake.Game.Ads;
using Ironwake.Game.Core;
using Ironwake.Game.Monsters;
using Ironwake.Game.Player;
using Ironwake.Game.Train;
using Ironwake.Game.Ui;
using Ironwake.Game.World;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Player;

/// <summary>
/// A small game scene around the player: the player with its camera holder and feet, the torch,
/// the game's singletons, the ad coordinator and, when asked, arrival points and a monster spawner.
/// Frames are 1/32 s so that the crouch ease (0.25 s) and half-second delays fall on exact frames.
/// </summary>
internal sealed class PlayerFixture : IDisposable
{
    public const float Frame = 1f / 32f;
    public static readonly Vector3 HolderStart = new(0f, 1.6f, 0f);

    public required GameHost Host;
    public required PlayerController Player;
    public required Torch Torch;
    public required SceneObject Holder;
    public required Camera Camera;
    public required CharacterCapsule Capsule;
    public required Light Light;
    public required AdManager Ads;
    public required RailMover Train;
    public required GameManager Game;
    public MonsterSpawner? Spawner;
    public float FrameLength = Frame;

    public ManualWallClock Clock => (ManualWallClock)Host.Clock;
    public Vector3 Position => Player.Transform.Position;

    public sealed class Options
    {
        public string SceneName = "Fixture";
        public int? StoredSpawnPoint;
        public Item[] Inventory = Array.Empty<Item>();
        /// <summary>Arrival points by number, with where they stand and which way they face (yaw).</summary>
        public (int Number, Vector3 At, float Yaw)[] Spawns = Array.Empty<(int, Vector3, float)>();
        /// <summary>Put the arrival points and the spawner before the player in the scene, instead of after.</summary>
        public bool SpawnsFirst;
        public bool WithSpawner;
        public Vector3 PlayerAt = new(0f, 0f, 0f);
        public Action<SceneObject>? DecoratePlayer;
        public Func<IEnumerable<SceneObject>>? Extra;
        /// <summary>Frame length; 0.02 s makes every frame exactly one fixed step.</summary>
        public float Frame = PlayerFixture.Frame;
        /// <summary>Runs on the host before the scene loads (stored settings).</summary>
        public Action<GameHost>? Before;
    }

    public static PlayerFixture Start(Options? options = null)
    {
        var o = options ?? new Options();
        var host = Create(out var scenes, frame: o.Frame);
        if (o.StoredSpawnPoint is int sp) host.Settings.SetInt(SettingsKeys.SpawnPoint, sp);
        o.Before?.Invoke(host);

        var player = new PlayerController();
        player.Inventory.AddRange(o.Inventory);
        var torch = new Torch();
        var camera = new Camera { IsMain = true, FieldOfView = 60f };
        var light = new Light { Type = LightType.Spot };
        var ads = new AdManager();
        var train = new RailMover { Moving = true };
        var game = new GameManager();
        MonsterSpawner? spawner = o.WithSpawner ? new MonsterSpawner() : null;
        SceneObject? holder = null;
        var capsule = new CharacterCapsule();

        scenes.Add(o.SceneName, () =>
        {
            holder = Obj("Camera Container").At(HolderStart.X, HolderStart.Y, HolderStart.Z).With(Obj("Main Camera", camera));
            var feet = Obj("Ground Check").At(0f, 0.1f, 0f);
            var playerObj = Obj("Player", player).At(o.PlayerAt.X, o.PlayerAt.Y, o.PlayerAt.Z).With(holder, feet);
            playerObj.Tag = "Player";
            player.cameraContainer = holder;
            player.groundCheck = feet;
            playerObj.AddComponent(capsule);
            o.DecoratePlayer?.Invoke(playerObj);

            var before = new List<SceneObject>();
            foreach (var s in o.Spawns)
            {
                var spawn = Obj(SettingsKeys.SpawnObjectName(s.Number)).At(s.At.X, s.At.Y, s.At.Z);
                spawn.Transform.Rotation = EulerMath.FromEuler(0f, s.Yaw, 0f);
                before.Add(spawn);
            }
            if (spawner != null) before.Add(Obj("Monster Spawner", spawner));

            var rest = new List<SceneObject>
            {
                // A floor whose top is at y = 0, wide enough for every walk.
                Obj("Floor", new BoxCollider { Size = new Vector3(400f, 1f, 400f) }).At(0f, -0.5f, 0f),
                Obj("Torch", torch, light),
                Obj("Game Manager", game),
                Obj("UI Manager", new UIManager()),
                Obj("Audio Manager", new AudioManager { clipTorch = new AudioClip("torch", 8000, 1, new float[400]) }, new AudioSource()),
                Obj("Good Train", train),
                Obj("Ad Manager", ads),
            };
            if (o.Extra != null) rest.AddRange(o.Extra());

            var all = new List<SceneObject>();
            if (o.SpawnsFirst) all.AddRange(before);
            all.Add(playerObj);
            if (!o.SpawnsFirst) all.AddRange(before);
            all.AddRange(rest);
            return all;
        });
        Assert.True(host.Start(o.SceneName));
        return new PlayerFixture
        {
            Host = host, Player = player, Torch = torch, Holder = holder!, Camera = camera, Capsule = capsule, Light = light, Ads = ads, Train = train, Game = game, Spawner = spawner, FrameLength = o.Frame,
        };
    }

    /// <summary>Runs the first frame and waits out the half-second freeze at the start.</summary>
    public PlayerFixture Unfrozen()
    {
        Host.StepSeconds(0.5, FrameLength);
        Assert.False(Player.Frozen);
        return this;
    }

    /// <summary>Moves the wall clock on; the cooldowns read it, game time does not move it.</summary>
    public void AdvanceClock(double milliseconds) => Clock.Advance(TimeSpan.FromMilliseconds(milliseconds));

    public void Step(int frames = 1) => Host.Step(frames, FrameLength);

    public void StepSeconds(double seconds) => Host.StepSeconds(seconds, FrameLength);

    public IEnumerable<string> PendingCalls => Host.Calls.Pending.Where(c => c.Target == Player).Select(c => c.Name);

    /// <summary>How many times the torch's switch has sounded.</summary>
    public int TorchClicks => Host.GetSystem<AudioSystem>().Played("torch").Count();

    public void Dispose() => Host.Dispose();
}
