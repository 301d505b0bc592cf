using System.Runtime.InteropServices;

namespace Ironwake.Engine.Hosting;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM end the run the way closing the window does: the frame loop stops
/// after the frame under way, the dump is written if one was asked for, the settings are flushed
/// and the log says "Shut down.", and the exit code is 0. A second signal while that happens is
/// ignored; SIGKILL cannot be caught.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private volatile int received;

    private ShutdownSignals() { }

    /// <summary>Starts listening for the signals for the lifetime of the result.</summary>
    public static ShutdownSignals Listen(GameHost host)
    {
        var s = new ShutdownSignals();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                s.registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true; // the loop ends the run itself
                    s.received = (int)signal;
                }));
            }
            catch (Exception ex) when (ex is PlatformNotSupportedException or IOException)
            {
                host.Log.Info($"{signal} cannot be caught on this system; it ends the run at once.");
            }
        }
        return s;
    }

    /// <summary>Whether a shutdown signal has come.</summary>
    public bool Received => received != 0;

    /// <summary>The signal's name, for the log.</summary>
    public string Name => (PosixSignal)received switch
    {
        PosixSignal.SIGINT => "SIGINT (Ctrl+C)",
        PosixSignal.SIGTERM => "SIGTERM",
        _ => "A signal",
    };

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
