using System.Diagnostics;

namespace Ironwake.Engine.Hosting;

/// <summary>
/// What --timings prints when the run ends: when each step of the start-up was done, in
/// milliseconds since the process started (the runtime's own start-up is the first line), and
/// how long the step took. It tells where a slow start goes without a profiler.
/// </summary>
internal sealed class StartupTimings
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly double launched;
    private readonly List<(string Step, double At, long Jitted, double JitMs, long Allocated, int Collections)> marks = new();

    public StartupTimings()
    {
        using var self = Process.GetCurrentProcess();
        launched = Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds - clock.Elapsed.TotalMilliseconds);
        Mark("the runtime started and reached the launcher");
        marks[0] = marks[0] with { At = launched };
    }

    // With what the JIT compiled and the memory taken so far: a slow step that compiles much is
    // cold code (ReadyToRun helps), one that allocates much is work.
    public void Mark(string step) => marks.Add((step, launched + clock.Elapsed.TotalMilliseconds,
        System.Runtime.JitInfo.GetCompiledMethodCount(), System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds,
        GC.GetTotalAllocatedBytes(), GC.CollectionCount(0)));

    public void WriteTo(TextWriter to)
    {
        to.WriteLine("Start-up timings: ms since the process started; the step's own ms, methods compiled, ms compiling, MB allocated, collections:");
        var last = marks[0] with { At = 0 };
        foreach (var m in marks)
        {
            to.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"  {m.At,8:0.0}  {m.At - last.At,8:0.0} {m.Jitted - last.Jitted,6} {m.JitMs - last.JitMs,7:0.0} {(m.Allocated - last.Allocated) / 1048576.0,7:0.0} {m.Collections - last.Collections,4}  {m.Step}"));
            last = m;
        }
    }
}
