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
/// A small game scene around the real rig (content/templates/Rig/Rig.yaml: the player with its
/// camera holder, camera and feet, the torch, the game manager, the in-game UI and the rest) on a
/// wide floor, with a moving "Good Train", the ad coordinator and, when asked, arrival points and
/// a monster spawner. What a test needs different it sets as a scene's overrides would: where the
/// player stands, what it carries, the stored settings, a part switched off or changed.
/// Frames are 1/32 s so that the crouch ease (0.25 s) and half-second delays fall on exact frames.
/// </summary>
internal sealed class PlayerFixture : IDisposable
{
    public const float Frame = 1f / 32f;

    // Where the rig keeps the parts the tests look at, below its root.
    public const string PlayerPath = RigTemplate.Player;
    public const string HolderPath = RigTemplate.Holder;
    public const string CameraPath = RigTemplate.Camera;
    public const string TorchPath = RigTemplate.Torch;

    public required GameHost Host;
    public required SceneObject Rig;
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

    /// <summary>Where the rig holds the camera holder (standing), before anything moved it.</summary>
    public required Vector3 HolderStart;

    /// <summary>The walking camera's field of view as the rig writes it (before stored settings or fear change it).</summary>
    public required float AuthoredFieldOfView;

    public ManualWallClock Clock => (ManualWallClock)Host.Clock;
    public Vector3 Position => Player.Transform.Position;

    /// <summary>The <typeparamref name="T"/> the rig puts on the object at <paramref name="pathBelowRig"/>.</summary>
    public T Part<T>(string pathBelowRig) where T : Component => Rig.Part<T>(pathBelowRig);

    public sealed class Options
    {
        public string SceneName = "Fixture";
        public int? StoredSpawnPoint;
        public Item[] Inventory = Array.Empty<Item>();
        /// <summary>Arrival points by number, with where they stand and which way they face (yaw).</summary>
        public (int Number, Vector3 At, float Yaw)[] Spawns = Array.Empty<(int, Vector3, float)>();
        /// <summary>Put the arrival points and the spawner before the rig (and its player) in the scene, instead of after.</summary>
        public bool SpawnsFirst;
        public bool WithSpawner;
        public Vector3 PlayerAt = new(0f, 0f, 0f);
        /// <summary>Changes to the rig's copy before the scene starts, as a scene's overrides would make them.</summary>
        public Action<SceneObject>? Rig;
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
        var content = RigTemplate.AttachContent(host);
        if (o.StoredSpawnPoint is int sp) host.Settings.SetInt(SettingsKeys.SpawnPoint, sp);
        o.Before?.Invoke(host);

        var rig = RigTemplate.Copy(content);
        var playerObj = rig.Part(PlayerPath);
        playerObj.Transform.LocalPosition = o.PlayerAt;
        var player = playerObj.GetComponent<PlayerController>()!;
        player.Inventory.AddRange(o.Inventory);
        var holder = rig.Part(HolderPath);
        var holderStart = holder.Transform.LocalPosition;
        o.Rig?.Invoke(rig);
        var camera = rig.Part<Camera>(CameraPath);
        float authoredFov = camera.FieldOfView;

        var ads = new AdManager();
        var train = new RailMover { Moving = true };
        MonsterSpawner? spawner = o.WithSpawner ? new MonsterSpawner() : null;

        scenes.Add(o.SceneName, () =>
        {
            var spawns = new List<SceneObject>();
            foreach (var s in o.Spawns)
            {
                var spawn = Obj(SettingsKeys.SpawnObjectName(s.Number)).At(s.At.X, s.At.Y, s.At.Z);
                spawn.Transform.Rotation = EulerMath.FromEuler(0f, s.Yaw, 0f);
                spawns.Add(spawn);
            }
            if (spawner != null) spawns.Add(Obj("Monster Spawner", spawner));

            var all = new List<SceneObject>();
            if (o.SpawnsFirst) all.AddRange(spawns);
            all.Add(rig);
            if (!o.SpawnsFirst) all.AddRange(spawns);
            // A floor whose top is at y = 0, wide enough for every walk.
            all.Add(Obj("Floor", new BoxCollider { Size = new Vector3(400f, 1f, 400f) }).At(0f, -0.5f, 0f));
            all.Add(Obj("Good Train", train));
            all.Add(Obj("Ad Manager", ads));
            if (o.Extra != null) all.AddRange(o.Extra());
            return all;
        });
        Assert.True(host.Start(o.SceneName), string.Join("\n", host.Log.RecentLines));
        return new PlayerFixture
        {
            Host = host, Rig = rig, Player = player,
            Torch = rig.Part<Torch>(TorchPath), Light = rig.Part<Light>(TorchPath),
            Holder = holder, HolderStart = holderStart, Camera = camera, AuthoredFieldOfView = authoredFov,
            Capsule = playerObj.GetComponent<CharacterCapsule>()!,
            Ads = ads, Train = train, Game = rig.Part<GameManager>(RigTemplate.GameManager), Spawner = spawner, FrameLength = o.Frame,
        };
    }

    /// <summary>Runs the first frame and waits out the half-second freeze at the start.</summary>
    public PlayerFixture Unfrozen()
    {
        Host.StepSeconds(0.5, FrameLength);
        Assert.False(Player.Frozen);
        return this;
    }

    /// <summary>
    /// Boards or leaves the train as far as who may act goes: the game manager's mode and the play
    /// state told at once, as the mode switch tells it (the train's cameras and controls stay as they are).
    /// </summary>
    public void SetRiding(bool riding)
    {
        Game.TrainMode = riding;
        PlayState.Instance?.Refresh();
    }

    /// <summary>Moves the wall clock on; the cooldowns read it, game time does not move it.</summary>
    public void AdvanceClock(double milliseconds) => Clock.Advance(TimeSpan.FromMilliseconds(milliseconds));

    public void Step(int frames = 1) => Host.Step(frames, FrameLength);

    public void StepSeconds(double seconds) => Host.StepSeconds(seconds, FrameLength);

    public IEnumerable<string> PendingCalls => Host.Calls.Pending.Where(c => c.Target == Player).Select(c => c.Name);

    /// <summary>How many times the torch's switch has sounded (the rig's audio manager names the clip).</summary>
    public int TorchClicks => Host.GetSystem<AudioSystem>().Played(Part<AudioManager>(RigTemplate.AudioManager).clipTorch!.Name).Count();

    public void Dispose() => Host.Dispose();
}
