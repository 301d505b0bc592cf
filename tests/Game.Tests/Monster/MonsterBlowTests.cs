/*
 * Drives the monster through two separate clocks: AdvanceClock moves the wall clock in
 * milliseconds, which the whistle and timed-blow cooldowns read, while Step and StepSeconds move
 * game time, which runs animations and the RestoreHealth call. Moving one and holding the other
 * lets a test tell a timed blow from one struck by the swing's apex. Landed blows are counted by
 * the yard's shake recorder and confirmed by the player's health. Cooldowns are strict, so 1000 ms
 * or 5000 ms is still too soon and one more is enough.
 */
using Ironwake.Engine.Audio;
using Ironwake.Game.Monsters;

namespace Ironwake.Game.Tests.Monsters;

/// <summary>Knock-outs, the whistle and blow cooldowns, the animation's hooks and events, and play held by a panel.</summary>
public class MonsterBlowTests
{
    /// <summary>
    /// Health goes from 3 to 1 in two hits without disturbing the chase, and the third brings it to
    /// 0, sends the monster on patrol and schedules RestoreHealth. The fourth must not schedule a
    /// second call.
    /// </summary>
    [Fact]
    public void TheThirdHitKnocksItOutTheFourthIsIgnoredAndFiveSecondsLaterItCanChaseAgain()
    {
        using var y = MonsterYard.Start();
        y.Settle();
        y.Enter(MonsterState.CHASING);
        y.Monster.TakeDamage(1f);
        y.Monster.TakeDamage(1f);
        Assert.Equal(1f, y.Monster.Health);
        Assert.Equal(MonsterState.CHASING, y.State);
        Assert.Equal(0, y.Pending(y.Monster, "RestoreHealth"));

        y.Monster.TakeDamage(1f);
        Assert.Equal(0f, y.Monster.Health);
        Assert.Equal(MonsterState.PATROLLING, y.State);
        y.Monster.TakeDamage(1f);
        Assert.Equal(0f, y.Monster.Health);
        Assert.Equal(1, y.Pending(y.Monster, "RestoreHealth"));

        // Knocked out it walks on, deaf to a player right beside it.
        y.PlayerAtDistance(2f);
        // 4.9 s is just short of the five-second recovery, and the further 0.2 s passes it. With
        // its health back, the monster can react to the player 2 m away and so leaves patrol.
        y.StepSeconds(4.9);
        Assert.Equal(MonsterState.PATROLLING, y.State);
        Assert.Equal(0f, y.Monster.Health);
        y.StepSeconds(0.2);
        Assert.Equal(3f, y.Monster.Health);
        Assert.NotEqual(MonsterState.PATROLLING, y.State);
    }

    /// <summary>
    /// A hit of 5 on 3 health must stop at 0 rather than reach -2. The rows starting with 2 and 7
    /// show that recovery returns the starting health and not a fixed 3.
    /// </summary>
    [Theory]
    [InlineData(3f, 5f)]
    [InlineData(2f, 2.5f)]
    [InlineData(7f, 7f)]
    public void AKnockOutLeavesExactlyZeroAndRestoresTheHealthItStartedWith(float startHealth, float hit)
    {
        using var y = MonsterYard.Start(new() { Configure = m => m.Health = startHealth });
        y.Settle();
        y.Monster.TakeDamage(hit);
        Assert.Equal(0f, y.Monster.Health);
        y.StepSeconds(5.05);
        Assert.Equal(startHealth, y.Monster.Health);
    }

