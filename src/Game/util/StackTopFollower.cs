/// <summary>Keeps its object just above the top of a container's visible stack (for a sign over a carried stack).</summary>
public class StackTopFollower : Behaviour
{
    public StackObjectsContainerBehaviour? container;

    /// <summary>Height above the top item, or above the container when it holds none.</summary>
    public float margin = 0.45f;

    protected override void LateUpdate()
    {
        if (container is null)
        {
            return;
        }

        var items = container.StackObjects;
        transform.position = items.Count > 0
            ? items[^1].transform.position + new Vector3(0f, items[^1].height + margin, 0f)
            : container.transform.position + new Vector3(0f, margin, 0f);
    }
}
