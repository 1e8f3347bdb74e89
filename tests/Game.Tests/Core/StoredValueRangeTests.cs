/*
 * Puts numbers, mostly out of range, into the store before the objects that read them exist or
 * start, then checks the value each object reads and the warning it logs. Container and progress
 * tests use a bare World, while flag and cost box tests use an UnlockScene that brings its own;
 * Dispose closes whichever was made. Listen collects warnings from the static log event, and
 * AssertReportedOnce looks through them for the key.
 */
using Game.Tests.Fixtures;
using static UnlockScene;

namespace Game.Tests.Core;

/// <summary>Every value read back from the save is kept within what it can mean, and an odd one is reported once.</summary>
public sealed class StoredValueRangeTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly List<string> _warnings = new();
    private World? _world;
    private UnlockScene? _scene;

    public StoredValueRangeTests() => Debug.messageLogged += Listen;

    public void Dispose()
    {
        Debug.messageLogged -= Listen;
        _scene?.Dispose();
        _world?.Dispose();
    }

    private void Listen(LogType type, string text)
    {
        if (type == LogType.Warning)
        {
            _warnings.Add(text);
        }
    }

    private void AssertReportedOnce(string key)
    {
        // The quotes belong to the match, so a longer key that contains this one is not counted.
        Assert.Single(_warnings, w => w.Contains($"'{key}'", StringComparison.Ordinal));
    }

    /// <summary>
    /// Dough is limited to the player's room of 10, and a negative count becomes 0. Money may go up
    /// to 1,000,000,000, as it puts no items in the stack.
    /// </summary>
    [Theory]
    [InlineData("PlayerDoughContainerCount", 5000, 10)]
    [InlineData("PlayerDoughContainerCount", int.MaxValue, 10)]
    [InlineData("PlayerDoughContainerCount", -7, 0)]
    [InlineData("PlayerMoneyContainerCount", -40, 0)]
    [InlineData("PlayerMoneyContainerCount", int.MaxValue, 1_000_000_000)]
    public void A_restored_count_is_kept_within_what_the_container_can_hold(string key, int stored, int restored)
    {
        _world = new World();
        // Stored before the fixture is built, because the container restores its counts as it
        // starts.
        _world.Store.SetInt(key, stored);
        var scene = new PlayerFixture();
        _world.Step(Frame, 3);

        var kind = key.Contains("Money") ? StackObjectType.Money : StackObjectType.Dough;
        Assert.Equal(restored, scene.Container.GetStackObjectsAmountByType(kind));
        Assert.Equal(kind == StackObjectType.Money ? 0 : restored, scene.Container.StackObjects.Count);
        AssertReportedOnce(key);
    }

    [Fact]
    public void Two_kinds_share_the_room_and_a_restored_stack_is_laid_out_once()
    {
        _world = new World();
        _world.Store.SetInt("PlayerDoughContainerCount", 6);
        _world.Store.SetInt("PlayerRawMaterialContainerCount", 6);
        _world.Store.SetInt("UpgradePlayerCapacityLevel", 2);
        var scene = new PlayerFixture();
        _world.Step(Frame, 3);

        // Level 2 gives room for 12, and the stored stack fits exactly.
        Assert.Equal(12, scene.Container.capacity);
        Assert.Equal(12, scene.Container.AllStackObjectsAmount);
        Assert.Equal(1, scene.Container.OrderAttachmentBase!.OrderPassCount);
        Assert.Empty(_warnings);

        _world.Dispose();
        _world = new World();
        _warnings.Clear();
        _world.Store.SetInt("PlayerDoughContainerCount", 8);
        _world.Store.SetInt("PlayerRawMaterialContainerCount", 8);
        scene = new PlayerFixture();
        _world.Step(Frame, 3);
        // This world has no capacity level saved, so there is room for 10 of the stored 16. The
        // raw material comes back whole, 8, and dough gets the 2 left over, so the dough key is
        // the one reported.
        Assert.Equal(10, scene.Container.AllStackObjectsAmount);
        Assert.Equal(8, scene.Container.GetStackObjectsAmountByType(StackObjectType.RawMaterial));
        Assert.Equal(2, scene.Container.GetStackObjectsAmountByType(StackObjectType.Dough));
        AssertReportedOnce("PlayerDoughContainerCount");
    }

    [Fact]
    public void Game_progress_below_zero_reads_as_zero()
    {
        _world = new World();
        _world.Store.SetInt("GameProgress", -3);
        var game = new GameObject("Managers").AddComponent<GameManager>();
        Assert.Equal(0, game.GameProgress);
        // A second read must give 0 again without a second warning.
        Assert.Equal(0, game.GameProgress);
        AssertReportedOnce("GameProgress");
    }

    /// <summary>
    /// 5 and 2 lie nearer to 1 and read as true, -1 lies nearer to 0 and reads as false.
    /// </summary>
    [Theory]
    [InlineData("BoxIsCompleted", 5, true)]
    [InlineData("BoxIsCompleted", -1, false)]
    [InlineData("BoxIsUnlocked", 2, true)]
    public void A_flag_other_than_0_or_1_is_reported_and_read_as_the_nearer_one(string key, int stored, bool read)
    {
        _scene = new UnlockScene(Tree(Node("Box", price: 30)));
        _scene.AddCostBox("Box", new Vector3(5f, 0f, 5f));
        _scene.World.Store.SetInt(key, stored);
        _scene.Start();

        var node = _scene.NodeOf("Box");
        Assert.Equal(read, key.EndsWith("IsCompleted") ? node.IsCompleted : node.IsUnlocked);
        AssertReportedOnce(key);
    }

    // The last coin may overpay by less than its own worth, so a paid box can hold a little below zero.
    [Theory]
    [InlineData(1000, 30)]
    [InlineData(-50, -9)]
    public void A_cost_box_remainder_is_kept_within_its_price(int stored, int read)
    {
        _scene = new UnlockScene(Tree(Node("Box", price: 30)));
        var box = _scene.AddCostBox("Box", new Vector3(5f, 0f, 5f));
        _scene.World.Store.SetInt("Box:CompleteConditionCount", stored);
        _scene.Start();
        _scene.Step(2);

        // 1000 comes down to the price of 30, and -50 comes up to -9, an overpayment of one less
        // than 10.
        Assert.Equal(read, box.RemainingCount);
        AssertReportedOnce("Box:CompleteConditionCount");
    }
}
