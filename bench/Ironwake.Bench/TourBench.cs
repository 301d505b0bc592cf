using System.Diagnostics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Timing;

namespace Ironwake.Bench;

/// <summary>
/// The yard tour (content/replays/balance-tour.replay in "Balance") played headless inside this
/// process, several times, each in a fresh host as the launcher makes one: the frames of the first
/// tour (the code compiled as it goes, as in a fresh game) and of the later ones (warm), the bytes
/// allocated a frame once warm; with --costs, where the first and the last tour's frames went
/// (stages, systems, behaviours: the timing adds to them).
/// Arguments: [--tours N] (6) [--costs].
/// </summary>
public static class TourBench
{
    public static int Run(string[] args)
    {
        int tours = int.TryParse(RenderBench.Option(args, "--tours"), out var n) && n > 1 ? n : 6;
        bool costs = args.Contains("--costs");
        var content = StartupBench.FindContent(AppContext.BaseDirectory);
        if (content == null) { Console.Error.WriteLine("tour: no content folder above the bench"); return 1; }
        var script = ReplayScript.Load(Path.Combine(content, "replays", "balance-tour.replay"));

        var warm = new List<double>();
        long warmFrames = 0, warmBytes = 0;
        for (int tour = 0; tour < tours; tour++)
        {
            using var host = new GameHost(new HeadlessBackend(1f / 60f), new HostOptions
            {
                Seed = GameLauncher.HeadlessSeed,
                FixedClockStart = ManualWallClock.DefaultStart,
                LogToStandardError = false,
                UseFiles = false,
                ContentRoot = content,
            });
            Ironwake.Game.IronwakeGame.Module.Attach(host);
            var replay = host.AddSystem(new ReplayPlayer(script));
            if (!host.Start("Balance")) { Console.Error.WriteLine("tour: \"Balance\" did not load"); return 1; }
            host.RunFrame(1f / 60f); // the first frame belongs to the start-up
            if (costs && (tour == 0 || tour == tours - 1)) host.Costs = new FrameCosts();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long frames = host.Time.FrameCount;
            var clock = Stopwatch.StartNew();
            while (!host.QuitRequested) host.RunFrame(1f / 60f);
            double ms = clock.Elapsed.TotalMilliseconds;
            frames = host.Time.FrameCount - frames;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (!replay.Finished) Console.Error.WriteLine("tour: the replay did not finish");
            host.Costs?.WriteTo(Console.Out);
            if (tour == 0)
                Console.WriteLine($"tour: {frames} frames; first tour in the process {ms,7:0.0} ms ({ms * 1000 / frames:0.0} us a frame), {bytes / (double)frames:0} bytes a frame");
            else { warm.Add(ms); warmFrames += frames; warmBytes += bytes; }
        }
        warm.Sort();
        double median = warm[warm.Count / 2];
        long perTour = warmFrames / warm.Count;
        Console.WriteLine($"  warm tours, median of {warm.Count}: {median,7:0.0} ms ({median * 1000 / perTour:0.0} us a frame), {warmBytes / (double)warmFrames:0.0} bytes a frame");
        return 0;
    }
}
