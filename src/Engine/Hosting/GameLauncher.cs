using Ironwake.Engine.Scenes;
using Ironwake.Engine.Timing;

namespace Ironwake.Engine.Hosting;

/// <summary>What the executable plugs into a launch: the game, its window backend, where messages go.</summary>
public sealed class LaunchSetup
{
    /// <summary>The game: its first scenes, content types, sounds, systems and scenes.</summary>
    public GameModule? Game { get; init; }

    /// <summary>Makes the desktop window backend; null (or a null result) means there is no window and the run goes on headless.</summary>
    public Func<LaunchOptions, IBackend?>? CreateWindowBackend { get; init; }

    /// <summary>More scene sources (code-built ones for tests), given the host they will serve.</summary>
    public Func<GameHost, IEnumerable<ISceneSource>>? SceneSources { get; init; }

    /// <summary>Last changes to the host options before the host is made (tests switch files or the log echo off).</summary>
    public Action<HostOptions>? ConfigureHost { get; init; }

    public TextWriter Out { get; init; } = Console.Out;
    public TextWriter Error { get; init; } = Console.Error;
}

/// <summary>
/// Runs the game as the command line asks: parse the flags and the replay before anything starts,
/// pick the backend, load the first scene, run frames until the game quits, the window closes or
/// the frame or time limit is reached, then write the dump and the screenshot and shut down (the
/// settings are flushed then).
/// </summary>
public static class GameLauncher
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    /// <summary>The seed of headless runs that name none, so they repeat.</summary>
    public const int HeadlessSeed = 1;

    public static int Main(IReadOnlyList<string> args, LaunchSetup setup)
    {
        LaunchOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException ex)
        {
            setup.Error.WriteLine($"Ironwake: {ex.Message}");
            return ExitUsage;
        }
        return Run(options, setup);
    }

    public static int Run(LaunchOptions options, LaunchSetup setup)
    {
        var err = setup.Error;
        if (options.Help)
        {
            setup.Out.WriteLine(CommandLine.Usage);
            return ExitOk;
        }

        var timings = options.Timings ? new StartupTimings() : null;
        ReplayScript? replay = null;
        if (options.ReplayFile != null)
        {
            try
            {
                replay = ReplayScript.Load(options.ReplayFile);
            }
            catch (ContentException ex)
            {
                err.WriteLine($"Ironwake: {ex.Message}");
                return ExitUsage;
            }
        }

        if (replay != null) timings?.Mark("replay read");
        bool headless = options.Headless;
        bool screenshotRefused = false;
        IBackend? backend = null;
        if (!headless)
        {
            try
            {
                backend = setup.CreateWindowBackend?.Invoke(options);
            }
            catch (Exception ex)
            {
                err.WriteLine($"Ironwake: cannot open a window: {ex.Message}");
                return ExitFailure;
            }
            if (backend == null)
            {
                err.WriteLine("Ironwake: this build has no desktop window yet; running headless.");
                headless = true;
            }
        }
        backend ??= new HeadlessBackend(options.FrameTime, options.Width, options.Height);
        timings?.Mark(backend.HasWindow ? "window opened" : "headless backend made");

        int seed = options.Seed ?? (headless ? HeadlessSeed : Environment.TickCount);
        // A headless run is a test or a tool: it must not touch the player's own settings, save
        // and log unless it is told where to keep its files.
        bool inMemory = headless && options.DataDirectory == null;
        var hostOptions = new HostOptions
        {
            DataDirectory = options.DataDirectory,
            Seed = seed,
            FixedClockStart = headless ? ManualWallClock.DefaultStart : null,
            UseFiles = !inMemory,
        };
        setup.ConfigureHost?.Invoke(hostOptions);

        using var host = new GameHost(backend, hostOptions);
        using var signals = ShutdownSignals.Listen(host);
        host.Screen.Fullscreen = options.Fullscreen;
        // The scene's sounds are made on other threads while it is built and starts, headless too
        // where a clip's length (when it ends) is not known without its samples.
        if (host.FindSystem<Audio.AudioSystem>() is { } audio) audio.MakeClipsAhead = true;
        timings?.Mark("host made (systems, settings, log)");
        host.Log.Info($"Ironwake on the {backend.Name} backend; data directory {host.DataDirectory.Path}; random seed {seed}.");
        if (inMemory && host.DataDirectory.InMemory)
            host.Log.Info("A headless run without --data-dir keeps its settings, save and log in memory; nothing is written to the player's data directory.");
        setup.Game?.Attach(host);
        if (setup.SceneSources != null)
            foreach (var source in setup.SceneSources(host)) host.Scenes.AddSource(source);

        timings?.Mark("game attached (types, sounds, content listed)");
        // Broken controls are a content error like a broken scene: the game would run with no keys at all.
        if (host.FindSystem<Input.InputActions>()?.LoadControls() is { } controlsError)
        {
            err.WriteLine($"Ironwake: the controls could not be read: {controlsError.Message}");
            return ExitFailure;
        }

        var firstScenes = setup.Game?.FirstScenes ?? Array.Empty<string>();
        string? sceneName = options.Scene ?? firstScenes.FirstOrDefault(host.Scenes.Exists);
        if (sceneName == null || !host.Scenes.Exists(sceneName))
        {
            var known = host.Scenes.AllNames.Order(StringComparer.Ordinal).ToList();
            string missing = sceneName != null ? $"there is no scene named \"{sceneName}\""
                : firstScenes.Count > 0 ? $"none of the game's first scenes ({string.Join(", ", firstScenes)}) exists"
                : "no --scene was given and the game names no first scene";
            err.WriteLine(known.Count == 0
                ? $"Ironwake: {missing}, and no scenes are known at all."
                : $"Ironwake: {missing}. Known scenes: {string.Join(", ", known)}.");
            return ExitFailure;
        }

        var player = replay != null ? host.AddSystem(new ReplayPlayer(replay)) : null;
        // Opening the window keeps this thread waiting on the display and the driver: the scene's
        // files are parsed meanwhile. Headless, the load starts at once and would only read them twice.
        if (backend.HasWindow) _ = host.Scenes.ReadAhead(sceneName);
        bool started;
        try
        {
            started = host.Start(sceneName);
        }
        catch (BackendUnavailableException ex)
        {
            err.WriteLine($"Ironwake: {ex.Message}");
            return ExitFailure;
        }
        if (!started)
        {
            err.WriteLine($"Ironwake: the scene \"{sceneName}\" could not be loaded (the log above says why).");
            return ExitFailure;
        }
        timings?.Mark($"controls read, scene \"{sceneName}\" loaded");

        if (headless && options.Frames == null && options.Seconds == null && replay == null)
            host.Log.Info("No --frames or --seconds: the run lasts until the game quits.");

        // --screenshot captures the last frame once drawn, before it is shown. A headless run draws
        // nothing: rather than a black picture, it says so and writes no file.
        bool shotTaken = false;
        if (options.ScreenshotFile != null && !backend.HasWindow)
        {
            err.WriteLine($"Ironwake: cannot write the screenshot {options.ScreenshotFile}: {Rendering.ScreenCapture.HeadlessProblem}.");
            options.ScreenshotFile = null;
            screenshotRefused = true;
        }
        var capture = host.FindSystem<Rendering.ScreenCapture>();
        while (!host.QuitRequested && !backend.CloseRequested && !signals.Received)
        {
            if (options.Frames is long frames && host.Time.FrameCount >= frames) break;
            if (options.Seconds is double seconds && host.Time.UnscaledNow >= seconds - 1e-9) break;
            float delta = backend.NextFrameDelta();
            bool last = (options.Frames is long f && host.Time.FrameCount + 1 >= f)
                     || (options.Seconds is double s && host.Time.UnscaledNow + Math.Min(delta, host.Time.MaxFrameDelta) >= s - 1e-9);
            if (last && options.ScreenshotFile != null && capture != null && !shotTaken)
            {
                shotTaken = true;
                capture.Request(options.ScreenshotFile, ok => { if (!ok) shotTaken = false; });
            }
            host.RunFrame(delta);
            if (host.Time.FrameCount == 1)
            {
                timings?.Mark(backend.HasWindow ? "first frame shown" : "first frame run");
                // Timing every stage costs the frames a little: only a run that asks pays.
                if (options.FrameCosts) host.Costs = new FrameCosts();
            }
        }
        timings?.Mark($"{host.Time.FrameCount} frames run");

        if (signals.Received) host.Log.Info($"{signals.Name} received: shutting down as when the window is closed.");
        int exit = player is { OutputFailures: > 0 } or { CallFailures: > 0 } || screenshotRefused ? ExitFailure : ExitOk;
        if (options.DumpFile != null && !TryWrite(err, "dump", options.DumpFile, () => StateDump.WriteFile(host, options.DumpFile)))
            exit = ExitFailure;
        if (options.ScreenshotFile != null && !shotTaken && !TryWrite(err, "screenshot", options.ScreenshotFile, () => Rendering.ScreenCapture.WritePng(host, options.ScreenshotFile)))
            exit = ExitFailure;
        host.Shutdown();
        if (timings != null)
        {
            timings.Mark("shut down");
            timings.WriteTo(err);
        }
        host.Costs?.WriteTo(err);
        return exit;
    }

    private static bool TryWrite(TextWriter err, string what, string file, Action write)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The write is atomic: nothing of the failed file is left behind.
            err.WriteLine($"Ironwake: cannot write the {what} {file}: {ex.Message}");
            return false;
        }
    }
}
