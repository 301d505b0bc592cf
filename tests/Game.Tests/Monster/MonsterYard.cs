using System.Numerics;
using Ironwake.Engine.Animation;
using Ironwake.Engine.Audio;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Navigation;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Scenes.Yaml;
using Ironwake.Engine.Timing;
using Ironwake.Game.Core;
using Ironwake.Game.Monsters;
using Ironwake.Game.Player;
using Ironwake.Game.Ui;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Monsters;

/// <summary>Answers the camera holder's "Hit" the way the camera shake does, and counts.</summary>
public sealed class ShakeRecorder : Behaviour
{
    public int Hits;
    public void Hit() => Hits++;
}

/// <summary>
/// A flat field with the monster on it, the real rig (content/templates/Rig/Rig.yaml: the player,
/// the torch, the audio service, the in-game UI and the rest), the train and waypoints. The
/// player's camera holder also counts the blows it is told of. The monster carries the real
/// controller of content/animation/monster.yaml on its model. Frames are 0.02 s, one fixed step
/// each; the wall clock moves only when a test moves it.
/// </summary>
internal sealed class MonsterYard : IDisposable
{
    public const float Frame = 0.02f;
    public static readonly Vector3 MonsterStart = new(0f, 0f, 0f);

    public required GameHost Host;
    public required SceneObject Rig;
    public required Monster Monster;
    public required PlayerController Player;
    public required Torch Torch;
    public required ShakeRecorder Shake;
    public required SceneObject Train;
    public required Animator Anim;
    public required ParticleEmitter Steam;
    public required List<SceneObject> Waypoints;

    public sealed class Options
    {
        public string SceneName = "Monster Yard";
        /// <summary>Waypoint positions; the default is one far to the north.</summary>
        public Vector3[] Waypoints = { new(0f, 0f, 40f) };
        /// <summary>Where the player stands at the start (far enough not to be noticed by default).</summary>
        public Vector3 PlayerAt = new(60f, 0f, 0f);
        /// <summary>
        /// False renames the rig's camera holder, so that the monster finds no "Camera Container"
        /// to shake: a deliberately broken rig, for the monster's check of what it needs.
        /// </summary>
        public bool WithCameraHolder = true;
        public bool WithFloor = true;
        /// <summary>Keeps the monster on the spot: speeds of 0, so distances stay as placed.</summary>
        public bool Still = true;
        public Action<Monster>? Configure;
        public Func<IEnumerable<SceneObject>>? Extra;
        public bool MonsterActive = true;
        public int Seed = 1;
        /// <summary>Runs on the host before the scene loads (stored settings).</summary>
        public Action<GameHost>? Before;
    }

