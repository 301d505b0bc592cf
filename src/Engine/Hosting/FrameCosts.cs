using System.Diagnostics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Hosting;

/// <summary>
/// Where the frames of a run went, when asked for (--timings): each stage of the frame, each
/// system in each of its moments, each type of behaviour in its frame and fixed steps, summed
/// over the run. Timing every call costs a little; only a run that asks for it pays.
/// </summary>
public sealed class FrameCosts
{
    private readonly long[] stages = new long[FramePipeline.Stages.Length];
    private readonly Dictionary<(Type, string), (long Ticks, long Calls)> parts = new();
    private long frames;

    internal static long Now => Stopwatch.GetTimestamp();

    internal void Stage(int index, long started) => stages[index] += Now - started;

    internal void Frame() => frames++;

    internal void System(EngineSystem system, SystemMoment moment, long started) =>
        Add(system.GetType(), moment.ToString(), started);

    internal void Behaviour(Behaviour b, bool fixedStep, long started) =>
        Add(b.GetType(), fixedStep ? "fixed step" : "frame", started);

    private void Add(Type type, string moment, long started)
    {
        long spent = Now - started;
        ref var sum = ref global::System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(parts, (type, moment), out _);
        sum.Ticks += spent;
        sum.Calls++;
    }

    /// <summary>The stages, then the systems and behaviour types that took at least a hundredth of the frames, dearest first.</summary>
    public void WriteTo(TextWriter to)
    {
        if (frames == 0) return;
        double total = stages.Sum();
        double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency / frames;
        var culture = global::System.Globalization.CultureInfo.InvariantCulture;
        to.WriteLine(string.Create(culture, $"Frame costs over {frames} frames ({Us((long)total):0.0} us a frame): us a frame, share"));
        for (int i = 0; i < stages.Length; i++)
            if (stages[i] / total >= 0.01)
                to.WriteLine(string.Create(culture, $"  {Us(stages[i]),8:0.0} {100 * stages[i] / total,5:0.0}%  {FramePipeline.Stages[i].Name}"));
        foreach (var ((type, moment), (ticks, calls)) in parts.OrderByDescending(p => p.Value.Ticks))
            if (ticks / total >= 0.01)
                to.WriteLine(string.Create(culture, $"  {Us(ticks),8:0.0} {100 * ticks / total,5:0.0}%    {type.Name} ({moment}, {calls / (double)frames:0.#} calls a frame)"));
    }
}
