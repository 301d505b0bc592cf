using System.Globalization;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;
using Ironwake.Game.Core;

namespace Ironwake.Game.Ui.Menus;

/// <summary>
/// The second options page, for a desktop player: the window's display mode, vertical sync, the
/// frame-rate cap, brightness (with its test picture), inverted look, head bob and captions. Each
/// is kept in the settings store at once and applied at once. On the front end, Back, Escape or
/// the pad's Start or B return to the first page. In a game the page is a panel opened from the
/// first page's panel (a <see cref="UiPanel"/> on its object): Back and the pad's B return to it,
/// and the game's UI, which answers Escape and Start in every panel, does the same.
/// </summary>
public sealed class MoreOptionsManager : Behaviour
{
    public const string FirstPage = "Options";
    public const string ControlsPage = "Controls";

    [Authored] internal SceneObject? firstElement;
    [Authored] internal UiText? labelDisplay;
    [Authored] internal UiText? labelVSync;
    [Authored] internal UiText? labelFrameRate;
    [Authored] internal UiSlider? sliderBrightness;
    [Authored] internal UiText? labelInvertY;
    [Authored] internal UiText? labelHeadBob;
    [Authored] internal UiText? labelCaptions;

    private MenuBackKeys back;
    private bool shownFullscreen;

    /// <summary>Whether the page is a panel of a game's UI rather than a front-end screen.</summary>
    public bool InGame => GetComponent<UiPanel>() != null;

    protected override void OnFirstFrame()
    {
        var host = Host!;
        back = new MenuBackKeys(host);
        ShowStored();
        // A panel's first control is chosen by the game's UI each time it opens.
        if (!InGame) host.FindSystem<UiSystem>()?.Selection.Select(firstElement);
    }

    // Opened again from the pause menu: the switches may have changed on the front end meanwhile.
    protected override void OnActivated()
    {
        if (Host != null && IsCreated) ShowStored();
    }

    private void ShowStored()
    {
        sliderBrightness?.SetValueWithoutNotify(DisplaySettings.StoredBrightness(Host!.Settings));
        Refresh();
    }

    protected override void OnFrame()
    {
        if (back.WentDown(InGame)) Back();
        // F11 or Alt+Enter change the window behind the screen's back: keep the label true.
        if (Host!.Screen.Fullscreen != shownFullscreen) Refresh();
    }

    public void Back()
    {
        if (InGame) UIManager.Instance?.Back();
        else SceneChange.To(this, FirstPage);
    }

    /// <summary>The controls screen, a front-end screen of its own (the game's page leaves it out).</summary>
    public void OpenControls() => SceneChange.To(this, ControlsPage);

    public void ToggleDisplayMode()
    {
        Host!.Screen.Fullscreen = !Host.Screen.Fullscreen;
        Refresh();
    }

    /// <summary>From what the window does now (the command line may have switched sync off), to the other.</summary>
    public void ToggleVSync()
    {
        var host = Host!;
        host.Settings.SetFlag(SettingsKeys.VSyncOff, host.Screen.VSync);
        DisplaySettings.Apply(host);
        Refresh();
    }

    public void NextFrameRateCap()
    {
        var host = Host!;
        host.Settings.SetInt(SettingsKeys.FrameRateCap, DisplaySettings.NextCap(host.Screen.FrameRateCap));
        DisplaySettings.Apply(host);
        Refresh();
    }

    public void SliderBrightnessChanged(float value)
    {
        Host!.Settings.SetFloat(SettingsKeys.Brightness, value);
        DisplaySettings.Apply(Host);
    }

    public void ToggleInvertY() => Toggle(SettingsKeys.InvertY);

    public void ToggleHeadBob() => Toggle(SettingsKeys.HeadBobDisabled);

    public void ToggleCaptions() => Toggle(SettingsKeys.Captions);

    private void Toggle(string flag)
    {
        Host!.Settings.ToggleFlag(flag);
        DisplaySettings.Apply(Host);
        Refresh();
    }

    private void Refresh()
    {
        var host = Host!;
        var settings = host.Settings;
        var screen = host.Screen;
        shownFullscreen = screen.Fullscreen;
        Set(labelDisplay, shownFullscreen ? "Display: borderless fullscreen" : "Display: windowed");
        Set(labelVSync, "Vertical sync: " + OnOff(screen.VSync));
        Set(labelFrameRate, "Frame-rate cap: " + (screen.FrameRateCap > 0 ? screen.FrameRateCap.ToString(CultureInfo.InvariantCulture) : "none"));
        Set(labelInvertY, "Invert look: " + OnOff(settings.IsOn(SettingsKeys.InvertY)));
        Set(labelHeadBob, "Head bob: " + OnOff(!settings.IsOn(SettingsKeys.HeadBobDisabled)));
        Set(labelCaptions, "Captions: " + OnOff(settings.IsOn(SettingsKeys.Captions)));
    }

    private static string OnOff(bool on) => on ? "ON" : "OFF";

    private static void Set(UiText? label, string text)
    {
        if (label != null && label.Text != text) label.Text = text;
    }
}
