using Engine.Physics;

/// <summary>Takes items of one kind from the character standing in its zone into its object's container.</summary>
[RequireComponent(typeof(UnlockObjectBaseBehaviour))]
public class StackObjectsReceptor : StackObjectInteractorBase
{
    public StackObjectType type;
    public float receiveInterval = 1f;

    private float _lastIntervalTime;
    private StackObjectsContainerBehaviour? _receiveTargetContainer;

    protected override void OnTriggerEnter(Collider other)
    {
        if (TryGetCharacterContainer(other, out var container))
        {
            _receiveTargetContainer = container;
            updatesEachFrame = true;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.layer == StackObjectsContainerBehaviour.CharacterLayer)
        {
            _receiveTargetContainer = null;
        }
    }

    protected override void Update()
    {
        // With nobody in the zone there is nothing to take: sleep until someone steps in.
        if (_receiveTargetContainer is null)
        {
            updatesEachFrame = false;
            return;
        }

        if (!TryGetContainerWithRoom(out var container))
        {
            return;
        }

        if (Time.time - _lastIntervalTime < receiveInterval)
        {
            return;
        }

        var source = _receiveTargetContainer;
        if (source is null || source.GetStackObjectsAmountByType(type) == 0)
        {
            return;
        }

        container.Add(source.RemoveObjectByType(type)!);
        _lastIntervalTime = Time.time;
    }
}
