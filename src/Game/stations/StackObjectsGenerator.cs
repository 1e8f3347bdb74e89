/// <summary>Produces items of one kind into its object's container while there is room.</summary>
[RequireComponent(typeof(UnlockObjectBaseBehaviour))]
public class StackObjectsGenerator : StackObjectInteractorBase
{
    private static readonly int s_workHash = Animator.StringToHash("work");

    public StackObjectType generateType;
    public Transform? generateInitTrans;
    public float generateInterval = 1f;
    public Animator? machine;
    public bool worked;

    private float _lastIntervalTime;

    /// <inheritdoc/>
    public override void Init(UnlockObjectData unlockObjectData, StackObjectsContainerBehaviour container)
    {
        base.Init(unlockObjectData, container);

        // A container it did not watch yet: look at it from the next frame on.
        updatesEachFrame = true;
    }

    protected override void Update()
    {
        if (!TryGetContainerWithRoom(out var container))
        {
            // Full, it only waits for room: the container's next change of a count or its capacity wakes it.
            if (IsInitialized && container is not null && container.WakeOnChange(this))
            {
                updatesEachFrame = false;
            }

            return;
        }

        var elapsed = Time.time - _lastIntervalTime;
        if (elapsed >= generateInterval)
        {
            worked = false;
            var item = StackObjectsManager.Instance.GetNewObject(generateType);
            if (generateInitTrans is not null)
            {
                item.transform.position = generateInitTrans.position;
            }

            container.Add(item);
            item.transform.localScale = Vector3.One;
            _lastIntervalTime = Time.time;
        }
        else if (elapsed > generateInterval - 0.2f && !worked)
        {
            machine?.SetTrigger(s_workHash);
            worked = true;
        }
    }
}
