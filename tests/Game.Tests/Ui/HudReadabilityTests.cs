/*
 * Measures the HUD from what is laid out and drawn: font sizes and backing plates in the draw
 * list, pixels of the dot's sprite, and screen rectangles of the message strip and the train's
 * buttons. Most checks load the "Balance" scene through ContentYard, where object paths begin with
 * "Rig/"; the scrap counter runs on the smaller UiRig, whose paths begin at the panel. The two
 * timed widgets are stepped through appearing, staying and hiding, so the order of the steps and
 * waits matters.
 */
using System.Numerics;
using Ironwake.Engine.Input;
using Ironwake.Engine.Ui;
using Ironwake.Game.Player;
using Ironwake.Game.Tests.Content;
using Ironwake.Game.Ui;
using Ironwake.Game.Ui.Pictures;

namespace Ironwake.Game.Tests.Ui;

/// <summary>The HUD as a player reads it: backed text at readable sizes, the dot, the scrap count, the sprint meter, messages clear of the controls.</summary>
public class HudReadabilityTests
{
    private static readonly string[] HudTexts =
    {
        "Rig/Game UI/HUD/Legend", "Rig/Game UI/Right Click/Hint", "Rig/Train Controls/Keys", "Rig/Game UI/HUD/Scrap/Count",
    };

    /// <summary>
    /// Both minimums are a little over 2.3 percent of the screen height: 17 / 720 and 25 / 1080.
    /// Text that did not scale with the screen would pass the first row and fail the second.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 17f)]
    [InlineData(1920, 1080, 25f)]
    public void HudTextIsLargeEnoughAndSitsOnADarkPlate(int width, int height, float minimumPixels)
    {
        using var yard = ContentYard.Load("Balance").Settled();
        yard.Host.Screen.Width = width;
        yard.Host.Screen.Height = height;
        Game.Core.GameManager.Instance!.GiveScrap(1); // the count shows
        yard.Tap(Key.T); // on board, so the train's key line shows too
        var ui = yard.Host.GetSystem<UiSystem>();
        ui.Layout(draw: true);
        foreach (var path in HudTexts)
        {
            var obj = yard.Object(path);
            var text = obj.GetComponent<UiText>()!;
            text.Enabled = true; // the walking legend hides on board; it is measured all the same
            // A second layout is needed because the text may only just have been enabled; the draw
            // list from before would not hold it.
            ui.Layout(draw: true);
            var items = ui.DrawList.Of(obj).ToList();
            var words = items.Single(i => i.Kind == UiDrawKind.Text);
            Assert.True(text.PixelFontSize >= minimumPixels, $"{path} is {text.PixelFontSize} px at {width}x{height}");
            // Lines of no width have nothing to back, so they are left out of the plate check.
            var lines = text.Lines.Where(l => l.Width > 0).ToList();
            // An object may draw several images; the most opaque one is taken as the plate.
            var plate = items.Where(i => i.Kind == UiDrawKind.Image).OrderByDescending(i => i.Color.A).FirstOrDefault();
            Assert.True(plate.Color.A > 0.4f && plate.Color.R < 0.1f, $"{path} has no dark backing");
            foreach (var l in lines)
            {
                // Line positions are offsets from the text's own rectangle. With the text at x
                // 100, a line at offset 10 and 200 wide needs a plate reaching from 110 or less to
                // 310 or more.
                Assert.True(plate.Rect.X <= words.Rect.X + l.X && plate.Rect.X + plate.Rect.Width >= words.Rect.X + l.X + l.Width, $"{path}: the plate is narrower than \"{l.Text}\"");
                Assert.True(plate.Rect.Y <= words.Rect.Y + l.Y && plate.Rect.Y + plate.Rect.Height >= words.Rect.Y + l.Y + text.PixelLineHeight, $"{path}: the plate is lower than \"{l.Text}\"");
            }
        }
    }

