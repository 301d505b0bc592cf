using Ironwake.Engine.Storage;

namespace Ironwake.Engine.Hosting;

/// <summary>The drawn frame as a PNG file, through the backend's capture (headless: a blank frame of the window size).</summary>
public static class ScreenCapture
{
    /// <summary>Writes the frame just drawn to <paramref name="path"/>; returns its size.</summary>
    public static (int Width, int Height) WritePng(GameHost host, string path)
    {
        var pixels = host.Backend.CaptureFrame(out int width, out int height);
        PngEncoder.Write(path, pixels, width, height);
        return (width, height);
    }
}
