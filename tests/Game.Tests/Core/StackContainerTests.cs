/// <summary>
/// Checks how a container counts, shows, gives out and restores its items, through the counts, the
/// item list, the listeners and the saved keys. An owner from the fixture must have InitContainer
/// called before its container works, which the Init helper does. Counts and items are separate: a
/// visible kind has items in StackObjects, while a hidden kind is only a number that takes no room.
/// Saved counts are keyed by owner id and kind, so a restart test calls Restart and builds an owner
/// with the same id and hidden kinds again.
/// </summary>
public sealed class StackContainerTests : IDisposable
{
    /// <summary>
    /// A coin made from the template is worth 2; some tests set another price on one coin to tell
    /// its own value from the template's.
    /// </summary>
    private readonly GameFixture _f = new(moneyPrice: 2);
    private readonly List<string> _log = new();

    public StackContainerTests() => Debug.messageLogged += OnLog;

    public void Dispose()
    {
        // The event is static, so a handler left on it would go on recording messages from later
        // tests.
        Debug.messageLogged -= OnLog;
        _f.Dispose();
    }

    private void OnLog(LogType type, string message) => _log.Add(message);

    private StackObjectsContainerBehaviour Init(ContainerOwner owner)
    {
        owner.InitContainer();
        return owner.Container;
    }

    [Fact]
    public void Listeners_hear_the_new_counts_kind_first_before_the_item_is_listed_or_stored()
    {
        var c = Init(_f.CreateOwner("Shelf"));
        for (var i = 0; i < 4; i++)
        {
            c.AddObjectByType(StackObjectType.Dough);
        }

        var item = _f.Pool.GetNewObject(StackObjectType.Dough);
        var calls = new List<string>();
        // The listener samples the container during the call, which is how the test sees that the
        // new count is out before the item is listed, parented or saved.
        c.RegisterOnTypeAmountChangedAction(StackObjectType.Dough, n => calls.Add($"dough {n} listed {c.StackObjects.Count} parented {item.transform.parent == c.transform} stored {_f.World.Store.GetInt("ShelfDoughContainerCount")}"));
        c.RegisterOnStackAmountChangedAction(n => calls.Add($"total {n}"));
        c.RegisterOnTypeAmountChangedAction(StackObjectType.Dough, n => calls.Add($"dough2 {n}"));

        Assert.True(c.Add(item));

        // The first three entries come from registering, which calls the listener at once with the
        // current 4. On the change to 5 both dough listeners run before the total one, although
        // the total was registered between them.
        Assert.Equal(
            ["dough 4 listed 4 parented False stored 4", "total 4", "dough2 4",
             "dough 5 listed 4 parented False stored 4", "dough2 5", "total 5"],
            calls);
        Assert.Same(item, c.GetLastObject());
        Assert.Equal(5, _f.World.Store.GetInt("ShelfDoughContainerCount"));
    }

    // The shown total is kept between changes: each change and a kind hidden later must show in it at once.
    [Fact]
    public void The_shown_total_follows_every_count_change_and_a_kind_hidden_later()
    {
        var c = Init(_f.CreateOwner("Shelf", Vector3.Zero, capacity: 20));
        var totals = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            c.AddObjectByType(StackObjectType.Dough);
            totals.Add(c.AllStackObjectsAmount);
        }

