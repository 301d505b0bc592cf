/*
 * Runs the player inside the full UI rig to check that damage, death and open windows show up on
 * screen and hold the game still. The tests change the player or open a panel, step the host, then
 * read the blood overlay's animator flag, the one active panel or the player's values. Each first
 * runs a second of frames, which outlasts the opening freeze.
 */
using Ironwake.Engine.Animation;
using Ironwake.Game.Tests.Ui;

namespace Ironwake.Game.Tests.Player;

/// <summary>The player's damage, death and pauses against the real in-game UI rig.</summary>
public class PlayerMeetsUiTests
{
    private static bool BloodOn(UiRig rig) => rig.Find("Blood Overlay").GetComponent<Animator>()!.GetBool("On");

    [Fact]
    public void EveryHitShowsTheBloodAndOnlyFullHealthHidesIt()
    {
        using var rig = UiRig.Start();
        rig.Host.StepSeconds(1);
        Assert.False(BloodOn(rig));

        rig.Player.TakeDamage(0.25f);
        Assert.True(BloodOn(rig));
        rig.Host.StepSeconds(2);
        Assert.True(BloodOn(rig)); // 0.2 of the 0.25 is back
        rig.Player.TakeDamage(0.25f); // 1.7 left: three seconds from full
        rig.Host.StepSeconds(2.5);
        // 1.7 + 2.5 × 0.1 = 1.95, just short of full, so the overlay must still show.
        Assert.True(rig.Player.Health < 2f);
        Assert.True(BloodOn(rig));
        // This brings the refill to 3.5 s, past the three it needs.
        rig.Host.StepSeconds(1);
        Assert.Equal(2f, rig.Player.Health);
        Assert.False(BloodOn(rig));
    }

    [Fact]
    public void DeathShowsTheDeathMenuASecondLater()
    {
        using var rig = UiRig.Start();
        rig.Host.StepSeconds(1);
        Assert.Equal("HUD", rig.OnlyActivePanel());

        rig.Player.TakeDamage(2f);
        Assert.True(BloodOn(rig));
        // 0.9 s falls before the one-second death delay and the next 0.2 s crosses it.
        rig.Host.StepSeconds(0.9);
        Assert.Equal("HUD", rig.OnlyActivePanel());
        rig.Host.StepSeconds(0.2);
        Assert.Equal("Death", rig.OnlyActivePanel());
        Assert.True(rig.Player.Frozen);
        Assert.Equal(0, rig.Ads.AdRequests);
        // 1.7 s after the hit, the further half second before the ad request has passed too.
        rig.Host.StepSeconds(0.6);
        Assert.Equal(1, rig.Ads.AdRequests);
    }

    [Fact]
    public void WhileAWindowIsUpTheFixedStepChangesNothing()
    {
        using var rig = UiRig.Start();
        rig.Host.StepSeconds(1);
        // Health, fear and the sprint meter are all moved to values the test can recognise, so a
        // change during the two seconds would show.
        rig.Player.TakeDamage(1f);
        rig.Player.FearAmount = 4f;
        rig.Player.SprintMeter = 1f;
        var at = rig.Player.Transform.Position;
        rig.Ui.ShowPanelInventory();
        Assert.True(rig.Ui.WindowUp);

        rig.Host.StepSeconds(2);
        Assert.Equal(1f, rig.Player.Health);
        Assert.Equal(4f, rig.Player.FearAmount);
        Assert.Equal(1f, rig.Player.SprintMeter);
        Assert.Equal(at, rig.Player.Transform.Position);

        rig.Ui.ShowPanelGameHUD();
        // Health and fear move again once the HUD is back, which shows that the window was what
        // held them.
        rig.Host.StepSeconds(1);
        Assert.True(rig.Player.Health > 1f);
        Assert.True(rig.Player.FearAmount < 4f);
    }
}
