using System.Text;
using Engine.Physics;
using Engine.Storage;
using Game.Tests.Fixtures;

/// <summary>
/// A playable player, the progression managers and "InteactiveObjects/UnlockObjects" fed with a tree text, on an
/// in-memory save that can be handed to the next run. Add unlockable objects, then <see cref="Start"/>: the managers
/// wake (the tree loads) and the first frame runs the player's start and the first pass.
/// </summary>
public sealed class UnlockScene : IDisposable
{
    /// <summary>Frame length of <see cref="Step"/>: one physics step per frame.</summary>
    public const float Frame = 0.02f;

    public UnlockScene(string xml, MemoryBackend? save = null, int moneyPrice = 10)
    {
        Save = save ?? new MemoryBackend();
        World = new World(KeyValueStore.OpenMemory(Save));
        Resources.OverrideText(UnlockManager.ResourceName, xml);
        Player = new PlayerFixture(moneyPrice);
        Player.Player.transform.position = new Vector3(0f, 0f, -20f);
        var holder = new GameObject(UnlockManager.UnlockObjectsHolderName);
        Objects = new GameObject(UnlockManager.UnlockObjectsName, holder.transform);
        Managers = new GameObject("Progression");
        Managers.SetActive(false);
        Game = Player.Game;
        Cameras = Managers.AddComponent<CameraManager>();
        Unlocks = Managers.AddComponent<UnlockManager>();
    }

    public MemoryBackend Save { get; }

    public World World { get; }

    public PlayerFixture Player { get; }

    public GameObject Objects { get; }

    public GameObject Managers { get; }

    public GameManager Game { get; }

    public CameraManager Cameras { get; }

    public UnlockManager Unlocks { get; }

    public StackObjectsContainerBehaviour Carried => Player.Container;

    /// <summary>One tree node element; "inNodeIdList" is left out when <paramref name="pre"/> is null.</summary>
    public static string Node(string id, string? name = null, string? pre = null, string unlockType = "Null", int unlockValue = 0, int price = 0, string progress = "0")
    {
        var sb = new StringBuilder();
        sb.Append($"<Node id=\"{id}\" name=\"{name ?? id}\" unlockConditionValueType=\"{unlockType}\" unlockConditionValue=\"{unlockValue}\"");
        sb.Append($" completeConditionValueType=\"Money\" completeConditionValue=\"{price}\" addProgressOnCompleted=\"{progress}\"");
        if (pre is not null)
        {
            sb.Append($" inNodeIdList=\"{pre}\"");
        }

        return sb.Append(" />").ToString();
    }

    public static string Tree(params string[] nodes) => "<Root>" + string.Concat(nodes) + "</Root>";

    /// <summary>An unlockable object at a point, with a "Render" child and, when asked, a container of its own.</summary>
    public UnlockObjectBaseBehaviour Add(string name, Vector3 position = default, bool container = false, Transform? parent = null)
    {
        var go = new GameObject(name, parent ?? Objects.transform);
        go.transform.position = position;
        _ = new GameObject("Render", go.transform);
        var unlockable = go.AddComponent<UnlockObjectBaseBehaviour>();
        if (container)
        {
            unlockable.container = go.AddComponent<StackObjectsContainerBehaviour>();
        }

        return unlockable;
    }

    /// <summary>A cost box object: trigger pad, label and fill image, paying in money.</summary>
    public CostBoxBehaviour AddCostBox(string name, Vector3 position)
    {
        var unlockable = Add(name, position, container: true);
        var pad = unlockable.gameObject.AddComponent<BoxCollider>();
        pad.isTrigger = true;
        pad.size = new Vector3(2f, 1f, 2f);
        var box = unlockable.gameObject.AddComponent<CostBoxBehaviour>();
        box.costValueTextMesh = new GameObject("Label", unlockable.transform, rectTransform: true).AddComponent<Engine.UI.Text>();
        box.progress = new GameObject("Fill", unlockable.transform, rectTransform: true).AddComponent<Engine.UI.Image>();
        return box;
    }

    /// <summary>Wakes the managers (loads the tree) and runs the first frame.</summary>
    public void Start()
    {
        Managers.SetActive(true);
        Step();
    }

    public void Step(int frames = 1) => World.Step(Frame, frames);

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Puts the player at a point; the physics reports the zone it is in at the next fixed step.</summary>
    public void MovePlayer(Vector3 position) => Player.Player.transform.position = position;

    public UnlockObjectData NodeOf(string id)
    {
        Assert.True(Unlocks.TryGetNode(id, out var node), $"no node '{id}'");
        return node;
    }

    public void Dispose()
    {
        Resources.OverrideText(UnlockManager.ResourceName, null);
        World.Dispose();
    }
}
