/*
 * Checks the autopilot's first move in the real restaurant: the constructor builds a seeded world
 * on an empty save for each test, and the test alternates BeforeFrame and Step until the first
 * cost box is paid.
 */
using Engine.Storage;
using Game.Desktop;

namespace Game.Tests.Desktop;

/// <summary>The autopilot plays the real restaurant through the joystick alone.</summary>
public sealed class AutopilotTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly MemoryBackend _save = new();
    private readonly World _world;

    public AutopilotTests()
    {
        Random.InitState(11);
        _world = new World(KeyValueStore.OpenMemory(_save));
        _world.LoadScene(new RestaurantScene());
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Fails with the id as its message when the tree has no such node.
    /// </summary>
    private static UnlockObjectData Node(string id)
    {
        Assert.True(UnlockManager.Instance.TryGetNode(id, out var node), id);
        return node;
    }

    [Fact]
    public void It_walks_onto_the_first_cost_box_and_pays_it_with_the_starting_money()
    {
        var pilot = new Autopilot(_world);
        // Allows at most 1200 frames, which is 20 s of game time.
        for (var i = 0; i < 60 * 20 && !Node("CostBoxDoughTable").IsCompleted; i++)
        {
            pilot.BeforeFrame();
            _world.Step(Frame);
        }

        // Shows the pilot the frame that completed the box before its pacing list is checked.
        pilot.BeforeFrame();
        Assert.True(Node("CostBoxDoughTable").IsCompleted, pilot.Doing);
        Assert.Contains(pilot.Pacing, e => e.NodeId == "DoughTable");
        Assert.Null(pilot.StuckReason);
    }
}
