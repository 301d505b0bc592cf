/*
 * Starts this test assembly again as a child process that draws one fixture, and blocks until it
 * ends. The result joins its exit code, both output streams in one log, and the PNG it left in the
 * temp folder. A nonzero exit code is left for the caller to judge, but overrunning the time limit
 * throws.
 */
using System.Diagnostics;
using System.Text;

namespace Ironwake.Desktop.Tests;

/// <summary>The outcome of running one render fixture in a child process.</summary>
public sealed record WindowRun(int ExitCode, string Log, Picture? Picture)
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>Runs this test assembly as a program on the display: it opens the window, draws the fixture and saves the last frame.</summary>
    public static WindowRun Capture(string display, string fixture, params string[] extra)
    {
        var output = Path.Combine(Path.GetTempPath(), $"ironwake-{fixture}-{Guid.NewGuid():N}.png");
        var dll = typeof(ChildProgram).Assembly.Location;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        // The current process serves only if it is dotnet itself, as another test host would not
        // run the dll.
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in new[] { "--fixture", fixture, "--out", output, "--width", "640", "--height", "360" }.Concat(extra)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        var log = new StringBuilder();
        using var process = Process.Start(psi)!;
        // The two handlers can run at the same time on different threads, so they share a lock on
        // the log.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The window for \"{fixture}\" did not finish within {Timeout.TotalSeconds} s. Its log:\n{log}");
        }
        // The timed wait can return before the redirected output is fully handled; this one also
        // waits for both streams to end.
        process.WaitForExit();
        Picture? picture = null;
        if (File.Exists(output))
        {
            picture = Picture.FromPng(File.ReadAllBytes(output));
            File.Delete(output);
        }
        return new WindowRun(process.ExitCode, log.ToString(), picture);
    }
}
