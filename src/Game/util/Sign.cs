using Engine.Tweening;

/// <summary>
/// A hint over a container that shows while the container is empty: it grows to its shown scale when the
/// container empties and shrinks to nothing when an item arrives. It stays active and always faces the camera.
/// </summary>
public class Sign : Behaviour
{
    /// <summary>The sign's uniform scale while shown.</summary>
    public const float ShownScale = 0.2f;

    /// <summary>Seconds a grow or a shrink takes.</summary>
    public const float TweenSeconds = 0.2f;

    public StackObjectsContainerBehaviour? container;

    /// <summary>The sign is shown or being shown.</summary>
    public bool show = true;

    private Tween _tween;
    private StillView _still;
    private StackObjectsContainerBehaviour? _heard;

    protected override void OnEnable()
    {
        _still.Reset();
        updatesEachFrame = true;
        _tween.Kill();
        var rest = transform.localScale;
        transform.localScale = new Vector3(ShownScale);
        _tween = transform.TweenScale(rest, TweenSeconds);
    }

    protected override void Update()
    {
        if (container is null || !container.IsInitialized)
        {
            return;
        }

        var camera = Camera.main;
        if (camera is not null)
        {
            transform.rotation = camera.transform.rotation;
        }

        if (container.AllStackObjectsAmount == 0 && !show)
        {
            _tween.Kill();
            _tween = transform.TweenScale(ShownScale, TweenSeconds);
            show = true;
        }

        if (container.AllStackObjectsAmount >= 1 && show)
        {
            _tween.Kill();
            _tween = transform.TweenScale(0f, TweenSeconds);
            show = false;
        }

        // Facing a view that stands still, with no grow or shrink under way: sleep until the view, the sign or
        // the container's count changes.
        if (camera is not null && _still.Held(camera, transform) && Heard())
        {
            _still.Sleep(this, transform);
        }
    }

    private bool Heard()
    {
        if (!ReferenceEquals(_heard, container) && container!.WakeOnChange(this))
        {
            _heard = container;
        }

        return ReferenceEquals(_heard, container);
    }
}