    /// <summary>
    /// The first delay counts from the monster's creation: 5000 ms is silent, 5001 whistles.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(5000, false)]
    [InlineData(5001, true)]
    public void TheWhistleNeedsMoreThanFiveSecondsSinceTheMonsterCameAndSinceTheLastOne(double afterCreation, bool whistles)
    {
        using var y = MonsterYard.Start();
        y.Settle();
        y.AdvanceClock(afterCreation);
        y.Enter(MonsterState.CHASING);
        Assert.Equal(whistles ? 1 : 0, y.Played("whistle"));

        int first = whistles ? 1 : 0;

        // After a whistle, however many chases start within the next five seconds, no second one.
        y.AdvanceClock(5001);
        y.Enter(MonsterState.CHASING);
        Assert.Equal(first + 1, y.Played("whistle"));
        // Three advances of 1666 ms make 4998 since the last whistle, so none of these chases may
        // sound. The 3 ms after the loop bring it to 5001, and the next one does.
        for (int i = 0; i < 3; i++)
        {
            y.AdvanceClock(1666);
            y.Enter(MonsterState.IDLE);
            y.Enter(MonsterState.CHASING);
        }
        Assert.Equal(first + 1, y.Played("whistle"));
        y.AdvanceClock(3);
        y.Enter(MonsterState.CHASING);
        Assert.Equal(first + 2, y.Played("whistle"));
    }

    [Fact]
    public void TimedBlowsComeMoreThanASecondApartAndEachLandsWithAShakeAndTheHitSound()
    {
        using var y = MonsterYard.Start();
        y.Settle();
        y.Player.Health = 10f;
        y.PlayerAtDistance(3f);
        y.Enter(MonsterState.ATTACKING);
        y.AdvanceClock(1000); // the wall clock stood still while the fixture settled: this is 1000 ms since the monster came
        y.Step();
        Assert.Equal(0, y.Shake.Hits);

        // This brings the total to 1001 ms and releases one blow. The five frames that follow add
        // none, because the wall clock does not move with them and the cooldown has just
        // restarted.
        y.AdvanceClock(1);
        y.Step(5);
        Assert.Equal(1, y.Shake.Hits);
        Assert.Equal(9f, y.Player.Health);
        Assert.Equal(1, y.Played(y.PlayerHitClip));

        y.AdvanceClock(1000);
        y.Step();
        Assert.Equal(1, y.Shake.Hits);
        y.AdvanceClock(1);
        y.Step();
        Assert.Equal(2, y.Shake.Hits);
        Assert.Equal(8f, y.Player.Health);
    }

    /// <summary>
    /// The apex falls between 0.5 and 0.7 s into the strike; the swing sound comes before it.
    /// </summary>
    [Fact]
    public void TheApexOfEachSwingLandsABlowOfItsOwnWithinReach()
    {
        using var y = MonsterYard.Start();
        y.Settle();
        y.Player.Health = 10f;
        y.PlayerAtDistance(3f);
        y.Enter(MonsterState.ATTACKING);
        // The wall clock stands still: only the clip's apex can strike.
        y.StepSeconds(0.5);
        Assert.Equal(0, y.Shake.Hits);
        Assert.Equal(1, y.Played("swing"));
        y.StepSeconds(0.2);
        Assert.Equal(1, y.Shake.Hits);
        Assert.Equal(9f, y.Player.Health);
    }

    /// <summary>
    /// Reach is 6 m with the limit included. The strike state is never entered here: the animation
    /// hook is called directly, so the distance at that moment decides alone.
    /// </summary>
    [Theory]
    [InlineData(6.0f, 1)]
    [InlineData(6.1f, 0)]
    public void AnApexWhenTheTargetHasMovedOutOfReachDoesNoHarm(float distance, int hits)
    {
        using var y = MonsterYard.Start();
        y.Settle();
        y.PlayerAtDistance(distance);
        y.Step();
        y.Monster.Model!.Object.GetComponent<MonsterAnimEvents>()!.HitApex();
        Assert.Equal(hits, y.Shake.Hits);
    }

