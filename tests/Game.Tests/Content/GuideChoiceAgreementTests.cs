using Engine.Storage;
using Game.Desktop;

namespace Game.Tests.Content;

/// <summary>
/// The guide's cached choice against the choice made in full every frame, over a whole game the autopilot plays by
/// following the guide: a change the cache fails to hear of shows as a frame where the two disagree.
/// </summary>
public sealed class GuideChoiceAgreementTests
{
    private const float Frame = 1f / 60f;

    // Asks both choosers in the same place at the same moment, after every other behaviour has had its frame.
    private sealed class Judge : Behaviour
    {
        public readonly GuideTargets cached = new();
        public readonly GuideChoiceYardstick full = new();
        public int frames;
        public int disagreements;
        public string? first;
        public Transform? last;

        protected override void Start()
        {
            var root = GameObject.Find(UnlockManager.UnlockObjectsPath)!;
            cached.Collect(root);
            full.Collect(root);
        }

        protected override void LateUpdate()
        {
            var player = PlayerManager.Instance.PlayerBehaviour;
            var carried = player.Container;
            if (!carried.IsInitialized)
            {
                return;
            }

            var here = player.transform.position;
            var a = cached.Choose(here, carried);
            var b = full.Choose(here, carried);
            last = a;
            frames++;
            if (!ReferenceEquals(a, b) || cached.Upgrade != full.Upgrade)
            {
                disagreements++;
                first ??= $"at {Time.time:0.00} s: cached {Name(a)} ({cached.Upgrade}), full {Name(b)} ({full.Upgrade})";
            }
        }

        private static string Name(Transform? t) => t is null ? "nothing" : t.parent is { } p ? p.parent?.name + "/" + p.name + "/" + t.name : t.name;
    }

    // Every node open and dough in the hands: wherever the cook stands, a pizza machine wants it.
    private static World WholeRestaurant(StackObjectType carried = StackObjectType.Dough, int count = 3, params UpgradeType[] topped)
    {
        var ids = Fixtures.RestaurantDriver.EveryNodeId();

        var save = new MemoryBackend();
        var store = KeyValueStore.OpenMemory(save);
        Fixtures.RestaurantDriver.CompleteNodes(store, ids);

        store.SetInt("PlayerSetDefaultStackObjects", 1);
        store.SetInt(StackObjectsContainerBehaviour.CountKey("Player", carried), count);
        foreach (var kind in topped)
        {
            store.SetInt($"Upgrade{kind}Level", UpgradeData.MaxLevel);
        }

        store.Commit();
        Random.InitState(5);
        var world = new World(KeyValueStore.OpenMemory(save));
        world.LoadScene(new RestaurantScene());
        world.Step(Frame, 120);
        return world;
    }

    [Theory]
    [InlineData("moved away")]
    [InlineData("switched off")]
    public void A_kept_choice_follows_a_station_that_changes_while_the_cook_stands_still(string how)
    {
        using var world = WholeRestaurant();

        // The arrow's own choice would show or hide its marker, which is a change of its own.
        PlayerManager.Instance.PlayerBehaviour.GetComponent<GuideArrow>()!.enabled = false;
        var judge = new GameObject("GuideJudge").AddComponent<Judge>();
        world.Step(Frame, 30);

        // Time stands still, so nothing else changes: customers, workers and machines wait.
        Time.timeScale = 0f;
        world.Step(Frame, 2);
        var chosen = judge.last;
        Assert.NotNull(chosen?.parent?.parent?.GetComponent<StackObjectsReceptor>());
        var kept = judge.cached.KeptChoices;
        world.Step(Frame, 10);
        Assert.True(judge.cached.KeptChoices > kept, "the choice was not kept while nothing changed");

        // Nothing the choice counts changes, only the station it points at: its zone is taken far off, or the
        // input that takes the dough is switched off.
        if (how == "moved away")
        {
            chosen!.position += new Vector3(40f, 0f, 0f);
        }
        else
        {
            chosen!.parent!.parent!.GetComponent<StackObjectsReceptor>()!.enabled = false;
        }

        world.Step(Frame, 2);
        Time.timeScale = 1f;
        Assert.True(judge.disagreements == 0, $"{judge.disagreements} of {judge.frames} frames disagree, first {judge.first}");
        Assert.NotSame(chosen, judge.last);
    }

