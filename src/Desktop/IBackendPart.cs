using Ironwake.Engine.Hosting;

namespace Ironwake.Desktop;

/// <summary>
/// One device of the desktop backend (the developer overlay now; input, sound and the UI
/// later), each in a file of its own. The backend calls every part in the order it was added.
/// </summary>
internal interface IBackendPart : IDisposable
{
    /// <summary>The window is open and the host attached.</summary>
    void Start(GameHost host) { }

    /// <summary>Input time: read the devices into the host.</summary>
    void Poll(GameHost host) { }

    /// <summary>After the scene is drawn, in window pixels (origin top-left).</summary>
    void DrawOverlay(GameHost host, FrameStats stats) { }

    /// <summary>After the frame was presented.</summary>
    void AfterPresent(GameHost host) { }

    void IDisposable.Dispose() { }
}

/// <summary>What drawing the last frame cost.</summary>
public sealed class FrameStats
{
    public int DrawCalls { get; internal set; }
    public int Triangles { get; internal set; }
    public int Particles { get; internal set; }
    public int Lights { get; internal set; }
    public int Culled { get; internal set; }
    public int DebugLines { get; internal set; }
    public int RenderWidth { get; internal set; }
    public int RenderHeight { get; internal set; }

    internal void Reset()
    {
        DrawCalls = Triangles = Particles = Lights = Culled = DebugLines = 0;
    }
}
