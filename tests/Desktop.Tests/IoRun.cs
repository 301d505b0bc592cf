using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Ironwake.Desktop.Tests;

[Flags]
public enum IoOutputs { None = 0, Picture = 1, Record = 2 }

/// <summary>
/// One run of a UI, input or sound fixture in a child process: started, optionally driven from
/// outside while it runs (xdotool), then waited for, with its log, its last frame and what its
/// input recorder wrote.
/// </summary>
public sealed class IoRun : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>How the child prints each line of its input record as the recorder writes it.</summary>
    public const string RecordPrefix = "record ";

    /// <summary>What the child prints, after the frame's record lines, at the end of each frame it runs.</summary>
    public const string FrameEnded = "(frame ended)";

    private readonly Process process;
    private readonly StringBuilder log = new();
    private readonly string picturePath, recordPath;

    private IoRun(string display, string fixture, IoOutputs outputs, IReadOnlyDictionary<string, string>? environment, string[] extra)
    {
        string stem = Path.Combine(Path.GetTempPath(), $"ironwake-{fixture}-{Guid.NewGuid():N}");
        picturePath = stem + ".png";
        recordPath = stem + ".txt";
        var dll = typeof(ChildProgram).Assembly.Location;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(ChildProgram.IoSwitch);
        var args = new List<string> { "--fixture", fixture };
        if (outputs.HasFlag(IoOutputs.Picture)) args.AddRange(new[] { "--out", picturePath });
        if (outputs.HasFlag(IoOutputs.Record)) args.AddRange(new[] { "--record", recordPath });
        foreach (var a in args.Concat(extra)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        if (environment != null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string PicturePath => picturePath;
    public string RecordPath => recordPath;
    public int ProcessId => process.Id;

    public string Log
    {
        get { lock (log) return log.ToString(); }
    }

    /// <summary>Starts a fixture, asking for its last frame and its input record as <paramref name="outputs"/> says.</summary>
    public static IoRun Start(string display, string fixture, IoOutputs outputs, IReadOnlyDictionary<string, string>? environment, params string[] extra) =>
        new(display, fixture, outputs, environment, extra);

    /// <summary>Runs a fixture to its end.</summary>
    public static IoRun Complete(string display, string fixture, IoOutputs outputs, IReadOnlyDictionary<string, string>? environment, params string[] extra)
    {
        var run = Start(display, fixture, outputs, environment, extra);
        run.WaitForExit();
        return run;
    }

    /// <summary>Waits until the window has drawn its first frames; false if the child ended first.</summary>
    public bool WaitUntilReady(TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        while (DateTime.UtcNow < until)
        {
            if (Log.Contains("window ready")) return true;
            if (process.HasExited) return false;
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>
    /// Waits until the input recorder has written <paramref name="text"/> (its frame number left
    /// out) at least <paramref name="times"/> times so far.
    /// </summary>
    public void WaitForRecord(string text, int times = 1) =>
        WaitForRecord(lines => lines.Count(l => l == text) >= times, $"\"{text}\"{(times > 1 ? $" {times} times" : "")}");

    /// <summary>Waits until the window has run <paramref name="frames"/> whole frames since the recorder wrote <paramref name="line"/>.</summary>
    public void WaitForFrames(string line, int frames) =>
        WaitForRecord(lines => lines.ToList() is var all && all.IndexOf(line) is int at && at >= 0 && all.Skip(at).Count(l => l == FrameEnded) >= frames,
            $"{frames} frames after \"{line}\"");

    /// <summary>
    /// Waits until what the input recorder has written so far (frame numbers left out) is
    /// <paramref name="done"/>. A busy machine can leave the window many frames behind what was
    /// sent to it: this waits for the window, not for a guess at its speed; the timeout only
    /// bounds a hang.
    /// </summary>
    public void WaitForRecord(Func<IReadOnlyList<string>, bool> done, string what)
    {
        var until = DateTime.UtcNow + Timeout;
        while (true)
        {
            bool ended = process.HasExited;
            if (ended) process.WaitForExit(); // the output readers drain
            if (done(LiveRecord())) return;
            if (ended || DateTime.UtcNow > until)
                throw new TimeoutException($"The input recorder never wrote {what}. What it wrote:\n{string.Join('\n', LiveRecord().Where(l => l != FrameEnded))}\nIts log:\n{string.Join('\n', Log.Split('\n').Where(l => !l.StartsWith(RecordPrefix, StringComparison.Ordinal)))}");
            Thread.Sleep(20);
        }
    }

    /// <summary>What the recorder has written so far, without the frame numbers.</summary>
    private List<string> LiveRecord()
    {
        var lines = new List<string>();
        foreach (var line in Log.Split('\n'))
        {
            if (!line.StartsWith(RecordPrefix, StringComparison.Ordinal)) continue;
            int colon = line.IndexOf(": ", StringComparison.Ordinal);
            if (colon >= 0) lines.Add(line[(colon + 2)..].TrimEnd('\r'));
        }
        return lines;
    }

    public int WaitForExit()
    {
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The fixture did not finish within {Timeout.TotalSeconds} s. Its log:\n{Log}");
        }
        process.WaitForExit(); // the output readers drain
        return process.ExitCode;
    }

    public int ExitCode => process.ExitCode;

    public Picture? Picture => File.Exists(picturePath) ? Picture.FromPng(File.ReadAllBytes(picturePath)) : null;

    public string[] Record => File.Exists(recordPath) ? File.ReadAllLines(recordPath) : Array.Empty<string>();

    /// <summary>The value of a "name=value" the child printed (the last one).</summary>
    public string? Reported(string name)
    {
        var matches = Regex.Matches(Log, $@"{Regex.Escape(name)}=(\S+)");
        return matches.Count == 0 ? null : matches[^1].Groups[1].Value;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
        foreach (var f in new[] { picturePath, recordPath })
            if (File.Exists(f)) File.Delete(f);
    }
}
