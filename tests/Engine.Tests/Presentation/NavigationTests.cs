/*
 * Checks that agents walk around obstacles on the floor grid, follow their markers, rest when
 * nothing is left to do, and allocate nothing while walking. Most tests use Scene, which sets the
 * floor, stands one counter at the origin and puts an agent beside it. NavigationSystem cuts
 * obstacles out of its grid, and an agent follows the corners of a path over that grid as
 * World.Step advances it. Tests read the corners, positions and grid cells afterwards. A single
 * corner means a straight way to the goal, since the start is not in the list.
 */
using Engine.Navigation;
using Engine.Physics;

namespace Engine.Tests.Presentation;

public class NavigationTests
{
    /// <summary>
    /// A frame is 0.02 s, so at Scene's top speed of 3 m/s an agent moves at most 0.06 m in it.
    /// </summary>
    private const float Dt = 1f / 50f;

    // The same 2 m x 6 m counter at the origin, made by each kind of obstacle.
    private static (World world, NavMeshAgent agent, GameObject obstacle) Scene(Vector3 start, string kind = "nav obstacle")
    {
        var world = new World();
        NavigationSystem.SetFloor(new Vector2(-10, -10), new Vector2(10, 10));
        var obstacle = new GameObject("Counter");
        // The counter is 1 m high, so a centre at 0.5 stands it on the floor.
        obstacle.transform.position = new Vector3(0, 0.5f, 0);
        if (kind == "nav obstacle")
        {
            obstacle.AddComponent<NavObstacle>().size = new Vector3(2, 1, 6);
        }
        else
        {
            var box = obstacle.AddComponent<BoxCollider>();
            box.isObstacle = true;
            // The turned box is 6 m along its own x and is rotated by 90 degrees below, which
            // gives the same 2 m x 6 m footprint; a grid that ignored rotation would cut the wrong
            // shape.
            box.size = kind == "turned box" ? new Vector3(6, 1, 2) : new Vector3(2, 1, 6);
            if (kind == "turned box")
            {
                obstacle.transform.eulerAngles = new Vector3(0, 90, 0);
            }

            if (kind == "kinematic box")
            {
                // A kinematic body leaves the collider an obstacle, unlike the body that physics
                // moves in the "moving body" case further down.
                obstacle.AddComponent<Rigidbody>().isKinematic = true;
            }
        }

        var body = new GameObject("Body");
        body.transform.position = start;
        var agent = body.AddComponent<NavMeshAgent>();
        agent.speed = 3f;
        // At 8 m/s² the agent needs 3 / 8 = 0.375 s, about 19 frames, to reach full speed.
        agent.acceleration = 8f;
        agent.stoppingDistance = 0.5f;
        return (world, agent, obstacle);
    }

    /// <summary>
    /// This is the bare counter without any margin for the agent's width, and a point exactly on
    /// its edge counts as outside.
    /// </summary>
    private static bool InsideBox(Vector3 p) => MathF.Abs(p.X) < 1f && MathF.Abs(p.Z) < 3f;

