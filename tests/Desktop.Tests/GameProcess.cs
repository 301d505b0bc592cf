using System.Diagnostics;
using System.Text;

namespace Ironwake.Desktop.Tests;

/// <summary>
/// The game itself (the shipped executable, not a fixture program) run in a child process with
/// the given flags and environment, its standard output and error gathered into one log.
/// </summary>
public sealed class GameProcess : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    private readonly Process process;
    private readonly StringBuilder log = new();

    private GameProcess(IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment, string[]? runAs)
    {
        var dll = typeof(Ironwake.Desktop.Program).Assembly.Location;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var psi = new ProcessStartInfo(runAs != null ? runAs[0] : dotnet) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (runAs != null)
        {
            foreach (var a in runAs.Skip(1)) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(dotnet);
        }
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment)
            if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Starts the game; <paramref name="runAs"/> is a command that runs it as another user ("setpriv", ...).</summary>
    public static GameProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string[]? runAs = null) =>
        new(args, environment ?? new Dictionary<string, string?>(), runAs);

    /// <summary>Runs the game to its end.</summary>
    public static GameProcess Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string[]? runAs = null)
    {
        var g = Start(args, environment, runAs);
        g.WaitForExit();
        return g;
    }

    public int ProcessId => process.Id;

    public string Log { get { lock (log) return log.ToString(); } }

    public int ExitCode => process.ExitCode;

    /// <summary>Waits until the log has a line containing <paramref name="text"/>; false when the game ended first or time ran out.</summary>
    public bool WaitForLog(string text)
    {
        var until = DateTime.UtcNow + Timeout;
        while (DateTime.UtcNow < until)
        {
            if (Log.Contains(text, StringComparison.Ordinal)) return true;
            if (process.HasExited) return Log.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(20);
        }
        return false;
    }

    public void Signal(int signal) => XServer.SendSignal(process.Id, signal);

    public void WaitForExit()
    {
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The game did not end within {Timeout.TotalSeconds} s. Its log:\n{Log}");
        }
        process.WaitForExit(); // the last lines of output
    }

    public void Dispose()
    {
        if (!process.HasExited) { process.Kill(entireProcessTree: true); process.WaitForExit(); }
        process.Dispose();
    }
}
