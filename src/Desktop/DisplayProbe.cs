using System.Runtime.InteropServices;

namespace Ironwake.Desktop;

/// <summary>
/// Checks that the X display can be reached before raylib tries: raylib crashes inside
/// InitWindow when its windowing library cannot start, so the failure is caught here and
/// reported as an error instead.
/// </summary>
internal static class DisplayProbe
{
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>Null when a window can be tried; otherwise why not.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
            return "There is no display to open the window on (DISPLAY and WAYLAND_DISPLAY are unset). Run with --headless, or under xvfb-run.";
        if (string.IsNullOrEmpty(x)) return null; // Wayland alone: let the windowing library try
        try
        {
            var d = XOpenDisplay(null);
            if (d == IntPtr.Zero) return $"The display \"{x}\" cannot be reached. Run with --headless, or under xvfb-run.";
            XCloseDisplay(d);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no X library to ask: let the windowing library try
        }
    }
}
