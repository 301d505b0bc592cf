using System.Diagnostics;
using Ironwake.Desktop;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Timing;

namespace Ironwake.Bench;

/// <summary>
/// The game as a player or a tester starts it, timed from outside: the game's own program run
/// headless for one frame, in the window for one frame (when there is a display), and the yard
/// tour replayed headless, each several times, medians; against the runtime starting a program
/// that does nothing (this benchmark itself with "--nothing"). Then, inside this process, the
/// cost of one headless frame of the yard once warm, and what it allocates.
/// Arguments: [--runs N] [--scene NAME] [--published DIR]... (also time the builds published in each
/// DIR, run for run alternating with this one's).
/// </summary>
public static class StartupBench
{
    public static int Run(string[] args)
    {
        if (args.Contains("--nothing")) return 0;
        int runs = int.TryParse(Option(args, "--runs"), out var r) && r > 0 ? r : 5;
        string scene = Option(args, "--scene") ?? "Balance";
        var dir = AppContext.BaseDirectory;
        var game = Path.Combine(dir, "Ironwake.dll");
        var self = typeof(StartupBench).Assembly.Location;
        var content = FindContent(dir);
        var tour = content == null ? null : Path.Combine(content, "replays", "balance-tour.replay");
        var data = Path.Combine(Path.GetTempPath(), "ironwake-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            Console.WriteLine($"startup: medians of {runs} runs, wall time from process start to exit, in ms");
            double nothing = Median(runs, () => Time(self, "startup", "--nothing"));
            Console.WriteLine($"  {"a program that does nothing",-56} {nothing,8:0}");
            // With --published DIR (once or more: an old publish against a new one), the same runs
            // of each build published there (dotnet publish -c Release: a native program, run as it
            // stands) alternate with this one's.
            var builds = new List<(string, string)> { ("build", game) };
            for (int i = 0; i + 1 < args.Length; i++)
                if (args[i] == "--published" && PublishedProgram(Path.GetFullPath(args[i + 1])) is { } program)
                {
                    builds.Add(($"published {builds.Count}", program));
                    Console.WriteLine($"  published {builds.Count - 1}: {program}");
                }
            void Case(string what, Func<string, double> run, Func<double, string> tail)
            {
                var times = new List<double>[builds.Count];
                for (int b = 0; b < builds.Count; b++) times[b] = new List<double>();
                for (int i = 0; i < runs; i++)
                    for (int b = 0; b < builds.Count; b++) times[b].Add(run(builds[b].Item2));
                double first = 0;
                for (int b = 0; b < builds.Count; b++)
                {
                    var sorted = times[b].Order().ToArray();
                    double median = sorted[sorted.Length / 2];
                    if (b == 0) first = median;
                    string label = builds.Count > 1 ? $"{what} [{builds[b].Item1}]" : what;
                    Console.WriteLine($"  {label,-56} {median,8:0}   {tail(median)}{(b > 0 ? $", {median / first:0.00} of the build's" : "")}");
                }
            }
            Case($"headless, one frame of {scene}", g => Time(g, "--headless", "--scene", scene, "--frames", "1", "--data-dir", data), m => $"{m / nothing,5:0.0}x the empty program");
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                Case($"window, one frame of {scene} (and closing)", g => Time(g, "--scene", scene, "--frames", "1", "--data-dir", data), m => $"{m / nothing,5:0.0}x the empty program");
            if (tour != null && File.Exists(tour))
            {
                double seconds = ReplayLength(tour);
                Case($"the yard tour, headless ({seconds:0.0} s of play)", g => Time(g, "--headless", "--scene", "Balance", "--replay", tour, "--data-dir", data), m => $"{seconds * 1000 / m,5:0}x real time, start-up included");
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
        SteadyFrame(scene);
        return 0;
    }

    // One headless frame of the scene once warm, warmed up by time so tiered compilation has settled.
    private static void SteadyFrame(string scene)
    {
        using var host = new GameHost(new HeadlessBackend(1f / 60f), new HostOptions { Seed = 1, Clock = new ManualWallClock(), UseFiles = false, LogToStandardError = false });
        Ironwake.Game.IronwakeGame.Module.Attach(host);
        if (!host.Start(scene)) return;
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2) host.Step(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (clock.Elapsed.TotalSeconds < 1) { host.Step(60); frames += 60; }
        double us = clock.Elapsed.TotalMilliseconds * 1000 / frames;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"  {"headless frame of " + scene + ", warm",-56} {us,8:0.0} us   {16667 / us,5:0}x real time, {bytes / (double)frames:0} bytes allocated a frame");
    }

    // A publish is started by its own program: the native game, or (an older, ReadyToRun
    // publish) the launcher beside its Ironwake.dll, which a later native publish into the same
    // folder leaves behind.
    private static string? PublishedProgram(string dir)
    {
        var program = Path.Combine(dir, OperatingSystem.IsWindows() ? "Ironwake.exe" : "Ironwake");
        return File.Exists(program) ? program : null;
    }

    private static double Time(string program, params string[] args)
    {
        bool managed = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(managed ? "dotnet" : program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (managed) psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        double ms = clock.Elapsed.TotalMilliseconds;
        // A build that fails (a published program missing something it makes by reflection, say)
        // would otherwise look fast: say so, with what it printed last.
        if (p.ExitCode != 0)
            Console.WriteLine($"  FAILED (exit {p.ExitCode}): {program} {string.Join(' ', args)}: {errors.Result.Trim().Split('\n')[^1]}");
        return ms;
    }

    private static double Median(int runs, Func<double> run)
    {
        var times = new double[runs];
        for (int i = 0; i < runs; i++) times[i] = run();
        Array.Sort(times);
        return times[runs / 2];
    }

    private static double ReplayLength(string file)
    {
        double last = 0;
        foreach (var line in File.ReadLines(file))
        {
            var t = line.Trim();
            if (t.Length == 0 || t[0] == '#') continue;
            var first = t.Split(' ', 2)[0];
            if (double.TryParse(first, System.Globalization.CultureInfo.InvariantCulture, out var s)) last = Math.Max(last, s);
        }
        return last;
    }

    internal static string? FindContent(string from)
    {
        for (var d = new DirectoryInfo(from); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "scenes"))) return Path.Combine(d.FullName, "content");
        return null;
    }

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
