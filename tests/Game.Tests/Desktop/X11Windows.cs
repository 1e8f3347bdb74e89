/*
 * Opens its own connection to the X server, walks the window tree depth-first from the root, and
 * asks the server to destroy each window whose title matches exactly. Destroy owns the connection
 * and closes it even on an exception; Collect only fills the list. Xlib allocates the names and
 * child arrays, so they go back through XFree.
 */
using System.Runtime.InteropServices;

namespace Game.Tests.Desktop;

/// <summary>Plays the window manager from a second X client: finds a window by its title and destroys it.</summary>
internal static class X11Windows
{
    private const string X11 = "libX11.so.6";

    /// <summary>Destroys every window titled <paramref name="title"/>; the number destroyed.</summary>
    public static int Destroy(string title)
    {
        // A null name makes Xlib use the DISPLAY variable; if no server answers, the result is 0,
        // just as when nothing matches.
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            return 0;
        }

        try
        {
            var found = new List<IntPtr>();
            Collect(display, XDefaultRootWindow(display), title, found);
            // Destruction waits until the walk is over, so Collect never queries a window this
            // loop has removed.
            foreach (var window in found)
            {
                XDestroyWindow(display, window);
            }

            // Pushes out the buffered requests without waiting for the server, so the count is of
            // windows requested.
            XFlush(display);
            return found.Count;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private static void Collect(IntPtr display, IntPtr window, string title, List<IntPtr> found)
    {
        if (XFetchName(display, window, out var name) != 0 && name != IntPtr.Zero)
        {
            if (Marshal.PtrToStringUTF8(name) == title)
            {
                found.Add(window);
            }

            XFree(name);
        }

        // A childless window yields a null array, which ends the recursion with nothing to free.
        if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0 || children == IntPtr.Zero)
        {
            return;
        }

        for (var i = 0; i < count; i++)
        {
            // Window ids are pointer-sized: in a 64-bit process, child 2 is read at byte 16.
            Collect(display, Marshal.ReadIntPtr(children, i * IntPtr.Size), title, found);
        }

        XFree(children);
    }

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport(X11)]
    private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out int count);

    [DllImport(X11)]
    private static extern int XFetchName(IntPtr display, IntPtr window, out IntPtr name);

    [DllImport(X11)]
    private static extern int XDestroyWindow(IntPtr display, IntPtr window);

    [DllImport(X11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(X11)]
    private static extern int XFree(IntPtr data);
}
