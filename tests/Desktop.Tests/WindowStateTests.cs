/*
 * Runs fixtures in child windows through WindowRun.Capture and judges them by exit code, picture
 * and the "name=number" lines that Reported finds in the log. Upload counts are compared between a
 * short and a long run, so what is uploaded at the start cancels out. Without a display, the tests
 * that need one write the reason and return, which counts as a pass.
 */
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Ironwake.Desktop.Tests;

/// <summary>What the window keeps on the graphics card and in the settings store.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowStateTests
{
    private readonly DisplayFixture display;
    private readonly ITestOutputHelper output;

    public WindowStateTests(DisplayFixture display, ITestOutputHelper output)
    {
        this.display = display;
        this.output = output;
    }

    private static int Reported(WindowRun run, string name)
    {
        // The name must open a line and is matched literally; the first such line counts, so
        // "uploads=12" gives 12.
        var m = Regex.Match(run.Log, $@"(?m)^{Regex.Escape(name)}=(\d+)");
        Assert.True(m.Success, $"\"{name}\" is missing from the log:\n{run.Log}");
        return int.Parse(m.Groups[1].Value);
    }

    [Fact]
    public void Meshes_are_uploaded_once_however_many_frames_draw_them_and_again_only_when_they_change()
    {
        if (display.Display == null) { output.WriteLine(display.SkipReason); return; }
        var few = WindowRun.Capture(display.Display, "render-lit-box", "--frames", "3");
        var many = WindowRun.Capture(display.Display, "render-lit-box", "--frames", "40");
        Assert.Equal(0, few.ExitCode);
        // One upload a frame would set these runs 37 apart, so equal counts show that the extra
        // frames uploaded nothing.
        Assert.Equal(Reported(few, "uploads"), Reported(many, "uploads"));
        Assert.Equal(3, Reported(many, "meshes")); // the box, the ground and the sky

        var changing3 = WindowRun.Capture(display.Display, "render-changing", "--frames", "3");
        var changing40 = WindowRun.Capture(display.Display, "render-changing", "--frames", "40");
        Assert.Equal(37, Reported(changing40, "uploads") - Reported(changing3, "uploads")); // the flag, once a frame
        Assert.Equal(4, Reported(changing40, "meshes"));
    }

    [Fact]
    public void Without_a_reachable_display_the_window_reports_why_instead_of_crashing()
    {
        // This needs no working display, so it has no early return; the child must exit by itself
        // with code 5, before saving a picture.
        var run = WindowRun.Capture(":9999", "render-sides");
        Assert.Equal(5, run.ExitCode);
        Assert.Contains("cannot be reached", run.Log);
        Assert.Null(run.Picture);
    }

    [Fact]
    public void Going_fullscreen_fills_the_display_and_is_remembered_with_the_windowed_size()
    {
        if (display.Display == null) { output.WriteLine(display.SkipReason); return; }
        var run = WindowRun.Capture(display.Display, "render-sides", "--go-fullscreen", "--frames", "40");
        Assert.True(run.ExitCode == 0, run.Log);
        output.WriteLine($"captured {run.Picture!.Width}x{run.Picture.Height}");
        Assert.True(run.Picture.Width > 640 && run.Picture.Height > 360, "the frame covers the display, not the window");
        Assert.Equal(1, Reported(run, $"setting \"{RaylibBackend.FullscreenKey}\""));
        // The frame is larger than 640x360, yet the stored size must still be the one Capture
        // asked for, not the fullscreen one.
        Assert.Equal(640, Reported(run, $"setting \"{RaylibBackend.WidthKey}\""));
        Assert.Equal(360, Reported(run, $"setting \"{RaylibBackend.HeightKey}\""));
    }
}
