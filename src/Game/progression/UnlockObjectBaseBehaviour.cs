using Engine.Tweening;

/// <summary>The scene object of an unlock node: shown when the node unlocks, with its container, stations and children.</summary>
public class UnlockObjectBaseBehaviour : Behaviour, IWithContainer
{
    public UnlockObjectData? data;
    public StackObjectsContainerBehaviour? container;
    public List<UnlockObjectBaseBehaviour> childObjects = new();
    public VirtualCamera? unlockZoomInCamera;

    private Transform? _renderTrans;
    private readonly List<StackObjectInteractorBase> _stations = new();

    // Handed to the close-up queue at every unlock: made with the object, not by the unlock.
    private readonly Action _showTween;

    // The node the object was prepared for.
    private UnlockObjectData? _preparedFor;

    /// <summary>Creates the component.</summary>
    public UnlockObjectBaseBehaviour() => _showTween = ShowTween;

    /// <summary>The last <see cref="Show"/> came from the start restoring an earlier run (no close-up, no celebration).</summary>
    public bool ShownByRestore { get; private set; }

    /// <summary>The object is shown (or being shown).</summary>
    public bool IsShowing { get; set; }

    /// <inheritdoc/>
    public string Id => data?.id ?? throw new InvalidOperationException($"'{name}' has no unlock node.");

    /// <inheritdoc/>
    public StackObjectsContainerBehaviour Container => container!;

    private Transform RenderTrans
    {
        get
        {
            if (!_renderTrans.IsAlive())
            {
                _renderTrans = transform.Find("Render")
                    ?? throw new InvalidOperationException($"The unlockable object '{name}' has no child named 'Render'.");
            }

            return _renderTrans;
        }
    }

    /// <inheritdoc/>
    public void InitContainer()
    {
        if (container is not null)
        {
            container.Init(this);
        }
    }

    /// <summary>
    /// Makes what showing the object needs while the game loads, not at its unlock in the middle of play: the
    /// nodes of its child objects (and theirs), its container's tables and save keys, its stations' keys. Showing
    /// an object that was not prepared prepares it first.
    /// </summary>
    public void Prepare()
    {
        if (data is null || ReferenceEquals(_preparedFor, data))
        {
            return;
        }

        _preparedFor = data;
        container?.Prepare(this);
        gameObject.GetComponents(_stations);
        foreach (var station in _stations)
        {
            station.Prepare(data, container);
        }

        for (var i = 0; i < childObjects.Count; i++)
        {
            var child = childObjects[i];
            child.data = new UnlockObjectData { id = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1}", data.id, i) };
            child.Prepare();
        }
    }

    /// <summary>Switches the object on, initialises it and lets it grow into view (after its close-up, if it has one).</summary>
    public void Show()
    {
        if (IsShowing)
        {
            return;
        }

        IsShowing = true;
        transform.localScale = Vector3.One;
        RenderTrans.localScale = Vector3.Zero;
        if (TryGetComponent<UnlockCelebration>(out var celebration))
        {
            celebration.Watch();
        }

        gameObject.SetActive(true);
        var manager = UnlockManager.Instance;
        ShownByRestore = manager.IsAlive() && manager.IsRestoring;
        Init();
        if (unlockZoomInCamera is not null && !ShownByRestore)
        {
            CameraManager.Instance.AddPlayCamera(unlockZoomInCamera.gameObject, _showTween);
        }
        else
        {
            ShowTween();
        }
    }

    /// <summary>Switches the object off.</summary>
    public void Hide()
    {
        IsShowing = false;
        gameObject.SetActive(false);
    }

    private void ShowTween()
    {
        RenderTrans.TweenScale(Vector3.One, 0.4f).SetEase(Ease.OutBack);
        IsShowing = true;
    }

    private void Init()
    {
        Prepare();
        InitContainer();
        gameObject.GetComponents(_stations);
        foreach (var station in _stations)
        {
            station.Init(data!, container!);
        }

        for (var i = 0; i < childObjects.Count; i++)
        {
            childObjects[i].Show();
        }
    }
}
