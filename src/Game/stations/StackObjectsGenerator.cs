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

    protected override void Update()
    {
        if (!TryGetContainerWithRoom(out var container))
        {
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
