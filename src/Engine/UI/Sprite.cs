namespace Engine.UI;

/// <summary>
/// A picture for images: straight-alpha RGBA pixels, 8 bits a channel, rows from the top. The backend uploads
/// the pixels as a texture once per sprite; a sprite never changes after it is made.
/// </summary>
public sealed class Sprite
{
    private const int ShapeSize = 64;

    private static readonly Sprite s_plain = Create("Plain", 4, 4, static (_, _) => 1f);
    private static readonly Sprite s_circle = Create("Circle", ShapeSize, ShapeSize, static (x, y) => Coverage(ShapeSize / 2f - Vector2.Distance(new(x, y), new(ShapeSize / 2f))));
    private static readonly Sprite s_roundedRect = Create("RoundedRect", ShapeSize, ShapeSize, static (x, y) => Coverage(-RoundedBoxDistance(x, y, 16f)));
    private static readonly Sprite s_ring = Create("Ring", ShapeSize, ShapeSize, static (x, y) =>
    {
        var d = Vector2.Distance(new(x, y), new(ShapeSize / 2f));
        return Coverage((ShapeSize / 2f) - d) * Coverage(d - ((ShapeSize / 2f) - 8f));
    });

    private Sprite(string name, int width, int height, byte[] pixels)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        _pixels = pixels;
    }

    private readonly byte[] _pixels;

    /// <summary>A name for logs and the backend's texture cache.</summary>
    public string name { get; }

    /// <summary>Width in pixels.</summary>
    public int width { get; }

    /// <summary>Height in pixels.</summary>
    public int height { get; }

    /// <summary>RGBA bytes, width x height x 4, rows from the top.</summary>
    public ReadOnlySpan<byte> pixels => _pixels;

    /// <summary>A small opaque white square: a plain rectangle in the image's colour.</summary>
    public static Sprite Plain => s_plain;

    /// <summary>A white disc with a soft edge, 64 x 64.</summary>
    public static Sprite Circle => s_circle;

    /// <summary>A white rectangle with corners of radius 16, 64 x 64.</summary>
    public static Sprite RoundedRect => s_roundedRect;

    /// <summary>A white ring 8 pixels thick, 64 x 64 (a radial fill turns it into a progress ring).</summary>
    public static Sprite Ring => s_ring;

    /// <summary>A sprite from RGBA pixels (copied), rows from the top.</summary>
    public static Sprite Create(string name, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{rgba.Length} bytes are not the RGBA pixels of a {width} x {height} picture.", nameof(rgba));
        }

        return new Sprite(name, width, height, rgba.ToArray());
    }

    /// <summary>A sprite from a PNG file (8 bits a channel, not interlaced).</summary>
    /// <exception cref="InvalidDataException">The bytes are not such a PNG file.</exception>
    public static Sprite FromPng(ReadOnlySpan<byte> png, string name = "png")
    {
        var pixels = PngDecoder.Decode(png, out var w, out var h);
        return new Sprite(name, w, h, pixels);
    }

    private static Sprite Create(string name, int width, int height, Func<float, float, float> alphaAt)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(Mathf.Clamp01(alphaAt(x + 0.5f, y + 0.5f)) * 255f);
            }
        }

        return new Sprite(name, width, height, pixels);
    }

    // Antialiasing: a pixel half a pixel inside the edge is half covered.
    private static float Coverage(float insideDistance) => Mathf.Clamp01(insideDistance + 0.5f);

    private static float RoundedBoxDistance(float x, float y, float radius)
    {
        var half = ShapeSize / 2f;
        var q = Vector2.Abs(new Vector2(x - half, y - half)) - new Vector2(half - radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }
}
