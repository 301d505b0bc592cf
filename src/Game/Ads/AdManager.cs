using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Ads;

/// <summary>
/// The sponsor-screen coordinator on "Ad Manager". Its rewarded screens come with the ads work;
/// for now it counts the requests so the game's calls can be seen and tested.
/// </summary>
public class AdManager : Behaviour
{
    public int BannerRequests;
    public int AdRequests;
    public int RewardAdRequests;

    public virtual void ShowBanner() => BannerRequests++;
    public virtual void HideBanner() { }
    public virtual void ShowAd() => AdRequests++;
    public virtual void ShowRewardAd() => RewardAdRequests++;
}
