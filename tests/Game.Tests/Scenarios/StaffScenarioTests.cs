/*
 * Plays the restaurant from a prepared save. The constructor writes progress, money and stock
 * through a short-lived world, disposes it, and lets Start load the scene over the same backend.
 * The tests then move the player by pointer input or by setting its position, step frames, and
 * read the results from the managers' instances. For the restart, the world is disposed and Start
 * is called again, so the level and the worker have to come back through the backend.
 */
using Engine.Navigation;
using Engine.Storage;
using Engine.UI;

namespace Game.Tests.Scenarios;

/// <summary>
/// The real restaurant with the kitchen, the first counter and the staff corner open: the player tops its money up
/// with a customer's coins and buys a worker through the staff panel, the worker carries a pizza box from the machine to the counter, and a restart brings
/// the level and the worker back.
/// </summary>
public sealed class StaffScenarioTests : IDisposable
{
    private const float Frame = 1f / 60f;
    // The price of the first worker, but for the one box on the counter, which a customer buys.
    private const int Money = 1000 - ItemTemplates.PizzaPrice;
    /// <summary>
    /// The constructor turns each id into two save keys, for example Counter1IsUnlocked and
    /// Counter1IsCompleted.
    /// </summary>
    private static readonly string[] s_openNodes =
    [
        "RawMaterialShelf", "CostBoxDoughTable", "DoughTable", "CostBoxNext", "PizzaMachine", "CostBoxCounter1", "Counter1",
        "CostBoxPlayerUpgrade", "PlayerUpgradeZone", "CostBoxRestBench", "RestBench", "CostBoxStaffUpgrade", "StaffUpgradeZone",
    ];

    private readonly MemoryBackend _save = new();
    /// <summary>
    /// Not readonly, because the restart test puts a new world here; Dispose then closes whichever
    /// is current.
    /// </summary>
    private World _world;

    public StaffScenarioTests()
    {
        Random.InitState(5);
        // This world loads no scene and only gives Prefs a store to write to. It is disposed at
        // the end of the block, before Start opens the same backend.
        using (var seed = new World(KeyValueStore.OpenMemory(_save)))
        {
            foreach (var id in s_openNodes)
            {
                Prefs.SetInt(id + "IsUnlocked", 1);
                Prefs.SetInt(id + "IsCompleted", 1);
            }

            // Marks the starting wallet as already handed out; without this flag it would replace
            // the money set next.
            Prefs.SetInt("PlayerSetDefaultStackObjects", 1);
            Prefs.SetInt(StackObjectsContainerBehaviour.CountKey("Player", StackObjectType.Money), Money);
            Prefs.SetInt(StackObjectsContainerBehaviour.CountKey("Counter1", StackObjectType.PizzaBox), 1);
            seed.Step(Frame);
        }

        _world = Start();
    }

    public void Dispose() => _world.Dispose();

    private World Start()
    {
        var world = new World(KeyValueStore.OpenMemory(_save));
        world.LoadScene(new RestaurantScene());
        world.Step(Frame);
        return world;
    }

    private static PlayerBehaviour Player => PlayerManager.Instance.PlayerBehaviour;

    private static Transform Unlockable(string name) => GameObject.Find("InteactiveObjects/UnlockObjects")!.transform.Find(name)!;

    private void Step(int frames = 1) => _world.Step(Frame, frames);

    /// <summary>
    /// Drags the pointer from the screen centre towards the target until the player is within 0.25
    /// units on the floor plane or maxSeconds of game time have passed. Unlike a plain timeout, a
    /// walk that ends too far away fails the test here, so callers can rely on having arrived.
    /// </summary>
    private void WalkTo(Vector3 target, float maxSeconds = 10f)
    {
        var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);
        var feed = _world.InputFeed;
        feed.PressPointer(centre);
        Step();
        for (var t = 0f; t < maxSeconds; t += Frame)
        {
            var p = Player.transform.position;
            var to = new Vector2(target.X - p.X, target.Z - p.Z);
            if (to.Length() < 0.25f)
            {
                break;
            }

            feed.MovePointer(centre + (Vector2.Normalize(to) * MathF.Min(60f, 20f + (to.Length() * 40f))));
            Step();
        }