    [Fact]
    public void FootstepsAfterASwingKeepTheSwingsPitch()
    {
        using var y = MonsterYard.Start();
        y.Settle();
        var events = y.Monster.Model!.Object.GetComponent<MonsterAnimEvents>()!;
        var audio = y.Host.GetSystem<AudioSystem>();
        // Drops sounds made while settling, which would otherwise break the one-to-one match of
        // swings and steps.
        audio.ClearHistory();
        // Twenty rounds give the pitch room to vary and both step clips the chance to turn up.
        for (int i = 0; i < 20; i++)
        {
            events.PlaySwing();
            events.PlayStep();
        }
        var swings = audio.Played("swing").Select(r => r.Pitch).ToList();
        var steps = audio.History.Where(r => r.Clip.StartsWith("step", StringComparison.Ordinal)).ToList();
        Assert.All(swings, p => Assert.InRange(p, 0.9f, 1.1f));
        Assert.True(swings.Distinct().Count() > 1);
        // Compared in order, pair by pair: a step that drew its own pitch would break the
        // sequence.
        Assert.Equal(swings, steps.Select(r => r.Pitch));
        Assert.Equal(new[] { "step1", "step2" }, steps.Select(r => r.Clip).Distinct().Order());
    }

    [Fact]
    public void LeavingTheStrikeAnimationPausesTheMonsterAndItTakesUpTheChaseAgain()
    {
        using var y = MonsterYard.Start();
        y.Settle();
        // Within reach of a blow, beyond the distance that starts a strike.
        y.PlayerAtDistance(5f);
        y.Enter(MonsterState.ATTACKING);
        y.StepSeconds(1.0);
        Assert.Equal(MonsterState.ATTACKING, y.State);
        y.StepSeconds(0.4);
        Assert.Equal(MonsterState.CHASING, y.State);
    }

    [Fact]
    public void LeavingTheWakeUpAnimationMidChaseSendsTheMonsterBackOnPatrol()
    {
        // A single step instead of Settle keeps the wake-up animation running, so that its end,
        // between 2.0 and 2.7 s, falls inside the chase.
        using var y = MonsterYard.Start(new() { PlayerAt = new(10f, 0f, 0f) });
        y.Step();
        y.Enter(MonsterState.CHASING);
        y.StepSeconds(2.0);
        Assert.Equal(MonsterState.CHASING, y.State);
        y.StepSeconds(0.7);
        Assert.Equal(MonsterState.PATROLLING, y.State);
    }

    [Fact]
    public void NoBlowLandsWhileAPanelHoldsPlayAndTheStrikeWaitsForItToClose()
    {
        using var y = MonsterYard.Start();
        y.Settle();
        y.Player.Health = 10f;
        y.PlayerAtDistance(3f);
        y.Enter(MonsterState.ATTACKING);
        Game.Ui.UIManager.Instance!.ShowPanelLog();
        // Far more than the 1000 ms cooldown, so only the open panel can be holding the timed blow
        // back.
        y.AdvanceClock(5000);
        // A second and a half covers the clip's apex as well as the timed blow.
        y.StepSeconds(1.5);
        Assert.Equal(0, y.Shake.Hits);
        Assert.Equal(10f, y.Player.Health);

        Game.Ui.UIManager.Instance!.ShowPanelGameHUD();
        y.StepSeconds(0.1);
        // At least one, because the test asks only that the strike resumes and not how many blows
        // fall in this tenth of a second.
        Assert.True(y.Shake.Hits >= 1);
    }

    [Fact]
    public void NoBlowLandsWhileGameTimeStandsStillThoughTheWallClockRunsOn()
    {
        using var y = MonsterYard.Start();
        y.Settle();
        y.Player.Health = 10f;
        y.PlayerAtDistance(3f);
        y.Enter(MonsterState.ATTACKING);
        // Frames still run at scale 0 but game time does not pass, so neither the overdue timed
        // blow nor an apex called directly may land.
        y.Host.Time.Scale = 0f;
        y.AdvanceClock(5000);
        y.Step(30);
        Assert.Equal(0, y.Shake.Hits);
        y.Monster.Model!.Object.GetComponent<MonsterAnimEvents>()!.HitApex();
        Assert.Equal(0, y.Shake.Hits);
        Assert.Equal(MonsterState.ATTACKING, y.State);

        y.Host.Time.Scale = 1f;
        // The overdue blow lands once play resumes. It restarts the cooldown on a wall clock that
        // stands still, so the second frame adds nothing.
        y.Step(2);
        Assert.Equal(1, y.Shake.Hits);
        Assert.Equal(9f, y.Player.Health);
    }
}
