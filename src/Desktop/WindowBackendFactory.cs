using Ironwake.Engine.Hosting;

namespace Ironwake.Desktop;

/// <summary>
/// Where a run without --headless gets its window. The desktop window backend is made here from
/// the launch options (size, fullscreen); while this returns null the launcher says so and runs
/// headless.
/// </summary>
internal static class WindowBackendFactory
{
    public static IBackend? Create(LaunchOptions options) => RaylibBackend.Create(new DesktopOptions
    {
        Width = options.SizeGiven ? options.Width : null,
        Height = options.SizeGiven ? options.Height : null,
        Fullscreen = options.Fullscreen ? true : null,
        TargetFps = options.MaxFps,
        // A frame cap is meant to hold: waiting for the display's refresh would set its own.
        VSync = options.MaxFps == 0,
    });
}
