using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Keeps the C heap's freed memory for reuse. The software GL allocates its vertex and triangle buffers for each
/// frame and frees them after; by default the C library hands the top of the heap back to the system each time, so
/// the next frame takes every page again through a page fault. With a thousand items on screen that was half of
/// the drawing thread's time.
/// </summary>
internal static partial class NativeHeap
{
    // glibc's mallopt parameters.
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    // Freed memory the heap keeps before giving any back, and the size from which a block gets its own mapping
    // (glibc's largest; above it the block is mapped and unmapped each time, as before).
    private const int KeepBytes = 256 << 20;
    private const int OwnMappingBytes = 32 << 20;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    /// <summary>Sets the heap up once for frame-by-frame drawing; does nothing where the C library is not glibc.</summary>
    public static void KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            MallOpt(TrimThreshold, KeepBytes);
            MallOpt(MmapThreshold, OwnMappingBytes);
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
    }
}
