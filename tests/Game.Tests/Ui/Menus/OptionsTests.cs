/*
 * Checks the first options screen: what it shows for a given store, what each control writes and
 * applies, and which inputs lead back to the main menu. Stored values and the starting graphics
 * level are put on the host before the scene starts, because the screen reads them as it opens.
 * Some tests set a slider's value directly, while others go through keys, pad or pointer to cover
 * the input path as well. Volume, sensitivity and quality each store a "custom" flag beside their
 * value. One test leaves the content scene aside and builds a small fixture around OptionsManager,
 * so that it can supply level names of its own.
 */
using Ironwake.Engine.Input;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Ui;
using Ironwake.Game.Core;
using Ironwake.Game.Ui.Menus;

namespace Ironwake.Game.Tests.Ui.Menus;

/// <summary>The options screen: what it shows on opening, what each control stores and applies, and the way back.</summary>
public sealed class OptionsTests
{
    private const string Rows = "Options Canvas/Options/Rows/";

    private static string Label(MenuYard options, string row) => options.Component<UiText>(Rows + row + "/Label").Text;
    private static UiSlider Slider(MenuYard options, string row) => options.Component<UiSlider>(Rows + row);

    [Fact]
    public void TheFirstOpeningWithNothingStoredShowsTheDefaultsAndStoresNothing()
    {
        // The level is fixed at 1 so that the "Medium" label checked below doesn't hang on what
        // the host would start with.
        using var options = MenuYard.Open("Options", host => host.GetSystem<RenderSystem>().Quality.Current = 1);
        Assert.Equal(0.5f, Slider(options, "Volume").Value);
        Assert.Equal(0f, Slider(options, "Field of View").Value);
        Assert.Equal(1f, Slider(options, "Sensitivity").Value);
        Assert.Equal("Fear Camera Effect: ON", Label(options, "Fear"));
        Assert.Equal("Graphics: Medium", Label(options, "Graphics"));
        Assert.Equal("Volume", options.Selected);
        // Integer keys may exist as long as they hold 0, which reads the same as a missing key;
        // floats must not be written at all.
        Assert.DoesNotContain(options.Settings.Ints, kv => kv.Value != 0);
        Assert.Empty(options.Settings.Floats);
        Assert.Empty(options.Yard.Problems);
    }

