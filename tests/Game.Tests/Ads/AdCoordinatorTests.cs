/*
 * Checks how the sponsor layer picks a network, starts its service, shows a sponsor screen and
 * pays the reward. Each test except the last builds an AdsYard, whose constructor starts the scene
 * and steps it once, so start-up lines are already in the log when the test begins. The tests then
 * make requests, advance host time and judge the result by log lines, the screen's state and the
 * stored reward type. The last test covers the start of the game services on a plain host instead.
 */
using Ironwake.Engine.Diagnostics;
using Ironwake.Game.Ads;
using Ironwake.Game.Core;

namespace Ironwake.Game.Tests.Ads;

public class AdCoordinatorTests
{
    private static readonly string[] OneNetwork = { TarvaAdManager.ObjectName };
    /// <summary>
    /// ActiveManager and overrideManager are indexes into this array, so 1 means "Other Ad
    /// Manager".
    /// </summary>
    private static readonly string[] TwoNetworks = { TarvaAdManager.ObjectName, "Other Ad Manager" };

    [Fact]
    public void AnOverrideChoosesTheNetworkAndTheLogNamesIt()
    {
        using var yard = new AdsYard(TwoNetworks, overrideManager: 1);
        Assert.Equal(1, yard.Ads.ActiveManager);
        Assert.Contains("AD MANAGER IS: Other Ad Manager", yard.Lines);
        yard.Ads.ShowRewardAd();
        Assert.Equal(1, yard.Ads.ActiveManager);
        // One line comes from start-up and one from the request, so the override holds for both
        // draws.
        Assert.Equal(2, yard.Lines.Count(l => l == "AD MANAGER IS: Other Ad Manager"));
    }

    [Fact]
    public void EveryRewardedRequestDrawsTheNetworkAgain()
    {
        using var yard = new AdsYard(TwoNetworks);
        var chosen = new HashSet<int>();
        // Start-up logs one choice and each of the 40 requests logs another, which gives the 41
        // lines counted below. Forty draws are enough for both indexes to turn up, and AdsYard
        // passes the host a fixed seed.
        for (int i = 0; i < 40; i++)
        {
            yard.Ads.ShowRewardAd();
            chosen.Add(yard.Ads.ActiveManager);
        }
        Assert.Equal(new HashSet<int> { 0, 1 }, chosen);
        Assert.Equal(41, yard.Lines.Count(l => l.StartsWith("AD MANAGER IS: ")));
    }

    [Theory]
    [InlineData(AppStore.ANDROID, "android-id")]
    [InlineData(AppStore.IOS, "ios-id")]
    [InlineData(AppStore.EDITOR, "ios-id")]
    public void TheStoreChoosesTheGameId(AppStore store, string id)
    {
        using var yard = new AdsYard(OneNetwork, store: store);
        Assert.Equal(id, yard.Tarva.gameId);
    }

