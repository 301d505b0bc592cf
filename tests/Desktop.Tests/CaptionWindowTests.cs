using Xunit.Abstractions;

namespace Ironwake.Desktop.Tests;

/// <summary>
/// Captions in the real window: with the setting on, starting the train in the practice yard
/// writes its caption in off-white words on a dark plate, low in the middle of the screen and
/// above the message line.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CaptionWindowTests : WindowTest
{
    public CaptionWindowTests(DisplayFixture display, ITestOutputHelper output) : base(display, output, "captions") { }

    // The captions' words (#ece6d8).
    private static bool Words(int r, int g, int b) => r > 200 && g > 195 && b > 180 && Math.Abs(r - g) < 25;

    /// <summary>Word-coloured pixels in the band of the lowest caption line (1280x720: 164 to 194 pixels up from the bottom, the middle half across).</summary>
    private static int WordsInTheLowestLine(Picture p)
    {
        int n = 0;
        for (int y = 720 - 196; y < 720 - 162; y++)
            for (int x = 320; x < 960; x++)
            {
                var (r, g, b) = p.At(x, y);
                if (Words(r, g, b)) n++;
            }
        return n;
    }

    [Fact]
    public void Starting_the_train_with_captions_on_writes_its_caption_low_on_the_screen()
    {
        if (display.Display == null) { output.WriteLine(display.SkipReason); return; }
        var data = Path.Combine(temp, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"ints\":{\"Captions\":1},\"floats\":{}}");
        string before = Path.Combine(temp, "before.png"), after = Path.Combine(temp, "after.png");
        var replay = Path.Combine(temp, "captions.replay");
        // On board first (the train's key line takes over), then a picture, then the train goes.
        // Events further apart than a slow frame (a quarter of a second) never share one.
        File.WriteAllText(replay, $"0.8 press T\n1.3 screenshot \"{before}\"\n1.6 press R\n2.3 screenshot \"{after}\"\n2.5 quit\n");

        using var run = GameProcess.Run(new[] { "--scene", "Balance", "--replay", replay, "--data-dir", data },
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        Assert.True(run.ExitCode == 0, $"ended with {run.ExitCode}:\n{run.Log}");

        var standing = Picture.FromPng(File.ReadAllBytes(before));
        var going = Picture.FromPng(File.ReadAllBytes(after));
        int wordsBefore = WordsInTheLowestLine(standing), wordsAfter = WordsInTheLowestLine(going);
        output.WriteLine($"caption-coloured pixels in the lowest line: before {wordsBefore}, after {wordsAfter}");
        Assert.True(wordsBefore < 40, $"something caption-coloured stood in the captions' band before any sound ({wordsBefore} px)");
        Assert.True(wordsAfter > 150, $"no caption was written when the train pulled away ({wordsAfter} px)");
    }
}
