using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Sees every press and release of the pointer's buttons as the X server reports them, on a connection of
/// its own: XInput2 raw button events selected on the root window (a selection any number of clients may
/// hold, unlike button presses on a window, which belong to the window's own client). Raylib polls button
/// state once a frame and its GLFW is linked in privately, so a click that goes down and up between two
/// polls never shows there; these events say it happened. The watch only counts whole clicks per button;
/// <see cref="RaylibInput"/> decides which of them raylib missed. Where there is no X display (or no
/// XInput2) the watch stays off and input falls back to raylib's polling alone.
/// </summary>
internal sealed unsafe class PointerButtonWatch : IDisposable
{
    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    private IntPtr display;
    private readonly int opcode;
    private readonly bool[] down = new bool[3];
    private readonly int[] clicks = new int[3];

    private PointerButtonWatch(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>The watch on the display the window is on; null where it cannot run (one log line says why).</summary>
    public static PointerButtonWatch? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) { Log.Warning("input: no X display for the pointer watch; clicks shorter than a frame may be missed"); return null; }
            // Raw events reach a client during another client's grab (the window's own, from the press
            // on) only when it speaks XInput 2.1 or later; with 2.0 the release would never come.
            int major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(d);
                Log.Warning("input: the X server has no XInput 2.1; clicks shorter than a frame may be missed");
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new PointerButtonWatch(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("input: X libraries missing for the pointer watch (" + e.Message + "); clicks shorter than a frame may be missed");
            return null;
        }
    }

    /// <summary>Reads the events that arrived since the last call (never blocks).</summary>
    public void Drain()
    {
        if (display == IntPtr.Zero) return;
        byte* ev = stackalloc byte[192]; // sizeof(XEvent)
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->type != GenericEvent || cookie->extension != opcode) continue;
            if (XGetEventData(display, cookie) == 0) continue;
            try
            {
                if (cookie->evtype is XI_RawButtonPress or XI_RawButtonRelease)
                {
                    int b = ((XIRawEvent*)cookie->data)->detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 }; // X: 1 left, 2 middle, 3 right
                    if (b >= 0)
                    {
                        if (cookie->evtype == XI_RawButtonPress) down[b] = true;
                        else if (down[b]) { down[b] = false; clicks[b]++; }
                    }
                }
            }
            finally { XFreeEventData(display, cookie); }
        }
    }

    /// <summary>Whole clicks (down, then up) of a button (0 left, 1 right, 2 middle) since the last take.</summary>
    public int TakeClicks(int button)
    {
        int n = clicks[button];
        clicks[button] = 0;
        return n;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
