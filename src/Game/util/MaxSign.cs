using Engine.Tweening;

/// <summary>
/// A "full" marker over a container: it grows in while the container is at or above its capacity and shrinks
/// away below it. It always faces the camera.
/// </summary>
public class MaxSign : Behaviour
{
    /// <summary>The marker's scale while shown.</summary>
    public const float ShownScale = 0.1f;

    /// <summary>Seconds a grow or a shrink takes.</summary>
    public const float TweenSeconds = 0.2f;

    public StackObjectsContainerBehaviour? container;
    public GameObject? maxText;

    /// <summary>The marker is shown or being shown. A container full from the start shows it only if this starts clear.</summary>
    public bool show = true;

    private Tween _tween;

    // Made with the sign, so its first shrink allocates nothing.
    private readonly Action _deactivate;
    private StillView _still;
    private StackObjectsContainerBehaviour? _heard;

    /// <summary>Creates the sign's component.</summary>
    public MaxSign() => _deactivate = Deactivate;

    protected override void OnEnable()
    {
        _still.Reset();
        updatesEachFrame = true;
        if (maxText is null)
        {
            return;
        }

        _tween.Kill();
        maxText.transform.localScale = Vector3.Zero;
        maxText.SetActive(false);
    }

    protected override void Update()
    {
        if (maxText is null || container is null || !container.IsInitialized)
        {
            return;
        }

        var camera = Camera.main;
        if (camera is not null)
        {
            maxText.transform.rotation = camera.transform.rotation;
        }

        if (container.AllStackObjectsAmount >= container.capacity && !show)
        {
            _tween.Kill();
            maxText.SetActive(true);
            _tween = maxText.transform.TweenScale(ShownScale, TweenSeconds);
            show = true;
        }

        if (container.AllStackObjectsAmount < container.capacity && show)
        {
            _tween.Kill();
            _tween = maxText.transform.TweenScale(0f, TweenSeconds).OnComplete(_deactivate);
            show = false;
        }

        // Facing a view that stands still, with no grow or shrink under way: sleep until the view, the marker,
        // the container's count or its capacity changes.
        if (camera is not null && _still.Held(camera, maxText.transform) && Heard())
        {
            _still.Sleep(this, maxText.transform);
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

    private void Deactivate() => maxText?.SetActive(false);
}
