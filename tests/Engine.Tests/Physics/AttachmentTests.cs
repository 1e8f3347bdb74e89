/*
 * Checks that a collider belongs to the nearest Rigidbody at or above it and that a simulated body
 * lists its colliders in the right order. One test reads this from the height at which a coin
 * rests while a child collider comes and goes. The other makes seeded random changes to a tree of
 * 40 objects, steps the world, and has CheckAttachments work out the links anew and compare them
 * with those the physics system keeps. The step must come between change and check, because
 * destroyed parts are let go only then.
 */
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

/// <summary>Which body each collider moves with, kept up as colliders and bodies come, go and change.</summary>
public class AttachmentTests
{
    [Fact]
    public void A_collider_added_under_a_resting_body_becomes_part_of_it_and_the_body_rests_on_it()
    {
        using var world = new World();
        Floor();
        var coin = Coin(new Vector3(0, 0.3f, 0));
        // 100 steps of 0.02 s are two seconds, ample for a fall of 0.3 and for settling.
        world.Step(Step, 100);
        Assert.InRange(Bottom(coin), -0.01f, 0.01f);

        // A leg hanging 0.5 below the coin: the body now stands on the leg.
        var leg = new GameObject("Leg", coin.transform);
        // The coin's centre lies at about 0.025, so the leg appears inside the floor at -0.475 and
        // the body has to be pushed up, not just held.
        leg.transform.localPosition = new Vector3(0, -0.5f, 0);
        leg.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.1f, 0.1f);
        world.Step(Step, 100);
        Assert.Same(coin, leg.GetComponent<Collider>()!.attachedRigidbody);
        // The leg reaches 0.5 + 0.05 = 0.55 below the coin's centre, so that is the height at
        // which the centre should rest.
        Assert.InRange(coin.transform.position.Y, 0.53f, 0.58f);

        // Taken off again, the coin falls back onto its own collider.
        leg.SetActive(false);
        world.Step(Step, 150);
        Assert.InRange(Bottom(coin), -0.01f, 0.01f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_collider_moves_with_its_nearest_body_while_bodies_and_colliders_come_go_and_change(int seed)
    {
        using var world = new World();
        var physics = world.GetSystem<PhysicsSystem>();
        Floor();
        // A fixed seed repeats the same changes, so a failure can be found again by its seed and
        // round.
        var rng = new System.Random(seed);
        var nodes = new List<GameObject>();
        for (var i = 0; i < 40; i++)
        {
            // The first object and about a quarter of the later ones are roots. The others hang
            // under an earlier object, so bodies can nest inside bodies but the tree can't loop.
            var parent = nodes.Count == 0 || rng.Next(4) == 0 ? null : nodes[rng.Next(nodes.Count)].transform;
            var go = new GameObject("N" + i, parent);
            go.transform.localPosition = new Vector3((float)rng.NextDouble() * 4f, 1f + (float)rng.NextDouble(), (float)rng.NextDouble() * 4f);
            nodes.Add(go);
            if (rng.Next(3) == 0)
            {
                go.AddComponent<Rigidbody>().useGravity = false;
            }

            if (rng.Next(2) == 0)
            {
                go.AddComponent<SphereCollider>().radius = 0.1f;
            }
        }

        for (var round = 0; round < 200; round++)
        {
            // A few changes between two steps, as a frame makes them.
            for (var k = rng.Next(1, 4); k > 0; k--)
            {
                var go = nodes[rng.Next(nodes.Count)];
                switch (rng.Next(7))
                {
                    case 0:
                        go.SetActive(!go.activeSelf);
                        break;
                    case 1:
                        // Adds a box even where a collider exists, so one object may carry several
                        // that must all follow the same body.
                        go.AddComponent<BoxCollider>().size = new Vector3(0.1f);
                        break;
                    case 2:
                        // Asks first, so that an object which still has a Rigidbody isn't given a
                        // second one.
                        if (go.GetComponent<Rigidbody>() is null)
                        {
                            go.AddComponent<Rigidbody>().useGravity = false;
                        }

                        break;
                    case 3:
                        if (go.GetComponent<Rigidbody>() is { } body)
                        {
                            body.isKinematic = !body.isKinematic;
                        }

                        break;
                    case 4:
                        if (go.GetComponent<Collider>() is { } c)
                        {
                            c.enabled = !c.enabled;
                        }

                        break;
                    case 5:
                        if (go.GetComponent<Collider>() is { } gone)
                        {
                            SceneObject.Destroy(gone);
                        }

                        break;
                    default:
                        if (go.GetComponent<Rigidbody>() is { } goneBody)
                        {
                            SceneObject.Destroy(goneBody);
                        }

                        break;
                }
            }

            // A body or collider destroyed at the end of a frame is let go at the next step.
            world.Step(Step);
            // A destroy that takes effect at the end of the step leaves the links marked as out of
            // date. Checking then would compare old links, so one more step renews them.
            if (physics.AttachmentsDirty)
            {
                world.Step(Step);
            }

            CheckAttachments(physics, nodes, round);
        }
    }

    /// <summary>
    /// Prints the slot beside the name, so a list that is wrong only in its order can be told from
    /// one with wrong members.
    /// </summary>
    private static string Names(List<Collider> list) => string.Join(", ", list.Select(c => $"{c.gameObject.name}@{c._slot}"));

    // What listing every collider finds: its nearest body up the tree, if that body is live; and each moving body
    // lists exactly its colliders, in the order of their slots.
    private static void CheckAttachments(PhysicsSystem physics, List<GameObject> nodes, int round)
    {
        // Filled in the order of physics.colliders, so the sequence comparison below tests the
        // order as well as the members.
        var expected = new Dictionary<Rigidbody, List<Collider>>();
        var colliders = physics.colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var body = c.GetComponentInParent<Rigidbody>(true);
            // The nearest body is chosen first and dropped afterwards if it isn't in this system.
            // A body further up isn't tried instead, so such a collider counts as having none.
            body = body is not null && ReferenceEquals(body._system, physics) ? body : null;
            Assert.True(ReferenceEquals(body, c._body), $"round {round}: {c.gameObject.name} moves with {c._body?.gameObject.name ?? "nothing"}, not {body?.gameObject.name ?? "nothing"}");
            if (body is { _simulated: true })
            {
                if (!expected.TryGetValue(body, out var list))
                {
                    expected[body] = list = new List<Collider>();
                }

                list.Add(c);
            }
        }

        foreach (var go in nodes)
        {
            if (go.GetComponent<Rigidbody>() is { _simulated: true } b)
            {
                // A simulated body without colliders must hold an empty list, which catches
                // colliders left behind after they went.
                var want = expected.TryGetValue(b, out var list) ? list : [];
                Assert.True(want.SequenceEqual(b._colliders), $"round {round}: {b.gameObject.name} lists {Names(b._colliders)}, not {Names(want)}");
            }
        }
    }
}
