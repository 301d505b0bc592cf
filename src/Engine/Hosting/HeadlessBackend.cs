namespace Ironwake.Engine.Hosting;

/// <summary>
/// Runs the game with no window: fixed frame length, no drawing, a blank frame for captures.
/// Input arrives from a replay or from tests writing into <see cref="GameHost.Input"/>.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    public HeadlessBackend(float frameTime = 1f / 60f, int width = 1280, int height = 720)
    {
        FrameTime = frameTime;
        Width = width;
        Height = height;
    }

    public float FrameTime { get; set; }
    public int Width { get; }
    public int Height { get; }
    public string Name => "headless";
    public bool HasWindow => false;
    public bool CloseRequested => false;

    /// <summary>Called at input-poll time each frame: replays and tests feed input here.</summary>
    public Action<GameHost>? InputFeed { get; set; }

    public void Attach(GameHost host)
    {
        host.Screen.Width = Width;
        host.Screen.Height = Height;
    }

    public float NextFrameDelta() => FrameTime;

    public void PollInput(GameHost host) => InputFeed?.Invoke(host);

    public void Draw(GameHost host) { }

    public void EndFrame(GameHost host) { }

    public byte[] CaptureFrame(out int width, out int height)
    {
        width = Width;
        height = Height;
        var pixels = new byte[width * height * 4];
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        return pixels;
    }

    public void Dispose() { }
}
