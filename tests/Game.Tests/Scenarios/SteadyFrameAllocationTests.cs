using Game.Tests.Fixtures;

namespace Game.Tests.Scenarios;

/// <summary>
/// A frame of the full restaurant allocates nothing: payments into a cost box, the unlock it completes with its
/// close-up and growth, customers buying and paying, coins thrown and picked up, workers carrying, machines working.
/// customers coming and going on foot and by car, workers hired. Each path is played once first, so what is
/// measured is the game's own work and not a first call's.
/// </summary>
public sealed class SteadyFrameAllocationTests
{
    // Every node done but the last two cost boxes and what follows them; every upgrade at its top; money to spare.
    private const string WarmBox = "CostBoxDiningRoom";
    private const string MeasuredBox = "CostBoxCounter3";

    internal static List<(string Key, int Value)> FullSave()
    {
        var save = new List<(string, int)>();
        var nodes = new List<(string Id, List<string> After, bool Progress)>();
        using (var probe = new RestaurantDriver())
        {
            foreach (var n in UnlockManager.Instance.Nodes)
            {
                nodes.Add((n.id, new List<string>(n.preUnlockObjectIdList), n.addProgressOnCompleted));
            }
        }

        var open = new HashSet<string> { WarmBox };
        for (var grew = true; grew;)
        {
            grew = false;
            foreach (var (id, after, _) in nodes)
            {
                if (!open.Contains(id) && after.Exists(open.Contains))
                {
                    grew = open.Add(id);
                }
            }
        }

        var progress = 0;
        foreach (var (id, _, addsProgress) in nodes)
        {
            if (!open.Contains(id))
            {
                save.Add((id + "IsUnlocked", 1));
                save.Add((id + "IsCompleted", 1));
                progress += addsProgress ? 1 : 0;
            }
        }

        save.Add((WarmBox + "IsUnlocked", 1));
        save.Add(("GameProgress", progress));
        foreach (var type in Enum.GetValues<UpgradeType>())
        {
            save.Add(($"Upgrade{type}Level", 4));
        }

        // The wallet a new game starts with was handed out long ago: without its flag it would replace the money.
        save.Add(("PlayerMoneyContainerCount", 50_000));
        save.Add(("PlayerSetDefaultStackObjects", 1));
        return save;
    }

    // Stands the player on a box and plays until its node is done and the close-up it started is over.
    private static void PayOff(string boxId, Action frame)
    {
        Assert.True(UnlockManager.Instance.TryGetNode(boxId, out var node), boxId);
        var box = node.unlockObjectBaseBehaviour!.GetComponent<CostBoxBehaviour>()!;
        RestaurantDriver.Player.transform.position = box.transform.position;
        for (var i = 0; i < 600 && !node.IsCompleted; i++)
        {
            frame();
        }

        Assert.True(node.IsCompleted, $"'{boxId}' was not paid off in 10 s: {box.RemainingCount} left");
        RestaurantDriver.Player.transform.position = new Vector3(0f, 0f, 2f);
        for (var i = 0; i < 180; i++)
        {
            frame();
        }

        Assert.False(CameraManager.Instance.IsPlaying, "the close-up still plays");
    }

    // Walks the player over every coin lying loose (a frame on each), as a player picking up the takings; returns how many.
    private static int CollectCoins(Action frame)
    {
        var collected = 0;
        var player = RestaurantDriver.Player.transform;
        for (var guard = 0; guard < 1000; guard++)
        {
            StackObjectBehaviour? loose = null;
            foreach (var item in StackObjectsManager.Instance.Pool)
            {
                if (item.type == StackObjectType.Money && item.canBeCollectBySelfTrigger && item.gameObject.activeInHierarchy)
                {
                    loose = item;
                    break;
                }
            }

            if (loose is null)
            {
                break;
            }

            var p = loose.transform.position;
            player.position = new Vector3(p.X, 0f, p.Z);
            frame();
            frame();
            collected += loose.canBeCollectBySelfTrigger ? 0 : 1;
        }

        player.position = new Vector3(0f, 0f, 2f);
        return collected;
    }

