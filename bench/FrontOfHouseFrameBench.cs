using BenchmarkDotNet.Attributes;
using Engine.Storage;

namespace Bench;

/// <summary>
/// Frames of the real restaurant with the first counter trading: its stock is kept up, customers queue, sit, buy
/// and pay, coins fly, land and are collected by the player, and served customers walk out and new ones come.
/// <see cref="Trade"/> is the whole loop, customers coming and going included (each new customer is a copy of a
/// template, which allocates); <see cref="Seated"/> is a frame with the seats and queue full and nothing to sell.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class FrontOfHouseFrameBench
{
    private KeyValueStore _store = null!;
    private World _world = null!;
    private VendingMachineBehaviour _counter = null!;
    private StackObjectsContainerBehaviour _player = null!;
    private bool _feed = true;

    /// <summary>Loads the restaurant with the counter open and trades for two minutes, so every pool is warm.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _store = KeyValueStore.OpenMemory();
        _world = new World(_store);
        foreach (var node in new[] { "RawMaterialShelf", "CostBoxDoughTable", "DoughTable", "CostBoxNext", "PizzaMachine", "CostBoxCounter1", "Counter1" })
        {
            _store.SetInt(node + "IsUnlocked", 1);
            _store.SetInt(node + "IsCompleted", 1);
        }

        _store.SetInt("GameProgress", 3);
        _world.LoadScene(new RestaurantScene());
        _world.Step(1f / 60f, 2);
        _counter = GameObject.Find("InteactiveObjects/UnlockObjects/Counter1")!.GetComponent<VendingMachineBehaviour>()!;
        _player = PlayerManager.Instance.PlayerBehaviour.Container;
        for (var i = 0; i < 60 * 120; i++)
        {
            Trade();
        }

        if (CustomerManager.Instance.Customers.Count == 0)
        {
            throw new InvalidOperationException("No customers came: the frame would measure an empty counter.");
        }
    }

    /// <summary>Releases the world and its store.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _store.Dispose();
    }

    /// <summary>One frame of 1/60 s of trade: the stock topped up, landed coins collected.</summary>
    [Benchmark]
    public void Trade()
    {
        _feed = true;
        Frame();
    }

    /// <summary>One frame of 1/60 s with nothing to sell: customers sit and queue.</summary>
    [Benchmark]
    public void Seated()
    {
        _feed = false;
        Frame();
    }

    private void Frame()
    {
        var stock = _counter.Container!;
        if (_feed && stock.AllStackObjectsAmount < 4)
        {
            stock.AddObjectByType(StackObjectType.PizzaBox);
        }

        // The player's walk-over pickup, for every coin that has come to rest.
        var pool = StackObjectsManager.Instance.Pool;
        for (var i = 0; i < pool.Count; i++)
        {
            var item = pool[i];
            if (item.type == StackObjectType.Money && item.canBeCollectBySelfTrigger && item.gameObject.activeInHierarchy && item.transform.position.Y < 0.3f
                && MathF.Abs(item.rigidBody.velocity.Y) < 0.01f)
            {
                item.canBeCollectBySelfTrigger = false;
                item.DisablePhysics();
                _player.Add(item);
            }
        }

        _world.Step(1f / 60f);
    }
}
