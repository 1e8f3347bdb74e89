using Engine.Physics;
using Engine.Storage;

/// <summary>
/// A world with the game's managers and one item template per kind, on an in-memory save that survives
/// <see cref="Restart"/>. Build scenes on it with <see cref="CreateOwner"/>; step frames with <see cref="Step"/>.
/// Items: a trigger box on the item (the walk-over zone) and a solid box on a "Render" child as its
/// <c>collider</c>, a rigid body, height <see cref="ItemHeight"/>; money is worth <c>moneyPrice</c>.
/// </summary>
public sealed class GameFixture : IDisposable
{
    /// <summary>Frame length used by <see cref="Step"/>: one physics step per frame.</summary>
    public const float Frame = 0.02f;

    /// <summary>The default height of every item kind.</summary>
    public const float ItemHeight = 0.25f;

    private readonly int _moneyPrice;
    private readonly Action<StackObjectsManager>? _configurePool;

    /// <summary>Creates the world and its managers.</summary>
    /// <param name="moneyPrice">The <c>price</c> of the money template.</param>
    /// <param name="configurePool">Runs after the templates were listed and before the pool wakes (content errors).</param>
    public GameFixture(int moneyPrice = 1, Action<StackObjectsManager>? configurePool = null)
    {
        _moneyPrice = moneyPrice;
        _configurePool = configurePool;
        World = new World(KeyValueStore.OpenMemory(Backend));
        BuildManagers();
    }

    /// <summary>The save; it outlives the world across <see cref="Restart"/>.</summary>
    public MemoryBackend Backend { get; } = new();

    /// <summary>The running world.</summary>
    public World World { get; private set; }

    /// <summary>The item pool.</summary>
    public StackObjectsManager Pool { get; private set; } = null!;

    /// <summary>The registry of processing machines.</summary>
    public ProcessingMachineManager Machines { get; private set; } = null!;

    /// <summary>The upgrade model.</summary>
    public UpgradeManager Upgrades { get; private set; } = null!;

    /// <summary>The game progress.</summary>
    public GameManager Game { get; private set; } = null!;

    /// <summary>The item templates by kind (every kind but <see cref="StackObjectType.Null"/>).</summary>
    public Dictionary<StackObjectType, StackObjectBehaviour> Templates { get; } = new();

    /// <summary>Runs frames of <see cref="Frame"/> seconds.</summary>
    public void Step(int frames = 1) => World.Step(Frame, frames);

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time passed.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame) + 1);

    /// <summary>Commits the save, throws the world away and starts a new one with fresh managers on the same save.</summary>
    public void Restart()
    {
        World.Step(Frame);
        World.Dispose();
        Templates.Clear();
        World = new World(KeyValueStore.OpenMemory(Backend));
        BuildManagers();
    }

    /// <summary>The item template of one kind: trigger box on the item, solid box on its "Render" child.</summary>
    public static StackObjectBehaviour CreateItemTemplate(StackObjectType type, float height = ItemHeight, int price = 1)
    {
        var go = GameObject.CreateTemplate(type + "Item");
        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(0.5f, 0.5f, 0.5f);
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var render = new GameObject("Render", go.transform);
        var solid = render.AddComponent<BoxCollider>();
        solid.size = new Vector3(0.3f, height, 0.3f);
        var item = go.AddComponent<StackObjectBehaviour>();
        item.type = type;
        item.height = height;
        item.price = price;
        item.rigidBody = body;
        item.collider = solid;
        return item;
    }

    /// <summary>
    /// An object at <paramref name="position"/> with a container and a <see cref="ContainerOwner"/> of id
    /// <paramref name="id"/>; hidden kinds, a single-column order attachment unless <paramref name="order"/> says
    /// otherwise, and on layer 8 with a box collider when it is a <paramref name="character"/>. Not initialised:
    /// add attachments first if needed, then call <c>InitContainer()</c>.
    /// </summary>
    public ContainerOwner CreateOwner(string id, Vector3 position = default, int capacity = 10, StackObjectType[]? hidden = null, bool order = true, bool character = false)
    {
        var go = new GameObject(id);
        go.transform.position = position;
        var container = go.AddComponent<StackObjectsContainerBehaviour>();
        container.capacity = capacity;
        if (hidden is not null)
        {
            container.hideTypeList.AddRange(hidden);
        }

        if (order)
        {
            go.AddComponent<ContainerOrderAttachmentSingle>();
        }

        if (character)
        {
            go.layer = StackObjectsContainerBehaviour.CharacterLayer;
            go.AddComponent<BoxCollider>().size = new Vector3(0.6f, 2f, 0.6f);
            var body = go.AddComponent<Rigidbody>();
            body.isKinematic = true;
            body.useGravity = false;
        }

        var owner = go.AddComponent<ContainerOwner>();
        owner.id = id;
        return owner;
    }

    /// <summary>Asserts two points agree within <paramref name="tolerance"/> (tweens end on float arithmetic).</summary>
    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}.");

    /// <summary>Disposes the world.</summary>
    public void Dispose() => World.Dispose();

    /// <summary>
    /// The managers every fixture scene shares on one "Managers" object: progress, upgrades, the machine registry and the item pool with
    /// one <see cref="CreateItemTemplate"/> per kind. They wake after the templates are listed, as in a loaded
    /// scene, unless <paramref name="activate"/> is false (the caller adds more and activates the object).
    /// </summary>
    public static GameObject CreateManagers(int moneyPrice = 1, Action<StackObjectsManager>? configurePool = null, IDictionary<StackObjectType, StackObjectBehaviour>? templates = null, bool activate = true)
    {
        var managers = new GameObject("Managers");
        managers.SetActive(false);
        managers.AddComponent<GameManager>();
        managers.AddComponent<UpgradeManager>();
        var pool = managers.AddComponent<StackObjectsManager>();
        managers.AddComponent<ProcessingMachineManager>();
        foreach (var type in Enum.GetValues<StackObjectType>())
        {
            if (type == StackObjectType.Null)
            {
                continue;
            }

            var template = CreateItemTemplate(type, ItemHeight, type == StackObjectType.Money ? moneyPrice : 1);
            if (templates is not null)
            {
                templates[type] = template;
            }

            pool.stackObjectPrefabs.Add(template);
        }

        configurePool?.Invoke(pool);
        managers.SetActive(activate);
        return managers;
    }

    private void BuildManagers()
    {
        var managers = CreateManagers(_moneyPrice, _configurePool, Templates);
        Game = managers.GetComponent<GameManager>()!;
        Upgrades = managers.GetComponent<UpgradeManager>()!;
        Pool = managers.GetComponent<StackObjectsManager>()!;
        Machines = managers.GetComponent<ProcessingMachineManager>()!;
    }
}
