/// <summary>
/// Drives stack containers through a stepped world and checks when their layout runs and where it
/// puts the items. Adding or removing an item only marks the layout; the pass itself comes in a
/// later step, so each test changes the container, steps, and then reads OrderPassCount or
/// positions. Timing tests step single frames, while position tests step a whole second so that
/// items have finished moving. Single, multiple-column and carried layouts are each covered, and
/// the fixture is rebuilt for each test.
/// </summary>
public sealed class ContainerLayoutTests : IDisposable
{
    private readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    private StackObjectBehaviour AddItem(StackObjectsContainerBehaviour c, StackObjectType type, float height)
    {
        var item = _f.Pool.GetNewObject(type);
        // The height is set before Add because the layout stacks later items on it.
        item.height = height;
        c.Add(item);
        return item;
    }

    [Fact]
    public void Many_marks_in_a_frame_make_one_pass_in_the_next_frame()
    {
        var owner = _f.CreateOwner("Shelf");
        owner.InitContainer();
        var c = owner.Container;
        var order = (ContainerOrderAttachmentBase)c.OrderAttachmentBase!;
        _f.Step();

        for (var i = 0; i < 30; i++)
        {
            c.AddObjectByType(StackObjectType.Dough);
        }

        c.RemoveObjectByType(StackObjectType.Dough);
        // Thirty additions and one removal have only marked the layout; no pass runs inside those
        // calls.
        Assert.Equal(0, order.OrderPassCount);
        _f.Step();
        Assert.Equal(1, order.OrderPassCount);
        _f.Step(5);
        Assert.Equal(1, order.OrderPassCount);
        // 30 added less 1 removed leaves 29 items, so the last has index 28 and stands on 28 item
        // heights.
        Assert.Equal(new Vector3(0, 28 * GameFixture.ItemHeight, 0), c.GetLastObject().TargetLocalPos);
    }

    // The layout sleeps between changes: a mark made in a frame's walk, before its turn or after it, is laid out in
    // the next frame all the same.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mark_made_during_a_frame_before_or_after_the_layouts_turn_is_laid_out_in_the_next_frame(bool markerFirst)
    {
        // The marker is created either before or after the owner, which puts its Update on either
        // side of the layout's turn in the frame.
        var early = markerFirst ? new GameObject("Marker").AddComponent<Marker>() : null;
        var owner = _f.CreateOwner("Shelf");
        owner.InitContainer();
        var marker = early ?? new GameObject("Marker").AddComponent<Marker>();
        var order = (ContainerOrderAttachmentBase)owner.Container.OrderAttachmentBase!;
        _f.Step(3);
        Assert.False(order.updatesEachFrame);

        // Only arms the marker: the item is added inside the next step, during the marker's
        // Update, not here.
        marker.Into = owner.Container;
        _f.Step();
        // Even when the marker runs ahead of the layout, the pass waits for the following frame.
        Assert.Equal(0, order.OrderPassCount);
        _f.Step();
        Assert.Equal(1, order.OrderPassCount);
    }

    /// <summary>
    /// Two ways to get a frame with no elapsed time: a normal frame scaled by 0, and a zero-length
    /// frame at normal scale.
    /// </summary>
    [Theory]
    [InlineData(0f, GameFixture.Frame)]
    [InlineData(1f, 0f)]
    public void A_pass_runs_in_the_next_frame_even_when_the_clock_stands_still(float timeScale, float frame)
    {
        var owner = _f.CreateOwner("Shelf");
        owner.InitContainer();
        var c = owner.Container;
        var order = (ContainerOrderAttachmentBase)c.OrderAttachmentBase!;
        _f.Step();
        Time.timeScale = timeScale;
        try
        {
            c.AddObjectByType(StackObjectType.Dough);
            _f.World.Step(frame);
            Assert.Equal(1, order.OrderPassCount);
        }
        finally
        {
            // timeScale is static, so it is restored even when the assertion fails; otherwise
            // later tests would run with a stopped clock.
            Time.timeScale = 1f;
        }
    }

