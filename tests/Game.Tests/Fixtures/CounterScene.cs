/// <summary>
/// A selling counter on a <see cref="GameFixture"/>: the counter's managers, a counter of pizza boxes at the origin
/// with its seats and queue points, an exit point, and customers built like the game's (walking straight, as
/// there is no walkable floor) and a solid floor for the coins. The money template's "Render" gets a first child, the part that spins.
/// </summary>
public sealed class CounterScene : IDisposable
{
    /// <summary>Where customers leave to.</summary>
    public static readonly Vector3 OutPoint = new(0f, 0f, -8f);

    public CounterScene(int moneyPrice = 10, int seats = 2, int queuePoints = 3, Action<StackObjectsManager>? configurePool = null)
    {
        Fixture = new GameFixture(moneyPrice, pool =>
        {
            foreach (var template in pool.stackObjectPrefabs)
            {
                _ = new GameObject("Face", template.transform.Find("Render"));
                if (template.type == StackObjectType.Money)
                {
                    // As in the game: coins pass through each other, so a shower lies on the floor, not in towers.
                    template.collider.gameObject.layer = ItemTemplates.CoinLayer;
                    template.collider.excludeLayers = 1 << ItemTemplates.CoinLayer;
                }
            }

            configurePool?.Invoke(pool);
        });
        Seats = seats;
        QueuePoints = queuePoints;
        Build();
    }

    public GameFixture Fixture { get; }

    public int Seats { get; }

    public int QueuePoints { get; }

    public VendingMachineManager Counters { get; private set; } = null!;

    public CustomerManager Customers { get; private set; } = null!;

    public VendingMachineBehaviour Counter { get; private set; } = null!;

    public StackObjectsContainerBehaviour Stock => Counter.Container!;

    /// <summary>Seat i stands at (2i - 1, 0, 3), facing +z.</summary>
    public static Vector3 SeatPosition(int i) => new((2f * i) - 1f, 0f, 3f);

    /// <summary>Queue point i stands at (0, 0, -1.5 i).</summary>
    public static Vector3 QueuePosition(int i) => new(0f, 0f, -1.5f * i);

    /// <summary>Builds the managers and the counter (again, after <see cref="Restart"/>).</summary>
    public void Build()
    {
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<Engine.Physics.BoxCollider>().size = new Vector3(60f, 1f, 60f);
        var managers = new GameObject("FrontManagers");
        Counters = managers.AddComponent<VendingMachineManager>();
        Customers = managers.AddComponent<CustomerManager>();
        Customers.customersRootTrans = new GameObject("Customers").transform;
        Customers.customersRootTrans.position = new Vector3(0f, 0f, -10f);
        Customers.customerPrefab = CustomerTemplate();
        managers.AddComponent<StaticPointManager>().customerOutPoint = new GameObject("Out").transform;
        StaticPointManager.Instance.customerOutPoint.position = OutPoint;
        Counter = AddCounter("Counter1", Vector3.Zero, StackObjectType.PizzaBox, Seats, QueuePoints);
    }

    /// <summary>A counter initialised with a container of its own (id <paramref name="id"/>).</summary>
    public VendingMachineBehaviour AddCounter(string id, Vector3 position, StackObjectType type, int seats, int queuePoints, int capacity = 20)
    {
        var owner = Fixture.CreateOwner(id, position, capacity);
        owner.InitContainer();
        var counter = owner.gameObject.AddComponent<VendingMachineBehaviour>();
        counter.type = type;
        for (var i = 0; i < seats; i++)
        {
            var seat = new GameObject("Seat" + i, owner.transform);
            seat.transform.position = position + SeatPosition(i);
            counter.seatList.Add(seat.AddComponent<SeatBehaviour>());
        }

        for (var i = 0; i < queuePoints; i++)
        {
            var point = new GameObject("Queue" + i, owner.transform);
            point.transform.position = position + QueuePosition(i);
            counter.queueList.Add(point.transform);
        }

        counter.Init(new UnlockObjectData { id = id }, owner.Container);
        return counter;
    }

    /// <summary>A live customer standing at <paramref name="position"/>; with a car when <paramref name="car"/> is given.</summary>
    public CustomerBehaviour AddCustomer(Vector3 position, FixtureCar? car = null)
    {
        var customer = AICharacterKit.Build<CustomerBehaviour>("Customer", null, position, CharacterColors.Customer);
        if (car is not null)
        {
            customer.carAnime = car.Anime;
        }

        return AICharacterKit.Activate(customer);
    }

    /// <summary>Puts a customer on the counter's first free seat, arrived and seated.</summary>
    public CustomerBehaviour Seat(CustomerBehaviour customer)
    {
        var point = Counter.AddCustomerToSeatAndReturnSeatPoint(customer);
        customer.movementTrans.position = point;
        customer.SetPosition(point);
        customer.customerState = CustomerState.InSeat;
        return customer;
    }

    /// <summary>Adds items of the counter's kind to its stock.</summary>
    public void Restock(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Stock.AddObjectByType(Counter.type);
        }
    }

    /// <summary>The counter's coins lying in the world (active, collectable money items).</summary>
    public List<StackObjectBehaviour> LooseCoins()
    {
        var coins = new List<StackObjectBehaviour>();
        foreach (var item in Fixture.Pool.Pool)
        {
            if (item.type == StackObjectType.Money && item.gameObject.activeInHierarchy && item.canBeCollectBySelfTrigger)
            {
                coins.Add(item);
            }
        }

        return coins;
    }

    /// <summary>Restarts the world on the same save and builds the counter again.</summary>
    public void Restart()
    {
        Fixture.Restart();
        Build();
    }

    public void Dispose() => Fixture.Dispose();

    private static CustomerBehaviour CustomerTemplate()
        => AICharacterKit.Build<CustomerBehaviour>("CustomerTemplate", null, Vector3.Zero, CharacterColors.Customer, template: true);
}
