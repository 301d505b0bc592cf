/*
 * Checks walking, jumping, falling, crouching and sprinting against a real capsule and floor,
 * first by calling the player directly and then through keys and pad. Start fixes the frame at one
 * fixed step of 0.02 s, so 50 frames are one second; Ready adds the wait for landing and moves the
 * wall clock on. Two clocks matter: frames advance game time, while the jump cooldown reads the
 * wall clock, which moves only through AdvanceClock. Operations such as Jump set state at once,
 * and the next step acts on it.
 */
using System.Numerics;
using Ironwake.Engine.Input;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Player;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Player;

/// <summary>Walking, falling and jumping on the fixture's floor with the character capsule.</summary>
public class PlayerMovementTests
{
    private const float Step = 0.02f;

    private static PlayerFixture Start(PlayerFixture.Options? o = null)
    {
        o ??= new();
        // Overwrites any frame length in the options passed in; the step counts in these tests
        // depend on it.
        o.Frame = Step; // one fixed step a frame
        return PlayerFixture.Start(o);
    }

    /// <summary>Unfrozen, landed and with the start-up cooldowns behind it.</summary>
    private static PlayerFixture Ready(PlayerFixture.Options? o = null)
    {
        var f = Start(o).Unfrozen();
        // Half a second for the capsule to settle, since jump, sprint and crouch are refused off
        // the ground.
        f.Step(25);
        Assert.True(f.Player.isGrounded);
        // Frames do not move this clock, so without the advance the first jump would still be
        // inside its one-second cooldown.
        f.AdvanceClock(5000);
        return f;
    }

    // Distances follow the rig's walking speed: a quarter of it crouched, twice it sprinting.
    [Theory]
    [InlineData(false, false, 1f)]
    [InlineData(true, false, 0.25f)]
    [InlineData(false, true, 2f)]
    public void WalkingCoversSpeedMetresASecondOnTheFloor(bool crouch, bool sprint, float timesTheSpeed)
    {
        using var f = Ready();
        float metres = f.Player.speed * timesTheSpeed;
        if (crouch) f.Player.ToggleCrouch();
        if (sprint) f.Player.ToggleSprint();
        var start = f.Position;
        f.Player.Movement = new Vector2(0f, 1f);
        // 50 × 0.02 s is one second, so the distance covered equals the speed.
        f.Step(50);
        var moved = f.Position - start;
        Assert.Equal(metres, moved.Z, 1);
        Assert.Equal(0f, moved.X, 3);
        Assert.InRange(f.Position.Y, -0.01f, 0.05f); // still on the floor, not sunk into it
        Assert.True(f.Player.isGrounded);
    }

    [Fact]
    public void WalkingFollowsThePlayersFacingAndStrafesToItsRight()
    {
        using var f = Ready();
        f.Player.Transform.Rotation = EulerMath.FromEuler(0f, 90f, 0f); // facing +X; its right is -Z
        var start = f.Position;
        f.Player.Movement = new Vector2(1f, 0f);
        f.Step(50);
        var moved = f.Position - start;
        Assert.Equal(-f.Player.speed, moved.Z, 1);
        Assert.Equal(0f, moved.X, 2);
    }

    [Fact]
    public void AWallStopsTheWalk()
    {
        using var f = Ready(new()
        {
            Extra = () => new[] { Obj("Wall", new BoxCollider { Size = new Vector3(20f, 4f, 1f) }).At(0f, 2f, 5.5f) },
        });
        f.Player.Movement = new Vector2(0f, 1f);
        f.Step(100);
        // The wall's face is at z = 5; the capsule stops its radius short of it.
        float stop = 5f - f.Capsule.Radius;
        Assert.InRange(f.Position.Z, stop - 0.1f, stop + 0.01f);
    }

    [Fact]
    public void APlayerInTheAirFallsAndLandsOnTheFloor()
    {
        // Start is used because Ready requires a grounded player after its wait, and this test
        // needs to watch the fall from the first frame.
        using var f = Start(new() { PlayerAt = new Vector3(0f, 5f, 0f) });
        f.Step();
        Assert.False(f.Player.isGrounded);
        f.Step(30);
        Assert.True(f.Position.Y < 5f);
        // A free fall of 5 m takes √(2 × 5 / 9.81) ≈ 1.01 s, about 50 frames, so the 131 run in
        // all leave time to land and settle.
        f.Step(100);
        Assert.True(f.Player.isGrounded);
        Assert.InRange(f.Position.Y, -0.01f, 0.05f);
        // Landed, the fall speed is held at a small push into the ground instead of growing.
        Assert.InRange(f.Player.velocity.Y, -2.3f, -2f);
    }