    /// <summary>
    /// The decibels are 30 times the base-10 logarithm of the slider: 0.5 gives 30 × -0.30103 =
    /// -9.0309, and 0.001 gives -90. Zero has no logarithm and is given -80.
    /// </summary>
    [Theory]
    [InlineData(0f, -80f)]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -9.0309f)]
    [InlineData(0.001f, -90f)]
    public void MovingTheVolumeStoresItAndSetsTheMasterInDecibels(float value, float decibels)
    {
        using var options = MenuYard.Open("Options");
        Slider(options, "Volume").Value = 0.25f; // 0.5 is where it starts: a slider that stays put says nothing
        Slider(options, "Volume").Value = value;
        // The flag has to go in with the value, since it tells a chosen volume from an untouched
        // default.
        Assert.Equal(1, options.Settings.GetInt(SettingsKeys.CustomMasterVolume));
        Assert.Equal(value, options.Settings.GetFloat(SettingsKeys.MasterVolume));
        Assert.Equal(decibels, options.MasterDecibels, 3);
    }

    [Fact]
    public void AStoredVolumeIsShownAndAppliedAsTheScreenOpens()
    {
        using var options = MenuYard.Open("Options", host =>
        {
            host.Settings.SetInt(SettingsKeys.CustomMasterVolume, 1);
            host.Settings.SetFloat(SettingsKeys.MasterVolume, 0.1f);
        });
        // The slider shows the stored 0.1 and the mixer has it too, at 30 × log10(0.1) = -30,
        // though no control has been moved.
        Assert.Equal(0.1f, Slider(options, "Volume").Value, 5);
        Assert.Equal(-30f, options.MasterDecibels, 3);
    }

    [Fact]
    public void TheSlidersAnswerLeftAndRightAndStoreTheirValues()
    {
        using var options = MenuYard.Open("Options");
        // The volume is selected on opening and one step is 0.05, so 0.5 becomes 0.55. Each Down
        // then moves on one slider: the field of view steps by 1 from 0, the sensitivity by 0.1
        // from 1.
        options.Tap(Key.Right);
        Assert.Equal(0.55f, options.Settings.GetFloat(SettingsKeys.MasterVolume), 4);
        options.Tap(Key.Down);
        options.Tap(Key.Left);
        Assert.Equal(-1f, options.Settings.GetFloat(SettingsKeys.CustomFOV));
        options.Tap(Key.Down);
        options.Tap(PadButton.DpadRight);
        Assert.Equal(1, options.Settings.GetInt(SettingsKeys.CustomSensitivity));
        Assert.Equal(1.1f, options.Settings.GetFloat(SettingsKeys.SensitivityModifier), 4);
    }

    [Fact]
    public void AClickOnASettingsNameSelectsItAndOneOnTheTrackSetsIt()
    {
        using var options = MenuYard.Open("Options");
        options.Tap(Key.Down); // off the volume, so the click has something to select
        options.ClickAt(Rows + "Volume/Label");
        Assert.Equal("Volume", options.Selected);
        // A click on the name selects and no more: the flag would be 1 if the slider had taken the
        // click as a value.
        Assert.Equal(0, options.Settings.GetInt(SettingsKeys.CustomMasterVolume));

        var track = options.Component<UiRect>(Rows + "Volume/Track").ScreenRect;
        // ClickAt would aim at the centre of the track, which is the 0.5 the slider already holds,
        // so the pointer is placed by hand at four fifths of the width. The frame after it lets
        // the pointer arrive before the button goes down.
        options.Host.Input.SetMousePosition(new System.Numerics.Vector2(track.X + track.Width * 0.8f, track.Center.Y));
        options.Step();
        options.StepWith(i => i.SetMouseButton(MouseButton.Left, true));
        options.StepWith(i => i.SetMouseButton(MouseButton.Left, false));
        Assert.Equal(0.8f, options.Settings.GetFloat(SettingsKeys.MasterVolume), 2);
        // About -2.9 dB; one decimal is enough, as the value comes from a pointer position and is
        // itself checked to two.
        Assert.Equal(30f * MathF.Log10(0.8f), options.MasterDecibels, 1);
    }

    [Theory]
    [InlineData(0, 1, "Graphics: Medium")]
    [InlineData(1, 2, "Graphics: High")]
    [InlineData(2, 0, "Graphics: Low")] // the last level wraps to the first
    public void TheGraphicsButtonStepsToTheNextLevelAndWraps(int start, int next, string label)
    {
        using var options = MenuYard.Open("Options", host => host.GetSystem<RenderSystem>().Quality.Current = start);
        options.ClickAt(Rows + "Graphics");
        Assert.Equal(next, options.Quality.Current);
        // The flag is stored along with the level, even when the step wraps round to level 0.
        Assert.Equal(1, options.Settings.GetInt(SettingsKeys.CustomQuality));
        Assert.Equal(next, options.Settings.GetInt(SettingsKeys.QualityLevel));
        Assert.Equal(label, Label(options, "Graphics"));
    }

    /// <summary>
    /// The key says "disabled", so 1 shows OFF, while nothing stored shows ON. A stored 2 counts as
    /// ON, and the toggle therefore writes 1, not 0.
    /// </summary>
    [Theory]
    [InlineData(null, "Fear Camera Effect: ON", 1, "Fear Camera Effect: OFF")]
    [InlineData(1, "Fear Camera Effect: OFF", 0, "Fear Camera Effect: ON")]
    [InlineData(2, "Fear Camera Effect: ON", 1, "Fear Camera Effect: OFF")] // only 1 counts as off
    public void TheFearButtonTogglesTheStoredFlag(int? stored, string shown, int afterToggle, string shownAfter)
    {
        using var options = MenuYard.Open("Options", host =>
        {
            if (stored is int s) host.Settings.SetInt(SettingsKeys.FearDisabled, s);
        });
        Assert.Equal(shown, Label(options, "Fear"));
        options.ClickAt(Rows + "Fear");
        Assert.Equal(afterToggle, options.Settings.GetInt(SettingsKeys.FearDisabled));
        Assert.Equal(shownAfter, Label(options, "Fear"));
    }

    /// <summary>
    /// A stored multiplier is used only when its flag is 1 and the number is above zero; otherwise
    /// the slider shows 1. With the flag at 0, a stored 2.5 is passed over.
    /// </summary>
    [Theory]
    [InlineData(1, 2.5f, 2.5f)]
    [InlineData(1, 0f, 1f)] // a multiplier of 0 would leave the player unable to look round
    [InlineData(1, -2f, 1f)]
    [InlineData(1, float.NaN, 1f)]
    [InlineData(0, 2.5f, 1f)] // stored but never chosen
    public void TheSensitivitySliderShowsAUsableMultiplier(int custom, float stored, float shown)
    {
        using var options = MenuYard.Open("Options", host =>
        {
            host.Settings.SetInt(SettingsKeys.CustomSensitivity, custom);
            host.Settings.SetFloat(SettingsKeys.SensitivityModifier, stored);
        });
        Assert.Equal(shown, Slider(options, "Sensitivity").Value, 5);
        // This covers the way out as the cases above cover the way in: a slider pushed to 0 stores
        // 0.1, so the page can't write a multiplier it would refuse on the next visit.
        Slider(options, "Sensitivity").Value = 0f;
        Assert.Equal(0.1f, options.Settings.GetFloat(SettingsKeys.SensitivityModifier), 5); // the slider's floor
    }

    /// <summary>
    /// Null and empty text come back as they are, with no first letter to change, and an accented
    /// letter is capitalised like any other.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", "")]
    [InlineData("a", "A")]
    [InlineData("low", "Low")]
    [InlineData("very high", "Very high")]
    [InlineData("éte", "Éte")]
    public void FirstLetterToUpperCapitalisesOnlyTheFirstLetter(string? text, string? expected) =>
        Assert.Equal(expected, OptionsManager.FirstLetterToUpper(text));

    [Fact]
    public void ALevelNameOfTwoWordsShowsWithOnlyItsFirstCapital()
    {
        using var host = GameTestHost.Create(out var scenes);
        var label = new UiText();
        // The label is handed to the manager directly, so the test needs no canvas or rows.
        var options = new OptionsManager { labelQuality = label };
        scenes.Add("Fixture", () => new[] { GameTestHost.Obj("Options Manager", options), GameTestHost.Obj("Label", label) });
        var quality = host.GetSystem<RenderSystem>().Quality;
        // Starting on the last level makes the two toggles land on 0 and then 1, both inside the
        // two-name array given below.
        quality.Current = quality.Count - 1;
        Assert.True(host.Start("Fixture"));
        host.Step();
        options.qualityNames = new[] { "Low", "Very High" };
        options.ToggleQuality(); // from the last level to the first, then onto the second
        // Level 1 is "Very High" in the array and shows as "Very high", so the rest of the name is
        // put in lower case, not just the first letter raised.
        options.ToggleQuality();
        Assert.Equal("Graphics: Very high", label.Text);
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("Menu")]
    [InlineData("pad Start")]
    [InlineData("pad B")]
    [InlineData("Back button")]
    public void EachWayBackFadesToTheMainMenu(string how)
    {
        using var options = MenuYard.Open("Options");
        switch (how)
        {
            case "pad Start": options.Tap(PadButton.Start); break;
            case "pad B": options.Tap(PadButton.B); break;
            case "Back button": options.ClickAt(Rows + "Back"); break;
            // Escape and Menu are parsed as key names; a misspelt case throws here and can't pass
            // unnoticed.
            default: options.Tap(Enum.Parse<Key>(how)); break;
        }
        Assert.Equal(LevelChanger.MenuScene, options.Changer.levelToLoad);
    }
}
