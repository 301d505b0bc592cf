using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ironwake.Engine.Diagnostics;
using Raylib_cs;

namespace Ironwake.Desktop;

/// <summary>
/// Sends raylib's own messages (a shader's compile errors, the GL driver in use) to the game's
/// log instead of standard output. Raylib keeps one window per process, so one log is current.
/// </summary>
internal static unsafe class RaylibLog
{
    private static PlatformLog? target;

    [DllImport("libc.so.6", EntryPoint = "vsnprintf")]
    private static extern int Format(byte* buffer, nuint size, sbyte* format, IntPtr args);

    public static void Route(PlatformLog log)
    {
        target = log;
        if (!OperatingSystem.IsLinux()) return; // raylib prints for itself elsewhere
        try
        {
            Raylib.SetTraceLogCallback(&OnMessage);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warning($"Raylib's messages stay on standard output: {ex.Message}");
        }
    }

    public static void Detach() => target = null;

    private static string? mutedPrefix;

    /// <summary>Drops raylib's messages that start with <paramref name="prefix"/> until the result is disposed.</summary>
    public static IDisposable Muted(string prefix)
    {
        mutedPrefix = prefix;
        return new Unmute();
    }

    private sealed class Unmute : IDisposable
    {
        public void Dispose() => mutedPrefix = null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        var log = target;
        byte* buffer = stackalloc byte[1024];
        int n = Format(buffer, 1024, text, (IntPtr)args);
        string message = Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Clamp(n, 0, 1023)).TrimEnd();
        if (mutedPrefix != null && message.StartsWith(mutedPrefix, StringComparison.Ordinal)) return;
        string line = "raylib: " + message;
        if (log == null)
        {
            Console.Error.WriteLine(line);
            return;
        }
        switch ((TraceLogLevel)level)
        {
            case TraceLogLevel.Error:
            case TraceLogLevel.Fatal:
                log.Error(line);
                break;
            case TraceLogLevel.Warning:
                log.Warning(line);
                break;
            default:
                log.Info(line);
                break;
        }
    }
}
