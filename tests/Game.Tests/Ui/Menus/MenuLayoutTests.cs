/*
 * Opens each page, steps it so that its layout is current, and compares screen rectangles. Each
 * active selectable must lie wholly inside the window and must not overlap an active key line; a
 * failure names the control's path and rectangle.
 */
using Ironwake.Engine.Ui;
using Ironwake.Game.Ui;

namespace Ironwake.Game.Tests.Ui.Menus;

/// <summary>The front end's pages as a 1280x720 window lays them out: every button and slider on the screen, none under the page's key line.</summary>
public sealed class MenuLayoutTests
{
    [Theory]
    [InlineData("Main Menu")]
    [InlineData("Options")]
    [InlineData("More Options")]
    public void NoControlRunsOffTheScreenOrUnderTheKeyLine(string scene)
    {
        using var page = MenuYard.Open(scene);
        page.Step();
        var objects = page.Host.Scene.Objects;
        var keyLines = objects.Where(o => o.ActiveInHierarchy && o.GetComponent<KeyLegend>() != null)
            .Select(o => o.GetComponent<UiRect>()!.ScreenRect).ToList();
        // With no key line the overlap loop would run zero times and the test would pass without
        // checking anything.
        Assert.NotEmpty(keyLines);
        var screen = new PixelRect(0, 0, page.Host.Screen.Width, page.Host.Screen.Height);
        foreach (var control in objects.Where(o => o.ActiveInHierarchy && o.GetComponent<UiSelectable>() != null))
        {
            var rect = control.GetComponent<UiRect>()!.ScreenRect;
            Assert.True(rect.X >= screen.X && rect.Y >= screen.Y && rect.XMax <= screen.XMax && rect.YMax <= screen.YMax,
                $"{control.Path} at {rect} runs off the screen");
            // The comparisons are strict, so a control whose edge just touches the key line
            // passes.
            foreach (var keys in keyLines)
                Assert.False(rect.X < keys.XMax && keys.X < rect.XMax && rect.Y < keys.YMax && keys.Y < rect.YMax,
                    $"{control.Path} at {rect} lies under the key line at {keys}");
        }
    }
}
