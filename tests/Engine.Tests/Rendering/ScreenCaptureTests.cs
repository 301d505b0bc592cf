/*
 * Asks the host's ScreenCapture for a picture of the window, steps, and decodes the file with a
 * separate PNG reader to check its size and pixels. A request writes nothing by itself; the file
 * and the callback come with the next step. The tests work in a temporary folder of their own,
 * since xUnit makes a new instance for each test, and Dispose deletes it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Timing;
using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Rendering;

public sealed class ScreenCaptureTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("ironwake-capture-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_capture_asked_for_in_a_frame_is_written_as_a_png_of_the_window_at_the_end_of_it()
    {
        var host = WithScene(() => new[] { Obj("Nothing") });
        var path = Path.Combine(dir, "shot.png");
        // Stays null until the callback runs, so a callback that was not called differs from one
        // that reported failure.
        bool? result = null;
        host.GetSystem<ScreenCapture>().Request(path, ok => result = ok);
        Assert.False(File.Exists(path));
        host.Step();
        Assert.True(result);
        var (w, h, rgba) = PngReference.Read(File.ReadAllBytes(path));
        Assert.Equal((host.Screen.Width, host.Screen.Height), (w, h));
        Assert.Equal(0, rgba[0]);
        Assert.Equal(255, rgba[3]);
    }

    [Fact]
    public void A_capture_that_cannot_be_written_is_logged_and_the_game_carries_on()
    {
        var host = WithScene(() => new[] { Obj("Nothing") });
        var blocker = Path.Combine(dir, "Screenshots");
        // An ordinary file takes the folder's name, so neither the folder nor a picture inside it
        // can be created.
        File.WriteAllText(blocker, "a file where the folder should be");
        var path = Path.Combine(blocker, "shot.png");
        bool? result = null;
        host.GetSystem<ScreenCapture>().Request(path, ok => result = ok);
        host.Step(2);
        Assert.False(result);
        Assert.False(File.Exists(path));
        Assert.True(host.Log.Contains("Could not write the screenshot"));
    }

    [Fact]
    public void A_capture_into_a_missing_folder_creates_it()
    {
        var host = WithScene(() => new[] { Obj("Nothing") });
        var path = Path.Combine(dir, "New Folder", "shot.png");
        bool? result = null;
        host.GetSystem<ScreenCapture>().Request(path, ok => result = ok);
        host.Step(1);
        Assert.True(result);
        Assert.True(File.Exists(path));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(257, 13)]
    public void Encoded_pixels_read_back_exactly(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        // The cast keeps the low byte, so i = 9 gives 279 + 1 = 280, stored as 24. The i / 7 term
        // keeps the pattern from simply repeating every 256 bytes, so misplaced rows or channels
        // would show.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 31 + i / 7);
        var (rw, rh, back) = PngReference.Read(ScreenCapture.EncodePng(rgba, w, h));
        Assert.Equal((w, h), (rw, rh));
        Assert.Equal(rgba, back);
    }
}
