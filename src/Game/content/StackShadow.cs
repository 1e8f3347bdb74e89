using Engine.Rendering;

/// <summary>A soft shadow under a carried stack, shown while the stack holds visible items.</summary>
public sealed class StackShadow : Behaviour
{
    /// <summary>The stack whose items cast the shadow.</summary>
    public StackObjectsContainerBehaviour? container;

    /// <summary>The shadow, on the container's object.</summary>
    public GroundShadow? shadow;

    private StackObjectsContainerBehaviour? _heard;

    /// <summary>Adds the shadow to a carrier's container object (the character's own shadow covers its feet).</summary>
    public static StackShadow AddTo(StackObjectsContainerBehaviour container, float radius = 0.32f)
    {
        ArgumentNullException.ThrowIfNull(container);
        var shadow = container.gameObject.AddComponent<GroundShadow>();
        shadow.radius = radius;
        shadow.fadeHeight = 4f;
        shadow.enabled = false;
        var watcher = container.gameObject.AddComponent<StackShadow>();
        watcher.container = container;
        watcher.shadow = shadow;
        return watcher;
    }

    protected override void LateUpdate()
    {
        if (container is null || shadow is null)
        {
            return;
        }

        var show = container.IsInitialized && container.StackObjects.Count > 0;
        if (shadow.enabled != show)
        {
            shadow.enabled = show;
        }

        // Only the stack's count changes the answer: sleep until it changes.
        if (!ReferenceEquals(_heard, container) && container.WakeOnChange(this))
        {
            _heard = container;
        }

        if (container.IsInitialized && ReferenceEquals(_heard, container))
        {
            updatesEachFrame = false;
        }
    }

    protected override void OnEnable() => updatesEachFrame = true;
}
