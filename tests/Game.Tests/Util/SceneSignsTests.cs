using Engine.Storage;

namespace Game.Tests.Util;

public sealed class SceneSignsTests : IDisposable
{
    private readonly World _world = new(KeyValueStore.OpenMemory());

    public SceneSignsTests() => _world.LoadScene(new RestaurantScene());

    public void Dispose() => _world.Dispose();

    private static string OwnerOf(StackObjectsContainerBehaviour? container)
    {
        // "Player/Container" or "<station>/Render/Container": the first object up the chain that owns stock.
        var t = container!.transform.parent!;
        return t.name == "Render" ? t.parent!.name : t.name;
    }

    [Fact]
    public void The_restaurant_has_its_signs_over_the_stack_and_the_stations_and_they_start_quiet()
    {
        var markers = _world.Roots.SelectMany(r => r.GetComponentsInChildren<MaxSign>(includeInactive: true)).ToList();
        var hints = _world.Roots.SelectMany(r => r.GetComponentsInChildren<Sign>(includeInactive: true)).ToList();
        Assert.Equal(["Counter1", "Counter2", "Counter3", "DoughOutput", "DoughTable", "DriveThrough", "PizzaOutput", "PizzaOutput", "Player", "RawMaterialShelf"], markers.Select(m => OwnerOf(m.container)).Order(StringComparer.Ordinal));
        Assert.Equal(["Counter1", "Counter2", "Counter3", "DoughTable", "DriveThrough"], hints.Select(h => OwnerOf(h.container)).Order(StringComparer.Ordinal));

        // A new game: nobody is full, so every marker is off once the world runs.
        _world.Step(0.02f, 3);
        Assert.All(markers, m => Assert.False(m.maxText!.activeInHierarchy));
        var carried = markers.Single(m => OwnerOf(m.container) == "Player");
        Assert.NotNull(carried.GetComponent<StackTopFollower>());

        // Every station's marker folds away where the cook's own covers it, the second oven's and the window's too.
        Assert.All(markers.Where(m => m != carried), m => Assert.Same(carried, m.GetComponent<MarkerYield>()?.over));
    }
}
