/// <summary>The selling counter: queue and seats, the shared phases, the sale, the payment and the coins it throws.</summary>
public sealed class VendingMachineTests
{
    /// <summary>
    /// Length of one simulated step in seconds. The timing checks allow 2.5 * Frame of lateness:
    /// two whole frames, plus half a frame for rounding.
    /// </summary>
    private const float Frame = GameFixture.Frame;

    /// <summary>
    /// Six customers cover each outcome at once: two seated, three queued and one left searching.
    /// Nothing is put in stock, so nobody is served and the final arrangement holds still.
    /// </summary>
    [Fact]
    public void Six_customers_fill_three_queue_places_and_two_seats_in_order()
    {
        using var scene = new CounterScene();
        var spawn = new Vector3(0f, 0f, -10f);
        var c = new CustomerBehaviour[6];
        for (var i = 0; i < c.Length; i++)
        {
            c[i] = scene.AddCustomer(spawn);
        }

        // One step is enough for all six to search. The expected list is in order of creation, so
        // this also pins that customers run in the order they were added.
        scene.Fixture.Step();
        Assert.Equal(new[] { c[0], c[1], c[2] }, scene.Counter.inQueueCustomerList);
        Assert.All(c[..3], x => Assert.Equal(CustomerState.MoveToQueue, x.customerState));
        Assert.All(c[3..], x => Assert.Equal(CustomerState.FindTarget, x.customerState));

        // Walk until the front customer is seated; the others move up and a searcher takes the last place.
        var frontWasInQueue = false;
        var secondSeatedFromFront = false;
        // States are compared by their order in the enum, so MoveToSeat must stay above the
        // searching and queueing states. 2000 frames is only a ceiling: if the second customer
        // never leaves for its seat, the flag stays false and the assert after the loop fails.
        for (var f = 0; f < 2000 && c[1].customerState < CustomerState.MoveToSeat; f++)
        {
            scene.Fixture.Step();
            // Sampled in the very step the state changes, before the loop condition ends the walk;
            // later the customer would be on its way and its distance from the front place would
            // prove nothing.
            if (c[1].customerState == CustomerState.MoveToSeat)
            {
                // The second customer leaves only from the front place, once it has walked there.
                secondSeatedFromFront = Vector3.Distance(c[1].movementTrans.position, CounterScene.QueuePosition(0)) < 1f;
            }

            frontWasInQueue |= c[0].customerState >= CustomerState.MoveToSeat;
            // Between the first customer's leaving and the second's, the second must head the
            // list: removing the front entry moves the others up instead of leaving a gap.
            if (frontWasInQueue && c[1].customerState < CustomerState.MoveToSeat)
            {
                Assert.Same(c[1], scene.Counter.inQueueCustomerList[0]);
            }
        }

        Assert.True(secondSeatedFromFront, "the second customer went to its seat before reaching the front place");
        Assert.Same(scene.Counter.seatList[0].customer, c[0]);
        Assert.Same(scene.Counter.seatList[1].customer, c[1]);

        // Both seats taken (and nothing to sell): the queue stays full and one customer keeps searching.
        scene.Fixture.StepSeconds(10f);
        Assert.Equal(new[] { c[2], c[3], c[4] }, scene.Counter.inQueueCustomerList);
        Assert.All(new[] { c[2], c[3], c[4] }, x => Assert.Equal(CustomerState.InQueue, x.customerState));
        Assert.Equal(CustomerState.FindTarget, c[5].customerState);
        Assert.All(c[..2], x => Assert.Equal(CustomerState.InSeat, x.customerState));
    }

