using System.Numerics;
using Ironwake.Engine.Audio;
using Ironwake.Engine.Input;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;
using Ironwake.Game.Core;
using Ironwake.Game.Tests.Content;
using Ironwake.Game.Ui;

namespace Ironwake.Game.Tests.Ui;

/// <summary>
/// The front end's two options pages reached from the pause menu, so a player can turn the game
/// down, widen the view, slow the mouse or switch the captions without leaving the game, and see
/// (or hear, or feel) each change in the game at once.
/// </summary>
public sealed class PauseOptionsTests
{
    private const string Options = "Rig/Game UI/Options";
    private const string More = "Rig/Game UI/More Options";

    private static ContentYard Paused()
    {
        var yard = ContentYard.Load("Balance").Settled();
        Pause(yard);
        return yard;
    }

    private static void Pause(ContentYard yard)
    {
        PressMenuKey(yard);
        Assert.True(yard.Object("Rig/Game UI/Menu").ActiveSelf);
        Click(yard, "Rig/Game UI/Menu/Window/Options");
        Assert.True(yard.Object(Options).ActiveSelf);
    }

    private static void PressMenuKey(ContentYard yard)
    {
        yard.Feed(i => i.SetKey(Key.Escape, true));
        yard.Feed(i => i.SetKey(Key.Escape, false));
    }

    private static void Click(ContentYard yard, string path)
    {
        Assert.True(yard.Host.GetSystem<UiSystem>().Click(yard.Object(path)), path);
        yard.Step();
    }

    /// <summary>From the first page back to the game: Escape to the pause menu, Escape again to play.</summary>
    private static void Resume(ContentYard yard)
    {
        PressMenuKey(yard);
        Assert.True(yard.Object("Rig/Game UI/Menu").ActiveSelf);
        PressMenuKey(yard);
        Assert.Equal(1f, yard.Host.Time.Scale);
    }

    private static string Label(ContentYard yard, string row) => yard.Component<UiText>($"{More}/Rows/{row}/Label").Text;

    private static UiSlider Slider(ContentYard yard, string row) => yard.Component<UiSlider>($"{Options}/Rows/{row}");

    private static float DrawnFieldOfView(ContentYard yard) => yard.Host.Rendering().Frame.Camera!.FieldOfView;

    // ---- what the game does with each setting, read from the game itself ----

    private static float Loudness(ContentYard yard) => yard.Host.GetSystem<AudioSystem>().Mixer.MasterGain;

    // The widest the view gets over a couple of seconds of play: the fear pulse narrows it and
    // comes back, so this is the normal view.
    private static float WidestView(ContentYard yard) => Watch(yard, 2.5).Max();

    // How far the view breathes once any leg under way has had time to finish.
    private static float FearPulse(ContentYard yard)
    {
        yard.StepSeconds(2.2);
        var seen = Watch(yard, 1.5);
        return seen.Max() - seen.Min();
    }

    private static float[] Watch(ContentYard yard, double seconds)
    {
        var seen = new float[(int)(seconds / ContentYard.Frame)];
        for (int i = 0; i < seen.Length; i++)
        {
            yard.Step();
            seen[i] = DrawnFieldOfView(yard);
        }
        return seen;
    }

    // Degrees the body turns for a 100-pixel sweep of the mouse.
    private static float TurnFor100Pixels(ContentYard yard)
    {
        var body = yard.Object("Rig/Player").Transform;
        float before = EulerMath.ToEuler(body.Rotation).Y;
        yard.Feed(i => i.AddMouseDelta(new Vector2(100f, 0f)));
        yard.Step();
        float turned = EulerMath.ToEuler(body.Rotation).Y - before;
        return turned < 0f ? turned + 360f : turned;
    }

    private static float DrawnQuality(ContentYard yard)
    {
        yard.Step();
        var levels = yard.Host.Rendering().Quality.Levels;
        return levels.ToList().IndexOf(yard.Host.Rendering().Frame.Quality);
    }

    private sealed record Change(Action<ContentYard> Make, Func<ContentYard, float> Effect, float Before, float After, string Key, float Stored, float Tolerance = 0.01f);

