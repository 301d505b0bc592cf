using Xunit.Abstractions;

namespace Ironwake.Desktop.Tests;

/// <summary>
/// The options pages over the paused game, in the real window: the pause menu's Options draws the
/// first page's rows over the dimmed world, and its "More options" the second page's, left of
/// where the pause menu's window stood; the captions switch is kept; Escape, a page at a time,
/// brings the pause menu back.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PauseOptionsWindowTests : WindowTest
{
    public PauseOptionsWindowTests(DisplayFixture display, ITestOutputHelper output) : base(display, output, "pause-options") { }

    // The rows' labels (#ece6d8): pale and nearly grey, unlike the lamps' amber and the notices' orange.
    private static bool Label(int r, int g, int b) => r > 190 && g > 185 && b > 165 && r - b < 40;

    /// <summary>Label-coloured pixels where the second page's lower rows are written (1280x720), left of the pause menu's window.</summary>
    private static int LabelsLeftOfThePauseWindow(string png) => Labels(png, 140, 410, 380, 610);

    /// <summary>Label-coloured pixels where the first page names its sliders (1280x720), left of the pause menu's window.</summary>
    private static int SliderNamesLeftOfThePauseWindow(string png) => Labels(png, 270, 410, 130, 300);

    private static int Labels(string png, int x0, int x1, int y0, int y1)
    {
        var p = Picture.FromPng(File.ReadAllBytes(png));
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = p.At(x, y);
                if (Label(r, g, b)) n++;
            }
        return n;
    }

    [Fact]
    public void The_pause_menus_options_pages_draw_over_the_game_and_the_captions_switch_is_kept()
    {
        if (display.Display == null) { output.WriteLine(display.SkipReason); return; }
        var data = Path.Combine(temp, "data");
        Directory.CreateDirectory(data);
        string paused = Path.Combine(temp, "paused.png"), first = Path.Combine(temp, "first.png"), page = Path.Combine(temp, "page.png"), back = Path.Combine(temp, "back.png");
        var replay = Path.Combine(temp, "options.replay");
        // The two Escapes stand well apart: in one slow frame they would read as a single press.
        File.WriteAllText(replay, $"""
            1.5 press Escape
            2.0 screenshot "{paused}"
            2.1 click Rig/Game UI/Menu/Window/Options
            2.5 screenshot "{first}"
            2.6 click Rig/Game UI/Options/Rows/More
            3.0 click Rig/Game UI/More Options/Rows/Captions
            3.4 screenshot "{page}"
            3.6 press Escape
            4.4 press Escape
            5.2 screenshot "{back}"
            5.3 quit
            """);
        using var run = GameProcess.Run(new[] { "--scene", "Balance", "--replay", replay, "--data-dir", data },
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        Assert.True(run.ExitCode == 0, $"ended with {run.ExitCode}:\n{run.Log}");

        int before = LabelsLeftOfThePauseWindow(paused), open = LabelsLeftOfThePauseWindow(page), after = LabelsLeftOfThePauseWindow(back);
        int namesPaused = SliderNamesLeftOfThePauseWindow(paused), names = SliderNamesLeftOfThePauseWindow(first);
        output.WriteLine($"label pixels left of the pause window: paused {before}, second page {open}, back {after}; slider names paused {namesPaused}, first page {names}");
        Assert.True(names > 150 && namesPaused < names / 4, $"the first page's sliders were not drawn over the game ({names} px, {namesPaused} paused)");
        Assert.True(open > 400, $"the options page's rows were not drawn over the game ({open} px)");
        Assert.True(before < open / 4 && after < open / 4, $"the page showed without being asked for, or stayed after Escape ({before} / {after} px)");
        Assert.Matches("\"Captions\":\\s*1", File.ReadAllText(Path.Combine(data, "settings.json")));
    }
}