    [Fact]
    public void A_single_column_stacks_each_item_on_the_heights_below_it_and_closes_gaps()
    {
        var owner = _f.CreateOwner("Player");
        owner.InitContainer();
        var c = owner.Container;
        var a = AddItem(c, StackObjectType.Dough, 0.2f);
        var b = AddItem(c, StackObjectType.Hamburger, 0.3f);
        var d = AddItem(c, StackObjectType.Dough, 0.2f);
        _f.StepSeconds(1f);

        GameFixture.AssertNear(Vector3.Zero, a.transform.localPosition);
        GameFixture.AssertNear(new Vector3(0, 0.2f, 0), b.transform.localPosition);
        // The third item stands on both below it: 0.2 + 0.3 = 0.5. With the hamburger gone it
        // drops to 0.2.
        Assert.Equal(0.5f, d.transform.localPosition.Y, 5);

        // The newest hamburger leaves from the middle: the dough behind it moves down one slot.
        c.RemoveObjectByType(StackObjectType.Hamburger);
        _f.StepSeconds(1f);
        Assert.Equal(0.2f, d.transform.localPosition.Y, 5);

        // The newest item leaves: a pass runs, nobody moves or lands again.
        var landed = a.transform.localScale;
        // Takes away d, leaving only a, whose position and scale must both stay as they were.
        c.RemoveLastStackObject();
        _f.Step();
        GameFixture.AssertNear(Vector3.Zero, a.transform.localPosition);
        Assert.Equal(landed, a.transform.localScale);
        Assert.Equal(Vector3.Zero, a.TargetLocalPos);
    }

    [Fact]
    public void Default_items_given_before_a_child_order_attachment_registers_are_laid_out_on_the_first_start()
    {
        // The container's own attachments come before its children's, so the default items arrive unmarked.
        var owner = _f.CreateOwner("Oven", order: false);
        // The filler sits on the owner itself and the layout on a child object, which gives the
        // registration order this test needs.
        var fill = owner.gameObject.AddComponent<ContainerDefaultCountAttachmentBase>();
        fill.type = StackObjectType.Dough;
        fill.count = 3;
        var order = new GameObject("Layout", owner.transform).AddComponent<ContainerOrderAttachmentSingle>();

        owner.InitContainer();
        _f.Step(2);

        Assert.Equal(1, order.OrderPassCount);
        // The third of three items stands on two item heights, so the single pass covered all the
        // default items.
        Assert.Equal(new Vector3(0, 2 * GameFixture.ItemHeight, 0), owner.Container.GetLastObject().TargetLocalPos);
    }

    [Fact]
    public void Multiple_columns_fill_in_turn_and_rise_a_row_at_a_time()
    {
        var owner = _f.CreateOwner("Counter", order: false);
        var multiple = owner.gameObject.AddComponent<ContainerOrderAttachmentMultiple>();
        for (var j = 0; j < 3; j++)
        {
            var root = new GameObject("Column" + j, owner.transform);
            // Each column gets its own X and Z, plus a height of 5 that the expected item
            // positions leave out.
            root.transform.localPosition = new Vector3(j, 5, -j);
            multiple.columnsRoots.Add(root.transform);
        }

        owner.InitContainer();
        var items = new List<StackObjectBehaviour>();
        for (var i = 0; i < 6; i++)
        {
            items.Add(AddItem(owner.Container, StackObjectType.PizzaBox, 0.25f));
        }

        _f.StepSeconds(1f);

        for (var i = 0; i < 6; i++)
        {
            var column = i % 3;
            // Item 4 goes to column 4 % 3 = 1 and row 4 / 3 = 1, giving (1, 0.25, -1). The row
            // uses integer division on purpose.
            GameFixture.AssertNear(new Vector3(column, 0.25f * (i / 3), -column), items[i].transform.localPosition);
        }
    }

    /// <summary>
    /// Four items of 0.25 reach exactly the limit of 1 and stay in one column; nine would reach
    /// 2.25 and split.
    /// </summary>
    [Theory]
    [InlineData(4, 1)]
    [InlineData(9, 2)]
    public void A_carried_stack_splits_into_two_even_columns_once_one_would_stand_too_tall(int count, int columns)
    {
        var owner = _f.CreateOwner("Carrier", order: false);
        var carry = owner.gameObject.AddComponent<ContainerOrderAttachmentCarry>();
        carry.maxColumnHeight = 1f;
        owner.InitContainer();
        for (var i = 0; i < count; i++)
        {
            AddItem(owner.Container, StackObjectType.Dough, 0.25f);
        }

        _f.StepSeconds(1f);
        var xs = new HashSet<float>();
        var top = 0f;
        foreach (var item in owner.Container.StackObjects)
        {
            // Rounding keeps tiny float differences from counting as extra columns.
            xs.Add(MathF.Round(item.transform.localPosition.X, 3));
            top = MathF.Max(top, item.transform.localPosition.Y + item.height);
        }

        Assert.Equal(columns, xs.Count);
        // The taller column takes the odd item: nine over two columns is 5 and 4, so the top is 5
        // * 0.25 = 1.25, even though that is above maxColumnHeight.
        Assert.Equal(MathF.Ceiling(count / (float)columns) * 0.25f, top, 4);
    }

    private sealed class Marker : Behaviour
    {
        public StackObjectsContainerBehaviour? Into;

        protected override void Update()
        {
            Into?.AddObjectByType(StackObjectType.Dough);
            // Cleared after one use, so later frames add nothing and the pass count stays
            // attributable to a single mark.
            Into = null;
        }
    }
}
