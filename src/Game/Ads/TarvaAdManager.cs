using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Ads;

/// <summary>
/// The adapter to the advertising service, on "Tarva Ad Manager" under "Ad Manager". It starts the
/// service, loads the banner (never shows it), the interstitial and the rewarded placement, hides
/// the banner when asked, shows the rewarded placement when asked, and hands a completed rewarded
/// showing to the coordinator above it. The service is whichever one sits on the same object.
/// </summary>
public class TarvaAdManager : Behaviour, IAdsInitializationListener, IAdsLoadListener, IAdsShowListener
{
    public const string ObjectName = "Tarva Ad Manager";

    public string gameId_IOS = "000";
    public string gameId_Android = "000";
    public string placement_interstitial = "Interstitial_Android";
    public string placement_reward = "Rewarded_Android";
    public string placement_banner = "Banner_Android";
    public AppStore appStore = AppStore.ANDROID;
    public bool testMode = true;

    /// <summary>The game id in use, chosen by the store when the adapter is created.</summary>
    [NotAuthored] public string gameId = "";

    /// <summary>Load requests so far (the game asks for both placements when a game scene starts).</summary>
    public int InterstitialLoads { get; private set; }
    public int RewardLoads { get; private set; }

    private IAdvertisingService? service;

    protected override void OnCreated()
    {
        // A copy that came with a newly loaded scene gives way to the one already running.
        var existing = Scene.Find(ObjectName);
        if (existing != null && existing != Object)
        {
            Scene.Destroy(Object);
            return;
        }
        gameId = appStore == AppStore.ANDROID ? gameId_Android : gameId_IOS;
    }

    protected override void OnFirstFrame()
    {
        if (Object.IsDestroyed) return;
        service = GetComponent<IAdvertisingService>();
        if (service == null)
        {
            Host!.Log.Warning($"TarvaAdManager on '{Object.Path}' has no advertising service beside it: no sponsor screens this run.");
            return;
        }
        service.Initialize(gameId, testMode, this);
    }

    public void LoadInterstitialAd()
    {
        InterstitialLoads++;
        service?.Load(placement_interstitial, this);
    }

    public void LoadRewardAd()
    {
        RewardLoads++;
        service?.Load(placement_reward, this);
    }

    public void LoadBannerAd()
    {
        if (service == null) return;
        service.SetBannerPosition(BannerPosition.BottomCenter);
        service.LoadBanner(placement_banner, OnBannerLoaded, OnBannerError);
    }

    public void ShowBanner()
    {
        if (service == null) return;
        service.SetBannerPosition(BannerPosition.BottomCenter);
        service.ShowBanner(placement_banner);
    }

    public void HideBanner() => service?.HideBanner();

    public void ShowAd() { }

    public void ShowRewardAd()
    {
        if (service == null)
        {
            // Told by the coordinator, which tells the player: nothing here can show a screen.
            Host!.Log.Error($"TarvaAdManager on '{Object.Path}' cannot show {placement_reward}: it has no advertising service.");
            return;
        }
        service.Show(placement_reward, this);
        LoadRewardAd();
    }

    /// <summary>Passes a completed rewarded showing to the coordinator on the parent object.</summary>
    public void GiveReward() => Object.Parent?.GetComponent<AdManager>()?.GiveReward();

    // ---- what the service reports ----

    public void OnInitializationComplete()
    {
        LogLine("Tarva Ads initialization complete.");
        LoadBannerAd();
    }

    public void OnInitializationFailed(string error, string message) { }

    private void OnBannerLoaded() => LogLine("Banner loaded");

    private void OnBannerError(string message) => Host?.Log.Error(message);

    public void OnAdLoaded(string placementId) => LogLine("Tarva Ads Loaded");

    public void OnAdFailedToLoad(string placementId, string error, string message) => Host?.Log.Error(message);

    public void OnShowFailure(string placementId, string error, string message) { }

    public void OnShowStart(string placementId) { }

    public void OnShowClick(string placementId) { }

    public void OnShowComplete(string placementId, ShowCompletionState state)
    {
        if (state != ShowCompletionState.Completed) return;
        LogLine(placementId + " finished");
        if (placementId == placement_reward) GiveReward();
    }
}
