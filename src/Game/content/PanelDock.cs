using Engine.UI;

/// <summary>
/// Keeps a card-like panel clear of the player: along the bottom edge on a tall screen; on a wide one, a little
/// smaller, against the side of the screen the player is not on (chosen when the panel opens, so it does not jump
/// about while the player shuffles on the spot).
/// </summary>
public sealed class PanelDock : Behaviour
{
    /// <summary>Gap to the screen edge, in canvas units.</summary>
    public float margin = 40f;

    /// <summary>The card's scale on a wide screen.</summary>
    public float wideScale = 0.85f;

    /// <summary>What the card must not cover; the player by default.</summary>
    public Transform? keepClearOf;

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
        var anchor = !wide ? new Vector2(0.5f, 0f) : TargetOnTheRight() ? new Vector2(0f, 0.5f) : new Vector2(1f, 0.5f);
        rect.anchorMin = anchor;
        rect.anchorMax = anchor;
        rect.pivot = anchor;
        rect.anchoredPosition = !wide ? new Vector2(0f, margin) : new Vector2(anchor.X == 0f ? margin : -margin, 0f);
        rect.localScale = new Vector3(wide ? wideScale : 1f);
    }

    private bool TargetOnTheRight()
    {
        var target = keepClearOf ?? (PlayerManager.Instance.IsAlive() ? PlayerManager.Instance.playerBehaviour?.transform : null);
        var camera = Camera.main;
        return target is not null && camera is not null && camera.WorldToScreenPoint(target.position).X > _width * 0.5f;
    }
}
