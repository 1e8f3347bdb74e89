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
            // Full: nothing until its stack changes. Not shown yet: it waits awake, as showing it wakes nothing.
            if (IsInitialized && container is not null)
            {
                container.WakeOnNextChange(this);
                updatesEachFrame = false;
            }

            return;
        }

        if (Time.time - _lastIntervalTime < receiveInterval)
        {
            SleepUntil(WakeTime.Before(_lastIntervalTime, receiveInterval));
            return;
        }

        var source = _receiveTargetContainer;
        if (source.GetStackObjectsAmountByType(type) == 0)
        {
            // The character carries none of the kind: nothing until its stack changes (or it steps out and in).
            source.WakeOnNextChange(this);
            updatesEachFrame = false;
            return;
        }

        container.Add(source.RemoveObjectByType(type)!);
        _lastIntervalTime = Time.time;
    }
}