    /// <summary>
    /// Without seats the winner can't move on, so the single place is never freed. Both start at
    /// the same point, so distance can't decide between them; the order in which they were added
    /// does.
    /// </summary>
    [Fact]
    public void Two_searchers_for_one_place_the_first_to_run_takes_it()
    {
        using var scene = new CounterScene(seats: 0, queuePoints: 1);
        var first = scene.AddCustomer(new Vector3(0f, 0f, -5f));
        var second = scene.AddCustomer(new Vector3(0f, 0f, -5f));
        scene.Fixture.StepSeconds(3f);
        Assert.Equal(CustomerState.InQueue, first.customerState);
        Assert.Equal(CustomerState.FindTarget, second.customerState);
        Assert.Equal(new[] { first }, scene.Counter.inQueueCustomerList);
    }

    /// <summary>
    /// The sale timing must be the same with and without a car. Only a customer with a car ever
    /// reports opened, so the door times are checked in that case alone and must stay null in the
    /// other.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_seated_customer_is_served_after_the_opening_phase_one_item_per_interval(bool withCar)
    {
        using var scene = new CounterScene();
        var car = withCar ? new FixtureCar() : null;
        var customer = scene.Seat(scene.AddCustomer(CounterScene.SeatPosition(0), car));
        // Five frames with an empty counter: the doors must not open before there is something to
        // sell.
        scene.Fixture.Step(5);
        Assert.False(customer.opened);

        scene.Restock(3);
        // Times count from the restock, so the idle frames before it don't use up any of the
        // opening phase.
        var start = Time.time;
        var sales = new List<float>();
        float? openedAt = null;
        float? closedAt = null;
        var bought = 0;
        // The loop has to outlast the whole visit: 0.5 s of opening, three sales of 0.3 s and 0.5
        // s before closing make 1.9 s, plus a few frames. If it ended sooner, closedAt would still
        // be null.
        for (var f = 0; f < 150; f++)
        {
            scene.Fixture.Step();
            if (customer.opened && openedAt is null)
            {
                openedAt = Time.time - start;
            }

            // Takes the first frame in which the flag has dropped again after opening; the null
            // check on closedAt keeps later frames from overwriting that time.
            if (withCar && openedAt is not null && !customer.opened && closedAt is null)
            {
                closedAt = Time.time - start;
            }

            // A sale is seen as growth of the customer's own count. Two boxes in one frame would
            // be recorded as a single time, and the check for three sales would then fail.
            var now = customer.container.GetStackObjectsAmountByType(StackObjectType.PizzaBox);
            if (now > bought)
            {
                bought = now;
                sales.Add(Time.time - start);
            }
        }

        // Opening 0.5 s, then 0.3 s of sale time before each sale (a frame more for the sale itself, one for rounding).
        Assert.Equal(3, sales.Count);
        Assert.InRange(sales[0], 0.8f, 0.8f + (2.5f * Frame));
        Assert.InRange(sales[1] - sales[0], 0.3f, 0.3f + (2.5f * Frame));
        Assert.InRange(sales[2] - sales[1], 0.3f, 0.3f + (2.5f * Frame));
        Assert.Equal(0, scene.Stock.GetStackObjectsAmountByType(StackObjectType.PizzaBox));
        Assert.Equal(CounterScene.SeatPosition(0), customer.movementTrans.position);
        if (withCar)
        {
            // The doors open in the first frame after the restock, at the start of the opening
            // phase and not at its end. They count as closed again 0.5 s after the last sale, and
            // the car swells once for each box.
            Assert.Equal(Frame, openedAt!.Value, 4);
            Assert.InRange(closedAt!.Value - sales[2], 0.5f, 0.5f + (2.5f * Frame));
            Assert.Equal(3, car!.Swells.Count);
            Assert.Equal(0f, CarAnime.DoorYaw(car.Left), 2);
        }
        else
        {
            Assert.Null(openedAt);
        }

        // The target counts down by one for each item, so three sales leave it three below its
        // start. The customer keeps its seat although the stock is now empty.
        Assert.Equal(CustomerBehaviour.StartTargetCount - 3, customer.targetCount);
        Assert.Equal(CustomerState.InSeat, customer.customerState);
    }

