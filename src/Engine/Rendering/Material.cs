namespace Engine.Rendering;

/// <summary>How a surface looks. A material is shared: copies of an object draw with the same instance.</summary>
public sealed class Material
{
    /// <summary>Creates a material of a colour.</summary>
    public Material(Color color, Texture? mainTexture = null)
    {
        this.color = color;
        this.mainTexture = mainTexture;
    }

    /// <summary>A name for logs.</summary>
    public string name { get; set; } = "Material";

    /// <summary>The colour, multiplied with the texture.</summary>
    public Color color { get; set; }

    /// <summary>The texture, or null for a plain colour.</summary>
    public Texture? mainTexture { get; set; }

    private Vector2 _offset;
    private Vector2 _scroll;
    private double _scrollFrom;

    /// <summary>
    /// Added to the texture coordinates. While <see cref="textureScroll"/> is set, it moves on with game time by
    /// itself, each scrolling component kept within one texture length; setting it keeps the scroll going from there.
    /// </summary>
    public Vector2 textureOffset
    {
        get => _scroll == Vector2.Zero ? _offset : OffsetAt(Time.timeAsDouble);
        set
        {
            _offset = value;
            _scrollFrom = Time.timeAsDouble;
        }
    }

    /// <summary>How fast <see cref="textureOffset"/> moves, in texture lengths per second of game time (zero: it stands).</summary>
    public Vector2 textureScroll => _scroll;

    /// <summary>
    /// Scrolls the texture at <paramref name="lengthsPerSecond"/> from game time <paramref name="from"/> on, going on from
    /// where the offset stood then. A belt that moves all the time costs nothing per frame: the offset is worked
    /// out only when it is read (by the renderer, for belts in view).
    /// </summary>
    public void ScrollTexture(Vector2 lengthsPerSecond, double from)
    {
        _offset = OffsetAt(from);
        _scrollFrom = from;
        _scroll = lengthsPerSecond;
    }

    private Vector2 OffsetAt(double time)
    {
        var elapsed = time - _scrollFrom;
        return new Vector2(
            _scroll.X == 0f ? _offset.X : (float)((_offset.X + (_scroll.X * elapsed)) % 1d),
            _scroll.Y == 0f ? _offset.Y : (float)((_offset.Y + (_scroll.Y * elapsed)) % 1d));
    }

    /// <summary>Multiplies the texture coordinates (tiling).</summary>
    public Vector2 textureScale { get; set; } = Vector2.One;

    /// <summary>Lit by the light and fog (false draws the flat colour, for glowing or UI-like things).</summary>
    public bool lit { get; set; } = true;
}
