/*
 * Shows live frame figures in a text panel over the game. Start looks up the render system, and
 * without one both Poll and DrawOverlay do nothing. Poll flips the visibility flag kept in the
 * render system's debug object, and DrawOverlay reads that same flag before drawing.
 */
using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Rendering;
using Raylib_cs;

namespace Ironwake.Desktop;

/// <summary>
/// The developer overlay behind F3: frame time, draw calls, triangles, lights, particles and the
/// debug lines (collider outlines and navigation paths, drawn by whoever adds them).
/// </summary>
internal sealed class DevOverlay : IBackendPart
{
    private readonly Fonts fonts;
    private RenderSystem? render;
    private float smoothedMs;
    private readonly string[] lines = new string[6];
    private int refresh;

    public const string ToggleAction = "DevOverlay";

    public DevOverlay(Fonts fonts) { this.fonts = fonts; }

    public void Start(GameHost host) => render = host.FindSystem<RenderSystem>();

    public void Poll(GameHost host)
    {
        if (RaylibBackend.Performed(host, ToggleAction) && render != null) render.Debug.Visible = !render.Debug.Visible;
    }

    public void DrawOverlay(GameHost host, FrameStats stats)
    {
        // While hidden, the average and the countdown stand still, so reopening can briefly show
        // old text.
        if (render == null || !render.Debug.Visible) return;
        float ms = Raylib.GetFrameTime() * 1000f;
        // Moves a tenth of the way to the new time, so 10 ms followed by a 20 ms frame gives 11;
        // zero means no sample yet.
        smoothedMs = smoothedMs <= 0f ? ms : smoothedMs + (ms - smoothedMs) * 0.1f;
        // Text is rebuilt a few times a second, not every frame.
        if (refresh-- <= 0 || lines[0] == null)
        {
            // The next 15 drawn frames reuse the text and the 16th rebuilds it.
            refresh = 15;
            var q = render.Quality.CurrentLevel;
            lines[0] = $"{smoothedMs:0.0} ms  ({(smoothedMs > 0 ? 1000f / smoothedMs : 0):0} fps)";
            lines[1] = $"draw calls {stats.DrawCalls}   triangles {stats.Triangles:N0}";
            lines[2] = $"lights {stats.Lights}   culled {stats.Culled}   particles {stats.Particles}";
            lines[3] = $"debug lines {stats.DebugLines}";
            lines[4] = $"quality {q.Name}  {stats.RenderWidth}x{stats.RenderHeight}";
            lines[5] = $"scene \"{host.Scenes.ActiveName}\"  objects {host.Scene.Objects.Count}";
        }
        const float size = 18f;
        // Height follows the line count: six lines give 6 * 22 + 12 = 144 pixels.
        Raylib.DrawRectangle(8, 8, 420, (int)(lines.Length * (size + 4) + 12), new Raylib_cs.Color(0, 0, 0, 170));
        for (int i = 0; i < lines.Length; i++)
            Raylib.DrawTextEx(fonts.Sans, lines[i], new Vector2(16, 14 + i * (size + 4)), size, 0f, new Raylib_cs.Color(235, 232, 222, 255));
    }
}
