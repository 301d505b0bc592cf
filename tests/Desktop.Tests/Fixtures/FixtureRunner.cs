using System.Globalization;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Timing;

namespace Ironwake.Desktop.Tests.Fixtures;

/// <summary>
/// Opens the window on one of the <see cref="RenderFixtures"/>, runs a few frames and saves the
/// last one as a PNG: how the window tests look at the drawing, and a quick way for a developer
/// to see it. Arguments: --fixture NAME [--frames N] [--out FILE] [--width W] [--height H]
/// [--quality INDEX] [--overlay] [--broken-shader] [--reference] [--no-smoothing] [--no-fog-culling] [--go-fullscreen]. --reference
/// draws with the plain reference shader and the sky first. At the end it prints what
/// it uploaded and the window settings it would keep.
/// </summary>
public static class FixtureRunner
{
    /// <summary>A fragment shader with a mistake in it, for the fallback test.</summary>
    internal const string BrokenShader = "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = undefinedThing; }\n";

    public static int Run(string[] args)
    {
        string? fixture = null, output = null;
        int frames = 5, width = 640, height = 360, quality = -1;
        bool overlay = false, broken = false, reference = false, smoothing = true, goFullscreen = false, fogCulling = true;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--fixture": fixture = Next(); break;
                case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--out": output = Next(); break;
                case "--width": width = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--height": height = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--quality": quality = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--overlay": overlay = true; break;
                case "--broken-shader": broken = true; break;
                case "--reference": reference = true; break;
                case "--no-smoothing": smoothing = false; break;
                case "--no-fog-culling": fogCulling = false; break;
                case "--go-fullscreen": goFullscreen = true; break;
                default: Console.Error.WriteLine($"Unknown argument {args[i]}."); return 2;
            }
        }
        var source = RenderFixtures.Source();
        if (fixture == null || !source.Has(fixture))
        {
            Console.Error.WriteLine($"Name a fixture with --fixture: {string.Join(", ", source.Names)}.");
            return 2;
        }

        var backend = RaylibBackend.Create(new DesktopOptions
        {
            Width = width, Height = height, Fullscreen = false, VSync = false, RememberWindow = goFullscreen,
            LitFragmentOverride = broken ? BrokenShader : reference ? ReferenceShader.LitFragment : null,
            SkyFirst = reference,
            SmoothUpscale = smoothing,
        });
        using var host = new GameHost(backend, new HostOptions { Seed = 1, UseFiles = false, LogToStandardError = true });
        host.Scenes.AddSource(source);
        var render = host.GetSystem<RenderSystem>();
        if (quality >= 0) render.Quality.Current = quality;
        render.CullByFog = fogCulling;
        render.Debug.Visible = overlay;
        try
        {
            if (!host.Start(fixture)) return 3;
        }
        catch (Ironwake.Engine.Hosting.BackendUnavailableException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 5;
        }
        bool? saved = output == null ? true : null;
        // A steady step keeps the particles and everything else the same from run to run.
        // Going fullscreen, the X server resizes the window when it gets round to it: the last
        // frame waits until the window has its new size (a busy machine can take many frames),
        // and the clock only bounds a server that never answers.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int f = 1; !host.QuitRequested; f++)
        {
            bool resized = !goFullscreen || host.Screen.Width > width || clock.Elapsed > TimeSpan.FromSeconds(60);
            bool last = f >= frames && resized;
            if (last && output != null) host.GetSystem<ScreenCapture>().Request(output, ok => saved = ok);
            if (f == 2 && goFullscreen) host.Screen.Fullscreen = true; // as the options screen would ask
            host.RunFrame(1f / 60f);
            if (last) break;
        }
        Console.Error.WriteLine(backend.LitShaderReady ? "lit shader ready" : "lit shader missing: drawn unlit");
        Console.Error.WriteLine($"uploads={backend.Renderer?.Resources.Uploads}");
        Console.Error.WriteLine($"meshes={backend.Renderer?.Resources.MeshCount}");
        Console.Error.WriteLine($"drawn={render.Frame.Items.Count}");
        foreach (var key in new[] { RaylibBackend.WidthKey, RaylibBackend.HeightKey, RaylibBackend.FullscreenKey })
            Console.Error.WriteLine($"setting \"{key}\"={host.Settings.GetInt(key)}");
        host.Shutdown();
        return saved == true ? 0 : 4;
    }
}
