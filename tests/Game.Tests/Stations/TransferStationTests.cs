/*
 * Runs a generator, a distributor and a receptor in a small simulated world and checks when items
 * move, how many and of which kind. Tests build a station with Station, stock it with Fill and
 * create a carrier with Character, which starts outside the zone. Setting the carrier's position
 * only matters once the world steps, so each move is followed by steps before anything is checked.
 * xUnit makes a new instance of the class for each test, so the fixture and its clock are not
 * shared between tests, and Dispose ends them.
 */
using Engine.Physics;

namespace Game.Tests.Stations;

/// <summary>Generator, receptor and distributor on a small object at x = 5; the character walks in by its transform.</summary>
public sealed class TransferStationTests : IDisposable
{
    private static readonly Vector3 Away = new(-10f, 0f, 0f);
    private static readonly Vector3 Zone = new(5f, 0f, 0f);
    private readonly GameFixture _f = new(moneyPrice: 5);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The order matters to callers: configure runs after the component is added but before the
    /// container and the station are initialised, so Init sees the configured fields. The returned
    /// station's Container is the owner's, which tests fill and read directly.
    /// </summary>
    private T Station<T>(int capacity, Action<T>? configure = null) where T : StackObjectInteractorBase, new()
    {
        var owner = _f.CreateOwner("Station", Zone, capacity);
        var zone = owner.gameObject.AddComponent<BoxCollider>();
        zone.isTrigger = true;
        zone.size = new Vector3(2f, 2f, 2f);
        var station = owner.gameObject.AddComponent<T>();
        configure?.Invoke(station);
        owner.InitContainer();
        station.Init(new UnlockObjectData { id = "Station" }, owner.Container);
        return station;
    }

    /// <summary>
    /// Starts at Away, 15 m from the station and well outside its 2 m zone, so nothing is
    /// transferred until a test moves it. Money is passed as the kind this owner hides.
    /// </summary>
    private ContainerOwner Character(int capacity)
    {
        var owner = _f.CreateOwner("Player", Away, capacity, [StackObjectType.Money], character: true);
        owner.InitContainer();
        return owner;
    }

    private static void Fill(StackObjectsContainerBehaviour container, StackObjectType type, int count)
    {
        for (var i = 0; i < count; i++)
        {
            container.AddObjectByType(type);
        }
    }

    // (items, frame length, seconds between items, items per frame)
    [Theory]
    [InlineData(5, 0.01f, 0.1f, 1)]
    [InlineData(20, 0.01f, 0.05f, 1)]
    [InlineData(100, 1f / 60f, 0f, 2)]
    public void The_distributor_rate_is_fixed_at_entry_from_the_stack_size(int items, float frame, float gap, int perFrame)
    {
        _f.World.Step(frame, 20);
        var shelf = Station<StackObjectsDistributor>(capacity: 200);
        Fill(shelf.Container!, StackObjectType.RawMaterial, items);
        var player = Character(capacity: 200);

        player.transform.position = Zone;
        var times = new List<float>();
        var counts = new List<int>();
        // The frame cap ends the loop if the transfer stalls, and the totals below then fail. The
        // slowest case, five items 0.1 s apart at 0.01 s a frame, needs only about 50 frames.
        for (var f = 0; f < 300 && player.Container.AllStackObjectsAmount < items; f++)
        {
            var before = player.Container.AllStackObjectsAmount;
            _f.World.Step(frame);
            var moved = player.Container.AllStackObjectsAmount - before;
            if (moved > 0)
            {
                times.Add(Time.time);
                counts.Add(moved);
            }
        }

        Assert.Equal(items, player.Container.AllStackObjectsAmount);
        Assert.Equal(0, shelf.Container!.AllStackObjectsAmount);
        // The last transfer is left out because it may carry only a remainder. The slice needs at
        // least one entry, which the check that all items arrived has already ensured.
        Assert.All(counts[..^1], c => Assert.Equal(perFrame, c));
        for (var i = 1; i < times.Count; i++)
        {
            // An item moves in the first frame at or after its gap, so it can be up to one frame
            // late. For a gap of 0.1 s and frames of 0.01 s the range is 0.099 to 0.111 s; with no
            // gap the frame length itself is the lower limit.
            Assert.InRange(times[i] - times[i - 1], MathF.Max(gap, frame) - 1e-3f, MathF.Max(gap, frame) + frame + 1e-3f);
        }
    }

