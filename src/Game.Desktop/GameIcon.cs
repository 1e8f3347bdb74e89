namespace Game.Desktop;

/// <summary>The window's icon, drawn in code: a pizza seen from above, with a slice cut out.</summary>
public static class GameIcon
{
    /// <summary>Width and height in pixels.</summary>
    public const int Size = 64;

    private static byte[]? s_pixels;

    /// <summary>RGBA pixels, rows from the top.</summary>
    public static byte[] Pixels => s_pixels ??= Draw();

    private static byte[] Draw()
    {
        var rgba = new byte[Size * Size * 4];
        var c = Size / 2f;
        (float X, float Y)[] pepperoni = { (24, 22), (40, 24), (22, 40), (37, 40), (30, 31) };
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                var d = MathF.Sqrt(((px - c) * (px - c)) + ((py - c) * (py - c)));

                // A slice missing at the lower right.
                var angle = MathF.Atan2(py - c, px - c);
                var cut = angle > 0.15f && angle < 0.95f;
                var (r, g, b, a) = d > 30f || cut ? (0, 0, 0, 0)
                    : d > 25.5f ? (0xD9, 0x8A, 0x3A, 255)
                    : (0xFF, 0xCF, 0x5A, 255);
                if (a > 0 && d <= 25.5f)
                {
                    foreach (var (ox, oy) in pepperoni)
                    {
                        if (((px - ox) * (px - ox)) + ((py - oy) * (py - oy)) < 20f)
                        {
                            (r, g, b) = (0xC8, 0x3A, 0x2C);
                        }
                    }
                }

                var i = ((y * Size) + x) * 4;
                rgba[i] = (byte)r;
                rgba[i + 1] = (byte)g;
                rgba[i + 2] = (byte)b;
                rgba[i + 3] = (byte)a;
            }
        }

        return rgba;
    }
}