    private static readonly Dictionary<string, Change> ChangeTable = new()
    {
        // Volume is the page's first control: the arrow key moves it a step.
        ["volume heard"] = new(y => y.Tap(Key.Right), Loudness, 1f, MathF.Pow(0.55f, 1.5f), SettingsKeys.MasterVolume, 0.55f),
        ["field of view seen"] = new(y => Slider(y, "Field of View").Value = 10f, WidestView, 70f, 80f, SettingsKeys.CustomFOV, 10f, 0.25f),
        ["sensitivity felt"] = new(y => Slider(y, "Sensitivity").Value = 2f, TurnFor100Pixels, 10f, 20f, SettingsKeys.SensitivityModifier, 2f),
        ["quality drawn"] = new(y => Click(y, Options + "/Rows/Graphics"), DrawnQuality, 1f, 2f, SettingsKeys.QualityLevel, 2f),
        ["fear switched off"] = new(y => Click(y, Options + "/Rows/Fear"), FearPulse, 2f, 0f, SettingsKeys.FearDisabled, 1f, 0.25f),
    };

    public static TheoryData<string> Changes => new(ChangeTable.Keys);

    [Theory, MemberData(nameof(Changes))]
    public void A_setting_changed_from_the_pause_menu_reaches_the_running_game(string change)
    {
        var c = ChangeTable[change];
        using var yard = ContentYard.Load("Balance").Settled();
        Assert.Equal(c.Before, c.Effect(yard), c.Tolerance);
        Pause(yard);
        Assert.Equal(0f, yard.Host.Time.Scale); // the world waits behind the page
        c.Make(yard);
        float stored = c.Key is SettingsKeys.QualityLevel or SettingsKeys.FearDisabled
            ? yard.Host.Settings.GetInt(c.Key)
            : yard.Host.Settings.GetFloat(c.Key);
        Assert.Equal(c.Stored, stored, 4);
        Resume(yard);
        Assert.Equal(c.After, c.Effect(yard), c.Tolerance);
        Assert.Null(yard.Host.Scenes.PendingLoad); // still the same game
        Assert.Empty(yard.Problems);
    }

    [Fact]
    public void The_view_widens_behind_the_page_as_the_slider_moves_and_never_by_more_than_it_says()
    {
        using var yard = Paused();
        float start = DrawnFieldOfView(yard);
        Slider(yard, "Field of View").Value = 10f;
        yard.Step();
        Assert.Equal(start + 10f, DrawnFieldOfView(yard), 3);
        Slider(yard, "Field of View").Value = -5f;
        yard.Step();
        Assert.Equal(start - 5f, DrawnFieldOfView(yard), 3);
        // Switching the fear pulse off and on again while paused leaves one pulse, round the new view.
        Click(yard, Options + "/Rows/Fear");
        Click(yard, Options + "/Rows/Fear");
        Resume(yard);
        var seen = Watch(yard, 4);
        Assert.InRange(seen.Max(), 65f - 0.25f, 65f + 0.01f);
        Assert.InRange(seen.Min(), 65f - 2f * 5f, 65f - 0.5f);
    }

    [Fact]
    public void Hints_reset_mid_game_come_again_in_the_same_game()
    {
        using var yard = ContentYard.Load("Balance").Settled();
        var hints = yard.Component<FirstPlayHints>("Rig/Game UI/HUD/Hint");
        yard.StepSeconds(1.5);
        Assert.Equal(HintMoment.Board, hints.Showing); // the player starts beside the train
        yard.StepSeconds(hints.ShowSeconds + 1);
        Assert.NotEqual(HintMoment.Board, hints.Showing);
        Pause(yard);
        Click(yard, Options + "/Rows/Hints");
        Resume(yard);
        yard.StepSeconds(1);
        Assert.Equal(HintMoment.Board, hints.Showing);
    }

