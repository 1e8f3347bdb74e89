/*
 * Chooses what to measure from the first argument and passes the remaining ones to that mode. Each
 * mode returns when it is done, so BenchmarkDotNet starts only when no branch matches, and it then
 * receives the arguments untouched. Mode names are matched exactly, including case. Where a mode
 * takes a count, leaving it out selects the default written in its branch, and text that is not a
 * number throws before the measurement starts.
 */
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>Runs the benchmarks: dotnet run -c Release --project bench -- --filter '*', or one of the measuring modes the README lists (bench, draw, restaurant, items, shadow under a display; coins, pool, commit without).</summary>
public static class Program
{
    /// <summary>Entry point; a mode name runs that measurement instead of BenchmarkDotNet.</summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "draw")
        {
            DrawBenchmark.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600);
            return;
        }

        if (args.Length > 0 && args[0] == "restaurant")
        {
            // The third argument is positional, so it can be given only after an explicit count;
            // null is passed when it is absent.
            RestaurantFrameProbe.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600, args.Length > 2 ? args[2] : null);
            return;
        }

        if (args.Length > 0 && args[0] == "items")
        {
            ItemDrawTable.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 300);
            return;
        }

        if (args.Length > 0 && args[0] == "shadow")
        {
            ShadowMapBench.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600);
            return;
        }

        if (args.Length > 0 && args[0] == "pool")
        {
            PoolTable.Run();
            return;
        }

        if (args.Length > 0 && args[0] == "commit")
        {
            Storage.CommitTable.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 500);
            return;
        }

        if (args.Length > 0 && args[0] == "bench")
        {
            FullRestaurantBench.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1200);
            return;
        }

        if (args.Length > 0 && args[0] == "visits")
        {
            CharacterVisitBench.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 120, args.Length > 2 ? args[2] : null);
            return;
        }

        if (args.Length > 0 && args[0] == "games")
        {
            var seeds = new List<int>();
            var after = 0f;
            // Seeds and the option may come in either order: "games 5 --after 30 6" gives seeds 5
            // and 6 with after set to 30. The increment inside the index skips the value so it is
            // not read as a seed too. A trailing --after without a value reaches int.Parse and
            // throws.
            for (var i = 1; i < args.Length; i++)
            {
                if (args[i] == "--after" && i + 1 < args.Length)
                {
                    after = float.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
                    continue;
                }

                seeds.Add(int.Parse(args[i], System.Globalization.CultureInfo.InvariantCulture));
            }

            // Seeds given on the command line replace the default three instead of adding to them.
            AutopilotGameProbe.Run(seeds.Count > 0 ? seeds : [11, 12, 13], after);
            return;
        }

        // This mode needs its second argument, so "stacks" alone falls through to BenchmarkDotNet.
        if (args.Length > 1 && args[0] == "stacks")
        {
            AllocationStacks.Run(args[1], args.Length > 2 ? args[2] : null);
            return;
        }

        if (args.Length > 0 && args[0] == "coins")
        {
            Physics.LooseCoinTable.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 300);
            return;
        }

        // Searches the whole assembly, so a new benchmark class is found without being registered
        // here, whereas a new measuring mode needs its own branch above.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
