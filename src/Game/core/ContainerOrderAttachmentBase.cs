/// <summary>
/// Lays a container's visible items out. Layout is deferred: the container marks the attachment at every change,
/// and the attachment lays the whole stack out once, in a later frame, however many marks came in between.
/// </summary>
public abstract class ContainerOrderAttachmentBase : ContainerAttachmentBase
{
    /// <summary>Jump duration of a layout move, in seconds.</summary>
    protected const float JumpDuration = 0.5f;

    /// <summary>The container's own list of visible items, in stack order (shared, not copied).</summary>
    protected List<StackObjectBehaviour> _stackObjectList = new();

    /// <summary>A layout is pending.</summary>
    protected bool _readyOrder;

    /// <summary>The frame number of the latest mark.</summary>
    protected int _readyOrderFrame;

    /// <summary>Number of layout passes run so far.</summary>
    public int OrderPassCount { get; private set; }

    /// <inheritdoc/>
    public override void Init(StackObjectsContainerBehaviour container)
    {
        base.Init(container);
        container.OrderAttachmentBase = this;
    }

    /// <summary>Marks a layout as pending; it runs in a later frame.</summary>
    public void ReadyOrderStackObjects(List<StackObjectBehaviour> stackObjectList)
    {
        _readyOrder = true;
        _readyOrderFrame = Time.frameCount;
        _stackObjectList = stackObjectList;
        updatesEachFrame = true;
    }

    /// <summary>
    /// Puts every item of the stack straight at its place, with no motion and without counting as a pass: what a
    /// start restores stands in place on the first drawn frame, and the pass of the next frame finds nothing to move.
    /// </summary>
    public void PlaceAtOnce(List<StackObjectBehaviour> stackObjectList)
    {
        _stackObjectList = stackObjectList;
        var ready = _readyOrder;
        var passes = OrderPassCount;
        StackObjectBehaviour.PlaceWithoutMotion = true;
        try
        {
            Order();
        }
        finally
        {
            StackObjectBehaviour.PlaceWithoutMotion = false;
            _readyOrder = ready;
            OrderPassCount = passes;
        }
    }

    /// <summary>Lays the stack out now.</summary>
    public virtual void Order()
    {
        _readyOrder = false;
        OrderPassCount++;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        // A frame count, not the clock: the clock stands still at time scale 0 or in a zero-length frame.
        if (_readyOrder && _readyOrderFrame != Time.frameCount)
        {
            Order();
        }

        // Laid out: asleep until the container marks its next change.
        if (!_readyOrder)
        {
            updatesEachFrame = false;
        }
    }
}
