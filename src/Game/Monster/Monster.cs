using System.Numerics;
using Ironwake.Engine.Animation;
using Ironwake.Engine.Audio;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Navigation;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Monsters;

/// <summary>
/// The creature of a game scene: a navigation agent with an animated model, a voice and a steam
/// vent on its back. It walks from waypoint to waypoint and pauses at each; it hears the player
/// while it walks (a crouching player with the torch off is heard at half range, a sprinter at
/// double) and notices anything within 50 m while it pauses; then it runs its target down and
/// strikes. A chase is never given up: it ends only in a strike, a knock-out or a wake-up hook.
/// Three hits of the gun knock it out for five seconds. It hunts the player on foot and the train
/// while the player rides it.
/// </summary>
public partial class Monster : Behaviour
{
    public const string MonsterTag = "Monster";
    public const string WaypointTag = "Waypoint";
    public const string CandleTag = "Decoration Candle";
    public const string PlayerObject = "Player";
    public const string TrainObject = "Good Train";
    public const string CameraHolderObject = "Camera Container";
    public const string SpawnerObject = "Monster Spawner";

    // A paused monster notices its target within this distance, whatever the player's noise.
    public const float NoticeWhilePausing = 50f;
    // How close to a waypoint counts as arrived.
    public const float ArrivedAtWaypoint = 2f;
    // A blow reaches this much beyond the distance at which a strike begins.
    public const float BlowReachBeyondAttack = 2f;
    public const double WhistleCooldownMs = 5000;
    public const double BlowCooldownMs = 1000;
    public const int PauseMinMs = 1000;
    public const int PauseMaxMs = 3000;
    public const float KnockOutSeconds = 5f;
    public const float IgnoreSightSeconds = 2f;

    // Animation parameters of the monster's controller.
    public const string AnimMoving = "Moving";
    public const string AnimSpeed = "Speed";
    public const string AnimWakeUp = "WakeUp";
    public const string AnimAttack = "Attack";
    public const float AnimSpeedWalk = 0.25f;
    public const float AnimSpeedRun = 1f;

    /// <summary>The scene's monster, published when its object is first switched on (each host has its own).</summary>
    public static Monster? Instance => GameHost.Current?.Singletons.Get<Monster>();

    [Authored] internal Transform? model;
    [Authored] internal SceneObject? flame;
    [Authored] internal AudioClip? audioAwake;
    [Authored] internal AudioClip? audioAggro;
    [Authored] internal AudioClip? audioAttackLand;
    [Authored] internal float radiusAttack = 4f;
    [Authored] internal float radiusAwake = 12f;
    [Authored] internal float radiusAggro = 8f;
    [Authored] internal float radiusGiveUp = 20f;
    [Authored] internal float speedPatrol = 3f;
    [Authored] internal float speedChase = 6f;
    [Authored] internal float awakeAfter = 60f;
    [Authored] internal float timeGiveUp = 4f;
    [Authored] internal Transform? losPoint;
    [Authored] internal ParticleEmitter? particleSteam;

    private NavAgent? agent;
    private Transform? target;
    private Animator? anim;

    /// <summary>What the monster is doing; changed only by <see cref="SetState"/>.</summary>
    public MonsterState CurrentState = MonsterState.ASLEEP;

    private Vector3 wayPoint;
    private DateTime timeIdle;
    private int waitAmount;
    private float agentSpeed;
    private AudioSource? audio;
    private bool ignoreLOS;
    private bool pacified;
    private float distanceToPlayer;

    /// <summary>Hit points; 0 is knocked out.</summary>
    public float Health = 3f;

    private float startHealth;
    private float timeLOSBroken = 0f;
    private DateTime lastWhistle;
    private DateTime lastAttack;

    private OnceWarnings missing;
    private List<Engine.Physics.RayHit> sightHits = new();

    // ---- read by the other behaviours of the monster and by tests ----

    /// <summary>Distance to what it hunts, measured at the start of this frame (to the train in train mode).</summary>
    public float DistanceToTarget => distanceToPlayer;

