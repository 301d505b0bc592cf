using System.Globalization;

namespace Ironwake.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(double GameTime, LogLevel Level, string Text)
{
    public override string ToString() => Level == LogLevel.Info ? Text : $"{Level.ToString().ToUpperInvariant()}: {Text}";
}

/// <summary>
/// The platform log: diagnostics the player never sees. Lines go to standard error and, once a
/// data directory is known, to "ironwake.log" there (the previous run's log is kept as
/// "ironwake.1.log"). The latest lines stay in memory for the dump and for tests.
/// </summary>
public sealed class PlatformLog : IDisposable
{
    public const string FileName = "ironwake.log";
    public const string PreviousFileName = "ironwake.1.log";
    private const int KeptInMemory = 2000;

    private readonly Queue<LogEntry> recent = new();
    private readonly object gate = new();
    private StreamWriter? file;
    private Func<double>? clock;

    /// <summary>Whether lines are echoed to standard error (off in tests that expect noise).</summary>
    public bool EchoToStandardError { get; set; } = true;

    public IReadOnlyCollection<LogEntry> Recent { get { lock (gate) return recent.ToArray(); } }

    public IEnumerable<string> RecentLines => Recent.Select(e => e.ToString());

    public void UseClock(Func<double> gameTime) => clock = gameTime;

    /// <summary>Starts writing to "ironwake.log" in <paramref name="directory"/>, keeping the previous run's file as "ironwake.1.log".</summary>
    public void OpenFile(Storage.DataDirectory directory)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            try
            {
                if (directory.Exists(FileName))
                {
                    if (directory.Exists(PreviousFileName)) directory.Delete(PreviousFileName);
                    directory.Move(FileName, PreviousFileName);
                }
                file = new StreamWriter(directory.Create(FileName)) { AutoFlush = true };
                foreach (var e in recent) file.WriteLine(Format(e));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                file = null;
                WriteStdErr($"WARNING: cannot write the log file in {directory.Path}: {ex.Message}");
            }
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(clock?.Invoke() ?? 0, level, text);
        lock (gate)
        {
            recent.Enqueue(entry);
            while (recent.Count > KeptInMemory) recent.Dequeue();
            try { file?.WriteLine(Format(entry)); }
            catch (IOException ex)
            {
                // The disk filled up or went away: say so once, then keep to standard error.
                file = null;
                WriteStdErr($"WARNING: the log file can no longer be written ({ex.Message}); log lines go to standard error only.");
            }
        }
        if (EchoToStandardError) WriteStdErr(entry.ToString());
    }

    public bool Contains(string fragment)
    {
        lock (gate) return recent.Any(e => e.Text.Contains(fragment, StringComparison.Ordinal));
    }

    private static string Format(LogEntry e) =>
        string.Create(CultureInfo.InvariantCulture, $"[{e.GameTime,9:F3}] {e}");

    private static void WriteStdErr(string line)
    {
        try { Console.Error.WriteLine(line); } catch (IOException) { }
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
