/// <summary>Customers coming and going: the spawn rule, the progress table, and the ride of those who come by car.</summary>
public sealed class CustomerManagerTests
{
    [Theory]
    [InlineData(0, 3f, 1)]
    [InlineData(1, 3f, 2)]
    [InlineData(2, 1f, 3)]
    [InlineData(3, 0.5f, 3)]
    [InlineData(7, 0.5f, 3)]
    public void Interval_and_limit_follow_the_game_progress(int progress, float interval, int limit)
    {
        using var scene = new CounterScene();
        GameManager.Instance.GameProgress = progress;
        Assert.Equal(interval, scene.Customers.GenerateInterval);
        Assert.Equal(limit, scene.Customers.CustomerLimit);
    }

    [Fact]
    public void Nobody_comes_before_a_pizza_counter_is_open_then_one_per_interval_up_to_the_limit()
    {
        using var fixture = new GameFixture(10, pool => _ = new GameObject("Face", pool.stackObjectPrefabs[0].transform.Find("Render")));
        var managers = new GameObject("FrontManagers");
        var counters = managers.AddComponent<VendingMachineManager>();
        var customers = managers.AddComponent<CustomerManager>();
        customers.customersRootTrans = new GameObject("Customers").transform;
        customers.customerPrefab = AICharacterKit.Build<CustomerBehaviour>("Template", null, Vector3.Zero, CharacterColors.Customer, template: true);
        managers.AddComponent<StaticPointManager>().customerOutPoint = new GameObject("Out").transform;
        GameManager.Instance.GameProgress = 1;

        // A counter of another kind does not bring customers.
        var burgers = fixture.CreateOwner("Burgers");
        burgers.InitContainer();
        var burgerCounter = burgers.gameObject.AddComponent<VendingMachineBehaviour>();
        burgerCounter.type = StackObjectType.Hamburger;
        burgerCounter.Init(new UnlockObjectData { id = "Burgers" }, burgers.Container);
        fixture.StepSeconds(10f);
        Assert.Empty(customers.Customers);

        var pizza = fixture.CreateOwner("Pizza");
        pizza.InitContainer();
        var counter = pizza.gameObject.AddComponent<VendingMachineBehaviour>();
        counter.Init(new UnlockObjectData { id = "Pizza" }, pizza.Container);
        fixture.Step();
        Assert.Single(customers.Customers);
        var first = customers.LastGenerateTime;
        fixture.StepSeconds(2.9f);
        Assert.Single(customers.Customers);
        fixture.StepSeconds(0.2f);
        Assert.Equal(2, customers.Customers.Count);
        Assert.InRange(customers.LastGenerateTime - first, 3f, 3.05f);

        // At the limit (2 at progress 1) nobody more comes; every customer has its own id.
        fixture.StepSeconds(10f);
        Assert.Equal(2, customers.Customers.Count);
        Assert.NotEqual(customers.Customers[0].Id, customers.Customers[1].Id);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", customers.Customers[0].Id);
        Assert.All(customers.Customers, c => Assert.Same(customers.customersRootTrans, c.transform.parent));
        Assert.All(customers.Customers, c => Assert.Equal(StackObjectType.PizzaBox, c.targetType));

        // More progress raises the limit: the next comes in the next frame, the last having come long ago.
        GameManager.Instance.GameProgress = 2;
        fixture.Step();
        Assert.Equal(3, customers.Customers.Count);
    }

    [Fact]
    public void A_customer_by_car_rides_in_walks_from_the_car_and_drives_off_after_buying()
    {
        using var scene = new CounterScene();
        var bay = new GameObject("Bay").transform;
        bay.position = new Vector3(0f, 0f, -12f);
        var laneIn = new GameObject("LaneIn").transform;
        laneIn.position = new Vector3(-20f, 0f, -12f);
        var laneOut = new GameObject("LaneOut").transform;
        laneOut.position = new Vector3(20f, 0f, -12f);
        var template = AICharacterKit.Build<CustomerBehaviour>("CarTemplate", null, Vector3.Zero, CharacterColors.Customer, template: true);
        var car = new FixtureCar();
        car.Anime.transform.SetParent(template.transform, false);
        car.Anime.doorPoint = new GameObject("DoorPoint", car.Anime.transform).transform;
        car.Anime.doorPoint.localPosition = new Vector3(0f, 0f, 1.5f);
        template.carAnime = car.Anime;
        var customers = scene.Customers;
        customers.carCustomerPrefabs.Add(template);
        customers.carBays.Add(bay);
        customers.carLaneInTrans = laneIn;
        customers.carLaneOutTrans = laneOut;
        customers.carShare = 1f;

        // Only the customers made here: the manager's own spawning is off.
        customers.enabled = false;

        var customer = customers.GenerateCustomer();
        customer.targetCount = 2;
        Assert.True(customer.InCar);
        Assert.False(customer.animator.gameObject.activeInHierarchy);
        Assert.Equal(new Vector3(0f, 0f, -10.5f), customer.movementTrans.position);
        scene.Fixture.Step();
        Assert.True(customer.carAnime!.transform.position.X < -15f, "the car did not start down the street");

        // A second car customer waits for a free bay: the next one walks.
        customers.customerLooks.Add(customers.customerPrefab);
        Assert.Null(customers.GenerateCustomer().carAnime);

        scene.Fixture.StepSeconds(customers.carDriveSeconds + 0.1f);
        Assert.False(customer.InCar);
        Assert.True(customer.animator.gameObject.activeInHierarchy);
        Assert.Equal(bay.position, customer.carAnime.transform.position);
        Assert.NotEqual(CustomerState.FindTarget, customer.customerState);

        // Seated and served: the car swells at each purchase.
        scene.Restock(15);
        for (var f = 0; f < 2000 && customer.customerState != CustomerState.Out; f++)
        {
            scene.Fixture.Step();
        }

        Assert.Equal(CustomerState.Out, customer.customerState);
        Assert.Equal(2, CountSwells(customer));

        // Back at its car it gets in, and the car drives off before the customer is taken out.
        for (var f = 0; f < 2000 && !customer.carAnime.IsDriving; f++)
        {
            scene.Fixture.Step();
        }

        Assert.Contains(customer, customers.Customers);
        Assert.False(customer.animator.gameObject.activeInHierarchy);
        scene.Fixture.StepSeconds(customers.carDriveSeconds + 0.1f);
        Assert.DoesNotContain(customer, customers.Customers);
        Assert.False(customer.gameObject.activeSelf, "the customer who drove off is still about");
        Assert.Contains(customer, customers.FreeCustomers);

        // The bay is free again: the next car customer is the same one, parked and shut again, riding in anew.
        var again = customers.GenerateCustomer();
        Assert.Same(customer, again);
        Assert.True(again.InCar);
        Assert.Equal(0f, CarAnime.DoorYaw(car.Left), 3);
        Assert.Equal(0f, CarAnime.DoorYaw(car.Right), 3);
        Assert.Equal(new Vector3(0f, 0f, -10.5f), again.movementTrans.position);
    }

    private static int CountSwells(CustomerBehaviour customer)
        => ((FixtureCar.SwellCounter)customer.carAnime!.car.rig!).Count;
}
