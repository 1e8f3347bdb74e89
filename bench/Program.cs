using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>Runs the benchmarks: dotnet run -c Release --project bench -- --filter '*' (or -- draw [frames] under a display).</summary>
public static class Program
{
    /// <summary>Entry point; "draw" runs the window benchmark (it needs a display) instead of BenchmarkDotNet.</summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "draw")
        {
            DrawBenchmark.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
