using Ironwake.Engine.Hosting;

namespace Ironwake.Engine.Rendering;

/// <summary>
/// Pictures of the drawn screen written as PNG files. A request made during a frame is served
/// once that frame has been drawn, before it is presented: the window backend serves pending
/// requests just before it swaps buffers, and whatever is left (headless: a blank frame of the
/// window size) at the end of the frame. A capture that cannot be written is logged and the
/// game carries on; a missing folder is created.
/// </summary>
[AutoSystem]
public sealed class ScreenCapture : EngineSystem
{
    private readonly List<(string Path, Action<bool>? Done)> pending = new();

    public int PendingCount => pending.Count;

    /// <summary>Why a run without a window writes no screenshot.</summary>
    public const string HeadlessProblem = "a headless run draws nothing, so there is no picture to save (run with a window, under Xvfb if there is no screen)";

    /// <summary>Asks for this frame to be saved to <paramref name="path"/>; <paramref name="done"/> learns whether it was written.</summary>
    public void Request(string path, Action<bool>? done = null) => pending.Add((path, done));

    /// <summary>Encodes RGBA pixels (top row first) as a PNG file's bytes.</summary>
    public static byte[] EncodePng(ReadOnlySpan<byte> rgba, int width, int height) => Storage.PngEncoder.Encode(rgba, width, height);

    /// <summary>Serves every pending request from the backend's drawn frame. Backends call this before presenting.</summary>
    public void ServePending()
    {
        if (pending.Count == 0) return;
        byte[]? png = null;
        int width = 0, height = 0;
        try
        {
            var pixels = Host.Backend.CaptureFrame(out width, out height);
            png = Storage.PngEncoder.Encode(pixels, width, height);
        }
        catch (Exception ex)
        {
            Host.Log.Error($"The screen could not be captured: {ex.Message}");
        }
        // Copy: a completion callback may ask for another capture.
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var (path, done) in batch)
        {
            bool ok = false;
            if (png != null)
            {
                try
                {
                    Storage.DataDirectory.WriteFileAtomically(path, png);
                    ok = true;
                    Host.Log.Info($"Saved a {width}x{height} screenshot to {path}.");
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Host.Log.Error($"Could not write the screenshot {path}: {ex.Message}");
                }
            }
            done?.Invoke(ok);
        }
    }

    protected internal override void OnEndFrame() => ServePending();

    /// <summary>Writes the backend's current frame to <paramref name="path"/> at once (after a run has ended); returns its size.</summary>
    public static (int Width, int Height) WritePng(GameHost host, string path)
    {
        var pixels = host.Backend.CaptureFrame(out int width, out int height);
        Storage.DataDirectory.WriteFileAtomically(path, Storage.PngEncoder.Encode(pixels, width, height));
        return (width, height);
    }
}
