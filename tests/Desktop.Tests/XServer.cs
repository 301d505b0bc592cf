using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ironwake.Desktop.Tests;

/// <summary>
/// An Xvfb of a test's own, started with the options the test needs (no -noreset, no GLX, a
/// shallow screen), on a display number it picks itself. Null when Xvfb is missing or will not start.
/// </summary>
public sealed class XServer : IDisposable
{
    private readonly Process process;

    private XServer(Process process, string display)
    {
        this.process = process;
        Display = display;
    }

    public string Display { get; }

    private static string? Executable => new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);

    public static bool Installed => Executable != null;

    /// <summary>
    /// Starts Xvfb with <paramref name="options"/>. The server picks a free display number itself
    /// and writes it to standard output once it takes connections: two test runs starting together
    /// cannot both claim the same number.
    /// </summary>
    public static XServer? Start(string options)
    {
        var exe = Executable;
        if (exe == null) return null;
        var p = Process.Start(new ProcessStartInfo(exe, $"-displayfd 1 -nolisten tcp {options}")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var number = p.StandardOutput.ReadLineAsync();
        // Generous: a loaded machine can take a while to start a server; this only bounds a hang.
        if (number.Wait(TimeSpan.FromSeconds(90)) && int.TryParse(number.Result, out int n) && !p.HasExited)
            return new XServer(p, $":{n}");
        if (!p.HasExited) p.Kill();
        p.WaitForExit();
        p.Dispose();
        return null;
    }

    [DllImport("libc", EntryPoint = "kill")]
    internal static extern int SendSignal(int pid, int signal);

    public void Dispose()
    {
        if (!process.HasExited)
        {
            // A terminated server removes its socket and lock file; a killed one leaves them behind.
            SendSignal(process.Id, 15);
            if (!process.WaitForExit(5000)) process.Kill();
            process.WaitForExit(5000);
        }
        process.Dispose();
    }
}
