namespace Engine.Physics;

public sealed partial class PhysicsSystem
{
    // Which body each collider moves with is found again only for what came, went or changed since the last step:
    // the colliders added, and the subtrees of the bodies added, removed or made to move. A coin thrown or picked
    // up touches its own few colliders, not every collider in the restaurant.
    private readonly List<Collider> _attachColliders = new();
    private readonly List<Rigidbody> _attachBodies = new();

    // A collider switched on with its body let go is queued twice: once itself, once in its body's subtree.
    private void ReserveAttachments(int count)
    {
        _attachColliders.EnsureCapacity(count * 2);
        _attachBodies.EnsureCapacity(count);
    }

    private void QueueAttachment(Collider c)
    {
        _attachColliders.Add(c);
        _attachDirty = true;
        _pending = true;
    }

    private void QueueAttachment(Rigidbody b)
    {
        _attachBodies.Add(b);
        _attachDirty = true;
        _pending = true;
    }

    private void RebuildAttachments()
    {
        _attachDirty = false;

        // The bodies' subtrees first: their colliders join the queue (a collider queued twice is looked at twice,
        // which changes nothing the second time).
        for (var i = 0; i < _attachBodies.Count; i++)
        {
            QueueSubtree(_attachBodies[i].transform);
        }

        _attachBodies.Clear();
        for (var i = 0; i < _attachColliders.Count; i++)
        {
            Attach(_attachColliders[i]);
        }

        _attachColliders.Clear();
    }

    private void QueueSubtree(Transform t)
    {
        var components = t.gameObject._components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider c && ReferenceEquals(c._system, this))
            {
                _attachColliders.Add(c);
            }
        }

        var children = t._children;
        for (var i = 0; i < children.Count; i++)
        {
            QueueSubtree(children[i]);
        }
    }

    private void Attach(Collider c)
    {
        if (!ReferenceEquals(c._system, this))
        {
            return;
        }

        var body = c.GetComponentInParent<Rigidbody>(true);
        body = body is not null && ReferenceEquals(body._system, this) ? body : null;
        if (!ReferenceEquals(body, c._body))
        {
            // A body that gains or loses a collider has a new shape to rest on.
            if (c._body is not null)
            {
                c._body._colliders.Remove(c);
                Wake(c._body);
            }

            if (body is not null)
            {
                Wake(body);
            }

            // Pairs of one body's colliders never meet: which body a collider moves with decides its pairs.
            QueueForTriggers(c);
            c._body = body;
        }

        // Its kind (moving or standing) is read again: its body changed, or started or stopped moving.
        MarkStale(c);
        if (c._body is { _simulated: true } moving && !moving._colliders.Contains(c))
        {
            InsertBySlot(moving._colliders, c);
        }
    }

    // A body's colliders stand in slot order, as the step met them when it listed every collider.
    private static void InsertBySlot(List<Collider> list, Collider c)
    {
        var at = list.Count;
        while (at > 0 && list[at - 1]._slot > c._slot)
        {
            at--;
        }

        list.Insert(at, c);
    }

    private static void SortBySlot(List<Collider> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var c = list[i];
            var j = i;
            while (j > 0 && list[j - 1]._slot > c._slot)
            {
                list[j] = list[j - 1];
                j--;
            }

            list[j] = c;
        }
    }
}
