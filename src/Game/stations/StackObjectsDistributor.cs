using Engine.Physics;

/// <summary>Hands items from its object's container to the character in its zone, newest first.</summary>
[RequireComponent(typeof(UnlockObjectBaseBehaviour))]
public class StackObjectsDistributor : StackObjectInteractorBase
{
    private float _distributeInterval = 0.1f;
    private float _distributeCountPreTime = 1f;
    private float _lastIntervalTime;
    private StackObjectsContainerBehaviour? _distributeTargetContainer;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TryGetCharacterContainer(other, out var target))
        {
            return;
        }

        _distributeTargetContainer = target;
        updatesEachFrame = true;
        var container = Container;
        var n = container is null || !container.IsInitialized ? 0 : container.AllStackObjectsAmount;
        if (n == 0)
        {
            return;
        }

        // The rate is fixed at entry: a stack of ten or more goes over in about one second.
        _distributeInterval = Mathf.Clamp(1f / n, 0f, 0.1f);
        _distributeCountPreTime = (int)(Time.smoothDeltaTime / _distributeInterval) + 1;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.layer == StackObjectsContainerBehaviour.CharacterLayer)
        {
            _distributeTargetContainer = null;
        }
    }

    protected override void Update()
    {
        // With nobody in the zone there is nobody to hand to: sleep until someone steps in.
        if (_distributeTargetContainer is null)
        {
            updatesEachFrame = false;
            return;
        }

        var container = Container;
        if (!IsInitialized || container is null)
        {
            return;
        }

        if (Time.time - _lastIntervalTime < _distributeInterval)
        {
            return;
        }

        var target = _distributeTargetContainer;
        if (target is null || container.AllStackObjectsAmount == 0)
        {
            return;
        }

        for (var k = 0; k < _distributeCountPreTime; k++)
        {
            if (container.AllStackObjectsAmount == 0)
            {
                continue;
            }

            if (target.AllStackObjectsAmount < target.capacity || target.IsHideType(container.GetLastObject().type))
            {
                target.Add(container.RemoveLastStackObject());
                _lastIntervalTime = Time.time;
            }
        }
    }
}
