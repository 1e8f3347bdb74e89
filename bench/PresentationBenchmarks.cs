using BenchmarkDotNet.Attributes;
using Engine.Navigation;
using Engine.Physics;

namespace Bench;

/// <summary>Path queries and walking agents on a restaurant-sized floor.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PresentationBenchmarks
{
    private static readonly Vector3 s_start = new(-14.5f, 0, -14.5f);
    private static readonly Vector3 s_goal = new(14.5f, 0, 14.5f);

    private readonly List<Vector3> _corners = new();
    private readonly List<NavMeshAgent> _agents = new();
    private World _world = null!;
    private NavigationSystem _navigation = null!;

    /// <summary>A 30 m x 30 m floor at 0.25 m cells with a dozen counters, and ten agents.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        NavigationSystem.SetFloor(new Vector2(-15, -15), new Vector2(15, 15), 0.25f);
        for (var i = 0; i < 12; i++)
        {
            var counter = new GameObject($"Counter{i}");
            counter.transform.position = new Vector3(-10 + ((i % 4) * 6.5f), 0, -9 + ((i / 4) * 8f));
            counter.transform.eulerAngles = new Vector3(0, i * 15f, 0);
            if (i % 2 == 0)
            {
                // Half the counters are obstacle colliders, half navigation boxes: both feed the grid.
                var box = counter.AddComponent<BoxCollider>();
                box.size = new Vector3(4, 1, 1.5f);
                box.center = new Vector3(0, 0.5f, 0);
                box.isObstacle = true;
            }
            else
            {
                counter.AddComponent<NavObstacle>().size = new Vector3(4, 1, 1.5f);
            }
        }

        _navigation = _world.GetSystem<NavigationSystem>();
        for (var i = 0; i < 10; i++)
        {
            var agent = new GameObject($"Customer{i}").AddComponent<NavMeshAgent>();
            agent.transform.position = s_start + new Vector3(i * 0.6f, 0, 0);
            agent.SetDestination(s_goal - new Vector3(i * 0.6f, 0, 0));
            _agents.Add(agent);
        }

        _world.Step(1f / 60f);
    }

    /// <summary>One path query from corner to corner.</summary>
    [Benchmark]
    public int PathAcrossTheFloor()
    {
        _navigation.CalculatePath(s_start, s_goal, _corners);
        return _corners.Count;
    }

    /// <summary>One frame of ten agents walking their paths (an agent that arrives is put back at its start).</summary>
    [Benchmark]
    public void TenAgentsWalkOneFrame()
    {
        _navigation.FrameAdvance(1f / 60f);
        foreach (var agent in _agents)
        {
            if (agent.remainingDistance < 0.5f)
            {
                agent.Warp(s_start);
            }
        }
    }
}