    // With nothing to do the counter and a customer settled on its place leave the frame; each event of a visit
    // must bring them back: a customer queueing, the front place freeing, the seat's sales, the release, a coin.
    [Fact]
    public void An_idle_counter_and_a_settled_customer_sleep_and_every_step_of_a_visit_wakes_them()
    {
        using var scene = new CounterScene(seats: 1, queuePoints: 2);

        // Only the two customers of the test come.
        scene.Customers.enabled = false;
        // Gives the counter time to start and then go idle. updatesEachFrame is what tells awake
        // from asleep throughout this test.
        scene.Fixture.Step(2);
        Assert.False(scene.Counter.updatesEachFrame);

        var first = scene.AddCustomer(new Vector3(0f, 0f, -6f));
        var second = scene.AddCustomer(new Vector3(0f, 0f, -7f));
        // A target of two lets the visit finish within the test; the release then frees the only
        // seat for the second customer.
        first.targetCount = 2;
        scene.Fixture.Step();
        Assert.True(scene.Counter.updatesEachFrame);

        // Both queue; the first goes on to the seat and settles there, the second settles in the front place.
        var slept = new HashSet<CustomerState>();
        for (var f = 0; f < 1200 && !(first.customerState == CustomerState.InSeat && !first.updatesEachFrame && !second.updatesEachFrame); f++)
        {
            scene.Fixture.Step();
            // Collects the states in which the second customer was seen asleep. Only InQueue may
            // turn up: sleeping while it searches or walks would leave it stranded.
            if (!second.updatesEachFrame)
            {
                slept.Add(second.customerState);
            }
        }

        Assert.Equal(CustomerState.InSeat, first.customerState);
        Assert.Equal(CounterScene.SeatPosition(0), first.movementTrans.position);
        Assert.Equal(CustomerState.InQueue, second.customerState);
        GameFixture.AssertNear(CounterScene.QueuePosition(0), second.movementTrans.position, 1e-3f);
        Assert.Equal(new[] { CustomerState.InQueue }, slept);
        Assert.True(first.animator.isResting && second.animator.isResting);

        // A customer moved by something else is awake at once, steps back onto its place and sleeps again.
        second.movementTrans.position += new Vector3(0.5f, 0f, 0f);
        // No step runs between the move and this check, so the wake-up has to come from the
        // position change itself and not from a poll in the next frame.
        Assert.True(second.updatesEachFrame);
        scene.Fixture.StepSeconds(2f);
        Assert.False(second.updatesEachFrame);
        GameFixture.AssertNear(CounterScene.QueuePosition(0), second.movementTrans.position, 1e-3f);

        // Served while it sleeps, released, and the front one takes the seat.
        second.targetCount = 1;
        // Five boxes cover both visits: two for the first customer and one for the second, with
        // two left over.
        scene.Restock(5);
        scene.Fixture.StepSeconds(1.6f);
        Assert.Equal(2, first.container.GetStackObjectsAmountByType(StackObjectType.PizzaBox));
        Assert.Equal(CustomerState.Out, first.customerState);
        Assert.True(first.updatesEachFrame);
        // Long enough for the first customer to walk out and be destroyed, and for the second to
        // take the seat and buy its single box, which brings its target to 0.
        scene.Fixture.StepSeconds(6f);
        Assert.False(first.IsAlive());
        Assert.Equal(0, second.targetCount);

        // Once everybody is gone and the coins are picked up, the counter sleeps again.
        scene.Fixture.StepSeconds(8f);
        // The coins go straight back to the pool with no player involved, and the counter's
        // LooseCoinCount must still drop to 0.
        foreach (var coin in scene.LooseCoins())
        {
            scene.Fixture.Pool.RecycleObject(coin);
        }

        scene.Fixture.Step(2);
        Assert.False(second.IsAlive());
        Assert.Equal(0, scene.Counter.LooseCoinCount);
        Assert.False(scene.Counter.updatesEachFrame);
    }

