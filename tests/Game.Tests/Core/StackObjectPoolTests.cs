public sealed class StackObjectPoolTests : IDisposable
{
    private readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_last_free_item_of_the_kind_in_the_pool_is_reused()
    {
        var items = new List<StackObjectBehaviour>();
        StackObjectType[] kinds = [StackObjectType.Hamburger, StackObjectType.Money, StackObjectType.Dough, StackObjectType.Hamburger, StackObjectType.Money, StackObjectType.Dough, StackObjectType.Money, StackObjectType.Dough];
        foreach (var kind in kinds)
        {
            items.Add(_f.Pool.GetNewObject(kind));
        }

        foreach (var i in new[] { 7, 2, 5 })
        {
            _f.Pool.RecycleObject(items[i]);
        }

        Assert.Same(items[7], _f.Pool.GetNewObject(StackObjectType.Dough));
        Assert.Same(items[5], _f.Pool.GetNewObject(StackObjectType.Dough));
        Assert.Equal(8, _f.Pool.Pool.Count);
    }

    [Fact]
    public void A_new_item_is_made_under_the_manager_and_comes_back_where_it_was_recycled()
    {
        var item = _f.Pool.GetNewObject(StackObjectType.PizzaBox);
        Assert.Same(_f.Pool.transform, item.transform.parent);
        Assert.Single(_f.Pool.Pool);
        Assert.True(item.rigidBody.isKinematic);
        Assert.False(item.collider.enabled);

        var shelf = new GameObject("Shelf");
        shelf.transform.position = new Vector3(4, 0, 0);
        item.transform.SetParent(shelf.transform, false);
        item.transform.localPosition = new Vector3(0, 2, 0);
        item.transform.localScale = new Vector3(0.1f, 0.1f, 0.1f);
        _f.Pool.RecycleObject(item);
        _f.Pool.RecycleObject(item);

        var again = _f.Pool.GetNewObject(StackObjectType.PizzaBox);
        Assert.Same(item, again);
        Assert.Single(_f.Pool.Pool);
        Assert.True(again.gameObject.activeInHierarchy);
        GameFixture.AssertNear(new Vector3(4, 2, 0), again.transform.position);
        Assert.Equal(Vector3.One, again.transform.localScale);
    }

    [Fact]
    public void An_item_reused_while_vanishing_into_a_switched_off_container_is_not_recycled_later()
    {
        // Money flies into a cost box, which switches itself off before the coin arrives.
        var box = _f.CreateOwner("Box", hidden: [StackObjectType.Money]);
        box.InitContainer();
        var coin = _f.Pool.GetNewObject(StackObjectType.Money);
        box.Container.Add(coin);
        box.gameObject.SetActive(false);

        var shelf = _f.CreateOwner("Shelf");
        shelf.InitContainer();
        var reused = _f.Pool.GetNewObject(StackObjectType.Money);
        Assert.Same(coin, reused);
        shelf.Container.Add(reused);
        _f.StepSeconds(1f);

        Assert.True(reused.gameObject.activeInHierarchy);
        Assert.Same(shelf.Container.transform, reused.transform.parent);
    }

    [Fact]
    public void An_item_left_in_a_switched_off_container_comes_back_into_the_scene_when_handed_out_unplaced()
    {
        // The last coin paid into a cost box is still on its way in when the completed box hides itself; the next
        // coin a counter throws is that one, placed by position only. It must land in the scene, not in the hidden
        // box, where nobody could pick it up and its money would be lost.
        var box = _f.CreateOwner("Box", hidden: [StackObjectType.Money]);
        box.InitContainer();
        var coin = _f.Pool.GetNewObject(StackObjectType.Money);
        box.Container.Add(coin);
        box.gameObject.SetActive(false);

        var thrown = _f.Pool.GetNewObject(StackObjectType.Money);
        Assert.Same(coin, thrown);
        thrown.transform.position = new Vector3(3, 1, 0);
        Assert.True(thrown.gameObject.activeInHierarchy);
        Assert.Same(_f.Pool.transform, thrown.transform.parent);
        GameFixture.AssertNear(new Vector3(3, 1, 0), thrown.transform.position);

        // In use now: the next request gets another coin.
        Assert.NotSame(thrown, _f.Pool.GetNewObject(StackObjectType.Money));
    }

    [Fact]
    public void An_item_held_by_a_switched_off_container_is_not_handed_out_again()
    {
        // A customer who came by car sits in it, switched off, with the pizza boxes it bought: they are still its.
        // Handed out as a machine's next product, a box was on the belt and in the customer's stack at once, pulled
        // both ways, and the machine never finished it.
        var customer = _f.CreateOwner("Customer");
        customer.InitContainer();
        var bought = _f.Pool.GetNewObject(StackObjectType.PizzaBox);
        customer.Container.Add(bought);
        customer.gameObject.SetActive(false);

        var product = _f.Pool.GetNewObject(StackObjectType.PizzaBox);
        Assert.NotSame(bought, product);
        Assert.Equal(2, _f.Pool.Pool.Count);

        // Given back, it is free again like any other.
        customer.gameObject.SetActive(true);
        customer.Container.RemoveAllStackObject();
        Assert.Same(bought, _f.Pool.GetNewObject(StackObjectType.PizzaBox));
    }

    [Fact]
    public void An_item_recycled_in_flight_stops_at_once_without_its_callback()
    {
        var item = _f.Pool.GetNewObject(StackObjectType.Dough);
        var landed = 0;
        item.DoLocalJump(new Vector3(0, 0, 2), 1f, 0.5f, () => landed++);
        _f.Step(5);
        var where = item.transform.position;

        _f.Pool.RecycleObject(item);
        _f.StepSeconds(1f);

        Assert.Equal(0, landed);
        Assert.Equal(where, item.transform.position);
        Assert.Equal(new Vector3(10000, 10000, 10000), item.TargetLocalPos);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Requests_take_the_item_a_walk_of_the_whole_pool_would_take(int seed)
    {
        // Items are handed out, recycled, hidden with their shelf, shown again and change kind while free, in a
        // random order; every request must return what the walk of the pool returns (or a new item). Free is
        // recycled (switched off itself) or vanishing into a container; one on a hidden shelf is still held.
        static bool Free(StackObjectBehaviour i) => !i.gameObject.activeInHierarchy && (!i.gameObject.activeSelf || i._vanishing);
        var rng = new System.Random(seed);
        StackObjectType[] kinds = [StackObjectType.Dough, StackObjectType.Money, StackObjectType.PizzaBox];
        var shelves = new[] { new GameObject("ShelfA"), new GameObject("ShelfB") };
        var out_ = new List<StackObjectBehaviour>();
        int made = 0, reused = 0;
        for (var step = 0; step < 600; step++)
        {
            var roll = rng.Next(10);
            if (roll < 5 || out_.Count == 0)
            {
                var kind = kinds[rng.Next(kinds.Length)];
                StackObjectBehaviour? expected = null;
                foreach (var candidate in _f.Pool.Pool)
                {
                    if (candidate.type == kind && Free(candidate))
                    {
                        expected = candidate;
                    }
                }

                var count = _f.Pool.Pool.Count;
                var item = _f.Pool.GetNewObject(kind);
                if (expected is null)
                {
                    Assert.Equal(count + 1, _f.Pool.Pool.Count);
                    Assert.Same(item, _f.Pool.Pool[^1]);
                    made++;
                }
                else
                {
                    Assert.Same(expected, item);
                    reused++;
                }

                // Most go onto a shelf, some stay under the manager.
                if (rng.Next(4) != 0)
                {
                    item.transform.SetParent(shelves[rng.Next(2)].transform, false);
                }

                out_.Remove(item);
                out_.Add(item);
            }
            else if (roll < 8)
            {
                var item = out_[rng.Next(out_.Count)];
                out_.Remove(item);
                _f.Pool.RecycleObject(item);
            }
            else if (roll < 9)
            {
                var shelf = shelves[rng.Next(2)];
                shelf.SetActive(!shelf.activeSelf);
            }
            else
            {
                // A free item turns into another kind, as a pizza turns into a box.
                var free = _f.Pool.Pool.Where(Free).ToList();
                if (free.Count > 0)
                {
                    free[rng.Next(free.Count)].type = kinds[rng.Next(kinds.Length)];
                }
            }
        }

        Assert.True(made > 10 && reused > 100, $"made {made}, reused {reused}");
    }

    [Fact]
    public void A_reserve_is_made_as_play_starts_and_refilled_only_once_takings_halve_it()
    {
        using var f = new GameFixture(configurePool: p =>
        {
            p.spareItemsPerKind = 4;
            p.spareCoins = 8;
        });
        int Made(StackObjectType kind) => f.Pool.Pool.Count(i => i.type == kind);
        int Free(StackObjectType kind) => f.Pool.Pool.Count(i => i.type == kind && !i.gameObject.activeInHierarchy);

        // Made as play starts, once every manager is awake.
        f.Step();
        Assert.Equal(12, Free(StackObjectType.Money));
        Assert.Equal(4, Free(StackObjectType.Dough));

        // Taken and given back within the reserve: nothing new is made.
        var coins = Enumerable.Range(0, 6).Select(_ => f.Pool.GetNewObject(StackObjectType.Money)).ToList();
        f.Step(3);
        Assert.Equal(12, Made(StackObjectType.Money));
        coins.ForEach(f.Pool.RecycleObject);
        f.Step(3);
        Assert.Equal(12, Made(StackObjectType.Money));

        // Below half: refilled to the full reserve a few a frame, taking none of what is held.
        var held = Enumerable.Range(0, 10).Select(_ => f.Pool.GetNewObject(StackObjectType.Money)).ToList();
        Assert.Equal(2, Free(StackObjectType.Money));
        f.Step();
        Assert.InRange(Free(StackObjectType.Money), 3, 11);
        f.Step(5);
        Assert.Equal(12, Free(StackObjectType.Money));
        Assert.Equal(22, Made(StackObjectType.Money));
        Assert.All(held, c => Assert.True(c.gameObject.activeInHierarchy));
        Assert.Equal(4, Free(StackObjectType.Dough));
    }

    [Fact]
    public void What_a_full_restaurant_holds_is_made_as_play_starts_and_filling_it_builds_nothing()
    {
        using var f = new GameFixture(configurePool: p =>
        {
            p.spareItemsPerKind = 4;
            p.inUseAtMost[StackObjectType.Dough] = 10;
        });
        int Made(StackObjectType kind) => f.Pool.Pool.Count(i => i.type == kind);

        // Three dough already on a shelf when play starts count towards the ten.
        var shelf = f.CreateOwner("Shelf");
        shelf.InitContainer();
        for (var i = 0; i < 3; i++)
        {
            shelf.Container.AddObjectByType(StackObjectType.Dough);
        }

        f.Step();
        Assert.Equal(14, Made(StackObjectType.Dough));
        Assert.Equal(4, Made(StackObjectType.PizzaBox));

        // Up to the ten in use, the reserve stays whole: nothing is made, at once or later.
        var held = Enumerable.Range(0, 7).Select(_ => f.Pool.GetNewObject(StackObjectType.Dough)).ToList();
        f.Step(10);
        Assert.Equal(14, Made(StackObjectType.Dough));

        // Beyond it the reserve refills as before.
        held.AddRange(Enumerable.Range(0, 3).Select(_ => f.Pool.GetNewObject(StackObjectType.Dough)));
        f.Step(10);
        Assert.Equal(17, Made(StackObjectType.Dough));
        Assert.All(held, d => Assert.True(d.gameObject.activeInHierarchy));
    }

    [Fact]
    public void Content_errors_name_the_kind()
    {
        var duplicate = Assert.Throws<InvalidOperationException>(() => new GameFixture(configurePool: p => p.stackObjectPrefabs.Add(GameFixture.CreateItemTemplate(StackObjectType.Dough))));
        Assert.Contains("Dough", duplicate.Message);

        using var f = new GameFixture(configurePool: p => p.stackObjectPrefabs.RemoveAll(t => t.type == StackObjectType.PizzaBox));
        var missing = Assert.Throws<InvalidOperationException>(() => f.Pool.GetNewObject(StackObjectType.PizzaBox));
        Assert.Contains("PizzaBox", missing.Message);
    }
}
