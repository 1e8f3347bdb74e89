namespace Engine.Rendering;

/// <summary>
/// An RGBA image, either made in code (<see cref="SetPixel"/>, then <see cref="Apply"/>) or from PNG bytes,
/// which the backend decodes. <see cref="version"/> rises on every change so the backend uploads it again.
/// </summary>
public sealed class Texture
{
    private static readonly byte[] s_pngSignature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    private readonly byte[]? _pixels;

    /// <summary>Creates a transparent black texture of a size.</summary>
    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 16_777_216)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width} x {height} pixels is not possible.");
        }

        this.width = width;
        this.height = height;
        _pixels = new byte[width * height * 4];
        version = 1;
    }

    private Texture(byte[] png, int width, int height)
    {
        encoded = png;
        this.width = width;
        this.height = height;
        version = 1;
    }

    /// <summary>Width in pixels.</summary>
    public int width { get; }

    /// <summary>Height in pixels.</summary>
    public int height { get; }

    /// <summary>A name for logs.</summary>
    public string name { get; set; } = "Texture";

    /// <summary>Smooth (bilinear) or blocky sampling.</summary>
    public bool bilinear { get; set; } = true;

    /// <summary>What the texture shows outside 0..1.</summary>
    public TextureWrap wrap { get; set; } = TextureWrap.Repeat;

    /// <summary>Rises on every change.</summary>
    public int version { get; private set; }

    /// <summary>RGBA bytes, row 0 at the bottom; null for a texture made from PNG bytes.</summary>
    public ReadOnlySpan<byte> pixels => _pixels;

    /// <summary>The PNG file, for a texture made from one.</summary>
    public byte[]? encoded { get; }

    /// <summary>A texture from the bytes of a PNG file (the size is read now, the pixels are decoded by the backend).</summary>
    public static Texture FromPng(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(s_pngSignature) || png[12] != 'I' || png[13] != 'H' || png[14] != 'D' || png[15] != 'R')
        {
            throw new FormatException("The bytes are not a PNG image.");
        }

        var w = (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19];
        var h = (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23];
        if (w <= 0 || h <= 0 || (long)w * h > 16_777_216)
        {
            throw new FormatException($"A PNG of {w} x {h} pixels is not possible.");
        }

        return new Texture(png, w, h);
    }

    /// <summary>Sets a pixel (x from the left, y from the bottom).</summary>
    public void SetPixel(int x, int y, Color color)
    {
        var p = Writable();
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {width} x {height}.");
        }

        var i = ((y * width) + x) * 4;
        p[i] = ToByte(color.r);
        p[i + 1] = ToByte(color.g);
        p[i + 2] = ToByte(color.b);
        p[i + 3] = ToByte(color.a);
    }

    /// <summary>Reads a pixel (x from the left, y from the bottom).</summary>
    public Color GetPixel(int x, int y)
    {
        var p = Writable();
        var i = ((y * width) + x) * 4;
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>Marks the pixel changes for upload.</summary>
    public void Apply() => version++;

    private byte[] Writable() => _pixels ?? throw new InvalidOperationException($"Texture '{name}' was made from a PNG file; its pixels cannot be set.");

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
