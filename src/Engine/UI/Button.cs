namespace Engine.UI;

/// <summary>
/// A clickable element: a press and a release over it (with nothing catching the pointer above it) run the
/// click listeners while it is interactable. Its target graphic is drawn dimmed while it is not.
/// </summary>
public class Button : Behaviour
{
    [SerializeField] private bool _interactable = true;
    [SerializeField] private Graphic? _targetGraphic;
    [SerializeField] private Color _normalColor = Color.white;
    [SerializeField] private Color _disabledColor = new(0.784f, 0.784f, 0.784f, 0.5f);

    /// <summary>The click listeners (not copied by Instantiate).</summary>
    public ButtonClickedEvent onClick { get; } = new();

    /// <summary>Clicks run only while this is set.</summary>
    public bool interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    /// <summary>The graphic whose colour shows the button's state; the graphic on the same object by default.</summary>
    public Graphic? targetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (_targetGraphic.IsAlive())
            {
                _targetGraphic._tint = Color.white;
            }

            _targetGraphic = value;
            ApplyTint();
        }
    }

    /// <summary>The tint of the target graphic while interactable.</summary>
    public Color normalColor
    {
        get => _normalColor;
        set
        {
            _normalColor = value;
            ApplyTint();
        }
    }

    /// <summary>The tint of the target graphic while not interactable.</summary>
    public Color disabledColor
    {
        get => _disabledColor;
        set
        {
            _disabledColor = value;
            ApplyTint();
        }
    }

    /// <summary>True when a click would run the listeners now.</summary>
    public bool IsInteractable() => _interactable && isActiveAndEnabled;

    /// <summary>Shows the current state on the target graphic (the graphic on the same object when none was set).</summary>
    protected override void OnEnable() => ApplyTint();

    /// <summary>A switched-off button shows its graphic in the normal colour.</summary>
    protected override void OnDisable()
    {
        if (_targetGraphic.IsAlive())
        {
            _targetGraphic._tint = _normalColor;
        }
    }

    private void ApplyTint()
    {
        // A graphic added after the button is still found.
        if (!_targetGraphic.IsAlive() && _gameObject is not null)
        {
            _targetGraphic = GetComponent<Graphic>();
        }

        if (_targetGraphic.IsAlive())
        {
            _targetGraphic._tint = _interactable || !isActiveAndEnabled ? _normalColor : _disabledColor;
        }
    }
}