    internal Transform? Target => target;
    internal Vector3 WayPoint => wayPoint;
    internal int WaitAmount => waitAmount;
    internal bool IgnoreLOS => ignoreLOS;
    internal bool Pacified { get => pacified; set => pacified = value; }
    internal float StartHealth => startHealth;
    internal float AgentSpeed => agentSpeed;
    internal float RadiusAttack => radiusAttack;
    internal NavAgent? Agent => agent;
    internal float TimeLOSBroken => timeLOSBroken;
    internal AudioSource? Audio => audio;
    internal Transform? Model => model;

    protected override void OnCreated()
    {
        Host!.Singletons.Publish(this);
        // The two cooldowns count from the moment the creature comes into being.
        lastWhistle = lastAttack = Host!.Clock.Now;
        missing = default;
        sightHits = new List<Engine.Physics.RayHit>();
    }

    protected override void OnDestroyed()
    {
        Host?.Singletons.Withdraw(this);
    }

    protected override void OnFirstFrame()
    {
        startHealth = Health;
        SetTargetPlayer();

        agent = GetComponent<NavAgent>();
        if (agent == null) missing.Warn(this, Missing.Agent, "the monster has no NavAgent; it stays where it is");
        else
        {
            agent.Speed = speedPatrol;
            agentSpeed = agent.Speed;
            if (this.Navigation().Surface == null) missing.Warn(this, Missing.Surface, "the scene has no walkable surface; the monster stays where it is");
        }

        anim = model?.Object.GetComponent<Animator>();
        audio = GetComponent<AudioSource>();

        if (awakeAfter != -1f) CallLater(nameof(DoWakeUp), awakeAfter);

        // The candles of the scene go dark as the monster comes into play.
        foreach (var candle in Scene.FindAllWithTag(CandleTag)) HideRenderers(candle);

        if (Scene.Name.ToLowerInvariant().Contains("village") && Host!.Settings.GetInt(Core.SettingsKeys.SeenCandleWake) == 1)
            Scene.Find(SpawnerObject)?.GetComponent<MonsterSpawner>()?.SpawnTheMonster();

        WakeUp();
    }

    private static void HideRenderers(SceneObject candle)
    {
        // A candle is a stand, wax and a flame: every piece of it goes, and the flame's glow with it.
        foreach (var part in candle.SelfAndDescendants())
        {
            if (part.GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
            if (part.GetComponent<Light>() is { } glow) glow.Enabled = false;
        }
    }

    // ---- targets ----

    /// <summary>Hunts the player ("Player").</summary>
    public void SetTargetPlayer()
    {
        var player = Scene.Find(PlayerObject);
        if (player == null) missing.Warn(this, Missing.Player, "there is no \"Player\" to hunt; the monster keeps its target");
        else target = player.Transform;
    }

    /// <summary>Hunts the train ("Good Train").</summary>
    public void SetTargetTrain()
    {
        var train = Scene.Find(TrainObject);
        if (train == null) missing.Warn(this, Missing.Train, "there is no \"Good Train\" to hunt; the monster keeps its target");
        else target = train.Transform;
    }

    // ---- waking ----

    /// <summary>Starts the wake-up (only from sleep), then walks the patrol.</summary>
    public void WakeUp()
    {
        DoWakeUp();
        SetState(MonsterState.PATROLLING);
    }

    private void DoWakeUp()
    {
        if (CurrentState != MonsterState.ASLEEP) return;
        anim?.SetTrigger(AnimWakeUp);
        SetState(MonsterState.WAKING);
    }

    /// <summary>Pauses: the end of a strike.</summary>
    public void SetIdle() => SetState(MonsterState.IDLE);

    private void StopIgnoringLOS() => ignoreLOS = false;

    private void StopPacified() => pacified = false;

    private void RestoreHealth() => Health = startHealth;

    // ---- damage ----

    /// <summary>A projectile hit. At 0 the monster is knocked out: it walks its patrol, unable to chase, until its health comes back five seconds later.</summary>
    public void TakeDamage(float amount)
    {
        if (Health == 0f) return;
        Health -= amount;
        if (Health <= 0f)
        {
            Health = 0f;
            SetState(MonsterState.PATROLLING);
            CallLater(nameof(RestoreHealth), KnockOutSeconds);
        }
    }

    private static class Missing
    {
        public const int Agent = 0, Surface = 1, Player = 2, Train = 3, Waypoint = 4, CameraHolder = 5, Shake = 6;
    }
}
