using Engine.Storage;

namespace Game.Tests.Scenarios;

/// <summary>Where the guide arrow shows in the real restaurant: until the cook is where its target acts, and in sight.</summary>
public sealed class GuideArrowPlacementTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly MemoryBackend _save = new();
    private World? _world;

    public void Dispose() => _world?.Dispose();

    private World Start()
    {
        Random.InitState(3);
        _world = new World(KeyValueStore.OpenMemory(_save));
        _world.LoadScene(new RestaurantScene());
        _world.Step(Frame, 3);
        return _world;
    }

    private static PlayerBehaviour Player => PlayerManager.Instance.PlayerBehaviour;

    private static GuideArrow Guide => Player.GetComponent<GuideArrow>()!;

    private static Transform Unlockable(string name)
        => GameObject.Find("InteactiveObjects/UnlockObjects")!.transform.Find(name)!;

    // Offsets from the first cost pad's centre: short of its trigger on every side the cue stays, inside it the cook
    // pays and the arrow goes.
    [Theory]
    [InlineData(1.6f, 0f, true)]
    [InlineData(-1.6f, 0f, true)]
    [InlineData(0f, 1.6f, true)]
    [InlineData(0f, -1.9f, true)]
    [InlineData(1.3f, 1.3f, true)]
    [InlineData(0f, 0f, false)]
    [InlineData(1.1f, 0f, false)]
    [InlineData(0f, -1.3f, false)]
    public void The_arrow_leads_to_a_cost_pad_until_the_cook_stands_where_it_takes_money(float dx, float dz, bool shown)
    {
        Start();
        var box = Unlockable("CostBox_DoughTable");
        Assert.Same(box, Guide.Target);
        Player.transform.position = box.position + new Vector3(dx, 0f, dz);
        _world!.Step(Frame);
        Assert.Same(box, Guide.Target);
        Assert.Equal(shown, Guide.arrow!.gameObject.activeSelf);
    }
}
