/*
 * Pins down the numbers behind the player's noise, walking speed, opening freeze, sprint meter,
 * sprint cooldown and fear. Apart from the check of a bare controller, the tests build their own
 * rig with PlayerFixture.Start, so no state passes between them. Two kinds of time matter: Step
 * and StepSeconds run frames, which move the meter and fear, while AdvanceClock moves the wall
 * clock that the sprint and jump cooldowns read. The first frame fills health and the meter, so a
 * test that needs other values sets them after one Step.
 */
using Ironwake.Game.Player;

namespace Ironwake.Game.Tests.Player;

public class PlayerVitalsTests
{
    /// <summary>
    /// Seconds in one fixed step. Fear falls by one per second, so a step takes 0.02 off it: 3
    /// becomes 2.98. Passed as the frame length, it also makes one Step run one fixed step, which
    /// lets a test count steps exactly.
    /// </summary>
    private const float FixedStep = 0.02f;

    [Theory]
    [InlineData(true, false, true, 0.75f)]
    [InlineData(true, false, false, 0.5f)]
    [InlineData(false, false, true, 1f)]
    [InlineData(false, false, false, 0.75f)]
    [InlineData(false, true, true, 2f)]
    [InlineData(false, true, false, 1.75f)]
    // Crouching is the posture that counts when both flags are somehow set.
    [InlineData(true, true, true, 0.75f)]
    public void NoiseFollowsPostureAndTorch(bool crouching, bool sprinting, bool torchOn, float expected)
    {
        // The table splits into a posture part and a torch part: 0.5 crouched, 0.75 standing or
        // 1.75 sprinting, plus 0.25 while the torch is on. Sprinting with the torch on gives 1.75
        // + 0.25 = 2.
        using var f = PlayerFixture.Start();
        f.Step();
        f.Player.Crouching = crouching;
        f.Player.Sprinting = sprinting;
        f.Torch.On = torchOn;
        Assert.Equal(expected, f.Player.NoiseModifier, 5);
    }

    // A quarter of the walking speed crouched, twice it sprinting; crouching wins when both are set.
    [Theory]
    [InlineData(false, false, 1f)]
    [InlineData(true, false, 0.25f)]
    [InlineData(false, true, 2f)]
    [InlineData(true, true, 0.25f)]
    public void SpeedFollowsPosture(bool crouching, bool sprinting, float timesTheSpeed)
    {
        // No frame is run here: Speed has to follow the flags as soon as they are set.
        using var f = PlayerFixture.Start();
        f.Player.Crouching = crouching;
        f.Player.Sprinting = sprinting;
        Assert.Equal(f.Player.speed * timesTheSpeed, f.Player.Speed, 5);
    }

    [Fact]
    public void APlayerWrittenWithoutTuningWalksAtTwelveAndJumpsThreeMetres()
    {
        // What a scene gets when it places a bare controller; the rig tunes its own player down.
        var bare = new PlayerController();
        Assert.Equal(12f, bare.speed);
        Assert.Equal(3f, bare.jumpHeight);
        Assert.Equal(-9.81f, bare.gravity);
    }

    [Fact]
    public void SpeedScalesWithTheScenesWalkingSpeed()
    {
        using var f = PlayerFixture.Start();
        // The sprint factor of two applies to whatever speed the scene sets: 4 * 2 = 8.
        f.Player.speed = 4f;
        f.Player.Sprinting = true;
        Assert.Equal(8f, f.Player.Speed, 5);
    }

    [Fact]
    public void PlayerIsFrozenForItsFirstHalfSecond()
    {
        using var f = PlayerFixture.Start();
        f.Step();
        Assert.True(f.Player.Frozen);
        Assert.Contains("Unfreeze", f.PendingCalls);
        // One frame has already run, so this brings the total to half a second less one frame,
        // still frozen. The two steps after it end one frame past the half second, which keeps
        // rounding in the frame sum from deciding the result.
        f.Host.StepSeconds(0.5 - 2 * PlayerFixture.Frame, PlayerFixture.Frame);
        Assert.True(f.Player.Frozen);
        f.Step(2);
        Assert.False(f.Player.Frozen);
    }

    [Fact]
    public void FreezeStopsTheWalkAndIgnoresTheActions()
    {
        using var f = PlayerFixture.Start().Unfrozen();
        f.Player.Movement = new(1f, 1f);
        f.Player.Freeze();
        Assert.True(f.Player.Frozen);
        Assert.Equal(System.Numerics.Vector2.Zero, f.Player.Movement);

        // Ten seconds outlast the cooldowns, so only the freeze can be what refuses the jump
        // below. The torch starts on, and staying on shows that its toggle was ignored.
        f.AdvanceClock(10_000);
        f.Player.ToggleTorch();
        Assert.True(f.Torch.On);
        f.Player.Jump();
        Assert.False(f.Player.jump);
        // Nothing but the scene's own deferred call clears it, and that has run already.
        f.StepSeconds(2);
        Assert.True(f.Player.Frozen);
    }