        feed.ReleasePointer();
        Step();
        var end = Player.transform.position;
        // The limit is wider than the 0.25 at which steering stops, which leaves room for movement
        // in the frames around the release.
        Assert.True(Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(target.X, target.Z)) < 0.6f, $"the player got stuck at {end} on the way to {target}");
    }

    /// <summary>
    /// The pool also holds other kinds of item, inactive ones and coins that can't be picked up at
    /// the moment, hence three conditions. The result is a separate list, so a caller can walk from
    /// coin to coin while pick-ups change the items' state.
    /// </summary>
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

    private void Tap(Transform element)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)element).GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their mean is the centre: (100, 200) and
        // (300, 260) give (200, 230). The world position serves directly as a pointer position,
        // which needs a canvas measured in screen pixels.
        var centre = (corners[0] + corners[2]) / 2;
        _world.InputFeed.PressPointer(new Vector2(centre.X, centre.Y));
        // Press and release each get a frame of their own, so the game sees the pointer down
        // before it goes up.
        Step();
        _world.InputFeed.ReleasePointer();
        Step();
    }

    [Fact]
    public void Walking_from_the_upgrade_zone_to_the_staff_zone_beside_it_opens_one_panel_at_a_time()
    {
        var upgrade = Unlockable("PlayerUpgradeZone").GetComponentInChildren<ShowUpgradeBoxBehaviour>()!.curPanel.gameObject;
        var staff = Unlockable("StaffUpgradeZone").GetComponentInChildren<ShowUpgradeBoxBehaviour>()!.curPanel.gameObject;
        var from = StaffContent.PlayerZonePosition;
        var to = StaffContent.StaffZonePosition;

        // There and back in small steps, as a walk would cross the gap between the pads.
        for (var i = 0; i <= 80; i++)
        {
            // Runs from 0 to 1 over the first 40 steps and back again: i = 10 gives 0.25, i = 60
            // gives 0.5 and i = 80 gives 0.
            var k = i <= 40 ? i / 40f : (80 - i) / 40f;
            Player.transform.position = Vector3.Lerp(from, to, k);
            Step(3);
            // Having neither panel open is allowed, since the player may stand in the gap between
            // the pads.
            Assert.False(upgrade.activeSelf && staff.activeSelf, $"both panels are open with the cook at {Player.transform.position}");
            // Comparing floats exactly works because 0/40 and 40/40 are exactly 0 and 1.
            if (k is 0f or 1f)
            {
                Assert.True(k == 0f ? upgrade.activeSelf : staff.activeSelf, $"the zone under the cook at {Player.transform.position} shows no panel");
            }
        }
    }

    [Fact]
    public void A_worker_bought_in_the_staff_panel_carries_a_box_from_the_machine_to_the_counter_and_comes_back_after_a_restart()
    {
        var staffZone = Unlockable("StaffUpgradeZone");
        Assert.True(staffZone.gameObject.activeSelf);
        var panel = staffZone.GetComponentInChildren<ShowUpgradeBoxBehaviour>()!.curPanel;
        Assert.Equal(Money, Player.Container.GetStackObjectsAmountByType(StackObjectType.Money));

        // A customer buys the box on the counter; the player picks up the coins and can pay the worker.
        for (var t = 0f; t < 60f && LooseCoins().Count == 0; t += Frame)
        {
            Step();
        }

        // The loop above ends at the first loose coin; two more seconds let the rest of the
        // payment land before the list is taken.
        Step(120);
        var coins = LooseCoins();
        Assert.NotEmpty(coins);
        foreach (var coin in coins)
        {
            WalkTo(coin.transform.position);
            Step(30);
        }

        // The save holds 1000 less the price of one pizza, and the sale pays that price back. The
        // wallet must therefore match the worker's price exactly, which is why it is empty after
        // the purchase.
        Assert.Equal(UpgradeManager.Instance.GetUpgradeData(UpgradeType.Worker).Price, Player.Container.GetStackObjectsAmountByType(StackObjectType.Money));

        WalkTo(staffZone.position);
        Assert.True(panel.gameObject.activeSelf);
        var row = panel.transform.Find("UpgradeWorker")!;
        Step(30);
        Tap(row);
        Assert.Equal(2, UpgradeManager.Instance.GetUpgradeData(UpgradeType.Worker).Level);
        Assert.Equal(0, Player.Container.GetStackObjectsAmountByType(StackObjectType.Money));
        Assert.False(row.GetComponent<UpgradeButton>()!.IsInteractable);

        WalkTo(PlayerContent.StartPosition);
        Assert.False(panel.gameObject.activeSelf);
        Step(40);
        var worker = Assert.Single(WorkerManager.Instance.Workers);

        // A box appears at the end of the pizza machine's belt; the worker takes it to the counter.
        var machine = Unlockable("PizzaMachine").GetComponentInChildren<StackObjectProcessMachineBehaviour>()!;
        var counter = Unlockable("Counter1").GetComponentInChildren<VendingMachineBehaviour>()!.Container!;
        // Put straight into the machine's output, so the test doesn't have to wait for a pizza to
        // be made.
        machine.targetContainer.AddObjectByType(StackObjectType.PizzaBox);
        var carried = false;
        var delivered = false;
        for (var t = 0f; t < 30f && !delivered; t += Frame)
        {
            // Counted anew before each frame, because customers may take boxes from the counter in
            // the meantime. A delivery is a rise of exactly one within a single frame.
            var before = counter.GetStackObjectsAmountByType(StackObjectType.PizzaBox);
            Step();
            // Stays true once set, as the worker's own stack is empty again after unloading.
            carried |= worker.container.GetStackObjectsAmountByType(StackObjectType.PizzaBox) > 0;
            delivered = carried && worker.workerState == WorkerState.InSell
                && counter.GetStackObjectsAmountByType(StackObjectType.PizzaBox) == before + 1;
        }

        Assert.True(carried, "the worker never picked up the box");
        Assert.True(delivered, "the worker never unloaded the box at the counter");
        // The box has to leave the machine, so a copy turning up at the counter would not pass.
        Assert.Equal(0, machine.targetContainer.GetStackObjectsAmountByType(StackObjectType.PizzaBox));

        _world.Dispose();
        _world = Start();
        Step(60);
        Assert.Equal(2, UpgradeManager.Instance.GetUpgradeData(UpgradeType.Worker).Level);
        // Looked up again, since the earlier worker belonged to the disposed world.
        var back = Assert.Single(WorkerManager.Instance.Workers);
        Assert.Same(WorkerManager.Instance.workerRootTrans[0], back.transform.parent);
    }

    [Fact]
    public void Every_seat_reaches_every_counter_stock_and_machine_output_of_pizza_boxes_within_the_arrival_distance()
    {
        // Objects shown at the start grow in; their stacks are in place once they have.
        Step(120);
        var grid = _world.GetSystem<NavigationSystem>().grid!;
        var targets = new List<(string What, Vector3 Where)>();
        // Workers carry pizza boxes only.
        foreach (var counter in VendingMachineManager.Instance.VendingMachines)
        {
            if (counter.type != StackObjectType.PizzaBox)
            {
                continue;
            }

            targets.Add(($"the stock of {counter.name}", counter.Container!.transform.position));
        }

        foreach (var machine in ProcessingMachineManager.Instance.Machines)
        {
            if (machine.targetType != StackObjectType.PizzaBox)
            {
                continue;
            }

            targets.Add(($"the output of {machine.name}", machine.targetContainer.transform.position));
        }

        // With no targets the loops below would check nothing and the test would pass.
        Assert.NotEmpty(targets);
        var corners = new List<Vector3>();
        foreach (var root in WorkerManager.Instance.workerRootTrans)
        {
            Assert.True(grid.IsWalkable(root.position), $"{root.name} is off the walkable floor");
            foreach (var (what, where) in targets)
            {
                Assert.True(grid.FindPath(root.position, where, corners), $"no path from {root.name} to {what}");
                // An empty path means the seat is already the nearest point, so the distance is
                // measured from the seat itself.
                var end = corners.Count > 0 ? corners[^1] : root.position;
                // Height is left out, because the stacks may sit above the floor the workers walk
                // on.
                var gap = Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(where.X, where.Z));
                // Asks for 0.1 less than the arrival distance, so that a path ending right at the
                // limit fails.
                Assert.True(gap < AIBehaviour.ArrivalDistance - 0.1f, $"{what} at {where}: the nearest floor from {root.name} is {gap:0.00} away");
            }
        }
    }
}
