namespace Engine.UI;

/// <summary>A text label laid out in its rect; the backend measures and draws it.</summary>
public sealed class Text : Graphic
{
    [SerializeField] private string _text = string.Empty;

    /// <summary>Height of a line in canvas units.</summary>
    public int fontSize = 14;

    /// <summary>Where the text sits in the rect.</summary>
    public TextAnchor alignment = TextAnchor.UpperLeft;

    /// <summary>Wraps lines to the rect's width, or lets them run over.</summary>
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;

    /// <summary>Shrinks (or grows) the font between the min and max sizes so the text fits the rect.</summary>
    public bool resizeTextForBestFit;

    /// <summary>The smallest size best fit may pick.</summary>
    public int resizeTextMinSize = 10;

    /// <summary>The largest size best fit may pick.</summary>
    public int resizeTextMaxSize = 40;

    /// <summary>Normal or bold.</summary>
    public FontStyle fontStyle = FontStyle.Normal;

    /// <summary>Creates a label in the usual dark grey.</summary>
    public Text() => color = new Color(0.196f, 0.196f, 0.196f);

    /// <summary>The width the text needs at its font size, in canvas units.</summary>
    public float preferredWidth => TextMetrics.Width(_text, fontSize);

    /// <summary>The text shown (never null).</summary>
    public string text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }
}
