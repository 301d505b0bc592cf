using System.Numerics;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Player;
using Ironwake.Game.Ui;

namespace Ironwake.Game.Monsters;

public partial class Monster
{
    /// <summary>One distance and one rule a frame.</summary>
    protected override void OnFrame()
    {
        distanceToPlayer = target != null ? Vector3.Distance(Transform.Position, target.Position) : float.PositiveInfinity;
        float distance = distanceToPlayer;

        switch (CurrentState)
        {
            case MonsterState.ASLEEP:
                if (distance < radiusAwake)
                {
                    if (audio != null)
                    {
                        audio.Pitch = 1f;
                        audio.PlayOneShot(audioAwake);
                    }
                    DoWakeUp();
                }
                break;

            case MonsterState.WAKING:
                break;

            case MonsterState.PATROLLING:
                if (distance < radiusAggro * PlayerNoise() && !pacified)
                {
                    StartChase();
                    return;
                }
                if (Vector3.Distance(Transform.Position, wayPoint) < ArrivedAtWaypoint) SetState(MonsterState.IDLE);
                break;

            case MonsterState.IDLE:
                if (distance < NoticeWhilePausing)
                {
                    StartChase();
                    return;
                }
                if ((Host!.Clock.Now - timeIdle).TotalMilliseconds > waitAmount) SetState(MonsterState.PATROLLING);
                break;

            case MonsterState.CHASING:
                if (agent != null && target != null)
                {
                    agent.Resume();
                    // A chase asks every frame; the agent only moves the end of its path while it can.
                    agent.SetDestination(target.Position);
                }
                if (distanceToPlayer < radiusAttack) SetState(MonsterState.ATTACKING);
                break;

            case MonsterState.ATTACKING:
                // No blow lands while the game stands still or a panel holds play.
                if (PlayHeld) return;
                if (distance > radiusAttack + BlowReachBeyondAttack)
                {
                    SetState(MonsterState.IDLE);
                    return;
                }
                var now = Host!.Clock.Now;
                if ((now - lastAttack).TotalMilliseconds > BlowCooldownMs)
                {
                    AttackPlayer();
                    lastAttack = now;
                }
                break;
        }
    }

    // The hearing is always the player's, also while the monster hunts the train.
    private static float PlayerNoise() => PlayerController.Instance?.NoiseModifier ?? 1f;

    /// <summary>Game time stands still (paused) or a panel holds play.</summary>
    internal bool PlayHeld => Time.Stopped || UIManager.Instance?.WindowUp == true;

    private void StartChase()
    {
        if (Health == 0f) return;
        SetState(MonsterState.CHASING);
        ignoreLOS = true;
        CallLater(nameof(StopIgnoringLOS), IgnoreSightSeconds);
    }

    /// <summary>Enters <paramref name="state"/> and runs its entry actions, also when it is the state the monster is already in.</summary>
    internal void SetState(MonsterState state)
    {
        particleSteam?.Stop();
        CurrentState = state;
        anim?.SetBool(AnimMoving, false);

        switch (state)
        {
            case MonsterState.CHASING:
                anim?.SetBool(AnimMoving, true);
                anim?.SetFloat(AnimSpeed, AnimSpeedRun);
                if (agent != null) agent.Speed = speedChase;
                if (audio != null) audio.Pitch = 1f;
                var now = Host!.Clock.Now;
                if ((now - lastWhistle).TotalMilliseconds > WhistleCooldownMs)
                {
                    audio?.PlayOneShot(audioAggro);
                    lastWhistle = now;
                }
                particleSteam?.Play();
                break;

            case MonsterState.IDLE:
                timeIdle = Host!.Clock.Now;
                break;

            case MonsterState.PATROLLING:
                anim?.SetBool(AnimMoving, true);
                FindNewWayPoint();
                if (agent != null) agent.Speed = speedPatrol;
                anim?.SetFloat(AnimSpeed, AnimSpeedWalk);
                break;

            case MonsterState.ATTACKING:
                agent?.Stop();
                anim?.SetTrigger(AnimAttack);
                break;
        }
    }

