using Xunit.Abstractions;

namespace Ironwake.Desktop.Tests;

/// <summary>
/// The hold-to-use ring in the real window: in the practice yard, turned to the notice board,
/// the ring hangs over the board and fills clockwise from the top while the use key is held.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UseRingWindowTests : WindowTest
{
    public UseRingWindowTests(DisplayFixture display, ITestOutputHelper output) : base(display, output, "ring") { }

    // The ring's fill colour (#f4d89a), drawn unlit over the night sky above the board.
    private static bool Fill(int r, int g, int b) => r > 215 && g > 185 && b > 115 && b < 195 && r - b > 45;

    /// <summary>Fill-coloured pixels in the square round where the ring hangs, left and right of its middle.</summary>
    private static (int Left, int Right) FillAround(Picture p)
    {
        int left = 0, right = 0;
        for (int y = 130; y < 250; y++)
            for (int x = 580; x < 700; x++)
            {
                var (r, g, b) = p.At(x, y);
                if (!Fill(r, g, b)) continue;
                if (x < 640) left++; else right++;
            }
        return (left, right);
    }

    [Fact]
    public void Holding_use_on_the_notice_board_fills_its_ring_from_the_top_clockwise()
    {
        if (display.Display == null) { output.WriteLine(display.SkipReason); return; }
        string before = Path.Combine(temp, "before.png"), half = Path.Combine(temp, "half.png");
        var replay = Path.Combine(temp, "ring.replay");
        // The player starts three metres from the board; this turns the view onto it. A replay's
        // events come at the first frame that starts after them, and a slow frame is up to a
        // quarter of a second long: events further apart than that never share a frame. So the
        // first picture is taken a frame before the key goes down, and the second after between
        // a twentieth and eight tenths of a second of holding (three tenths on a steady clock),
        // which fill the ring's right side first.
        File.WriteAllText(replay, $"0.7 mouse-move -301 37\n0.85 screenshot \"{before}\"\n1.15 key E down\n1.45 screenshot \"{half}\"\n1.8 key E up\n1.9 quit\n");

        using var run = GameProcess.Run(new[] { "--scene", "Balance", "--replay", replay, "--data-dir", Path.Combine(temp, "data") },
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        Assert.True(run.ExitCode == 0, $"ended with {run.ExitCode}:\n{run.Log}");

        var (emptyLeft, emptyRight) = FillAround(Picture.FromPng(File.ReadAllBytes(before)));
        var (left, right) = FillAround(Picture.FromPng(File.ReadAllBytes(half)));
        output.WriteLine($"before: {emptyLeft}/{emptyRight}, half held: {left}/{right}");
        Assert.True(emptyLeft + emptyRight < 10, $"the ring is filled before the key goes down ({emptyLeft + emptyRight} px)");
        Assert.True(right > 40, $"holding filled little of the ring's right side ({right} px)");
        Assert.True(right > 2 * left, $"the fill should sweep the right half first (left {left} px, right {right} px)");
    }
}