    [Fact]
    public void Two_seated_customers_share_the_counters_clock()
    {
        using var scene = new CounterScene();
        var a = scene.Seat(scene.AddCustomer(CounterScene.SeatPosition(0)));
        var b = scene.Seat(scene.AddCustomer(CounterScene.SeatPosition(1)));
        scene.Restock(10);

        // Both seats advance the same accumulators each frame: the phases run twice as fast.
        scene.Fixture.StepSeconds(0.5f);
        // Two seats halve each phase: opening takes about 0.25 s and a sale 0.15 s, so sales fall
        // near 0.4 s and 0.55 s. One customer alone would have bought nothing before 0.8 s.
        var sold = a.container.AllStackObjectsAmount + b.container.AllStackObjectsAmount;
        Assert.InRange(sold, 1, 2);
        scene.Fixture.StepSeconds(1.5f);
        // After 2 s about 1.75 s of selling has passed, time for some eleven sales at 0.15 s each,
        // so the ten boxes set the upper limit. The lower limit of 8 leaves room for frames spent
        // on the sales themselves.
        Assert.InRange(a.container.AllStackObjectsAmount + b.container.AllStackObjectsAmount, 8, 10);
    }

    /// <summary>
    /// The customer wants two items. A stock of 5 leaves 3 on the counter; a stock of 2 leaves
    /// none, which shows that the release doesn't depend on there being more to sell.
    /// </summary>
    [Theory]
    [InlineData(5, 3)]
    [InlineData(2, 0)]
    public void A_customer_who_has_bought_all_is_released_walks_out_and_leaves_nothing_behind(int stock, int left)
    {
        using var scene = new CounterScene();
        var customer = scene.Seat(scene.AddCustomer(CounterScene.SeatPosition(0)));
        customer.targetCount = 2;
        scene.Restock(stock);
        // Read now because the saved keys start with this id and are searched for after the
        // customer has been destroyed.
        var id = customer.Id;
        // The opening ends at 0.5 s, the sales come at about 0.8 s and 1.1 s and the release at
        // about 1.4 s, so 1.6 s stops after the release but before the customer has walked away.
        scene.Fixture.StepSeconds(1.6f);

        // Two sales, then the next sale moment releases it by the counter's own path; with the stock gone it
        // does not wait for more.
        Assert.Equal(CustomerState.Out, customer.customerState);
        Assert.Equal(left, scene.Stock.GetStackObjectsAmountByType(StackObjectType.PizzaBox));
        Assert.Null(scene.Counter.seatList[0].customer);
        Assert.Empty(scene.Counter.inSeatCustomerList);
        // Copied to an array so that the boxes can still be checked once the customer and its
        // container are gone.
        var bought = customer.container.StackObjects.ToArray();
        Assert.Equal(2, bought.Length);
        // Shows that counts really were saved under this id; without it the checks for missing
        // keys further down would also pass on a store that never held any.
        Assert.True(scene.Fixture.World.Store.HasKey(id + "PizzaBoxContainerCount"));

        scene.Fixture.StepSeconds(6f);
        Assert.False(customer.IsAlive());
        Assert.All(bought, item => Assert.False(item.gameObject.activeInHierarchy));

        // Its saved counts went with it.
        scene.Fixture.Step();
        // Both the working values and the committed ones are searched by prefix, so a key dropped
        // from memory but left in the saved data is caught too.
        Assert.DoesNotContain(scene.Fixture.World.Store.Values.Keys, key => key.StartsWith(id, StringComparison.Ordinal));
        Assert.DoesNotContain(scene.Fixture.Backend.Committed.Keys, key => key.StartsWith(id, StringComparison.Ordinal));

        // The free seat goes to the next customer.
        var next = scene.AddCustomer(new Vector3(0f, 0f, -2f));
        scene.Fixture.StepSeconds(4f);
        Assert.Equal(CustomerState.InSeat, next.customerState);
    }

