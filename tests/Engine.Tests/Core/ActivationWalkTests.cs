namespace Engine.Tests.Core;

/// <summary>Switching objects on and off walks their trees over copies; the copies cost nothing once loading is over.</summary>
public sealed class ActivationWalkTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void An_object_with_hundreds_of_children_switched_off_and_on_after_loading_allocates_nothing_and_reaches_every_child()
    {
        // Loading switches small objects on and off first; then a box with a shower of coins on their way into it.
        var small = new GameObject("Small");
        _ = new GameObject("Child", small.transform);
        small.SetActive(false);
        small.SetActive(true);

        var box = new GameObject("Box");
        var coins = new Switches[200];
        for (var i = 0; i < coins.Length; i++)
        {
            coins[i] = new GameObject("Coin", box.transform).AddComponent<Switches>();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        box.SetActive(false);
        box.SetActive(true);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.All(coins, c => Assert.Equal((2, 1), (c.Enables, c.Disables)));
    }

    private sealed class Switches : Behaviour
    {
        public int Enables { get; private set; }

        public int Disables { get; private set; }

        protected override void OnEnable() => Enables++;

        protected override void OnDisable() => Disables++;
    }
}
