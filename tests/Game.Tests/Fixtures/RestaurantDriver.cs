using Engine.Storage;

namespace Game.Tests.Fixtures;

/// <summary>
/// Plays the real restaurant scene on an in-memory save: walks the player with scripted pointer drags, waits,
/// and restarts on the same save. Every frame goes through <see cref="Step"/>, which runs <see cref="OnFrame"/>.
/// </summary>
public sealed class RestaurantDriver : IDisposable
{
    /// <summary>The frame length.</summary>
    public const float Frame = 1f / 60f;

    /// <summary>Starts the scene on a new save, after <paramref name="seed"/> wrote what the save should hold.</summary>
    public RestaurantDriver(Action<KeyValueStore>? seed = null)
    {
        Random.InitState(7);
        World = new World(KeyValueStore.OpenMemory(Save));
        seed?.Invoke(World.Store);
        Load();
    }

    /// <summary>The id of every node of the unlock tree, read from the scene loaded on a save of its own.</summary>
    public static List<string> EveryNodeId()
    {
        using (new RestaurantDriver())
        {
            return UnlockManager.Instance.Nodes.Select(n => n.id).ToList();
        }
    }

    /// <summary>Writes the nodes <paramref name="ids"/> into <paramref name="store"/> as unlocked and completed.</summary>
    public static void CompleteNodes(KeyValueStore store, IEnumerable<string> ids)
    {
        foreach (var id in ids)
        {
            store.SetInt(id + "IsUnlocked", 1);
            store.SetInt(id + "IsCompleted", 1);
        }
    }

    /// <summary>The save; it outlives the world across <see cref="Restart"/>.</summary>
    public MemoryBackend Save { get; } = new(capacity: 2048);

    /// <summary>The running world.</summary>
    public World World { get; private set; }

    /// <summary>Runs after every frame.</summary>
    public Action? OnFrame { get; set; }

    /// <summary>The player.</summary>
    public static PlayerBehaviour Player => PlayerManager.Instance.PlayerBehaviour;

    /// <summary>The player's stack.</summary>
    public static StackObjectsContainerBehaviour Carried => Player.Container;

    /// <summary>An object under "InteactiveObjects/UnlockObjects" by its name.</summary>
    public static UnlockObjectBaseBehaviour Unlockable(string name)
        => GameObject.Find("InteactiveObjects/UnlockObjects")!.transform.Find(name)!.GetComponent<UnlockObjectBaseBehaviour>()!;

    /// <summary>Quits (the save commits) and starts the scene again on the same save.</summary>
    public void Restart()
    {
        World.Dispose();
        World = new World(KeyValueStore.OpenMemory(Save));
        Load();
    }

    /// <summary>One frame.</summary>
    public void Step()
    {
        World.Step(Frame);
        OnFrame?.Invoke();
    }

    /// <summary>Frames for at least <paramref name="seconds"/> of game time.</summary>
    public void Wait(float seconds)
    {
        for (var i = 0; i < (int)MathF.Ceiling(seconds / Frame); i++)
        {
            Step();
        }
    }

    /// <summary>Drags from the screen centre towards the target each frame until the player stands on it.</summary>
    public void WalkTo(Vector3 target, float maxSeconds = 8f)
    {
        var (x, z) = (target.X, target.Z);
        var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);
        var feed = World.InputFeed;
        feed.PressPointer(centre);
        Step();
        var near = false;
        for (var t = 0f; t < maxSeconds; t += Frame)
        {
            var p = Player.transform.position;
            var to = new Vector2(x - p.X, z - p.Z);
            if (to.Length() < 0.25f)
            {
                break;
            }

            // Past the knob's rim the floating base follows the finger, so the slow last steps start from a new press.
            if (!near && to.Length() < 1f)
            {
                near = true;
                feed.ReleasePointer();
                Step();
                feed.PressPointer(centre);
                Step();
            }

            // The camera looks along +z, so screen up is world +z; 60 px is past the knob's rim.
            var reach = near ? JoyStickPanel.Radius - 2f : 60f;
            feed.MovePointer(centre + (Vector2.Normalize(to) * MathF.Min(reach, 20f + (to.Length() * 40f))));
            Step();
        }

        feed.ReleasePointer();
        Step();
        var end = Player.transform.position;
        Assert.True(Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(x, z)) < 0.6f, $"the player got stuck at {end} on the way to ({x}, {z})");
    }

    /// <summary>Disposes the world.</summary>
    public void Dispose() => World.Dispose();

    private void Load()
    {
        World.LoadScene(new RestaurantScene());
        World.Step(Frame);
    }
}