    [Theory]
    [InlineData("nav obstacle")]
    [InlineData("box")]
    [InlineData("turned box")]
    [InlineData("kinematic box")]
    public void WalksAroundAnObstacleWithoutCrossingItAndStopsWithinItsStoppingDistance(string kind)
    {
        var (world, agent, _) = Scene(new Vector3(-5, 0.2f, 0.5f), kind);
        var goal = new Vector3(5, 0, -0.5f);
        agent.SetDestination(goal);
        // The straight line to the goal crosses the counter, so the path needs at least one turn
        // before its last corner.
        Assert.True(agent.corners.Count >= 2);

        var previous = agent.transform.position;
        var maxSpeed = 0f;
        // 400 frames are 8 s, enough for up to 24 m, while the goal is about 10 m away, so the
        // agent has time to go round and come to rest.
        for (var frame = 0; frame < 400; frame++)
        {
            world.Step(Dt);
            var p = agent.transform.position;

            // Sample the frame's motion finely: a step must not cut through the box either.
            for (var s = 0f; s <= 1f; s += 0.1f)
            {
                Assert.False(InsideBox(Vector3.Lerp(previous, p, s)), $"frame {frame} at {p}");
            }

            // The goal lies at y = 0 and the body at 0.2: walking must leave the height alone.
            Assert.Equal(0.2f, p.Y, 5);
            // Speed is measured from the positions too, so a jump that the velocity property did
            // not report would still be caught.
            maxSpeed = MathF.Max(maxSpeed, Vector3.Distance(previous, p) / Dt);
            Assert.True(agent.velocity.Length() <= agent.speed + 1e-3f);
            previous = p;
        }

        Assert.True(maxSpeed <= agent.speed + 1e-3f, $"moved at {maxSpeed} m/s");
        // Without this, an agent that only crept along would meet the speed limit as well.
        Assert.True(maxSpeed > agent.speed * 0.9f, "never got up to speed");
        // Height is left out of the distance because the body stays 0.2 m above the goal.
        var flat = new Vector2(previous.X - goal.X, previous.Z - goal.Z).Length();
        Assert.InRange(flat, agent.stoppingDistance - 0.05f, agent.stoppingDistance + 0.01f);
        Assert.Equal(Vector3.Zero, agent.velocity);
    }

    [Theory]
    [InlineData("nav obstacle")]
    [InlineData("box")]
    public void HidingTheObstacleOpensTheStraightPathAndShowingItClosesItAgain(string kind)
    {
        var (world, agent, obstacle) = Scene(new Vector3(-5, 0, 0), kind);
        agent.SetDestination(new Vector3(5, 0, 0));
        Assert.True(agent.corners.Count >= 2);

        obstacle.SetActive(false);
        // No new destination is given: the step itself must notice the changed ground and renew
        // the path.
        world.Step(Dt);
        Assert.Single(agent.corners);
        for (var i = 0; i < 100; i++)
        {
            world.Step(Dt);
            Assert.Equal(0f, agent.transform.position.Z, 4);
        }

        obstacle.SetActive(true);
        world.Step(Dt);
        Assert.True(agent.corners.Count >= 2);
        // After 2 s of walking the agent is some 5.4 m along, near x = 0.4, so the counter appears
        // around it. The new path has to begin by leading out, not with a corner inside.
        Assert.False(InsideBox(agent.corners[0]));
    }

