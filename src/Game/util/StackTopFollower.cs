/// <summary>Keeps its object just above the top of a container's visible stack (for a sign over a carried stack).</summary>
public class StackTopFollower : Behaviour
{
    public StackObjectsContainerBehaviour? container;

    /// <summary>Height above the top item, or above the container when it holds none.</summary>
    public float margin = 0.45f;

    private StackObjectsContainerBehaviour? _heard;

    protected override void LateUpdate()
    {
        if (container is null)
        {
            return;
        }

        var items = container.StackObjects;
        var anchor = items.Count > 0 ? items[^1].transform : container.transform;
        var height = items.Count > 0 ? items[^1].height : 0f;
        transform.position = anchor.position + new Vector3(0f, height + margin, 0f);

        // Where it stands follows only from the top item (the container while empty) and its own parent: it sleeps
        // until one of them moves or the stack changes.
        if (!ReferenceEquals(_heard, container) && container.WakeOnChange(this))
        {
            _heard = container;
        }

        if (ReferenceEquals(_heard, container))
        {
            updatesEachFrame = false;
            anchor.WakeOnChange(this);
            transform.WakeOnChange(this);
        }
    }
}
