using Ironwake.Engine;
using Ironwake.Engine.Input;
using Ironwake.Engine.Ui;
using Ironwake.Game.Ui.Menus;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Ui.Menus;

/// <summary>The flickering title and the one-highlight rule of the menu buttons.</summary>
public sealed class DecorationTests
{
    private const float Frame = 1f / 100f;

    /// <summary>The image's colour every frame for <paramref name="seconds"/>.</summary>
    private static List<Color> Record(MenuFlicker flicker, UiImage image, float seconds, Action<Engine.Hosting.GameHost>? midway = null)
    {
        using var host = WithScene(() => new[] { Obj("Title", image, flicker) }, frame: Frame);
        var seen = new List<Color>();
        for (int i = 0; i < (int)(seconds / Frame); i++)
        {
            host.Step();
            seen.Add(image.Color);
            if (i == 10) midway?.Invoke(host);
        }
        return seen;
    }

    // Where the red channel turns from falling to rising and back: the ends of the fades. A fade
    // starts by setting the colour it starts from, so frames that hold still are skipped over.
    private static List<int> Turns(List<Color> seen)
    {
        var turns = new List<int>();
        int lastSign = 0, lastMove = 0;
        for (int i = 1; i < seen.Count; i++)
        {
            int sign = MathF.Sign(seen[i].R - seen[i - 1].R);
            if (sign == 0) continue;
            if (lastSign != 0 && sign != lastSign) turns.Add(lastMove);
            lastSign = sign;
            lastMove = i;
        }
        return turns;
    }

    [Fact]
    public void TheDefaultsStartWhiteAndFadeToGreyAndBackInFadesOfAQuarterToHalfASecond()
    {
        var image = new UiImage { Color = Color.Black };
        var seen = Record(new MenuFlicker(), image, 3f);
        Assert.Equal(Color.White, seen[0]);
        var turns = Turns(seen);
        Assert.True(turns.Count >= 5, $"only {turns.Count} turns in 3 s");
        int last = 0;
        foreach (int t in turns)
        {
            float length = (t - last) * Frame;
            Assert.InRange(length, 0.2f, 0.55f);
            last = t;
        }
        // Fading to grey the red falls to about a half, and coming back it rises to about one.
        Assert.InRange(seen[turns[0]].R, 0.5f, 0.56f);
        Assert.InRange(seen[turns[1]].R, 0.94f, 1f);
        Assert.All(seen, c => Assert.InRange(c.R, 0.5f, 1f));
    }

    [Fact]
    public void EqualBoundsGiveEveryFadeTheSameLength()
    {
        var flicker = new MenuFlicker { minDuration = 0.3f, maxDuration = 0.3f, colour2 = new Color(0f, 0f, 0f, 0f) };
        var seen = Record(flicker, new UiImage(), 3f);
        var turns = Turns(seen);
        for (int i = 1; i < turns.Count; i++)
            Assert.InRange(turns[i] - turns[i - 1], 30, 32);
        // Alpha fades with the colour.
        Assert.InRange(seen[turns[0]].A, 0f, 0.05f);
    }

    [Fact]
    public void AColourChangedFromOutsideEndsTheFlickerAfterItsFade()
    {
        var image = new UiImage();
        var seen = Record(new MenuFlicker(), image, 2f, host =>
        {
            var flicker = host.Scene.Find("Title")!.GetComponent<MenuFlicker>()!;
            flicker.colour2 = new Color(0f, 1f, 0f);
        });
        // The first fade ran on to the grey it was given, then nothing moved again.
        Assert.Equal(seen[^1], seen[^60]);
    }

    [Fact]
    public void PointingAtAButtonTakesTheSelectionAndTheOldOneLosesItsGlow()
    {
        using var menu = MenuYard.Open("Main Menu");
        const string buttons = "Menu Canvas/Buttons/";
        var newGame = menu.Component<UiButton>(buttons + "New Game");
        var options = menu.Component<UiButton>(buttons + "Options");

        menu.PointAt(buttons + "Options");
        Assert.Equal("Options", menu.Selected);
        Assert.Equal(SelectableState.Highlighted, options.State);
        Assert.Equal(SelectableState.Normal, newGame.State);

        // The keys move on while the pointer still rests on Options: only Credits glows.
        menu.Tap(Key.Down);
        Assert.Equal("Credits", menu.Selected);
        Assert.Equal(SelectableState.Normal, options.State);
        Assert.Equal(SelectableState.Selected, menu.Component<UiButton>(buttons + "Credits").State);
    }
}