    internal static void Stock()
    {
        static void Fill(StackObjectsContainerBehaviour container, StackObjectType kind)
        {
            while (container.AllStackObjectsAmount < container.capacity)
            {
                container.AddObjectByType(kind);
            }
        }

        foreach (var counter in VendingMachineManager.Instance.VendingMachines)
        {
            Fill(counter.Container!, counter.type);
        }

        foreach (var machine in ProcessingMachineManager.Instance.Machines)
        {
            Fill(machine.originContainer, machine.targetType == StackObjectType.PizzaBox ? StackObjectType.Dough : StackObjectType.RawMaterial);
            Fill(machine.targetContainer, machine.targetType);
        }
    }

    // Plays the full restaurant, counting what every frame allocates while <see cref="Measuring"/> is set.
    private sealed class Play(RestaurantDriver game)
    {
        public bool Measuring { get; set; }

        public int Measured { get; private set; }

        public long Total { get; private set; }

        public List<string> Allocating { get; } = new();

        /// <summary>Customers who came while measured, and of them those by car.</summary>
        public int Arrivals { get; private set; }

        public int CarArrivals { get; private set; }

        /// <summary>Customers who left while measured (back to the pool).</summary>
        public int Departures { get; private set; }

        /// <summary>Set for a customer as it comes (e.g. a shorter visit); runs outside the measured bytes.</summary>
        public Action<CustomerBehaviour>? OnArrival { get; set; }

        public void Frame()
        {
            var customers = CustomerManager.Instance;
            var (count, last) = (customers.Customers.Count, customers.LastGenerateTime);
            if (!Measuring)
            {
                game.Step();
                Arrived(customers, last);
                return;
            }

            var before = GC.GetAllocatedBytesForCurrentThread();
            game.World.Step(RestaurantDriver.Frame);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (Arrived(customers, last) is { } customer)
            {
                Arrivals++;
                CarArrivals += customer.carAnime is not null ? 1 : 0;
                count++;
            }

            Departures += Math.Max(0, count - customers.Customers.Count);
            if (bytes > 0)
            {
                Total += bytes;
                Allocating.Add($"frame {Measured}: {bytes} B (arrivals {Arrivals}, departures {Departures}, customers {customers.Customers.Count}, workers {WorkerManager.Instance.Workers.Count})");
            }

            Measured++;
        }

        // The customer who came in the last frame, if one did.
        private CustomerBehaviour? Arrived(CustomerManager customers, float last)
        {
            if (customers.LastGenerateTime == last || customers.Customers.Count == 0)
            {
                return null;
            }

            var customer = customers.Customers[^1];
            OnArrival?.Invoke(customer);
            return customer;
        }

        public void For(float seconds)
        {
            for (var i = 0; i < seconds / RestaurantDriver.Frame; i++)
            {
                Frame();
            }
        }

        public void AssertNothingAllocated()
            => Assert.True(Total == 0, $"{Total} B allocated in {Measured} frames: {string.Join(", ", Allocating)}");
    }

    [Fact]
    public void Paying_off_a_box_and_its_unlock_with_the_close_up_allocate_nothing()
    {
        var save = FullSave();
        using var game = new RestaurantDriver(store => save.ForEach(kv => store.SetInt(kv.Key, kv.Value)));
        var play = new Play(game);

        // Workers and customers come in; then the same kind of payment and unlock is played once.
        play.For(10f);
        PayOff(WarmBox, play.Frame);
        play.For(2f);

        play.Measuring = true;
        PayOff(MeasuredBox, play.Frame);
        play.For(5f);
        play.Measuring = false;
        play.AssertNothingAllocated();
    }

