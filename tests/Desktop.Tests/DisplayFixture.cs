namespace Ironwake.Desktop.Tests;

/// <summary>
/// A display for the window tests: an Xvfb started here on a display number it chooses itself
/// (and stopped afterwards), or, without Xvfb, the one in DISPLAY. A display someone else owns
/// can reset or go away in the middle of the run, so it is only the fallback. Without either the
/// tests say why and pass without running.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly XServer? xvfb;

    public DisplayFixture()
    {
        if (XServer.Installed)
        {
            // -noreset: without it the server resets whenever the last window closes, and the next
            // test's window, connecting during the reset, fails to open.
            xvfb = XServer.Start("-noreset -screen 0 1920x1080x24");
            Display = xvfb?.Display;
            if (Display == null) SkipReason = "Skipped: Xvfb would not start on any free display number.";
            return;
        }
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        SkipReason = "Skipped: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb), so no window can open.";
    }

    public string? Display { get; }
    public string? SkipReason { get; }

    public void Dispose() => xvfb?.Dispose();
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "Window";
}
