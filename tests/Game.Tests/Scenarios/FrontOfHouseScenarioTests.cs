using Engine.Navigation;
using Engine.Storage;

namespace Game.Tests.Scenarios;

/// <summary>
/// The front of house on the real restaurant scene: every place a customer or worker walks to has floor within
/// reach, and the money loop plays through (boxes to the counter, a customer buys, coins on the floor, the player
/// collects them and pays the next cost box), surviving a restart.
/// </summary>
public sealed class FrontOfHouseScenarioTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private const int Boxes = 2;
    private const int Earned = Boxes * ItemTemplates.PizzaPrice;

    // Clear walkways of the kitchen: between the shelf and the dough machine, and in front of the pizza machine.
    private static readonly Vector3 KitchenAisle = new(1.0f, 0f, 0.4f);
    private static readonly Vector3 BackAisle = new(0.8f, 0f, 3.0f);
    private static readonly Vector3 ShelfBypass = new(-1.0f, 0f, -1.5f);

    // Well within the AI's arrival distance of 1.
    private const float Reach = 0.6f;

    private readonly MemoryBackend _save = new();
    private World _world = null!;

    public FrontOfHouseScenarioTests() => Random.InitState(11);

    public void Dispose() => _world?.Dispose();

    private static PlayerBehaviour Player => PlayerManager.Instance.PlayerBehaviour;

    private static StackObjectsContainerBehaviour Carried => Player.Container;

    [Fact]
    public void Every_place_customers_and_workers_walk_to_has_reachable_floor_close_by()
    {
        // Everything unlocked, so every obstacle of the finished restaurant cuts the floor.
        _world = Start();
        var seed = new List<KeyValuePair<string, int?>>();
        foreach (var node in UnlockManager.Instance.Nodes)
        {
            seed.Add(new(node.id + "IsUnlocked", 1));
            seed.Add(new(node.id + "IsCompleted", 1));
        }

        _world.Dispose();
        _save.Commit(seed);
        _world = Start();
        Step(30);
        var grid = _world.GetSystem<NavigationSystem>().grid!;
        var customers = CustomerManager.Instance;
        var from = customers.customersRootTrans.position;
        var places = new List<(string What, Vector3 Where)>
        {
            ("the customers' spawn point", from),
            ("the customers' exit point", StaticPointManager.Instance.customerOutPoint.position),
        };
        foreach (var template in customers.carCustomerPrefabs)
        {
            foreach (var bay in customers.carBays)
            {
                places.Add(($"the car door of {template.name} in a bay", bay.position + template.carAnime!.doorPoint!.localPosition));
            }
        }

        Assert.NotEmpty(VendingMachineManager.Instance.VendingMachines);
        foreach (var counter in VendingMachineManager.Instance.VendingMachines)
        {
            places.Add(($"the stock of {counter.name}", counter.Container!.transform.position));
            foreach (var point in counter.queueList)
            {
                places.Add(($"a queue point of {counter.name}", point.position));
            }

            foreach (var seat in counter.seatList)
            {
                places.Add(($"a seat of {counter.name}", seat.transform.position));
            }

            Assert.True(grid.IsWalkable(counter.coinRestorePoint!.position), $"{counter.name}'s coins come back off the floor");
        }

        var corners = new List<Vector3>();
        foreach (var (what, where) in places)
        {
            Assert.True(grid.FindPath(from, where, corners), $"no path to {what}");
            var end = corners.Count > 0 ? corners[^1] : from;
            var gap = Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(where.X, where.Z));
            Assert.True(gap < Reach, $"{what} at {where}: the nearest reachable floor is {gap:0.00} away, at {end}");
        }
    }

    [Fact]
    public void Boxes_sold_at_the_counter_pay_coins_the_player_collects_and_spends_and_a_restart_keeps_it()
    {
        // The pizza machine is open; the player holds the price of the counter and two balls of dough (their
        // pizzas sell for less than the next box costs).
        _save.Commit(new List<KeyValuePair<string, int?>>
        {
            new("RawMaterialShelfIsUnlocked", 1), new("CostBoxDoughTableIsUnlocked", 1), new("CostBoxDoughTableIsCompleted", 1),
            new("DoughTableIsUnlocked", 1), new("CostBoxNextIsUnlocked", 1), new("CostBoxNextIsCompleted", 1), new("PizzaMachineIsUnlocked", 1),
            new("GameProgress", 2), new("PlayerMoneyContainerCount", 40), new("PlayerDoughContainerCount", Boxes),
            new("PlayerSetDefaultStackObjects", 1),
        });
        _world = Start();
        var counterBox = Unlockable("CostBox_Counter1");
        var counter = Unlockable("Counter1");
        var machine = Unlockable("PizzaMachine");
        Assert.True(counterBox.gameObject.activeSelf);
        Assert.False(counter.gameObject.activeSelf);
        Step(60);
        Assert.Empty(CustomerManager.Instance.Customers);

        WalkTo(counterBox.transform.position);
        Wait(2f);
        Assert.True(counterBox.data!.IsCompleted);
        Assert.True(counter.gameObject.activeSelf);
        Assert.Equal(3, GameManager.Instance.GameProgress);
        Assert.True(Unlockable("CostBox_PlayerUpgrade").gameObject.activeSelf);

        // The dough goes through the pizza machine and comes out boxed (the way there keeps clear of the shelf).
        WalkTo(ShelfBypass);
        WalkTo(KitchenAisle);
        WalkTo(BackAisle);
        WalkTo(machine.transform.position + KitchenLineContent.PizzaInputZone);
        for (var t = 0f; t < 20f && Carried.AllStackObjectsAmount > 0; t += 0.5f)
        {
            Wait(0.5f);
        }

        Assert.Equal(0, Carried.AllStackObjectsAmount);
        WalkTo(BackAisle);
        WalkTo(machine.transform.position + KitchenLineContent.PizzaOutputZone);
        for (var t = 0f; t < 40f && Carried.GetStackObjectsAmountByType(StackObjectType.PizzaBox) < Boxes; t += 0.5f)
        {
            Wait(0.5f);
        }

        Assert.Equal(Boxes, Carried.GetStackObjectsAmountByType(StackObjectType.PizzaBox));
        WalkTo(BackAisle);
        WalkTo(KitchenAisle);
        WalkTo(counter.transform.position + FrontOfHouseContent.CounterZoneOffset);

        // The boxes go onto the counter; customers come in from the street, queue and buy.
        WalkTo(counter.transform.position + FrontOfHouseContent.CounterZoneOffset);
        Wait(1.5f);
        Assert.Equal(0, Carried.AllStackObjectsAmount);
        var selling = counter.GetComponent<VendingMachineBehaviour>()!;
        for (var t = 0f; t < 40f && selling.Container!.GetStackObjectsAmountByType(StackObjectType.PizzaBox) > 0; t += 0.5f)
        {
            Wait(0.5f);
        }

        Assert.Equal(0, selling.Container!.GetStackObjectsAmountByType(StackObjectType.PizzaBox));
        Wait(3f);
        var coins = LooseCoins();
        Assert.Equal(Earned / ItemTemplates.CoinPrice, coins.Count);
        Assert.Equal(Earned, selling.LooseMoney);
        Assert.True(GameSounds.Instance.PlayedCount(GameCue.CoinLand) > 0, "no clink when the coins landed");
        var grid = _world.GetSystem<NavigationSystem>().grid!;
        foreach (var coin in coins)
        {
            var p = coin.transform.position;
            Assert.InRange(p.Y, -0.05f, 0.3f);
            Assert.True(grid.IsWalkable(p) || NearWalkable(grid, p), $"a coin came to rest off the floor at {p}");
        }

        // Quit with the coins lying: they come back by the seats after the restart.
        var lay = coins.ConvertAll(c => c.transform.position);
        Restart();
        Step(120);
        Assert.True(Unlockable("Counter1").gameObject.activeSelf);
        coins = LooseCoins();
        Assert.Equal(Earned / ItemTemplates.CoinPrice, coins.Count);
        Assert.All(coins, c => Assert.True(Vector3.Distance(c.transform.position, lay[0]) < 5f, $"a coin came back at {c.transform.position}, far from where they lay"));
        Assert.All(coins, c => Assert.InRange(c.transform.position.Y, -0.05f, 0.3f));

        foreach (var coin in coins)
        {
            WalkTo(coin.transform.position, tolerance: 0.8f, until: () => !coin.canBeCollectBySelfTrigger);
        }

        Wait(0.5f);
        Assert.Equal(Earned, Carried.GetStackObjectsAmountByType(StackObjectType.Money));
        Assert.True(GameSounds.Instance.PlayedCount(GameCue.CoinPickup) > 0, "no sound when the coins were picked up");
        Assert.Equal(0, Unlockable("Counter1").GetComponent<VendingMachineBehaviour>()!.LooseMoney);

        // The collected money pays the next cost box.
        var next = Unlockable("CostBox_PlayerUpgrade");
        var price = next.GetComponent<CostBoxBehaviour>()!.RemainingCount;
        Assert.True(price > Earned);
        WalkTo(next.transform.position);
        Wait(2f);
        Assert.Equal(0, Carried.GetStackObjectsAmountByType(StackObjectType.Money));
        Assert.Equal(price - Earned, next.GetComponent<CostBoxBehaviour>()!.RemainingCount);

        Restart();
        Step(60);
        Assert.Equal(price - Earned, Unlockable("CostBox_PlayerUpgrade").GetComponent<CostBoxBehaviour>()!.RemainingCount);
        Assert.Equal(0, Carried.GetStackObjectsAmountByType(StackObjectType.Money));
        Assert.True(Unlockable("Counter1").gameObject.activeSelf);
        Assert.True(Unlockable("CostBox_Counter1").data!.IsCompleted);
        Assert.Empty(LooseCoins());
    }

    private void Restart()
    {
        _world.Dispose();
        _world = Start();
    }

    private static bool NearWalkable(NavGrid grid, Vector3 p)
    {
        // A coin against a wall lies in a cell the walkers keep clear of; the player still reaches it.
        for (var dx = -1; dx <= 1; dx++)
        {
            for (var dz = -1; dz <= 1; dz++)
            {
                if (grid.IsWalkable(p + new Vector3(dx * 0.4f, 0f, dz * 0.4f)))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private World Start()
    {
        var world = new World(KeyValueStore.OpenMemory(_save));
        world.LoadScene(new RestaurantScene());
        world.Step(Frame);
        return world;
    }

    private static UnlockObjectBaseBehaviour Unlockable(string name)
        => GameObject.Find("InteactiveObjects/UnlockObjects")!.transform.Find(name)!.GetComponent<UnlockObjectBaseBehaviour>()!;

    private static List<StackObjectBehaviour> LooseCoins()
    {
        var coins = new List<StackObjectBehaviour>();
        foreach (var item in StackObjectsManager.Instance.Pool)
        {
            if (item.type == StackObjectType.Money && item.gameObject.activeInHierarchy && item.canBeCollectBySelfTrigger)
            {
                coins.Add(item);
            }
        }

        return coins;
    }

    /// <summary>
    /// Walks the player with joystick drags until it stands on the target (or <paramref name="until"/> holds);
    /// between the kitchen side and the street side of the counter it goes round the counter's open end.
    /// </summary>
    private void WalkTo(Vector3 target, float tolerance = 0.3f, Func<bool>? until = null, float maxSeconds = 20f)
    {
        const float aisleX = -1.3f;
        var counterZ = FrontOfHouseContent.Counter1Position.Z;
        var corners = new List<Vector3>();
        var start = Player.transform.position;
        if ((start.Z > counterZ) != (target.Z > counterZ) && MathF.Min(start.X, target.X) < aisleX)
        {
            corners.Add(new Vector3(aisleX, 0f, start.Z));
            corners.Add(new Vector3(aisleX, 0f, target.Z));
        }

        corners.Add(new Vector3(target.X, 0f, target.Z));
        var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);
        var feed = _world.InputFeed;
        var t = 0f;
        for (var next = 0; next < corners.Count; next++)
        {
            // A fresh press for every leg: the floating knob has drifted after the last one.
            var last = next == corners.Count - 1;
            feed.PressPointer(centre);
            Step();
            for (; t < maxSeconds && (until is null || !until()); t += Frame)
            {
                var p = Player.transform.position;
                var to = new Vector2(corners[next].X - p.X, corners[next].Z - p.Z);
                if (to.Length() < (last ? tolerance : 0.35f))
                {
                    break;
                }

                // The camera looks along +z, so screen up is world +z; 60 px is past the knob's rim, so the knob
                // stays at full push (a shorter drag lets the floating knob catch up and turn the push round).
                feed.MovePointer(centre + (Vector2.Normalize(to) * 60f));
                Step();
            }

            feed.ReleasePointer();
            Step();
        }

        var end = Player.transform.position;
        Assert.True(until?.Invoke() ?? Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(target.X, target.Z)) < tolerance + 0.3f,
            $"the player got stuck at {end} on the way to {target}");
    }

    private void Wait(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _world.Step(Frame);
        }
    }
}
