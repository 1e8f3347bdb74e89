using Engine.Navigation;

/// <summary>
/// A hired worker: carries product from the machines' output stacks to the counters that need it, and rests at
/// its seat while no machine has product. It claims the stack it works with, so no two workers share one.
/// </summary>
public class WorkerBehaviour : AIBehaviour
{
    /// <summary>Longest a worker waits at a machine for its load, in seconds.</summary>
    public const float FetchTimeLimit = 2f;

    /// <summary>The smallest load a worker sets out to fetch.</summary>
    public const int MinLoad = 3;

    /// <summary>The way a seated worker faces: along +x, towards the break table.</summary>
    public static readonly Vector3 SeatEuler = new(0f, 90f, 0f);

    private const float SeatEaseRate = 10f;

    private static readonly int s_sitTypeHash = Animator.StringToHash("sitType");
    private static readonly int s_sitNumHash = Animator.StringToHash("sitNum");
    private static readonly int s_sitHash = Animator.StringToHash("Sit");

    /// <summary>The kind the worker carries.</summary>
    public StackObjectType targetType = StackObjectType.PizzaBox;

    /// <summary>Kept with the other characters' settings; workers do not use it.</summary>
    public int targetCount = 10;

    /// <summary>The current state.</summary>
    public WorkerState workerState = WorkerState.FindVending;

    /// <summary>The resting place: its root point's world position.</summary>
    public Vector3 seatPos;

    /// <summary>The worker's index in order of creation.</summary>
    public int sitType;

    /// <summary>The seated figure's animation: floats "sitType" and "sitNum", bool "Sit".</summary>
    public Animator? workerAnime;

    /// <summary>How many items to load at the current machine.</summary>
    public int minStack;

    /// <summary>The counter or machine output stack the worker works with (claimed while it does).</summary>
    public StackObjectsContainerBehaviour? targetContainer;

    /// <summary>Seconds spent loading at the current machine.</summary>
    public float waitTime;

    private NavMeshAgent? _agent;
    private bool _heardUpgrades;

    /// <summary>The maximum speed of the body's navigation agent.</summary>
    public float AgentSpeed => _agent?.speed ?? 0f;

    /// <summary>Sets the state; the state machine itself sets it directly.</summary>
    public void ChangeState(WorkerState state)
    {
        workerState = state;
        updatesEachFrame = true;
    }

    /// <summary>Lets go of the claimed stack, if this worker holds the claim.</summary>
    public void ReleaseClaim()
    {
        if (targetContainer is not null && ReferenceEquals(targetContainer.worker, this))
        {
            targetContainer.worker = null;

            // A machine's product nobody may take until now: the seated look again.
            WakeSeatedWorkers();
        }
    }

    /// <summary>The creation step: a fresh identity, the container, then the carried kind.</summary>
    protected override void Awake()
    {
        Id = Guid.NewGuid().ToString("D");
        base.Awake();
        targetType = StackObjectType.PizzaBox;
        targetCount = 10;
        _agent = movementTrans.GetComponent<NavMeshAgent>();

        // A worker made ready while loading hears the upgrades from then on, so its hire registers nothing.
        HearUpgrades();
    }

    protected override void Start() => HearUpgrades();

    protected override void Update()
    {
        var bodyVersion = movementTrans.version;
        var markerVersion = pathTargetTrans.version;
        var wasSeated = workerState == WorkerState.InSeat;
        base.Update();
        var manager = WorkerManager.Instance;
        var company = manager.sitWorkers.Count;
        if (workerAnime is not null)
        {
            workerAnime.SetFloat(s_sitTypeHash, sitType);
            workerAnime.SetFloat(s_sitNumHash, company);
        }

        switch (workerState)
        {
            case WorkerState.FindVending:
                FindVending();
                break;
            case WorkerState.MoveToVending:
                if (IsReachedTargetPoint)
                {
                    workerState = WorkerState.InSell;
                }

                break;
            case WorkerState.InSell:
                Sell();
                break;
            case WorkerState.FindProcessing:
                FindProcessing();
                break;
            case WorkerState.MoveToProcessing:
                if (IsReachedTargetPoint)
                {
                    minStack = Random.Range(MinLoad, container.capacity + 1);
                    workerState = WorkerState.InFetch;
                }

                break;
            case WorkerState.InFetch:
                Fetch();
                break;
            case WorkerState.MoveToSeat:
                if (IsReachedTargetPoint)
                {
                    workerState = WorkerState.InSeat;
                    manager.sitWorkers.Add(this);
                    WakeSeatedWorkers();
                }

                break;
            case WorkerState.InSeat:
                Sit(manager);
                break;
        }

        // Seated, on its seat and with no product to fetch: every later frame would do just this again. It waits
        // for product (a machine's output filling, a claim let go, a new machine), for company coming or going,
        // a new state, or something moving it or its marker.
        if (wasSeated && workerState == WorkerState.InSeat && IsStandingStill && company == manager.sitWorkers.Count
            && movementTrans.version == bodyVersion && pathTargetTrans.version == markerVersion)
        {
            updatesEachFrame = false;
            movementTrans.WakeOnChange(this);
            pathTargetTrans.WakeOnChange(this);
        }
    }

