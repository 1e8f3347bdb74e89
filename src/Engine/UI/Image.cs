namespace Engine.UI;

/// <summary>A coloured rectangle, optionally textured by a sprite and partly filled.</summary>
public sealed class Image : Graphic
{
    [SerializeField] private float _fillAmount = 1f;

    /// <summary>The picture; none draws a plain rectangle in the colour.</summary>
    public Sprite? sprite;

    /// <summary>Whole sprite, or filled.</summary>
    public ImageType type = ImageType.Simple;

    /// <summary>How a filled image reveals its sprite.</summary>
    public FillMethod fillMethod = FillMethod.Radial360;

    /// <summary>Where the fill starts: see <see cref="FillMethod"/> for the values of each method.</summary>
    public int fillOrigin;

    /// <summary>A radial fill sweeps clockwise (seen on screen) when set.</summary>
    public bool fillClockwise = true;

    /// <summary>Draws the sprite at its own aspect ratio, centred in the rect.</summary>
    public bool preserveAspect;

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>
    /// The visible part of a horizontal or vertical fill as fractions of the rect (0..1 on both axes);
    /// the whole rect for a simple image or a radial fill.
    /// </summary>
    public void GetFillBounds(out Vector2 min, out Vector2 max)
    {
        min = Vector2.Zero;
        max = Vector2.One;
        if (type != ImageType.Filled)
        {
            return;
        }

        var fromEnd = fillOrigin == 1;
        switch (fillMethod)
        {
            case FillMethod.Horizontal when fromEnd:
                min.X = 1f - _fillAmount;
                break;
            case FillMethod.Horizontal:
                max.X = _fillAmount;
                break;
            case FillMethod.Vertical when fromEnd:
                min.Y = 1f - _fillAmount;
                break;
            case FillMethod.Vertical:
                max.Y = _fillAmount;
                break;
        }
    }

    /// <summary>
    /// A radial fill as a pie round the rect centre: the start angle (degrees, counter-clockwise from +x, y up)
    /// of the origin edge and the signed sweep (negative is clockwise on screen).
    /// </summary>
    public void GetRadialSweep(out float startDegrees, out float sweepDegrees)
    {
        startDegrees = (fillOrigin & 3) switch
        {
            0 => -90f,
            1 => 0f,
            2 => 90f,
            _ => 180f,
        };
        sweepDegrees = 360f * _fillAmount * (fillClockwise ? -1f : 1f);
    }

    /// <summary>The rect, in local space, the sprite is drawn in: the whole rect, or the centred part at the sprite's aspect.</summary>
    public Rect GetDrawRect()
    {
        var r = rectTransform.rect;
        if (!preserveAspect || sprite is null || r.width <= 0f || r.height <= 0f)
        {
            return r;
        }

        var spriteAspect = sprite.width / (float)sprite.height;
        var w = r.width;
        var h = r.height;
        if (w / h > spriteAspect)
        {
            w = h * spriteAspect;
        }
        else
        {
            h = w / spriteAspect;
        }

        var c = r.center;
        return new Rect(c.X - (w * 0.5f), c.Y - (h * 0.5f), w, h);
    }
}
