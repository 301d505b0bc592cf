/*
 * Checks what the main menu applies or resets as it opens, then how its buttons, keys, pad and
 * idle timer behave. Settings that the menu reads on opening are written in the callback given to
 * MenuYard.Open, because writing them afterwards would come too late. Tests of a button's target
 * read levelToLoad, which is set as the fade starts; only the round trip through Options steps on
 * until the scenes have loaded. The idle test moves the clock by hand in large jumps and steps
 * once or twice after each.
 */
using System.Numerics;
using Ironwake.Engine.Audio;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;
using Ironwake.Game.Ads;
using Ironwake.Game.Core;
using Ironwake.Game.Ui.Menus;

namespace Ironwake.Game.Tests.Ui.Menus;

/// <summary>The main menu as the player meets it: what it puts back as it opens, its buttons, its keys and its idle timer.</summary>
public sealed class MainMenuTests
{
    private const string Buttons = "Menu Canvas/Buttons/";
    /// <summary>
    /// The mixer's level before the menu opens. It differs from what the stored volumes in the rows
    /// would give, so an untouched mixer can be told from a written one.
    /// </summary>
    private const float SceneDecibels = -12f;

    /// <summary>
    /// The applied rows follow 30 × log10(stored): 0.5 gives -9.0309 and 0.1 gives -30. Zero has no
    /// logarithm and gives -80 instead. A stored 0.3 would give about -15.7 if it were applied, so
    /// reading -12 proves that it was ignored.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, -80f)]
    [InlineData(1, 1f, 0f)]
    [InlineData(1, 0.5f, -9.0309f)]
    [InlineData(1, 0.1f, -30f)]
    [InlineData(1, 0.001f, -90f)] // no clamping: quieter than silence's -80 dB
    [InlineData(0, 0.3f, SceneDecibels)] // never chosen: the mixer stays as it was
    [InlineData(null, 0.3f, SceneDecibels)]
    [InlineData(2, 0.3f, SceneDecibels)] // only exactly 1 counts as chosen
    public void OpeningPutsBackTheChosenVolume(int? custom, float stored, float expectedDecibels)
    {
        using var menu = MenuYard.Open("Main Menu", host =>
        {
            host.GetSystem<AudioSystem>().Mixer.SetFloat(AudioMixer.Master, SceneDecibels);
            if (custom is int c) host.Settings.SetInt(SettingsKeys.CustomMasterVolume, c);
            host.Settings.SetFloat(SettingsKeys.MasterVolume, stored);
        });
        Assert.Equal(expectedDecibels, menu.MasterDecibels, 3);
    }

    /// <summary>
    /// A null leaves the custom key unwritten. In the first two rows the stored 2 must be ignored,
    /// while the last two apply the stored level, with 0 being a real level and not a sign of
    /// nothing stored.
    /// </summary>
    [Theory]
    [InlineData(null, 2, -1)] // -1: the level the platform started on
    [InlineData(0, 2, -1)]
    [InlineData(1, 0, 0)]
    [InlineData(1, 2, 2)]
    public void OpeningPutsBackTheChosenGraphicsLevel(int? custom, int stored, int expected)
    {
        int startLevel = -1;
        using var menu = MenuYard.Open("Main Menu", host =>
        {
            var quality = host.GetSystem<Engine.Rendering.RenderSystem>().Quality;
            // Level 1 is neither of the stored values, 0 and 2, so applying and ignoring the
            // setting give different results. It is read back so that the expectation is the level
            // the system really holds.
            quality.Current = 1;
            startLevel = quality.Current;
            if (custom is int c) host.Settings.SetInt(SettingsKeys.CustomQuality, c);
            host.Settings.SetInt(SettingsKeys.QualityLevel, stored);
        });
        Assert.Equal(expected < 0 ? startLevel : expected, menu.Quality.Current);
    }

    [Fact]
    public void OpeningFreesTheCursorSelectsNewGameAndClearsAPendingReward()
    {
        using var menu = MenuYard.Open("Main Menu", host =>
        {
            // Both values start as the opposite of what the menu must leave behind, so the checks
            // below cannot pass by default.
            host.Screen.CursorLocked = true;
            host.Settings.SetInt(SettingsKeys.RewardType, SettingsKeys.RewardFiveScrap);
        });
        Assert.False(menu.Host.Screen.CursorLocked);
        Assert.Equal("New Game", menu.Selected);
        Assert.Equal(0, menu.Settings.GetInt(SettingsKeys.RewardType));
        Assert.Empty(menu.Yard.Problems);
    }