    [Fact]
    public void A_full_character_only_receives_kinds_it_hides()
    {
        var shelf = Station<StackObjectsDistributor>(capacity: 20);
        Fill(shelf.Container!, StackObjectType.RawMaterial, 2);
        Fill(shelf.Container!, StackObjectType.Money, 2);
        var player = Character(capacity: 2);
        // Two dough fill the capacity of 2, so raw material has no room and only the hidden money
        // can still come over.
        Fill(player.Container, StackObjectType.Dough, 2);

        player.transform.position = Zone;
        _f.StepSeconds(1f);

        // The fixture's money price is 5, so two money objects count as 10. The two left on the
        // shelf are the raw material.
        Assert.Equal(10, player.Container.GetStackObjectsAmountByType(StackObjectType.Money));
        Assert.Equal(0, player.Container.GetStackObjectsAmountByType(StackObjectType.RawMaterial));
        Assert.Equal(2, shelf.Container!.AllStackObjectsAmount);
    }

    [Fact]
    public void Entering_an_empty_distributor_keeps_the_earlier_rate_for_items_that_arrive_later()
    {
        var shelf = Station<StackObjectsDistributor>(capacity: 50);
        Fill(shelf.Container!, StackObjectType.RawMaterial, 20);
        var player = Character(capacity: 50);
        player.transform.position = Zone;
        // Twenty items at 0.05 s take about 1 s, so the shelf is empty before the character
        // leaves.
        _f.StepSeconds(1.5f);
        Assert.Equal(20, player.Container.AllStackObjectsAmount);

        player.transform.position = Away;
        // Steps after each move let the world register the exit and then the entry. The shelf must
        // still be empty at that entry, or the rate would be set anew from its stock.
        _f.Step(2);
        player.transform.position = Zone;
        _f.Step(2);
        Fill(shelf.Container!, StackObjectType.RawMaterial, 5);
        var start = Time.time;
        for (var f = 0; f < 100 && shelf.Container!.AllStackObjectsAmount > 0; f++)
        {
            _f.Step();
        }

        // Five items at 0.05 s (the rate of twenty); a fresh entry with five would take 0.1 s each.
        Assert.Equal(25, player.Container.AllStackObjectsAmount);
        // Five items have four gaps between them: 0.2 s at the kept rate, but 0.4 s at 0.1 s each,
        // which is above the upper bound.
        Assert.InRange(Time.time - start, 0.15f, 0.3f);

        player.transform.position = Away;
        _f.Step(2);
        // Stock that arrives after the character has left must stay on the shelf, so the carried
        // count remains 25.
        Fill(shelf.Container!, StackObjectType.RawMaterial, 3);
        _f.StepSeconds(1f);
        Assert.Equal(25, player.Container.AllStackObjectsAmount);
    }

    [Fact]
    public void A_full_generator_makes_nothing_and_fires_nothing_then_refills_the_very_next_frame()
    {
        var machine = new GameObject("Machine").AddComponent<Animator>();
        var shelf = Station<StackObjectsGenerator>(capacity: 2, g =>
        {
            g.generateType = StackObjectType.RawMaterial;
            g.machine = machine;
        });
        _f.StepSeconds(2.5f);
        Assert.Equal(2, shelf.Container!.AllStackObjectsAmount);
        // Clears a trigger left over from filling the shelf; otherwise the first check in the loop
        // would read that one.
        machine.ConsumeTrigger("work");

        for (var f = 0; f < 150; f++)
        {
            _f.Step();
            Assert.False(machine.ConsumeTrigger("work"), "a full generator fired work");
        }

        Assert.Equal(2, shelf.Container.AllStackObjectsAmount);
        shelf.Container.RemoveLastStackObject();
        _f.Step();
        Assert.Equal(2, shelf.Container.AllStackObjectsAmount);
        // The interval ran out while the shelf was full, so the refill comes at once, without the
        // work trigger that normally precedes an item.
        Assert.False(machine.ConsumeTrigger("work"));
        Assert.Equal(Vector3.One, shelf.Container.GetLastObject().transform.localScale);
    }