    /// <summary>
    /// A price that isn't a multiple of the coin is rounded up to whole coins: 25 / 10 gives three
    /// coins, so 30 lies on the floor for a box worth 25.
    /// </summary>
    [Fact]
    public void A_sale_of_price_25_with_coins_of_10_throws_three_coins_above_the_customer()
    {
        // Seed 3 once left one coin resting on another.
        Random.InitState(3);
        using var scene = new CounterScene(moneyPrice: 10, configurePool: pool => pool.stackObjectPrefabs.Find(p => p.type == StackObjectType.PizzaBox)!.price = 25);
        var customer = scene.Seat(scene.AddCustomer(new Vector3(2f, 0f, 3f)));
        scene.Restock(1);
        var origin = customer.movementTrans.position;
        // Stops in the step in which the coins appear, because the ranges below describe the throw
        // and would no longer hold once the coins had fallen.
        for (var f = 0; f < 100 && scene.LooseCoins().Count == 0; f++)
        {
            scene.Fixture.Step();
        }

        var coins = scene.LooseCoins();
        Assert.Equal(3, coins.Count);
        Assert.Equal(30, scene.Counter.LooseMoney);
        foreach (var coin in coins)
        {
            var offset = coin.transform.position - origin;
            Assert.InRange(offset.X, -1f, 1f);
            Assert.InRange(offset.Y, 2.5f, 3.5f);
            Assert.InRange(offset.Z, -1f, -0.5f);

            // A force for one fixed step (not an impulse): whole numbers 100..199 or -200..-101 across, 0..199 up.
            var v = coin.rigidBody.velocity * coin.rigidBody.mass / Time.fixedDeltaTime;
            // The absolute value folds both sides together, so the limits run from the smallest
            // push to the right, 100, to the largest to the left, 200, each widened by 0.1 for
            // rounding.
            Assert.True(MathF.Abs(v.X) is >= 99.9f and <= 200.1f, $"sideways force {v.X}");
            Assert.InRange(v.Y, -0.1f, 199.1f);
            Assert.Equal(0f, v.Z);
        }

        // They fall to the floor, bounce and rest there.
        scene.Fixture.StepSeconds(3f);
        Assert.All(coins, coin => Assert.InRange(coin.transform.position.Y, -0.05f, 0.3f));
    }

    /// <summary>
    /// The spin turns 72 degrees a second, one full turn in five seconds. If reuse started a second
    /// spin on top of the first, the later measurement would come out at 144.
    /// </summary>
    [Fact]
    public void A_coin_spins_once_for_ever_even_when_the_pool_hands_it_out_again()
    {
        using var scene = new CounterScene();
        var customer = scene.Seat(scene.AddCustomer(CounterScene.SeatPosition(0)));
        scene.Restock(1);
        scene.Fixture.StepSeconds(1f);
        var coin = Assert.Single(scene.LooseCoins());
        var face = coin.transform.Find("Render")!.GetChild(0);
        Assert.Equal(72f, YawTurn(scene, face, 1f), 0);

        // Picked up and handed out again for the next sale: still one spin, not two.
        coin.DisablePhysics();
        StackObjectsManager.Instance.RecycleObject(coin);
        scene.Restock(1);
        scene.Fixture.StepSeconds(0.8f);
        // The same object must come back from the pool; a new coin would leave the reuse untested,
        // and face would belong to a coin that is no longer in play.
        Assert.Same(coin, Assert.Single(scene.LooseCoins()));
        Assert.Equal(72f, YawTurn(scene, face, 1f), 0);
        Assert.Equal(2, customer.container.AllStackObjectsAmount);
    }

