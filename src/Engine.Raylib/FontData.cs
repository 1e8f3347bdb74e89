namespace Engine.Raylib;

/// <summary>The shipped font (Fredoka SemiBold, SIL Open Font License 1.1; see Fonts/OFL.txt).</summary>
internal static class FontData
{
    public static byte[] Load()
    {
        using var s = typeof(FontData).Assembly.GetManifestResourceStream("Engine.Raylib.Fonts.Fredoka-SemiBold.ttf")
            ?? throw new InvalidOperationException("The font resource is missing from Engine.Raylib.");
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        return bytes;
    }
}
