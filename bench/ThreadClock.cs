using System.Runtime.InteropServices;

namespace Bench;

/// <summary>
/// Processor time of the calling thread. On the software rasteriser the drawing thread does the vertex work and
/// the triangle set-up alone while other threads fill pixels, so its own time shows that part apart from the fill,
/// and a busy machine stretches it less than wall time.
/// </summary>
public static partial class ThreadClock
{
    private const int ThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Milliseconds of processor time this thread has used (0 where the clock is missing).</summary>
    public static double Milliseconds()
    {
        try
        {
            return ClockGetTime(ThreadCpuTime, out var t) == 0 ? (t.Seconds * 1e3) + (t.Nanoseconds / 1e6) : 0;
        }
        catch (DllNotFoundException)
        {
            return 0;
        }
        catch (EntryPointNotFoundException)
        {
            return 0;
        }
    }
}
