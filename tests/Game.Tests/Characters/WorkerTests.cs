/*
 * Raises upgrade levels to hire workers, then follows them as they look for a machine, load boxes,
 * unload at a counter or go and sit down. Hire, Machine and Counter set the scene, and RunUntil
 * steps frames until a state is reached. Tests often write workerState directly to start a worker
 * at the stage they need, and from there the worker moves on by itself. A container's worker field
 * holds the claim on it, which is how the tests see that two workers do not share one target and
 * that a claim is given up.
 */
using Engine.Navigation;
using Engine.Storage;

namespace Game.Tests.Characters;

/// <summary>
/// Workers from the game's own template and manager (roots at the bench seats) between machines and counters
/// built on the test fixture: machine outputs and counter stocks are plain containers on the floor.
/// </summary>
public sealed class WorkerTests : IDisposable
{
    /// <summary>
    /// A hired worker's targetType is PizzaBox, so machines and counters must deal in the same type
    /// to be chosen.
    /// </summary>
    private const StackObjectType Box = StackObjectType.PizzaBox;
    // Counters spin their coins by the first child of the money's "Render".
    private readonly GameFixture _f = new(configurePool: pool =>
    {
        foreach (var template in pool.stackObjectPrefabs)
        {
            _ = new GameObject("Face", template.transform.Find("Render"));
        }
    });

    private readonly WorkerManager _staff;
    /// <summary>
    /// Numbers the owners so that their ids differ within a test. A machine takes two numbers, one
    /// for the output and one for the input.
    /// </summary>
    private int _owners;

    /// <summary>
    /// The fixed seed makes random draws repeat from run to run. The counter manager is created
    /// here, before any test builds a counter.
    /// </summary>
    public WorkerTests()
    {
        Random.InitState(11);
        new GameObject("Counters").AddComponent<VendingMachineManager>();
        _staff = StaffContent.Staff();
    }

    public void Dispose() => _f.Dispose();

    private IReadOnlyList<WorkerBehaviour> Workers => _staff.Workers;

    private UpgradeData Level(UpgradeType type) => _f.Upgrades.GetUpgradeData(type);

    /// <summary>Raises the worker level to hire <paramref name="count"/> workers and runs until they are there.</summary>
    private void Hire(int count)
    {
        // Level 1 means no workers, so two workers need level 3. Levels are only ever raised here,
        // so a smaller count than is already hired fails the final check.
        while (Level(UpgradeType.Worker).Level < count + 1)
        {
            Level(UpgradeType.Worker).LevelUp();
        }

        // Hires come some time apart, so this waits for them, but gives up after 200 frames and
        // leaves the failure to the assert.
        for (var i = 0; i < 200 && Workers.Count < count; i++)
        {
            _f.Step();
        }

        // Gives the last worker hired its first frames before a test changes its state.
        _f.Step(2);
        Assert.Equal(count, Workers.Count);
    }

    /// <summary>A machine whose output stack holds <paramref name="product"/> boxes.</summary>
    private StackObjectsContainerBehaviour Machine(Vector3 at, int product)
    {
        // The input container is left empty, so the number of boxes in the output changes only
        // through the test and the workers.
        var output = _f.CreateOwner("Machine" + _owners++, at, capacity: 20);
        output.InitContainer();
        var input = _f.CreateOwner("Input" + _owners++, at + new Vector3(0, 0, 2));
        var machine = output.gameObject.AddComponent<StackObjectProcessMachineBehaviour>();
        machine.targetType = Box;
        machine.targetContainer = output.Container;
        machine.originContainer = input.Container;
        machine.startPointTrans = machine.centerPointTrans = machine.endPointTrans = output.transform;
        ProcessingMachineManager.Instance.RegisterToManager(machine);
        // Filled last, when the machine is already registered and its containers are set.
        Fill(output.Container, product);
        return output.Container;
    }

    /// <summary>A counter of capacity <paramref name="capacity"/> holding <paramref name="stock"/> boxes.</summary>
    private StackObjectsContainerBehaviour Counter(Vector3 at, int capacity = 10, int stock = 0)
    {
        // The owner and the unlock data share this id, so both refer to the same counter.
        var id = "Counter" + _owners++;
        var owner = _f.CreateOwner(id, at, capacity: capacity);
        owner.InitContainer();
        var counter = owner.gameObject.AddComponent<VendingMachineBehaviour>();
        counter.type = Box;
        counter.Init(new UnlockObjectData { id = id }, owner.Container);
        // Stock goes in after Init, so the counter is set up on an empty container.
        Fill(owner.Container, stock);
        return owner.Container;
    }

