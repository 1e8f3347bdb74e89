namespace Engine.UI;

/// <summary>
/// The root of a piece of UI. A root screen-overlay canvas sizes its own rect to the screen divided by the
/// scale factor and scales it back up, so that every rect below it has its world corners in screen pixels
/// ((0, 0) at the bottom left). A world-space canvas is a rect placed in the scene by its transform.
/// </summary>
public sealed class Canvas : Behaviour
{
    [SerializeField] private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] private int _sortingOrder;
    [SerializeField] private float _scaleFactor = 1f;
    private int _screenVersion = -1;
    private bool _layoutDirty = true;
    private UIEventSystem? _system;

    // The rect's own pose before the screen drove it, given back when the canvas turns world-space.
    private Vector3 _ownPosition;
    private Vector3 _ownScale;
    private Vector2 _ownSize;

    /// <summary>Where the canvas is drawn.</summary>
    public RenderMode renderMode
    {
        get => _renderMode;
        set
        {
            _renderMode = value;
            MarkLayoutDirty();
        }
    }

    /// <summary>Canvases draw in rising order; a higher one is drawn over and takes the pointer first.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            _system?.MarkOrderDirty();
        }
    }

    /// <summary>Canvas units to screen pixels. A <see cref="CanvasScaler"/> on the canvas sets it.</summary>
    public float scaleFactor
    {
        get
        {
            EnsureLayout();
            return _scaleFactor;
        }

        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A scale factor is above zero.");
            }

            _scaleFactor = value;
            MarkLayoutDirty();
        }
    }

    /// <summary>The canvas's own rect.</summary>
    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"The canvas '{name}' needs a RectTransform: create its object with rectTransform: true.");

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas => transform.parent?.gameObject.GetComponentInParent<Canvas>(includeInactive: true) is null;

    /// <summary>Fills a list with the canvas's live graphics in draw order (hierarchy pre-order); nested canvases draw their own.</summary>
    public void GetGraphics(List<Graphic> results)
    {
        EnsureLayout();
        results.Clear();
        if (isActiveAndEnabled)
        {
            Collect(transform, results);
        }
    }

    private static void Collect(Transform t, List<Graphic> results)
    {
        var go = t.gameObject;
        var components = go._components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { isActiveAndEnabled: true } g)
            {
                results.Add(g);
            }
        }

        var children = t._children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.gameObject._activeInHierarchy && child.gameObject.GetComponent<Canvas>() is null)
            {
                Collect(child, results);
            }
        }
    }

    /// <summary>Applies the scaler and the screen size if either changed since the last layout.</summary>
    public void EnsureLayout()
    {
        if (!_layoutDirty && _screenVersion == Screen.version)
        {
            return;
        }

        // Stamp first: laying out the children reads this canvas's rect again.
        _layoutDirty = false;
        _screenVersion = Screen.version;
        if (GetComponent<CanvasScaler>() is { enabled: true } scaler)
        {
            _scaleFactor = scaler.ComputeScaleFactor();
        }

        var rt = rectTransform;
        if (_renderMode == RenderMode.ScreenSpaceOverlay && isRootCanvas)
        {
            if (rt._drivenBy is null)
            {
                _ownPosition = rt.localPosition;
                _ownScale = rt.localScale;
                _ownSize = rt.sizeDelta;
            }

            rt._drivenBy = this;
            var screen = new Vector2(Screen.width, Screen.height);
            rt.DriveFromScreen(screen / _scaleFactor, new Vector3(screen * 0.5f, 0f), _scaleFactor);
        }
        else if (rt._drivenBy is not null)
        {
            rt._drivenBy = null;
            rt.localScale = _ownScale;
            rt.localPosition = _ownPosition;
            rt.sizeDelta = _ownSize;
        }
    }

    internal void MarkLayoutDirty()
    {
        _layoutDirty = true;
        if (isActiveAndEnabled)
        {
            EnsureLayout();
        }
    }

    /// <summary>Checks for a RectTransform at once: a canvas without one cannot lay anything out.</summary>
    protected override void Awake() => _ = rectTransform;

    /// <summary>Joins the world's UI system and lays out for the current screen.</summary>
    protected override void OnEnable()
    {
        _system = gameObject.world.GetSystem<UIEventSystem>();
        _system.Register(this);
        MarkLayoutDirty();
    }

    /// <summary>Leaves the UI system; the rect keeps its last layout.</summary>
    protected override void OnDisable()
    {
        _system?.Unregister(this);
        rectTransform._drivenBy = null;
    }
}
