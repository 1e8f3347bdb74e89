using Engine.Storage;

namespace Crash.Tests;

/// <summary>
/// A save from late in a game, made by the game itself: every node open and paid, money for several upgrades,
/// and every counter and machine output stocked, so customers buy from the first second and the autopilot can
/// shop for upgrades. Runs from it land kills in sales and purchases.
/// </summary>
public static class ShopSeed
{
    /// <summary>Money at hand in the seed: enough for most levels of every upgrade.</summary>
    public const int Money = 20_000;

    /// <summary>Writes the seed's save into <paramref name="folder"/> (a real SQLite save).</summary>
    public static void Create(string folder, ContentFacts facts)
    {
        var console = Debug.consoleEnabled;
        Debug.consoleEnabled = false;
        try
        {
            using (var store = KeyValueStore.OpenSqlite(folder))
            {
                using var seed = new World(store);
                var progress = 0;
                foreach (var node in facts.Nodes)
                {
                    Prefs.SetInt(node.Id + "IsUnlocked", 1);
                    Prefs.SetInt(node.Id + "IsCompleted", 1);
                    if (node.IsCostBox)
                    {
                        Prefs.SetInt(node.Id + "MoneyContainerCount", node.Price);
                        Prefs.SetInt(node.Id + ":CompleteConditionCount", 0);
                    }

                    progress += node.AddsProgress ? 1 : 0;
                }

                Prefs.SetInt("GameProgress", progress);
                Prefs.SetInt("PlayerSetDefaultStackObjects", 1);
                Prefs.SetInt("PlayerMoneyContainerCount", Money);
                seed.Step(1f / 60f);
            }

            using (var store = KeyValueStore.OpenSqlite(folder))
            {
                using var world = new World(store);
                world.LoadScene(new RestaurantScene());
                world.Step(1f / 60f, 2);
                foreach (var counter in VendingMachineManager.Instance.VendingMachines)
                {
                    Fill(counter.Container!, counter.type);
                }

                foreach (var machine in ProcessingMachineManager.Instance.Machines)
                {
                    Fill(machine.targetContainer, machine.targetType);
                }

                world.Step(1f / 60f);
            }
        }
        finally
        {
            Debug.consoleEnabled = console;
        }
    }

    private static void Fill(StackObjectsContainerBehaviour container, StackObjectType kind)
    {
        while (container.AllStackObjectsAmount < container.capacity)
        {
            container.AddObjectByType(kind);
        }
    }
}
