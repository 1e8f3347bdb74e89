using System.Diagnostics;

namespace Bench;

/// <summary>
/// Taking an item from the pool and recycling it, with 10 to 10,000 items in the pool (all but one handed out):
/// the cost of the pair should not grow with the pool. No window needed.
/// </summary>
public static class PoolTable
{
    public static void Run()
    {
        Measure(100, 2000);
        Console.WriteLine("Pool: one take and one recycle of a Dough, every other item handed out (ns a pair, median of 7 runs):");
        foreach (var size in new[] { 10, 100, 1000, 10000 })
        {
            Console.WriteLine($"  {size,6} items   {Measure(size, 20000),8:F0}");
        }
    }

    private static double Measure(int size, int pairs)
    {
        using var world = new World();
        var managers = new GameObject("Managers");
        managers.SetActive(false);
        var pool = managers.AddComponent<StackObjectsManager>();
        pool.stackObjectPrefabs.AddRange(ItemTemplates.BuildAll());
        managers.SetActive(true);

        // The free Dough comes first in the pool, so a walk of the pool has to go through all of it.
        var held = new List<StackObjectBehaviour>();
        for (var i = 0; i < size; i++)
        {
            held.Add(pool.GetNewObject(i % 2 == 0 ? StackObjectType.Dough : StackObjectType.RawMaterial));
        }

        pool.RecycleObject(held[0]);
        var runs = new double[7];
        var sw = new Stopwatch();
        for (var r = 0; r < runs.Length; r++)
        {
            sw.Restart();
            for (var i = 0; i < pairs; i++)
            {
                pool.RecycleObject(pool.GetNewObject(StackObjectType.Dough));
            }

            runs[r] = sw.Elapsed.TotalMilliseconds * 1e6 / pairs;
        }

        Array.Sort(runs);
        return runs[runs.Length / 2];
    }
}
