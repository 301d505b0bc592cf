using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Ads;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Ads;

/// <summary>Something on a scene object that is no sponsor network.</summary>
public sealed class NotANetwork : Behaviour
{
}

/// <summary>
/// A bare scene with the sponsor layer built in code: the coordinator, its networks (the first
/// with the local service and a sponsor screen), and whatever else a test adds.
/// </summary>
internal sealed class AdsYard : IDisposable
{
    public readonly GameHost Host;
    public readonly AdManager Ads = new();
    public readonly TarvaAdManager Tarva = new();
    public readonly LocalAdvertisingService Service = new() { InitializeSeconds = 0.5f, LoadSeconds = 0.1f };
    public readonly SponsorScreen Screen = new() { Seconds = 5f, Cards = { "A card" } };
    public readonly NotANetwork Bystander = new();

    public AdsYard(string[] managers, string scene = "Fixture", int overrideManager = -1, AppStore store = AppStore.ANDROID,
        bool failToStart = false, bool secondNetwork = true, int seed = 1)
    {
        Ads.Managers = managers;
        Ads.overrideManager = overrideManager;
        Tarva.appStore = store;
        Tarva.gameId_IOS = "ios-id";
        Tarva.gameId_Android = "android-id";
        Service.FailToInitialize = failToStart;
        Service.sponsorScreen = Screen;
        Host = Create(out var scenes, seed: seed);
        scenes.Add(scene, () =>
        {
            var screen = Obj("Sponsor Screen", Screen).Inactive();
            var tarva = Obj(TarvaAdManager.ObjectName, Tarva, Service).With(screen);
            var list = new List<SceneObject> { Obj(AdManager.ObjectName, Ads).With(tarva), Obj("Bystander", Bystander) };
            // A second network that answers nothing but the request itself.
            if (secondNetwork) list.Add(Obj("Other Ad Manager", new TarvaAdManager()));
            return list;
        });
        Assert.True(Host.Start(scene));
        Host.Step();
    }

    public IEnumerable<string> Lines => Host.Log.RecentLines;

    public void Dispose() => Host.Dispose();
}
