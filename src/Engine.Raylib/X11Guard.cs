using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Keeps X errors from killing the game. When the window manager (or any other client) destroys the window, every
/// later call on it fails with an X error, whose default handler ends the process at once. With this guard an
/// error is logged once and the window counts as closed, so the game quits the normal way; a lost connection to
/// the display also ends as a quit, with the save as the last frame left it.
/// </summary>
internal static class X11Guard
{
    private const string X11 = "libX11.so.6";
    private const int ErrorCodeOffset = 32;

    // Kept alive for as long as X may call them.
    private static readonly XErrorHandler s_onError = OnError;
    private static readonly XIOErrorHandler s_onIOError = OnIOError;
    private static bool s_installed;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XErrorHandler(IntPtr display, IntPtr errorEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XIOErrorHandler(IntPtr display);

    /// <summary>True once an X error said the window is gone.</summary>
    public static bool WindowLost { get; private set; }

    /// <summary>Installs the handlers (after the window opened, so the windowing library's own setup stays as it is).</summary>
    public static void Install()
    {
        WindowLost = false;
        if (s_installed || !OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }

        try
        {
            XSetErrorHandler(s_onError);
            XSetIOErrorHandler(s_onIOError);
            s_installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not on X11 (Wayland without XWayland): nothing to guard.
        }
    }

    private static int OnError(IntPtr display, IntPtr errorEvent)
    {
        // The quick-click watcher's own connection failing says nothing about the window: it just stops listening.
        if (display != IntPtr.Zero && display == X11QuickClicks.Display)
        {
            return 0;
        }

        if (!WindowLost)
        {
            var code = errorEvent != IntPtr.Zero ? Marshal.ReadByte(errorEvent, ErrorCodeOffset) : 0;
            Debug.Log($"The window is gone (X error {code}): the game quits.");
            WindowLost = true;
        }

        return 0;
    }

    private static int OnIOError(IntPtr display)
    {
        // X ends the process when this returns, so the game quits here; every finished frame is saved already.
        Debug.Log("The connection to the display was lost: the game quits.");
        Debug.CloseLogFile();
        Environment.Exit(0);
        return 0;
    }

    [DllImport(X11)]
    private static extern IntPtr XSetErrorHandler(XErrorHandler handler);

    [DllImport(X11)]
    private static extern IntPtr XSetIOErrorHandler(XIOErrorHandler handler);
}