    // Looks differ in size: the bounce swells a body from its own size and back to it.
    [Theory]
    [InlineData(1f)]
    [InlineData(0.86f)]
    [InlineData(1.1f)]
    public void The_bounce_scales_the_visible_body_not_the_customer_on_its_seat(float size)
    {
        using var scene = new CounterScene();
        // Building and activating are separate steps here because bodyScale has to be set before
        // the customer is activated.
        var built = AICharacterKit.Build<CustomerBehaviour>("Customer", null, CounterScene.SeatPosition(1), CharacterColors.Customer);
        built.bodyScale = size;
        var customer = scene.Seat(AICharacterKit.Activate(built));
        Assert.Equal(size, customer.BounceTarget.localScale.X, 4);
        scene.Restock(1);
        var seatedAt = customer.movementTrans.position;
        var peak = 0f;
        for (var f = 0; f < 80; f++)
        {
            scene.Fixture.Step();
            peak = MathF.Max(peak, customer.BounceTarget.localScale.X);
            // Checked in each frame and not just at the end: a bounce that scaled or shifted the
            // customer itself would have returned to normal by then.
            Assert.Equal(Vector3.One, customer.transform.localScale);
            Assert.Equal(Vector3.One, customer.movementTrans.localScale);
            Assert.Equal(seatedAt, customer.movementTrans.position);
        }

        // The body swells to 1.1 times its own size, so a size of 0.86 peaks at 0.946. Sampling
        // once a frame can miss the exact top, hence the looser lower limit; the upper one leaves
        // room for rounding only.
        Assert.InRange(peak, 1.09f * size, 1.1001f * size);
        scene.Fixture.StepSeconds(0.7f);
        Assert.Equal(size, customer.BounceTarget.localScale.X, 4);
    }

    /// <summary>
    /// The left door opens from 0 to 120 degrees and the right one mirrors it down to -120. A swing
    /// takes less than 0.6 s, so that wait always ends with the doors at rest.
    /// </summary>
    [Fact]
    public void Doors_opened_while_closing_swing_back_the_short_way()
    {
        using var scene = new CounterScene();
        var car = new FixtureCar();
        car.Anime.Open();
        scene.Fixture.StepSeconds(0.6f);
        Assert.Equal(120f, CarAnime.DoorYaw(car.Left), 2);
        Assert.Equal(-120f, CarAnime.DoorYaw(car.Right), 2);

        // Open again half-way through a close, and once more while already open: the doors stay on their side.
        car.Anime.Close();
        scene.Fixture.StepSeconds(0.2f);
        car.Anime.Open();
        for (var f = 0; f < 40; f++)
        {
            scene.Fixture.Step();
            // Each frame is checked, with half a degree to spare, because a door that went the
            // long way round would still end at the right angle and pass a check made only at the
            // end.
            Assert.InRange(CarAnime.DoorYaw(car.Left), -0.5f, 120.5f);
            Assert.InRange(CarAnime.DoorYaw(car.Right), -120.5f, 0.5f);
            if (f == 30)
            {
                car.Anime.Open();
            }
        }

        scene.Fixture.StepSeconds(0.6f);
        Assert.Equal(120f, CarAnime.DoorYaw(car.Left), 2);
        Assert.Equal(-120f, CarAnime.DoorYaw(car.Right), 2);
        car.Anime.Close();
        scene.Fixture.StepSeconds(0.6f);
        Assert.Equal(0f, CarAnime.DoorYaw(car.Left), 2);
        Assert.Equal(0f, CarAnime.DoorYaw(car.Right), 2);
    }

    /// <summary>
    /// A payment is made up of whole coins, and no number of coins worth 0 reaches a price, so such
    /// a template has to be stopped before the first sale.
    /// </summary>
    [Fact]
    public void A_money_template_worth_less_than_one_is_refused_at_start_by_name()
    {
        using var scene = new CounterScene(moneyPrice: 0);
        // Building the scene succeeds and the error comes with the first step. The message must
        // name the object and its worth, so that the wrong template can be found.
        var error = Assert.Throws<InvalidOperationException>(() => scene.Fixture.Step());
        Assert.Contains("'MoneyItem'", error.Message);
        Assert.Contains("worth 0", error.Message);
    }

