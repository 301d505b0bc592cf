using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Ads;

/// <summary>The local sponsor network on "Tarva Ad Manager". For now it counts load requests.</summary>
public class TarvaAdManager : Behaviour
{
    public int InterstitialLoads;
    public int RewardLoads;

    public virtual void LoadInterstitialAd() => InterstitialLoads++;
    public virtual void LoadRewardAd() => RewardLoads++;
}
