/*
 * Checks that GameProgress is written to the store only after it changes and survives a restart,
 * and that the later of two managers takes over the static instance; one memory backend outlives
 * each World, so a new World over it plays the restart.
 */
using Engine.Storage;

public sealed class GameManagerTests : IDisposable
{
    private readonly MemoryBackend _backend = new();
    private World _world;

    public GameManagerTests() => _world = new World(KeyValueStore.OpenMemory(_backend));

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Progress_reads_zero_unwritten_and_survives_a_restart()
    {
        var game = new GameObject("Game").AddComponent<GameManager>();
        Assert.Equal(0, game.GameProgress);
        _world.Step(0.02f);
        // Reading the default must not write it, so the key is still absent after a frame.
        Assert.False(_backend.Committed.ContainsKey("GameProgress"));

        game.GameProgress++;
        game.GameProgress++;
        _world.Step(0.02f);
        _world.Dispose();
        _world = new World(KeyValueStore.OpenMemory(_backend));

        Assert.Equal(2, new GameObject("Game").AddComponent<GameManager>().GameProgress);
    }

    [Fact]
    public void The_manager_created_later_is_the_instance()
    {
        new GameObject("First").AddComponent<StaticPointManager>();
        var second = new GameObject("Second").AddComponent<StaticPointManager>();

        Assert.Same(second, StaticPointManager.Instance);
    }
}
