/*
 * Walks a price box through whole simulated frames and checks what the player sees, what money is
 * left and what is stored. Run builds a fresh scene with the box at the origin, then each test
 * moves the player in and out with Enter and Leave, steps frames and reads Label, Fill and Money.
 * The save backend lives as long as the test while scenes come and go, so a second Run in the same
 * test plays the part of a restart.
 */
using Engine.Storage;
using static UnlockScene;

namespace Game.Tests.Stations;

/// <summary>A box of price 30 paid with money worth 10 a piece; the successor "Next" waits for it.</summary>
public sealed class CostBoxBehaviourTests : IDisposable
{
    private readonly MemoryBackend _save = new();
    private UnlockScene _scene = null!;
    private CostBoxBehaviour _box = null!;

    public void Dispose() => _scene.Dispose();

    private void Run(int price = 30, int money = 30, int moneyPrice = 10)
    {
        // Null only before the first Run; later the old scene has to end before a new one opens on
        // the same backend.
        _scene?.Dispose();
        _scene = new UnlockScene(Tree(Node("Box", price: price), Node("Next", pre: "Box")), _save, moneyPrice);
        _box = _scene.AddCostBox("Box", Vector3.Zero);

        // A container that shows money restores it in pieces of the template's price, which must not be 0.
        if (moneyPrice == 0)
        {
            _box.GetComponent<StackObjectsContainerBehaviour>()!.hideTypeList.Add(StackObjectType.Money);
        }

        _scene.Add("Next", new Vector3(10f, 0f, 0f));
        _scene.Start();
        // A restart passes 0 here, because the money carried before comes back from the save and
        // more would blur the count.
        if (money > 0)
        {
            _scene.Carried.AddObjectAmount(StackObjectType.Money, money);
        }
    }

    private string Label => _box.costValueTextMesh!.text;

    private float Fill => _box.progress!.fillAmount;

    private int Money => _scene.Carried.GetStackObjectsAmountByType(StackObjectType.Money);

    private void Enter() => _scene.MovePlayer(Vector3.Zero);

    private void Leave() => _scene.MovePlayer(new Vector3(0f, 0f, -20f));

    [Fact]
    public void Each_item_of_ten_moves_the_label_and_the_fill_until_the_box_completes_and_switches_off()
    {
        Run();
        Assert.Equal("$30", Label);
        Assert.Equal(0f, Fill);

        var labels = new List<string> { Label };
        var fills = new List<float> { Fill };
        Enter();
        for (var f = 0; f < 60 && _box.gameObject.activeSelf; f++)
        {
            // Only changes are recorded, so the lists hold one entry per visible value. Two items
            // taken in one frame would skip "$20" and fail the comparison below.
            _scene.Step();
            if (labels[^1] != Label)
            {
                labels.Add(Label);
            }

            if (MathF.Abs(fills[^1] - Fill) > 1e-6f)
            {
                fills.Add(Fill);
            }
        }

        Assert.Equal(["$30", "$20", "$10", "$0"], labels);
        Assert.Equal([0f, 1f / 3f, 2f / 3f, 1f], fills, (x, y) => MathF.Abs(x - y) < 1e-5f);
        Assert.False(_box.gameObject.activeSelf);
        Assert.True(_scene.NodeOf("Box").IsCompleted);
        Assert.True(_scene.NodeOf("Next").unlockObjectBaseBehaviour!.gameObject.activeSelf);
        Assert.Equal(0, Money);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Prefs.GetInt("Box:CompleteConditionCount", -1));
    }

    [Fact]
    public void Leaving_stops_at_once_and_returning_resumes_from_the_persisted_remainder()
    {
        Run();
        Enter();
        // Ends at the first payment; the limit of 60 frames turns a box that never charges into a
        // failed assertion instead of a hang.
        for (var f = 0; f < 60 && Label != "$20"; f++)
        {
            _scene.Step();
        }

        Leave();
        // A full second away is time enough for the other two items to be taken, were the box
        // still charging.
        _scene.StepSeconds(1f);
        Assert.Equal("$20", Label);
        Assert.Equal(20, Money);
        Assert.Equal(20, Prefs.GetInt("Box:CompleteConditionCount", -1));

        Enter();
        _scene.StepSeconds(1f);
        Assert.True(_scene.NodeOf("Box").IsCompleted);
        Assert.Equal(0, Money);
    }

    [Fact]
    public void Overpaying_completes_below_zero_and_the_box_switches_off_with_the_player_still_in_it()
    {
        // Items are taken whole: 25 - 10 - 10 leaves 5, and the third item brings it to -5 with no
        // change given.
        Run(price: 25);
        Enter();
        _scene.StepSeconds(1f);

        Assert.True(_scene.NodeOf("Box").IsCompleted);
        Assert.Equal("$-5", Label);
        Assert.Equal(-5, Prefs.GetInt("Box:CompleteConditionCount"));
        Assert.Equal(0, Money);
        Assert.False(_box.gameObject.activeSelf);
    }

    [Fact]
    public void After_a_restart_the_box_shows_the_persisted_remainder_and_a_completed_box_stays_off()
    {
        Run();
        Enter();
        for (var f = 0; f < 60 && Label != "$20"; f++)
        {
            _scene.Step();
        }

        Leave();
        _scene.Step();

        Run(money: 0);
        _scene.Step();
        Assert.Equal("$20", Label);
        // The fill is the paid share, (30 - 20) / 30, worked out again from the stored remainder.
        Assert.Equal(1f / 3f, Fill, 1e-5f);
        Assert.Equal(20, Money);

        // Completed in an earlier run: the box goes off in its first frame, even under the player.
        Prefs.SetInt("BoxIsCompleted", 1);
        Run(money: 0);
        Enter();
        _scene.Step();
        Assert.False(_box.gameObject.activeSelf);
        Assert.True(_scene.NodeOf("Next").unlockObjectBaseBehaviour!.gameObject.activeSelf);
        // The player stands in the box with 20 in hand and 20 still stored as owed, so an unspent
        // 20 shows that the completed flag wins over the remainder.
        Assert.Equal(20, Money);
    }

    [Fact]
    public void Free_money_is_taken_at_the_default_rate_without_dividing_by_zero()
    {
        Run(money: 0, moneyPrice: 0);
        _scene.Carried.AddObjectAmount(StackObjectType.Money, 3);
        Enter();
        _scene.StepSeconds(1f);

        // Items worth nothing pay nothing, and the frame does not loop without end on a zero interval.
        Assert.Equal("$30", Label);
        Assert.Equal(0f, Fill);
        Assert.False(_scene.NodeOf("Box").IsCompleted);
        // The lower bound asks that something reached the pool, the upper one that a second of
        // taking did not grow it without limit.
        Assert.InRange(StackObjectsManager.Instance.Pool.Count, 1, 20);
    }

    [Fact]
    public void A_price_of_zero_is_a_content_error_and_nothing_is_saved()
    {
        // A free box would complete at the first coin and could never show a price.
        var error = Assert.Throws<UnlockTreeException>(() => Run(price: 0, money: 0));
        // The message has to lead to the node and the attribute that need editing.
        Assert.Contains("node 'Box', attribute 'completeConditionValue'", error.Message);
        Assert.Empty(_save.Committed);
    }
}