    [Fact]
    public void VitalsStartFullBeforeTheFirstFrame()
    {
        using var f = PlayerFixture.Start();
        // The maximum is changed before the first frame, and that frame must fill health from it:
        // 5, not the 1 written here. The meter likewise goes from 0 to its full 3.
        f.Player.maxHealth = 5f;
        f.Player.Health = 1f;
        f.Player.SprintMeter = 0f;
        f.Step();
        Assert.Equal(5f, f.Player.Health);
        Assert.Equal(3f, f.Player.SprintMeter);
    }

    // ---- sprint ----

    [Theory]
    [InlineData(0, false)]
    [InlineData(1999, false)]
    [InlineData(2000, true)]
    [InlineData(2001, true)]
    public void FirstSprintWaitsTwoSecondsOfWallClockAfterTheCreation(double msAfterCreation, bool granted)
    {
        using var f = PlayerFixture.Start();
        f.Step();
        // Only the wall clock moves here, with no frames in between, so the grant depends on the
        // clock alone. The limit is inclusive: 1999 ms is refused and 2000 ms is granted.
        f.AdvanceClock(msAfterCreation);
        f.Player.ToggleSprint();
        Assert.Equal(granted, f.Player.Sprinting);
    }

    [Theory]
    [InlineData(1999, false)]
    [InlineData(2000, true)]
    public void SprintRestartWaitsTwoSecondsAfterTheLastStart(double msAfterStart, bool granted)
    {
        using var f = PlayerFixture.Start();
        f.Step();
        // Five seconds clear the cooldown that counts from the creation, leaving the one from the
        // last start as the only thing that can refuse the restart.
        f.AdvanceClock(5000);
        f.Player.ToggleSprint();
        Assert.True(f.Player.Sprinting);
        f.Player.ToggleSprint();
        Assert.False(f.Player.Sprinting); // stopping is never refused
        f.AdvanceClock(msAfterStart);
        f.Player.ToggleSprint();
        Assert.Equal(granted, f.Player.Sprinting);
    }

    [Theory]
    [InlineData(-3_600_000)] // daylight saving ends
    [InlineData(-60_000)]    // a time sync
    [InlineData(3_600_000)]  // daylight saving starts
    public void AClockChangeNeitherRefusesNorHurriesTheCooldowns(double changeMs)
    {
        using var f = PlayerFixture.Start();
        f.Step(30); // past the start-of-scene freeze, standing on the ground
        // ChangeDate alters what the clock shows without time having passed. If cooldowns compared
        // dates, an hour forward would grant the sprint at once, and an hour back would still
        // refuse it after the two real seconds below.
        f.Clock.ChangeDate(f.Clock.Now.AddMilliseconds(changeMs));
        f.Player.ToggleSprint();
        f.Player.Jump();
        Assert.False(f.Player.Sprinting); // still within two seconds of the player's creation
        Assert.False(f.Player.jump);
        f.AdvanceClock(2000);
        f.Player.ToggleSprint();
        f.Player.Jump();
        Assert.True(f.Player.Sprinting);
        Assert.True(f.Player.jump);
    }

    [Fact]
    public void SprintingDrainsTheMeterAndHoldsFear()
    {
        using var f = PlayerFixture.Start();
        f.Step();
        f.AdvanceClock(2000);
        f.Player.ToggleSprint();
        float before = f.Player.SprintMeter;
        f.StepSeconds(1);
        Assert.True(f.Player.Sprinting);
        // Sprinting drains half a unit per second, so one second takes a full meter from 3 to 2.5.
        Assert.Equal(before - 0.5f, f.Player.SprintMeter, 3);
        // Every sprinting step sets fear to 3, then the step's decay takes one step off it.
        Assert.Equal(3f - FixedStep, f.Player.FearAmount, 4);
    }

    [Fact]
    public void AFullMeterLastsSixSecondsOfSprinting()
    {
        using var f = PlayerFixture.Start();
        f.Step();
        f.AdvanceClock(2000);
        f.Player.ToggleSprint();
        // A full meter of 3 at 0.5 per second lasts 6 s. After 5.9 s about 0.05 is left; the next
        // 0.2 s passes the end, and the sprint stops by itself. Roughly 0.1 s of refill then gives
        // 0.025, inside the range checked below.
        f.StepSeconds(5.9);
        Assert.True(f.Player.Sprinting);
        f.StepSeconds(0.2);
        Assert.False(f.Player.Sprinting);
        // Emptied, then refilling for what is left of the 0.2 s.
        Assert.InRange(f.Player.SprintMeter, 0f, 0.2f * 0.25f);
    }