    /// <summary>Brings every seated worker back to its per-frame look: product or company may have changed.</summary>
    public static void WakeSeatedWorkers()
    {
        var manager = WorkerManager.Instance;
        if (!manager.IsAlive())
        {
            return;
        }

        var seated = manager.sitWorkers;
        for (var i = 0; i < seated.Count; i++)
        {
            seated[i].updatesEachFrame = true;
        }
    }

    protected override void OnDestroy()
    {
        // A worker that leaves must not keep a counter or a machine from the others, nor a seat in the count.
        ReleaseClaim();
        if (WorkerManager.Instance.IsAlive())
        {
            WorkerManager.Instance.sitWorkers.Remove(this);
            WakeSeatedWorkers();
        }
    }

    // Once, as soon as the upgrades are there.
    private void HearUpgrades()
    {
        if (_heardUpgrades || !UpgradeManager.Instance.IsAlive())
        {
            return;
        }

        _heardUpgrades = true;
        RegisterOnUpgradeAction();

        // Room for the last level's load from the start: buying a level then moves no list.
        container.EnsureRoom(UpgradeEffects.WorkerCapacity(UpgradeData.MaxLevel));
    }

    private void RegisterOnUpgradeAction()
    {
        // Callbacks are never removed: one left by a recycled worker does nothing.
        UpgradeManager.Instance.RegisterOnLevelUpgrade(UpgradeType.WorkerCapacity, level =>
        {
            if (this.IsAlive())
            {
                container.capacity = UpgradeEffects.WorkerCapacity(level);
                container.EnsureRoom(UpgradeEffects.WorkerCapacity(UpgradeData.MaxLevel));
            }
        });
        UpgradeManager.Instance.RegisterOnLevelUpgrade(UpgradeType.WorkerSpeed, level =>
        {
            if (this.IsAlive() && _agent is not null)
            {
                _agent.speed = UpgradeEffects.WorkerSpeed(level);
            }
        });
    }

    private void FindVending()
    {
        // A counter at its capacity is no place to unload, whatever the search thinks of it.
        if (!VendingMachineManager.Instance.TryFindEmpty(targetType, this, out var found) || found.IsReachMax)
        {
            return;
        }

        Claim(found);
        workerState = WorkerState.MoveToVending;
    }

    private void Sell()
    {
        var target = targetContainer!;
        if (container.GetStackObjectsAmountByType(targetType) == 0)
        {
            ReleaseClaim();
            workerState = WorkerState.FindProcessing;
            return;
        }

        // Full: let the counter go and look again, keeping the rest of the load.
        if (target.IsReachMax)
        {
            ReleaseClaim();
            workerState = WorkerState.FindVending;
            return;
        }

        target.Add(container.RemoveObjectByType(targetType)!);
    }

    private void FindProcessing()
    {
        if (ProcessingMachineManager.Instance.TryFindExists(targetType, this, out var found))
        {
            Claim(found);
            workerState = WorkerState.MoveToProcessing;
        }
        else
        {
            SetPosition(seatPos);
            workerState = WorkerState.MoveToSeat;
        }
    }

    private void Fetch()
    {
        waitTime += Time.deltaTime;
        if (container.GetStackObjectsAmountByType(targetType) >= minStack || waitTime > FetchTimeLimit)
        {
            waitTime = 0f;
            ReleaseClaim();
            workerState = WorkerState.FindVending;
            return;
        }

        var source = targetContainer!;
        if (source.GetStackObjectsAmountByType(targetType) >= 1)
        {
            container.Add(source.RemoveObjectByType(targetType)!);
        }
    }

    private void Sit(WorkerManager manager)
    {
        movementTrans.rotation = Mathf.Euler(SeatEuler);
        var body = movementTrans.position;
        movementTrans.position = body + ((seatPos - body) * MathF.Min(1f, SeatEaseRate * Time.deltaTime));

        // The marker stays on the body, so the agent does not pull it back off the seat.
        pathTargetTrans.position = movementTrans.position;
        workerAnime?.SetBool(s_sitHash, true);
        if (ProcessingMachineManager.Instance.TryFindExists(targetType, this, out _))
        {
            manager.sitWorkers.Remove(this);
            WakeSeatedWorkers();
            workerAnime?.SetBool(s_sitHash, false);
            workerState = WorkerState.FindProcessing;
        }
    }

    private void Claim(StackObjectsContainerBehaviour found)
    {
        targetContainer = found;
        found.worker = this;
        SetPosition(found.transform.position);
    }
}