    [Fact]
    public void The_generator_fires_work_once_per_item_in_the_first_frame_past_four_fifths_of_the_interval()
    {
        var machine = new GameObject("Machine").AddComponent<Animator>();
        var spawn = new GameObject("Spawn");
        spawn.transform.position = new Vector3(5f, 3f, 0f);
        var shelf = Station<StackObjectsGenerator>(capacity: 10, g =>
        {
            g.generateType = StackObjectType.Dough;
            g.machine = machine;
            g.generateInitTrans = spawn.transform;
        });

        var items = new List<float>();
        var works = new List<float>();
        // Holds the time before the step, so the loop can tell the frame that crosses a threshold
        // from later ones.
        var previous = Time.time;
        for (var f = 0; f < 260; f++)
        {
            var count = shelf.Container!.AllStackObjectsAmount;
            _f.Step();
            if (machine.ConsumeTrigger("work"))
            {
                works.Add(Time.time);
                // Before the first item the interval counts from time 0. The trigger is checked
                // before the new item is recorded, so this is still the previous item's time.
                var since = items.Count > 0 ? items[^1] : 0f;
                // Both halves are needed to pin a single frame: with the last item at 1.0 s, this
                // frame must end after 1.8 s and the one before at or before 1.8 s.
                Assert.True(Time.time - since > 0.8f && previous - since <= 0.8f, $"work at {Time.time}, last item at {since}");
            }

            if (shelf.Container.AllStackObjectsAmount > count)
            {
                items.Add(Time.time);
            }

            previous = Time.time;
        }

        Assert.Equal(5, items.Count);
        Assert.Equal(items.Count, works.Count);
        for (var i = 0; i < items.Count; i++)
        {
            // Together with the next check this forces strict alternation: work, item, work, item.
            // Equal counts alone would accept two triggers in a row.
            Assert.True(works[i] < items[i]);
            Assert.True(i == 0 || works[i] > items[i - 1]);
        }

        // Pairs each item with the one before it. A gap may exceed the 1 s interval by up to one
        // frame, never fall short of it, with 1 ms allowed for rounding.
        Assert.All(items.Skip(1).Zip(items), p => Assert.InRange(p.First - p.Second, 1f - 1e-3f, 1f + GameFixture.Frame + 1e-3f));
    }

    [Fact]
    public void The_receptor_stops_at_its_capacity_and_takes_only_its_kind()
    {
        var table = Station<StackObjectsReceptor>(capacity: 3, r =>
        {
            r.type = StackObjectType.RawMaterial;
            r.receiveInterval = 0.1f;
        });
        var player = Character(capacity: 20);
        // Dough goes both under and over the raw material, so a receptor that simply took the top
        // item would fail.
        Fill(player.Container, StackObjectType.Dough, 2);
        Fill(player.Container, StackObjectType.RawMaterial, 5);
        Fill(player.Container, StackObjectType.Dough, 1);

        player.transform.position = Zone;
        // Time for about twenty takes at 0.1 s, so it is the capacity of 3 that stops the
        // receptor, not the clock.
        _f.StepSeconds(2f);

        Assert.Equal(3, table.Container!.GetStackObjectsAmountByType(StackObjectType.RawMaterial));
        Assert.Equal(3, table.Container.AllStackObjectsAmount);
        Assert.Equal(2, player.Container.GetStackObjectsAmountByType(StackObjectType.RawMaterial));
        Assert.Equal(3, player.Container.GetStackObjectsAmountByType(StackObjectType.Dough));

        // With room again it takes the rest, one per interval, and never a dough.
        table.Container.RemoveLastStackObject();
        table.Container.RemoveLastStackObject();
        table.Container.RemoveLastStackObject();
        _f.StepSeconds(2f);
        // Five were carried and three already taken, so now the supply runs out before the
        // capacity does.
        Assert.Equal(2, table.Container.AllStackObjectsAmount);
        Assert.Equal(0, table.Container.GetStackObjectsAmountByType(StackObjectType.Dough));
        Assert.Equal(3, player.Container.GetStackObjectsAmountByType(StackObjectType.Dough));
    }

    [Fact]
    public void Adding_a_transfer_station_adds_the_unlockable_object_it_needs()
    {
        var go = new GameObject("Shelf");
        go.AddComponent<StackObjectsGenerator>();
        go.AddComponent<StackObjectsDistributor>();
        go.AddComponent<StackObjectsReceptor>();

        // Single fails on none as well as on several, so the three stations must share one such
        // component.
        Assert.Single(go.GetComponents<UnlockObjectBaseBehaviour>());
    }
}