    [Theory]
    [InlineData("trigger")]
    [InlineData("moving body")]
    [InlineData("above head")]
    [InlineData("floor slab")]
    [InlineData("unmarked")]
    [InlineData("carried off by its parent")]
    public void AColliderThatIsNotAStandingObstacleLeavesTheStraightPathOpen(string change)
    {
        var (world, agent, obstacle) = Scene(new Vector3(-5, 0, 0), "box");
        var box = obstacle.GetComponent<BoxCollider>()!;
        agent.SetDestination(new Vector3(5, 0, 0));
        Assert.True(agent.corners.Count >= 2);

        switch (change)
        {
            case "trigger":
                box.isTrigger = true;
                break;
            case "moving body":
                // Without gravity the body does not fall away, so the way opens because the
                // collider belongs to a moving body and not because it has left.
                obstacle.AddComponent<Rigidbody>().useGravity = false;
                break;
            case "above head":
                // The underside is at 2.6 - 0.5 = 2.1 m, above the agent's head.
                obstacle.transform.position = new Vector3(0, 2.6f, 0);
                break;
            case "floor slab":
                obstacle.transform.position = new Vector3(0, -0.05f, 0);
                // The slab's top is at -0.05 + 0.05 = 0, level with the floor, and it spans all 20
                // m; counted as an obstacle it would block every cell.
                box.size = new Vector3(20, 0.1f, 20);
                break;
            case "carried off by its parent":
                // Only the parent moves: the collider below it must still be seen to have gone.
                var holder = new GameObject("Holder");
                obstacle.transform.SetParent(holder.transform, true);
                // This step lets the system take in the box under its new parent first, so that
                // the move below is a change of the parent alone.
                world.Step(Dt);
                holder.transform.position = new Vector3(0, 0, 8);
                break;
            case "unmarked":
                // Clearing the mark on a live collider rebuilds the grid at once, before any frame runs.
                var version = world.GetSystem<NavigationSystem>().gridVersion;
                box.isObstacle = false;
                Assert.Equal(version + 1, world.GetSystem<NavigationSystem>().gridVersion);
                // The shared step and checks below still follow, so the path is tested as well as
                // the grid.
                break;
        }

        world.Step(Dt);
        Assert.Single(agent.corners);
        // The grid is asked as well, so a path that is straight for some other reason does not
        // pass.
        Assert.True(world.GetSystem<NavigationSystem>().grid!.HasLineOfSight(new Vector3(-5, 0, 0), new Vector3(5, 0, 0)));
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("upright capsule")]
    [InlineData("lying capsule")]
    public void RoundCollidersCutRoundedShapesNotTheirBounds(string kind)
    {
        var world = new World();
        NavigationSystem.SetFloor(new Vector2(-10, -10), new Vector2(10, 10));
        var go = new GameObject("Table");
        go.transform.position = new Vector3(0, 1f, 0);
        Collider round = kind == "sphere" ? go.AddComponent<SphereCollider>() : go.AddComponent<CapsuleCollider>();
        if (round is SphereCollider sphere)
        {
            sphere.radius = 2f;
        }
        else if (round is CapsuleCollider capsule)
        {
            // Lying along z: the ends are rounded, the sides straight.
            capsule.radius = kind == "upright capsule" ? 2f : 1f;
            capsule.height = kind == "upright capsule" ? 3f : 6f;
            capsule.direction = kind == "upright capsule" ? 1 : 2;
        }

        // The mark is set after the size and direction, and the grid is read next with no step
        // between.
        round.isObstacle = true;
        var grid = world.GetSystem<NavigationSystem>().grid!;
        if (kind == "lying capsule")
        {
            // This point is 0.125 m beyond the capsule's straight side and still blocked, because
            // the grid keeps a margin around obstacles for the agent's body.
            Assert.False(grid.IsWalkable(new Vector3(1.125f, 0, 1.875f)));
            Assert.False(grid.IsWalkable(new Vector3(0.125f, 0, 3.125f)));
            // Seen from the centre of the rounded end at z = 2, this point is about 1.59 m away
            // and free. It is only 0.18 m from the corner of the bounding rectangle, so cutting
            // the bounds would block it.
            Assert.True(grid.IsWalkable(new Vector3(1.125f, 0, 3.125f)));
        }
        else
        {
            Assert.False(grid.IsWalkable(new Vector3(0.125f, 0, 2.375f)));
            Assert.False(grid.IsWalkable(new Vector3(1.375f, 0, 1.375f)));
            // From the centre this is 2.65 m, outside the circle of 2 m and its margin, though it
            // lies within the 4 m x 4 m bounds.
            Assert.True(grid.IsWalkable(new Vector3(1.875f, 0, 1.875f)));
        }
    }

    [Fact]
    public void ACopyOfAnObstacleColliderIsAnObstacleToo()
    {
        var (world, _, obstacle) = Scene(new Vector3(-5, 0, 0), "box");
        var copy = SceneObject.Instantiate(obstacle);
        copy.transform.position = new Vector3(6, 0.5f, 0);
        world.Step(Dt);
        Assert.True(copy.GetComponent<BoxCollider>()!.isObstacle);
        // The copy reaches from z = -3 to 3 at x = 6, well away from the first counter, so only
        // the copy can block this point.
        Assert.False(world.GetSystem<NavigationSystem>().grid!.IsWalkable(new Vector3(6, 0, 2.5f)));
    }

