/*
 * Follows the sponsor reward from the click on the offer to the payout. The code stored under
 * RewardType links the steps: the Watch button sets it, a completed showing or a direct call of
 * GiveReward acts on it and puts it back to zero, and a skipped showing leaves it pending. Yard
 * lets a second pass before anything is clicked, because the sponsor service needs that time to
 * come up. Results are read from the scrap count, the settings, the panels and the log.
 */
using Ironwake.Game.Ads;
using Ironwake.Game.Core;
using Ironwake.Game.Ui;

namespace Ironwake.Game.Tests.Content;

/// <summary>The reward offer as a player meets it in the practice yard: the panel, the sponsor screen, the scrap.</summary>
public sealed class SponsorRewardTests
{
    private const string Watch = "Rig/Game UI/Reward/Window/Watch";
    private const string Skip = "Ad Manager/Tarva Ad Manager/Sponsor Screen/Skip";

    private static ContentYard Yard()
    {
        var yard = ContentYard.Load("Balance");
        yard.StepSeconds(1); // the sponsor service is up and its placements loaded
        return yard;
    }

    /// <summary>
    /// Tests assert the returned value, so a button that did not take the click fails on the spot
    /// and not later as a missing reward.
    /// </summary>
    private static bool Click(ContentYard yard, string path) => yard.Host.GetSystem<Engine.Ui.UiSystem>().Click(path);

    private static SponsorScreen Screen(ContentYard yard) => yard.Component<SponsorScreen>("Ad Manager/Tarva Ad Manager/Sponsor Screen");

    [Fact]
    public void WatchingToTheEndPaysFiveScrapOnceAndOpensTheUpgrades()
    {
        using var yard = Yard();
        var game = GameManager.Instance!;
        int scrap = game.Scrap;
        UIManager.Instance!.ShowPanelReward();
        Assert.True(Click(yard, Watch));
        Assert.Equal(SettingsKeys.RewardFiveScrap, yard.Host.Settings.GetInt(SettingsKeys.RewardType));
        Assert.True(Screen(yard).Showing);
        // Scrap is still unchanged while the screen is up: the click only records what is owed,
        // and payment waits for the end of the showing.
        Assert.Equal(scrap, game.Scrap);
        Assert.Contains("AD MANAGER IS: Tarva Ad Manager", yard.Host.Log.RecentLines);

        // A showing must end by itself within these 5.2 seconds, or the checks below find the
        // screen still up.
        yard.StepSeconds(5.2);
        Assert.False(Screen(yard).Showing);
        Assert.Equal(scrap + 5, game.Scrap);
        Assert.Equal(0, yard.Host.Settings.GetInt(SettingsKeys.RewardType));
        Assert.True(yard.Object("Rig/Game UI/Upgrade").ActiveSelf);

        // A second payout finds no pending code.
        AdManagerOf(yard).GiveReward();
        Assert.Equal(scrap + 5, game.Scrap);
        Assert.Empty(yard.Problems);
    }

    [Fact]
    public void SkippingPaysNothingAndKeepsTheCodeUntilALaterShowingPaysOnce()
    {
        using var yard = Yard();
        var game = GameManager.Instance!;
        int scrap = game.Scrap;
        UIManager.Instance!.ShowPanelReward();
        Assert.True(Click(yard, Watch));
        yard.StepSeconds(1);
        Assert.True(Click(yard, Skip));
        // Six seconds is longer than a whole showing, so a payout that kept running after the skip
        // would be caught here.
        yard.StepSeconds(6);
        Assert.False(Screen(yard).Showing);
        Assert.Equal(scrap, game.Scrap);
        // 3 is the pending code that Watch stored. It survives the skip, and the second showing
        // then pays for it.
        Assert.Equal(3, yard.Host.Settings.GetInt(SettingsKeys.RewardType));
        Assert.True(yard.Object("Rig/Game UI/Reward").ActiveSelf);

        Assert.True(Click(yard, Watch));
        yard.StepSeconds(5.2);
        Assert.Equal(scrap + 5, game.Scrap);
        // Two showings but a single line in the log: the skipped one must not have reached the
        // payout.
        Assert.Single(yard.Host.Log.RecentLines, l => l == "Giving reward");
    }

