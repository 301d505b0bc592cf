/*
 * Plays the front end's scenes with fed input and simulated time, and checks which scene each
 * route ends on. After a check of the first scene, each test opens one scene through MenuYard,
 * steps it, and reads the loaded scene's name or the changer's target. Where a fade runs,
 * levelToLoad names the target first and Scene.Name follows only when the fade is over, so tests
 * of the arrival step on past it.
 */
using Ironwake.Engine.Input;
using Ironwake.Engine.Ui;
using Ironwake.Game.Tests.Content;

namespace Ironwake.Game.Tests.Ui.Menus;

/// <summary>The way through the front end: the title card, the credits roll, and where each leads.</summary>
public sealed class FrontEndFlowTests
{
    [Fact]
    public void TheGameOpensOnTheTitleCard()
    {
        Assert.Equal("Splash", IronwakeGame.Module.FirstScenes[0]);
        using var yard = ContentYard.Create(out _);
        Assert.Contains("Splash", yard.Host.Scenes.AllNames);
    }

    [Fact]
    public void TheTitleCardOpensTheMenuWhenItsAnimationEnds()
    {
        using var splash = MenuYard.Open("Splash");
        // Brackets the end of the animation: still the card after 4.5 s, the menu by 5.5 s.
        splash.Yard.StepSeconds(4.5);
        Assert.Equal("Splash", splash.Host.Scene.Name);
        splash.Yard.StepSeconds(1);
        Assert.Equal("Main Menu", splash.Host.Scene.Name);
        Assert.Empty(splash.Yard.Problems);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("click")]
    [InlineData("pad")]
    public void AnythingPressedSkipsTheTitleCard(string how)
    {
        using var splash = MenuYard.Open("Splash");
        splash.Yard.StepSeconds(0.5);
        switch (how)
        {
            case "key": splash.Tap(Key.G); break;
            case "click": splash.StepWith(i => i.SetMouseButton(MouseButton.Left, true)); splash.Step(); break;
            case "pad": splash.Tap(PadButton.Y); break;
        }
        // Read straight after the press with no seconds stepped in between, so a skip may not wait
        // for a long fade.
        Assert.Equal("Main Menu", splash.Host.Scene.Name);
    }

    [Fact]
    public void TheCreditsRiseAndReturnToTheMenuOnTheirOwn()
    {
        using var credits = MenuYard.Open("Credits");
        var roll = credits.Component<UiRect>("Credits Canvas/Roll");
        float start = roll.Position.Y;
        credits.Yard.StepSeconds(10);
        // 400 to 440 units in 10 s means a roll of 40 to 44 units a second.
        Assert.InRange(roll.Position.Y - start, 400f, 440f);
        Assert.False(credits.Changer.Transitioning);
        credits.Yard.StepSeconds(50);
        Assert.Equal("Main Menu", credits.Host.Scene.Name);
    }

    [Fact]
    public void TheCreditsNameTheMenuKeyOfTheDeviceInHand()
    {
        using var credits = MenuYard.Open("Credits");
        var hint = credits.Component<UiText>("Credits Canvas/Hint");
        Assert.Equal("Esc or click: back to the menu", hint.Text);
        // Leaning the stick is enough to make the pad the device in hand; no button has to go
        // down.
        credits.StepWith(i => i.SetStick(PadStick.Left, new System.Numerics.Vector2(0f, -1f)));
        Assert.Equal("Start or click: back to the menu", hint.Text);
    }

    [Fact]
    public void TwoClicksOnTheCreditsLeadToOneMenu()
    {
        using var credits = MenuYard.Open("Credits");
        credits.StepWith(i => i.SetMouseButton(MouseButton.Left, true));
        credits.StepWith(i => i.SetMouseButton(MouseButton.Left, false));
        credits.Tap(Key.Escape);
        credits.Yard.StepSeconds(0.9);
        Assert.False(credits.Changer.Transitioning); // a second after the release
        credits.Yard.StepSeconds(0.3);
        Assert.Equal("Main Menu", credits.Changer.levelToLoad);
        credits.Yard.StepSeconds(1.5);
        Assert.Equal("Main Menu", credits.Host.Scene.Name);
        // A second load would end on the same scene name, so only the count in the log can tell
        // one from two.
        Assert.Equal(1, credits.Host.Log.RecentLines.Count(l => l.Contains("Loaded scene \"Main Menu\"")));
    }
}
