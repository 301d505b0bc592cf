/*
 * Puts the monster into a known state on the fixture field, sets one condition such as distance,
 * posture, health or clock, steps a frame or a few, and checks the state that results. Most
 * theories bracket a threshold with values on either side, which also pins whether the limit
 * itself counts. Pauses and blows are timed by the wall clock, moved with AdvanceClock, while
 * movement, animation and scheduled calls follow game time from Step. Settle takes the monster
 * through its start-up, so tests about start-up itself call Step instead.
 */
using System.Numerics;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Monsters;
using Ironwake.Game.Train;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Monsters;

/// <summary>Every way the monster's state changes, each from a standing start on the fixture field.</summary>
public class MonsterStateTests
{
    /// <summary>
    /// The animator may still be blending, so the wanted state can be either the current one or the
    /// next.
    /// </summary>
    private static bool HeadingTo(MonsterYard y, string state) => y.Anim.CurrentStateName == state || y.Anim.NextStateName == state;

    /// <summary>
    /// The authored state decides only whether the wake-up animation plays. After one frame the
    /// monster is on patrol in all five rows, with its waypoint and target already set.
    /// </summary>
    [Theory]
    [InlineData(MonsterState.ASLEEP, true)]
    [InlineData(MonsterState.CHASING, false)]
    [InlineData(MonsterState.IDLE, false)]
    [InlineData(MonsterState.ATTACKING, false)]
    [InlineData(MonsterState.WAKING, false)]
    public void StartUpEndsOnPatrolWhateverTheAuthoredStateAndOnlyASleeperPlaysTheWakeUp(MonsterState authored, bool wakeUpAnimation)
    {
        using var y = MonsterYard.Start(new() { Configure = m => m.CurrentState = authored });
        y.Step();
        Assert.Equal(MonsterState.PATROLLING, y.State);
        Assert.Equal(y.Waypoints[0].Transform.Position, y.Monster.WayPoint);
        Assert.Same(y.Player.Transform, y.Monster.Target);
        y.Step(3);
        Assert.Equal(wakeUpAnimation, HeadingTo(y, "Wake Up"));
    }

    [Theory]
    [InlineData(60f, 1)]
    [InlineData(7.5f, 1)]
    [InlineData(-1f, 0)]
    public void TheDeferredWakeUpIsScheduledUnlessTurnedOff(float awakeAfter, int pending)
    {
        using var y = MonsterYard.Start(new() { Configure = m => m.awakeAfter = awakeAfter });
        y.Step();
        var calls = y.CallsOf(y.Monster).Where(c => c.Name == "DoWakeUp").ToList();
        Assert.Equal(pending, calls.Count);
        // The step has moved the clock by up to one frame since the call was scheduled, so the
        // time left may be that much shorter than awakeAfter.
        if (pending == 1) Assert.InRange(calls[0].Due - y.Host.Time.Now, awakeAfter - MonsterYard.Frame - 1e-4, awakeAfter);
        // It finds the monster awake and changes nothing.
        y.StepSeconds(Math.Max(awakeAfter, 0f) + 0.1);
        Assert.NotEqual(MonsterState.WAKING, y.State);
    }

    [Theory]
    [InlineData(11.9f, true)]
    [InlineData(12f, false)]
    public void ASleepingMonsterWakesWithACryWhenItsTargetComesCloserThanTwelve(float distance, bool wakes)
    {
        using var y = MonsterYard.Start();
        y.Settle();
        y.Enter(MonsterState.ASLEEP);
        // A pitch left over from another sound; the cry has to set it back to 1 before it plays.
        y.Monster.Audio!.Pitch = 0.5f;
        y.PlayerAtDistance(distance);
        y.Step();
        Assert.Equal(wakes ? MonsterState.WAKING : MonsterState.ASLEEP, y.State);
        var cries = y.Host.GetSystem<Engine.Audio.AudioSystem>().Played("awake").ToList();
        Assert.Equal(wakes ? 1 : 0, cries.Count);
        if (wakes) Assert.Equal(1f, cries[0].Pitch);
    }

    /// <summary>
    /// The rows bracket a hearing radius of 4 crouched, 6 standing and 14 sprinting, with 2 more
    /// when the torch is on. For example, sprinting with the torch gives 16: heard at 15.9, not at
    /// 16.0.
    /// </summary>
    [Theory]
    // crouching, sprinting, torch on, distance, heard
    [InlineData(true, false, false, 3.9f, true)]
    [InlineData(true, false, false, 4.0f, false)]
    [InlineData(true, false, true, 5.9f, true)]
    [InlineData(true, false, true, 6.1f, false)]
    [InlineData(false, false, true, 7.9f, true)]
    [InlineData(false, false, true, 8.0f, false)]
    [InlineData(false, false, false, 5.9f, true)]
    [InlineData(false, false, false, 6.1f, false)]
    [InlineData(false, true, true, 15.9f, true)]
    [InlineData(false, true, true, 16.0f, false)]
    [InlineData(false, true, false, 13.9f, true)]
    [InlineData(false, true, false, 14.1f, false)]
    public void OnPatrolItHearsThePlayerByPostureAndTorch(bool crouching, bool sprinting, bool torchOn, float distance, bool heard)
    {
        using var y = MonsterYard.Start();
        y.Settle();
        y.Player.Crouching = crouching;
        y.Player.Sprinting = sprinting;
        y.Torch.On = torchOn;
        y.PlayerAtDistance(distance);
        y.Step();
        Assert.Equal(heard ? MonsterState.CHASING : MonsterState.PATROLLING, y.State);
        if (heard)
        {
            // A monster that has heard the player chases without needing to see them for two
            // seconds, until StopIgnoringLOS runs; 2.05 s steps just past it.
            Assert.True(y.Monster.IgnoreLOS);
            Assert.Equal(1, y.Pending(y.Monster, "StopIgnoringLOS"));
            y.StepSeconds(2.05);
            Assert.False(y.Monster.IgnoreLOS);
        }
    }

