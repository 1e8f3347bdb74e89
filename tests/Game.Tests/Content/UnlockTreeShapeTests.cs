/*
 * Loads the restaurant over an empty in-memory store and checks the node list that UnlockManager
 * then holds. One test checks that nodes, scene objects and cost boxes match up; the other walks
 * the list in order, tracking what has been reached and what has been spent before pizzas can be
 * sold. The world must be loaded before Nodes is read, which the constructor sees to for each
 * test.
 */
using Engine.Storage;

namespace Game.Tests.Content;

/// <summary>The restaurant's unlock tree as shipped: every node has its object, and money can open every box.</summary>
public sealed class UnlockTreeShapeTests : IDisposable
{
    private readonly World _world;

    public UnlockTreeShapeTests()
    {
        _world = new World(KeyValueStore.OpenMemory(new MemoryBackend()));
        _world.LoadScene(new RestaurantScene());
    }

    public void Dispose() => _world.Dispose();

    private static IReadOnlyList<UnlockObjectData> Nodes => UnlockManager.Instance.Nodes;

    /// <summary>
    /// Needs a node whose object was found; a null one would throw here instead of failing with a
    /// message.
    /// </summary>
    private static bool IsBox(UnlockObjectData node) => node.unlockObjectBaseBehaviour!.GetComponent<CostBoxBehaviour>() is not null;

    [Fact]
    public void Every_node_finds_its_own_object_and_every_box_opens_something()
    {
        Assert.Equal(Nodes.Count, Nodes.Select(n => n.id).Distinct().Count());
        Assert.All(Nodes, n => Assert.True(n.unlockObjectBaseBehaviour is not null, $"node '{n.id}' finds no object"));
        // Two nodes sharing one scene object would make this distinct count smaller than the node
        // count.
        Assert.Equal(Nodes.Count, Nodes.Select(n => n.unlockObjectBaseBehaviour).Distinct().Count());
        foreach (var box in Nodes.Where(IsBox))
        {
            Assert.True(Nodes.Any(n => n.preUnlockObjectList.Contains(box)), $"the cost box '{box.id}' opens nothing");
        }

        // The landed ids stay, so old saves keep their progress.
        foreach (var id in new[] { "RawMaterialShelf", "CostBoxDoughTable", "DoughTable", "CostBoxNext", "PizzaMachine", "CostBoxCounter1", "Counter1" })
        {
            Assert.True(UnlockManager.Instance.TryGetNode(id, out _), id);
        }
    }

    [Fact]
    public void Every_box_is_reached_through_paid_boxes_and_the_first_counter_is_paid_from_the_starting_money()
    {
        var coin = ItemTemplates.CoinPrice;
        var pizza = StackObjectsManager.Instance.GetPrefab(StackObjectType.PizzaBox).price;
        // Prices must divide evenly into coins: with 5-coins a price of 20 passes and 22 fails.
        Assert.True(pizza > 0 && pizza % coin == 0, $"a pizza sells for {pizza}, not a whole number of {coin}-coins");
        var reached = new HashSet<UnlockObjectData>();
        // Sums box prices only until the first vending machine is met in list order, since from
        // then on sales can pay.
        var spentBeforeSales = 0;
        var selling = false;
        foreach (var node in Nodes)
        {
            // The file lists each node after its predecessors, and only paid boxes open anything.
            Assert.All(node.preUnlockObjectList, p => Assert.True(reached.Contains(p) && IsBox(p), $"'{node.id}' waits on '{p.id}'"));
            Assert.Equal(StackObjectType.Null, node.unlockConditionValueType);
            // Added after the predecessor check, so a node that waits on itself fails too.
            reached.Add(node);
            if (IsBox(node))
            {
                Assert.True(node.completeConditionValue > 0 && node.completeConditionValue % coin == 0, $"'{node.id}' costs {node.completeConditionValue}");
                if (!selling)
                {
                    spentBeforeSales += node.completeConditionValue;
                }
            }
            else if (node.unlockObjectBaseBehaviour!.GetComponent<VendingMachineBehaviour>() is not null)
            {
                selling = true;
            }
        }

        Assert.True(selling);
        // StartingCoins is a number of coins, so it is multiplied by the coin's worth before being
        // compared with prices.
        Assert.True(PlayerContent.StartingCoins * coin >= spentBeforeSales, $"the first counter needs {spentBeforeSales} before any sale");
    }
}