    [Fact]
    public void Sales_around_the_counters_and_picking_up_the_takings_allocate_nothing()
    {
        var save = FullSave();
        using var game = new RestaurantDriver(store => save.ForEach(kv => store.SetInt(kv.Key, kv.Value)));
        var play = new Play(game);

        // Stock on every counter and machine, so customers buy, workers carry and machines work from the start.
        // Coins are left to pile up first (more than lie about later), then picked up once.
        Stock();
        play.For(12f);
        CollectCoins(play.Frame);
        play.For(2f);

        play.Measuring = true;
        var collected = 0;
        for (var round = 0; round < 4; round++)
        {
            play.For(3f);
            collected += CollectCoins(play.Frame);
        }

        play.Measuring = false;
        Assert.True(collected > 20, $"customers paid only {collected} coins while measured");
        Assert.True(play.Arrivals + play.Departures >= 2, $"{play.Arrivals} customers came and {play.Departures} left while measured");
        play.AssertNothingAllocated();
    }

    [Fact]
    public void Buying_upgrade_levels_allocates_nothing()
    {
        // Every kind at level 2, so one level of each is bought to warm up and the last one measured. The worker
        // level hires a worker at each level: the measured one hires the third.
        var save = FullSave().Select(kv => kv.Key.StartsWith("Upgrade", StringComparison.Ordinal) ? (kv.Key, Value: 2) : kv).ToList();
        using var game = new RestaurantDriver(store => save.ForEach(kv => store.SetInt(kv.Key, kv.Value)));
        var play = new Play(game);
        play.For(10f);

        // The panels stand open, as when the cook buys on its zone: their rows change their texts at each level.
        foreach (var zone in GameObject.Find(UnlockManager.UnlockObjectsPath)!.GetComponentsInChildren<ShowUpgradeBoxBehaviour>(true))
        {
            zone.curPanel.gameObject.SetActive(true);
        }

        play.For(0.5f);

        // A level of each kind once, so every path a purchase takes has run; then the next level of each is measured.
        var upgrades = UpgradeManager.Instance;
        var kinds = Enum.GetValues<UpgradeType>();
        Assert.Single(WorkerManager.Instance.Workers);
        foreach (var kind in kinds)
        {
            upgrades.GetUpgradeData(kind).LevelUp();
            play.For(0.5f);
        }

        play.Measuring = true;
        long bought = 0;
        foreach (var kind in kinds)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            upgrades.GetUpgradeData(kind).LevelUp();
            bought += GC.GetAllocatedBytesForCurrentThread() - before;
            play.For(0.5f);
        }

