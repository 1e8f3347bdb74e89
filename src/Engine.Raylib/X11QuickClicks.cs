using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Sees clicks quicker than a frame. Raylib keeps only the button's state at each read of the events, so a press
/// and its release that both arrive while a slow frame is drawn leave it up, as if nothing happened. This listens,
/// on a connection of its own to the X server, to the raw button events of the pointer (every client may have those)
/// and counts the left button's presses and releases; the window asks at each read whether a whole click went by
/// that raylib did not see. Where there is no X server or no input extension it stays silent and changes nothing.
/// </summary>
internal static unsafe class X11QuickClicks
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    // Offsets in the 64-bit layouts of XGenericEventCookie and XIRawEvent.
    private const int CookieExtension = 32;
    private const int CookieEvType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private static IntPtr s_display;
    private static int s_opcode;
    private static int s_presses;
    private static int s_releases;

    /// <summary>The watcher's own connection (zero when it is off); X errors on it are not the window's.</summary>
    public static IntPtr Display => s_display;

    /// <summary>Opens the connection and asks for the raw button events; false when that is not possible here.</summary>
    public static bool Start()
    {
        Stop();
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return false;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return false;
            }

            // 2.1 and later deliver raw events during grabs too, so a release under the press's grab is seen.
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return false;
            }

            // One byte of mask bits covers events 8..15, the next 16..23: raw press is bit 15, raw release bit 16.
            var bits = stackalloc byte[4];
            bits[0] = 0;
            bits[1] = 1 << (RawButtonPress - 8);
            bits[2] = 1 << (RawButtonRelease - 16);
            bits[3] = 0;
            var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
            s_display = display;
            s_opcode = opcode;
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XSync(display, 0);
            s_presses = s_releases = 0;
            return s_display != IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_display = IntPtr.Zero;
            return false;
        }
    }

    /// <summary>Closes the connection.</summary>
    public static void Stop()
    {
        if (s_display != IntPtr.Zero)
        {
            var display = s_display;
            s_display = IntPtr.Zero;
            XCloseDisplay(display);
        }
    }

    /// <summary>
    /// Reads what arrived and returns how many presses and releases of the left button came since the last call
    /// (the display's own order; a quick click is one of each).
    /// </summary>
    public static (int Presses, int Releases) Take()
    {
        if (s_display == IntPtr.Zero)
        {
            return (0, 0);
        }

        var e = stackalloc byte[192];
        while (XPending(s_display) > 0)
        {
            XNextEvent(s_display, e);
            if (*(int*)e != GenericEvent || *(int*)(e + CookieExtension) != s_opcode)
            {
                continue;
            }

            var type = *(int*)(e + CookieEvType);
            if ((type == RawButtonPress || type == RawButtonRelease) && XGetEventData(s_display, e) != 0)
            {
                var data = *(byte**)(e + CookieData);
                if (data is not null && *(int*)(data + RawDetail) == LeftButton)
                {
                    if (type == RawButtonPress)
                    {
                        s_presses++;
                    }
                    else
                    {
                        s_releases++;
                    }
                }

                XFreeEventData(s_display, e);
            }
        }

        var taken = (s_presses, s_releases);
        s_presses = s_releases = 0;
        return taken;
    }

    /// <summary>An XIEventMask.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(X11)]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport(X11)]
    private static extern int XSync(IntPtr display, int discard);

    [DllImport(X11)]
    private static extern int XPending(IntPtr display);

    [DllImport(X11)]
    private static extern int XNextEvent(IntPtr display, byte* e);

    [DllImport(X11)]
    private static extern int XGetEventData(IntPtr display, byte* cookie);

    [DllImport(X11)]
    private static extern void XFreeEventData(IntPtr display, byte* cookie);

    [DllImport(Xi)]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport(Xi)]
    private static extern int XISelectEvents(IntPtr display, IntPtr window, EventMask* masks, int count);
}