    [Fact]
    public void AGrantedJumpLaunchesAtTheSpeedThatReachesTheJumpHeight()
    {
        using var f = Ready();
        f.Player.Jump();
        // Jump only raises this flag; the next step turns it into upward speed and clears it.
        Assert.True(f.Player.jump);
        f.Step();
        Assert.False(f.Player.jump);
        // √(jump height × 2 × 9.81), less one step of gravity.
        float height = f.Player.jumpHeight;
        // For a height of 1 m this would be √19.62 ≈ 4.43, less 0.196, so about 4.23 m/s.
        Assert.Equal(MathF.Sqrt(height * 2f * 9.81f) - 9.81f * Step, f.Player.velocity.Y, 3);
        float peak = 0f;
        // The peak is sampled on each frame, as the position at the end of the loop is back on the
        // floor.
        for (int i = 0; i < 100; i++) { f.Step(); peak = MathF.Max(peak, f.Position.Y); }
        Assert.InRange(peak, height - 0.2f, height + 0.1f);
        Assert.True(f.Player.isGrounded);
    }

    public enum Refusal { InTheAir, Frozen, Cooldown }

    [Theory]
    [InlineData(Refusal.InTheAir)]
    [InlineData(Refusal.Frozen)]
    [InlineData(Refusal.Cooldown)]
    public void AJumpIsRefusedInTheAirWhileFrozenOrWithinASecondOfTheLast(Refusal why)
    {
        // Ready leaves the player grounded, free and past the cooldown, so each case breaks just
        // one condition.
        using var f = Ready();
        switch (why)
        {
            case Refusal.InTheAir:
                f.Player.Transform.Position = new Vector3(0f, 6f, 0f);
                // The grounded flag is refreshed by a step, not by moving the transform.
                f.Step();
                break;
            case Refusal.Frozen:
                f.Player.Freeze();
                break;
            case Refusal.Cooldown:
                f.Player.Jump();
                f.Step(100); // up and down again, on the ground
                // The hundred frames left the wall clock alone, so exactly 999 ms have passed
                // since the granted jump.
                f.AdvanceClock(999);
                break;
        }
        var stamp = f.Player.lastJump;
        f.Player.Jump();
        Assert.False(f.Player.jump);
        // A refused jump must leave the stamp alone, or repeated presses would keep pushing the
        // cooldown back.
        Assert.Equal(stamp, f.Player.lastJump);
    }

    [Theory]
    [InlineData(999, false)]
    [InlineData(1000, true)]
    public void TheJumpCooldownIsOneSecondOfWallClock(double msAfterCreation, bool granted)
    {
        // Not Ready, whose five-second advance would already have used up the cooldown. The count
        // runs from creation, so even the first jump must wait.
        using var f = Start().Unfrozen();
        f.Step(25);
        // The clock stands still while frames run: only this advance counts.
        f.AdvanceClock(msAfterCreation);
        f.Player.Jump();
        // The limit is inclusive: 999 ms is refused and 1000 ms is granted.
        Assert.Equal(granted, f.Player.jump);
    }

    [Fact]
    public void AJumpGrantedInTrainModeWaitsForTheNextStepThatRuns()
    {
        using var f = Ready();
        f.SetRiding(true);
        f.Player.Jump();
        Assert.True(f.Player.jump);
        // Riding holds back the walking step, so the request is kept rather than used or dropped.
        f.Step(10);
        Assert.True(f.Player.jump);
        f.SetRiding(false);
        f.Step();
        Assert.False(f.Player.jump);
        // Same launch speed as a jump made on foot, so the wait on the train adds nothing to it.
        Assert.Equal(MathF.Sqrt(f.Player.jumpHeight * 2f * 9.81f) - 9.81f * Step, f.Player.velocity.Y, 3);
    }

