using Engine.Storage;

namespace Game.Tests.Scenarios;

/// <summary>The real restaurant scene played with scripted pointer drags, then restarted on the same save.</summary>
public sealed class RestaurantScenarioTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly MemoryBackend _save = new();
    private World _world;
    private int _confettiSeen;

    public RestaurantScenarioTests()
    {
        Random.InitState(7);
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

    private static StackObjectsContainerBehaviour Carried => Player.Container;

    private static UnlockObjectBaseBehaviour Unlockable(string name)
        => GameObject.Find("InteactiveObjects/UnlockObjects")!.transform.Find(name)!.GetComponent<UnlockObjectBaseBehaviour>()!;

    /// <summary>Drags from the screen centre towards the target each frame until the player stands on it.</summary>
    private void WalkTo(Vector3 target, float maxSeconds = 8f)
    {
        var (x, z) = (target.X, target.Z);
        var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);
        var feed = _world.InputFeed;
        feed.PressPointer(centre);
        Step();
        for (var t = 0f; t < maxSeconds; t += Frame)
        {
            var p = Player.transform.position;
            var to = new Vector2(x - p.X, z - p.Z);
            if (to.Length() < 0.25f)
            {
                break;
            }

            // The camera looks along +z, so screen up is world +z; 60 px is past the knob's rim.
            feed.MovePointer(centre + (Vector2.Normalize(to) * MathF.Min(60f, 20f + (to.Length() * 40f))));
            Step();
        }

        feed.ReleasePointer();
        Step();
        var end = Player.transform.position;
        Assert.True(Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(x, z)) < 0.6f, $"the player got stuck at {end} on the way to ({x}, {z})");
    }

    private void Wait(float seconds)
    {
        for (var i = 0; i < (int)MathF.Ceiling(seconds / Frame); i++)
        {
            Step();
        }
    }

    // Every frame of the scenario goes through here, so that short-lived effects can be seen.
    private void Step()
    {
        _world.Step(Frame);
        var table = GameObject.Find("InteactiveObjects/UnlockObjects/DoughTable");
        var confetti = table?.GetComponentInChildren<ParticleSystem>();
        _confettiSeen = Math.Max(_confettiSeen, confetti?.particleCount ?? 0);
    }

    [Fact]
    public void The_first_corner_is_played_through_and_survives_a_restart()
    {
        var shelf = Unlockable("RawMaterialShelf");
        var firstBox = Unlockable("CostBox_DoughTable");
        var table = Unlockable("DoughTable");
        var nextBox = Unlockable("CostBox_Next");
        Assert.Equal(30, Carried.GetStackObjectsAmountByType(StackObjectType.Money));
        Assert.True(shelf.gameObject.activeSelf);
        Assert.True(firstBox.gameObject.activeSelf);
        Assert.False(table.gameObject.activeSelf);
        Assert.False(nextBox.gameObject.activeSelf);
        var guide = Player.GetComponent<GuideArrow>()!;
        Assert.Same(firstBox.transform, guide.Target);

        // The shelf produces one sack a second; the player fills its stack in front of it.
        Wait(5f);
        WalkTo(shelf.transform.position + UnlockObjectsContent.ZoneOffset);
        Wait(2f);
        Assert.Equal(Carried.capacity, Carried.GetStackObjectsAmountByType(StackObjectType.RawMaterial));

        // Paying the first box completes its node: the table appears after its close-up.
        WalkTo(firstBox.transform.position);
        Wait(1.5f);
        Assert.Equal(0, Carried.GetStackObjectsAmountByType(StackObjectType.Money));
        Assert.True(firstBox.data!.IsCompleted);
        Assert.False(firstBox.gameObject.activeSelf);
        Assert.True(table.gameObject.activeSelf);
        Assert.True(nextBox.gameObject.activeSelf);
        Wait(2f);
        Assert.True(_confettiSeen > 0, "no confetti when the table appeared");
        var render = table.transform.Find("Render")!;
        Assert.Equal(Vector3.One, render.localScale);
        Assert.Equal(1, GameManager.Instance.GameProgress);

        // With the money spent, the guide points to the table that wants the carried raw material.
        Assert.Same(table.transform.Find("Render/Zone"), guide.Target);

        // The table's receptor takes the raw material off the carried stack.
        WalkTo(table.transform.position + UnlockObjectsContent.ZoneOffset);
        Wait(1.5f);
        var onTable = table.Container.GetStackObjectsAmountByType(StackObjectType.RawMaterial);
        var carried = Carried.GetStackObjectsAmountByType(StackObjectType.RawMaterial);
        Assert.True(onTable > 0, "the receptor took nothing");
        Assert.Equal(Carried.capacity, onTable + carried);
        WalkTo(PlayerContent.StartPosition);

        // A restart on the same save brings everything back as it was.
        _world.Dispose();
        _world = Start();
        _world.Step(Frame);
        Assert.Equal(0, Carried.GetStackObjectsAmountByType(StackObjectType.Money));
        Assert.Equal(carried, Carried.GetStackObjectsAmountByType(StackObjectType.RawMaterial));
        Assert.Equal(carried, Carried.AllStackObjectsAmount);
        Assert.True(Unlockable("CostBox_DoughTable").data!.IsCompleted);
        Assert.False(Unlockable("CostBox_DoughTable").gameObject.activeSelf);
        Assert.True(Unlockable("DoughTable").gameObject.activeSelf);
        Assert.True(Unlockable("CostBox_Next").gameObject.activeSelf);
        Assert.Equal(onTable, Unlockable("DoughTable").Container.GetStackObjectsAmountByType(StackObjectType.RawMaterial));
        Assert.Equal(1, GameManager.Instance.GameProgress);
    }
}
