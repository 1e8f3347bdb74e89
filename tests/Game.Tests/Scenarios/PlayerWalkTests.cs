using Engine.Storage;

namespace Game.Tests.Scenarios;

/// <summary>How the cook walks in the real restaurant when pushed against its walls.</summary>
public sealed class PlayerWalkTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly MemoryBackend _save = new();
    private World? _world;

    public void Dispose() => _world?.Dispose();

    private static PlayerBehaviour Player => PlayerManager.Instance.PlayerBehaviour;

    private void Push(Vector2 direction, float seconds)
    {
        var feed = _world!.InputFeed;
        var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);
        feed.PressPointer(centre);
        _world.Step(Frame);
        feed.MovePointer(centre + (Vector2.Normalize(direction) * 60f));
        _world.Step(Frame, (int)(seconds / Frame));
        feed.ReleasePointer();
        _world.Step(Frame);
    }

    // Pushed slantwise into the wall beside an opening, the cook slides along the wall and on through the opening.
    [Theory]
    [InlineData(-2.3f, -8.9f, 1f, 1f, "front doorway from the pavement, left of it")]
    [InlineData(1.1f, -8.9f, -1f, 1f, "front doorway from the pavement, right of it")]
    [InlineData(-2.3f, -7.3f, 1f, -1f, "front doorway from the kitchen, left of it")]
    public void A_cook_pushed_slantwise_into_a_wall_glides_along_it_through_the_opening(float x, float z, float dx, float dy, string what)
        => Assert.True(WalkThroughFront(x, z, dx, dy, 4f), what);

    // Pushed straight at a doorway with its body a little past the doorway's edge, the cook is eased round the edge
    // and walks through, as from where a new game starts straight down; pushed at the plain wall it stays.
    [Theory]
    [InlineData(0.15f, -7.3f, -1f, true, "from the kitchen, body over the right edge")]
    [InlineData(0f, -5.5f, -1f, true, "straight down from where a new game starts")]
    [InlineData(-1.25f, -7.3f, -1f, true, "from the kitchen, body over the left edge")]
    [InlineData(0.05f, -8.9f, 1f, true, "from the pavement, body over the right edge")]
    [InlineData(-1.3f, -8.9f, 1f, true, "from the pavement, body over the left edge")]
    [InlineData(-3f, -8.9f, 1f, false, "at the plain wall from the pavement")]
    [InlineData(0.7f, -7.3f, -1f, false, "at the plain wall beside the doorway from the kitchen")]
    public void A_cook_pushed_straight_at_a_doorway_edge_is_eased_through(float x, float z, float dy, bool through, string what)
        => Assert.True(WalkThroughFront(x, z, 0f, dy, 3f) == through, $"{what}: the cook ended at {Player.transform.position}");

    private bool WalkThroughFront(float x, float z, float dx, float dy, float seconds)
    {
        Random.InitState(3);
        _world = new World(KeyValueStore.OpenMemory(_save));
        _world.LoadScene(new RestaurantScene());
        _world.Step(Frame, 3);
        var start = new Vector3(x, 0f, z);
        Player.transform.position = start;
        _world.Step(Frame, 2);
        Push(new Vector2(dx, dy), seconds);
        var end = Player.transform.position;
        var wallZ = -KitchenRoom.HalfSize.Y - 0.2f;
        return MathF.Sign(end.Z - wallZ) != MathF.Sign(start.Z - wallZ);
    }
}
