using BenchmarkDotNet.Attributes;
using Engine.Storage;

namespace Bench;

/// <summary>
/// A frame of the real restaurant with both kitchen machines busy: the dough machine kneads sacks and the pizza
/// machine carries pizzas past the chef, through the oven and the packaging; inputs are topped up and outputs
/// emptied as a player would. Jumps, slides, conversions, toppings, zone triggers and the belts all run: it must
/// not allocate.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class KitchenLineFrameBench
{
    private KeyValueStore _store = null!;
    private World _world = null!;
    private StackObjectProcessMachineBehaviour _dough = null!;
    private StackObjectProcessMachineBehaviour _pizza = null!;
    private int _drained;

    /// <summary>Loads the restaurant with both machines open and runs it until every pool has what it needs.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _store = KeyValueStore.OpenMemory();
        _world = new World(_store);
        foreach (var node in new[] { "RawMaterialShelf", "CostBoxDoughTable", "DoughTable", "CostBoxNext", "PizzaMachine" })
        {
            _store.SetInt(node + "IsUnlocked", 1);
            _store.SetInt(node + "IsCompleted", 1);
        }

        _world.LoadScene(new RestaurantScene());
        _world.Step(1f / 60f, 2);
        var root = GameObject.Find("InteactiveObjects/UnlockObjects")!.transform;
        _dough = root.Find("DoughTable")!.GetComponent<StackObjectProcessMachineBehaviour>()!;
        _pizza = root.Find("PizzaMachine")!.GetComponent<StackObjectProcessMachineBehaviour>()!;
        for (var i = 0; i < 60 * 60; i++)
        {
            Frame();
        }

        // A minute of play must have made dough and pizzas, or the frame measures idle machines.
        if (_drained < 20 || _pizza.AllProcessingObjectCount == 0 || _dough.AllProcessingObjectCount == 0)
        {
            throw new InvalidOperationException($"The kitchen line is not busy: {_drained} items drained, belts {_dough.AllProcessingObjectCount} and {_pizza.AllProcessingObjectCount}.");
        }
    }

    /// <summary>Releases the world and its store.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _store.Dispose();
    }

    /// <summary>One frame of 1/60 s with the inputs kept fed and the outputs kept from filling.</summary>
    [Benchmark]
    public void Frame()
    {
        Feed(_dough, StackObjectType.RawMaterial, 4);
        Feed(_pizza, StackObjectType.Dough, 1);
        Drain(_dough.targetContainer, StackObjectType.Dough);
        Drain(_pizza.targetContainer, StackObjectType.PizzaBox);
        _world.Step(1f / 60f);
    }

    private static void Feed(StackObjectProcessMachineBehaviour machine, StackObjectType type, int keep)
    {
        var input = machine.originContainer;
        if (input.AllStackObjectsAmount < Math.Min(keep, input.capacity))
        {
            input.AddObjectByType(type);
        }
    }

    private void Drain(StackObjectsContainerBehaviour output, StackObjectType type)
    {
        if (output.GetStackObjectsAmountByType(type) > 2)
        {
            StackObjectsManager.Instance.RecycleObject(output.RemoveObjectByType(type)!);
            _drained++;
        }
    }
}