        play.For(1f);
        play.Measuring = false;
        Assert.All(kinds, k => Assert.Equal(UpgradeData.MaxLevel, upgrades.GetUpgradeData(k).Level));
        Assert.Equal(UpgradeEffects.WorkerLimit(UpgradeData.MaxLevel), WorkerManager.Instance.Workers.Count);
        Assert.True(bought == 0, $"{bought} B allocated by the purchases themselves");
        play.AssertNothingAllocated();
    }

    [Fact]
    public void Customers_coming_and_going_on_foot_and_by_car_allocate_nothing()
    {
        var save = FullSave();
        using var game = new RestaurantDriver(store => save.ForEach(kv => store.SetInt(kv.Key, kv.Value)));
        var play = new Play(game);

        // Short visits, so many come and go; every look has come once before the measured ones.
        play.OnArrival = customer => customer.targetCount = 2;
        Stock();
        play.For(30f);
        CollectCoins(play.Frame);
        play.For(2f);

        play.Measuring = true;
        for (var round = 0; round < 8; round++)
        {
            play.For(4f);
            CollectCoins(play.Frame);
        }

        play.Measuring = false;
        Assert.True(play.Arrivals >= 6 && play.Departures >= 6, $"{play.Arrivals} customers came and {play.Departures} left while measured");
        Assert.True(play.CarArrivals >= 1, $"none of the {play.Arrivals} came by car");
        play.AssertNothingAllocated();
    }

    [Fact]
    public void A_second_restaurant_whose_first_customers_queue_sit_buy_and_pay_allocates_nothing()
    {
        // What the process does once (the runtime's first call of a path) is done by a first restaurant; the
        // second one's first customers, sales and coins then run on what that restaurant made while loading.
        var save = FullSave();
        using (var first = new RestaurantDriver(store => save.ForEach(kv => store.SetInt(kv.Key, kv.Value))))
        {
            var warm = new Play(first) { OnArrival = customer => customer.targetCount = 2 };
            Stock();
            warm.For(30f);
            CollectCoins(warm.Frame);
            warm.For(2f);
        }

        using var game = new RestaurantDriver(store => save.ForEach(kv => store.SetInt(kv.Key, kv.Value)));
        var play = new Play(game) { OnArrival = customer => customer.targetCount = 2 };
        Stock();
        play.For(0.1f);

        play.Measuring = true;
        for (var round = 0; round < 6; round++)
        {
            play.For(4f);
            CollectCoins(play.Frame);
        }

        play.Measuring = false;
        Assert.True(play.Arrivals >= 4 && play.Departures >= 2, $"{play.Arrivals} customers came and {play.Departures} left while measured");
        play.AssertNothingAllocated();
    }

    [Fact]
    public void Each_upgrade_panel_opened_for_the_first_time_allocates_nothing()
    {
        var save = FullSave();
        using var game = new RestaurantDriver(store => save.ForEach(kv => store.SetInt(kv.Key, kv.Value)));
        var play = new Play(game);
        play.For(5f);

        // The cook steps onto each zone, as a player who comes to buy for the first time, and off again.
        play.Measuring = true;
        var zones = GameObject.Find(UnlockManager.UnlockObjectsPath)!.GetComponentsInChildren<ShowUpgradeBoxBehaviour>(true);
        Assert.Equal(2, zones.Length);
        foreach (var zone in zones)
        {
            RestaurantDriver.Player.transform.position = zone.transform.position;
            play.For(1f);
            Assert.True(zone.curPanel.gameObject.activeInHierarchy, $"{zone.curPanel.name} did not open");
            RestaurantDriver.Player.transform.position = new Vector3(0f, 0f, 2f);
            play.For(1f);
            Assert.False(zone.curPanel.gameObject.activeSelf, $"{zone.curPanel.name} did not close");
        }

        play.Measuring = false;
        play.AssertNothingAllocated();
    }

    [Fact]
    public void A_heap_of_coins_left_lying_at_a_counter_and_then_picked_up_allocates_nothing()
    {
        // In long play the cook works the kitchen while the takings pile up: heaps of four hundred coins and more.
        var save = FullSave();
        using var game = new RestaurantDriver(store => save.ForEach(kv => store.SetInt(kv.Key, kv.Value)));
        var play = new Play(game);
        var counter = VendingMachineManager.Instance.VendingMachines.Single(c => c.name == "Counter2");
        var seats = counter.seatList;
        long thrown = 0;
        void Throw(int coins)
        {
            for (var i = 0; i < coins; i++)
            {
                if (i % 10 == 0)
                {
                    play.Frame();
                }

                var before = GC.GetAllocatedBytesForCurrentThread();
                counter.ThrowCoin(seats[i % seats.Count].transform.position with { Y = 0f });
                thrown += play.Measuring ? GC.GetAllocatedBytesForCurrentThread() - before : 0;
            }
        }

        // A small heap first, so every path of a throw, a landing and a pick-up has run once.
        play.For(5f);
        Throw(30);
        play.For(3f);
        CollectCoins(play.Frame);
        play.For(1f);

        play.Measuring = true;
        Throw(450);
        play.For(5f);
        var lying = counter.LooseCoinCount;
        CollectCoins(play.Frame);
        play.For(1f);
        play.Measuring = false;
        Assert.True(lying >= 440 && counter.LooseCoinCount < 20, $"{lying} coins lay in the heap, {counter.LooseCoinCount} still lie there");
        Assert.True(thrown == 0, $"{thrown} B allocated by the throws themselves");
        play.AssertNothingAllocated();
    }
}
