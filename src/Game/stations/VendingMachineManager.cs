using Engine.Tweening;

/// <summary>
/// Keeps every initialised selling counter: places searching customers in the least busy queue and finds for a
/// worker the counter that needs product most. Also keeps the one spin of each thrown coin.
/// </summary>
public sealed class VendingMachineManager : ManagerBase<VendingMachineManager>
{
    private List<VendingMachineBehaviour> _vendingMachines = new();

    // The endless spin of each coin that was ever thrown; a coin reused from the pool keeps its one spin.
    // One spin a coin: room for every coin the pool makes for a full restaurant, so throwing one allocates nothing.
    private readonly Dictionary<StackObjectBehaviour, Tween> _spins = new(512);

    /// <summary>The registered counters, in order of registration.</summary>
    public IReadOnlyList<VendingMachineBehaviour> VendingMachines => _vendingMachines;

    /// <inheritdoc/>
    protected override void Awake()
    {
        base.Awake();

        // Counters register as they unlock in play: room for more than the restaurant has, so none allocates.
        _vendingMachines = new List<VendingMachineBehaviour>(16);
    }

    /// <summary>Refuses a money template that could never pay or spin: it is checked once every manager woke.</summary>
    protected override void Start()
    {
        MoneyValue();
        SpinningPart(StackObjectsManager.Instance.GetPrefab(StackObjectType.Money));
    }

    /// <summary>Adds a counter unless it is registered already.</summary>
    public void RegisterToManager(VendingMachineBehaviour vendingMachine)
    {
        if (!_vendingMachines.Contains(vendingMachine))
        {
            _vendingMachines.Add(vendingMachine);
        }
    }

    /// <summary>Wakes every counter: a customer reached its queue place or its seat, which a sleeping counter waits for.</summary>
    public void WakeCounters()
    {
        for (var i = 0; i < _vendingMachines.Count; i++)
        {
            _vendingMachines[i].updatesEachFrame = true;
        }
    }

    /// <summary>True when a registered counter sells <paramref name="type"/>.</summary>
    public bool HasCounterFor(StackObjectType type)
    {
        for (var i = 0; i < _vendingMachines.Count; i++)
        {
            if (_vendingMachines[i].type == type)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Enqueues <paramref name="customer"/> at the least busy counter of the kind that has a free queue place
    /// (on a tie the one registered last) and gives its queue point; (0, 0, 0) and false when there is none.
    /// </summary>
    public bool TryFindQueuePoint(StackObjectType type, CustomerBehaviour customer, out Vector3 queuePoint)
    {
        VendingMachineBehaviour? best = null;
        var bestCount = int.MaxValue;
        for (var i = 0; i < _vendingMachines.Count; i++)
        {
            var counter = _vendingMachines[i];
            if (counter.type != type || !counter.IsQueueEmpty())
            {
                continue;
            }

            var count = counter.inQueueCustomerList.Count + counter.inSeatCustomerList.Count;
            if (count <= bestCount)
            {
                best = counter;
                bestCount = count;
            }
        }

        if (best is null)
        {
            queuePoint = Vector3.Zero;
            return false;
        }

        queuePoint = best.AddCustomerToQueueAndReturnQueuePoint(customer);
        return true;
    }

    /// <summary>
    /// The container of the emptiest counter of the kind that is not full (its stock differs from its capacity)
    /// and not claimed by a worker, on a tie the one registered last; otherwise the worker's own container and false.
    /// </summary>
    public bool TryFindEmpty(StackObjectType type, WorkerBehaviour worker, out StackObjectsContainerBehaviour emptyContainer)
    {
        StackObjectsContainerBehaviour? best = null;
        var bestStock = int.MaxValue;
        for (var i = 0; i < _vendingMachines.Count; i++)
        {
            var counter = _vendingMachines[i];
            var container = counter.Container;
            if (counter.type != type || container is null || container.worker is not null)
            {
                continue;
            }

            // An equality: a counter stocked above its capacity (workers unload without a test) is a candidate again.
            var stock = container.GetStackObjectsAmountByType(type);
            if (stock != container.capacity && stock <= bestStock)
            {
                best = container;
                bestStock = stock;
            }
        }

        emptyContainer = best ?? worker.container;
        return best is not null;
    }

    /// <summary>Spins a coin's visible face about the world vertical axis, once per coin for ever.</summary>
    public void Spin(StackObjectBehaviour coin)
    {
        if (_spins.TryGetValue(coin, out var spin) && spin.IsActive())
        {
            return;
        }

        _spins[coin] = SpinningPart(coin).TweenRotate(new Vector3(0f, 360f, 0f), 5f, RotateMode.Additive).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
    }

    // The first child of the coin's "Render" carries the visible coin.
    private static Transform SpinningPart(StackObjectBehaviour coin)
    {
        var render = coin.transform.Find("Render");
        return render is not null && render.childCount > 0
            ? render.GetChild(0)
            : throw new InvalidOperationException($"The money template '{coin.name}' needs a child 'Render' whose first child carries the visible coin.");
    }

    /// <summary>The value of one money item; a template worth less than 1 could never pay and is refused, naming it.</summary>
    public static int MoneyValue()
    {
        var template = StackObjectsManager.Instance.GetPrefab(StackObjectType.Money);
        return template.price >= 1
            ? template.price
            : throw new InvalidOperationException($"The money template '{template.name}' is worth {template.price}; a money item must be worth at least 1, or a payment would never end.");
    }
}
