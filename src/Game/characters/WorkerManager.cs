/// <summary>
/// Hires workers one by one, at least <see cref="GenerateInterval"/> apart, up to the limit the worker upgrade
/// sets, each at its own root point, which is also its seat. As many workers as the last level allows are made
/// ready, switched off at their roots, as play starts, so a hire makes nothing new.
/// </summary>
public sealed class WorkerManager : ManagerBase<WorkerManager>
{
    /// <summary>Least time between two hires, in seconds.</summary>
    public const float GenerateInterval = 0.5f;

    /// <summary>The template copied for each new worker; built switched off.</summary>
    public WorkerBehaviour workerPrefab = null!;

    /// <summary>One root point per worker, in order of creation.</summary>
    public Transform[] workerRootTrans = [];

    /// <summary>The workers seated now.</summary>
    public List<WorkerBehaviour> sitWorkers = new(8);

    private List<WorkerBehaviour> _workers = null!;

    // Made ready as play starts, one a root point; taken by the hire at that root.
    private WorkerBehaviour?[] _ready = [];
    private float _lastGenerateTime;
    private bool _reportedMissingRoots;

    /// <summary>The workers hired so far, in order of creation.</summary>
    public IReadOnlyList<WorkerBehaviour> Workers => _workers;

    private static int WorkerLimit => UpgradeEffects.WorkerLimit(UpgradeManager.Instance.GetUpgradeData(UpgradeType.Worker).Level);

    /// <summary>Takes a worker out of play: its items go back to the pool, its claim, seat and saved counts go.</summary>
    public void RecycleWorker(WorkerBehaviour worker)
    {
        // The object goes at the end of the frame; until then the worker must not load, claim or sit again.
        worker.enabled = false;
        updatesEachFrame = true;
        worker.container.RemoveAllStackObject();
        worker.ReleaseClaim();
        sitWorkers.Remove(worker);
        WorkerBehaviour.WakeSeatedWorkers();
        _workers.Remove(worker);

        // The id is never used again, so its saved counts would only fill the save.
        worker.container.DeleteSavedCounts();

        Destroy(worker.gameObject);
    }

    protected override void Awake()
    {
        base.Awake();
        _workers = new List<WorkerBehaviour>();
        CharacterKeys.DeleteStale(World.Current.Store);
    }

    // Made once every manager is awake (a copy wakes as it is made and reaches for them).
    protected override void Start()
    {
        UpgradeManager.Instance.RegisterOnLevelUpgrade(UpgradeType.Worker, OnWorkerLevel);
        var most = Math.Min(workerRootTrans.Length, UpgradeEffects.WorkerLimit(UpgradeData.MaxLevel));
        _ready = new WorkerBehaviour?[workerRootTrans.Length];
        _workers.EnsureCapacity(workerRootTrans.Length);
        for (var i = _workers.Count; i < most; i++)
        {
            // Switched on once, so its creation step runs now and not at the hire.
            var worker = Make(i);
            worker.gameObject.SetActive(true);
            worker.gameObject.SetActive(false);
            _ready[i] = worker;
        }
    }

    protected override void Update()
    {
        // Staffed up to the limit: nothing to do until the worker upgrade changes it.
        if (_workers.Count >= WorkerLimit)
        {
            updatesEachFrame = false;
            return;
        }

        if (Time.time - _lastGenerateTime < GenerateInterval)
        {
            SleepUntil(WakeTime.Before(_lastGenerateTime, GenerateInterval));
            return;
        }

        // Every worker needs a root point of its own; without one there is no hire.
        if (_workers.Count >= workerRootTrans.Length)
        {
            if (!_reportedMissingRoots)
            {
                _reportedMissingRoots = true;
                Debug.Log($"WorkerManager '{name}': {WorkerLimit} workers allowed but only {workerRootTrans.Length} root points in 'workerRootTrans'.");
            }

            updatesEachFrame = false;
            return;
        }

        GenerateWorker();
    }

    // A new level of the worker upgrade may allow another hire.
    private void OnWorkerLevel(int level) => updatesEachFrame = true;

    private void GenerateWorker()
    {
        var i = _workers.Count;
        var worker = i < _ready.Length && _ready[i] is { } ready ? ready : Make(i);
        if (i < _ready.Length)
        {
            _ready[i] = null;
        }

        worker.gameObject.SetActive(true);
        _workers.Add(worker);
        _lastGenerateTime = Time.time;
    }

    // A switched-off copy standing at root point i, its seat.
    private WorkerBehaviour Make(int i)
    {
        var root = workerRootTrans[i];
        var worker = Instantiate(workerPrefab, root);
        worker.transform.position = root.position;
        worker.transform.rotation = Quaternion.Identity;
        worker.sitType = i;
        worker.seatPos = root.position;
        return worker;
    }
}
