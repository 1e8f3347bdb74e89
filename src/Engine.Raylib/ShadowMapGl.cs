using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// What the shadow map asks of the GL that raylib does not wrap, looked up by name in the platform's GL library
/// (all GL 1.1, exported by every one): sending drawn texels is needed; where the comparison and the short storage
/// are not found the map works as raylib makes it.
/// <para>
/// Depth comparison: one filtered lookup compares the four texels round a point and blends the answers, where the
/// lit shader would otherwise read and compare four texels itself (on the software rasteriser a quarter of the
/// main pass's work). Sixteen-bit depth: half the memory to clear and write on a redraw, and still a step of a
/// quarter of a millimetre over the map's depth of a few metres.
/// </para>
/// </summary>
internal static unsafe class ShadowMapGl
{
    private const uint Texture2D = 0x0DE1;
    private const uint CompareMode = 0x884C;
    private const uint CompareRefToTexture = 0x884E;
    private const uint CompareFunc = 0x884D;
    private const int LessOrEqual = 0x0203;
    private const int Linear = 0x2601;
    private const int DepthComponent16 = 0x81A5;
    private const uint DepthComponent = 0x1902;
    private const uint UnsignedShort = 0x1403;

    private static readonly nint s_library = Open();
    private static readonly delegate* unmanaged<uint, uint, int, void> s_texParameteri = (delegate* unmanaged<uint, uint, int, void>)Export("glTexParameteri");
    private static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> s_texImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Export("glTexImage2D");

    private const uint UnpackRowLength = 0x0CF2;
    private static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> s_texSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Export("glTexSubImage2D");
    private static readonly delegate* unmanaged<uint, int, void> s_pixelStorei = (delegate* unmanaged<uint, int, void>)Export("glPixelStorei");

    /// <summary>Whether depth texels can be sent to a texture here.</summary>
    public static bool UploadAvailable => s_texSubImage2D != null && s_pixelStorei != null;

    /// <summary>
    /// Sends a box of sixteen-bit depth texels to a depth texture at (<paramref name="x"/>, <paramref name="y"/>):
    /// <paramref name="texels"/> points at the box's first texel in a picture <paramref name="rowLength"/> texels wide
    /// (an even width, so its rows keep any unpacking alignment).
    /// </summary>
    public static void Upload(uint texture, int x, int y, int width, int height, ushort* texels, int rowLength)
    {
        RL.Rlgl.EnableTexture(texture);
        s_pixelStorei(UnpackRowLength, rowLength);
        s_texSubImage2D(Texture2D, 0, x, y, width, height, DepthComponent, UnsignedShort, texels);
        s_pixelStorei(UnpackRowLength, 0);
        RL.Rlgl.DisableTexture();
    }

    /// <summary>Whether depth comparison can be switched on here.</summary>
    public static bool CompareAvailable => s_texParameteri != null;

    /// <summary>Makes a depth texture answer lookups with the blended comparison of its texels against the depth asked about.</summary>
    public static void EnableCompare(uint texture)
    {
        RL.Rlgl.TextureParameters(texture, 0x2801 /* MIN_FILTER */, Linear);
        RL.Rlgl.TextureParameters(texture, 0x2800 /* MAG_FILTER */, Linear);
        RL.Rlgl.EnableTexture(texture);
        s_texParameteri(Texture2D, CompareMode, (int)CompareRefToTexture);
        s_texParameteri(Texture2D, CompareFunc, LessOrEqual);
        RL.Rlgl.DisableTexture();
    }

    /// <summary>Gives a depth texture sixteen-bit storage of the same size; false when it cannot.</summary>
    public static bool UseShortDepth(uint texture, int size)
    {
        if (s_texImage2D == null)
        {
            return false;
        }

        RL.Rlgl.EnableTexture(texture);
        s_texImage2D(Texture2D, 0, DepthComponent16, size, size, 0, DepthComponent, UnsignedShort, null);
        RL.Rlgl.DisableTexture();
        return true;
    }

    private static nint Open()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return NativeLibrary.TryLoad(library, out var handle) ? handle : 0;
    }

    private static nint Export(string name) => s_library != 0 && NativeLibrary.TryGetExport(s_library, name, out var address) ? address : 0;
}
