namespace Ironwake.Engine.Tests;

/// <summary>
/// Whether a step the engine repeats every frame allocates once it runs steadily. The count is
/// this thread's, and the runtime itself may allocate on it now and then (a method recompiled
/// while its loop runs, the thread that recompiles started): that lands in one batch of frames
/// and not the next, while an allocation of the step itself comes back every frame and so shows
/// in every batch.
/// </summary>
public static class SteadyAllocations
{
    /// <summary>
    /// Runs <paramref name="step"/> past its first calls (lists reach their size) and past the
    /// runtime's recompiling of often-called methods, then in batches of <paramref name="batch"/>
    /// until one allocates nothing (at most five), and fails with every batch's count otherwise.
    /// </summary>
    public static void AssertNone(Action step, int batch = 50, int warmUp = 200)
    {
        for (int i = 0; i < warmUp; i++) step();
        var bytes = new List<long>();
        for (int attempt = 0; attempt < 5 && (bytes.Count == 0 || bytes[^1] != 0); attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < batch; i++) step();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(bytes[^1] == 0, $"bytes allocated by each batch of {batch} steps: {string.Join(", ", bytes)}");
    }
}
