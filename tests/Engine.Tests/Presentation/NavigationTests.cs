using Engine.Navigation;

namespace Engine.Tests.Presentation;

public class NavigationTests
{
    private const float Dt = 1f / 50f;

    private static (World world, NavMeshAgent agent, GameObject obstacle) Scene(Vector3 start)
    {
        var world = new World();
        NavigationSystem.SetFloor(new Vector2(-10, -10), new Vector2(10, 10));
        var obstacle = new GameObject("Counter");
        obstacle.transform.position = new Vector3(0, 0.5f, 0);
        obstacle.AddComponent<NavObstacle>().size = new Vector3(2, 1, 6);
        var body = new GameObject("Body");
        body.transform.position = start;
        var agent = body.AddComponent<NavMeshAgent>();
        agent.speed = 3f;
        agent.acceleration = 8f;
        agent.stoppingDistance = 0.5f;
        return (world, agent, obstacle);
    }

    private static bool InsideBox(Vector3 p) => MathF.Abs(p.X) < 1f && MathF.Abs(p.Z) < 3f;

    [Fact]
    public void WalksAroundAnObstacleWithoutCrossingItAndStopsWithinItsStoppingDistance()
    {
        var (world, agent, _) = Scene(new Vector3(-5, 0.2f, 0.5f));
        var goal = new Vector3(5, 0, -0.5f);
        agent.SetDestination(goal);
        Assert.True(agent.corners.Count >= 2);

        var previous = agent.transform.position;
        var maxSpeed = 0f;
        for (var frame = 0; frame < 400; frame++)
        {
            world.Step(Dt);
            var p = agent.transform.position;

            // Sample the frame's motion finely: a step must not cut through the box either.
            for (var s = 0f; s <= 1f; s += 0.1f)
            {
                Assert.False(InsideBox(Vector3.Lerp(previous, p, s)), $"frame {frame} at {p}");
            }

            Assert.Equal(0.2f, p.Y, 5);
            maxSpeed = MathF.Max(maxSpeed, Vector3.Distance(previous, p) / Dt);
            Assert.True(agent.velocity.Length() <= agent.speed + 1e-3f);
            previous = p;
        }

        Assert.True(maxSpeed <= agent.speed + 1e-3f, $"moved at {maxSpeed} m/s");
        Assert.True(maxSpeed > agent.speed * 0.9f, "never got up to speed");
        var flat = new Vector2(previous.X - goal.X, previous.Z - goal.Z).Length();
        Assert.InRange(flat, agent.stoppingDistance - 0.05f, agent.stoppingDistance + 0.01f);
        Assert.Equal(Vector3.Zero, agent.velocity);
    }

    [Fact]
    public void HidingTheObstacleOpensTheStraightPathAndShowingItClosesItAgain()
    {
        var (world, agent, obstacle) = Scene(new Vector3(-5, 0, 0));
        agent.SetDestination(new Vector3(5, 0, 0));
        Assert.True(agent.corners.Count >= 2);

        obstacle.SetActive(false);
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
        Assert.False(InsideBox(agent.corners[0]));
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
        Assert.True(MathF.Abs(p.X - endX) <= 0.26f && MathF.Abs(p.Z - endZ) <= 0.26f, $"ended at {p}");
        Assert.Equal(Vector3.Zero, agent.velocity);
    }

    [Fact]
    public void AnAgentBehindAWallOfObstaclesWalksToTheClosestPointOnItsOwnSide()
    {
        var world = new World();
        NavigationSystem.SetFloor(new Vector2(-10, -10), new Vector2(10, 10));
        var wall = new GameObject("Wall");
        wall.AddComponent<NavObstacle>().size = new Vector3(1, 1, 30);
        var agent = new GameObject("Body").AddComponent<NavMeshAgent>();
        agent.transform.position = new Vector3(-5, 0, 0);
        agent.SetDestination(new Vector3(5, 0, 2));
        world.Step(Dt, 300);
        var p = agent.transform.position;
        Assert.InRange(p.X, -1.5f, -0.5f);
        Assert.InRange(p.Z, 1.7f, 2.3f);
    }

    [Fact]
    public void GridPathsNeverCutThroughBlockedCellsAndWalkableAreasLimitTheFloor()
    {
        var world = new World();
        NavigationSystem.SetFloor(new Vector2(0, 0), new Vector2(10, 10), cellSize: 0.5f, agentRadius: 0f);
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
            Assert.True(grid.HasLineOfSight(from, c), $"{from} -> {c}");
            from = c;
        }

        Assert.Equal(new Vector3(9, 0, 9), corners[^1]);
        Assert.False(grid.IsWalkable(new Vector3(4, 0, 6)));
        Assert.False(grid.HasLineOfSight(new Vector3(1, 0, 1), new Vector3(9, 0, 9)));
    }

    [Fact]
    public void WalkingAnUnchangedPathAllocatesNothing()
    {
        var (world, agent, _) = Scene(new Vector3(-5, 0, 0));
        var link = agent.gameObject.AddComponent<NavDestinationLink>();
        link.target = new GameObject("Marker").transform;
        link.target.position = new Vector3(5, 0, 4);
        world.Step(Dt, 5);
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(Dt, 50);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(agent.remainingDistance > 1f, "still walking");
    }
}
