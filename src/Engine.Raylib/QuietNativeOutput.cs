using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Sends the process's native standard output and error to nowhere while it lives. Opening the audio device
/// on a machine without one makes the sound libraries print a screenful of their own errors straight to the
/// terminal; the game says it once, in its own words, instead. Only on Linux and macOS; elsewhere it does nothing.
/// </summary>
internal readonly struct QuietNativeOutput : IDisposable
{
    private const int WriteOnly = 1;
    private readonly int _savedOut;
    private readonly int _savedError;

    private QuietNativeOutput(int savedOut, int savedError)
    {
        _savedOut = savedOut;
        _savedError = savedError;
    }

    public static QuietNativeOutput Begin()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
        {
            return new QuietNativeOutput(-1, -1);
        }

        try
        {
            Console.Out.Flush();
            Console.Error.Flush();
            var sink = open("/dev/null", WriteOnly);
            if (sink < 0)
            {
                return new QuietNativeOutput(-1, -1);
            }

            var savedOut = dup(1);
            var savedError = dup(2);
            dup2(sink, 1);
            dup2(sink, 2);
            close(sink);
            return new QuietNativeOutput(savedOut, savedError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new QuietNativeOutput(-1, -1);
        }
    }

    public void Dispose()
    {
        if (_savedOut >= 0)
        {
            dup2(_savedOut, 1);
            close(_savedOut);
        }

        if (_savedError >= 0)
        {
            dup2(_savedError, 2);
            close(_savedError);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup2(int fd, int fd2);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
