using Game.Tests.Fixtures;

namespace Game.Tests.Scenarios;

/// <summary>The real restaurant scene played with scripted pointer drags, then restarted on the same save.</summary>
public sealed class RestaurantScenarioTests : IDisposable
{
    private readonly RestaurantDriver _game = new();
    private int _confettiSeen;

    public RestaurantScenarioTests()
    {
        // Short-lived effects are looked for after every frame.
        _game.OnFrame = () =>
        {
            var table = GameObject.Find("InteactiveObjects/UnlockObjects/DoughTable");
            var confetti = table?.GetComponentInChildren<ParticleSystem>();
            _confettiSeen = Math.Max(_confettiSeen, confetti?.particleCount ?? 0);
        };
    }

    public void Dispose() => _game.Dispose();

    private static PlayerBehaviour Player => RestaurantDriver.Player;

    private static StackObjectsContainerBehaviour Carried => RestaurantDriver.Carried;

    private static UnlockObjectBaseBehaviour Unlockable(string name) => RestaurantDriver.Unlockable(name);

    private void WalkTo(Vector3 target) => _game.WalkTo(target);

    private void Wait(float seconds) => _game.Wait(seconds);

    [Fact]
    public void The_first_corner_is_played_through_and_survives_a_restart()
    {
        var shelf = Unlockable("RawMaterialShelf");
        var firstBox = Unlockable("CostBox_DoughTable");
        var table = Unlockable("DoughTable");
        var nextBox = Unlockable("CostBox_Next");
        const int starting = PlayerContent.StartingCoins * ItemTemplates.CoinPrice;
        Assert.Equal(starting, Carried.GetStackObjectsAmountByType(StackObjectType.Money));
        Assert.True(shelf.gameObject.activeSelf);
        Assert.True(firstBox.gameObject.activeSelf);
        Assert.False(table.gameObject.activeSelf);
        Assert.False(nextBox.gameObject.activeSelf);
        var guide = Player.GetComponent<GuideArrow>()!;
        Assert.Same(firstBox.transform, guide.Target);

        // The shelf produces one sack a second; the player fills its stack in front of it.
        Wait(5f);
        WalkTo(shelf.transform.position + UnlockObjectsContent.ZoneOffset);
        Wait(4f);
        Assert.Equal(Carried.capacity, Carried.GetStackObjectsAmountByType(StackObjectType.RawMaterial));

        // Paying the first box completes its node: the table appears after its close-up.
        WalkTo(firstBox.transform.position);
        Wait(1.5f);
        var left = starting - firstBox.data!.completeConditionValue;
        Assert.Equal(left, Carried.GetStackObjectsAmountByType(StackObjectType.Money));
        Assert.True(firstBox.data!.IsCompleted);
        Assert.False(firstBox.gameObject.activeSelf);
        Assert.True(table.gameObject.activeSelf);
        Assert.True(nextBox.gameObject.activeSelf);
        Wait(2f);
        Assert.True(_confettiSeen > 0, "no confetti when the table appeared");
        var render = table.transform.Find("Render")!;
        Assert.Equal(Vector3.One, render.localScale);
        Assert.Equal(0, GameManager.Instance.GameProgress);

        // The carried raw material goes first to the table that wants it, before the next box.
        Assert.Same(table.transform.Find("Render/Zone"), guide.Target);

        // The table's receptor takes the raw material off the carried stack; its belt kneads it into dough.
        WalkTo(table.transform.position + UnlockObjectsContent.ZoneOffset);
        Wait(1.5f);
        var machine = table.GetComponent<StackObjectProcessMachineBehaviour>()!;
        Assert.True(Carried.GetStackObjectsAmountByType(StackObjectType.RawMaterial) < Carried.capacity, "the receptor took nothing");
        WalkTo(PlayerContent.StartPosition);
        var carried = Carried.GetStackObjectsAmountByType(StackObjectType.RawMaterial);
        var onTable = table.Container.GetStackObjectsAmountByType(StackObjectType.RawMaterial);
        var onBelt = machine.AllProcessingObjectCount;
        var dough = machine.targetContainer.GetStackObjectsAmountByType(StackObjectType.Dough);
        Assert.Equal(Carried.capacity, onTable + onBelt + dough + carried);

        // A restart on the same save brings everything back as it was.
        _game.Restart();
        _game.Step();
        Assert.Equal(left, Carried.GetStackObjectsAmountByType(StackObjectType.Money));
        Assert.Equal(carried, Carried.GetStackObjectsAmountByType(StackObjectType.RawMaterial));
        Assert.Equal(carried, Carried.AllStackObjectsAmount);
        Assert.True(Unlockable("CostBox_DoughTable").data!.IsCompleted);
        Assert.False(Unlockable("CostBox_DoughTable").gameObject.activeSelf);
        Assert.True(Unlockable("DoughTable").gameObject.activeSelf);
        Assert.True(Unlockable("CostBox_Next").gameObject.activeSelf);
        Assert.Equal(onTable, Unlockable("DoughTable").Container.GetStackObjectsAmountByType(StackObjectType.RawMaterial));
        machine = Unlockable("DoughTable").GetComponent<StackObjectProcessMachineBehaviour>()!;
        Assert.Equal(onBelt, machine.AllProcessingObjectCount);
        Assert.Equal(dough, machine.targetContainer.GetStackObjectsAmountByType(StackObjectType.Dough));
        Assert.Equal(0, GameManager.Instance.GameProgress);
    }
}
