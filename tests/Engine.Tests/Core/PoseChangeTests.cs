/*
 * Compares world poses and change notices with answers worked out independently, by multiplying
 * local matrices up the chain of parents. One test takes a random tree through moves, new parents,
 * removals and reads, and checks after every round that exactly the waiters at or below the change
 * woke. The other moves the root of a fixed figure and expects a listener deep below it to notice.
 * Poses are read ahead of a move on purpose, since a read marks them clean and a later notice
 * could then stop short.
 */
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Core;

/// <summary>
/// A change of a pose reaches whatever is below it: world poses read afterwards are the new ones, and whatever
/// listens on a transform below (a sleeping behaviour, a static caster, a collider) hears of it at once.
/// </summary>
public sealed class PoseChangeTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Nothing resets the flag, so a test has to see it false before the move for a later true to
    /// mean anything.
    /// </summary>
    private sealed class Entered : Behaviour
    {
        public bool any;

        protected internal override void OnTriggerEnter(Collider other) => any = true;
    }

    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the leftmost matrix acts first:
    /// scale, then rotation, then translation.
    /// </summary>
    private static Matrix4x4 Local(Transform t)
        => Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);

    // The world pose worked out from scratch, up the chain of parents.
    private static Matrix4x4 FromScratch(Transform t)
    {
        var m = Local(t);
        // Each parent is multiplied on the right, giving local * parent * grandparent, because the
        // nearest pose has to act first.
        for (var p = t.parent; p is not null; p = p.parent)
        {
            m *= Local(p);
        }

        return m;
    }

    private static void SameMatrix(Matrix4x4 expected, Matrix4x4 actual, string what)
    {
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                var e = expected[r, c];
                var a = actual[r, c];
                // The tolerance is absolute for small entries and relative for large ones: 0.2 may
                // be off by 0.001, 50 by 0.05. Scales and offsets multiplied down a deep chain
                // would otherwise fail on float rounding alone.
                Assert.True(MathF.Abs(e - a) <= 1e-3f * MathF.Max(1f, MathF.Abs(e)), $"{what}: [{r},{c}] is {a}, from scratch {e}");
            }
        }
    }

    /// <summary>
    /// Counts t as below itself, so a waiter on the changed transform is expected to wake too.
    /// </summary>
    private static bool Below(Transform t, Transform top)
    {
        for (var p = t; p is not null; p = p.parent)
        {
            if (ReferenceEquals(p, top))
            {
                return true;
            }
        }

        return false;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_tree_changed_at_random_reads_every_world_pose_as_worked_out_from_scratch_and_wakes_every_waiter_below_a_change(int seed)
    {
        // The seed fixes the whole sequence, so a failing round comes back when the same case is
        // run again.
        var random = new System.Random(seed);
        var nodes = new List<Transform>();
        for (var i = 0; i < 24; i++)
        {
            // The first node is a root, as is about one in five of the rest. Parents are picked
            // only among nodes already made, so the tree cannot contain a loop.
            var parent = i == 0 || random.Next(5) == 0 ? null : nodes[random.Next(nodes.Count)];
            var t = new GameObject($"n{i}", parent).transform;
            t.localPosition = new Vector3(random.Next(-3, 4), random.Next(-3, 4), random.Next(-3, 4));
            nodes.Add(t);
        }

        var waiters = new List<(Recorder Sleeper, Transform On)>();
        _world.Step(0.02f);
        for (var round = 0; round < 600; round++)
        {
            var t = nodes[random.Next(nodes.Count)];
            // Stays null in rounds that alter no pose; the check below then demands that every
            // waiter is still asleep.
            Transform? changed = null;
            switch (random.Next(9))
            {
                case 0:
                    t.localPosition = new Vector3(random.NextSingle() * 4f, random.NextSingle() * 4f, random.NextSingle() * 4f);
                    changed = t;
                    break;
                case 1:
                    t.localRotation = Mathf.Euler(random.Next(360), random.Next(360), random.Next(360));
                    changed = t;
                    break;
                case 2:
                    t.localScale = new Vector3(0.5f + random.NextSingle(), 0.5f + random.NextSingle(), 0.5f + random.NextSingle());
                    changed = t;
                    break;
                case 3:
                    var to = nodes[random.Next(nodes.Count)];
                    // A target below t would close a loop, so t becomes a root instead; one time
                    // in six it does so anyway.
                    var newParent = to.IsChildOf(t) || random.Next(6) == 0 ? null : to;
                    if (!ReferenceEquals(newParent, t.parent))
                    {
                        // The second argument is a coin toss: waiters must wake on a new parent
                        // whichever way it falls.
                        t.SetParent(newParent, random.Next(2) == 0);
                        changed = t;
                    }

                    break;
                // Taken in one of eight draws of 4, and only while more than 12 nodes are left, so
                // the tree keeps some size. Otherwise the draw falls to the next case.
                case 4 when random.Next(8) == 0 && nodes.Count > 12:
                    // A part taken away with what hangs from it.
                    _world.DestroyImmediate(t.gameObject);
                    // Runs after the destruction, so it relies on destroyed transforms still
                    // giving their old parents. The waiters on them are dropped too, though their
                    // recorders live on objects outside the tree.
                    nodes.RemoveAll(n => Below(n, t));
                    waiters.RemoveAll(w => Below(w.On, t));
                    break;
                case 4:
                    // A new place among siblings moves nothing, so no waiter may wake, but the
                    // order checked at the end of the round has to follow.
                    t.SetSiblingIndex(random.Next(4));
                    break;
                case 5:
                    // Something starts waiting on it (a sign asleep until it moves), or a caster or collider comes.
                    var sleeper = Recorder.On(new GameObject($"w{round}"), $"w{round}");
                    sleeper.updatesEachFrame = false;
                    t.WakeOnChange(sleeper);
                    waiters.Add((sleeper, t));
                    break;
                // Draws 6, 7 and 8 land here, so about a third of the rounds read a pose.
                default:
                    // Reading a pose cleans it and its parents, the usual way a change is missed later.
                    SameMatrix(FromScratch(t), t.localToWorldMatrix, $"round {round}: {t.name}");
                    break;
            }

            // Walks backwards because reached waiters are removed on the way.
            for (var i = waiters.Count - 1; i >= 0; i--)
            {
                var (sleeper, on) = waiters[i];
                // The comparison works both ways: a waiter below the change that slept on fails,
                // and so does one that woke without cause.
                var reached = changed is not null && Below(on, changed);
                Assert.True(reached == sleeper.updatesEachFrame, $"round {round}: waiting on {on.name}, {changed?.name ?? "nothing"} changed, awake {sleeper.updatesEachFrame}");
                if (reached)
                {
                    // A wake is spent once it has come, and the recorder stays awake, so it would
                    // fail the check of the next round.
                    waiters.RemoveAt(i);
                }
            }

            foreach (var n in nodes)
            {
                // The children told of a change at once are told in child order, so listeners hear in a fixed order.
                var told = new List<Transform>();
                for (var c = n.firstPushed; c is not null; c = c.nextPushed)
                {
                    told.Add(c);
                }

                // The linked list must hold exactly the children with isPushed set, in child
                // order; one missing, repeated or left in its old place fails.
                Assert.Equal(Enumerable.Range(0, n.childCount).Select(n.GetChild).Where(static c => c.isPushed), told);
            }
        }

        // The rounds read only nodes drawn by chance; this last pass compares all that remain.
        foreach (var t in nodes)
        {
            SameMatrix(FromScratch(t), t.localToWorldMatrix, t.name);
        }
    }

    [Theory]
    [InlineData("sleeper")]
    [InlineData("static caster")]
    [InlineData("collider")]
    public void A_listener_below_parts_nobody_listens_on_hears_of_a_move_far_above(string listener)
    {
        // A figure: model > arm > hand, and the listener on the hand's part; every pose is read before the move.
        var figure = new GameObject("Figure").transform;
        var model = new GameObject("Model", figure).transform;
        var arm = new GameObject("Arm", model).transform;
        arm.localPosition = new Vector3(0.3f, 1f, 0f);
        var hand = new GameObject("Hand", arm);
        hand.transform.localPosition = new Vector3(0f, -0.4f, 0f);
        // A second child of arm that is read but never listened on, so arm has one branch that
        // matters and one that does not.
        _ = new GameObject("Sleeve", arm).transform.position;
        _world.Step(0.02f);
        var registry = _world.GetSystem<RenderRegistry>();
        Recorder? sleeper = null;
        BoxCollider? box = null;
        Entered? entered = null;
        switch (listener)
        {
            case "sleeper":
                sleeper = Recorder.On(new GameObject("Sign"), "sign");
                _world.Step(0.02f);
                sleeper.updatesEachFrame = false;
                hand.transform.WakeOnChange(sleeper);
                break;
            case "static caster":
                var r = hand.AddComponent<MeshRenderer>();
                r.mesh = Mesh.Cube;
                r.material = new Material(Color.white);
                r.isStaticShadow = true;
                break;
            default:
                // A zone in the hand, and someone waiting where the figure goes.
                box = hand.AddComponent<BoxCollider>();
                box.size = new Vector3(0.2f, 0.2f, 0.2f);
                box.isTrigger = true;
                entered = hand.AddComponent<Entered>();
                var player = new GameObject("Player") { layer = 8 };
                // Exactly where the hand ends up: 5 from the figure plus (0.3, 1, 0) from the arm
                // and (0, -0.4, 0) from the hand gives (5.3, 0.6, 0). Before the move the hand is
                // 5 units away, far beyond the 0.3 radius.
                player.transform.position = new Vector3(5.3f, 0.6f, 0f);
                player.AddComponent<SphereCollider>().radius = 0.3f;
                break;
        }

        _world.Step(0.02f);
        foreach (var t in new[] { figure, model, arm, hand.transform })
        {
            _ = t.position;
        }

        // Taken after the step and the reads, so only the move on the next line can account for a
        // higher number.
        var version = registry.staticVersion;
        figure.position = new Vector3(5f, 0f, 0f);
        switch (listener)
        {
            case "sleeper":
                // No step lies between the move and this check: the wake has to happen within the
                // assignment itself. The static caster is held to the same.
                Assert.True(sleeper!.updatesEachFrame, "the sign under the moved figure woke");
                break;
            case "static caster":
                Assert.True(registry.staticVersion > version, "the shadow map hears that a caster moved");
                break;
            default:
                Assert.False(entered!.any);
                // Unlike the other two, the overlap is only looked for during a step, so the flag
                // is still false just before it.
                _world.Step(0.02f);
                Assert.True(entered.any, "the zone carried onto the player found it");
                break;
        }
    }
}
