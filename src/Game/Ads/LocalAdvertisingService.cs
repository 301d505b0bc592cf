using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Ads;

/// <summary>
/// The game's own advertising service: nothing is fetched and nobody is tracked. It becomes ready
/// a moment after it is started (or fails, when told to), "loads" placements, shows each one as
/// the game's sponsor screen, and draws the banner as a thin strip while it is shown. Answers come
/// on the frame loop, on the real clock, so a paused game still gets them.
/// </summary>
public class LocalAdvertisingService : Behaviour, IAdvertisingService
{
    /// <summary>Seconds from the start to ready.</summary>
    public float InitializeSeconds = 0.5f;

    /// <summary>Seconds a placement takes to load once the service is ready.</summary>
    public float LoadSeconds = 0.2f;

    /// <summary>Makes the start fail, as a service without a connection would.</summary>
    public bool FailToInitialize;

    [Authored] internal SponsorScreen? sponsorScreen;
    [Authored] internal SceneObject? bannerStrip;

    private enum Readiness { NotStarted, Starting, Ready, Failed }

    private Readiness readiness;
    private readonly List<(double due, Action answer)> answers = new();
    // Work asked for before the service was ready; it runs (or fails) once the start is decided.
    private readonly List<Action> waiting = new();
    private readonly List<(double due, Action answer)> dueNow = new();

    public bool IsInitialized => readiness == Readiness.Ready;

    public BannerPosition BannerAt { get; private set; } = BannerPosition.BottomCenter;

    public bool BannerShown => bannerStrip is { ActiveSelf: true };

    public void Initialize(string gameId, bool testMode, IAdsInitializationListener listener)
    {
        if (readiness != Readiness.NotStarted) return;
        readiness = Readiness.Starting;
        Answer(InitializeSeconds, () =>
        {
            readiness = FailToInitialize ? Readiness.Failed : Readiness.Ready;
            if (readiness == Readiness.Ready) listener.OnInitializationComplete();
            else listener.OnInitializationFailed("INTERNAL_ERROR", "The sponsor service could not start.");
            foreach (var work in waiting) work();
            waiting.Clear();
        });
    }

    public void Load(string placementId, IAdsLoadListener listener) => WhenReady(
        () => Answer(LoadSeconds, () => listener.OnAdLoaded(placementId)),
        () => listener.OnAdFailedToLoad(placementId, "NOT_INITIALIZED", $"{placementId} cannot load: the sponsor service did not start."));

    public void Show(string placementId, IAdsShowListener listener)
    {
        if (readiness != Readiness.Ready || sponsorScreen == null)
        {
            Answer(0f, () => listener.OnShowFailure(placementId, "NOT_READY", $"{placementId} cannot be shown now."));
            return;
        }
        Answer(0f, () => listener.OnShowStart(placementId));
        sponsorScreen.Present(state => Answer(0f, () => listener.OnShowComplete(placementId, state)));
    }

    public void SetBannerPosition(BannerPosition position) => BannerAt = position;

    public void LoadBanner(string placementId, Action loaded, Action<string> error) => WhenReady(
        () => Answer(LoadSeconds, loaded),
        () => error($"The banner {placementId} cannot load: the sponsor service did not start."));

    public void ShowBanner(string placementId)
    {
        if (readiness == Readiness.Ready) bannerStrip?.SetActive(true);
    }

    public void HideBanner() => bannerStrip?.SetActive(false);

    protected override void OnFrame()
    {
        double now = Time.UnscaledNow;
        dueNow.Clear();
        for (int i = answers.Count - 1; i >= 0; i--)
        {
            if (answers[i].due > now) continue;
            dueNow.Add(answers[i]);
            answers.RemoveAt(i);
        }
        // In the order they were asked for.
        for (int i = dueNow.Count - 1; i >= 0; i--) dueNow[i].answer();
    }

    private void Answer(float afterSeconds, Action answer) =>
        answers.Add((Host!.Time.UnscaledNow + Math.Max(0f, afterSeconds), answer));

    private void WhenReady(Action ready, Action failed)
    {
        switch (readiness)
        {
            case Readiness.Ready: ready(); break;
            case Readiness.Failed: Answer(0f, failed); break;
            default: waiting.Add(() => { if (readiness == Readiness.Ready) ready(); else Answer(0f, failed); }); break;
        }
    }
}
