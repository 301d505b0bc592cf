using System.Diagnostics;
using System.Runtime.CompilerServices;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Timing;

namespace Ironwake.Bench;

/// <summary>
/// What the frame loop costs per behaviour: a scene of N objects, each with one behaviour that
/// does a trivial bit of work every frame, stepped headless; against the floor of the same work
/// done through N plain virtual calls. Also shows whether a frame allocates.
/// </summary>
public static class FrameLoopBenchmark
{
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);

    public static int Run(string[] args)
    {
        int count = IntOption(args, "--behaviours", 10_000);
        int frames = IntOption(args, "--frames", 600);
        const int Rounds = 7;
        Console.WriteLine($"frameloop: {count:N0} behaviours, {Rounds} rounds of {frames} frames, median round, each side warmed up for {WarmUp.TotalSeconds:0} s");
        Console.WriteLine($"  runtime {Environment.Version}, {(Debugger.IsAttached ? "debugger attached, " : "")}{(IsOptimized() ? "optimized" : "NOT optimized: use -c Release")}");

        double bare = MeasureBare(count, frames, Rounds);
        var (frameOnly, frameOnlyBytes) = MeasureHost(count, frames, Rounds, fixedSteps: false);
        var (withFixed, withFixedBytes) = MeasureHost(count, frames, Rounds, fixedSteps: true);

        Console.WriteLine();
        Console.WriteLine($"  {"",-44} {"ns/frame",12} {"ns/behaviour",13} {"ratio",7} {"bytes/frame",12}");
        Row("bare loop of virtual calls", bare, count, bare, 0);
        Row("host frame, every-frame step only", frameOnly, count, bare, frameOnlyBytes);
        Row("host frame, fixed steps at 0.02 s (1/60 s)", withFixed, count, bare, withFixedBytes);
        Console.WriteLine();
        Console.WriteLine("  ratio: the host's cost per behaviour over a bare virtual call doing the same work.");
        return 0;
    }

    private static void Row(string what, double nsPerFrame, int count, double bare, double bytes) =>
        Console.WriteLine($"  {what,-44} {nsPerFrame,12:N0} {nsPerFrame / count,13:F2} {nsPerFrame / bare,7:F2} {bytes,12:N0}");

    private static (double NsPerFrame, double BytesPerFrame) MeasureHost(int count, int frames, int rounds, bool fixedSteps)
    {
        using var host = new GameHost(new HeadlessBackend(1f / 60f), new HostOptions
        {
            Seed = 1,
            Clock = new ManualWallClock(),
            UseFiles = false,
            LogToStandardError = false,
            AutoSystems = false,
        });
        host.Scenes.AddSource(new CodeSceneSource().Add("Bench", () =>
        {
            var roots = new SceneObject[count];
            for (int i = 0; i < count; i++)
            {
                roots[i] = new SceneObject($"Spinner {i}");
                roots[i].AddComponent(new Spinner());
            }
            return roots;
        }));
        if (!host.Start("Bench")) throw new InvalidOperationException("The benchmark scene did not load.");
        if (!fixedSteps) host.Time.FixedDelta = 1e6f; // no fixed step falls due during the run

        // Warm up by time, not by count: tiered compilation promotes the hot code only after it
        // has run for a while, and a loop that is still partly unoptimised flatters neither side.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < WarmUp) host.Step(50);
        var times = new double[rounds];
        double bytes = 0;
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            host.Step(frames);
            sw.Stop();
            bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
            times[r] = sw.Elapsed.TotalNanoseconds / frames;
        }
        return (Median(times), bytes);
    }

    private static double MeasureBare(int count, int frames, int rounds)
    {
        var clock = new BareClock { Delta = 1f / 60f };
        var items = new BareBehaviour[count];
        for (int i = 0; i < count; i++) items[i] = i % 2 == 0 ? new BareSpinner(clock) : new BareSpinnerToo(clock);
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < WarmUp) RunBare(items);
        var times = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++) RunBare(items);
            sw.Stop();
            times[r] = sw.Elapsed.TotalNanoseconds / frames;
        }
        GC.KeepAlive(items);
        return Median(times);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RunBare(BareBehaviour[] items)
    {
        for (int i = 0; i < items.Length; i++) items[i].OnFrame();
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }

    private static bool IsOptimized() =>
        typeof(FrameLoopBenchmark).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false) is not [DebuggableAttribute { IsJITOptimizerDisabled: true }];

    /// <summary>The work of one behaviour: read the frame time through the host, as game code does.</summary>
    private sealed class Spinner : Behaviour
    {
        public float Angle;

        protected internal override void OnFrame() => Angle += 90f * Time.Delta;
    }

    private sealed class BareClock { public float Delta; }

    private abstract class BareBehaviour
    {
        public float Angle;
        public abstract void OnFrame();
    }

    // Two types so the call site is not monomorphic and the JIT cannot devirtualise it away.
    private sealed class BareSpinner(BareClock clock) : BareBehaviour
    {
        public override void OnFrame() => Angle += 90f * clock.Delta;
    }

    private sealed class BareSpinnerToo(BareClock clock) : BareBehaviour
    {
        public override void OnFrame() => Angle += 90f * clock.Delta;
    }
}