    [Fact]
    public void Uncollected_coins_come_back_after_a_restart_and_pay_the_player_once()
    {
        using var scene = new CounterScene(moneyPrice: 10);
        var customer = scene.Seat(scene.AddCustomer(CounterScene.SeatPosition(0)));
        scene.Restock(3);
        scene.Fixture.StepSeconds(3f);
        Assert.Equal(3, scene.LooseCoins().Count);
        // Only the total is read from the saved data, not the single coins; after the restart 30 /
        // 10 gives the three coins again.
        Assert.Equal(30, scene.Fixture.Backend.Committed["Counter1:LooseMoney"]);

        scene.Restart();
        // Read anew after the restart, because the coins listed before it belonged to the scene
        // that was closed.
        var coins = scene.LooseCoins();
        Assert.Equal(3, coins.Count);
        Assert.Equal(30, scene.Counter.LooseMoney);
        scene.Fixture.StepSeconds(2f);
        Assert.All(scene.LooseCoins(), coin => Assert.InRange(coin.transform.position.Y, -0.05f, 0.3f));

        // A walker collects them: the money is the player's and the saved coins are gone.
        var player = scene.Fixture.CreateOwner("Player", new Vector3(0f, 0f, 20f), hidden: new[] { StackObjectType.Money }, character: true);
        player.InitContainer();
        foreach (var coin in coins)
        {
            player.transform.position = coin.transform.position;
            scene.Fixture.Step(3);
        }

        Assert.Equal(30, player.Container.GetStackObjectsAmountByType(StackObjectType.Money));
        Assert.Equal(0, scene.Counter.LooseCoinCount);
        // The second restart shows that the money can't be earned twice: no coin returns, and the
        // key is gone altogether instead of being kept with a value of 0.
        scene.Restart();
        Assert.Empty(scene.LooseCoins());
        Assert.False(scene.Fixture.Backend.Committed.ContainsKey("Counter1:LooseMoney"));
    }

    [Fact]
    public void A_coin_knocked_out_of_the_world_comes_back_by_the_seats()
    {
        using var scene = new CounterScene();
        scene.Seat(scene.AddCustomer(CounterScene.SeatPosition(0)));
        scene.Restock(1);
        scene.Fixture.StepSeconds(2f);
        var coin = Assert.Single(scene.LooseCoins());
        // This point lies below the floor and far from the seats. Falling can't bring the coin
        // back, so ending within 1.5 of the seat takes a deliberate return.
        coin.transform.position = new Vector3(30f, -4f, 30f);
        scene.Fixture.StepSeconds(1f);
        Assert.True(Vector3.Distance(coin.transform.position, CounterScene.SeatPosition(0)) < 1.5f, $"the coin is at {coin.transform.position}");
        Assert.True(coin.canBeCollectBySelfTrigger);
        // The return neither loses the coin's worth nor counts it a second time.
        Assert.Equal(10, scene.Counter.LooseMoney);
    }

