using System.Runtime.InteropServices;

namespace Ironwake.Desktop;

/// <summary>
/// Counts the mouse buttons the X server saw go down and up, from its raw input events on a
/// connection of our own. The window library only compares the buttons' state once a frame, so a
/// click whose press and release both arrive between two frames (a touchpad tap, a click sent by
/// a tool) never shows as pressed there; these counts show it happened. Off wherever there is no
/// X display or no XInput 2 (the counts then stay zero).
/// </summary>
internal sealed class X11ClickWatch : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XEventSize = 24 * 8;
    // Offsets in the generic event cookie and the raw event (64-bit layouts).
    private const int CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56;

    private IntPtr display;
    private readonly IntPtr eventBuffer;
    private readonly int opcode;

    /// <summary>Presses and releases seen so far, by X button (1 left, 2 middle, 3 right).</summary>
    public readonly long[] Presses = new long[4];
    public readonly long[] Releases = new long[4];

    public bool Active => display != IntPtr.Zero;

    private X11ClickWatch(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        eventBuffer = Marshal.AllocHGlobal(XEventSize);
    }

    /// <summary>A watch on the display the window uses, or null when raw events cannot be had there.</summary>
    public static X11ClickWatch? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var dpy = XOpenDisplay(IntPtr.Zero);
            if (dpy == IntPtr.Zero) return null;
            // 2.1 or later: raw events keep coming while the window holds the implicit grab of a
            // press, so the release is seen too (2.0 clients lose them under a grab).
            int major = 2, minor = 2;
            if (!XQueryExtension(dpy, "XInputExtension", out int op, out _, out _) || XIQueryVersion(dpy, ref major, ref minor) != 0 || (major == 2 && minor < 1))
            {
                XCloseDisplay(dpy);
                return null;
            }
            var mask = Marshal.AllocHGlobal(4);
            try
            {
                Marshal.WriteInt32(mask, (1 << XI_RawButtonPress) | (1 << XI_RawButtonRelease));
                var select = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
                XISelectEvents(dpy, XDefaultRootWindow(dpy), ref select, 1);
                XFlush(dpy);
            }
            finally { Marshal.FreeHGlobal(mask); }
            return new X11ClickWatch(dpy, op);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads every raw button event that arrived since the last call into the counts.</summary>
    public void Drain()
    {
        if (display == IntPtr.Zero) return;
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            if (Marshal.ReadInt32(eventBuffer) != GenericEvent || Marshal.ReadInt32(eventBuffer, CookieExtension) != opcode) continue;
            int type = Marshal.ReadInt32(eventBuffer, CookieEvType);
            if (type != XI_RawButtonPress && type != XI_RawButtonRelease) continue;
            if (!XGetEventData(display, eventBuffer)) continue;
            var data = Marshal.ReadIntPtr(eventBuffer, CookieData);
            int button = data == IntPtr.Zero ? 0 : Marshal.ReadInt32(data, RawDetail);
            XFreeEventData(display, eventBuffer);
            if (button < 1 || button > 3) continue; // 4 to 7 are the wheel
            if (type == XI_RawButtonPress) Presses[button]++; else Releases[button]++;
        }
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
        display = IntPtr.Zero;
        Marshal.FreeHGlobal(eventBuffer);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [DllImport(LibX11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(LibX11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(LibX11)] private static extern int XFlush(IntPtr display);
    [DllImport(LibX11)] private static extern int XPending(IntPtr display);
    [DllImport(LibX11)] private static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(LibX11)] [return: MarshalAs(UnmanagedType.Bool)] private static extern bool XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(LibX11)] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(LibX11, CharSet = CharSet.Ansi)] [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(LibXi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(LibXi)] private static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}