    // Pizza in the hands and the first customer queueing at one counter: a customer sitting down at another is
    // heard of only through that counter, and draws the cook there.
    [Fact]
    public void A_kept_choice_follows_a_customer_taking_a_seat_at_another_counter()
    {
        using var world = WholeRestaurant(StackObjectType.PizzaBox);
        PlayerManager.Instance.PlayerBehaviour.GetComponent<GuideArrow>()!.enabled = false;
        var judge = new GameObject("GuideJudge").AddComponent<Judge>();

        // Made and switched on now, so that seating it is the only change later.
        var customer = AICharacterKit.Activate(AICharacterKit.Build<CustomerBehaviour>("Customer", null, new Vector3(0f, 0f, -30f), CharacterColors.Customer));
        world.Step(Frame, 30);
        Time.timeScale = 0f;
        world.Step(Frame, 2);
        var chosen = judge.last;
        var counters = VendingMachineManager.Instance.VendingMachines;
        var other = counters.First(c => c.isActiveAndEnabled && c.IsSeatEmpty() && !chosen!.IsChildOf(c.transform));
        var kept = judge.cached.KeptChoices;
        world.Step(Frame, 10);
        Assert.True(judge.cached.KeptChoices > kept, "the choice was not kept while nothing changed");

        other.AddCustomerToSeatAndReturnSeatPoint(customer);
        world.Step(Frame, 2);
        Time.timeScale = 1f;
        Assert.True(judge.disagreements == 0, $"{judge.disagreements} of {judge.frames} frames disagree, first {judge.first}");
        Assert.NotSame(chosen, judge.last);
    }

    // Every worker hired and money in the hands: the cook saves for its own first upgrade. Its speed bought
    // elsewhere (a level that rises, no money changing hands, no capacity or worker changing) is heard of only
    // through the upgrades, and ends the saving.
    [Fact]
    public void A_kept_choice_follows_an_upgrade_level_that_rises()
    {
        using var world = WholeRestaurant(StackObjectType.Money, 1500, UpgradeType.Worker);
        PlayerManager.Instance.PlayerBehaviour.GetComponent<GuideArrow>()!.enabled = false;
        var judge = new GameObject("GuideJudge").AddComponent<Judge>();
        world.Step(Frame, 30);
        Time.timeScale = 0f;
        world.Step(Frame, 2);
        var upgrade = judge.cached.Upgrade;
        Assert.True(upgrade == UpgradeType.PlayerCapacity, $"{upgrade} chosen at {judge.last?.name}");
        var kept = judge.cached.KeptChoices;
        world.Step(Frame, 10);
        Assert.True(judge.cached.KeptChoices > kept, "the choice was not kept while nothing changed");

        UpgradeManager.Instance.GetUpgradeData(UpgradeType.PlayerSpeed).LevelUp();
        world.Step(Frame, 2);
        Time.timeScale = 1f;
        Assert.True(judge.disagreements == 0, $"{judge.disagreements} of {judge.frames} frames disagree, first {judge.first}");
        Assert.NotEqual(upgrade, judge.cached.Upgrade);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(12)]
    public void The_cached_choice_agrees_with_the_full_choice_every_frame_of_a_whole_game(int seed)
    {
        Random.InitState(seed);
        using var world = new World(KeyValueStore.OpenMemory(new MemoryBackend()));
        world.LoadScene(new RestaurantScene());
        var judge = new GameObject("GuideJudge").AddComponent<Judge>();
        var pilot = new Autopilot(world);
        while (!pilot.Finished && pilot.StuckReason is null && Time.time < 35f * 60f)
        {
            pilot.BeforeFrame();
            world.Step(Frame);
        }

        Assert.True(pilot.Finished, pilot.StuckReason ?? "not finished");
        Assert.True(judge.frames > 10_000, $"only {judge.frames} frames judged");
        Assert.True(judge.disagreements == 0, $"{judge.disagreements} of {judge.frames} frames disagree, first {judge.first}");

        // The kept choice is what is on trial: it must have stood for a good share of the game.
        Assert.True(judge.cached.KeptChoices > judge.frames / 10, $"the choice stood in only {judge.cached.KeptChoices} of {judge.frames} frames");
    }
}