    [Fact]
    public void TheCentreDotHasADarkRimAroundALightMiddle()
    {
        var dot = (PixelSprite)PictureLibrary.Get(PictureKind.CentreDot);
        var middle = dot.GetPixel(dot.Width / 2, dot.Height / 2);
        // The rim is sampled five pixels to the right of the middle, so redrawing the dot at
        // another size means moving this sample.
        var rim = dot.GetPixel(dot.Width / 2 + 5, dot.Height / 2);
        Assert.True(middle.R > 0.8f && middle.A > 0.9f);
        Assert.True(rim.R < 0.2f && rim.A > 0.5f);
    }

    [Fact]
    public void MessagesNeverCoverTheTrainsButtons()
    {
        using var yard = ContentYard.Load("Balance").Settled();
        yard.Tap(Key.T);
        UIManager.Instance!.ShowMessage("Saved progress");
        // Through the whole of its pop-in and fade, at its largest too.
        for (int frame = 0; frame < 30; frame++)
        {
            yard.Step();
            // Both rectangles are read again each frame, because the strip's animation can change
            // its bounds from one frame to the next.
            var strip = yard.Object("Rig/Game UI/HUD/Message Strip").GetComponent<UiRect>()!.ScreenRect;
            foreach (var button in new[] { "Start", "Fire", "Leave", "Keys" })
            {
                var control = yard.Object("Rig/Train Controls/" + button).GetComponent<UiRect>()!.ScreenRect;
                // The comparisons are strict, so rectangles that only touch do not count as
                // overlapping: a strip ending at x 200 beside a button starting at 200 passes.
                bool overlap = strip.X < control.X + control.Width && control.X < strip.X + strip.Width
                    && strip.Y < control.Y + control.Height && control.Y < strip.Y + strip.Height;
                Assert.False(overlap, $"the message strip {strip} covers {button} {control}");
            }
        }
    }

    [Fact]
    public void TheScrapCountShowsWhileThereIsAnyAndForAWhileAfterItChanges()
    {
        using var rig = UiRig.Start();
        var counter = rig.Find("HUD/Scrap").GetComponent<ScrapCounter>()!;
        var count = rig.Find("HUD/Scrap/Count").GetComponent<UiText>()!;
        rig.Host.Step();
        Assert.False(counter.Visible);
        rig.Game.GiveScrap(1);
        rig.Host.Step();
        Assert.True(counter.Visible);
        Assert.Equal("1", count.Text);
        rig.Host.StepSeconds(10);
        Assert.True(counter.Visible); // still holding one
        // Spends the only scrap, which takes the count from 1 to 0 and so starts the time the
        // counter stays up after a change.
        rig.Game.UpgradeGun();
        rig.Ui.Back(); // from the upgrade panel back to the HUD
        rig.Host.Step();
        Assert.Equal("0", count.Text);
        Assert.True(counter.Visible);
        // The wait is taken from the counter itself plus half a second, so changing its setting
        // does not break the test.
        rig.Host.StepSeconds(counter.ShowAfterChange + 0.5);
        Assert.False(counter.Visible);
    }

    [Fact]
    public void TheSprintMeterShowsWhileSprintingAndRefillingOnly()
    {
        using var yard = ContentYard.Load("Balance").Settled();
        var bar = yard.Component<SprintMeterBar>("Rig/Game UI/HUD/Sprint Meter");
        var fill = yard.Component<UiImage>("Rig/Game UI/HUD/Sprint Meter/Fill");
        var player = PlayerController.Instance!;
        Assert.False(bar.Visible);
        yard.StepSeconds(2); // past the sprint cooldown of the scene's start
        ((Engine.Timing.ManualWallClock)yard.Host.Clock).AdvanceSeconds(3);
        yard.Tap(Key.LeftShift);
        Assert.True(player.Sprinting);
        yard.StepSeconds(1);
        Assert.True(bar.Visible);
        // One second of sprinting must cost between 5 and 25 percent of the meter; the range
        // leaves room for tuning.
        Assert.InRange(fill.FillAmount, 0.75f, 0.95f);
        // Sprint is a toggle, so a second tap ends it. Half a second later the meter is still
        // filling and stays visible; after eight more seconds it must be full and hidden.
        yard.Tap(Key.LeftShift);
        Assert.False(player.Sprinting);
        yard.StepSeconds(0.5);
        Assert.True(bar.Visible); // refilling
        yard.StepSeconds(8);
        Assert.False(bar.Visible);
    }
}
