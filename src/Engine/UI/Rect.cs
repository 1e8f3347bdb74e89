namespace Engine.UI;

/// <summary>An axis-aligned rectangle: position of the lower-left corner and size.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    /// <summary>A rectangle from its lower-left corner and size.</summary>
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y)
    {
    }

    /// <summary>The lower-left corner.</summary>
    public Vector2 position => new(x, y);

    /// <summary>Width and height.</summary>
    public Vector2 size => new(width, height);

    /// <summary>The lower-left corner.</summary>
    public Vector2 min => new(x, y);

    /// <summary>The upper-right corner.</summary>
    public Vector2 max => new(x + width, y + height);

    /// <summary>The middle point.</summary>
    public Vector2 center => new(x + (width * 0.5f), y + (height * 0.5f));

    /// <summary>The left edge.</summary>
    public float xMin => x;

    /// <summary>The bottom edge.</summary>
    public float yMin => y;

    /// <summary>The right edge.</summary>
    public float xMax => x + width;

    /// <summary>The top edge.</summary>
    public float yMax => y + height;

    /// <summary>True when the point lies inside or on the border.</summary>
    public bool Contains(Vector2 point) => point.X >= xMin && point.X <= xMax && point.Y >= yMin && point.Y <= yMax;
}
