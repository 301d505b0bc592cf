namespace Ironwake.Engine.Hosting;

/// <summary>A backend that cannot start here (no display, no window): the run ends with this message, not a crash.</summary>
public sealed class BackendUnavailableException : Exception
{
    public BackendUnavailableException(string message) : base(message) { }
}
