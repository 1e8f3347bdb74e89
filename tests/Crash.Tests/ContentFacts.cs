using Engine.Storage;

namespace Crash.Tests;

/// <summary>
/// What the real restaurant holds, read once by loading its scene in memory with every node open: nodes, prices,
/// every stack and belt with its capacity, the counters and their coins.
/// </summary>
public sealed class ContentFacts
{
    private static ContentFacts? s_loaded;

    private ContentFacts()
    {
    }

    /// <summary>The unlock tree's nodes in the order of the resource.</summary>
    public List<NodeFact> Nodes { get; } = new();

    /// <summary>Every stack of the open restaurant but the characters', by its owner id (one owner may have several).</summary>
    public Dictionary<string, List<StackFact>> Stacks { get; } = new(StringComparer.Ordinal);

    /// <summary>Every belt: the input's owner id (its keys' prefix), the output stack and the kind it makes.</summary>
    public List<BeltFact> Belts { get; } = new();

    /// <summary>The node ids of the selling counters, whose coins on the floor are kept under "{id}:LooseMoney".</summary>
    public List<string> Counters { get; } = new();

    /// <summary>The kinds the counters sell.</summary>
    public HashSet<StackObjectType> SoldKinds { get; } = new();

    /// <summary>Money in the player's hands at the start of a new game.</summary>
    public int StartMoney { get; private set; }

    /// <summary>The worth of one coin.</summary>
    public int CoinPrice { get; private set; }

    /// <summary>The stack capacity of a customer.</summary>
    public int CustomerCapacity { get; private set; }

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
            using (var fresh = new World(KeyValueStore.OpenMemory()))
            {
                fresh.LoadScene(new RestaurantScene());
                fresh.Step(1f / 60f, 2);
                facts.StartMoney = PlayerManager.Instance.GetPlayerObjectAmount(StackObjectType.Money);
                facts.CoinPrice = StackObjectsManager.Instance.GetPrefab(StackObjectType.Money).price;
                foreach (var node in UnlockManager.Instance.Nodes)
                {
                    var pre = new List<string>();
                    foreach (var p in node.preUnlockObjectList)
                    {
                        pre.Add(p.id);
                    }

                    var isBox = node.unlockObjectBaseBehaviour!.GetComponent<CostBoxBehaviour>() is not null;
                    facts.Nodes.Add(new NodeFact(node.id, pre, node.unlockConditionValueType == StackObjectType.Null, isBox ? node.completeConditionValue : 0, node.addProgressOnCompleted));
                }
            }

            // Every object shown, so every stack is set up and says whose it is.
            var open = new MemoryBackend();
            using (var seed = new World(KeyValueStore.OpenMemory(open)))
            {
                foreach (var node in facts.Nodes)
                {
                    Prefs.SetInt(node.Id + "IsUnlocked", 1);
                    Prefs.SetInt(node.Id + "IsCompleted", 1);
                }

                seed.Step(1f / 60f);
            }

            using var world = new World(KeyValueStore.OpenMemory(open));
            world.LoadScene(new RestaurantScene());
            world.Step(1f / 60f, 2);
            foreach (var container in GameObject.Find("InteactiveObjects")!.GetComponentsInChildren<StackObjectsContainerBehaviour>(includeInactive: true))
            {
                if (!container.IsInitialized)
                {
                    continue;
                }

                var id = container.owner.Id;
                if (!facts.Stacks.TryGetValue(id, out var list))
                {
                    facts.Stacks[id] = list = new List<StackFact>();
                }

                list.Add(new StackFact(id, container.capacity, [.. container.hideTypeList]));
            }

            foreach (var machine in ProcessingMachineManager.Instance.Machines)
            {
                facts.Belts.Add(new BeltFact(machine.originContainer.owner.Id, machine.targetContainer.owner.Id, machine.targetType, machine.targetContainer.capacity));
            }

            foreach (var counter in VendingMachineManager.Instance.VendingMachines)
            {
                facts.Counters.Add(counter.Data!.id);
                facts.SoldKinds.Add(counter.type);
            }

            facts.CustomerCapacity = CustomerManager.Instance.customerPrefab.container.capacity;
        }
        finally
        {
            Debug.consoleEnabled = console;
        }

        s_loaded = facts;
        return facts;
    }

    /// <summary>The money one sale of an item of <paramref name="price"/> throws out: whole coins, the last one may overpay.</summary>
    public long Thrown(int price) => price < 1 ? 0 : (price + CoinPrice - 1) / CoinPrice * (long)CoinPrice;
}
