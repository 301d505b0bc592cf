using System.Numerics;
using Ironwake.Desktop.Rendering;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Rendering;
using Raylib_cs;

namespace Ironwake.Desktop;

/// <summary>
/// The desktop window: a resizable raylib window that draws the engine's rendering data every
/// frame. F11 or Alt+Enter switch fullscreen (borderless, at the desktop's resolution); the window's
/// size and fullscreen state are kept in the settings store for the next run. The window opens
/// when the host attaches the backend.
/// </summary>
public sealed unsafe class RaylibBackend : IBackend
{
    public const string WidthKey = "Desktop Window Width";
    public const string HeightKey = "Desktop Window Height";
    public const string FullscreenKey = "Desktop Fullscreen";

    private readonly DesktopOptions options;
    private readonly List<IBackendPart> parts = new();
    private GameHost? host;
    private SceneRenderer? renderer;
    private Fonts? fonts;
    private DevOverlay? overlay;
    private RenderSystem? render;
    private ScreenCapture? capture;
    private RenderTexture2D target;
    private bool hasTarget;
    private bool open;
    private bool fullscreen;
    private int windowedWidth, windowedHeight;
    private bool drawing;
    private readonly GammaPass gamma = new();
    private bool vsync;
    private int frameRateCap;

    private RaylibBackend(DesktopOptions options) { this.options = options; }

    /// <summary>A backend that opens its window when the host starts.</summary>
    public static RaylibBackend Create(DesktopOptions? options = null) => new(options ?? new DesktopOptions());

    public string Name => "raylib";
    public bool HasWindow => true;
    public bool CloseRequested => open && Raylib.WindowShouldClose();

    /// <summary>What drawing the last frame cost (the overlay shows it, benchmarks read it).</summary>
    public FrameStats Stats { get; } = new();

    internal SceneRenderer? Renderer => renderer;

    internal RaylibInput? Input { get; private set; }
    internal RaylibAudio? Audio { get; private set; }
    internal RaylibUi? Ui { get; private set; }

    /// <summary>The faces the UI and the overlay write in (serif for the game, sans-serif for the overlay).</summary>
    internal Fonts? Fonts => fonts;

    /// <summary>Whether the lit shader compiled; false means the scene is drawn unlit.</summary>
    public bool LitShaderReady => renderer?.LitShaderReady ?? false;

    internal void AddPart(IBackendPart part)
    {
        parts.Add(part);
        if (host != null && open) part.Start(host);
    }

    public void Attach(GameHost host)
    {
        this.host = host;
        var settings = host.Settings;
        int width = options.Width ?? (options.RememberWindow && settings.GetInt(WidthKey) > 0 ? settings.GetInt(WidthKey) : DesktopOptions.DefaultWidth);
        int height = options.Height ?? (options.RememberWindow && settings.GetInt(HeightKey) > 0 ? settings.GetInt(HeightKey) : DesktopOptions.DefaultHeight);
        bool wantFullscreen = options.Fullscreen ?? (options.RememberWindow && settings.GetInt(FullscreenKey) == 1);
        width = Math.Clamp(width, 320, 16384);
        height = Math.Clamp(height, 200, 16384);

        // Raylib crashes inside InitWindow when there is no display it can use: say so first. The
        // probe's connection stays open until the window has its own.
        using var probe = DisplayProbe.Open(out var why) ?? throw new BackendUnavailableException("cannot open a window: " + why);
        RaylibLog.Route(host.Log);
        NativeHeap.KeepFreedMemory();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, options.Title);
        if (!Raylib.IsWindowReady())
            throw new BackendUnavailableException($"cannot open a window: the window could not be opened on display \"{Environment.GetEnvironmentVariable("DISPLAY")}\" (raylib's reason is in the log).");
        open = true;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game's menus
        Raylib.SetWindowMinSize(320, 200);
        Raylib.SetTargetFPS(Math.Max(0, options.TargetFps));
        vsync = host.Screen.VSync = options.VSync;
        frameRateCap = host.Screen.FrameRateCap = Math.Max(0, options.TargetFps);
        windowedWidth = width;
        windowedHeight = height;
        host.Log.Info($"Opened a {width}x{height} window ({Rlgl.GetVersion()}).");

