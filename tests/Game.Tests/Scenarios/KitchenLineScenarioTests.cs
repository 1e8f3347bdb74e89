using Game.Tests.Fixtures;

namespace Game.Tests.Scenarios;

/// <summary>
/// The kitchen line on the real scene: raw material to the dough machine, dough to the pizza machine, a boxed
/// pizza on the output stack; then a restart brings every stack and every item on a belt back.
/// </summary>
public sealed class KitchenLineScenarioTests : IDisposable
{
    private static readonly Vector3 Aisle = new(1.0f, 0f, 0.4f);

    // Between the dough machine and the pizza machine, clear of every zone once the cost box is paid.
    private static readonly Vector3 BackAisle = new(0.8f, 0f, 3.0f);

    // A game whose dough machine is open and whose pizza machine's cost box waits, with the price at hand.
    private readonly RestaurantDriver _game = new(store =>
    {
        foreach (var node in new[] { "RawMaterialShelf", "CostBoxDoughTable", "DoughTable", "CostBoxNext" })
        {
            store.SetInt(node + "IsUnlocked", 1);
        }

        store.SetInt("CostBoxDoughTableIsCompleted", 1);
        store.SetInt("DoughTableIsCompleted", 1);
        store.SetInt("PlayerSetDefaultStackObjects", 1);
        store.SetInt("PlayerMoneyContainerCount", 200);
    });

    public void Dispose() => _game.Dispose();

    private static StackObjectProcessMachineBehaviour Machine(string name) => RestaurantDriver.Unlockable(name).GetComponent<StackObjectProcessMachineBehaviour>()!;

    private static StackObjectsContainerBehaviour Carried => RestaurantDriver.Carried;

    private static Vector3 At(string name, Vector3 offset) => RestaurantDriver.Unlockable(name).transform.position + offset;

    private static int[] Snapshot()
    {
        var dough = Machine("DoughTable");
        var pizza = Machine("PizzaMachine");
        return
        [
            Carried.GetStackObjectsAmountByType(StackObjectType.RawMaterial), Carried.GetStackObjectsAmountByType(StackObjectType.Dough),
            Carried.GetStackObjectsAmountByType(StackObjectType.PizzaBox), Carried.GetStackObjectsAmountByType(StackObjectType.Money),
            RestaurantDriver.Unlockable("RawMaterialShelf").Container.AllStackObjectsAmount,
            dough.originContainer.AllStackObjectsAmount, dough.ToStartObjects.Count + dough.ToCenterObjects.Count, dough.ToEndObjects.Count,
            dough.targetContainer.AllStackObjectsAmount,
            pizza.originContainer.AllStackObjectsAmount, pizza.ToStartObjects.Count + pizza.ToCenterObjects.Count, pizza.ToEndObjects.Count,
            pizza.targetContainer.GetStackObjectsAmountByType(StackObjectType.PizzaBox),
        ];
    }

    [Fact]
    public void Raw_material_becomes_dough_then_a_boxed_pizza_and_a_restart_keeps_every_stack_and_belt()
    {
        var shelf = RestaurantDriver.Unlockable("RawMaterialShelf");
        var dough = Machine("DoughTable");
        var pizzaBox = RestaurantDriver.Unlockable("CostBox_Next");
        Assert.True(pizzaBox.gameObject.activeSelf);
        Assert.False(RestaurantDriver.Unlockable("PizzaMachine").gameObject.activeSelf);

        // Sacks from the shelf go to the dough machine, which kneads them one by one into dough on its tray.
        _game.Wait(6f);
        _game.WalkTo(shelf.transform.position + UnlockObjectsContent.ZoneOffset);
        _game.Wait(3f);
        Assert.Equal(Carried.capacity, Carried.GetStackObjectsAmountByType(StackObjectType.RawMaterial));
        _game.WalkTo(Aisle);
        _game.WalkTo(At("DoughTable", KitchenLineContent.DoughInputZone));
        _game.Wait(3f);
        Assert.Equal(0, Carried.GetStackObjectsAmountByType(StackObjectType.RawMaterial));
        _game.WalkTo(At("DoughTable", KitchenLineContent.DoughOutputZone));
        _game.Wait(14f);
        Assert.Equal(10, Carried.GetStackObjectsAmountByType(StackObjectType.Dough));
        Assert.Equal(0, dough.AllProcessingObjectCount + dough.originContainer.AllStackObjectsAmount + dough.targetContainer.AllStackObjectsAmount);

        // The cost box opens the pizza machine.
        _game.WalkTo(Aisle);
        _game.WalkTo(pizzaBox.transform.position);
        _game.Wait(6f);
        var machineObject = RestaurantDriver.Unlockable("PizzaMachine");
        Assert.True(machineObject.gameObject.activeSelf);
        var pizza = Machine("PizzaMachine");
        Assert.True(pizza.chef!.sleepy);

        // Dough goes in one piece at a time, rides past the chef, the oven and the packaging, and lands boxed.
        _game.WalkTo(At("PizzaMachine", KitchenLineContent.PizzaInputZone));
        _game.Wait(5f);
        Assert.True(Carried.GetStackObjectsAmountByType(StackObjectType.Dough) < 10);
        Assert.False(pizza.chef.sleepy);
        _game.WalkTo(BackAisle);
        for (var i = 0; i < 60 * 20 && pizza.targetContainer.AllStackObjectsAmount == 0; i++)
        {
            _game.Step();
        }

        var box = pizza.targetContainer.StackObjects[0];
        Assert.Equal(StackObjectType.PizzaBox, box.type);
        var look = box.GetComponentInChildren<PizzaChange>()!;
        Assert.True(look.IsFried);
        Assert.True(look.boxedPizza!.activeSelf);
        Assert.Equal(look.materials.Length, look.ShownToppings);

        // Put more on the belt, then quit with items in flight: everything comes back where it was.
        _game.WalkTo(At("PizzaMachine", KitchenLineContent.PizzaInputZone));
        _game.Wait(3.2f);
        Assert.True(pizza.AllProcessingObjectCount >= 2, $"only {pizza.AllProcessingObjectCount} on the belt");
        var before = Snapshot();
        var doughLeft = Carried.GetStackObjectsAmountByType(StackObjectType.Dough);
        _game.Restart();
        Assert.Equal(before, Snapshot());
        pizza = Machine("PizzaMachine");
        Assert.All(pizza.targetContainer.StackObjects, p => Assert.True(p.GetComponentInChildren<PizzaChange>()!.boxedPizza!.activeSelf));

        // Every dough that went in ends as one boxed pizza.
        _game.WalkTo(BackAisle);
        _game.Wait(16f);
        Assert.Equal(0, pizza.AllProcessingObjectCount + pizza.originContainer.AllStackObjectsAmount);
        Assert.Equal(10 - doughLeft, pizza.targetContainer.GetStackObjectsAmountByType(StackObjectType.PizzaBox));
        Assert.True(pizza.chef!.sleepy);
    }
}
