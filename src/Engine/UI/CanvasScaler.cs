namespace Engine.UI;

/// <summary>Sets the scale factor of the canvas on its object, from the screen size and a reference resolution.</summary>
public sealed class CanvasScaler : Behaviour
{
    [SerializeField] private UIScaleMode _uiScaleMode = UIScaleMode.ConstantPixelSize;
    [SerializeField] private Vector2 _referenceResolution = new(800f, 600f);
    [SerializeField] private float _matchWidthOrHeight;
    [SerializeField] private float _scaleFactor = 1f;

    /// <summary>How the scale factor is chosen.</summary>
    public UIScaleMode uiScaleMode
    {
        get => _uiScaleMode;
        set
        {
            _uiScaleMode = value;
            Changed();
        }
    }

    /// <summary>The screen size the UI was laid out for (scale with screen size).</summary>
    public Vector2 referenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(value.X > 0f && value.Y > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A reference resolution is above zero on both axes.");
            }

            _referenceResolution = value;
            Changed();
        }
    }

    /// <summary>0 scales by the width, 1 by the height; between, a logarithmic blend of the two.</summary>
    public float matchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set
        {
            _matchWidthOrHeight = Mathf.Clamp01(value);
            Changed();
        }
    }

    /// <summary>The scale factor for a constant pixel size.</summary>
    public float scaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A scale factor is above zero.");
            }

            _scaleFactor = value;
            Changed();
        }
    }

    /// <summary>The scale factor for the current screen.</summary>
    public float ComputeScaleFactor()
    {
        if (_uiScaleMode == UIScaleMode.ConstantPixelSize)
        {
            return _scaleFactor;
        }

        // Blending the logarithms keeps a 2x wider and 2x narrower screen symmetric around the reference.
        var logWidth = MathF.Log2(Screen.width / _referenceResolution.X);
        var logHeight = MathF.Log2(Screen.height / _referenceResolution.Y);
        return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * _matchWidthOrHeight));
    }

    /// <summary>Applies the scale to the canvas.</summary>
    protected override void OnEnable() => Changed();

    /// <summary>The canvas keeps the last scale factor.</summary>
    protected override void OnDisable() => Changed();

    private void Changed() => GetComponent<Canvas>()?.MarkLayoutDirty();
}