    [Theory]
    [InlineData(false, 3f, MonsterState.CHASING)]
    [InlineData(true, 3f, MonsterState.PATROLLING)]
    public void APacifiedMonsterDoesNotHearButAKnockedOutOneAlsoCannotChase(bool pacified, float health, MonsterState expected)
    {
        using var y = MonsterYard.Start();
        y.Settle();
        y.Monster.Pacified = pacified;
        y.Monster.Health = health;
        // 2 m is inside even the smallest hearing radius, so distance cannot be what keeps the
        // monster on patrol.
        y.PlayerAtDistance(2f);
        y.Step();
        Assert.Equal(expected, y.State);
    }

    /// <summary>
    /// The limit is strict: at exactly 2.0 m it walks on. A single waypoint leaves the draw no
    /// choice, and the second step is the first one spent on patrol after start-up.
    /// </summary>
    [Theory]
    [InlineData(1.9f, MonsterState.IDLE)]
    [InlineData(2.0f, MonsterState.PATROLLING)]
    public void ItPausesWithinTwoMetresOfItsWaypoint(float waypointDistance, MonsterState expected)
    {
        using var y = MonsterYard.Start(new() { Waypoints = new[] { new Vector3(0f, 0f, waypointDistance) } });
        y.Step(2);
        Assert.Equal(expected, y.State);
    }

    [Theory]
    // crouched with the torch off: the pause ignores the noise
    [InlineData(49.9f, 3f, MonsterState.CHASING)]
    [InlineData(50f, 3f, MonsterState.IDLE)]
    [InlineData(20f, 0f, MonsterState.IDLE)]
    public void PausingItNoticesAnyTargetWithinFifty(float distance, float health, MonsterState expected)
    {
        using var y = MonsterYard.Start();
        y.Settle();
        // Crouched with the torch off the player is heard only within 4 m, so a chase at 49.9 m
        // can come only from the pause's wider notice. The last row shows that zero health
        // prevents it even at 20 m.
        y.Player.Crouching = true;
        y.Torch.On = false;
        y.Monster.Health = health;
        y.Enter(MonsterState.IDLE);
        y.PlayerAtDistance(distance);
        y.Step();
        Assert.Equal(expected, y.State);
    }

    [Fact]
    public void ThePauseLastsLongerThanItsDrawnTimeOfWallClockAndANewPauseStartsItAgain()
    {
        using var y = MonsterYard.Start();
        y.Settle();
        y.Enter(MonsterState.IDLE);
        int wait = y.Monster.WaitAmount;
        Assert.InRange(wait, 1000, 2999);

        y.StepSeconds(10); // game time alone does not end it
        // Exactly the drawn time is not enough, as the pause ends only once more than that has
        // passed.
        y.AdvanceClock(wait);
        y.Step();
        Assert.Equal(MonsterState.IDLE, y.State);

        // A second pause counts from now. Had the old start time been kept, the next advance would
        // make twice the wait and end it. The drawn length is expected to stay the same, so the
        // earlier value is used again.
        y.Enter(MonsterState.IDLE);
        y.AdvanceClock(wait);
        y.Step();
        Assert.Equal(MonsterState.IDLE, y.State);
        y.AdvanceClock(1);
        y.Step();
        Assert.Equal(MonsterState.PATROLLING, y.State);
        Assert.InRange(y.Monster.WaitAmount, 1000, 2999);
    }

    /// <summary>
    /// The attack radius is 4 and strict. Below it the agent must stop and the attack animation
    /// must start; at exactly 4.0 the chase goes on.
    /// </summary>
    [Theory]
    [InlineData(3.9f, MonsterState.ATTACKING)]
    [InlineData(4.0f, MonsterState.CHASING)]
    public void AChaseTurnsIntoAStrikeBelowTheAttackRadius(float distance, MonsterState expected)
    {
        using var y = MonsterYard.Start();
        y.Settle();
        y.PlayerAtDistance(distance);
        y.Enter(MonsterState.CHASING);
        y.Step();
        Assert.Equal(expected, y.State);
        Assert.Equal(expected == MonsterState.ATTACKING, y.Monster.Agent!.IsStopped);
        y.Step(3);
        Assert.Equal(expected == MonsterState.ATTACKING, HeadingTo(y, "Attack"));
    }