    [Theory]
    [InlineData(SettingsKeys.RewardRetry)]
    [InlineData(SettingsKeys.RewardSave)]
    [InlineData(SettingsKeys.RewardNone)]
    public void OtherCodesRetrySaveOrDoNothingAndNeverPayScrap(int code)
    {
        using var yard = Yard();
        int scrap = GameManager.Instance!.Scrap;
        // The code is written straight into the settings, which leaves out the panel and the
        // screen and tests GiveReward alone.
        yard.Host.Settings.SetInt(SettingsKeys.RewardType, code);
        AdManagerOf(yard).GiveReward();
        yard.StepSeconds(0.1);
        Assert.Equal(scrap, GameManager.Instance!.Scrap);
        Assert.Equal(0, yard.Host.Settings.GetInt(SettingsKeys.RewardType));
        bool saveTried = GameManager.Instance.Log.Contains(GameManager.SavedProgressMessage)
            || yard.Host.Log.RecentLines.Any(l => l.Contains("Saving the game", StringComparison.Ordinal));
        // Comparing two booleans checks both directions: the save code must try to save, and the
        // other two codes must not. The retry check below works the same way.
        Assert.Equal(code == SettingsKeys.RewardSave, saveTried);
        // A retry may be caught while the level changer is still fading or when the load is
        // already queued, so either is accepted.
        bool fading = yard.Host.Scenes.PendingLoad != null || yard.Component<LevelChanger>("Rig/Level Changer").Transitioning;
        Assert.Equal(code == SettingsKeys.RewardRetry, fading);
    }

    [Fact]
    public void TheSponsorLayerOutlivesTheSceneAndLaterCopiesGiveWay()
    {
        using var yard = Yard();
        var first = AdManagerOf(yard);
        Assert.True(yard.Host.Scenes.LoadNow("Cutting"));
        yard.StepSeconds(1);
        Assert.Same(first, AdManagerOf(yard));
        // A copy that gave way may still be tracked, so destroyed ones are left out before
        // counting.
        Assert.Single(yard.Scene.Track<AdManager>().Items, a => !a.Object.IsDestroyed);
        Assert.Single(yard.Scene.Track<TarvaAdManager>().Items, a => !a.Object.IsDestroyed);

        // The reward still reaches the new scene's game.
        var game = GameManager.Instance!;
        int scrap = game.Scrap;
        UIManager.Instance!.ShowPanelReward();
        Assert.True(Click(yard, Watch));
        yard.StepSeconds(5.2);
        Assert.Equal(scrap + 5, game.Scrap);
    }

    [Fact]
    public void InTheMainMenuACompletedShowingContinuesTheGameWhateverTheCode()
    {
        using var yard = ContentYard.Load(AdManager.MainMenuScene);
        yard.StepSeconds(1);
        // The five-scrap code is set on purpose: in the menu the scene decides what a completed
        // showing does, so even this code must lead to Continue.
        yard.Host.Settings.SetInt(SettingsKeys.RewardType, SettingsKeys.RewardFiveScrap);
        AdManagerOf(yard).GiveReward();
        Assert.Contains("Giving reward", yard.Host.Log.RecentLines);
        Assert.Equal(0, yard.Host.Settings.GetInt(SettingsKeys.RewardType));
        // Continue: no new game, and the way to the village is taken.
        Assert.Equal(0, yard.Host.Settings.GetInt(SettingsKeys.NewGame));
        Assert.True(yard.Host.Scenes.PendingLoad != null || yard.Scene.Find("Level Changer")?.GetComponent<LevelChanger>() is { Transitioning: true });
    }

    [Fact]
    public void WithoutANetworkThePlayerIsToldNoScreenIsComing()
    {
        using var yard = Yard();
        // With only a name that matches no network in the list, the manager has nobody to ask for
        // a showing; the error must carry that name.
        AdManagerOf(yard).Managers = new[] { "Nowhere" };
        UIManager.Instance!.ShowPanelReward();
        Assert.True(Click(yard, Watch));
        Assert.Contains(yard.Host.Log.RecentLines, l => l.StartsWith("ERROR") && l.Contains("Nowhere"));
        Assert.Contains(AdManager.NoSponsorScreenMessage, GameManager.Instance!.Log.Concat(new[] { HudText(yard) }));
    }

    private static string HudText(ContentYard yard) => yard.Component<Engine.Ui.UiText>("Rig/Game UI/HUD/Message Strip/Message").Text;

    /// <summary>
    /// Looked up by name on each call and never kept, so after a change of scene it returns
    /// whichever manager is there now. The test of the outliving layer relies on this.
    /// </summary>
    private static AdManager AdManagerOf(ContentYard yard) => yard.Scene.Find(AdManager.ObjectName)!.GetComponent<AdManager>()!;
}