    // An agent at rest and a link whose marker stands still leave the walk; each thing that can set them going
    // again must: the marker moving, the body pushed off its place, new ground, being started, a paused clock.
    [Fact]
    public void AnAgentAtRestAndItsLinkSleepUntilSomethingCanSetThemGoing()
    {
        var (world, agent, obstacle) = Scene(new Vector3(-5, 0, -6));
        // With no stopping distance the agent must end on the marker itself, which lets Arrive ask
        // for 0.01 m.
        agent.stoppingDistance = 0f;
        var marker = new GameObject("Marker");
        marker.transform.position = new Vector3(-5, 0, 6);
        var link = agent.gameObject.AddComponent<NavDestinationLink>();
        link.target = marker.transform;
        var body = agent.transform;
        void Arrive(Vector3 at)
        {
            // 8 s allow up to 24 m, and the longest leg between two marker places is 12 m in a
            // straight line.
            world.Step(Dt, 400);
            Assert.True(Vector3.Distance(body.position, at) < 0.01f, $"ended at {body.position}, not {at}");
            // updatesEachFrame tells whether the component is still in the per-frame walk.
            Assert.False(agent.updatesEachFrame, "an agent that arrived should rest");
            Assert.False(link.updatesEachFrame, "a link whose marker stands still should rest");
        }

        Arrive(marker.transform.position);

        // The marker moves: the link wakes, then the agent.
        marker.transform.position = new Vector3(5, 0, 6);
        // Read before any step: moving the marker's transform must itself wake the link.
        Assert.True(link.updatesEachFrame);
        Arrive(marker.transform.position);

        // Pushed off its place by something else, it walks back.
        body.position = new Vector3(5, 0, 3);
        // Here too the push alone wakes the agent, although its destination has not changed.
        Assert.True(agent.updatesEachFrame);
        Arrive(new Vector3(5, 0, 6));

        // Stopped and pushed, it stays; new ground gives it a new path; started again it walks that one.
        agent.isStopped = true;
        body.position = new Vector3(-5, 0, 6);
        world.Step(Dt, 10);
        // A stopped agent rests even away from its destination.
        Assert.False(agent.updatesEachFrame);
        Assert.Equal(new Vector3(-5, 0, 6), body.position);
        // Moved to z = 6, the counter covers z from 3 to 9 and stands right between the agent at x
        // = -5 and its goal at x = 5.
        obstacle.transform.position = new Vector3(0, 0.5f, 6);
        world.Step(Dt);
        // The path is renewed even though the agent is stopped and at rest, so that it is ready
        // when it starts again.
        Assert.True(agent.corners.Count >= 2, "new ground, new path");
        agent.isStopped = false;
        Arrive(new Vector3(5, 0, 6));

        // A paused clock is no rest: a walk under way goes on when time does.
        marker.transform.position = new Vector3(5, 0, -6);
        world.Step(Dt, 5);
        Time.timeScale = 0f;
        try
        {
            world.Step(Dt, 5);
            // With time at a standstill the agent does not move, and that must not be taken for
            // having arrived.
            Assert.True(agent.updatesEachFrame);
        }
        finally
        {
            // The time scale is static, so it is restored even when the check fails; otherwise
            // later tests would run with time stopped.
            Time.timeScale = 1f;
        }

        Arrive(marker.transform.position);

        // Switched off and on, the link looks at its marker again.
        link.enabled = false;
        // The marker moves while the link is off, so enabling has to compare its place anew
        // instead of waiting for another move.
        marker.transform.position = new Vector3(-5, 0, -6);
        world.Step(Dt);
        link.enabled = true;
        Arrive(marker.transform.position);
    }

