namespace Ironwake.Game.Ads;

/// <summary>How a shown placement ended.</summary>
public enum ShowCompletionState { Completed, Skipped, Unknown }

public enum BannerPosition { BottomCenter, TopCenter }

public interface IAdsInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(string error, string message);
}

public interface IAdsLoadListener
{
    void OnAdLoaded(string placementId);
    void OnAdFailedToLoad(string placementId, string error, string message);
}

public interface IAdsShowListener
{
    void OnShowFailure(string placementId, string error, string message);
    void OnShowStart(string placementId);
    void OnShowClick(string placementId);
    void OnShowComplete(string placementId, ShowCompletionState state);
}

/// <summary>
/// The advertising service the sponsor network talks to. The game ships a local one that shows
/// its own cards; a real service would sit behind the same calls. Every callback arrives on the
/// frame loop, never inside the call that asked for it.
/// </summary>
public interface IAdvertisingService
{
    bool IsInitialized { get; }
    void Initialize(string gameId, bool testMode, IAdsInitializationListener listener);
    void Load(string placementId, IAdsLoadListener listener);
    void Show(string placementId, IAdsShowListener listener);

    void SetBannerPosition(BannerPosition position);
    void LoadBanner(string placementId, Action loaded, Action<string> error);
    void ShowBanner(string placementId);
    /// <summary>Hides the banner; it stays loaded.</summary>
    void HideBanner();
}
