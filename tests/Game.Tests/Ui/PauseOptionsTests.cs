using Ironwake.Engine.Input;
using Ironwake.Engine.Ui;
using Ironwake.Game.Core;
using Ironwake.Game.Tests.Content;
using Ironwake.Game.Ui;

namespace Ironwake.Game.Tests.Ui;

/// <summary>
/// The front end's second options page reached from the pause menu, so a player can switch the
/// captions (or the look, or the window) without leaving the game.
/// </summary>
public sealed class PauseOptionsTests
{
    private const string Options = "Rig/Game UI/Options";

    private static ContentYard Paused()
    {
        var yard = ContentYard.Load("Balance").Settled();
        yard.Feed(i => i.SetKey(Key.Escape, true));
        yard.Feed(i => i.SetKey(Key.Escape, false));
        Assert.True(yard.Object("Rig/Game UI/Menu").ActiveSelf);
        Assert.True(yard.Host.GetSystem<UiSystem>().Click(yard.Object("Rig/Game UI/Menu/Window/Options")));
        yard.Step();
        return yard;
    }

    private static string Label(ContentYard yard, string row) => yard.Component<UiText>($"{Options}/Rows/{row}/Label").Text;

    [Fact]
    public void The_captions_switched_on_from_the_pause_menu_caption_the_game_at_once()
    {
        using var yard = Paused();
        Assert.True(yard.Object(Options).ActiveSelf);
        Assert.Equal(0f, yard.Host.Time.Scale); // the world waits
        Assert.Equal("Options", yard.Component<UiText>(Options + "/Heading").Text);
        Assert.Equal("Captions: OFF", Label(yard, "Captions"));
        // The controls are a front-end screen of their own: leaving for it would end the game.
        Assert.False(yard.Object(Options + "/Rows/Controls").ActiveInHierarchy);
        Assert.True(yard.Object(Options + "/Rows/Back").GetComponent<UiRect>()!.IsShown);

        Assert.True(yard.Host.GetSystem<UiSystem>().Click(yard.Object(Options + "/Rows/Captions")));
        yard.Step();
        Assert.Equal(1, yard.Host.Settings.GetInt(SettingsKeys.Captions));
        Assert.Equal("Captions: ON", Label(yard, "Captions"));

        // Escape steps back to the pause menu, then to the game.
        yard.Feed(i => i.SetKey(Key.Escape, true));
        yard.Feed(i => i.SetKey(Key.Escape, false));
        Assert.True(yard.Object("Rig/Game UI/Menu").ActiveSelf);
        Assert.False(yard.Object(Options).ActiveSelf);
        yard.Feed(i => i.SetKey(Key.Escape, true));
        yard.Feed(i => i.SetKey(Key.Escape, false));
        Assert.Equal(1f, yard.Host.Time.Scale);
        Assert.Null(yard.Host.Scenes.PendingLoad); // still in the game

        yard.Tap(Key.T);
        yard.Tap(Key.R);
        yard.Step();
        Assert.Contains("[the train pulls away]", yard.Component<CaptionBoard>("Rig/Game UI/Captions").Shown);
    }

    [Theory]
    [InlineData("pad B")]
    [InlineData("pad Start")]
    [InlineData("Back")]
    public void Back_from_the_page_returns_to_the_pause_menu_not_to_the_front_end(string how)
    {
        using var yard = Paused();
        if (how == "Back") Assert.True(yard.Host.GetSystem<UiSystem>().Click(yard.Object(Options + "/Rows/Back")));
        else
        {
            var button = how == "pad B" ? PadButton.B : PadButton.Start;
            yard.Feed(i => i.SetPadButton(button, true));
            yard.Feed(i => i.SetPadButton(button, false));
        }
        yard.Step();
        Assert.True(yard.Object("Rig/Game UI/Menu").ActiveSelf, how);
        Assert.False(yard.Object(Options).ActiveSelf);
        Assert.Equal(0f, yard.Host.Time.Scale);
        Assert.Null(yard.Host.Scenes.PendingLoad);
    }

    [Fact]
    public void The_page_shows_switches_changed_since_it_was_last_open()
    {
        using var yard = Paused();
        Assert.Equal("Invert look: OFF", Label(yard, "Invert Look"));
        Assert.True(yard.Host.GetSystem<UiSystem>().Click(yard.Object(Options + "/Rows/Back")));
        yard.Step();
        yard.Host.Settings.SetFlag(SettingsKeys.InvertY, true);
        Assert.True(yard.Host.GetSystem<UiSystem>().Click(yard.Object("Rig/Game UI/Menu/Window/Options")));
        yard.Step();
        Assert.Equal("Invert look: ON", Label(yard, "Invert Look"));
    }
}
