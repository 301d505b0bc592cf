using System.Runtime.InteropServices;

namespace Ironwake.Desktop;

/// <summary>
/// Checks, before raylib tries, that the X display can hold the window: that it can be reached,
/// that it offers GLX (OpenGL on X) and that its screen has colour enough (24 or 16 bits; an 8-bit
/// screen has no visual the window can use). Raylib crashes inside InitWindow when its windowing
/// library cannot start, so every such failure is caught here and reported in words instead.
/// <para>
/// The probe's connection stays open until the window is up (<see cref="Dispose"/>): an X server
/// that resets when its last client leaves (Xvfb's default, and xvfb-run's) would otherwise be
/// resetting just as the window connects, and the window would fail to open.
/// </para>
/// </summary>
internal sealed class DisplayProbe : IDisposable
{
    private const string X11 = "libX11.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XDefaultScreen(IntPtr display);
    [DllImport(X11)] private static extern int XDefaultDepth(IntPtr display, int screen);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    /// <summary>The fewest bits a pixel of the screen may have.</summary>
    public const int MinimumDepth = 15;

    private IntPtr display;

    private DisplayProbe(IntPtr display) => this.display = display;

    /// <summary>
    /// Checks the display; null with <paramref name="whyNot"/> when the window cannot open on it,
    /// otherwise a probe to dispose of once the window is up (it may hold no connection when there
    /// was nothing to ask, on Wayland alone or without the X library).
    /// </summary>
    public static DisplayProbe? Open(out string? whyNot) => Open(Environment.GetEnvironmentVariable, out whyNot);

    internal static DisplayProbe? Open(Func<string, string?> environment, out string? whyNot)
    {
        whyNot = null;
        if (!OperatingSystem.IsLinux()) return new DisplayProbe(IntPtr.Zero);
        var x = environment("DISPLAY");
        var wayland = environment("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
        {
            whyNot = "there is no display to open the window on (DISPLAY and WAYLAND_DISPLAY are unset). Run with --headless, or under xvfb-run.";
            return null;
        }
        if (string.IsNullOrEmpty(x)) return new DisplayProbe(IntPtr.Zero); // Wayland alone: let the windowing library try
        IntPtr d;
        try
        {
            d = XOpenDisplay(x);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return new DisplayProbe(IntPtr.Zero); // no X library to ask: let the windowing library try
        }
        if (d == IntPtr.Zero)
        {
            whyNot = $"the display \"{x}\" cannot be reached. Run with --headless, or under xvfb-run.";
            return null;
        }
        var probe = new DisplayProbe(d);
        whyNot = probe.Problem(x);
        if (whyNot == null) return probe;
        probe.Dispose();
        return null;
    }

    private string? Problem(string name)
    {
        // The depth first: a server with a shallow screen leaves GLX out too, and the depth is the cause.
        int depth = XDefaultDepth(display, XDefaultScreen(display));
        if (depth < MinimumDepth)
            return $"the screen of display \"{name}\" has {depth}-bit colour; the window needs at least {MinimumDepth}-bit (Xvfb: -screen 0 1280x720x24).";
        if (XQueryExtension(display, "GLX", out _, out _, out _) == 0)
            return $"the display \"{name}\" has no GLX extension, so it cannot show OpenGL. Start the X server with GLX (Xvfb loads it by default), or run with --headless.";
        return null;
    }

    /// <summary>Closes the probe's connection (after the window has connected on its own).</summary>
    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