        c.AddObjectAmount(StackObjectType.Money, 4);
        totals.Add(c.AllStackObjectsAmount);
        c.SetHideTypes([StackObjectType.Money]);
        totals.Add(c.AllStackObjectsAmount);
        // A removed item is left to the caller, so the test itself hands it back to the pool.
        _f.Pool.RecycleObject(c.RemoveObjectByType(StackObjectType.Dough)!);
        totals.Add(c.AllStackObjectsAmount);
        c.AddObjectAmount(StackObjectType.Money, 2);
        totals.Add(c.AllStackObjectsAmount);
        // Dough gives 1, 2, 3 and money 4 makes 7; hiding money leaves 3, removing a dough 2, and
        // 2 more hidden money changes nothing.
        Assert.Equal([1, 2, 3, 7, 3, 2, 2], totals);
    }

    [Fact]
    public void A_full_container_takes_a_hidden_kind_which_flies_to_the_hidden_point_and_returns_to_the_pool()
    {
        var owner = _f.CreateOwner("Player", new Vector3(3, 0, 0), capacity: 2, hidden: [StackObjectType.Money]);
        var hide = new GameObject("Hide", owner.transform);
        hide.transform.localPosition = new Vector3(0, 1, 0);
        owner.Container.hideTrans = hide.transform;
        var c = Init(owner);
        c.AddObjectByType(StackObjectType.Dough);
        c.AddObjectByType(StackObjectType.Hamburger);
        Assert.True(c.IsReachMax);

        var money = _f.Pool.GetNewObject(StackObjectType.Money);
        money.price = 5;
        Assert.True(c.Add(money));

        // The coin enters the money count at its own price of 5 but neither the total nor the
        // list, both still 2.
        Assert.Equal(2, c.AllStackObjectsAmount);
        Assert.Equal(5, c.GetStackObjectsAmountByType(StackObjectType.Money));
        Assert.Equal(2, c.StackObjects.Count);
        _f.StepSeconds(0.3f);
        Assert.False(money.gameObject.activeSelf);
        Assert.Same(_f.Pool.transform, money.transform.parent);
        GameFixture.AssertNear(new Vector3(3, 1, 0), money.transform.position);

        // Giving hidden money out: a fresh pool item at the hidden point, the count down by the template's price.
        var given = c.RemoveObjectByType(StackObjectType.Money)!;
        // 5 less the template's 2 leaves 3, whatever the price of the coin that came in.
        Assert.Equal(3, c.GetStackObjectsAmountByType(StackObjectType.Money));
        Assert.True(given.gameObject.activeInHierarchy);
        GameFixture.AssertNear(new Vector3(3, 1, 0), given.transform.position);
        Assert.Same(_f.Pool.transform, given.transform.parent);
    }

    [Fact]
    public void Visible_money_counts_by_value_and_leaves_by_the_template_price()
    {
        var c = Init(_f.CreateOwner("Till"));
        var money = _f.Pool.GetNewObject(StackObjectType.Money);
        money.price = 5;

        c.Add(money);
        Assert.Equal(5, c.GetStackObjectsAmountByType(StackObjectType.Money));
        Assert.Equal(5, c.AllStackObjectsAmount);
        Assert.Single(c.StackObjects);

        // The very coin worth 5 goes out, yet the count drops by 2, so 3 stays behind with no item
        // to show for it.
        Assert.Same(money, c.RemoveObjectByType(StackObjectType.Money));
        Assert.Equal(3, c.AllStackObjectsAmount);
        Assert.Empty(c.StackObjects);
    }

    [Fact]
    public void Remove_all_recycles_the_stack_and_keeps_hidden_counts()
    {
        var c = Init(_f.CreateOwner("Customer", hidden: [StackObjectType.Money]));
        c.AddObjectByType(StackObjectType.PizzaBox);
        c.AddObjectByType(StackObjectType.Dough);
        c.AddObjectAmount(StackObjectType.Money, 7);
        // Copied first, because the removal changes the container's own list.
        var items = c.StackObjects.ToArray();

        c.RemoveAllStackObject();

        Assert.Equal(0, c.AllStackObjectsAmount);
        Assert.Equal(7, c.GetStackObjectsAmountByType(StackObjectType.Money));
        Assert.All(items, i => Assert.False(i.gameObject.activeSelf));
    }

    [Fact]
    public void Use_before_init_and_a_second_init_log_and_change_nothing()
    {
        var owner = _f.CreateOwner("Late");
        var item = _f.Pool.GetNewObject(StackObjectType.Dough);
        var parent = item.transform.parent;

        Assert.False(owner.Container.Add(item));
        Assert.Null(owner.Container.RemoveObjectByType(StackObjectType.Dough));
        Assert.Same(parent, item.transform.parent);

        owner.InitContainer();
        var other = _f.CreateOwner("Other");
        owner.Container.Init(other);

        // The two early calls leave one message between them and the repeated Init the other; the
        // owner from the first Init stays.
        Assert.Equal(["===>未初始化", "===>多次初始化"], _log);
        Assert.Same(owner, owner.Container.owner);
    }

    [Fact]
    public void Counts_of_visible_and_hidden_kinds_survive_a_restart()
    {
        var c = Init(_f.CreateOwner("Kitchen", hidden: [StackObjectType.Money]));
        for (var i = 0; i < 3; i++)
        {
            c.AddObjectByType(StackObjectType.Dough);
        }

        c.AddObjectAmount(StackObjectType.Money, 3);

        _f.Restart();
        c = Init(_f.CreateOwner("Kitchen", hidden: [StackObjectType.Money]));

        Assert.Equal(3, c.GetStackObjectsAmountByType(StackObjectType.Dough));
        Assert.Equal(3, c.StackObjects.Count);
        Assert.Equal(3, c.GetStackObjectsAmountByType(StackObjectType.Money));
        // Hidden money stays out of the total, so this is the dough alone.
        Assert.Equal(3, c.AllStackObjectsAmount);

        // Laid out once, one frame later.
        var order = (ContainerOrderAttachmentSingle)c.OrderAttachmentBase!;
        _f.Step();
        Assert.Equal(1, order.OrderPassCount);
        Assert.Equal(new Vector3(0, 0.5f, 0), c.StackObjects[2].TargetLocalPos);
    }

    [Fact]
    public void Visible_money_is_restored_as_value_over_the_template_price()
    {
        var c = Init(_f.CreateOwner("Till"));
        for (var i = 0; i < 3; i++)
        {
            c.AddObjectByType(StackObjectType.Money);
        }

        Assert.Equal(6, c.GetStackObjectsAmountByType(StackObjectType.Money));

        _f.Restart();
        c = Init(_f.CreateOwner("Till"));

        Assert.Equal(6, c.GetStackObjectsAmountByType(StackObjectType.Money));
        // The saved 6 is money, not a number of coins: 6 / 2 gives 3 items, which count as 6
        // again.
        Assert.Equal(3, c.StackObjects.Count);
        Assert.Equal(6, _f.Backend.Committed["TillMoneyContainerCount"]);
    }

    [Fact]
    public void Free_visible_money_restores_no_items_instead_of_dividing_by_zero()
    {
        // A fixture of its own, since the price is set when it is built; restoring the saved 6
        // would mean dividing by 0.
        using var free = new GameFixture(moneyPrice: 0);
        free.World.Store.SetInt("TillMoneyContainerCount", 6);
        var c = Init(free.CreateOwner("Till"));

        Assert.Empty(c.StackObjects);
        Assert.Equal(0, c.GetStackObjectsAmountByType(StackObjectType.Money));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_default_count_starts_with_exactly_its_items_and_later_starts_restore_the_store(bool hidden)
    {
        // Both starts build the same owner, with the fills added before InitContainer so that they
        // are there when it runs.
        ContainerOwner Build()
        {
            var owner = _f.CreateOwner("Oven", hidden: hidden ? [StackObjectType.Dough] : null);
            var fill = owner.gameObject.AddComponent<ContainerDefaultCountAttachmentBase>();
            fill.type = StackObjectType.Dough;
            fill.count = 5;
            var second = owner.gameObject.AddComponent<ContainerDefaultCountAttachmentBase>();
            second.type = StackObjectType.Hamburger;
            second.count = 2;
            owner.InitContainer();
            return owner;
        }

        var c = Build().Container;
        Assert.Equal(5, c.GetStackObjectsAmountByType(StackObjectType.Dough));
        Assert.Equal(hidden ? 0 : 5, c.StackObjects.Count);
        // The fill added first takes effect, and the second one adds nothing to the same
        // container.
        Assert.Equal(0, c.GetStackObjectsAmountByType(StackObjectType.Hamburger));

        c.RemoveObjectByType(StackObjectType.Dough);
        _f.Restart();
        c = Build().Container;

        // The flag saved under the owner's id keeps the second start from filling again, so the
        // count is the stored 5 - 1 = 4.
        Assert.Equal(1, _f.Backend.Committed["OvenSetDefaultStackObjects"]);
        Assert.Equal(4, c.GetStackObjectsAmountByType(StackObjectType.Dough));
        Assert.Equal(hidden ? 0 : 4, c.StackObjects.Count);
    }
}
