using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ironwake.Desktop.Tests;

/// <summary>
/// A display for the window tests: the one in DISPLAY, or an Xvfb started here on a display number
/// it chooses itself (and stopped afterwards). Without either the tests say why and pass without running.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Process? xvfb;

    public DisplayFixture()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        var exe = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (exe == null)
        {
            SkipReason = "Skipped: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb), so no window can open.";
            return;
        }
        // The server picks a free display number itself and writes it to standard output once it
        // takes connections: two test runs starting together cannot both claim the same number.
        // -noreset: without it the server resets whenever the last window closes, and the next
        // test's window, connecting during the reset, fails to open.
        var p = Process.Start(new ProcessStartInfo(exe, "-displayfd 1 -noreset -screen 0 1920x1080x24 -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var number = p.StandardOutput.ReadLineAsync();
        if (number.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(number.Result, out int n) && !p.HasExited)
        {
            xvfb = p;
            Display = $":{n}";
        }
        else if (!p.HasExited)
        {
            p.Kill();
            p.WaitForExit();
        }
        if (Display == null) SkipReason = "Skipped: Xvfb would not start on any free display number.";
    }

    public string? Display { get; }
    public string? SkipReason { get; }

    [DllImport("libc.so.6", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);

    public void Dispose()
    {
        if (xvfb is { HasExited: false })
        {
            // A terminated server removes its socket and lock file; a killed one leaves them behind.
            SendSignal(xvfb.Id, 15);
            if (!xvfb.WaitForExit(5000))
            {
                xvfb.Kill();
                xvfb.WaitForExit(5000);
            }
        }
        xvfb?.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "Window";
}
