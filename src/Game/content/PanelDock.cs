using Engine.UI;

/// <summary>
/// Keeps a card-like panel out of the middle of the screen, where the player stands: along the bottom edge on a
/// tall screen, against the right edge (a little smaller) on a wide one.
/// </summary>
public sealed class PanelDock : Behaviour
{
    /// <summary>Gap to the screen edge, in canvas units.</summary>
    public float margin = 40f;

    /// <summary>The card's scale on a wide screen.</summary>
    public float wideScale = 0.85f;

    private int _width = -1;
    private int _height = -1;

    protected override void OnEnable() => Apply();

    protected override void Update()
    {
        if (Screen.width != _width || Screen.height != _height)
        {
            Apply();
        }
    }

    private void Apply()
    {
        _width = Screen.width;
        _height = Screen.height;
        var rect = (RectTransform)transform;
        var wide = _width > _height;
        var anchor = wide ? new Vector2(1f, 0.5f) : new Vector2(0.5f, 0f);
        rect.anchorMin = anchor;
        rect.anchorMax = anchor;
        rect.pivot = anchor;
        rect.anchoredPosition = wide ? new Vector2(-margin, 0f) : new Vector2(0f, margin);
        rect.localScale = new Vector3(wide ? wideScale : 1f);
    }
}
