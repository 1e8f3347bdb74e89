/*
 * Checks which trigger enter and exit callbacks a stepped World delivers, and which collider pairs
 * count as overlapping. Each test opens a World before it makes a GameObject, because neither the
 * constructors nor the scene helpers are handed one, then builds a scene, steps it and compares
 * what small Behaviour classes recorded. The smaller tests compare exact lists of strings, so the
 * order of callbacks matters as well as their number. The two seeded tests build random scenes and
 * hold the engine's overlaps against a plain check of every pair with Narrow.Collide.
 */
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Logs enters and exits in one list, so a single comparison covers their number, kind and
    /// order.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> log = new();
        public readonly List<int> layers = new();

        /// <summary>
        /// The layer is noted on enter only, so a full pass through a zone leaves one entry in
        /// layers but two in log.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other)
        {
            log.Add($"enter {other.name}");
            layers.Add(other.gameObject.layer);
        }

        protected internal override void OnTriggerExit(Collider other) => log.Add($"exit {other.name}");
    }

    /// <summary>
    /// Builds a motionless trigger box with a Recorder on the same object. There is no Rigidbody on
    /// it, so a zone can meet a player that has none either.
    /// </summary>
    private static (BoxCollider zone, Recorder zoneLog) Zone(string name, Vector3 position)
    {
        var zone = StaticBox(name, position, new Vector3(2, 2, 2));
        zone.isTrigger = true;
        return (zone, zone.gameObject.AddComponent<Recorder>());
    }

    private static (GameObject player, Recorder log) Player(Vector3 position, bool withBody)
    {
        // Layer 8 is relied on elsewhere: PickUp reacts to that layer only, one test excludes
        // every layer but 8 from a zone, and another expects 8 in the recorded layers. Change them
        // together.
        var go = new GameObject("Player") { layer = 8 };
        go.transform.position = position;
        if (withBody)
        {
            // Without gravity or turning the body stays where a test puts it, so a player placed
            // in a zone does not fall out and add an exit to the log.
            var body = go.AddComponent<Rigidbody>();
            body.useGravity = false;
            body.freezeRotation = true;
        }

        go.AddComponent<SphereCollider>().radius = 0.3f;
        return (go, go.AddComponent<Recorder>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Collider_moved_through_a_trigger_by_its_transform_gets_one_enter_and_one_exit_on_both_sides(bool withBody)
    {
        using var world = new World();
        var (_, zoneLog) = Zone("Zone", new Vector3(0, 1, 0));
        var (player, playerLog) = Player(new Vector3(-4, 1, 0), withBody);
        // 40 moves of 0.2 carry the player 8 units, from x = -4 to x = 4, so it starts and ends
        // clear of the zone at the origin. Each move is far shorter than the zone is wide, so
        // several steps see the overlap, yet only the first may report an enter.
        for (var i = 0; i < 40; i++)
        {
            player.transform.position += new Vector3(0.2f, 0, 0);
            world.Step(Step);
        }

        Assert.Equal(["enter Player", "exit Player"], zoneLog.log);
        Assert.Equal(["enter Zone", "exit Zone"], playerLog.log);
        Assert.Equal([8], zoneLog.layers);
    }

    [Fact]
    public void Kinematic_trigger_moved_every_frame_meets_a_tagged_zone()
    {
        using var world = new World();
        var (oven, ovenLog) = Zone("Oven", new Vector3(3, 0, 0));
        oven.tag = "Fire";
        var pizza = new GameObject("Pizza");
        var body = pizza.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var trigger = pizza.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(0.4f, 0.1f, 0.4f);
        var log = pizza.AddComponent<Recorder>();
        // 6 units a second over 60 frames of 1/60 s is 0.1 a frame and 6 in all. The pizza goes
        // from x = 0 to x = 6, through the oven at x = 3 and out the far side.
        pizza.AddComponent<FrameMover>().perSecond = new Vector3(6, 0, 0);
        world.Step(1 / 60f, 60);
        Assert.Equal(["enter Oven", "exit Oven"], log.log);
        Assert.Equal(["enter Pizza", "exit Pizza"], ovenLog.log);
        // The callbacks alone could look right while a pair stayed on the books, so the count of
        // kept overlaps is checked too.
        Assert.Equal(0, world.GetSystem<PhysicsSystem>().TriggerOverlapCount);
    }

    [Theory]
    [InlineData("deactivate object")]
    [InlineData("disable collider")]
    [InlineData("deactivate zone")]
    public void Switching_off_ends_the_contact_silently_and_switching_on_enters_again(string how)
    {
        using var world = new World();
        var (zone, zoneLog) = Zone("Zone", Vector3.Zero);
        var (player, playerLog) = Player(Vector3.Zero, withBody: true);
        var collider = player.GetComponent<Collider>()!;
        world.Step(Step);
        Assert.Equal(["enter Player"], zoneLog.log);

        // Switches the same contact off or on in one of three ways: through the player's object,
        // its collider alone, or, as the default, the zone's object.
        void Switch(bool on)
        {
            switch (how)
            {
                case "deactivate object": player.SetActive(on); break;
                case "disable collider": collider.enabled = on; break;
                default: zone.gameObject.SetActive(on); break;
            }
        }

        Switch(false);
        world.Step(Step, 3);
        // Three steps without contact add no "exit Player": an overlap ended by switching off is
        // dropped without a call.
        Assert.Equal(["enter Player"], zoneLog.log);
        Switch(true);
        // Switching on calls nothing by itself; the enter comes with the next step.
        Assert.Equal(["enter Player"], zoneLog.log);
        world.Step(Step);
        Assert.Equal(["enter Player", "enter Player"], zoneLog.log);
        // Both logs are needed for the silence. When an object is deactivated its own Recorder is
        // off as well, so only the other side's log could show a stray exit.
        Assert.Equal(["enter Zone", "enter Zone"], playerLog.log);

        // Off and on again between two steps still counts as a new entry.
        Switch(false);
        Switch(true);
        world.Step(Step);
        // Two enters were logged before, so the third entry is the new enter. An engine that only
        // compared overlaps before and after the step would see no change here and stay at two.
        Assert.Equal(3, zoneLog.log.Count);
    }

    [Fact]
    public void A_trigger_in_the_place_of_the_only_trigger_that_left_meets_what_it_touches()
    {
        // The new zone takes the slot the old one left, with the same kind and layer: what the step knew of the
        // triggers while none was there must not hold.
        using var world = new World();
        var (player, _) = Player(Vector3.Zero, withBody: true);
        var (zone, _) = Zone("Zone", new Vector3(5, 0, 0));
        world.Step(Step);
        zone.gameObject.SetActive(false);
        // The player moves while no trigger is active and then stands still. In the step that has
        // to find Second, nothing about the player is new, so the overlap must come from the
        // zone's arrival.
        player.transform.position += new Vector3(0.1f, 0, 0);
        world.Step(Step);

        var (_, second) = Zone("Second", Vector3.Zero);
        world.Step(Step);
        Assert.Equal(["enter Player"], second.log);
    }

    [Fact]
    public void Only_live_behaviours_receive_callbacks_in_creation_order()
    {
        using var world = new World();
        var (_, first) = Zone("A", Vector3.Zero);
        var (b, second) = Zone("B", new Vector3(0.5f, 0, 0));
        // A second Recorder on B, disabled while its object and the first Recorder stay live:
        // being enabled is judged for each behaviour, not for the object.
        var sleeping = b.gameObject.AddComponent<Recorder>();
        sleeping.enabled = false;
        var order = new List<string>();
        var (player, _) = Player(new Vector3(10, 0, 0), withBody: true);
        var probe = player.AddComponent<OrderProbe>();
        probe.order = order;
        // With the player still far off at x = 10, this step lets A and B meet each other first.
        // That puts "enter B" and "enter A" ahead of "enter Player" in the logs below.
        world.Step(Step);
        player.transform.position = new Vector3(0.2f, 0, 0);
        world.Step(Step);
        Assert.Equal(["enter B", "enter Player"], first.log);
        Assert.Equal(["enter A", "enter Player"], second.log);
        Assert.Empty(sleeping.log);
        // The player enters both zones in the same step, and its callbacks follow the order in
        // which the zones were created.
        Assert.Equal(["A", "B"], order);
    }

    // Moves like a tween does: in the frame, not the physics step.
    private sealed class FrameMover : Behaviour
    {
        public Vector3 perSecond;

        /// <summary>
        /// Scaled by Time.deltaTime, so the distance covered depends on the time stepped and not on
        /// the number of frames.
        /// </summary>
        protected override void Update() => transform.position += perSecond * Time.deltaTime;
    }

    private sealed class OrderProbe : Behaviour
    {
        public List<string> order = new();

        protected internal override void OnTriggerEnter(Collider other) => order.Add(other.name);
    }

    [Fact]
    public void Pickup_inside_a_callback_switches_the_item_off_without_further_callbacks()
    {
        using var world = new World();
        Floor();
        var (player, playerLog) = Player(new Vector3(0, 0.3f, 0), withBody: true);
        var coin = Coin(new Vector3(0, 0.1f, 0));
        var trigger = coin.gameObject.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        // PickUp deactivates the coin from inside the enter callback, while the step is still
        // handing out calls. The player must still get its own enter for that pair.
        coin.gameObject.AddComponent<PickUp>();
        world.Step(Step);
        Assert.False(coin.gameObject.activeSelf);
        Assert.Equal(["enter Coin"], playerLog.log);
        world.Step(Step, 3);
        // The log still holds the one enter after three more steps: the coin that went away sends
        // no exit and does not enter again.
        Assert.Single(playerLog.log);
        Assert.NotNull(player);
    }

    private sealed class PickUp : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other)
        {
            // The layer test keeps the coin from being used up by touching something that is not
            // the player, such as the floor.
            if (other.gameObject.layer == 8)
            {
                gameObject.SetActive(false);
            }
        }
    }

    [Fact]
    public void Ignored_layers_neither_trigger_nor_collide()
    {
        using var world = new World();
        var (zone, zoneLog) = Zone("Zone", new Vector3(0, 2, 0));
        zone.gameObject.layer = 3;
        Floor().gameObject.layer = 3;
        // The name is written out in full because inside Engine.Tests.Physics a bare Physics means
        // the namespace, not the class.
        Engine.Physics.Physics.IgnoreLayerCollision(3, 5);
        // The coin starts at the zone's centre, so an empty log shows that the pair was ignored
        // and not merely missed. Falling below y = -1 shows that the floor, also on layer 3, did
        // not hold it.
        var coin = Coin(new Vector3(0, 2, 0));
        coin.gameObject.layer = 5;
        world.Step(Step, 60);
        Assert.Empty(zoneLog.log);
        Assert.True(coin.transform.position.Y < -1f);
    }

    [Fact]
    public void Hundreds_of_overlaps_come_and_go_together()
    {
        using var world = new World();
        var (zone, zoneLog) = Zone("Zone", Vector3.Zero);
        zone.size = new Vector3(20, 1, 20);
        var items = new List<BoxCollider>();
        for (var i = 0; i < 150; i++)
        {
            // The items form a grid of 15 by 10: Item0 is at (-7, 0, -5) and Item149 at (7, 0, 4),
            // all inside the 20 by 20 zone. They are not triggers, so only pairs with the zone are
            // reported, 150 in all.
            items.Add(StaticBox($"Item{i}", new Vector3((i % 15) - 7, 0, (i / 15) - 5), new Vector3(0.2f, 0.2f, 0.2f)));
        }

        world.Step(Step);
        Assert.Equal(150, zoneLog.log.Count);
        Assert.Equal("enter Item0", zoneLog.log[0]);
        // Lifting the zone by 5 clears every item at once, so one step must report 150 exits,
        // after the 150 enters already logged.
        zone.transform.position = new Vector3(0, 5, 0);
        world.Step(Step);
        Assert.Equal(300, zoneLog.log.Count);
        Assert.All(zoneLog.log.Skip(150), e => Assert.StartsWith("exit", e));
    }

    [Fact]
    public void Excluded_layers_neither_trigger_nor_collide_for_that_collider_alone()
    {
        using var world = new World();
        Floor();
        var (zone, zoneLog) = Zone("Zone", new Vector3(0, 1, 0));
        // The mask has every bit set but bit 8, so the zone passes over all layers except the
        // player's.
        zone.excludeLayers = ~(1 << 8);
        var (_, playerLog) = Player(new Vector3(0, 1, 0), withBody: true);
        var coin = Coin(new Vector3(0.5f, 1, 0));
        var ghost = Coin(new Vector3(-0.5f, 2, 0), "Ghost");
        // The mask 1 << 0 shuts out layer 0 for the ghost alone. An exclusion on either collider
        // is enough to drop a pair, so the floor needs no change and still carries the coin.
        ghost.GetComponent<Collider>()!.excludeLayers = 1 << 0;
        world.Step(Step, 60);

        // The zone hears the player only; the floor still holds the coin, and the ghost falls through it.
        Assert.Equal(["enter Player"], zoneLog.log);
        Assert.Equal(["enter Zone"], playerLog.log);
        Assert.InRange(Bottom(coin), -0.01f, 0.01f);
        Assert.True(ghost.transform.position.Y < -1f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Overlaps_of_many_sizes_and_places_are_those_a_check_of_every_pair_finds(int seed)
    {
        using var world = new World();
        // The seed fixes the whole scene, and every draw shifts the ones after it. Adding,
        // removing or reordering a call to rng gives a different scene for the same seed.
        var rng = new System.Random(seed);
        var colliders = new List<Collider>();
        for (var i = 0; i < 160; i++)
        {
            // Specks, items, zones and floors; some far out, some across cell edges, some turned.
            var size = rng.Next(4) switch
            {
                0 => 0.05f + ((float)rng.NextDouble() * 0.3f),
                1 => 0.3f + (float)rng.NextDouble(),
                2 => 1f + ((float)rng.NextDouble() * 4f),
                _ => 10f + ((float)rng.NextDouble() * 30f),
            };
            var at = new Vector3((float)(rng.NextDouble() - 0.5) * 30f, (float)(rng.NextDouble() - 0.5) * 4f, (float)(rng.NextDouble() - 0.5) * 30f);
            var go = new GameObject($"C{i}") { layer = rng.Next(3) };
            go.transform.position = at;
            go.transform.eulerAngles = new Vector3(0, rng.Next(4) == 0 ? 30 : 0, 0);
            Collider c;
            if (rng.Next(2) == 0)
            {
                var box = go.AddComponent<BoxCollider>();
                box.size = new Vector3(size, size * 0.5f, size * (0.5f + (float)rng.NextDouble()));
                c = box;
            }
            else
            {
                var sphere = go.AddComponent<SphereCollider>();
                sphere.radius = size * 0.5f;
                c = sphere;
            }

            c.isTrigger = rng.Next(3) != 0;
            c.excludeLayers = rng.Next(4) == 0 ? 1 << rng.Next(3) : 0;
            colliders.Add(c);
        }

        // Set through the system here and read back through the static Physics class below, so the
        // check relies on both seeing the same layer table.
        world.GetSystem<PhysicsSystem>().IgnoreLayerCollision(1, 2);
        world.Step(Step);

        var expected = 0;
        for (var i = 0; i < colliders.Count; i++)
        {
            // Starting j at i + 1 takes each pair once and never a collider with itself, which is
            // how TriggerOverlapCount counts as well.
            for (var j = i + 1; j < colliders.Count; j++)
            {
                Collider a = colliders[i], b = colliders[j];
                // A pair counts if its layers are not ignored, neither collider excludes the
                // other's layer, at least one is a trigger and the shapes touch. None of these
                // colliders has a Rigidbody, so shared bodies need no test here.
                var meet = !Engine.Physics.Physics.GetIgnoreLayerCollision(a.gameObject.layer, b.gameObject.layer)
                    && (a.excludeLayers & (1 << b.gameObject.layer)) == 0 && (b.excludeLayers & (1 << a.gameObject.layer)) == 0;
                if ((a.isTrigger || b.isTrigger) && meet && Narrow.Collide(a._shape, b._shape, out _, out _))
                {
                    expected++;
                }
            }
        }

        // Guards the test itself: with few or no overlaps the two counts could agree without
        // proving much.
        Assert.True(expected > 50, $"the scene should hold many overlaps, not {expected}");
        Assert.Equal(expected, world.GetSystem<PhysicsSystem>().TriggerOverlapCount);
    }

    /// <summary>
    /// Keeps the set of colliders this object is inside, going by callbacks alone. HashSet.Add and
    /// Remove return false for a repeated enter or an unmatched exit, so a wrong call is caught at
    /// once with both names.
    /// </summary>
    private sealed class Overlaps : Behaviour
    {
        public readonly HashSet<Collider> with = new();

        protected internal override void OnTriggerEnter(Collider other) => Assert.True(with.Add(other), $"{name} entered {other.name} twice");

        protected internal override void OnTriggerExit(Collider other) => Assert.True(with.Remove(other), $"{name} left {other.name} without entering");
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void Overlaps_kept_from_step_to_step_match_a_check_of_every_pair_while_things_move_and_change(int seed)
    {
        // Most colliders stand still from one step to the next; the few that move, turn, grow, change layer or
        // kind, or are switched off and on, must find their overlaps again, and the rest keep theirs.
        using var world = new World();
        var rng = new System.Random(seed);
        var colliders = new List<Collider>();
        var parents = new List<GameObject>();
        for (var i = 0; i < 8; i++)
        {
            var parent = new GameObject($"P{i}");
            parent.transform.position = new Vector3(rng.Next(-6, 6), 0, rng.Next(-6, 6));
            parents.Add(parent);
        }

        // Two of the holders move as one body now and then: their colliders never meet each other while they do.
        var holders = new[] { parents[0].AddComponent<Rigidbody>(), parents[1].AddComponent<Rigidbody>() };
        foreach (var holder in holders)
        {
            holder.isKinematic = true;
        }

        for (var i = 0; i < 120; i++)
        {
            var go = new GameObject($"C{i}") { layer = rng.Next(3) };
            if (rng.Next(4) == 0)
            {
                go.transform.SetParent(parents[rng.Next(parents.Count)].transform, false);
            }

            // Set after SetParent and in world space, so the parent's place has no effect on where
            // the collider starts. The parent matters later, when moving it carries its children
            // along.
            go.transform.position = new Vector3((float)(rng.NextDouble() - 0.5) * 16f, 0, (float)(rng.NextDouble() - 0.5) * 16f);
            if (rng.Next(8) == 0)
            {
                // A body at rest or falling: the step moves it, not the test.
                go.AddComponent<Rigidbody>().useGravity = rng.Next(2) == 0;
            }

            Collider c = rng.Next(2) == 0 ? go.AddComponent<BoxCollider>() : go.AddComponent<SphereCollider>();
            c.isTrigger = rng.Next(2) == 0;
            c.excludeLayers = rng.Next(5) == 0 ? 1 << rng.Next(3) : 0;
            // Every collider in the list needs an Overlaps on its own object, since the loops
            // below fetch it without a null check.
            go.AddComponent<Overlaps>();
            colliders.Add(c);
        }

        // A huddle under each holder, so that pairs within one body are there to come and go.
        foreach (var holder in holders)
        {
            for (var i = 0; i < 4; i++)
            {
                var go = new GameObject($"{holder.name}.{i}");
                go.transform.SetParent(holder.transform, false);
                go.transform.localPosition = new Vector3(i * 0.3f, 0, 0);
                var c = go.AddComponent<SphereCollider>();
                // Spheres 0 and 2 are triggers and 1 and 3 are not, so the huddle holds trigger
                // pairs of both kinds as well as one plain pair that must never be reported.
                c.isTrigger = i % 2 == 0;
                go.AddComponent<Overlaps>();
                colliders.Add(c);
            }
        }

        var floor = StaticBox("Floor", new Vector3(0, -1.5f, 0), new Vector3(40, 1, 40));
        floor.gameObject.AddComponent<Overlaps>();
        // The floor joins the list, so it can be picked for a change like any other collider and
        // is checked against all of them.
        colliders.Add(floor);
        var physics = world.GetSystem<PhysicsSystem>();
        physics.IgnoreLayerCollision(1, 2);
        for (var frame = 0; frame < 60; frame++)
        {
            // Now and then many change at once, which a pass handles another way than a few.
            for (var k = frame % 10 == 9 ? 40 : 6; k > 0; k--)
            {
                var c = colliders[rng.Next(colliders.Count)];
                var t = c.transform;
                switch (rng.Next(10))
                {
                    case 8:
                        // Turning a holder's body off frees its child colliders to meet each
                        // other, and turning it on ends those pairs. The sets are not touched
                        // here, so the engine must report both through callbacks.
                        var held = holders[rng.Next(holders.Length)];
                        held.enabled = !held.enabled;
                        break;
                    case 0:
                    case 1:
                        t.position += new Vector3((float)(rng.NextDouble() - 0.5) * 3f, 0, (float)(rng.NextDouble() - 0.5) * 3f);
                        break;
                    case 2:
                        // Moves no listed collider directly: those under this parent shift only
                        // through the hierarchy, and the step has to notice that.
                        parents[rng.Next(parents.Count)].transform.position += new Vector3((float)(rng.NextDouble() - 0.5) * 2f, 0, 0);
                        break;
                    case 3:
                        t.localScale = Vector3.One * (0.5f + (float)rng.NextDouble() * 2f);
                        break;
                    case 4:
                        if (c is BoxCollider box)
                        {
                            box.size = new Vector3(0.5f + (float)rng.NextDouble() * 3f, 1, 1);
                        }
                        else
                        {
                            ((SphereCollider)c).radius = 0.2f + (float)rng.NextDouble();
                        }

                        break;
                    case 5:
                        // A change of layer, kind or exclusion can end an overlap with nothing
                        // moving. Unlike switching off, this must arrive as an exit, because
                        // nothing here clears the sets.
                        c.gameObject.layer = rng.Next(3);
                        break;
                    case 6:
                        c.isTrigger = !c.isTrigger;
                        break;
                    case 7:
                        c.excludeLayers = rng.Next(2) == 0 ? 0 : 1 << rng.Next(3);
                        break;
                    default:
                        // Switched off, its overlaps end without a call; back on, it enters again.
                        c.enabled = !c.enabled;
                        // Since no exit will come, the test drops c from every other set and
                        // empties its own. Otherwise the enter after switching back on would fail
                        // as a repeat, even when off and on fall in the same frame.
                        foreach (var other in colliders)
                        {
                            other.GetComponent<Overlaps>()!.with.Remove(c);
                        }

                        c.GetComponent<Overlaps>()!.with.Clear();
                        break;
                }
            }

            world.Step(Step);
            var expected = 0;
            foreach (var a in colliders)
            {
                var seen = a.GetComponent<Overlaps>()!.with;
                foreach (var b in colliders)
                {
                    // The pattern { } asks for a body that is not null before comparing. Two
                    // colliders without any body would otherwise both give null, count as one body
                    // and be wrongly left out.
                    var meet = !ReferenceEquals(a, b) && a.enabled && b.enabled
                        && !physics.GetIgnoreLayerCollision(a.gameObject.layer, b.gameObject.layer)
                        && (a.excludeLayers & (1 << b.gameObject.layer)) == 0 && (b.excludeLayers & (1 << a.gameObject.layer)) == 0
                        && (a.isTrigger || b.isTrigger) && !(a.attachedRigidbody is { } body && ReferenceEquals(body, b.attachedRigidbody))
                        && Narrow.Collide(a._shape, b._shape, out _, out _);
                    expected += meet ? 1 : 0;
                    // The loops visit each pair from both sides, so the sets of a and b are each
                    // checked, and a one-sided report is caught.
                    Assert.True(meet == seen.Contains(b), $"frame {frame}: {a.name} and {b.name} overlap {meet}, reported {seen.Contains(b)}");
                }
            }

            // Each overlap was added twice, as (a, b) and as (b, a), so the sum is halved to match
            // a count of pairs.
            Assert.Equal(expected / 2, physics.TriggerOverlapCount);
        }
    }
}
