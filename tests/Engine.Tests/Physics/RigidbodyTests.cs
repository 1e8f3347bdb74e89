/*
 * Runs small scenes through the physics step and checks how bodies are pushed, fall, sleep, wake,
 * rest and are stopped. A typical test builds its scene with the PhysicsScene helpers, steps until
 * things settle, changes something, steps again and compares heights or speeds with ranges that
 * follow from the box sizes. Several theories share one scene and pick the change by a readable
 * string. That string has to match the case labels in the body, because a switch sends what it
 * doesn't know to its default case. StepMover stands for a player that moves by its transform and
 * not by a velocity.
 */
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// A push of 2 on a mass of 2 gives 2 / 2 * 0.02 = 0.02 as a force, 2 / 2 = 1 as an impulse, 2
    /// as a velocity change and 2 * 0.02 = 0.04 as an acceleration. Only the first two depend on
    /// the mass, and only Force and Acceleration on the step length.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f, 0.02f)]
    [InlineData(ForceMode.Impulse, 2f, 1f)]
    [InlineData(ForceMode.VelocityChange, 2f, 2f)]
    [InlineData(ForceMode.Acceleration, 2f, 0.04f)]
    public void AddForce_changes_velocity_by_mode(ForceMode mode, float mass, float expectedDelta)
    {
        using var world = new World();
        var body = Coin(new Vector3(0, 5, 0));
        body.mass = mass;
        body.AddForce(new Vector3(2, 0, 0), mode);
        // Read without a step in between: the velocity has to change in the AddForce call itself.
        Assert.Equal(expectedDelta, body.velocity.X, 5);
    }

    [Fact]
    public void Force_from_a_selling_counter_throws_a_coin_a_few_metres_per_second_once()
    {
        using var world = new World();
        Floor();
        var body = Coin(new Vector3(0, 2, 0));
        // Without a mode the push counts as a force for one step: 150 * 0.02 = 3 and 100 * 0.02 =
        // 2, with the mass left as created.
        body.AddForce(new Vector3(150, 100, 0));
        Assert.Equal(new Vector3(3, 2, 0), body.velocity);
        world.Step(Step);
        // A force that stayed on would add another 3 in this step, so the speed must not rise
        // above 3.
        Assert.InRange(body.velocity.X, 2.99f, 3f);
        // One step at 3 per second covers 0.06.
        Assert.True(body.transform.position.X > 0.05f);
    }

    [Fact]
    public void Kinematic_body_and_bodiless_collider_stay_put_and_ignore_forces()
    {
        using var world = new World();
        var body = Coin(new Vector3(0, 3, 0));
        body.isKinematic = true;
        // VelocityChange doesn't depend on mass, so only the kinematic flag can be what holds this
        // push off.
        body.AddForce(Vector3.UnitX, ForceMode.VelocityChange);
        // The wall reaches from 2.6 to 3.6 and so encloses the coin at 3. Neither may push the
        // other out.
        var wall = StaticBox("Wall", new Vector3(0, 3.1f, 0), Vector3.One);
        world.Step(Step, 100);
        Assert.Equal(new Vector3(0, 3, 0), body.transform.position);
        Assert.Equal(Vector3.Zero, body.velocity);
        Assert.Equal(new Vector3(0, 3.1f, 0), wall.transform.position);
    }

    [Theory]
    [InlineData("velocity")]
    [InlineData("force")]
    [InlineData("moved by hand")]
    [InlineData("ground taken away")]
    [InlineData("coin below picked up")]
    [InlineData("ground grows")]
    [InlineData("pushed by the player")]
    [InlineData("gravity turned")]
    [InlineData("carried off by its parent")]
    [InlineData("thrown and stopped before the step")]
    public void A_resting_body_sleeps_and_wakes_when_something_changes_for_it(string how)
    {
        using var world = new World();
        var physics = world.GetSystem<PhysicsSystem>();
        Floor();
        var table = StaticBox("Table", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1));
        // The table's top is at 1, so this coin's centre rests at 1.025 and that of the coin on it
        // at 1.075, inside the range checked below.
        var below = Coin(new Vector3(0, 1.03f, 0), "Below");
        var coin = Coin(new Vector3(0, 1.1f, 0));
        var onFloor = Coin(new Vector3(0, 0.03f, 2), "OnFloor");
        world.Step(Step, 60);
        // Counts the three coins; table and floor have no body. All must sleep before the change,
        // or the test wouldn't show that the change wakes them.
        Assert.Equal(3, physics.SleepingBodyCount);
        var rest = coin.transform.position;
        Assert.InRange(rest.Y, 1.06f, 1.09f);

        switch (how)
        {
            case "velocity":
                coin.velocity = new Vector3(3, 0, 0);
                break;
            case "force":
                coin.AddForce(new Vector3(0, 0, 3), ForceMode.VelocityChange);
                break;
            case "moved by hand":
                // Clear of the table, so the coin must fall all the way to the floor.
                coin.transform.position = new Vector3(3, 2, 0);
                break;
            case "ground taken away":
                table.enabled = false;
                break;
            case "coin below picked up":
                below.gameObject.SetActive(false);
                break;
            case "ground grows":
                // Scaling keeps the table's centre at 0.5, so its top moves up by half of the
                // added 0.4.
                table.transform.localScale = new Vector3(1, 1.4f, 1);
                break;
            case "pushed by the player":
                // Nothing changes here, as this case needs its own loop of moves and steps below
                // and returns before the common checks.
                break;
            case "carried off by its parent":
                // Held under another object it falls asleep again; the holder's move is its own.
                var holder = new GameObject("Holder");
                // Keeps the world pose, so the coin stays where it lies when it gets its parent.
                coin.transform.SetParent(holder.transform, true);
                world.Step(Step, 60);
                // The coin must be asleep again before the holder moves, so that it is the
                // holder's move that wakes it and not the new parent.
                Assert.Equal(3, physics.SleepingBodyCount);
                holder.transform.position = new Vector3(3, 1, 0);
                break;
            case "thrown and stopped before the step":
                coin.velocity = new Vector3(3, 0, 0);
                // No step sees the speed, so the coin must end in the same place and asleep, as
                // checked below.
                coin.velocity = Vector3.Zero;
                break;
            default:
                // Gravity now points up, so a coin that wakes has to rise.
                physics.gravity = new Vector3(0, 9.81f, 0);
                break;
        }

        if (how == "pushed by the player")
        {
            // A body moved by hand sweeps through the sleepers: they are shoved aside, not in its way.
            var player = new GameObject("Player") { layer = 8 };
            player.transform.position = new Vector3(-2, 0.3f, 2);
            var body = player.AddComponent<Rigidbody>();
            body.useGravity = false;
            // Half of 0.58 below a centre of 0.3 leaves the box 0.01 above the floor: low enough
            // to meet a coin 0.05 high without rubbing on the ground.
            player.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.58f, 0.6f);
            for (var i = 0; i < 100; i++)
            {
                player.transform.position += new Vector3(0.03f, 0, 0);
                world.Step(Step);
            }

            // 100 moves of 0.03 lead from -2 to 1. A sleeper that stood in the way would have held
            // the player back.
            Assert.InRange(player.transform.position.X, 0.99f, 1.01f);
            Assert.True(onFloor.transform.position.X > 0.2f, $"the coin was pushed along, at {onFloor.transform.position}");
            return;
        }

        world.Step(Step, 60);
        var now = coin.transform.position;
        switch (how)
        {
            case "velocity":
                Assert.True(now.X > 0.4f, $"slid off the table to {now}");
                break;
            case "force":
                Assert.True(now.Z > 0.4f, $"slid off the table to {now}");
                break;
            case "moved by hand":
            case "carried off by its parent":
                // The coin fell straight down at x = 3, whether it was put there itself or shifted
                // there by its holder's 3.
                Assert.Equal(3f, now.X, 2);
                Assert.InRange(Bottom(coin), -0.005f, 0.005f);
                break;
            case "thrown and stopped before the step":
                // Compared exactly, since a coin that nothing happened to may not creep even by a
                // rounding error.
                Assert.Equal(rest, now);
                Assert.Equal(3, physics.SleepingBodyCount);
                break;
            case "ground taken away":
                // Both fell to the floor, one on the other.
                Assert.InRange(MathF.Min(Bottom(below), Bottom(coin)), -0.005f, 0.005f);
                Assert.InRange(MathF.Max(Bottom(below), Bottom(coin)), 0.045f, 0.055f);
                break;
            case "coin below picked up":
                // The upper coin sinks by one thickness, from a bottom at 1.05 to the table's top
                // at 1.
                Assert.InRange(Bottom(coin), 0.995f, 1.005f);
                break;
            case "ground grows":
                // The table's top rose from 1 to 1.2: both coins were pushed up out of it.
                Assert.True(MathF.Min(Bottom(below), Bottom(coin)) > 1.195f, $"lifted with the table to {Bottom(below)} and {Bottom(coin)}");
                // Asks for a rise of more than 0.1, so the upper coin must have gone up with the
                // lower one.
                Assert.True(now.Y > rest.Y + 0.1f, $"lifted with the table to {now}");
                break;
            default:
                Assert.True(now.Y > rest.Y + 1f, $"fell upwards to {now}");
                break;
        }
    }

    [Fact]
    public void Kinematic_bodies_are_left_out_of_the_step_until_they_are_let_go()
    {
        using var world = new World();
        Floor();
        var physics = world.GetSystem<PhysicsSystem>();
        var held = new List<Rigidbody>();
        for (var i = 0; i < 50; i++)
        {
            var body = Coin(new Vector3(i * 0.5f, 2, 0));
            body.isKinematic = true;
            held.Add(body);
        }

        world.Step(Step, 10);
        // Kinematic bodies may not cost the step anything, and they hang at exactly y = 2 without
        // falling.
        Assert.Equal(0, physics.SimulatedBodyCount);
        Assert.All(held, b => Assert.Equal(2f, b.transform.position.Y));

        // Let go after being carried elsewhere: it falls from where it is now, without a sweep from its old place.
        var dropped = held[7];
        // Coin 7 was made at x = 7 * 0.5 = 3.5, so only its height and z change. At z = 5 it is
        // clear of the row of held ones.
        dropped.transform.position = new Vector3(3.5f, 1, 5);
        dropped.isKinematic = false;
        // The count follows the setter at once, without waiting for a step.
        Assert.Equal(1, physics.SimulatedBodyCount);
        world.Step(Step, 100);
        Assert.InRange(Bottom(dropped), -0.005f, 0.005f);
        Assert.Equal(3.5f, dropped.transform.position.X, 3);
        Assert.Equal(5f, dropped.transform.position.Z, 3);

        // Picked up again, switched off and on: still out of the step.
        dropped.isKinematic = true;
        dropped.gameObject.SetActive(false);
        dropped.gameObject.SetActive(true);
        // Becoming active must not bring a kinematic body back into the step.
        Assert.Equal(0, physics.SimulatedBodyCount);
        dropped.gameObject.SetActive(false);
        dropped.isKinematic = false;
        // Let go while inactive, the body still doesn't count; it joins when its object is
        // switched on, as the last check shows.
        Assert.Equal(0, physics.SimulatedBodyCount);
        dropped.gameObject.SetActive(true);
        Assert.Equal(1, physics.SimulatedBodyCount);
    }

    /// <summary>
    /// The last row throws the coin down at 6, at least 0.12 a step, at a floor only 0.02 thick.
    /// Testing for overlap at the end of a step alone could miss such a floor.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(5f, 4f, 1f)]
    [InlineData(4f, -6f, 0.02f)]
    public void Thrown_coin_bounces_slides_and_rests_on_the_floor(float vx, float vy, float floorThickness)
    {
        using var world = new World();
        Floor(floorThickness);
        var coin = Coin(new Vector3(0, 2, 0));
        coin.velocity = new Vector3(vx, vy, 0);
        var lowest = float.MaxValue;
        var rose = false;
        var prevY = 2f;
        for (var i = 0; i < 200; i++)
        {
            world.Step(Step);
            var y = coin.transform.position.Y;
            // Taken after each step, so a coin that dips through the floor and comes back is
            // caught too.
            lowest = MathF.Min(lowest, Bottom(coin));
            // A rise counts as a bounce only if the coin wasn't thrown upwards, and only after the
            // first steps. The 1e-4 keeps rounding from counting as a rise.
            rose |= vy <= 0 && i > 5 && y > prevY + 1e-4f;
            prevY = y;
        }

        Assert.InRange(lowest, -0.01f, 3f);
        Assert.InRange(Bottom(coin), -0.005f, 0.005f);
        Assert.True(coin.velocity.Length() < 0.25f, $"still moving at {coin.velocity}");
        var rest = coin.transform.position;
        // Steps on for two more seconds, because a coin may look at rest and still creep.
        world.Step(Step, 100);
        Assert.True(Vector3.Distance(rest, coin.transform.position) < 1e-3f);
        if (vx > 0)
        {
            Assert.True(rest.X > 0.3f, "the coin should slide along its throw");
        }

        if (vy < 0)
        {
            Assert.True(rose, "a fast impact should bounce a little");
        }
    }

    [Fact]
    public void Dropped_box_comes_to_rest_on_a_yawed_counter()
    {
        using var world = new World();
        Floor();
        StaticBox("Counter", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 1), yaw: 30);
        var go = new GameObject("Box");
        go.transform.position = new Vector3(0.2f, 3, 0);
        var body = go.AddComponent<Rigidbody>();
        go.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.4f, 0.4f);
        world.Step(Step, 150);
        // The counter's top is at 1 and half the box is 0.2, so its centre should rest at 1.2.
        Assert.InRange(body.transform.position.Y, 1.19f, 1.21f);
        Assert.True(body.velocity.Length() < 0.25f);
    }

    [Fact]
    public void Pile_of_twenty_coins_stays_above_the_floor_and_does_not_sink_into_itself()
    {
        using var world = new World();
        Floor();
        // Seeds the shared generator, so the pile is the same on each run.
        Random.InitState(3);
        var coins = new List<Rigidbody>();
        for (var i = 0; i < 20; i++)
        {
            // Coins start 0.1 apart in height and are 0.05 thick, so none begins inside another.
            var coin = Coin(new Vector3(Random.Range(-0.2f, 0.2f), 0.5f + (i * 0.1f), Random.Range(-0.2f, 0.2f)));
            coin.velocity = new Vector3(Random.Range(-1f, 1f), 0, Random.Range(-1f, 1f));
            coins.Add(coin);
        }

        world.Step(Step, 250);
        foreach (var coin in coins)
        {
            Assert.True(Bottom(coin) > -0.01f, $"{coin.name} sank to {Bottom(coin)}");
        }

        // Resting coins may overlap a little, never half a coin.
        for (var i = 0; i < coins.Count; i++)
        {
            for (var j = i + 1; j < coins.Count; j++)
            {
                var a = coins[i].GetComponent<Collider>()!.bounds;
                var b = coins[j].GetComponent<Collider>()!.bounds;
                // The overlap on each axis is the smaller upper edge minus the larger lower one;
                // it is negative when the two are apart.
                var ox = MathF.Min(a.max.X, b.max.X) - MathF.Max(a.min.X, b.min.X);
                var oy = MathF.Min(a.max.Y, b.max.Y) - MathF.Max(a.min.Y, b.min.Y);
                var oz = MathF.Min(a.max.Z, b.max.Z) - MathF.Max(a.min.Z, b.min.Z);
                // Two boxes overlap only if they do so on all three axes. The height limit of
                // 0.025 is half a coin, and the 0.02 sideways lets edges that barely touch pass.
                Assert.False(ox > 0.02f && oy > 0.025f && oz > 0.02f, $"coins {i} and {j} overlap by {oy}");
            }
        }

        Assert.All(coins, c => Assert.True(c.velocity.Length() < 0.3f));
    }

    /// <summary>
    /// In the last row a step of 0.2 is longer than the wall is thick, so checking only where the
    /// player ends up could miss the wall. In the others the step is shorter than the wall, or a
    /// little longer.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.07f)]
    [InlineData(0.05f, 0.07f)]
    [InlineData(0.05f, 0.2f)]
    public void Player_moved_by_its_transform_into_a_wall_ends_outside_it(float wallThickness, float stepLength)
    {
        using var world = new World();
        Floor();
        StaticBox("Wall", new Vector3(0, 1, 2), new Vector3(4, 2, wallThickness));
        var go = new GameObject("Player") { layer = 8 };
        go.transform.position = new Vector3(0, 1, 0);
        var body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        // Keeps the capsule upright, so its front stays one radius ahead of its centre.
        body.freezeRotation = true;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = 0.3f;
        capsule.height = 1.8f;
        var mover = go.AddComponent<StepMover>();
        mover.delta = new Vector3(0, 0, stepLength);
        // Unhindered, even the short steps would carry the player 7 units, far beyond the wall.
        world.Step(Step, 100);
        var front = capsule.bounds.max.Z;
        // The near face is half a thickness before z = 2: at 1.9 for a wall of 0.2. The front must
        // end at most 0.01 short of it and 0.001 inside.
        Assert.InRange(front, 2 - (wallThickness / 2) - 0.01f, 2 - (wallThickness / 2) + 0.001f);
        // The way out of the wall must be back and not over it or into the ground.
        Assert.InRange(go.transform.position.Y, 0.99f, 1.01f);

        // Walking away is free again.
        mover.delta = -mover.delta;
        world.Step(Step, 5);
        // Five steps back have to bring more than four step lengths, which leaves one for getting
        // clear of the wall.
        Assert.True(capsule.bounds.max.Z < 2 - (wallThickness / 2) - (stepLength * 4));
    }

    [Theory]
    [InlineData("walks into a wall")]
    [InlineData("walks into a crate")]
    public void A_character_standing_still_sleeps_and_its_next_walk_is_swept_as_before(string how)
    {
        // Gravity does not pull it and nothing holds it up: it rests all the same.
        using var world = new World();
        var physics = world.GetSystem<PhysicsSystem>();
        Floor();
        StaticBox("Wall", new Vector3(0, 1, 2), new Vector3(4, 2, 0.2f));
        var crate = Coin(new Vector3(-1.5f, 0.15f, 0), "Crate");
        crate.GetComponent<BoxCollider>()!.size = new Vector3(0.3f, 0.3f, 0.3f);
        var go = new GameObject("Player") { layer = 8 };
        // The capsule's centre is 0.9 up and its height 1.8, so its lower end hovers 0.05 above
        // the floor.
        go.transform.position = new Vector3(0, 0.05f, 0);
        var body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.freezeRotation = true;
        body.drag = 50f;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = 0.3f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0, 0.9f, 0);
        world.Step(Step, 60);
        // The two sleepers are the crate and the player.
        Assert.Equal(2, physics.SleepingBodyCount);

        if (how == "walks into a crate")
        {
            // Puts the crate between player and wall and lets both fall asleep again, so the walk
            // starts among sleepers.
            crate.transform.position = new Vector3(0, 0.15f, 0.8f);
            world.Step(Step, 60);
            Assert.Equal(2, physics.SleepingBodyCount);
        }

        var mover = go.AddComponent<StepMover>();
        mover.delta = new Vector3(0, 0, 0.07f);
        // 40 steps of 0.07 are 2.8, more than the 1.6 from the capsule's front at 0.3 to the
        // wall's face at 1.9.
        world.Step(Step, 40);
        // Holds for both rows: the crate must not stop the player short of the wall, nor help it
        // through.
        Assert.InRange(capsule.bounds.max.Z, 1.89f, 1.901f);
        Assert.Equal(0.05f, go.transform.position.Y, 3);
        if (how == "walks into a crate")
        {
            Assert.True(crate.position.Z > 1.5f, $"the crate was pushed along, at {crate.position}");
        }
    }

    [Theory]
    [InlineData("made a trigger", false)]
    [InlineData("moved to a layer the coin ignores", false)]
    [InlineData("excludes the coin's layer", false)]
    [InlineData("solid again after a trigger", true)]
    [InlineData("a body made kinematic", true)]
    public void A_shelf_changed_while_a_coin_falls_onto_it_holds_or_lets_through_as_it_is_now(string how, bool holds)
    {
        // The step keeps each collider's kind and layers between steps: a change made by a setter must reach it.
        using var world = new World();
        Floor();
        var physics = world.GetSystem<PhysicsSystem>();
        // The coin is on layer 0, so only a shelf moved to layer 5 lets it through by this rule.
        physics.IgnoreLayerCollision(0, 5);
        var shelf = StaticBox("Shelf", new Vector3(0, 1, 0), new Vector3(2, 0.2f, 2));
        Rigidbody? shelfBody = null;
        if (how == "a body made kinematic")
        {
            shelfBody = shelf.gameObject.AddComponent<Rigidbody>();
            // Without gravity the shelf stays in place as a moving body until it is made kinematic
            // below.
            shelfBody.useGravity = false;
        }
        else if (how == "solid again after a trigger")
        {
            shelf.isTrigger = true;
        }

        var coin = Coin(new Vector3(0, 2.5f, 0));
        // In 0.2 s the coin falls only about 0.2, far above the shelf's top at 1.1. The shelf has
        // thus been through steps in its old state when the change comes.
        world.Step(Step, 10);
        switch (how)
        {
            case "made a trigger":
                shelf.isTrigger = true;
                break;
            case "moved to a layer the coin ignores":
                shelf.gameObject.layer = 5;
                break;
            case "excludes the coin's layer":
                // This is a bit mask: the value 1 means layer 0, the coin's.
                shelf.excludeLayers = 1;
                break;
            case "solid again after a trigger":
                shelf.isTrigger = false;
                break;
            default:
                shelfBody!.isKinematic = true;
                break;
        }

        world.Step(Step, 100);
        // Reads as holds == (bottom > 1), so both outcomes are tested: a coin that is held lies at
        // 1.1, one let through at 0.
        Assert.True(holds == Bottom(coin) > 1f, $"{how}: the coin rests at {Bottom(coin)}");
    }

    [Theory]
    [InlineData(6)]
    [InlineData(60)]
    public void Coins_falling_together_all_come_to_rest_on_the_floor_and_on_a_step(int count)
    {
        // Few moving bodies and many take different routes through the contact pass: both must hold them up.
        using var world = new World();
        Floor();
        StaticBox("Step", new Vector3(2, 0.25f, 0), new Vector3(2, 0.5f, 6));
        var coins = new List<Rigidbody>();
        for (var i = 0; i < count; i++)
        {
            // Columns are 0.8 apart and each row of six starts 0.4 higher. The z position repeats
            // after five rows, so with 60 coins the second half falls onto the first.
            coins.Add(Coin(new Vector3(((i % 6) * 0.8f) - 1f, 1f + (i / 6 * 0.4f), ((i / 6) % 5 * 0.8f) - 2f)));
        }

        world.Step(Step, 250);
        foreach (var coin in coins)
        {
            // The step reaches from 1 to 3 in x and from -3 to 3 in z. The narrower limits leave
            // out coins at its edge, which may hang over and are held to the floor's limit only.
            var onStep = MathF.Abs(coin.position.X - 2f) < 0.8f && MathF.Abs(coin.position.Z) < 2.8f;
            Assert.True(Bottom(coin) > (onStep ? 0.45f : -0.02f), $"{coin.name} at {coin.position} sank to {Bottom(coin)}");
        }
    }

    [Theory]
    [InlineData("the last collider")]
    [InlineData("one before the last")]
    public void A_coin_dropped_after_a_sleeping_coin_left_lands_on_the_floor(string leaving)
    {
        // The new coin's collider takes a slot a sleeping coin held: nothing of that coin's rest may stick to it.
        using var world = new World();
        var physics = world.GetSystem<PhysicsSystem>();
        Floor();
        var first = Coin(new Vector3(0, 0.03f, 0), "First");
        // Made last, so its collider is the last one. When First leaves instead, its slot lies
        // before the end, which is the other way a slot gets freed.
        var second = Coin(new Vector3(2, 0.03f, 0), "Second");
        world.Step(Step, 60);
        Assert.Equal(2, physics.SleepingBodyCount);

        (leaving == "the last collider" ? second : first).gameObject.SetActive(false);
        // Dropped where neither coin slept, so any support it found above the floor could only be
        // left over from them.
        var dropped = Coin(new Vector3(-2, 1, 0), "Dropped");
        world.Step(Step, 100);
        Assert.InRange(Bottom(dropped), -0.005f, 0.005f);
    }

    private sealed class StepMover : Behaviour
    {
        /// <summary>
        /// Distance per fixed step, not per second: 0.07 at 0.02 s a step is a speed of 3.5.
        /// </summary>
        public Vector3 delta;

        /// <summary>
        /// Writes the transform and sets no velocity, so the physics step has to find the move from
        /// the changed position and stop it at walls.
        /// </summary>
        protected override void FixedUpdate() => transform.Translate(delta);
    }
}