    [Fact]
    public void AnAdManagerInTheMenuIsAskedForItsBanner()
    {
        using var host = GameTestHost.WithScene(() => new[]
        {
            GameTestHost.Obj(MainMenuManager.AdManagerName, new AdManager()),
            GameTestHost.Obj(MainMenuManager.ObjectName, new MainMenuManager()),
        });
        host.Step();
        // One step is enough for the request, and it is made once.
        Assert.Equal(1, host.Scene.Find(MainMenuManager.AdManagerName)!.GetComponent<AdManager>()!.BannerRequests);
    }

    [Fact]
    public void NewGameWritesItsKeysAndASecondPressDuringTheFadeChangesOnlyTheKeys()
    {
        using var menu = MenuYard.Open("Main Menu", host =>
        {
            // Seeded with 1 so that the 0 read below shows the key was cleared and not merely
            // missing.
            host.Settings.SetInt(SettingsKeys.SeenCandleWake, 1);
            host.Settings.SetInt(SettingsKeys.RewardType, 3);
        });
        var manager = menu.Component<MainMenuManager>(MainMenuManager.ObjectName);
        manager.BeginGame();
        Assert.Equal(1, menu.Settings.GetInt(SettingsKeys.NewGame));
        Assert.Equal(0, menu.Settings.GetInt(SettingsKeys.SeenCandleWake));
        Assert.Equal(0, menu.Settings.GetInt(SettingsKeys.RewardType));
        Assert.True(menu.Changer.Transitioning);
        Assert.Equal(LevelChanger.GameScene, menu.Changer.levelToLoad);

        menu.Step(10);
        // Ten frames into the fade the changer keeps its first target, yet the settings are still
        // written: NewGame goes from 1 to 0 while levelToLoad stays on GameScene. The first press
        // decides the scene, and a later one can still change the keys that go with it.
        manager.Continue();
        manager.GoToOptions();
        Assert.Equal(0, menu.Settings.GetInt(SettingsKeys.NewGame));
        Assert.Equal(LevelChanger.GameScene, menu.Changer.levelToLoad);
    }

    [Theory]
    [InlineData("New Game", "Railway")]
    [InlineData("Continue", "Village")]
    [InlineData("Practice", "Balance")]
    [InlineData("Options", "Options")]
    [InlineData("Credits", "Credits")]
    public void EachButtonClickedFadesToItsScene(string button, string scene)
    {
        using var menu = MenuYard.Open("Main Menu");
        menu.ClickAt(Buttons + button);
        Assert.Equal(scene, menu.Changer.levelToLoad);
    }

    [Fact]
    public void QuitEndsTheGame()
    {
        using var menu = MenuYard.Open("Main Menu");
        menu.ClickAt(Buttons + "Quit");
        Assert.True(menu.Host.QuitRequested);
    }

    [Fact]
    public void OptionsOpenAndTheMenuComesBackAfterTheFade()
    {
        using var menu = MenuYard.Open("Main Menu");
        menu.ClickAt(Buttons + "Options");
        // Each fade gets 1.5 s, and Escape is pressed only once Options has loaded, since it is
        // that page's key that leads back.
        menu.Yard.StepSeconds(1.5);
        Assert.Equal("Options", menu.Host.Scene.Name);
        menu.Tap(Key.Escape);
        menu.Yard.StepSeconds(1.5);
        Assert.Equal("Main Menu", menu.Host.Scene.Name);
    }

    [Fact]
    public void KeysAndThePadWalkTheButtonsAndConfirm()
    {
        using var menu = MenuYard.Open("Main Menu");
        menu.Tap(Key.Down);
        Assert.Equal("Continue", menu.Selected);
        menu.Tap(PadButton.DpadDown);
        Assert.Equal("Practice", menu.Selected);
        menu.Tap(Key.Up);
        Assert.Equal("Continue", menu.Selected);
        // A negative Y leans the stick down. The lean lasts only 0.1 s, so it counts as one step
        // and the repeat does not begin. Keys, D-pad and stick all move the same selection.
        menu.Lean(new Vector2(0f, -1f), 0.1);
        Assert.Equal("Practice", menu.Selected);
        menu.Tap(PadButton.A);
        Assert.Equal(LevelChanger.StartLevel, menu.Changer.levelToLoad);
    }

