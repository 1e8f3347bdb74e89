using BenchmarkDotNet.Attributes;
using Engine.Storage;

namespace Bench;

/// <summary>
/// A frame of the real restaurant with three workers at work: the pizza machine is kept fed, the workers fetch its
/// boxes, walk, unload at the counter and sit down when the machine runs dry; the counter's stock is cleared as
/// customers would. Searches, claims, the seated pose and the walking all run: it must not allocate.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class StaffFrameBench
{
    private KeyValueStore _store = null!;
    private World _world = null!;
    private StackObjectProcessMachineBehaviour _pizza = null!;
    private StackObjectsContainerBehaviour _counter = null!;
    private int _delivered;
    private int _frame;

    /// <summary>Loads the restaurant with the kitchen, the counter and the staff corner open and four worker levels.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _store = KeyValueStore.OpenMemory();
        _world = new World(_store);
        foreach (var node in new[]
        {
            "RawMaterialShelf", "CostBoxDoughTable", "DoughTable", "CostBoxNext", "PizzaMachine", "CostBoxCounter1", "Counter1",
            "CostBoxPlayerUpgrade", "PlayerUpgradeZone", "CostBoxRestBench", "RestBench", "CostBoxStaffUpgrade", "StaffUpgradeZone",
        })
        {
            _store.SetInt(node + "IsUnlocked", 1);
            _store.SetInt(node + "IsCompleted", 1);
        }

        _store.SetInt("UpgradeWorkerLevel", 4);
        _world.LoadScene(new RestaurantScene());
        _world.Step(1f / 60f, 2);
        var root = GameObject.Find("InteactiveObjects/UnlockObjects")!.transform;
        _pizza = root.Find("PizzaMachine")!.GetComponent<StackObjectProcessMachineBehaviour>()!;
        _counter = root.Find("Counter1")!.GetComponent<VendingMachineBehaviour>()!.Container!;
        for (var i = 0; i < 60 * 90; i++)
        {
            Frame();
        }

        // A minute and a half of play must have had the workers deliver, or the frame measures idle staff.
        if (WorkerManager.Instance.Workers.Count != 3 || _delivered < 10)
        {
            throw new InvalidOperationException($"The staff are not busy: {WorkerManager.Instance.Workers.Count} workers, {_delivered} boxes delivered.");
        }
    }

    /// <summary>Releases the world and its store.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _store.Dispose();
    }

    /// <summary>One frame of 1/60 s: boxes appear at the machine's output in bursts, the counter is kept short.</summary>
    [Benchmark]
    public void Frame()
    {
        // Bursts with pauses, so that workers both fetch and sit.
        if (++_frame % 600 < 300 && _frame % 20 == 0 && _pizza.targetContainer.AllStackObjectsAmount < _pizza.targetContainer.capacity)
        {
            _pizza.targetContainer.AddObjectByType(StackObjectType.PizzaBox);
        }

        if (_counter.GetStackObjectsAmountByType(StackObjectType.PizzaBox) > 0 && _counter.worker is null)
        {
            StackObjectsManager.Instance.RecycleObject(_counter.RemoveObjectByType(StackObjectType.PizzaBox)!);
            _delivered++;
        }

        _world.Step(1f / 60f);
    }
}
