/*
 * Checks how hits reduce the player's health, how health refills, and how death unfolds over time.
 * Each test starts its own fixture, waits out the opening freeze, calls TakeDamage, then steps
 * game time and reads the player, the train and the ad count. Death happens in two stages: the
 * killing hit sets the flags at once and queues a call named "Die", whose effects show a second
 * later.
 */
namespace Ironwake.Game.Tests.Player;

public class PlayerDamageTests
{
    [Fact]
    public void ANonLethalHitTakesHealthAndLeavesThePlayerFree()
    {
        using var f = PlayerFixture.Start().Unfrozen();
        f.Player.TakeDamage(1f);
        // Health starts at 2, so a hit of 1 leaves 1.
        Assert.Equal(1f, f.Player.Health, 5);
        Assert.False(f.Player.Dead);
        Assert.False(f.Player.Frozen);
        Assert.DoesNotContain("Die", f.PendingCalls);
    }

    [Theory]
    [InlineData(2f)] // exactly to 0 kills
    [InlineData(5f)]
    public void LethalDamageKillsOnceFreezesAndDiesASecondLater(float amount)
    {
        using var f = PlayerFixture.Start().Unfrozen();
        // The game manager stops the train at the start of the scene; set it going again.
        f.StepSeconds(1);
        f.Train.Moving = true;
        // A non-zero movement is set first, so the later check for zero shows that death cleared
        // it.
        f.Player.Movement = new(0f, 1f);
        f.Player.TakeDamage(amount);
        Assert.True(f.Player.Dead);
        Assert.True(f.Player.Frozen);
        Assert.Equal(System.Numerics.Vector2.Zero, f.Player.Movement);
        Assert.Single(f.PendingCalls, "Die");

        // The train keeps going and no menu or ad comes until the deferred call runs.
        f.StepSeconds(1 - 2 * PlayerFixture.Frame);
        // Thirty of the 32 frames in the second have run, so "Die" is still waiting.
        Assert.True(f.Train.Moving);
        f.StepSeconds(2 * PlayerFixture.Frame);
        Assert.False(f.Train.Moving);
        Assert.Equal(0, f.Ads.AdRequests);
        f.StepSeconds(0.5);
        // The ad request follows the stopped train by up to half a second, rather than coming with
        // it.
        Assert.Equal(1, f.Ads.AdRequests);
    }

    [Fact]
    public void DamageAfterDeathChangesNothing()
    {
        using var f = PlayerFixture.Start().Unfrozen();
        f.Player.TakeDamage(2f);
        float health = f.Player.Health;
        f.Player.TakeDamage(1f);
        Assert.Equal(health, f.Player.Health);
        // A second hit must not queue another "Die", which would repeat the death and its ad
        // request.
        Assert.Single(f.PendingCalls, "Die");
        f.StepSeconds(3);
        Assert.Equal(1, f.Ads.AdRequests);
        Assert.True(f.Player.Dead);
    }

    [Fact]
    public void HealthRefillsToFullAtATenthPerSecond()
    {
        using var f = PlayerFixture.Start().Unfrozen();
        f.Player.TakeDamage(1f);
        f.StepSeconds(5);
        // 1 left + 5 s × 0.1 = 1.5.
        Assert.Equal(1.5f, f.Player.Health, 3);
        f.StepSeconds(5.1);
        // After 10.1 s the refill would reach 2.01, so the exact 2 shows the cap.
        Assert.Equal(2f, f.Player.Health);
    }

    [Fact]
    public void TwoHitsFourSecondsApartLeaveALittleHealthAndAThirdKills()
    {
        using var f = PlayerFixture.Start().Unfrozen();
        f.Player.TakeDamage(1f);
        f.StepSeconds(4);
        f.Player.TakeDamage(1f);
        Assert.False(f.Player.Dead);
        // 2 − 1 + 4 × 0.1 − 1 = 0.4; five more seconds bring 0.9, which the third hit of 1
        // exceeds.
        Assert.Equal(0.4f, f.Player.Health, 2);
        f.StepSeconds(5);
        f.Player.TakeDamage(1f);
        Assert.True(f.Player.Dead);
    }
}
