/*
 * Drives the "More Options" screen with clicks, keys and pad buttons, then looks at the three
 * places a choice can land: the row's label, the settings store and the host's screen. Each test
 * opens its own page through MenuYard, which has run a frame by the time it returns, and disposes
 * of it at the end. The test of stored picture settings opens the main menu instead and fills the
 * store before the scene starts. Leaving the page is judged by the scene name handed to the level
 * changer, so no test waits for the next scene to load.
 */
using Ironwake.Engine.Input;
using Ironwake.Engine.Ui;
using Ironwake.Game.Core;

namespace Ironwake.Game.Tests.Ui.Menus;

/// <summary>The desktop page of the options: each switch stores its own key, says what it now is, and the window follows where it can.</summary>
public sealed class MoreOptionsTests
{
    /// <summary>
    /// Ends in a slash so that a row's name can follow directly; a row's text is its child "Label".
    /// </summary>
    private const string Rows = "More Canvas/More Options/Rows/";

    private static string Label(MenuYard page, string row) => page.Component<UiText>(Rows + row + "/Label").Text;

    [Fact]
    public void ANewPlayerSeesTheWindowAsItStarted()
    {
        using var page = MenuYard.Open("More Options");
        Assert.Equal("Display: windowed", Label(page, "Display"));
        Assert.Equal("Vertical sync: ON", Label(page, "Vertical Sync"));
        Assert.Equal("Frame-rate cap: none", Label(page, "Frame Rate"));
        Assert.Equal(1f, page.Component<UiSlider>(Rows + "Brightness").Value);
        Assert.Equal("Invert look: OFF", Label(page, "Invert Look"));
        Assert.Equal("Head bob: ON", Label(page, "Head Bob"));
        Assert.Equal("Captions: OFF", Label(page, "Captions"));
        Assert.Equal("Display", page.Selected);
        // Showing a default must not store it: with no integer written, a new player's choices
        // stay unmade.
        Assert.Empty(page.Settings.Ints);
        Assert.Empty(page.Yard.Problems);
    }

    /// <summary>
    /// Two of the keys hold an "off" flag, so a stored 1 reads OFF for head bob and vertical sync
    /// but ON for the other two. A missing key reads as 0, which leaves head bob and sync on.
    /// </summary>
    [Theory]
    [InlineData("Invert Look", SettingsKeys.InvertY, 1, "Invert look: ON")]
    [InlineData("Head Bob", SettingsKeys.HeadBobDisabled, 1, "Head bob: OFF")]
    [InlineData("Captions", SettingsKeys.Captions, 1, "Captions: ON")]
    [InlineData("Vertical Sync", SettingsKeys.VSyncOff, 1, "Vertical sync: OFF")]
    public void EachSwitchStoresItsKeyAndSaysWhatItIsNow(string row, string key, int stored, string label)
    {
        using var page = MenuYard.Open("More Options");
        page.ClickAt(Rows + row);
        Assert.Equal(stored, page.Settings.GetInt(key));
        Assert.Equal(label, Label(page, row));
        page.ClickAt(Rows + row);
        // Each case stores 1 on the first click, so the second must bring 0.
        Assert.Equal(1 - stored, page.Settings.GetInt(key));
    }

    [Fact]
    public void VerticalSyncAndTheCapReachTheWindowAtOnceAndTheCapWraps()
    {
        using var page = MenuYard.Open("More Options");
        page.ClickAt(Rows + "Vertical Sync");
        Assert.False(page.Host.Screen.VSync);
        var seen = new List<int>();
        // Five clicks go once round from no cap: 30, 60, 120, 144 and then 0, which the label
        // calls "none". The sixth click below shows the round starting again at 30.
        for (int i = 0; i < 5; i++)
        {
            page.ClickAt(Rows + "Frame Rate");
            seen.Add(page.Host.Screen.FrameRateCap);
        }
        Assert.Equal(new[] { 30, 60, 120, 144, 0 }, seen);
        Assert.Equal("Frame-rate cap: none", Label(page, "Frame Rate"));
        page.ClickAt(Rows + "Frame Rate");
        Assert.Equal(30, page.Settings.GetInt(SettingsKeys.FrameRateCap));
        Assert.Equal("Frame-rate cap: 30", Label(page, "Frame Rate"));
    }

