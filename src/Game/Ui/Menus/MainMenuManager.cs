using Ironwake.Engine.Input;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;
using Ironwake.Game.Ads;
using Ironwake.Game.Core;

namespace Ironwake.Game.Ui.Menus;

/// <summary>
/// "Main Menu Manager": puts back the player's graphics level and volume as the menu opens,
/// gives the keyboard and pad the first button, and starts, continues or leaves the game. Two
/// minutes without a click or a touch (on the wall clock, so a paused or hidden window counts
/// too) ask the sponsor screens for an interstitial, when there is an "Ad Manager" to ask.
/// </summary>
public sealed class MainMenuManager : Behaviour
{
    public const string ObjectName = "Main Menu Manager";
    public const string AdManagerName = "Ad Manager";
    public const string ContinueScene = "Village";
    public const string OptionsScene = "Options";
    public const double IdleSeconds = IdleTimer.Seconds;

    /// <summary>The button the keyboard and pad start on.</summary>
    [Authored] internal SceneObject? firstElement;

    private readonly IdleTimer idle = new();

    protected override void OnCreated()
    {
        idle.Restart(Host!);
    }

    protected override void OnFirstFrame()
    {
        var host = Host!;
        var settings = host.Settings;
        host.Screen.CursorLocked = false;
        if (settings.IsOn(SettingsKeys.CustomMasterVolume))
            MenuVolume.Apply(host, settings.GetFloat(SettingsKeys.MasterVolume));
        host.FindSystem<UiSystem>()?.Selection.Select(firstElement);
        FindAdManager()?.ShowBanner();
        settings.SetInt(SettingsKeys.RewardType, SettingsKeys.RewardNone);
    }

    protected override void OnFrame()
    {
        if (idle.Tick(Host!)) FindAdManager()?.ShowAd();
    }

    /// <summary>New Game: a fresh start in the first game scene.</summary>
    public void BeginGame()
    {
        var settings = Host!.Settings;
        settings.SetInt(SettingsKeys.NewGame, 1);
        settings.SetInt(SettingsKeys.SeenCandleWake, 0);
        settings.SetInt(SettingsKeys.RewardType, SettingsKeys.RewardNone);
        SceneChange.To(this, LevelChanger.GameScene);
    }

    public void ContinueClicked() => Continue();

    /// <summary>Continue: back to the village, where a game already begun goes on.</summary>
    public void Continue()
    {
        Host!.Settings.SetInt(SettingsKeys.NewGame, 0);
        SceneChange.To(this, ContinueScene);
    }

    public void GoToOptions() => SceneChange.To(this, OptionsScene);

    public void QuitGame() => Host!.Quit();

    private AdManager? FindAdManager() => Scene.Find(AdManagerName)?.GetComponent<AdManager>();
}