    [Fact]
    public void AMarkerMovedWhileWalkingRedirectsTheAgent()
    {
        var (world, agent, _) = Scene(new Vector3(-5, 0, -6));
        agent.stoppingDistance = 0f;
        var marker = new GameObject("Marker");
        marker.transform.position = new Vector3(-5, 0, 6);
        var link = agent.gameObject.AddComponent<NavDestinationLink>();
        link.target = marker.transform;

        world.Step(Dt, 50);
        // One second covers about 2.4 m of the 12 m, so the agent has passed z = -5 and is still
        // under way when the marker moves.
        Assert.True(agent.transform.position.Z > -6f + 1f, "did not head for the first marker");

        marker.transform.position = new Vector3(6, 0, -6);
        world.Step(Dt, 300);
        Assert.True(Vector3.Distance(agent.transform.position, marker.transform.position) < 0.01f, $"ended at {agent.transform.position}");
    }

    [Theory]
    [InlineData(0f, 0f, -1.625f, 0f)] // inside the box: the nearest free cell beside its long side
    [InlineData(40f, 0f, 9.875f, 0f)] // off the floor: the floor's edge
    public void AnUnreachableDestinationLeadsToTheNearestReachablePoint(float x, float z, float endX, float endZ)
    {
        var (world, agent, _) = Scene(new Vector3(-5, 0, 0));
        agent.stoppingDistance = 0f;
        agent.SetDestination(new Vector3(x, 0, z));
        world.Step(Dt, 500);
        var p = agent.transform.position;
        Assert.False(InsideBox(p));
        // The counter's side is at x = -1, so an end near -1.625 leaves about 0.6 m between the
        // agent's centre and the counter.
        Assert.True(MathF.Abs(p.X - endX) <= 0.26f && MathF.Abs(p.Z - endZ) <= 0.26f, $"ended at {p}");
        Assert.Equal(Vector3.Zero, agent.velocity);
    }

    [Fact]
    public void AnAgentBehindAWallOfObstaclesWalksToTheClosestPointOnItsOwnSide()
    {
        var world = new World();
        NavigationSystem.SetFloor(new Vector2(-10, -10), new Vector2(10, 10));
        var wall = new GameObject("Wall");
        // The wall is 30 m long on a floor of 20 m, so there is no way round either end.
        wall.AddComponent<NavObstacle>().size = new Vector3(1, 1, 30);
        var agent = new GameObject("Body").AddComponent<NavMeshAgent>();
        agent.transform.position = new Vector3(-5, 0, 0);
        agent.SetDestination(new Vector3(5, 0, 2));
        world.Step(Dt, 300);
        var p = agent.transform.position;
        // The near face of the wall is at x = -0.5, and the agent must end close to it without
        // passing; along z it should come level with the goal's 2.
        Assert.InRange(p.X, -1.5f, -0.5f);
        Assert.InRange(p.Z, 1.7f, 2.3f);
    }

    [Fact]
    public void GridPathsNeverCutThroughBlockedCellsAndWalkableAreasLimitTheFloor()
    {
        var world = new World();
        // With an agent radius of 0 nothing is widened, so the edges of the two areas below are
        // exactly where the floor ends.
        NavigationSystem.SetFloor(new Vector2(0, 0), new Vector2(10, 10), cellSize: 0.5f, agentRadius: 0f);
        // The two strips, one along x and one up the side at x from 8 to 10, meet in a corner;
        // floor outside both is not walkable.
        NavigationSystem.AddWalkableArea(new Vector2(0, 0), new Vector2(10, 2));
        NavigationSystem.AddWalkableArea(new Vector2(8, 0), new Vector2(10, 10));
        var system = world.GetSystem<NavigationSystem>();
        var corners = new List<Vector3>();

        // An L-shaped floor: the way from one arm to the other turns its corner.
        Assert.True(system.CalculatePath(new Vector3(1, 0, 1), new Vector3(9, 0, 9), corners));
        var grid = system.grid!;
        var from = new Vector3(1, 0, 1);
        foreach (var c in corners)
        {
            // Each leg is checked from the corner before it, beginning at the start point because
            // the list does not hold it.
            Assert.True(grid.HasLineOfSight(from, c), $"{from} -> {c}");
            from = c;
        }

        // The path ends on the exact goal, not on the centre of the cell it falls in.
        Assert.Equal(new Vector3(9, 0, 9), corners[^1]);
        Assert.False(grid.IsWalkable(new Vector3(4, 0, 6)));
        // The direct line leaves both strips, which shows that the path had to turn.
        Assert.False(grid.HasLineOfSight(new Vector3(1, 0, 1), new Vector3(9, 0, 9)));
    }

