using BenchmarkDotNet.Attributes;
using Engine.Physics;

namespace Bench;

/// <summary>Moving one item between containers (remove, add, the frame with the layout pass) and the pool walk.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class GameCoreBenchmarks
{
    private sealed class Owner : Behaviour, IWithContainer
    {
        public string id = string.Empty;

        public string Id => id;

        public StackObjectsContainerBehaviour Container => GetComponent<StackObjectsContainerBehaviour>()!;

        public void InitContainer() => Container.Init(this);
    }

    private World _world = null!;
    private StackObjectsManager _pool = null!;
    private StackObjectsContainerBehaviour _a = null!;
    private StackObjectsContainerBehaviour _b = null!;
    private StackObjectsContainerBehaviour _wallet = null!;
    private StackObjectsContainerBehaviour _till = null!;
    private bool _forward;

    /// <summary>Two containers of ten items each, a pool of 520 items of which only one Dough is free.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var managers = new GameObject("Managers");
        managers.SetActive(false);
        _pool = managers.AddComponent<StackObjectsManager>();
        foreach (var type in Enum.GetValues<StackObjectType>())
        {
            if (type != StackObjectType.Null)
            {
                _pool.stackObjectPrefabs.Add(CreateTemplate(type));
            }
        }

        managers.SetActive(true);
        _a = CreateContainer("Shelf", new Vector3(0, 0, 0));
        _b = CreateContainer("Player", new Vector3(3, 0, 0));
        _wallet = CreateContainer("Wallet", new Vector3(0, 0, 3), StackObjectType.Money);
        _till = CreateContainer("Till", new Vector3(3, 0, 3), StackObjectType.Money);
        _wallet.AddObjectAmount(StackObjectType.Money, int.MaxValue / 2);
        for (var i = 0; i < 10; i++)
        {
            _a.AddObjectByType(StackObjectType.Hamburger);
            _b.AddObjectByType(StackObjectType.Hamburger);
        }

        // 500 items handed out, the one free Dough first in the pool: every request walks the whole list.
        var held = new List<StackObjectBehaviour>();
        for (var i = 0; i < 500; i++)
        {
            held.Add(_pool.GetNewObject(i % 2 == 0 ? StackObjectType.Dough : StackObjectType.RawMaterial));
        }

        _pool.RecycleObject(held[0]);
        _world.Step(0.02f, 100);
        for (var i = 0; i < 50; i++)
        {
            MoveItemBetweenContainers();
            MoveHiddenMoneyBetweenContainers();
        }

        _world.Step(0.02f, 100);
    }

    /// <summary>Releases the world.</summary>
    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>The newest item of one container goes to the other; the frame runs its layout pass and tweens.</summary>
    [Benchmark]
    public void MoveItemBetweenContainers()
    {
        _forward = !_forward;
        var (from, to) = _forward ? (_a, _b) : (_b, _a);
        to.Add(from.RemoveLastStackObject());
        _world.Step(1f / 60f);
    }

    /// <summary>One piece of money, hidden in both, leaves one container and flies into the other's hidden point; then a frame.</summary>
    [Benchmark]
    public void MoveHiddenMoneyBetweenContainers()
    {
        _till.Add(_wallet.RemoveObjectByType(StackObjectType.Money)!);
        _world.Step(1f / 60f);
    }

    /// <summary>The total of a container with a hidden kind, as the stations read it every frame.</summary>
    [Benchmark]
    public int AllStackObjectsAmount() => _b.AllStackObjectsAmount + _wallet.AllStackObjectsAmount;

    /// <summary>A request that walks a 500-item pool, and the recycle that puts the item back.</summary>
    [Benchmark]
    public void GetNewObjectFrom500ItemPool()
    {
        var item = _pool.GetNewObject(StackObjectType.Dough);
        _pool.RecycleObject(item);
    }

    private StackObjectsContainerBehaviour CreateContainer(string id, Vector3 position, params StackObjectType[] hidden)
    {
        var go = new GameObject(id);
        go.transform.position = position;
        var container = go.AddComponent<StackObjectsContainerBehaviour>();
        container.capacity = 100;
        container.hideTypeList.AddRange(hidden);
        go.AddComponent<ContainerOrderAttachmentSingle>();
        var owner = go.AddComponent<Owner>();
        owner.id = id;
        owner.InitContainer();
        return owner.Container;
    }

    private static StackObjectBehaviour CreateTemplate(StackObjectType type)
    {
        var go = GameObject.CreateTemplate(type + "Item");
        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var item = go.AddComponent<StackObjectBehaviour>();
        item.type = type;
        item.height = 0.25f;
        item.price = 1;
        item.rigidBody = body;
        item.collider = trigger;
        return item;
    }
}
