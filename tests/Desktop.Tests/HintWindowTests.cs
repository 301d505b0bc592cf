using Xunit.Abstractions;

namespace Ironwake.Desktop.Tests;

/// <summary>
/// First-play hints in the real window: a new player standing by the train in the practice yard
/// reads the boarding hint at the top of the screen, in warm light words on a dark plate; the
/// game remembers it in settings.json, and the next time the game starts it stays away.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HintWindowTests : WindowTest
{
    public HintWindowTests(DisplayFixture display, ITestOutputHelper output) : base(display, output, "hints") { }

    // The hints' words (#f2e6c4): warmer than the white stars and the pale moon behind them.
    private static bool Words(int r, int g, int b) => r > 215 && g > 200 && b > 160 && r - b > 25;

    /// <summary>Word-coloured pixels in the hint's band (1280x720: 60 to 100 pixels down, the middle across).</summary>
    private static int WordsInTheHintBand(Picture p)
    {
        int n = 0;
        for (int y = 58; y < 102; y++)
            for (int x = 190; x < 1090; x++)
            {
                var (r, g, b) = p.At(x, y);
                if (Words(r, g, b)) n++;
            }
        return n;
    }

    private int Run(string data, string picture)
    {
        var replay = Path.Combine(temp, "look.replay");
        // Past the opening fade, then a picture.
        File.WriteAllText(replay, $"2.0 screenshot \"{picture}\"\n2.2 quit\n");
        using var run = GameProcess.Run(new[] { "--scene", "Balance", "--replay", replay, "--data-dir", data },
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        Assert.True(run.ExitCode == 0, $"ended with {run.ExitCode}:\n{run.Log}");
        return WordsInTheHintBand(Picture.FromPng(File.ReadAllBytes(picture)));
    }

    [Fact]
    public void The_boarding_hint_shows_at_the_top_once_and_not_after_a_restart()
    {
        if (display.Display == null) { output.WriteLine(display.SkipReason); return; }
        var data = Path.Combine(temp, "data");
        Directory.CreateDirectory(data);

        int first = Run(data, Path.Combine(temp, "first.png"));
        var settings = File.ReadAllText(Path.Combine(data, "settings.json"));
        int second = Run(data, Path.Combine(temp, "second.png"));
        output.WriteLine($"hint-coloured pixels at the top: first start {first}, second start {second}");

        Assert.True(first > 150, $"no hint was written at the top of the screen for a new player ({first} px)");
        Assert.Matches("\"Seen Hint Board\":\\s*1", settings);
        Assert.True(second < 40, $"the hint came again after the game had remembered it ({second} px)");
    }
}