    [Fact]
    public void The_second_page_is_reached_from_the_first_and_its_captions_switch_captions_the_game()
    {
        using var yard = Paused();
        Assert.Equal("Options", yard.Component<UiText>(Options + "/Heading").Text);
        Click(yard, Options + "/Rows/More");
        Assert.True(yard.Object(More).ActiveSelf);
        Assert.False(yard.Object(Options).ActiveSelf);
        Assert.Equal(0f, yard.Host.Time.Scale);
        // The controls are a front-end screen of their own: leaving for it would end the game.
        Assert.False(yard.Object(More + "/Rows/Controls").ActiveInHierarchy);
        Assert.True(yard.Object(More + "/Rows/Back").GetComponent<UiRect>()!.IsShown);

        Assert.Equal("Captions: OFF", Label(yard, "Captions"));
        Click(yard, More + "/Rows/Captions");
        Assert.Equal(1, yard.Host.Settings.GetInt(SettingsKeys.Captions));
        Assert.Equal("Captions: ON", Label(yard, "Captions"));

        // Escape steps back a page at a time: the first page, the pause menu, the game.
        PressMenuKey(yard);
        Assert.True(yard.Object(Options).ActiveSelf);
        Resume(yard);
        Assert.Null(yard.Host.Scenes.PendingLoad);

        yard.Tap(Key.T);
        yard.Tap(Key.R);
        yard.Step();
        Assert.Contains("[the train pulls away]", yard.Component<CaptionBoard>("Rig/Game UI/Captions").Shown);
    }

    [Theory]
    [InlineData("first", "pad B", "Rig/Game UI/Menu")]
    [InlineData("first", "pad Start", "Rig/Game UI/Menu")]
    [InlineData("first", "Escape", "Rig/Game UI/Menu")]
    [InlineData("first", "Back", "Rig/Game UI/Menu")]
    [InlineData("second", "pad B", Options)]
    [InlineData("second", "pad Start", Options)]
    [InlineData("second", "Back", Options)]
    public void Back_from_a_page_returns_one_step_and_never_to_the_front_end(string page, string how, string shown)
    {
        using var yard = Paused();
        string at = Options;
        if (page == "second")
        {
            Click(yard, Options + "/Rows/More");
            at = More;
        }
        switch (how)
        {
            case "Back": Click(yard, at + "/Rows/Back"); break;
            case "Escape": PressMenuKey(yard); break;
            default:
                var button = how == "pad B" ? PadButton.B : PadButton.Start;
                yard.Feed(i => i.SetPadButton(button, true));
                yard.Feed(i => i.SetPadButton(button, false));
                break;
        }
        yard.Step();
        Assert.True(yard.Object(shown).ActiveSelf, $"{page} page, {how}");
        Assert.False(yard.Object(at).ActiveSelf);
        Assert.Equal(0f, yard.Host.Time.Scale);
        Assert.Null(yard.Host.Scenes.PendingLoad);
    }

    [Fact]
    public void Nothing_is_lost_between_visits_or_on_the_way_out()
    {
        using var yard = Paused();
        var player = yard.Object("Rig/Player").Transform.Position;
        Slider(yard, "Volume").Value = 0.3f;
        Slider(yard, "Sensitivity").Value = 0.5f;
        Click(yard, Options + "/Rows/Hints");
        Assert.StartsWith("Hints reset", yard.Component<UiText>(Options + "/Rows/Hints/Label").Text);
        Resume(yard);

        // Changed elsewhere meanwhile (as the front end would): the page shows what is stored now.
        yard.Host.Settings.SetFloat(SettingsKeys.CustomFOV, 7f);
        yard.Host.Settings.SetFlag(SettingsKeys.InvertY, true);
        Pause(yard);
        Assert.Equal(0.3f, Slider(yard, "Volume").Value, 4);
        Assert.Equal(0.5f, Slider(yard, "Sensitivity").Value, 4);
        Assert.Equal(7f, Slider(yard, "Field of View").Value, 4);
        Assert.Equal("Reset hints", yard.Component<UiText>(Options + "/Rows/Hints/Label").Text);
        Click(yard, Options + "/Rows/More");
        Assert.Equal("Invert look: ON", Label(yard, "Invert Look"));

        // Showing the stored values is not choosing them again, and the game is where it was.
        Assert.Equal(0.3f, yard.Host.Settings.GetFloat(SettingsKeys.MasterVolume), 4);
        Assert.Equal(MathF.Pow(0.3f, 1.5f), Loudness(yard), 3);
        Assert.Equal(player, yard.Object("Rig/Player").Transform.Position);
    }
}