    public static MonsterYard Start(Options? options = null)
    {
        var o = options ?? new Options();
        var host = Create(out var scenes, seed: o.Seed, frame: Frame);
        o.Before?.Invoke(host);
        var content = RigTemplate.AttachContent(host);
        var controller = new AnimationLibrary(Path.Combine(ContentRoot, "animation")).Get("monster");

        AudioClip Clip(string name) => new(name, 8000, 1, new float[800]);
        var monster = new Monster
        {
            audioAwake = Clip("awake"), audioAggro = Clip("whistle"),
        };
        if (o.Still) { monster.speedPatrol = 0f; monster.speedChase = 0f; }
        o.Configure?.Invoke(monster);

        var rig = RigTemplate.Copy(content);
        rig.Part(RigTemplate.Player).Transform.LocalPosition = o.PlayerAt;
        var holder = rig.Part(RigTemplate.Holder);
        var shake = new ShakeRecorder();
        holder.AddComponent(shake);
        if (!o.WithCameraHolder) holder.Name = "Eyes";
        var player = rig.Part<PlayerController>(RigTemplate.Player);
        var torch = rig.Part<Torch>(RigTemplate.Torch);

        var anim = new Animator { Controller = controller };
        var steam = new ParticleEmitter { PlayOnStart = false };
        var waypoints = new List<SceneObject>();
        SceneObject? train = null;

        scenes.Add(o.SceneName, () =>
        {
            var list = new List<SceneObject>();
            if (o.WithFloor) list.Add(Obj("Floor", new BoxCollider { Size = new Vector3(140f, 1f, 140f) }).At(0f, -0.5f, 0f));
            list.Add(rig);
            train = Obj("Good Train").At(-30f, 0f, 0f);
            list.Add(train);

            foreach (var w in o.Waypoints)
            {
                var p = Obj("Waypoint " + waypoints.Count).At(w.X, w.Y, w.Z);
                p.Tag = Monster.WaypointTag;
                waypoints.Add(p);
                list.Add(p);
            }

            var model = Obj("Model", anim, new MonsterAnimEvents { audioFootSteps = new[] { Clip("step1"), Clip("step2") }, audioSwing = Clip("swing") }, new AudioSource())
                .With(new SceneObject("Body").With(new SceneObject("Head"),
                          new SceneObject("ArmL").With(new SceneObject("ForearmL")), new SceneObject("ArmR").With(new SceneObject("ForearmR"))),
                      new SceneObject("LegL").With(new SceneObject("ShinL")), new SceneObject("LegR").With(new SceneObject("ShinR")));
            var steamObj = Obj("Steam", steam);
            var monsterObj = Obj("Monster", monster, new NavAgent(), new AudioSource(),
                    new CapsuleCollider { Radius = 0.4f, Height = 2.6f, Center = new Vector3(0f, 1.3f, 0f), AffectsNavigation = false })
                .At(MonsterStart.X, MonsterStart.Y, MonsterStart.Z).With(model, steamObj);
            monsterObj.Tag = Monster.MonsterTag;
            monster.model = model.Transform;
            monster.particleSteam = steam;
            if (!o.MonsterActive) monsterObj.SetActive(false);
            list.Add(monsterObj);

            if (o.Extra != null) list.AddRange(o.Extra());
            return list;
        });
        Assert.True(host.Start(o.SceneName), string.Join("\n", host.Log.RecentLines));
        return new MonsterYard
        {
            Host = host, Rig = rig, Monster = monster, Player = player, Torch = torch, Shake = shake, Train = train!,
            Anim = anim, Steam = steam, Waypoints = waypoints,
        };
    }

    /// <summary>The clip the rig's audio manager plays when the player is hit.</summary>
    public string PlayerHitClip => Rig.Part<AudioManager>(RigTemplate.AudioManager).clipPlayerHit!.Name;

    public static string ContentRoot => RigTemplate.ContentRoot;

    public ManualWallClock Clock => (ManualWallClock)Host.Clock;
    public void AdvanceClock(double milliseconds) => Clock.Advance(TimeSpan.FromMilliseconds(milliseconds));
    public void Step(int frames = 1) => Host.Step(frames, Frame);
    public void StepSeconds(double seconds) => Host.StepSeconds(seconds, Frame);
    public MonsterState State => Monster.CurrentState;

    /// <summary>Runs the start-up and lets the wake-up animation play out, so its hook has fired and the monster is on patrol.</summary>
    public MonsterYard Settle()
    {
        StepSeconds(2.7);
        Assert.False(Anim.CurrentStateName == "Wake Up" || Anim.NextStateName == "Wake Up");
        return this;
    }

    /// <summary>Stands the player <paramref name="distance"/> metres east of the monster (a teleport).</summary>
    /// The player's controller is switched off so that gravity does not move them off the exact spot.
    public void PlayerAtDistance(float distance)
    {
        Player.Enabled = false;
        PlaceAt(Player.Object, Monster.Transform.Position + new Vector3(distance, 0f, 0f));
    }

    public static void PlaceAt(SceneObject obj, Vector3 at)
    {
        var capsule = obj.GetComponent<CharacterCapsule>();
        if (capsule != null) capsule.Enabled = false;
        obj.Transform.Position = at;
        if (capsule != null) capsule.Enabled = true;
    }

    /// <summary>Puts the monster in <paramref name="state"/> with its entry actions, as its own rules would.</summary>
    public void Enter(MonsterState state) => Monster.SetState(state);

    public IEnumerable<string> Sounds => Host.GetSystem<AudioSystem>().History.Select(r => r.Clip);
    public int Played(string clip) => Host.GetSystem<AudioSystem>().Played(clip).Count();

    public IEnumerable<PendingCall> CallsOf(Behaviour b) => Host.Calls.Pending.Where(c => c.Target == b);
    public int Pending(Behaviour b, string name) => CallsOf(b).Count(c => c.Name == name);

    public IEnumerable<string> Warnings => Host.Log.Recent.Where(e => e.Level == Engine.Diagnostics.LogLevel.Warning).Select(e => e.Text);

    public void Dispose() => Host.Dispose();
}
