namespace Ironwake.Engine.Hosting;

/// <summary>
/// What runs the frame loop against real or simulated devices: the desktop window, or the
/// headless backend of tests and automation.
/// </summary>
public interface IBackend : IDisposable
{
    string Name { get; }

    /// <summary>Whether this backend draws into a real window.</summary>
    bool HasWindow { get; }

    /// <summary>Called once before the first scene loads.</summary>
    void Attach(GameHost host);

    /// <summary>The length of the next frame in seconds (measured, or fixed when headless).</summary>
    float NextFrameDelta();

    /// <summary>Feeds the devices' events of this frame into <see cref="GameHost.Input"/>.</summary>
    void PollInput(GameHost host);

    /// <summary>Draws the scene and the UI (headless: nothing).</summary>
    void Draw(GameHost host);

    /// <summary>Presents the frame; runs after end-of-frame routines.</summary>
    void EndFrame(GameHost host);

    /// <summary>Pixels of the frame just drawn, RGBA8, top row first; headless gives a blank frame of the window size.</summary>
    byte[] CaptureFrame(out int width, out int height);

    /// <summary>The user closed the window.</summary>
    bool CloseRequested { get; }
}