    /// <summary>
    /// Does not look at the capacity, so callers choose counts that fit the container.
    /// </summary>
    private static void Fill(StackObjectsContainerBehaviour container, int count)
    {
        for (var i = 0; i < count; i++)
        {
            container.AddObjectByType(Box);
        }
    }

    private static int Boxes(StackObjectsContainerBehaviour container) => container.GetStackObjectsAmountByType(Box);

    /// <summary>
    /// Checks before each step, so a condition that already holds costs no frame. The limit is
    /// counted in game time. The condition is evaluated once more for the assert, so it must have
    /// no side effects.
    /// </summary>
    private void RunUntil(Func<bool> done, float seconds = 10f)
    {
        for (var t = 0f; t < seconds && !done(); t += GameFixture.Frame)
        {
            _f.Step();
        }

        Assert.True(done(), "the condition was not reached in time");
    }

    [Fact]
    public void The_worker_level_hires_one_worker_per_level_above_one_half_a_second_apart_at_the_roots_in_order()
    {
        _f.StepSeconds(1f);
        Assert.Empty(Workers);

        Level(UpgradeType.Worker).LevelUp();
        // A second has gone by without a hire, so the interval has already run out and the first
        // worker comes in the very next frame.
        _f.Step();
        var first = Assert.Single(Workers);
        Assert.Same(_staff.workerRootTrans[0], first.transform.parent);
        Assert.Equal(_staff.workerRootTrans[0].position, first.movementTrans.position);

        Level(UpgradeType.Worker).LevelUp();
        Level(UpgradeType.Worker).LevelUp();
        var times = new List<float>();
        // Notes the time at each growth of the list. Two workers arriving in the same frame would
        // leave one entry instead of two and fail the count below.
        for (var i = 0; i < 100 && Workers.Count < 3; i++)
        {
            var before = Workers.Count;
            _f.Step();
            if (Workers.Count > before)
            {
                times.Add(Time.time);
            }
        }

        Assert.Equal(3, Workers.Count);
        Assert.Equal(2, times.Count);
        // The small allowance covers float rounding in the running time.
        Assert.True(times[1] - times[0] >= WorkerManager.GenerateInterval - 1e-4f);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(i, Workers[i].sitType);
            Assert.Equal(_staff.workerRootTrans[i].position, Workers[i].seatPos);
        }