    /// <summary>
    /// Two counters sell pizza boxes and a third sells hamburgers, which must never be chosen for a
    /// pizza. The finders are called directly, so their choices don't depend on anyone's walking.
    /// </summary>
    [Fact]
    public void The_finders_pick_the_least_busy_queue_and_the_emptiest_free_counter()
    {
        using var scene = new CounterScene(seats: 1, queuePoints: 3);
        var second = scene.AddCounter("Counter2", new Vector3(10f, 0f, 0f), StackObjectType.PizzaBox, 1, 3);
        var burgers = scene.AddCounter("Burgers", new Vector3(-10f, 0f, 0f), StackObjectType.Hamburger, 1, 3);
        var customers = new List<CustomerBehaviour>();
        for (var i = 0; i < 4; i++)
        {
            var c = scene.AddCustomer(new Vector3(0f, 0f, -20f));
            customers.Add(c);
            // A successful search also enters the customer in the chosen queue, so each call
            // changes the load that the next one compares.
            Assert.True(scene.Counters.TryFindQueuePoint(StackObjectType.PizzaBox, c, out _));
            c.customerState = CustomerState.MoveToQueue;
        }

        // Ties go to the counter registered later: 0 and 0, then 1 and 1, ...
        Assert.Equal(new[] { customers[0], customers[2] }, second.inQueueCustomerList);
        // Queue lengths before each call, this counter first: 0 and 0 picks Counter2, 0 and 1 this
        // one, 1 and 1 Counter2, 1 and 2 this one. Even indexes therefore end up at Counter2 and
        // odd ones here.
        Assert.Equal(new[] { customers[1], customers[3] }, scene.Counter.inQueueCustomerList);
        Assert.Empty(burgers.inQueueCustomerList);

        // A full queue is never chosen; with both full the search fails with (0, 0, 0).
        var extra = scene.AddCustomer(new Vector3(0f, 0f, -20f));
        // Both queues hold two of three, so this call and the next fill them and the one after
        // that has to fail.
        Assert.True(scene.Counters.TryFindQueuePoint(StackObjectType.PizzaBox, extra, out _));
        Assert.True(scene.Counters.TryFindQueuePoint(StackObjectType.PizzaBox, scene.AddCustomer(Vector3.Zero), out _));
        Assert.False(scene.Counters.TryFindQueuePoint(StackObjectType.PizzaBox, scene.AddCustomer(Vector3.Zero), out var none));
        Assert.Equal(Vector3.Zero, none);
        // Fails for a different reason than the full queues: no counter here sells dough.
        Assert.False(scene.Counters.TryFindQueuePoint(StackObjectType.Dough, extra, out _));

        var worker = AICharacterKit.Activate(AICharacterKit.Build<WorkerBehaviour>("Worker", null, Vector3.Zero, CharacterColors.Worker));
        var third = scene.AddCounter("Counter3", new Vector3(20f, 0f, 0f), StackObjectType.PizzaBox, 1, 1, capacity: 4);
        // After the loop below the stocks are 2 here, 0 at Counter2 and 4 of 4 at Counter3, so
        // each rule can be tested by changing one thing at a time.
        scene.Restock(2);
        for (var i = 0; i < 4; i++)
        {
            third.Container!.AddObjectByType(StackObjectType.PizzaBox);
        }

        // Counter2 is emptiest; claimed by a worker it is skipped; a full counter is skipped; above capacity counts again.
        Assert.True(scene.Counters.TryFindEmpty(StackObjectType.PizzaBox, worker, out var found));
        Assert.Same(second.Container, found);
        second.Container!.worker = worker;
        Assert.True(scene.Counters.TryFindEmpty(StackObjectType.PizzaBox, worker, out found));
        Assert.Same(scene.Stock, found);
        scene.Stock.worker = worker;
        // On failure found is the worker's own container and not null, so callers have to go by
        // the returned bool.
        Assert.False(scene.Counters.TryFindEmpty(StackObjectType.PizzaBox, worker, out found));
        Assert.Same(worker.container, found);
        third.Container!.AddObjectByType(StackObjectType.PizzaBox);
        // Exactly 4 boxes shut Counter3 out; with a fifth it is eligible again, and it is the only
        // pizza counter that no worker has claimed.
        Assert.True(scene.Counters.TryFindEmpty(StackObjectType.PizzaBox, worker, out found));
        Assert.Same(third.Container, found);
    }

    /// <summary>
    /// Steps the scene for the given time and adds up the signed yaw change of each frame, so
    /// passing 360 loses nothing: from 350 to 10 counts as +20, not -340. This holds as long as the
    /// face turns less than 180 degrees in a frame.
    /// </summary>
    private static float YawTurn(CounterScene scene, Transform face, float seconds)
    {
        var turned = 0f;
        var last = face.eulerAngles.Y;
        // The small margin stops rounding in the summed time from adding one more step when t
        // lands just under the limit.
        for (var t = 0f; t < seconds - 1e-4f; t += Frame)
        {
            scene.Fixture.Step();
            var now = face.eulerAngles.Y;
            turned += Mathf.DeltaAngle(last, now);
            last = now;
        }

        return turned;
    }
}
