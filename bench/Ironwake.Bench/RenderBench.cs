using System.Diagnostics;
using Ironwake.Desktop;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Rendering;
using Raylib_cs;

namespace Ironwake.Bench;

/// <summary>
/// A real game frame in the window, through the engine and through bare raylib. The game runs a
/// scene ("Balance" unless named) at 1280x720; at each quality level one frame is written down
/// and a plain raylib program draws it again (see <see cref="BareRaylibFrame"/>), in alternating
/// blocks of about a second each so both sides meet the same load on a shared machine. Both draw
/// the HUD through the same UI drawer, so the ratio is the scene and the frame loop. At the levels
/// that smooth the edges of a scene drawn smaller than the window, a third block prices it.
/// Arguments: [--scene NAME] [--blocks N] [--block-seconds S] [--quality INDEX]. Needs a display.
/// </summary>
public static class RenderBench
{
    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("render: needs a display; start  Xvfb :9 -noreset -screen 0 1280x720x24 &  and run with DISPLAY=:9");
            return 1;
        }
        string scene = Option(args, "--scene") ?? "Balance";
        int blocks = int.TryParse(Option(args, "--blocks"), out var b) && b > 0 ? b : 4;
        double blockSeconds = double.TryParse(Option(args, "--block-seconds"), System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 1.0;
        int onlyLevel = int.TryParse(Option(args, "--quality"), out var q) ? q : -1;
        const int Width = 1280, Height = 720;

        var backend = RaylibBackend.Create(new DesktopOptions { Width = Width, Height = Height, Fullscreen = false, VSync = false, TargetFps = 0, RememberWindow = false });
        using var host = new GameHost(backend, new HostOptions { Seed = 1, UseFiles = false, LogToStandardError = true });
        Ironwake.Game.IronwakeGame.Module.Attach(host);
        if (!host.Start(scene))
        {
            Console.WriteLine($"render: the scene \"{scene}\" did not load");
            return 2;
        }
        var render = host.GetSystem<RenderSystem>();
        var gpu = backend.Renderer!.Resources;
        var ui = backend.Ui!;
        var stats = new FrameStats();
        for (int i = 0; i < 120; i++) host.RunFrame(1f / 60f); // the scene settles, shaders compile

        Console.WriteLine($"render: \"{scene}\" at {Width}x{Height}, {blocks} blocks of {blockSeconds:0.0} s a side and level, alternating; times in ms");
        Console.WriteLine($"  {"level",-7} {"side",-7} {"frames",6} {"fps",7} {"median",7} {"1% low",7} {"bytes/frame",11}   draws, lights, particles");
        for (int level = 0; level < render.Quality.Count; level++)
        {
            if (onlyLevel >= 0 && level != onlyLevel) continue;
            render.Quality.Current = level;
            for (int i = 0; i < 60; i++) host.RunFrame(1f / 60f);
            using var bare = new BareRaylibFrame(render.Frame, gpu, Width, Height);
            void BareFrame()
            {
                Raylib.BeginDrawing();
                bare.DrawScene(Width, Height);
                ui.DrawOverlay(host, stats);
                Raylib.EndDrawing();
            }
            for (int i = 0; i < 30; i++) BareFrame();

            // Room for every frame up front, so the bench's own lists allocate nothing while measured.
            var engineTimes = new List<double>(1 << 16);
            var bareTimes = new List<double>(1 << 16);
            var plainTimes = new List<double>(1 << 16);
            bool scaled = render.Quality.CurrentLevel.ResolutionScale < 1f && render.Quality.CurrentLevel.SmoothEdges;
            long allocated = 0;
            int engineFrames = 0;
            for (int block = 0; block < blocks; block++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                engineFrames += Block(engineTimes, blockSeconds, () => host.RunFrame(1f / 60f));
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                Block(bareTimes, blockSeconds, BareFrame);
                if (!scaled) continue;
                // The same frames stretched without smoothing the edges: what the smoothing costs.
                backend.Renderer!.SmoothUpscale = false;
                Block(plainTimes, blockSeconds, () => host.RunFrame(1f / 60f));
                backend.Renderer!.SmoothUpscale = true;
            }
            var name = render.Quality.CurrentLevel.Name;
            var st = backend.Stats;
            var e = Summary.Of(engineTimes);
            var r = Summary.Of(bareTimes);
            Console.WriteLine($"  {name,-7} {"engine",-7} {e.Frames,6} {e.Fps,7:0.0} {e.Median,7:0.00} {e.OnePercentLow,7:0.0} {allocated / (double)Math.Max(1, engineFrames),11:0}   {st.DrawCalls}, {st.Lights}, {st.Particles}{(render.Frame.ShadowLight != null ? ", shadow map" : "")}");
            Console.WriteLine($"  {name,-7} {"raylib",-7} {r.Frames,6} {r.Fps,7:0.0} {r.Median,7:0.00} {r.OnePercentLow,7:0.0} {"",11}   {bare.DrawCount}, {st.Lights}, {bare.ParticleCount}");
            Console.WriteLine($"  {name,-7} engine / raylib, median frame time: {e.Median / r.Median:0.00}");
            if (scaled)
            {
                var plain = Summary.Of(plainTimes);
                Console.WriteLine($"  {name,-7} {"engine, edges not smoothed",-26} {plain.Fps,7:0.0} fps, median {plain.Median:0.00}: smoothing costs {e.Median / plain.Median:0.00}x");
            }
        }
        Console.WriteLine("  fps: frames over the time of their blocks; 1% low: the fps of the slowest 1% of frames.");
        host.Shutdown();
        return 0;
    }

    /// <summary>Runs <paramref name="frame"/> for <paramref name="seconds"/>, adding each frame's milliseconds to <paramref name="times"/>; returns how many ran.</summary>
    internal static int Block(List<double> times, double seconds, Action frame)
    {
        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        int frames = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            frame();
            long now = clock.ElapsedTicks;
            times.Add((now - last) * 1000.0 / Stopwatch.Frequency);
            last = now;
            frames++;
        }
        return frames;
    }

    internal static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}

/// <summary>Frame times in milliseconds summed up the way players feel them.</summary>
internal readonly record struct Summary(int Frames, double Fps, double Median, double OnePercentLow)
{
    public static Summary Of(List<double> ms)
    {
        if (ms.Count == 0) return default;
        var sorted = ms.Order().ToArray();
        double total = ms.Sum();
        double worst = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
        return new Summary(ms.Count, ms.Count * 1000.0 / total, sorted[sorted.Length / 2], 1000.0 / worst);
    }
}
