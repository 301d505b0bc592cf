using System.Diagnostics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Timing;

namespace Ironwake.Bench;

/// <summary>
/// Zone load: how long each of the story's zones takes to open headless (the scene built from its
/// YAML, the walkable surface baked, every first frame run), against the practice yard "Balance"
/// opened the same way in the same run. Each round starts a fresh host; the median is kept.
/// </summary>
public static class ZoneLoadBench
{
    private static readonly string[] Zones = { "Railway", "Village", "Library", "Forest Road" };
    private const string Reference = "Balance";

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? Math.Max(1, n) : 7;
        Open(Reference); // warm up the JIT and the template caches
        double reference = Median(rounds, () => Open(Reference));
        Console.WriteLine($"zone load, headless, median of {rounds}");
        Console.WriteLine($"  {Reference,-14} {reference,8:F1} ms   (the reference)");
        foreach (var zone in Zones)
        {
            if (double.IsNaN(Open(zone)))
            {
                Console.WriteLine($"  {zone,-14} not built yet");
                continue;
            }
            double ms = Median(rounds, () => Open(zone));
            Console.WriteLine($"  {zone,-14} {ms,8:F1} ms   ratio {ms / reference:F2}x");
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
