using System.Diagnostics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Timing;

namespace Ironwake.Bench;

/// <summary>
/// Zone load: how long each of the story's zones (found in content/scenes) takes to open headless (the scene built from its
/// YAML, the walkable surface baked, every first frame run), against the practice yard "Balance"
/// opened the same way in the same run. Each round starts a fresh host; the median is kept.
/// </summary>
public static class ZoneLoadBench
{
    private const string Reference = "Balance";

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? Math.Max(1, n) : 7;
        double referenceFirst = Open(Reference); // also warms up the JIT
        double reference = Median(rounds, () => Open(Reference));
        Console.WriteLine($"zone load, headless, median of {rounds}");
        Console.WriteLine($"  {Reference,-14} {reference,8:F1} ms   (the reference; first open {referenceFirst:F1} ms)");
        var zones = StoryZones.Find();
        if (zones.Count == 0) Console.WriteLine("  no story zone found under content/scenes");
        foreach (var zone in zones)
        {
            // The first open reads and parses the zone's files; later ones find them parsed, as a
            // zone entered again in one game does.
            double first = Open(zone);
            if (double.IsNaN(first))
            {
                Console.WriteLine($"  {zone,-14} not built yet");
                continue;
            }
            double ms = Median(rounds, () => Open(zone));
            Console.WriteLine($"  {zone,-14} {ms,8:F1} ms   ratio {ms / reference:F2}x   (first open {first:F1} ms)");
        }
        return 0;
    }

    // Milliseconds from asking for the scene to the end of its first frame; NaN when it does not open.
    private static double Open(string scene)
    {
        using var host = new GameHost(new HeadlessBackend(1f / 60f), new HostOptions { Seed = 1, Clock = new ManualWallClock(), UseFiles = false, LogToStandardError = false });
        Ironwake.Game.IronwakeGame.Module.Attach(host);
        var clock = Stopwatch.StartNew();
        if (!host.Start(scene)) return double.NaN;
        host.Step();
        return clock.Elapsed.TotalMilliseconds;
    }

    private static double Median(int rounds, Func<double> run)
    {
        var times = new double[rounds];
        for (int i = 0; i < rounds; i++) times[i] = run();
        Array.Sort(times);
        return times[rounds / 2];
    }
}
