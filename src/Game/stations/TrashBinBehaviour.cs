using Engine.Physics;

/// <summary>
/// A bin that takes the goods off a character standing at it, newest first, and returns them to the pool. It is
/// the way out of a full stack that no station will take (sacks for a dough table whose output nobody empties).
/// Money is never taken.
/// </summary>
public sealed class TrashBinBehaviour : Behaviour
{
    /// <summary>Seconds between two items thrown away.</summary>
    public float interval = 0.15f;

    private StackObjectsContainerBehaviour? _target;
    private float _last;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.layer == StackObjectsContainerBehaviour.CharacterLayer && other.GetComponent<IWithContainer>() is { } owner)
        {
            _target = owner.Container;
            updatesEachFrame = true;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.layer == StackObjectsContainerBehaviour.CharacterLayer && other.GetComponent<IWithContainer>() is { } owner
            && ReferenceEquals(owner.Container, _target))
        {
            _target = null;
        }
    }

    protected override void OnDisable() => _target = null;

    protected override void Update()
    {
        var target = _target;

        // With nobody at the bin there is nothing to throw away: sleep until someone steps up.
        if (target is null)
        {
            updatesEachFrame = false;
            return;
        }

        if (!target.IsInitialized || target.StackObjects.Count == 0 || Time.time - _last < interval)
        {
            return;
        }

        _last = Time.time;
        if (target.RemoveObjectByType(target.GetLastObject().type) is { } item)
        {
            StackObjectsManager.Instance.RecycleObject(item);
        }
    }
}
