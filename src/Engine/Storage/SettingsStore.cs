using Ironwake.Engine.Diagnostics;
using Ironwake.Engine.Timing;

namespace Ironwake.Engine.Storage;

/// <summary>
/// Persistent integer and float values under exact string keys; an absent key reads 0. Reads see
/// writes at once. A key holds one type at a time: writing it with the other type replaces the
/// value, and reading it as the other type gives 0, as for an absent key.
/// <para>
/// Kept in "settings.json" in the data directory. Changes are gathered and written within a
/// second (on a worker thread, so a slider dragged every frame costs no frame), on every scene
/// load and on quit, always atomically. A damaged file is renamed aside and reported, and the
/// game starts from defaults; a failed write is reported once and retried, the values staying
/// in memory meanwhile.
/// </para>
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    /// <summary>How long changes gather before they are written (the player drags a slider: one write, not sixty).</summary>
    public const double WriteDelaySeconds = 0.5;

    /// <summary>How long after a failed write the next attempt waits.</summary>
    public const double RetryDelaySeconds = 5.0;

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly DataDirectory? directory;
    private readonly PlatformLog? log;

    private long changeCount;   // bumps on every write that changes a value
    private long savedCount;    // the change count the file on disk holds
    private double now;         // the latest time given to Tick
    private double dirtySince = -1;
    private double retryAt;
    private bool failureReported;
    private bool blocked;       // the damaged file could not be set aside: never write over it
    private Task<Exception?>? writing;
    private long writingCount;

    /// <summary>A store that lives in memory only.</summary>
    public SettingsStore() { }

    /// <summary>A store kept in <see cref="FileName"/> in <paramref name="directory"/>, read now.</summary>
    public SettingsStore(DataDirectory directory, PlatformLog log, IWallClock? clock = null)
    {
        this.log = log;
        if (directory.InMemory) return;
        this.directory = directory;
        var stored = SettingsFile.Load(directory, log, clock ?? new SystemWallClock(), out blocked, out var aside);
        if (aside != null) DamagedNotice = $"Your settings could not be read and were reset; the old file is kept as {Path.GetFileName(aside)}.";
        else if (blocked) DamagedNotice = "Your settings could not be read; this run uses the defaults and leaves the file as it is.";
        if (stored == null) return;
        foreach (var (k, v) in stored.Ints) ints[k] = v;
        foreach (var (k, v) in stored.Floats) floats[k] = v;
    }

    /// <summary>
    /// The words for the player when the settings file was damaged and set aside at the start of
    /// this run; null otherwise. <see cref="TakeDamagedNotice"/> hands it out once.
    /// </summary>
    public string? DamagedNotice { get; private set; }

    /// <summary>The damaged-file notice, once: the first caller shows it, later callers get null.</summary>
    public string? TakeDamagedNotice()
    {
        var notice = DamagedNotice;
        DamagedNotice = null;
        return notice;
    }

    /// <summary>Whether values reach a file (false in memory, or while a damaged file could not be set aside).</summary>
    public bool IsPersistent => directory != null && !blocked;

    /// <summary>Whether some change has not reached the file yet.</summary>
    public bool HasUnsavedChanges => directory != null && changeCount != savedCount;

    /// <summary>Whether a write is under way on the worker thread.</summary>
    internal bool IsWriting => writing != null;

    public int GetInt(string key) => ints.TryGetValue(key, out var v) ? v : 0;

    public float GetFloat(string key) => floats.TryGetValue(key, out var v) ? v : 0f;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (ints.TryGetValue(key, out var old) && old == value) return;
        floats.Remove(key);
        ints[key] = value;
        Changed();
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Bit equality: NaN stays NaN without a write, and -0 is a change from 0.
        if (floats.TryGetValue(key, out var old) && BitConverter.SingleToInt32Bits(old) == BitConverter.SingleToInt32Bits(value)) return;
        ints.Remove(key);
        floats[key] = value;
        Changed();
    }

    public IReadOnlyDictionary<string, int> Ints => ints;
    public IReadOnlyDictionary<string, float> Floats => floats;

    private void Changed()
    {
        changeCount++;
        if (dirtySince < 0) dirtySince = now;
    }

    /// <summary>Called every frame with the seconds since the host started; writes pending changes when due.</summary>
    public void Tick(double realSeconds)
    {
        now = realSeconds;
        if (directory == null) return;
        if (writing != null)
        {
            if (!writing.IsCompleted) return;
            Finish(writing.Result, writingCount);
        }
        if (changeCount == savedCount || blocked) return;
        if (dirtySince < 0) dirtySince = now;
        if (now - dirtySince < WriteDelaySeconds || now < retryAt) return;
        StartWrite(directory);
    }

    // Apart from Tick so the lambda's captured variables are only made when a write starts
    // (captured locals are allocated on entry to the method that declares them: every frame).
    private void StartWrite(DataDirectory dir)
    {
        var bytes = SettingsFile.Serialize(ints, floats);
        writingCount = changeCount;
        writing = Task.Run(() => SettingsFile.TryWrite(dir, bytes));
    }

    /// <summary>Writes pending changes now and waits for them to reach the disk (scene loads, quit).</summary>
    public void Flush()
    {
        if (directory == null) return;
        if (writing != null)
        {
            var result = writing.GetAwaiter().GetResult();
            Finish(result, writingCount);
        }
        if (changeCount == savedCount || blocked) return;
        var count = changeCount;
        Finish(SettingsFile.TryWrite(directory, SettingsFile.Serialize(ints, floats)), count);
    }

    private void Finish(Exception? failure, long count)
    {
        writing = null;
        if (failure == null)
        {
            savedCount = count;
            dirtySince = changeCount == savedCount ? -1 : now;
            if (failureReported)
            {
                failureReported = false;
                log?.Info($"Settings saved to {directory!.Combine(FileName)} again.");
            }
            return;
        }
        retryAt = now + RetryDelaySeconds;
        if (failureReported) return;
        failureReported = true;
        log?.Error($"Cannot save the settings to {directory!.Combine(FileName)}: {failure.Message}. They are kept in memory and saving will be tried again.");
    }
}