    [Fact]
    public void TheServiceStartsThenLoadsTheBannerWithoutShowingIt()
    {
        using var yard = new AdsYard(OneNetwork);
        Assert.False(yard.Service.IsInitialized);
        yard.Tarva.LoadRewardAd(); // asked before the service is up: it waits for it
        // The yard's service needs 0.5 s to initialize and 0.1 s to load, so one second covers the
        // start and the loads that wait for it.
        yard.Host.StepSeconds(1);
        Assert.True(yard.Service.IsInitialized);
        var lines = yard.Lines.ToList();
        Assert.Contains("Tarva Ads initialization complete.", lines);
        Assert.Contains("Banner loaded", lines);
        Assert.Contains("Tarva Ads Loaded", lines);
        Assert.False(yard.Service.BannerShown);
        Assert.Equal(BannerPosition.BottomCenter, yard.Service.BannerAt);
        Assert.DoesNotContain(yard.Host.Log.Recent, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void AServiceThatFailsToStartShowsNothingPaysNothingAndTheGameGoesOn()
    {
        using var yard = new AdsYard(OneNetwork, failToStart: true);
        yard.Tarva.LoadInterstitialAd();
        yard.Host.StepSeconds(1);
        Assert.False(yard.Service.IsInitialized);
        Assert.DoesNotContain("Tarva Ads initialization complete.", yard.Lines);
        Assert.DoesNotContain("Banner loaded", yard.Lines);
        // The load's failure is logged as an error, once, and nothing retries it.
        Assert.Single(yard.Host.Log.Recent, e => e.Level == LogLevel.Error && e.Text.Contains("Interstitial_Android"));

        // A reward is left pending under the stored value 3. It must still be 3 at the end, since
        // a request that shows nothing may neither pay nor clear it.
        yard.Host.Settings.SetInt(SettingsKeys.RewardType, SettingsKeys.RewardFiveScrap);
        yard.Ads.ShowRewardAd();
        // Six seconds outlast the five-second sponsor screen, so a late payment would be seen as
        // well.
        yard.Host.StepSeconds(6);
        Assert.False(yard.Screen.Showing);
        Assert.DoesNotContain("Giving reward", yard.Lines);
        Assert.Equal(3, yard.Host.Settings.GetInt(SettingsKeys.RewardType));
    }

    [Theory]
    [InlineData("Interstitial_Android", ShowCompletionState.Completed)]
    [InlineData("Rewarded_Android", ShowCompletionState.Skipped)]
    [InlineData("Rewarded_Android", ShowCompletionState.Unknown)]
    public void OnlyACompletedRewardedShowingPays(string placement, ShowCompletionState state)
    {
        using var yard = new AdsYard(OneNetwork);
        yard.Host.Settings.SetInt(SettingsKeys.RewardType, SettingsKeys.RewardFiveScrap);
        // The callback is called directly, without a screen. The interstitial row completes, so
        // "finished" is logged but nothing is paid; the skipped and unknown rows log neither line.
        yard.Tarva.OnShowComplete(placement, state);
        Assert.DoesNotContain("Giving reward", yard.Lines);
        Assert.Equal(3, yard.Host.Settings.GetInt(SettingsKeys.RewardType));
        Assert.Equal(state == ShowCompletionState.Completed, yard.Lines.Contains(placement + " finished"));

        // The same yard now gets a completed rewarded showing, which pays and resets the type to
        // 0. This shows that the reward was payable all along and that only the placement or state
        // held it back.
        yard.Tarva.OnShowComplete("Rewarded_Android", ShowCompletionState.Completed);
        Assert.Contains("Rewarded_Android finished", yard.Lines);
        Assert.Contains("Giving reward", yard.Lines);
        Assert.Equal(0, yard.Host.Settings.GetInt(SettingsKeys.RewardType));
    }

    [Theory]
    [InlineData("Nowhere")]            // no such object
    [InlineData("Bystander")]          // an object that does not show sponsor screens
    public void ARequestNoNetworkCanAnswerIsAnErrorNotAWait(string network)
    {
        // The override forces index 1, the network under test, so the working network at index 0
        // cannot be drawn instead.
        using var yard = new AdsYard(new[] { TarvaAdManager.ObjectName, network }, overrideManager: 1);
        yard.Host.StepSeconds(1);
        yard.Ads.ShowRewardAd();
        Assert.Contains(yard.Host.Log.Recent, e => e.Level == LogLevel.Error && e.Text.Contains(network));
        yard.Host.StepSeconds(6);
        Assert.False(yard.Screen.Showing);
        Assert.DoesNotContain("Giving reward", yard.Lines);
    }

    [Fact]
    public void TheSponsorScreenCountsDownFiveRealSecondsEvenInAPausedGame()
    {
        using var yard = new AdsYard(OneNetwork);
        yard.Host.StepSeconds(1);
        yard.Host.Settings.SetInt(SettingsKeys.RewardType, SettingsKeys.RewardNone);
        // A scale of zero stops game time while StepSeconds goes on running frames, so only a
        // countdown in real time can close the screen.
        yard.Host.Time.Scale = 0f;
        yard.Ads.ShowRewardAd();
        Assert.True(yard.Screen.Showing);
        Assert.True(yard.Screen.Object.ActiveSelf);
        // The five-second limit is bracketed: still showing at 4.8 s, gone by 5.2 s.
        yard.Host.StepSeconds(4.8);
        Assert.True(yard.Screen.Showing);
        yard.Host.StepSeconds(0.4);
        Assert.False(yard.Screen.Showing);
        Assert.False(yard.Screen.Object.ActiveSelf);
        Assert.Contains("Rewarded_Android finished", yard.Lines);
        Assert.Contains("Giving reward", yard.Lines);
    }

    [Fact]
    public void ServicesStartWithTheEnvironmentAndAFailureIsDropped()
    {
        foreach (bool fail in new[] { false, true })
        {
            // The start takes 0.2 s and the host runs for 0.5 s, so both outcomes are settled
            // before the checks. A failure must still finish the start and leave nothing above
            // Info in the log.
            var services = new LocalGameServices { FailToStart = fail, StartSeconds = 0.2f };
            var start = new InitializeServices { environment = "staging" };
            using var host = GameTestHost.WithScene(() => new[] { GameTestHost.Obj("Services", services, start) });
            host.StepSeconds(0.5);
            Assert.Equal("staging", services.StartedEnvironment);
            Assert.True(start.Finished);
            Assert.DoesNotContain(host.Log.Recent, e => e.Level != LogLevel.Info);
        }
    }
}
