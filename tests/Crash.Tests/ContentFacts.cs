using Engine.Storage;

namespace Crash.Tests;

/// <summary>What the real restaurant holds, read once by loading its scene in memory: nodes, prices, capacities.</summary>
public sealed class ContentFacts
{
    private static ContentFacts? s_loaded;

    private ContentFacts()
    {
    }

    /// <summary>The unlock tree's nodes in the order of the resource.</summary>
    public List<NodeFact> Nodes { get; } = new();

    /// <summary>Money in the player's hands at the start of a new game.</summary>
    public int StartMoney { get; private set; }

    /// <summary>The worth of one coin.</summary>
    public int CoinPrice { get; private set; }

    /// <summary>Loads the scene once per process.</summary>
    public static ContentFacts Load()
    {
        if (s_loaded is not null)
        {
            return s_loaded;
        }

        var facts = new ContentFacts();
        var console = Debug.consoleEnabled;
        Debug.consoleEnabled = false;
        try
        {
            using var world = new World(KeyValueStore.OpenMemory());
            world.LoadScene(new RestaurantScene());
            world.Step(1f / 60f, 2);
            facts.StartMoney = PlayerManager.Instance.GetPlayerObjectAmount(StackObjectType.Money);
            facts.CoinPrice = StackObjectsManager.Instance.GetPrefab(StackObjectType.Money).price;
            foreach (var node in UnlockManager.Instance.Nodes)
            {
                var behaviour = node.unlockObjectBaseBehaviour!;
                var container = behaviour.container;
                var pre = new List<string>();
                foreach (var p in node.preUnlockObjectList)
                {
                    pre.Add(p.id);
                }

                facts.Nodes.Add(new NodeFact(
                    node.id,
                    pre,
                    node.unlockConditionValueType == StackObjectType.Null,
                    behaviour.GetComponent<CostBoxBehaviour>() is not null ? node.completeConditionValue : 0,
                    node.addProgressOnCompleted,
                    container?.capacity ?? 0,
                    container is null ? [] : [.. container.hideTypeList]));
            }
        }
        finally
        {
            Debug.consoleEnabled = console;
        }

        s_loaded = facts;
        return facts;
    }
}
