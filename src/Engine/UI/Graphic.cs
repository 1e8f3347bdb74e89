namespace Engine.UI;

/// <summary>A visible UI element on a rect: a colour and whether it catches the pointer.</summary>
public abstract class Graphic : Behaviour
{
    [SerializeField] private Color _color = Color.white;

    /// <summary>True when the element catches the pointer (and hides whatever lies under it from clicks).</summary>
    public bool raycastTarget = true;

    // Set by a button whose target this is: dims the element while the button is not interactable.
    internal Color _tint = Color.white;

    /// <summary>The element's own colour.</summary>
    public Color color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>The colour to draw with: the own colour times the tint of a button that targets this element.</summary>
    public Color drawColor => _color * _tint;

    /// <summary>The element's rect.</summary>
    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"The UI element '{name}' needs a RectTransform: create its object with rectTransform: true.");

    /// <summary>The nearest canvas at or above the element, or null.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>(includeInactive: true);
}
