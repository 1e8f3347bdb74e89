using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The shadow map read through the GL's own depth comparison: one filtered lookup compares the four texels round
/// a point and blends the answers, where the lit shader would otherwise read and compare four texels itself (on
/// the software rasteriser a quarter of the main pass's work). Turning it on takes glTexParameteri, which raylib
/// does not wrap: it is looked up in the platform's GL library, and when it is not found the lit shader keeps
/// its own four reads.
/// </summary>
internal static unsafe class ShadowCompare
{
    private const uint Texture2D = 0x0DE1;
    private const uint CompareMode = 0x884C;
    private const uint CompareRefToTexture = 0x884E;
    private const uint CompareFunc = 0x884D;
    private const int LessOrEqual = 0x0203;
    private const int Linear = 0x2601;

    private static readonly delegate* unmanaged<uint, uint, int, void> s_texParameteri = Load();

    /// <summary>Whether depth comparison can be switched on here.</summary>
    public static bool Available => s_texParameteri != null;

    /// <summary>Makes a depth texture answer lookups with the blended comparison of its texels against the depth asked about.</summary>
    public static void Enable(uint texture)
    {
        RL.Rlgl.TextureParameters(texture, 0x2801 /* MIN_FILTER */, Linear);
        RL.Rlgl.TextureParameters(texture, 0x2800 /* MAG_FILTER */, Linear);
        RL.Rlgl.EnableTexture(texture);
        s_texParameteri(Texture2D, CompareMode, (int)CompareRefToTexture);
        s_texParameteri(Texture2D, CompareFunc, LessOrEqual);
        RL.Rlgl.DisableTexture();
    }

    // A GL 1.1 function, exported by name from each platform's GL library.
    private static delegate* unmanaged<uint, uint, int, void> Load()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, "glTexParameteri", out var address))
        {
            return (delegate* unmanaged<uint, uint, int, void>)address;
        }

        return null;
    }
}
