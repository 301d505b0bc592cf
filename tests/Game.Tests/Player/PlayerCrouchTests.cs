using System.Numerics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Tests.Player;

public class PlayerCrouchTests
{
    private static float HolderY(PlayerFixture f) => f.Holder.Transform.LocalPosition.Y;

    [Fact]
    public void CrouchingEasesTheCameraHolderDownOneMetreInAQuarterSecond()
    {
        using var f = PlayerFixture.Start().Unfrozen();
        Assert.Equal(f.HolderStart - Axes.Up, f.Player.crouchPosDown);
        float up = f.HolderStart.Y, down = up - 1f;

        f.Player.ToggleCrouch();
        Assert.True(f.Player.Crouching);
        // Eight frames of 1/32 s cover the quarter second; the ninth write lands on the target.
        var seen = new List<float> { HolderY(f) };
        for (int i = 0; i < 9; i++) { f.Step(); seen.Add(HolderY(f)); }
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] <= seen[i - 1], $"the holder went up at frame {i}");
        Assert.Equal(down, HolderY(f), 4);
        Assert.Equal(down + 0.5f, seen[4], 4); // half way at half time

        f.StepSeconds(1);
        Assert.Equal(down, HolderY(f), 4);
        Assert.Equal(0f, f.Holder.Transform.LocalPosition.X);
        Assert.Equal(0f, f.Holder.Transform.LocalPosition.Z);

        f.Player.ToggleCrouch();
        f.StepSeconds(0.5);
        Assert.False(f.Player.Crouching);
        Assert.Equal(up, HolderY(f), 4);
    }

    [Fact]
    public void ASecondCrouchMidEaseStartsFromWhereTheHolderIsAndStopsTheFirst()
    {
        using var f = PlayerFixture.Start().Unfrozen();
        f.Player.ToggleCrouch();
        f.Step(4);
        float mid = HolderY(f), up = f.HolderStart.Y;
        Assert.InRange(mid, up - 0.99f, up - 0.01f);

        f.Player.ToggleCrouch();
        Assert.Equal(mid, HolderY(f), 5); // the new ease starts where the old one left the holder
        f.StepSeconds(1);
        // Had the first routine kept running the two would fight; the stand-up wins outright.
        Assert.Equal(up, HolderY(f), 4);
        Assert.False(f.Player.Crouching);
    }

    [Fact]
    public void TheCrouchOperationIsRefusedWhileFrozenOrInTheAir()
    {
        using var f = PlayerFixture.Start();
        f.Step();
        f.Player.isGrounded = true;
        f.Player.Crouch();
        Assert.False(f.Player.Crouching); // frozen at the start

        f.StepSeconds(0.5);
        f.Player.isGrounded = false;
        f.Player.Crouch();
        Assert.False(f.Player.Crouching);

        f.Player.isGrounded = true;
        f.Player.Crouch();
        Assert.True(f.Player.Crouching);
    }
}
