using Ironwake.Engine.Scenes;
using Ironwake.Game.Core;
using Ironwake.Game.Ui;
using Ironwake.Game.Ui.Menus;

namespace Ironwake.Game.Ads;

/// <summary>
/// The sponsor coordinator on "Ad Manager", kept for the whole run (copies that come with later
/// scenes give way). It picks the sponsor network, hides the banner, passes a rewarded request to
/// the chosen network's object, and pays the pending reward (the stored "RewardType") when that
/// network reports the showing completed. It shows no interstitial and no banner.
/// </summary>
public class AdManager : Behaviour
{
    public const string ObjectName = "Ad Manager";
    public const string MainMenuScene = "Main Menu";
    public const string MainMenuManagerName = "Main Menu Manager";
    public const string NoSponsorScreenMessage = "No sponsor screen is available right now";
    public const int ExtraScrap = 5;

    /// <summary>Names of the sponsor networks' objects; the first is "Tarva Ad Manager", which owns the banner.</summary>
    public string[] Managers = Array.Empty<string>();

    public int ActiveManager;

    /// <summary>When not -1, the network to use whatever the draw says.</summary>
    public int overrideManager = -1;

    public bool BannerShown;

    // The network that owns the banner: always the first.
    private readonly int bannerManager = 0;

    /// <summary>Requests seen so far; the game's own calls are counted so they can be followed.</summary>
    public int BannerRequests { get; private set; }
    public int AdRequests { get; private set; }
    public int RewardAdRequests { get; private set; }

    protected override void OnCreated()
    {
        var existing = Scene.Find(ObjectName);
        if (existing != null && existing != Object)
        {
            Scene.Destroy(Object);
            return;
        }
        Scene.KeepAcrossLoads(Object);
    }

    protected override void OnFirstFrame()
    {
        if (Object.IsDestroyed) return;
        SetActiveManager();
        HideBanner();
    }

    public void ShowAd() => AdRequests++;

    public void ShowBanner() => BannerRequests++;

    public void HideBanner()
    {
        if (bannerManager < Managers.Length) Scene.Find(Managers[bannerManager])?.SendMessage(nameof(HideBanner));
    }

    /// <summary>Asks the freshly chosen network for a rewarded showing; the reward waits for its report.</summary>
    public void ShowRewardAd()
    {
        RewardAdRequests++;
        SetActiveManager();
        string? name = ActiveManager >= 0 && ActiveManager < Managers.Length ? Managers[ActiveManager] : null;
        var network = name != null ? Scene.Find(name) : null;
        if (network == null || network.SendMessage(nameof(ShowRewardAd)) == 0)
        {
            // Otherwise the player would wait for a screen that never comes.
            Host!.Log.Error(network == null
                ? $"AdManager: no active sponsor network \"{name}\" to show a rewarded screen."
                : $"AdManager: \"{name}\" cannot show a rewarded screen.");
            UIManager.Instance?.ShowMessage(NoSponsorScreenMessage);
        }
    }

    /// <summary>Pays the pending reward and clears it; in the main menu a completed showing continues the game.</summary>
    public void GiveReward()
    {
        LogLine("Giving reward");
        var settings = Host!.Settings;
        if (Host.Scenes.ActiveName == MainMenuScene)
        {
            Scene.Find(MainMenuManagerName)?.GetComponent<MainMenuManager>()?.Continue();
        }
        else
        {
            switch (settings.GetInt(SettingsKeys.RewardType))
            {
                case SettingsKeys.RewardRetry:
                    UIManager.Instance?.ReTry();
                    break;
                case SettingsKeys.RewardSave:
                    UIManager.Instance?.SaveGame();
                    break;
                case SettingsKeys.RewardFiveScrap:
                    if (GameManager.Instance is { } game) game.Scrap += ExtraScrap;
                    UIManager.Instance?.ShowPanelUpgrade();
                    break;
            }
        }
        settings.SetInt(SettingsKeys.RewardType, SettingsKeys.RewardNone);
    }

    private void SetActiveManager()
    {
        // Drawn even when overridden; among one network there is nothing to draw, and the
        // game's dice are left as they were.
        int drawn = Managers.Length > 1 ? Host!.Random.Range(0, Managers.Length) : 0;
        ActiveManager = overrideManager != -1 ? overrideManager : drawn;
        string name = ActiveManager >= 0 && ActiveManager < Managers.Length ? Managers[ActiveManager] : "(none)";
        LogLine("AD MANAGER IS: " + name);
    }
}
