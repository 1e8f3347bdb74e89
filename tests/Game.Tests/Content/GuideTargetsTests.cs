using Engine.Storage;
using Game.Tests.Fixtures;

namespace Game.Tests.Content;

/// <summary>
/// The guide's choice in the real restaurant with the first line and the first counter open (the shelf full of
/// sacks, as on a new game): the places where a cook that followed it used to stay stuck.
/// </summary>
public sealed class GuideTargetsTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private static readonly string[] s_firstLine =
        ["RawMaterialShelf", "CostBoxDoughTable", "DoughTable", "CostBoxNext", "PizzaMachine", "CostBoxCounter1", "Counter1"];

    private readonly World _world;

    public GuideTargetsTests() => _world = Start(dough: 0);

    public void Dispose() => _world.Dispose();

    private static World Start(int dough)
    {
        Random.InitState(3);
        var save = new MemoryBackend();
        using (var seed = new World(KeyValueStore.OpenMemory(save)))
        {
            foreach (var id in s_firstLine)
            {
                Prefs.SetInt(id + "IsUnlocked", 1);
                Prefs.SetInt(id + "IsCompleted", 1);
            }

            Prefs.SetInt("GameProgress", 1);
            Prefs.SetInt("PlayerSetDefaultStackObjects", 1);
            Prefs.SetInt(StackObjectsContainerBehaviour.CountKey("Player", StackObjectType.Dough), dough);
            seed.Step(Frame);
        }

        var world = new World(KeyValueStore.OpenMemory(save));
        world.LoadScene(new RestaurantScene());
        world.Step(Frame);
        return world;
    }

    private static PlayerBehaviour Player => PlayerManager.Instance.PlayerBehaviour;

    private static Transform Unlockable(string name) => GameObject.Find("InteactiveObjects/UnlockObjects")!.transform.Find(name)!;

    private static string Name(Transform? target)
        => target is null ? "nothing" : $"'{target.GetComponentInParent<UnlockObjectBaseBehaviour>(includeInactive: true)?.name ?? target.name}'";

    private static bool IsCoin(Transform? target) => target?.GetComponent<StackObjectBehaviour>() is { type: StackObjectType.Money };

    [Fact]
    public void A_cook_feeding_a_machine_that_takes_one_dough_at_a_time_stays_there_until_its_hands_are_empty()
    {
        // Sacks on the shelf are wanted by the dough table, but leaving the pizza machine with dough in the hands
        // after each single dough is how the cook ended up with sacks on top of dough and the chef asleep.
        _world.Dispose();
        using var game = new RestaurantDriver(store =>
        {
            foreach (var id in s_firstLine)
            {
                store.SetInt(id + "IsUnlocked", 1);
                store.SetInt(id + "IsCompleted", 1);
            }

            store.SetInt("GameProgress", 1);
            store.SetInt("PlayerSetDefaultStackObjects", 1);
            store.SetInt(StackObjectsContainerBehaviour.CountKey("Player", StackObjectType.Dough), 10);
        });
        // The stations grow in at the start; their zones stand in place after that.
        game.Wait(2f);
        var zone = Unlockable("PizzaMachine").Find("Render/Zone")!;
        var guide = Player.GetComponent<GuideArrow>()!;
        var carried = Player.Container;
        game.WalkTo(new Vector3(-0.5f, 0f, 3f));
        game.WalkTo(zone.position);
        Assert.True(carried.GetStackObjectsAmountByType(StackObjectType.Dough) > 5, "the walk there lost the dough");

        for (var t = 0f; t < 30f && carried.AllStackObjectsAmount > 0; t += Frame)
        {
            game.Step();
            if (carried.AllStackObjectsAmount > 0)
            {
                Assert.True(ReferenceEquals(zone, guide.Target),
                    $"with {carried.GetStackObjectsAmountByType(StackObjectType.Dough)} dough in the hands the guide points at {Name(guide.Target)} after {t:0.0} s");
            }
        }

        Assert.Equal(0, carried.AllStackObjectsAmount);
    }

    [Fact]
    public void A_heap_of_coins_the_cook_stands_at_without_picking_any_up_is_left_for_other_work_within_seconds()
    {
        // A heap lies where the cook cannot take a coin (against a wall, on a ledge): the guide is asked from a spot
        // on the heap that the real player never walks to, so no coin is ever picked up.
        var counter = Unlockable("Counter1").GetComponent<VendingMachineBehaviour>()!;
        var heap = counter.seatList[0].transform.position + new Vector3(0f, 0f, -1f);
        for (var i = 0; i < 30; i++)
        {
            var coin = counter.ThrowCoin(heap);
            coin.transform.position = heap + new Vector3(((i % 6) - 2.5f) * 0.12f, 0.05f, ((i / 6) - 2f) * 0.12f);
            coin.rigidBody.velocity = Vector3.Zero;
        }

        var targets = new GuideTargets();
        targets.Collect(GameObject.Find(UnlockManager.UnlockObjectsPath)!);
        var carried = Player.Container;
        Transform? target = null;
        var left = -1f;
        for (var t = 0f; t < 30f; t += Frame)
        {
            _world.Step(Frame);
            target = targets.Choose(heap, carried);
            if (left < 0f && !IsCoin(target))
            {
                left = t;
            }

            // Once left, the heap stays left for a good while: the cook goes back to work instead of trying each coin.
            if (left >= 0f && t - left < 15f)
            {
                Assert.False(IsCoin(target), $"back to the coins {t - left:0.0} s after leaving them");
            }
        }

        Assert.True(left is >= 0f and <= 10f, left < 0f ? "the guide chased the heap for all of 30 s" : $"the guide left the heap only after {left:0.0} s");
        Assert.Equal(30 * ItemTemplates.CoinPrice, counter.LooseMoney);
        Assert.NotNull(target);
    }

    [Fact]
    public void A_cook_sent_to_a_box_it_can_pay_keeps_going_there_when_it_picks_up_sacks_on_the_way()
    {
        // From the dough table to the first counter's box the straight way crosses the shelf's zone: a sack jumps
        // on, and the guide turned the cook back to the dough table with it, over and over, while the money for the
        // box stayed in the hands (the first half-minute of a new game).
        _world.Dispose();
        using var game = new RestaurantDriver(store =>
        {
            foreach (var id in s_firstLine.AsSpan(0, 5))
            {
                store.SetInt(id + "IsUnlocked", 1);
                store.SetInt(id + "IsCompleted", 1);
            }

            store.SetInt("CostBoxCounter1IsUnlocked", 1);
            store.SetInt("GameProgress", 1);
            store.SetInt("PlayerSetDefaultStackObjects", 1);
            store.SetInt(StackObjectsContainerBehaviour.CountKey("Player", StackObjectType.Money), 40);
        });
        game.Wait(2f);
        var guide = Player.GetComponent<GuideArrow>()!;
        var box = Unlockable("CostBox_Counter1").GetComponentInChildren<CostBoxBehaviour>(true)!;
        game.WalkTo(new Vector3(0.4f, 0f, 2.5f));
        Assert.Equal(0, Player.Container.AllStackObjectsAmount);
        Assert.Equal("'CostBox_Counter1'", Name(guide.Target));

        var seen = new List<string>();
        game.OnFrame = () =>
        {
            var name = Name(guide.Target);
            if (box.RemainingCount > 0 && (seen.Count == 0 || seen[^1] != name))
            {
                seen.Add(name);
            }
        };
        game.WalkTo(guide.Target!.position);
        game.Wait(3f);
        game.OnFrame = null;

        Assert.True(Player.Container.GetStackObjectsAmountByType(StackObjectType.RawMaterial) > 0, "the walk no longer crosses the shelf's zone: the case is gone");
        Assert.Equal(["'CostBox_Counter1'"], seen);
        Assert.Equal(0, box.RemainingCount);
    }
}