    [Fact]
    public void TheDisplayButtonSwitchesTheWindowToBorderlessFullscreenAndBack()
    {
        using var page = MenuYard.Open("More Options");
        // Display is selected when the page opens, so Enter presses it without any move first.
        page.Tap(Key.Enter);
        Assert.True(page.Host.Screen.Fullscreen);
        Assert.Equal("Display: borderless fullscreen", Label(page, "Display"));
        // F11 behind the page's back: the label follows.
        page.Host.Screen.Fullscreen = false;
        // No control was touched, so the page needs a frame to notice the change and rewrite its
        // label.
        page.Step();
        Assert.Equal("Display: windowed", Label(page, "Display"));
    }

    [Fact]
    public void BrightnessIsStoredAndAppliedAsTheSliderMoves()
    {
        using var page = MenuYard.Open("More Options");
        page.Tap(Key.Down);
        page.Tap(Key.Down);
        page.Tap(Key.Down);
        // Guards the three moves above: if the rows were reordered, Right would act on some other
        // control.
        Assert.Equal("Brightness", page.Selected);
        page.Tap(Key.Right);
        page.Tap(Key.Right);
        // Two steps take the slider from 1 to 1.1, so one step is 0.05.
        Assert.Equal(1.1f, page.Settings.GetFloat(SettingsKeys.Brightness), 4);
        Assert.Equal(1.1f, page.Host.Screen.Brightness, 4);
    }

    /// <summary>
    /// A brightness that can't be used falls back to 1 and is not clamped to the nearest limit: 9
    /// gives 1.
    /// </summary>
    [Theory]
    [InlineData(1.4f, 1.4f)]
    [InlineData(0f, 1f)] // a black screen is no setting
    [InlineData(9f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void StoredPictureSettingsReachTheScreenWhenAnyScreenOpens(float brightness, float applied)
    {
        // The main menu is opened, not an options page, because the stored picture has to apply
        // without the player visiting the options.
        using var menu = MenuYard.Open("Main Menu", host =>
        {
            host.Settings.SetFloat(SettingsKeys.Brightness, brightness);
            host.Settings.SetInt(SettingsKeys.VSyncOff, 1);
            host.Settings.SetInt(SettingsKeys.FrameRateCap, 77); // not one of the caps offered: none
        });
        Assert.Equal(applied, menu.Host.Screen.Brightness);
        Assert.False(menu.Host.Screen.VSync);
        Assert.Equal(0, menu.Host.Screen.FrameRateCap);
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("pad B")]
    [InlineData("Back button")]
    public void BackLeadsToTheFirstOptionsPage(string how)
    {
        using var page = MenuYard.Open("More Options");
        switch (how)
        {
            case "pad B": page.Tap(PadButton.B); break;
            case "Back button": page.ClickAt(Rows + "Back"); break;
            default: page.Tap(Key.Escape); break;
        }
        // The target is set as soon as the input is handled, so no frames are run for the change
        // of scene.
        Assert.Equal("Options", page.Changer.levelToLoad);
    }

    [Theory]
    [InlineData("Controls", "Controls")]
    [InlineData("Back", "Options")]
    public void OnTheFrontEndThePageLeadsToTheControlsAndBackToTheFirstPage(string row, string scene)
    {
        using var page = MenuYard.Open("More Options");
        // The Controls row has to be present here, since the same page hides it when reached from
        // the pause menu.
        Assert.True(page.Yard.Object(Rows + row).ActiveInHierarchy);
        page.ClickAt(Rows + row);
        Assert.Equal(scene, page.Changer.levelToLoad);
    }
}