    [Fact]
    public void ASprintStartedOnAnEmptyMeterEndsAtTheNextStep()
    {
        // Frame and fixed step are the same length here, so the single Step after the toggle is
        // exactly one fixed step.
        using var f = PlayerFixture.Start(new() { Frame = FixedStep });
        f.Step();
        f.Player.SprintMeter = 0f;
        f.Player.FearAmount = 1f;
        f.AdvanceClock(2000);
        f.Player.ToggleSprint();
        // An empty meter does not refuse the start; the following step ends the sprint. That step
        // still raises fear from 1 to 3 before the decay, and it refills nothing, so the meter
        // reads exactly 0.
        Assert.True(f.Player.Sprinting);
        f.Step();
        Assert.False(f.Player.Sprinting);
        Assert.Equal(0f, f.Player.SprintMeter);
        Assert.Equal(3f - FixedStep, f.Player.FearAmount, 4);
    }

    [Fact]
    public void TheMeterRefillsAtAQuarterPerSecondUpToFull()
    {
        using var f = PlayerFixture.Start();
        f.Step();
        f.Player.SprintMeter = 0f;
        f.StepSeconds(4);
        Assert.Equal(1f, f.Player.SprintMeter, 3);
        // Another 8.5 s at 0.25 would bring the meter from 1 to 3.125, so the exact 3 shows the
        // cap at work.
        f.StepSeconds(8.5);
        Assert.Equal(3f, f.Player.SprintMeter);
    }

    [Fact]
    public void CrouchingEndsASprintAndSprintingFromACrouchStandsUpFirst()
    {
        using var f = PlayerFixture.Start();
        f.Step();
        f.AdvanceClock(2000);
        f.Player.ToggleSprint();
        f.Player.ToggleCrouch();
        Assert.True(f.Player.Crouching);
        Assert.False(f.Player.Sprinting);

        // Within the cooldown the stand-up still happens, only the sprint is refused.
        f.Player.ToggleSprint();
        Assert.False(f.Player.Crouching);
        Assert.False(f.Player.Sprinting);

        f.Player.ToggleCrouch();
        // The cooldown counts from the sprint at the top of the test; the refused attempt in
        // between must not have restarted it.
        f.AdvanceClock(2000);
        f.Player.ToggleSprint();
        Assert.False(f.Player.Crouching);
        Assert.True(f.Player.Sprinting);
    }

    // ---- fear ----

    [Theory]
    [InlineData(5f, 100, 3f)]
    [InlineData(5f, 500, 1f)]
    [InlineData(9f, 50, 4.02f)] // held at 5 after the first step, then 49 more steps of decay
    [InlineData(0f, 50, 1f)]
    public void FearDecaysOnePerSecondWithinOneToFive(float start, int fixedSteps, float expected)
    {
        // With one fixed step per frame the rows can be worked by hand. From 5, 100 steps take off
        // 2 and leave 3; 500 steps would reach -5 but stop at the floor of 1. A start of 0 is
        // lifted to 1.
        using var f = PlayerFixture.Start(new() { Frame = FixedStep });
        f.Step();
        f.Player.FearAmount = start;
        f.Step(fixedSteps);
        Assert.Equal(expected, f.Player.FearAmount, 3);
    }

    // ---- the fixed step pauses in train mode ----

    [Fact]
    public void InTrainModeTheFixedStepChangesNothing()
    {
        using var f = PlayerFixture.Start();
        f.Step();
        f.SetRiding(true);
        // These values would show a running step: over the second below, the meter would refill to
        // 1.25, fear would fall to 3 and the movement would carry the player away. The vertical
        // velocity is compared too, so that no fall builds up during the ride.
        f.Player.Health = 1f;
        f.Player.SprintMeter = 1f;
        f.Player.FearAmount = 4f;
        f.Player.Movement = new(0f, 1f);
        var at = f.Position;
        float fall = f.Player.velocity.Y;
        f.StepSeconds(1);
        Assert.Equal(1f, f.Player.Health);
        Assert.Equal(1f, f.Player.SprintMeter);
        Assert.Equal(4f, f.Player.FearAmount);
        Assert.Equal(at, f.Position);
        Assert.Equal(fall, f.Player.velocity.Y);
    }
}