    [Fact]
    public void TheKeyLineNamesTheMenusControlsAsBoundAndOnTheDeviceInHand()
    {
        using var menu = MenuYard.Open("Main Menu");
        string Line() => menu.Component<UiText>("Menu Canvas/Keys").Text;
        Assert.Equal("Arrows choose · Enter select · mouse points and clicks", Line());
        // Slot 0 of Confirm holds the Enter key, so the line changes from Enter to G on the next
        // step. The pad's binding is left alone, which is why the line still says A once the pad
        // is used.
        menu.Host.GetSystem<InputActions>().Rebind(UiActions.Confirm, 0, InputBinding.ForKey(Key.G));
        menu.Step();
        Assert.Equal("Arrows choose · G select · mouse points and clicks", Line());
        menu.Tap(PadButton.DpadDown);
        Assert.Equal("D-pad choose · A select · mouse points and clicks", Line());
    }

    [Fact]
    public void AHeldDirectionRepeatsAfterAPause()
    {
        using var menu = MenuYard.Open("Main Menu");
        menu.Hold(Key.Down, 0.3);
        Assert.Equal("Continue", menu.Selected); // one step: the repeat has not begun
        menu.Hold(Key.Down, 0.8);
        Assert.Equal("Quit", menu.Selected); // past the pause it runs on to the last button
        // Leaning up at 0.9, short of full tilt, must repeat just as a held key does and carry the
        // selection from Quit back to the first button.
        menu.Lean(new Vector2(0f, 0.9f), 1.2);
        Assert.Equal("New Game", menu.Selected);
    }

    [Fact]
    public void PointingSelectsAndTheKeyboardGoesOnFromThere()
    {
        using var menu = MenuYard.Open("Main Menu");
        menu.PointAt(Buttons + "Credits");
        Assert.Equal("Credits", menu.Selected);
        menu.Tap(Key.Down);
        Assert.Equal("Quit", menu.Selected);
        // The button under the pointer lost the selection, and its glow with it.
        Assert.False(menu.Component<Engine.Ui.UiButton>(Buttons + "Credits").IsPointerInside);
        menu.Tap(Key.Enter);
        Assert.True(menu.Host.QuitRequested);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TwoIdleMinutesAskForAnInterstitialWhenThereIsAnAdManager(bool withAdManager)
    {
        using var menu = MenuYard.Open("Main Menu");
        // The menu scene brings its own sponsor layer; without it, the timer has nobody to ask.
        var layer = menu.Host.Scene.Find(MainMenuManager.AdManagerName)!;
        // Stays null without a manager, and the counts below then read as 0; what that run really
        // checks is that the timer running out causes no problem in the yard.
        AdManager? ads = withAdManager ? layer.GetComponent<AdManager>() : null;
        if (!withAdManager)
        {
            menu.Host.Scene.Destroy(layer);
            menu.Step();
        }
        menu.Clock.AdvanceSeconds(120);
        menu.Step();
        Assert.Equal(0, ads?.AdRequests ?? 0); // 120 s is not more than 120 s

        // This brings the idle time to 121 s, past the limit. Two steps follow, and a count of one
        // after both shows that asking restarts the timer instead of asking again on the next
        // frame.
        menu.Clock.AdvanceSeconds(1);
        menu.Step();
        menu.Step();
        Assert.Equal(withAdManager ? 1 : 0, ads?.AdRequests ?? 0);

        // A held button keeps the timer from running out; let go, two more minutes ask again.
        menu.Host.Input.SetMouseButton(MouseButton.Left, true);
        // Five jumps of 60 s make 300 s, more than twice the limit, but each step sees the button
        // down and so the count does not move.
        for (int i = 0; i < 5; i++) { menu.Clock.AdvanceSeconds(60); menu.Step(); }
        menu.Host.Input.SetMouseButton(MouseButton.Left, false);
        menu.Step();
        Assert.Equal(withAdManager ? 1 : 0, ads?.AdRequests ?? 0);
        // Measured from the release: 121 s passes the limit once more and brings the second
        // request.
        menu.Clock.AdvanceSeconds(121);
        menu.Step();
        Assert.Equal(withAdManager ? 2 : 0, ads?.AdRequests ?? 0);
        Assert.Empty(menu.Yard.Problems);
    }
}
