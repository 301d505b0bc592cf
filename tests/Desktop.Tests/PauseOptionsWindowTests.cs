using Xunit.Abstractions;

namespace Ironwake.Desktop.Tests;

/// <summary>
/// The second options page over the paused game, in the real window: from the pause menu's
/// Options and on from the first page, its rows are drawn over the dimmed world, left of where the
/// pause menu's window stood; its captions switch is kept; Escape, a page at a time, brings the
/// pause menu back.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PauseOptionsWindowTests : WindowTest
{
    public PauseOptionsWindowTests(DisplayFixture display, ITestOutputHelper output) : base(display, output, "pause-options") { }

    // The rows' labels (#ece6d8): pale and nearly grey, unlike the lamps' amber and the notices' orange.
    private static bool Label(int r, int g, int b) => r > 190 && g > 185 && b > 165 && r - b < 40;

    /// <summary>Label-coloured pixels where the page's lower rows are written (1280x720), left of the pause menu's window.</summary>
    private static int LabelsLeftOfThePauseWindow(string png)
    {
        var p = Picture.FromPng(File.ReadAllBytes(png));
        int n = 0;
        for (int y = 380; y < 610; y++)
            for (int x = 140; x < 410; x++)
            {
                var (r, g, b) = p.At(x, y);
                if (Label(r, g, b)) n++;
            }
        return n;
    }

    [Fact]
    public void The_pause_menus_options_page_draws_over_the_game_and_keeps_the_captions_switch()
    {
        if (display.Display == null) { output.WriteLine(display.SkipReason); return; }
        var data = Path.Combine(temp, "data");
        Directory.CreateDirectory(data);
        string paused = Path.Combine(temp, "paused.png"), page = Path.Combine(temp, "page.png"), back = Path.Combine(temp, "back.png");
        var replay = Path.Combine(temp, "options.replay");
        // The two Escapes stand well apart: in one slow frame they would read as a single press.
        File.WriteAllText(replay, $"""
            1.5 press Escape
            2.0 screenshot "{paused}"
            2.1 click Rig/Game UI/Menu/Window/Options
            2.3 click Rig/Game UI/Options/Rows/More
            2.5 click Rig/Game UI/More Options/Rows/Captions
            2.8 screenshot "{page}"
            3.0 press Escape
            3.8 press Escape
            4.6 screenshot "{back}"
            4.7 quit
            """);
        using var run = GameProcess.Run(new[] { "--scene", "Balance", "--replay", replay, "--data-dir", data },
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        Assert.True(run.ExitCode == 0, $"ended with {run.ExitCode}:\n{run.Log}");

        int before = LabelsLeftOfThePauseWindow(paused), open = LabelsLeftOfThePauseWindow(page), after = LabelsLeftOfThePauseWindow(back);
        output.WriteLine($"label pixels left of the pause window: paused {before}, options {open}, back {after}");
        Assert.True(open > 400, $"the options page's rows were not drawn over the game ({open} px)");
        Assert.True(before < open / 4 && after < open / 4, $"the page showed without being asked for, or stayed after Escape ({before} / {after} px)");
        Assert.Matches("\"Captions\":\\s*1", File.ReadAllText(Path.Combine(data, "settings.json")));
    }
}
