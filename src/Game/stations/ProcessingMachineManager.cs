/// <summary>Keeps every initialised processing machine, in order of registration, and finds product for workers.</summary>
public sealed class ProcessingMachineManager : ManagerBase<ProcessingMachineManager>
{
    private List<StackObjectProcessMachineBehaviour> _processMachines = new();

    /// <summary>The registered machines, in order of registration.</summary>
    public IReadOnlyList<StackObjectProcessMachineBehaviour> Machines => _processMachines;

    /// <summary>Adds a machine once; a machine shown again is not listed twice.</summary>
    public void RegisterToManager(StackObjectProcessMachineBehaviour processMachine)
    {
        if (!_processMachines.Contains(processMachine))
        {
            _processMachines.Add(processMachine);
        }

        // Shown again or for the first time, its output may hold product for the seated, and tells them of each
        // change from now on.
        if (processMachine.targetContainer is not null)
        {
            processMachine.targetContainer.feedsWorkers = true;
        }

        WorkerBehaviour.WakeSeatedWorkers();
    }

    /// <summary>
    /// The output of the machine making <paramref name="type"/> that holds the most of it and that no worker has
    /// claimed; on a tie the machine registered last. With none, false and the worker's own container.
    /// </summary>
    public bool TryFindExists(StackObjectType type, WorkerBehaviour worker, out StackObjectsContainerBehaviour existsContainer)
    {
        StackObjectsContainerBehaviour? best = null;
        var bestCount = 0;
        for (var i = 0; i < _processMachines.Count; i++)
        {
            var machine = _processMachines[i];
            var output = machine.targetContainer;
            if (machine.targetType != type || output.worker is not null)
            {
                continue;
            }

            var count = output.GetStackObjectsAmountByType(type);
            if (count >= 1 && count >= bestCount)
            {
                best = output;
                bestCount = count;
            }
        }

        existsContainer = best ?? worker.Container;
        return best is not null;
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        base.Awake();

        // Machines register as they unlock in play: room for more than the restaurant has, so none allocates.
        _processMachines = new List<StackObjectProcessMachineBehaviour>(16);
    }
}