    /// <summary>
    /// A strike starts below 4 m but holds up to and including 6 m, so a target hovering near the
    /// radius does not flip the state. Beyond that it falls back to a pause without a blow.
    /// </summary>
    [Theory]
    [InlineData(6.0f, MonsterState.ATTACKING, 1)]
    [InlineData(6.1f, MonsterState.IDLE, 0)]
    public void AStrikeReachesTwoMetresBeyondTheAttackRadius(float distance, MonsterState expected, int hits)
    {
        using var y = MonsterYard.Start();
        y.Settle();
        y.Player.Health = 10f;
        y.PlayerAtDistance(3f);
        y.Enter(MonsterState.CHASING);
        y.Step();
        Assert.Equal(MonsterState.ATTACKING, y.State);
        y.PlayerAtDistance(distance);
        // Passes the blow cooldown, so in the next step distance alone decides between a hit and a
        // pause.
        y.AdvanceClock(1001);
        y.Step();
        // Uses a plain truth check to carry a message with the exact distance and both positions,
        // which helps when rounding near 6.0 makes it fail.
        Assert.True(expected == y.State, $"{y.State} at {y.Monster.DistanceToTarget:R}: monster {y.Monster.Transform.Position}, player {y.Player.Transform.Position}");
        Assert.Equal(hits, y.Shake.Hits);
        Assert.Equal(10f - hits, y.Player.Health);
    }

    [Theory]
    [InlineData("nothing", 1)]
    [InlineData("a plank wall", 0)]
    [InlineData("the train's cab", 1)]
    [InlineData("a knee-high fence", 1)]
    public void ABlowLandsOnlyWhenNothingSolidStandsBetween(string between, int hits)
    {
        // The player stands three metres east, inside the reach of a blow, with this in the way.
        SceneObject? Obstacle() => between switch
        {
            "a plank wall" => Obj("Hut Wall", new BoxCollider { Size = new Vector3(0.2f, 3f, 4f) }).At(1.5f, 1.5f, 0f),
            "the train's cab" => Obj("Cab Side", new BoxCollider { Size = new Vector3(0.2f, 3f, 4f) }, new RailMover()).At(1.5f, 1.5f, 0f),
            "a knee-high fence" => Obj("Fence", new BoxCollider { Size = new Vector3(0.2f, 0.6f, 4f) }).At(1.5f, 0.3f, 0f),
            _ => null,
        };
        using var y = MonsterYard.Start(new() { Extra = () => Obstacle() is { } o ? new[] { o } : Array.Empty<SceneObject>() });
        y.Settle();
        y.Player.Health = 10f;
        y.PlayerAtDistance(3f);
        y.Enter(MonsterState.ATTACKING);
        y.AdvanceClock(1001);
        y.Step();
        Assert.Equal(hits, y.Shake.Hits);
        Assert.Equal(10f - hits, y.Player.Health);
    }

    public static TheoryData<MonsterState, bool, float, bool, float> Entries => new()
    {
        // state, "Moving", "Speed", steam puffing, agent speed
        { MonsterState.CHASING, true, 1f, true, 6f },
        { MonsterState.PATROLLING, true, 0.25f, false, 3f },
        { MonsterState.IDLE, false, 0.25f, false, 3f },
        { MonsterState.ATTACKING, false, 0.25f, false, 3f },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void EachStateSetsTheGaitTheSteamAndTheSpeedAsItIsEntered(MonsterState state, bool moving, float speed, bool steam, float agentSpeed)
    {
        using var y = MonsterYard.Start(new() { Still = false });
        y.Settle();
        Assert.Equal(3f, y.Monster.AgentSpeed);
        // Passing through a chase and a patrol first shows that speed and steam really come back
        // down. IDLE and ATTACKING then start from patrol's 0.25 and 3, which they must keep while
        // Moving turns false.
        y.Enter(MonsterState.CHASING);
        y.Enter(MonsterState.PATROLLING);
        y.Enter(state);
        Assert.Equal(moving, y.Anim.GetBool("Moving"));
        Assert.Equal(speed, y.Anim.GetFloat("Speed"));
        Assert.Equal(steam, y.Steam.IsPlaying);
        Assert.Equal(agentSpeed, y.Monster.Agent!.Speed);
    }

    [Fact]
    public void PatrolWalksToADrawnWaypointAndPausesThere()
    {
        using var y = MonsterYard.Start(new() { Still = false, Waypoints = new[] { new Vector3(0f, 0f, 12f) } });
        y.Step();
        Assert.Equal(MonsterState.PATROLLING, y.State);
        // At patrol speed 3 the 10 m to the edge of the two-metre pause radius take about 3.3 s,
        // so six seconds leave a margin. The wall clock does not advance, so the pause cannot run
        // out before it is checked.
        y.StepSeconds(6);
        Assert.Equal(MonsterState.IDLE, y.State);
        Assert.True(Vector3.Distance(y.Monster.Transform.Position, new Vector3(0f, 0f, 12f)) < 2f);
    }
}