        renderer = new SceneRenderer(host.Log, options.LitFragmentOverride, options.SkyFirst) { SmoothUpscale = options.SmoothUpscale };
        fonts = new Fonts(host.Log);
        render = host.FindSystem<RenderSystem>();
        if (render != null) render.PaintTexturesAhead = true;
        capture = host.FindSystem<ScreenCapture>();
        overlay = new DevOverlay(fonts);
        parts.Add(Input = new RaylibInput());
        parts.Add(Audio = new RaylibAudio());
        parts.Add(Ui = new RaylibUi(() => renderer?.Resources));
        if (wantFullscreen) SetFullscreen(true);
        UpdateScreen();
        overlay.Start(host);
        foreach (var p in parts) p.Start(host);
    }

    public float NextFrameDelta() => open ? Raylib.GetFrameTime() : 1f / 60f;

    public void PollInput(GameHost host)
    {
        if (!open) return;
        // The developer keys are input actions like every other key; what they did last frame
        // is read here, before this frame's input replaces it.
        if (Performed(host, FullscreenAction))
            SetFullscreen(!fullscreen);
        else if (host.Screen.Fullscreen != fullscreen)
            SetFullscreen(host.Screen.Fullscreen); // the game asked
        if (Raylib.IsWindowResized() && !fullscreen)
        {
            windowedWidth = Raylib.GetScreenWidth();
            windowedHeight = Raylib.GetScreenHeight();
            Remember();
        }
        ApplyPacing(host.Screen);
        UpdateScreen();
        overlay?.Poll(host);
        foreach (var p in parts) p.Poll(host);
    }

    public const string FullscreenAction = "Fullscreen";

    /// <summary>Whether the named action of content/input.yaml was performed in the frame just ended.</summary>
    internal static bool Performed(GameHost host, string action) =>
        host.FindSystem<Engine.Input.InputActions>()?.Find(action) is { WasPerformedThisFrame: true };

    /// <summary>Vertical sync and the frame-rate cap follow what the game last asked of the screen.</summary>
    private void ApplyPacing(Screen screen)
    {
        if (screen.VSync != vsync)
        {
            vsync = screen.VSync;
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        int cap = Math.Max(0, screen.FrameRateCap);
        if (cap != frameRateCap)
        {
            frameRateCap = cap;
            Raylib.SetTargetFPS(cap);
        }
    }

    private void UpdateScreen()
    {
        if (host == null) return;
        host.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        host.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
        host.Screen.Fullscreen = fullscreen;
    }

    private void SetFullscreen(bool on)
    {
        if (on == fullscreen) return;
        Raylib.ToggleBorderlessWindowed();
        fullscreen = on;
        if (!on && windowedWidth > 0) Raylib.SetWindowSize(windowedWidth, windowedHeight);
        Remember();
        UpdateScreen();
    }

    private void Remember()
    {
        if (host == null || !options.RememberWindow) return;
        host.Settings.SetInt(FullscreenKey, fullscreen ? 1 : 0);
        if (windowedWidth > 0)
        {
            host.Settings.SetInt(WidthKey, windowedWidth);
            host.Settings.SetInt(HeightKey, windowedHeight);
        }
    }

    public void Draw(GameHost host)
    {
        if (!open || renderer == null) return;
        Stats.Reset();
        Raylib.BeginDrawing();
        drawing = true;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float brightness = host.Screen.Brightness;
        bool graded = gamma.Wanted(brightness);
        if (render != null)
        {
            var frame = render.Frame;
            float scale = Math.Clamp(frame.Quality.ResolutionScale, 0.1f, 1f);
            int rw = Math.Max(1, (int)(w * scale)), rh = Math.Max(1, (int)(h * scale));
            Stats.RenderWidth = rw;
            Stats.RenderHeight = rh;
            renderer.DrawShadows(frame, Stats, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            if (rw < w || rh < h)
            {
                EnsureTarget(rw, rh);
                Raylib.BeginTextureMode(target);
                renderer.Draw(frame, render.Debug, Stats, rw, rh);
                Raylib.EndTextureMode();
                if (graded) gamma.Begin(w, h);
                renderer.DrawUpscaled(target.Texture, rw, rh, w, h, frame.Quality.SmoothEdges);
            }
            else
            {
                DropTarget();
                if (graded) gamma.Begin(w, h);
                renderer.Draw(frame, render.Debug, Stats, w, h);
            }
        }
        else
        {
            if (graded) gamma.Begin(w, h);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
        }
        foreach (var p in parts) p.DrawOverlay(host, Stats);
        if (graded) gamma.End(brightness);
        overlay?.DrawOverlay(host, Stats); // the developer's figures go over everything, the UI too
    }

    private void EnsureTarget(int w, int h)
    {
        if (hasTarget && target.Texture.Width == w && target.Texture.Height == h) return;
        DropTarget();
        target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, Raylib_cs.TextureFilter.Bilinear);
        hasTarget = true;
    }

    private void DropTarget()
    {
        if (!hasTarget) return;
        Raylib.UnloadRenderTexture(target);
        hasTarget = false;
    }

    public void EndFrame(GameHost host)
    {
        if (!open || !drawing) return;
        // Captures read the back buffer, so they are served before it is presented.
        capture?.ServePending();
        Raylib.EndDrawing();
        drawing = false;
        foreach (var p in parts) p.AfterPresent(host);
    }

    public byte[] CaptureFrame(out int width, out int height)
    {
        if (!open) throw new InvalidOperationException("There is no window to capture.");
        Rlgl.DrawRenderBatchActive(); // queued text and 2D drawing would be missing otherwise
        var image = Raylib.LoadImageFromScreen();
        try
        {
            width = image.Width;
            height = image.Height;
            var pixels = new byte[width * height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!open) return;
        foreach (var p in parts) p.Dispose();
        parts.Clear();
        DropTarget();
        gamma.Dispose();
        renderer?.Dispose();
        fonts?.Dispose();
        Raylib.CloseWindow();
        RaylibLog.Detach();
        open = false;
    }
}