    [Theory]
    [InlineData("nav obstacle")]
    [InlineData("box")]
    public void WalkingAnUnchangedPathAllocatesNothing(string kind)
    {
        var (world, agent, _) = Scene(new Vector3(-5, 0, 0), kind);
        var link = agent.gameObject.AddComponent<NavDestinationLink>();
        link.target = new GameObject("Marker").transform;
        link.target.position = new Vector3(5, 0, 4);
        // The first frames find the path and grow the lists; they run before the count so that
        // only steady walking is measured.
        world.Step(Dt, 5);
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(Dt, 50);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // An agent that had arrived and gone to rest would allocate nothing either, so it must
        // still have some way to go.
        Assert.True(agent.remainingDistance > 1f, "still walking");
    }

    [Fact]
    public void Obstacles_that_appear_in_play_allocate_nothing_when_the_navigation_was_reserved_for_them()
    {
        // An unlock shows a room's worth of counters and walls at once while an agent walks.
        var (world, agent, _) = Scene(new Vector3(-5, 0, 0), "box");
        // 256 is more than the 122 box colliders in this scene: the counter, 120 walls and one
        // post.
        world.GetSystem<Engine.Physics.PhysicsSystem>().Reserve(256);
        world.GetSystem<NavigationSystem>().Reserve(256);
        var link = agent.gameObject.AddComponent<NavDestinationLink>();
        link.target = new GameObject("Marker").transform;
        link.target.position = new Vector3(5, 0, 4);
        var room = new GameObject("Room");
        for (var i = 0; i < 120; i++)
        {
            var wall = new GameObject($"Wall{i}", room.transform);
            // The walls form 12 columns and 10 rows, as i / 12 is a whole-number division: x runs
            // from -9 to 7.5 and z from 6 to 9.15.
            wall.transform.position = new Vector3(-9f + (i % 12 * 1.5f), 0.5f, 6f + (i / 12 * 0.35f));
            var box = wall.AddComponent<Engine.Physics.BoxCollider>();
            box.isObstacle = true;
            box.size = new Vector3(0.4f, 1f, 0.2f);
        }

        // Hiding the parent lets one call bring back all 120 walls in the same frame; the steps
        // after it let the system settle without them.
        room.SetActive(false);
        world.Step(Dt, 5);

        // A shed with one post shown first, the same way, so the look at a shown obstacle has run once.
        var shed = new GameObject("Shed");
        var post = new GameObject("Post", shed.transform);
        post.transform.position = new Vector3(8f, 0.5f, -8f);
        post.AddComponent<Engine.Physics.BoxCollider>().isObstacle = true;
        shed.SetActive(false);
        world.Step(Dt, 5);
        shed.SetActive(true);
        world.Step(Dt, 5);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The measured span takes in both the call that shows the walls and the frames that
        // rebuild the grid.
        room.SetActive(true);
        world.Step(Dt, 5);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The first wall stands here, which proves that the grid took the walls in; otherwise a
        // count of zero bytes would say nothing.
        Assert.False(world.GetSystem<NavigationSystem>().grid!.IsWalkable(new Vector3(-9f, 0f, 6f)));
        Assert.True(bytes == 0, $"{bytes} B allocated as 120 obstacles appeared");
    }
}