    private void FindNewWayPoint()
    {
        // Searched afresh each time: waypoints added or removed while playing count at the next choice.
        var points = Scene.FindAllWithTag(WaypointTag);
        if (points.Count == 0)
        {
            missing.Warn(this, Missing.Waypoint, "the scene has no object tagged \"Waypoint\"; the monster waits where it is");
            // Standing on its own "waypoint", it pauses and looks again after the pause.
            wayPoint = Transform.Position;
            agent?.ResetPath();
        }
        else
        {
            wayPoint = points[Host!.Random.Range(0, points.Count)].Transform.Position;
            if (agent != null)
            {
                agent.Resume();
                agent.SetDestination(wayPoint);
            }
        }
        waitAmount = Host!.Random.Range(PauseMinMs, PauseMaxMs);
    }

    /// <summary>Strikes the player when the target is within reach of a blow.</summary>
    public void AttackPlayer()
    {
        float reach = radiusAttack + BlowReachBeyondAttack;
        if (distanceToPlayer > reach) return;
        // A rider is on the train, not where they stepped aboard: a monster that came while they
        // rode hunts the spot they left, and its claws must not reach the cab from there.
        var victim = WhereThePlayerIs();
        if (victim != null && Vector3.Distance(Transform.Position, victim.Value) > reach) return;
        if (!BlowCanReach(victim)) return;
        PlayerController.Instance?.TakeDamage(1f);
        ShakeTheView();
        Core.AudioManager.Instance?.PlayPlayerHit();
    }

    // Claws swing at shoulder height and land at the player's chest.
    private const float ShoulderHeight = 1.5f, ChestHeight = 1.2f;

    /// <summary>
    /// Whether a blow can land: claws do not pass through walls, so a player behind the planks of
    /// a hut or the bricks of a house is out of reach however close the monster stands. What the
    /// player rides (the train's cab) does not shield them, nor do the monster's own parts.
    /// </summary>
    private bool BlowCanReach(Vector3? victim)
    {
        if (victim == null) return true;
        var from = Transform.Position + Axes.Up * ShoulderHeight;
        var d = victim.Value + Axes.Up * ChestHeight - from;
        float length = d.Length();
        if (length < 1e-4f) return true;
        sightHits.Clear();
        Host!.GetSystem<Engine.Physics.PhysicsSystem>().RaycastAll(from, d / length, length, sightHits);
        foreach (var hit in sightHits)
        {
            var o = hit.Object;
            if (o.Tag == MonsterTag || o.GetComponentInParent<Monster>() != null) continue;
            if (o.GetComponentInParent<PlayerController>() != null) continue;
            if (o.GetComponentInParent<Train.RailMover>() != null) continue;
            return false;
        }
        return true;
    }

    /// <summary>Where the player really is: on foot, their body; riding, the train they ride.</summary>
    private Vector3? WhereThePlayerIs()
    {
        // Looked up only when a blow falls, about once a second at most.
        if (Core.GameManager.Instance is { TrainMode: true } && Scene.Find(TrainObject) is { } train) return train.Transform.Position;
        return PlayerController.Instance?.Transform.Position;
    }

    private void ShakeTheView()
    {
        var holder = Scene.Find(CameraHolderObject);
        if (holder == null)
        {
            missing.Warn(this, Missing.CameraHolder, "there is no \"Camera Container\" to shake");
            return;
        }
        // The shake is a message, so any camera-shake component on the holder answers it.
        if (holder.SendMessage("Hit") == 0) missing.Warn(this, Missing.Shake, $"\"{holder.Path}\" has no camera shake to answer Hit");
    }

    /// <summary>Whether <paramref name="other"/> is in front of the monster (less than 100° off its heading) with nothing but itself, the target and other parts of monsters in between.</summary>
    public bool HasLineOfSight(Engine.Scenes.Transform? other)
    {
        if (other == null) return false;
        var d = other.Position - Transform.Position;
        var forward = Transform.Forward;
        double norms = Math.Sqrt((double)forward.LengthSquared() * d.LengthSquared());
        double angle = norms < 1e-15 ? 0 : Math.Acos(Math.Clamp(Vector3.Dot(forward, d) / norms, -1.0, 1.0)) * (180.0 / Math.PI);
        if (angle >= 100.0) return false;

        float length = d.Length();
        var direction = length > 1e-5f ? d / length : Vector3.Zero;
        var origin = Transform.Position + Transform.Up * 0.5f;
        var physics = Host!.GetSystem<Engine.Physics.PhysicsSystem>();
        sightHits.Clear();
        physics.RaycastAll(origin, direction, length, sightHits);
        foreach (var hit in sightHits)
        {
            var t = hit.Transform;
            if (t == Transform || t == other || hit.Object.Tag == MonsterTag) continue;
            return false;
        }
        return true;
    }
}
