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

    // A cook with a full stack walking up the screen: the stack and its "MAX" stand over the floor just beyond the
    // cook, so an arrow there is hidden; it goes where it shows, and still points at the target.
    [Theory]
    [InlineData(0f, -4f)]
    [InlineData(-1.2f, -4.5f)]
    [InlineData(0.8f, -3.5f)]
    public void An_arrow_to_a_target_up_the_screen_shows_clear_of_the_full_stack_and_its_max_sign(float dx, float dz)
    {
        var store = KeyValueStore.OpenMemory(_save);
        foreach (var key in new[] { "CostBoxDoughTableIsUnlocked", "CostBoxDoughTableIsCompleted", "DoughTableIsUnlocked", "PlayerSetDefaultStackObjects" })
        {
            store.SetInt(key, 1);
        }

        store.SetInt("PlayerRawMaterialContainerCount", UpgradeEffects.PlayerCapacity(1));
        store.Commit();
        Start();
        var target = Guide.Target!;
        Assert.NotNull(target);
        Player.transform.position = new Vector3(target.position.X + dx, 0f, target.position.Z + dz);
        Player.transform.rotation = Mathf.LookRotation(Vector3.Normalize(new Vector3(-dx, 0f, -dz)), Vector3.UnitY);
        _world!.Step(Frame, 30);
        Assert.Same(target, Guide.Target);
        var sign = Player.GetComponentInChildren<MaxSign>()!;
        Assert.True(sign.maxText!.activeInHierarchy, "the full stack shows no MAX sign");
        var arrow = Guide.arrow!;
        Assert.True(arrow.gameObject.activeSelf);

        // What covers the floor on the screen: the sign's plate and the carried items, each as its screen box.
        var camera = Camera.main!;
        var at = camera.WorldToScreenPoint(arrow.position);
        Span<Vector3> corners = stackalloc Vector3[4];
        sign.GetComponent<KeepOnScreen>()!.rect!.GetWorldCorners(corners);
        AssertOutside(camera, at, corners, 8f, "the MAX sign");
        foreach (var item in Player.Container.StackObjects)
        {
            var c = item.transform.position;
            for (var i = 0; i < 4; i++)
            {
                corners[i] = c + new Vector3(i % 2 == 0 ? -0.3f : 0.3f, i < 2 ? -0.2f : 0.2f, 0f);
            }

            AssertOutside(camera, at, corners, 8f, "the carried stack");
        }

        var to = target.position - arrow.position;
        to.Y = 0f;
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, arrow.rotation), Vector3.Normalize(to)) > 0.99f, "the arrow does not point at the target");
    }

    private static void AssertOutside(Camera camera, Vector3 at, Span<Vector3> corners, float margin, string what)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var p = camera.WorldToScreenPoint(corner);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        var inside = at.X > min.X - margin && at.X < max.X + margin && at.Y > min.Y - margin && at.Y < max.Y + margin;
        Assert.False(inside, $"the arrow at {at} lies under {what} ({min} to {max})");
    }

    // The bouncing marker over a station's zone stands, seen from the front, where the station's own signs stand
    // behind it: over the full shelf's "MAX" it hid the sign and itself. It gives way up, for the whole bounce.
    [Theory]
    [InlineData(1500, 1000, 4f, -5f)]
    [InlineData(1500, 1000, -1f, -6f)]
    [InlineData(540, 960, 4f, -5f)]
    public void The_marker_over_the_full_shelf_stays_clear_of_its_max_sign(int width, int height, float x, float z)
    {
        var store = KeyValueStore.OpenMemory(_save);
        foreach (var key in new[] { "CostBoxDoughTableIsUnlocked", "CostBoxDoughTableIsCompleted", "DoughTableIsUnlocked", "PlayerSetDefaultStackObjects" })
        {
            store.SetInt(key, 1);
        }

        store.SetInt("DoughTableRawMaterialContainerCount", 5);
        store.SetInt("RawMaterialShelfRawMaterialContainerCount", 12);
        store.Commit();
        try
        {
            Start();
            Screen.SetResolution(width, height);
            var shelf = Unlockable("RawMaterialShelf");
            Player.transform.position = new Vector3(x, 0f, z);
            _world!.Step(Frame, 30);
            Assert.Same(shelf.Find("Render/Zone"), Guide.Target);
            var sign = shelf.GetComponentInChildren<MaxSign>()!;
            Assert.True(sign.maxText!.activeInHierarchy, "the full shelf shows no MAX sign");
            Span<Vector3> corners = stackalloc Vector3[4];
            sign.GetComponent<KeepOnScreen>()!.rect!.GetWorldCorners(corners);
            var camera = Camera.main!;
            var (signMin, signMax) = ScreenBox(camera, corners);
            var marker = Guide.marker!;
            for (var f = 0; f < 40; f++)
            {
                _world.Step(Frame);
                Assert.True(marker.gameObject.activeSelf, "no marker over the shelf");

                // The marker hangs point down, 0.9 long and 0.65 wide.
                var m = marker.position;
                var right = Vector3.Transform(Vector3.UnitX, camera.transform.rotation) * 0.32f;
                corners[0] = m + new Vector3(0f, 0.45f, 0f) - right;
                corners[1] = m + new Vector3(0f, 0.45f, 0f) + right;
                corners[2] = m - new Vector3(0f, 0.45f, 0f) - right;
                corners[3] = m - new Vector3(0f, 0.45f, 0f) + right;
                var (min, max) = ScreenBox(camera, corners);
                var overlap = min.X < signMax.X && max.X > signMin.X && min.Y < signMax.Y && max.Y > signMin.Y;
                Assert.False(overlap, $"the marker ({min} to {max}) covers the MAX sign ({signMin} to {signMax})");
            }
        }
        finally
        {
            Screen.SetResolution(540, 960);
        }
    }

    private static (Vector2 Min, Vector2 Max) ScreenBox(Camera camera, Span<Vector3> corners)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var p = camera.WorldToScreenPoint(corner);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        return (min, max);
    }
}