    [Fact]
    public void SprintAndCrouchOperationsNeedTheGround()
    {
        using var f = Ready();
        f.Player.Transform.Position = new Vector3(0f, 6f, 0f);
        f.Step();
        f.Player.Sprint();
        f.Player.Crouch();
        Assert.False(f.Player.Sprinting);
        Assert.False(f.Player.Crouching);
        // Three seconds, while falling 6 m takes about 1.1 s, so the player is down again.
        f.Step(150);
        f.Player.Sprint();
        Assert.True(f.Player.Sprinting);
        f.Player.Crouch();
        Assert.True(f.Player.Crouching);
        // Crouching ends a sprint, so the two are not active together.
        Assert.False(f.Player.Sprinting);
    }

    [Fact]
    public void FreezeSwitchesTheCapsuleBackOn()
    {
        using var f = Ready();
        // Switched off first, so the check proves that Freeze itself enables it.
        f.Capsule.Enabled = false;
        f.Player.Freeze();
        Assert.True(f.Capsule.Enabled);
    }

    [Fact]
    public void TheArrivalPointTeleportLeavesTheCapsuleOnAndStanding()
    {
        var at = new Vector3(30f, 0f, 30f);
        using var f = Start(new() { StoredSpawnPoint = 1, Spawns = new[] { (1, at, 0f) } });
        // Checked before any frame runs, so the teleport during scene start must itself leave the
        // capsule enabled.
        Assert.True(f.Capsule.Enabled);
        Assert.Same(f.Capsule, f.Player.controller);
        f.Step(30);
        // The rig places the player at the origin, so being near (30, 0, 30) means the stored
        // arrival point was used.
        Assert.True(Vector3.Distance(at, f.Position) < 0.05f, $"at {f.Position}");
        Assert.True(f.Player.isGrounded);
    }

    // ---- the desktop controls, end to end ----

    // The rig's player carries the desktop controls (its PlayerInput).
    private static PlayerFixture ReadyWithControls() => Ready();

    [Theory]
    [InlineData(Key.Space, null)]
    [InlineData(null, PadButton.A)]
    public void TheJumpControlsJump(Key? key, PadButton? pad)
    {
        using var f = ReadyWithControls();
        // Each row gives either a key or a pad button; the null one is skipped.
        if (key is Key k) f.Host.Input.SetKey(k, true);
        if (pad is PadButton b) f.Host.Input.SetPadButton(b, true);
        f.Step(10);
        Assert.True(f.Position.Y > 0.5f);
    }

    [Theory]
    [InlineData(Key.C, null)]
    [InlineData(Key.LeftControl, null)]
    [InlineData(null, PadButton.B)]
    public void TheCrouchControlsToggleACrouchOnEachPress(Key? key, PadButton? pad)
    {
        using var f = ReadyWithControls();
        void Press(bool down)
        {
            if (key is Key k) f.Host.Input.SetKey(k, down);
            if (pad is PadButton b) f.Host.Input.SetPadButton(b, down);
        }
        Press(true);
        f.Step(5);
        Assert.True(f.Player.Crouching);
        // The toggle answers to a press, so the control must be released for a frame before
        // pressing it can count again.
        Press(false);
        f.Step();
        Press(true);
        f.Step();
        Assert.False(f.Player.Crouching);
    }

    [Theory]
    [InlineData(Key.LeftShift, null)]
    [InlineData(null, PadButton.LeftStickPress)]
    public void TheSprintControlsToggleASprint(Key? key, PadButton? pad)
    {
        using var f = ReadyWithControls();
        if (key is Key k) f.Host.Input.SetKey(k, true);
        if (pad is PadButton b) f.Host.Input.SetPadButton(b, true);
        f.Step();
        Assert.True(f.Player.Sprinting);
    }

    [Fact]
    public void WalkingWithTheKeysMovesThePlayer()
    {
        using var f = ReadyWithControls();
        f.Host.Input.SetKey(Key.W, true);
        f.Step(50);
        Assert.InRange(f.Position.Z, f.Player.speed - 0.5f, f.Player.speed + 0.5f);
        f.Host.Input.SetKey(Key.W, false);
        // One frame lets the release reach the player before the resting position is read; after
        // that the player must not coast.
        f.Step();
        float z = f.Position.Z;
        f.Step(10);
        Assert.Equal(z, f.Position.Z, 4);
    }
}
