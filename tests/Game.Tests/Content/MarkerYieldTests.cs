using Engine.Storage;

namespace Game.Tests.Content;

/// <summary>A station's "MAX" gives way to the cook's where the two meet on the screen, and comes back when they part.</summary>
public sealed class MarkerYieldTests
{
    private const float Frame = 1f / 60f;

    // Every station's marker waits on the cook's stack as well as its own: all of them sleep while the cook's is down.
    [Fact]
    public void Every_station_marker_sleeps_in_the_full_restaurant_while_the_cooks_is_down()
    {
        var ids = Fixtures.RestaurantDriver.EveryNodeId();

        var save = new MemoryBackend();
        var store = KeyValueStore.OpenMemory(save);
        Fixtures.RestaurantDriver.CompleteNodes(store, ids);

        store.SetInt("PlayerSetDefaultStackObjects", 1);
        store.Commit();
        Random.InitState(3);
        using var world = new World(KeyValueStore.OpenMemory(save));
        world.LoadScene(new RestaurantScene());
        world.Step(Frame, 300);
        var yields = GameObject.Find(UnlockManager.UnlockObjectsPath)!.GetComponentsInChildren<MarkerYield>();
        Assert.True(yields.Length > 8, $"only {yields.Length} station markers");
        Assert.False(yields[0].over!.show, "the cook's marker shows");
        Assert.All(yields, y => Assert.False(y.updatesEachFrame, $"{y.transform.parent?.name}/{y.name} is awake"));
    }

    // The cook stands just in front of the full raw material shelf with full hands, so the two plates meet on the
    // screen. One stack gains room for one more and then loses it again: the marker comes back, sleeps with nothing
    // to watch, and gives way again.
    [Theory]
    [InlineData("cook")]
    [InlineData("shelf")]
    public void The_shelf_marker_gives_way_to_the_cooks_while_both_show(string stack)
    {
        var save = new MemoryBackend();
        var store = KeyValueStore.OpenMemory(save);
        foreach (var key in new[] { "CostBoxDoughTableIsUnlocked", "CostBoxDoughTableIsCompleted", "DoughTableIsUnlocked", "PlayerSetDefaultStackObjects" })
        {
            store.SetInt(key, 1);
        }

        store.SetInt("PlayerRawMaterialContainerCount", UpgradeEffects.PlayerCapacity(1));
        store.SetInt("RawMaterialShelfRawMaterialContainerCount", 12);
        store.Commit();
        Random.InitState(3);
        using var world = new World(KeyValueStore.OpenMemory(save));
        world.LoadScene(new RestaurantScene());
        world.Step(Frame, 3);
        var shelf = GameObject.Find(UnlockManager.UnlockObjectsPath + "/RawMaterialShelf")!.transform;
        var player = PlayerManager.Instance.PlayerBehaviour;
        player.transform.position = (shelf.position + new Vector3(0f, 0f, -2f)) with { Y = 0f };
        world.Step(Frame, 300);
        var yield = shelf.GetComponentInChildren<MarkerYield>()!;
        var canvas = yield.sign!.maxText!.transform.Find("Canvas")!;
        Assert.True(yield.Yielding && canvas.localScale == Vector3.Zero, "the shelf's marker does not give way");
        var container = stack == "cook" ? player.Container : yield.sign.container!;
        // Nothing fills the room: the shelf's supply stops, and it hands nothing to the cook.
        foreach (var generator in shelf.GetComponentsInChildren<StackObjectsGenerator>())
        {
            generator.enabled = false;
        }

        foreach (var distributor in shelf.GetComponentsInChildren<StackObjectsDistributor>())
        {
            distributor.enabled = false;
        }

        container.capacity++;
        world.Step(Frame, 3);
        Assert.False(yield.Yielding);
        Assert.NotEqual(Vector3.Zero, canvas.localScale);

        // With one marker down there is nothing to watch frame by frame.
        Assert.False(yield.updatesEachFrame);

        container.capacity--;
        world.Step(Frame, 30);
        Assert.True(yield.Yielding && canvas.localScale == Vector3.Zero, "the shelf's marker does not give way again");
    }
}