        Assert.Equal(StackObjectType.PizzaBox, first.targetType);
        Assert.Equal(WorkerState.FindVending, first.workerState);
    }

    [Fact]
    public void A_run_that_starts_at_level_four_hires_three_workers_the_first_half_a_second_in()
    {
        // The levels are raised before the first frame, so no idle time has built up and even the
        // first worker has to wait out the interval.
        Level(UpgradeType.Worker).LevelUp();
        Level(UpgradeType.Worker).LevelUp();
        Level(UpgradeType.Worker).LevelUp();
        // A negative value means nobody has come yet, so only the first arrival sets the time.
        var firstAt = -1f;
        for (var i = 0; i < 200 && Workers.Count < 3; i++)
        {
            _f.Step();
            if (firstAt < 0 && Workers.Count > 0)
            {
                firstAt = Time.time;
            }
        }

        Assert.Equal(3, Workers.Count);
        Assert.InRange(firstAt, WorkerManager.GenerateInterval, WorkerManager.GenerateInterval + 0.03f);
    }

    [Fact]
    public void Hiring_stops_at_the_last_root_point_with_one_line_naming_the_manager()
    {
        // Two roots are left while level 4 asks for three workers, so the third has no place to
        // start from.
        _staff.workerRootTrans = _staff.workerRootTrans[..2];
        var lines = new List<string>();
        // Collects messages of any log type, so an unrelated line would also fail the single-line
        // check.
        void Capture(LogType type, string message) => lines.Add(message);
        Debug.messageLogged += Capture;
        try
        {
            Level(UpgradeType.Worker).LevelUp();
            Level(UpgradeType.Worker).LevelUp();
            Level(UpgradeType.Worker).LevelUp();
            // Long enough for several more hiring intervals, so a warning repeated at each attempt
            // would show up.
            _f.StepSeconds(3f);
        }
        finally
        {
            // The event is static, so the handler is removed even when a step throws; otherwise it
            // would go on collecting in later tests.
            Debug.messageLogged -= Capture;
        }

        Assert.Equal(2, Workers.Count);
        var line = Assert.Single(lines);
        Assert.Contains("WorkerManager 'Staff'", line);
        Assert.Contains("workerRootTrans", line);
    }

    [Fact]
    public void Capacity_and_speed_upgrades_reach_every_worker_at_once()
    {
        Hire(2);
        // Capacity starts at 5 and grows by 2 a level: 7 at level 2 and 11 at level 4. Speed
        // starts at 3.0 and grows by 0.1.
        Assert.All(Workers, w => Assert.Equal(5, w.container.capacity));
        Assert.All(Workers, w => Assert.Equal(3.0f, w.AgentSpeed, 4));

        Level(UpgradeType.WorkerCapacity).LevelUp();
        Level(UpgradeType.WorkerSpeed).LevelUp();
        Assert.All(Workers, w => Assert.Equal(7, w.container.capacity));
        Assert.All(Workers, w => Assert.Equal(3.1f, w.AgentSpeed, 4));
        // The speed has to reach the agent that does the walking as well as the worker's own
        // value.
        Assert.All(Workers, w => Assert.Equal(3.1f, w.movementTrans.GetComponent<NavMeshAgent>()!.speed, 4));

        Level(UpgradeType.WorkerCapacity).LevelUp();
        Level(UpgradeType.WorkerCapacity).LevelUp();
        Assert.All(Workers, w => Assert.Equal(11, w.container.capacity));
    }

    [Fact]
    public void At_a_machine_with_one_box_the_worker_takes_it_and_leaves_after_two_seconds()
    {
        var machine = Machine(new Vector3(1f, 0, -6f), 1);
        Hire(1);
        var worker = Workers[0];
        // A new worker starts in FindVending; setting the state sends it to look for a machine at
        // once.
        worker.workerState = WorkerState.FindProcessing;
        RunUntil(() => worker.workerState == WorkerState.InFetch);
        Assert.Same(worker, machine.worker);
        Assert.InRange(worker.minStack, WorkerBehaviour.MinLoad, worker.container.capacity);

        var arrived = Time.time;
        RunUntil(() => worker.workerState != WorkerState.InFetch, 3f);
        Assert.Equal(1, Boxes(worker.container));
        Assert.Equal(0, Boxes(machine));
        // One box cannot fill the chosen load, so the time limit ends the stay. The slack of 0.05
        // allows for the frames at either end.
        Assert.InRange(Time.time - arrived, WorkerBehaviour.FetchTimeLimit, WorkerBehaviour.FetchTimeLimit + 0.05f);
        Assert.Null(machine.worker);
        // It leaves with what it has: the claim is dropped, the waiting time is back at zero and
        // the search for a counter begins.
        Assert.Equal(WorkerState.FindVending, worker.workerState);
        Assert.Equal(0f, worker.waitTime);
    }

    [Fact]
    public void At_a_full_machine_the_worker_loads_one_box_a_frame_and_leaves_with_its_chosen_load()
    {
        // Fifteen boxes are more than a worker's capacity of 5, so the load is reached and the
        // time limit plays no part.
        var machine = Machine(new Vector3(1f, 0, -6f), 15);
        Hire(1);
        var worker = Workers[0];
        worker.workerState = WorkerState.FindProcessing;
        RunUntil(() => worker.workerState == WorkerState.InFetch);
        // With a load of 3 the list would be 1, 2, 3, 3, the repeated number being the frame in
        // which the worker leaves.
        var counts = new List<int>();
        while (worker.workerState == WorkerState.InFetch)
        {
            _f.Step();
            counts.Add(Boxes(worker.container));
        }

        // One more each frame up to the load, then off on the frame after.
        Assert.Equal(Enumerable.Range(1, worker.minStack).Append(worker.minStack), counts);
        Assert.Equal(15 - worker.minStack, Boxes(machine));
        Assert.Null(machine.worker);
    }

    [Fact]
    public void Two_idle_workers_claim_two_machines_of_equal_product_one_each()
    {
        var a = Machine(new Vector3(1f, 0, -4f), 4);
        var b = Machine(new Vector3(1f, 0, -7f), 4);
        Hire(2);
        // Both states are set before the same step, so both searches fall in one frame and the
        // second must already see the first one's claim.
        Workers[0].workerState = WorkerState.FindProcessing;
        Workers[1].workerState = WorkerState.FindProcessing;
        _f.Step();

        // The later machine wins the tie; the second search skips it as claimed.
        Assert.Same(Workers[0], b.worker);
        Assert.Same(Workers[1], a.worker);
        Assert.Same(b, Workers[0].targetContainer);
        Assert.Same(a, Workers[1].targetContainer);
    }

    [Fact]
    public void At_the_counter_the_worker_unloads_a_box_a_frame_and_goes_for_more_when_empty()
    {
        var counter = Counter(new Vector3(1f, 0, -6f), capacity: 10);
        Hire(1);
        var worker = Workers[0];
        // The worker is handed its load while it looks for a counter, so no machine is needed
        // here.
        Fill(worker.container, 4);
        RunUntil(() => worker.workerState == WorkerState.InSell);
        Assert.Same(worker, counter.worker);
        var counts = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            _f.Step();
            counts.Add(Boxes(counter));
        }

        Assert.Equal([1, 2, 3, 4], counts);
        // The fourth step emptied the worker; this fifth one lets it notice, drop the claim and
        // change state.
        _f.Step();
        Assert.Null(counter.worker);
        Assert.Equal(0, Boxes(worker.container));
        Assert.NotEqual(WorkerState.InSell, worker.workerState);
    }

    [Fact]
    public void A_worker_never_overfills_a_counter_and_waits_with_the_rest_of_its_load()
    {
        // There is room for 5 - 3 = 2 boxes, so two of the worker's four go in and two stay with
        // it.
        var counter = Counter(new Vector3(1f, 0, -6f), capacity: 5, stock: 3);
        Hire(1);
        var worker = Workers[0];
        Fill(worker.container, 4);
        RunUntil(() => worker.workerState == WorkerState.InSell);
        // Two frames would be enough to fill the counter; the others show that nothing more goes
        // in afterwards.
        _f.Step(10);

        Assert.Equal(5, Boxes(counter));
        Assert.Equal(2, Boxes(worker.container));
        // The claim is released although the worker still carries boxes, so it does not block the
        // counter while it waits.
        Assert.Null(counter.worker);
        Assert.Equal(WorkerState.FindVending, worker.workerState);

        // A full counter is no candidate; a sale makes room and the worker comes back with the rest.
        _f.Pool.RecycleObject(counter.RemoveObjectByType(Box)!);
        // One sale makes room for one box, so the worker's load falls from 2 to 1 and the counter
        // is full again.
        RunUntil(() => Boxes(worker.container) == 1);
        Assert.Equal(5, Boxes(counter));
    }

    [Fact]
    public void With_no_product_anywhere_workers_sit_down_and_stand_up_as_soon_as_a_machine_has_some()
    {
        Hire(2);
        foreach (var w in Workers)
        {
            w.workerState = WorkerState.FindProcessing;
            // Both start away from their seats, so reaching InSeat takes a real walk back.
            w.SetPosition(new Vector3(1f, 0, -5f));
        }

        _f.StepSeconds(2f);
        RunUntil(() => Workers.All(w => w.workerState == WorkerState.InSeat));
        // Gives the sitting pose time to finish before the animator and the rig are read.
        _f.StepSeconds(1f);
        Assert.Equal(2, _staff.sitWorkers.Count);
        foreach (var w in Workers)
        {
            Assert.True(w.workerAnime!.GetBool("Sit"));
            // sitNum is the number of workers seated, the same on each of them, while sitType is
            // the worker's own seat index.
            Assert.Equal(2f, w.workerAnime.GetFloat("sitNum"));
            Assert.Equal(w.sitType, (int)w.workerAnime.GetFloat("sitType"));
            GameFixture.AssertNear(w.seatPos, w.movementTrans.position, 0.01f);
            GameFixture.AssertNear(Vector3.UnitX, w.movementTrans.forward, 0.01f);
        }

        Assert.Equal(1f, Workers[0].animator.GetComponent<WorkerRig>()!.sit);

        var machine = Machine(new Vector3(1f, 0, -6f), 2);
        // Standing up and claiming take separate frames: after this step both are searching, and
        // the next step decides who gets the machine.
        _f.Step();
        Assert.Empty(_staff.sitWorkers);
        Assert.All(Workers, w => Assert.Equal(WorkerState.FindProcessing, w.workerState));
        Assert.All(Workers, w => Assert.False(w.workerAnime!.GetBool("Sit")));
        _f.Step();

        // One claims the machine; the other finds nothing unclaimed and walks back to its seat.
        Assert.Single(Workers, w => w.workerState == WorkerState.MoveToProcessing);
        Assert.Single(Workers, w => w.workerState == WorkerState.MoveToSeat);
        Assert.NotNull(machine.worker);
    }

    // Seated with nothing to fetch, a worker leaves the frame; product appearing, a claim let go and company
    // coming or going must each bring it back at once.
    [Fact]
    public void Seated_workers_sleep_until_product_a_released_claim_or_company_wakes_them()
    {
        // The machine is there from the start with an empty output, so the workers have something
        // to wait for but nothing to fetch.
        var machine = Machine(new Vector3(1f, 0, -6f), 0);
        Hire(2);
        var (first, second) = (Workers[0], Workers[1]);
        first.workerState = WorkerState.FindProcessing;
        // The state changes before the sleep does, so both are awaited; InSeat alone could still
        // be a worker that updates each frame.
        RunUntil(() => first.workerState == WorkerState.InSeat && !first.updatesEachFrame);
        Assert.Equal(1f, first.workerAnime!.GetFloat("sitNum"));
        GameFixture.AssertNear(first.seatPos, first.movementTrans.position, 0.01f);

        // Company: the sleeper counts the second worker sitting down beside it.
        second.workerState = WorkerState.FindProcessing;
        RunUntil(() => second.workerState == WorkerState.InSeat);
        // One frame for the woken sleeper to count its neighbour.
        _f.Step();
        Assert.Equal(2f, first.workerAnime.GetFloat("sitNum"));
        RunUntil(() => !first.updatesEachFrame && !second.updatesEachFrame);

        // Product put straight into the output (not by the belt): both stand up in the next frame, as when they
        // looked every frame, and in the one after one has claimed it and the other goes back to its seat.
        machine.AddObjectByType(Box);
        // Checked before any step: adding the box must itself wake both workers.
        Assert.True(first.updatesEachFrame && second.updatesEachFrame);
        _f.Step();
        Assert.All(Workers, w => Assert.Equal(WorkerState.FindProcessing, w.workerState));
        _f.Step();
        var fetcher = Assert.Single(Workers, w => w.workerState == WorkerState.MoveToProcessing);
        // The test does not fix which of the two wins the machine, so the roles are worked out
        // from the result.
        var sitter = fetcher == first ? second : first;
        Assert.Equal(WorkerState.MoveToSeat, sitter.workerState);
        Assert.Same(fetcher, machine.worker);

        // The other sits down again, and counts one seated.
        RunUntil(() => sitter.workerState == WorkerState.InSeat && !sitter.updatesEachFrame);
        Assert.Equal(1f, sitter.workerAnime!.GetFloat("sitNum"));

        // A claim let go over product left behind (the fetcher loaded what it wanted): the sleeper takes it up.
        Fill(machine, 10);
        // The fetcher can take at most 5 of the 11 boxes, so at least 6 remain when it lets go.
        // That release, with no new product arriving, has to wake the seated worker.
        RunUntil(() => fetcher.workerState == WorkerState.FindVending);
        RunUntil(() => ReferenceEquals(machine.worker, sitter));
        Assert.True(Boxes(machine) > 0);
    }

    [Fact]
    public void A_recycled_worker_gives_back_its_items_claim_and_seat_and_leaves_no_keys()
    {
        var machine = Machine(new Vector3(1f, 0, -6f), 6);
        Hire(2);
        var leaver = Workers[0];
        var sitter = Workers[1];
        leaver.workerState = WorkerState.FindProcessing;
        sitter.workerState = WorkerState.MoveToSeat;
        // No counter exists, so the leaver keeps its boxes and still has something to give back
        // when it is recycled.
        RunUntil(() => Boxes(leaver.container) >= 2 && sitter.workerState == WorkerState.InSeat);
        _f.Step();
        // ToArray builds the keys now, while the worker is still in service; a lazy query would
        // read its Id again after the recycling.
        var keys = Enum.GetValues<StackObjectType>().Select(k => StackObjectsContainerBehaviour.CountKey(leaver.Id, k)).ToArray();
        // At least one key must exist beforehand, or its absence afterwards would prove nothing.
        Assert.Contains(keys, Prefs.HasKey);

        _staff.RecycleWorker(leaver);
        _staff.RecycleWorker(sitter);
        _f.Step();

        Assert.Null(machine.worker);
        Assert.DoesNotContain(sitter, _staff.sitWorkers);
        Assert.DoesNotContain(leaver, Workers);
        Assert.DoesNotContain(sitter, Workers);
        Assert.False(leaver.IsAlive());
        Assert.DoesNotContain(keys, Prefs.HasKey);
        Assert.Equal(0, Boxes(leaver.container));

        // A level change after they left reaches no one and breaks nothing.
        Level(UpgradeType.WorkerCapacity).LevelUp();
    }
}
