using System.Globalization;
using Ironwake.Engine.Input;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;
using Ironwake.Game.Core;

namespace Ironwake.Game.Ui.Menus;

/// <summary>
/// The first options page: volume, field of view, look sensitivity, graphics level and the fear
/// effect, each kept in the settings store the moment it changes, and the way on to the second
/// page. Volume and graphics take effect at once; the player follows the rest as it is stored.
/// On the front end, Escape, the Menu key, the pad's Start or B go back to the main menu;
/// nothing needs saving by then. In a game the page is a panel of the pause menu (a
/// <see cref="UiPanel"/> on its object), over the paused world, which shows each change behind
/// it: Back and the pad's B return to the pause menu, and the game's UI, which answers Escape
/// and Start in every panel, does the same.
/// </summary>
public sealed class OptionsManager : Behaviour
{
    public const string QualityFormat = "Graphics: {0}";
    public const string FearOnText = "Fear Camera Effect: ON";
    public const string FearOffText = "Fear Camera Effect: OFF";
    public const float DefaultSensitivity = 1f;
    public const string ResetHintsText = "Reset hints";
    public const string HintsResetText = "Hints reset: each shows again the next time";
    public const string SecondPage = "More Options";

    [Authored] internal UiSlider? sliderAudio;
    [Authored] internal UiText? labelQuality;
    [Authored] internal UiSlider? sliderFOV;
    [Authored] internal UiSlider? sliderSensitivity;
    [Authored] internal SceneObject? firstElement;
    [Authored] internal UiText? labelFear;
    [Authored] internal UiText? labelHints;

    /// <summary>The graphics levels' names in level order, read before the first frame.</summary>
    internal string[] qualityNames = System.Array.Empty<string>();

    private QualityLevels? quality;
    private MenuBackKeys back;

    /// <summary>Whether the page is a panel of a game's UI rather than a front-end screen.</summary>
    public bool InGame => GetComponent<UiPanel>() != null;

    protected override void OnFirstFrame()
    {
        var host = Host!;
        var settings = host.Settings;
        if (settings.IsOn(SettingsKeys.CustomMasterVolume)) SetMasterVoume(settings.GetFloat(SettingsKeys.MasterVolume));
        quality = host.FindSystem<RenderSystem>()?.Quality;
        qualityNames = quality?.Names ?? System.Array.Empty<string>();
        ShowStored();
        // A panel's first control is chosen by the game's UI each time it opens.
        if (!InGame) host.FindSystem<UiSystem>()?.Selection.Select(firstElement);
        back = new MenuBackKeys(host);
    }

    // Opened again from the pause menu: the settings may have changed on the front end meanwhile.
    protected override void OnActivated()
    {
        if (Host != null && IsCreated) ShowStored();
    }

    private void ShowStored()
    {
        UpdateAudioSlider();
        UpdateFOVSlider();
        UpdateSensitivitySlider();
        UpdateQuality();
        UpdateFear();
        if (labelHints != null) labelHints.Text = ResetHintsText;
    }

    protected override void OnFrame()
    {
        if (back.WentDown(InGame)) Back();
    }

    public void Back()
    {
        if (InGame) UIManager.Instance?.Back();
        else SceneChange.ToMenu(this);
    }

    /// <summary>The second page: a screen of its own on the front end, the next panel in a game.</summary>
    public void OpenMore()
    {
        if (InGame) UIManager.Instance?.ShowPanelMoreOptions();
        else SceneChange.To(this, SecondPage);
    }

    // ---- volume ----

    public void UpdateAudioSlider()
    {
        var settings = Host!.Settings;
        // Shown without running the slider's binding: opening the screen is not choosing a volume.
        sliderAudio?.SetValueWithoutNotify(settings.IsOn(SettingsKeys.CustomMasterVolume)
            ? settings.GetFloat(SettingsKeys.MasterVolume)
            : SettingsKeys.DefaultVolumeSliderValue);
    }

    public void SliderAudioChanged(float value)
    {
        var settings = Host!.Settings;
        settings.SetInt(SettingsKeys.CustomMasterVolume, 1);
        settings.SetFloat(SettingsKeys.MasterVolume, value);
        SetMasterVoume(value);
    }

    private void SetMasterVoume(float value) => MenuVolume.Apply(Host!, value);

    // ---- field of view ----

    public void UpdateFOVSlider() => sliderFOV?.SetValueWithoutNotify(Host!.Settings.GetFloat(SettingsKeys.CustomFOV));

    public void SliderFOVChanged(float value)
    {
        Host!.Settings.SetFloat(SettingsKeys.CustomFOV, value);
        LogLine(value.ToString(CultureInfo.InvariantCulture));
    }

    // ---- sensitivity ----

    public void UpdateSensitivitySlider()
    {
        var settings = Host!.Settings;
        float shown = DefaultSensitivity;
        if (settings.IsOn(SettingsKeys.CustomSensitivity))
        {
            float stored = settings.GetFloat(SettingsKeys.SensitivityModifier);
            // A stored multiplier of 0 or less would freeze the view; it reads as the default.
            if (stored > 0f && float.IsFinite(stored)) shown = stored;
        }
        sliderSensitivity?.SetValueWithoutNotify(shown);
    }

    public void SliderSensitivityChanged(float value)
    {
        var settings = Host!.Settings;
        settings.SetInt(SettingsKeys.CustomSensitivity, 1);
        settings.SetFloat(SettingsKeys.SensitivityModifier, value);
    }

    // ---- graphics ----

    public void ToggleQuality()
    {
        int next = (quality?.Current ?? 0) + 1;
        if (next >= qualityNames.Length) next = 0;
        var settings = Host!.Settings;
        settings.SetInt(SettingsKeys.CustomQuality, 1);
        settings.SetInt(SettingsKeys.QualityLevel, next);
        UpdateQuality();
    }

    private void UpdateQuality()
    {
        var settings = Host!.Settings;
        if (quality == null) return;
        if (settings.IsOn(SettingsKeys.CustomQuality)) quality.Current = settings.GetInt(SettingsKeys.QualityLevel);
        if (labelQuality == null || quality.Current >= qualityNames.Length) return;
        string name = FirstLetterToUpper(qualityNames[quality.Current].ToLowerInvariant())!;
        labelQuality.Text = string.Format(CultureInfo.InvariantCulture, QualityFormat, name);
    }

    /// <summary>The first letter in capitals, the rest as it is; a single letter wholly in capitals.</summary>
    public static string? FirstLetterToUpper(string? str)
    {
        if (str == null) return null;
        if (str.Length < 2) return str.ToUpperInvariant();
        return char.ToUpperInvariant(str[0]) + str.Substring(1);
    }

    // ---- fear effect ----

    public void UpdateFear()
    {
        if (labelFear != null) labelFear.Text = Host!.Settings.IsOn(SettingsKeys.FearDisabled) ? FearOffText : FearOnText;
    }

    public void ToggleFear()
    {
        Host!.Settings.ToggleFlag(SettingsKeys.FearDisabled);
        UpdateFear();
    }

    // ---- first-play hints ----

    /// <summary>Forgets the hints already shown, so each comes again at its moment; the button says so.</summary>
    public void ResetHints()
    {
        FirstPlayHints.ResetAll(Host!.Settings);
        if (labelHints != null) labelHints.Text = HintsResetText;
    }
}
