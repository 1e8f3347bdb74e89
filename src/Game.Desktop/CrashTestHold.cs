using Engine.Analytics;

namespace Game.Desktop;

/// <summary>
/// For the crash test only: with TINYPIZZERIA_CRASH_HOLD naming events (say "sale,purchase"), the game holds still
/// for a moment right after recording one of them, before its frame is saved, so a kill can land inside a sale or
/// a purchase. The game does nothing different; it is only slower at those moments.
/// </summary>
public static class CrashTestHold
{
    /// <summary>The environment variable: a comma-separated list of event names.</summary>
    public const string EnvironmentVariable = "TINYPIZZERIA_CRASH_HOLD";

    /// <summary>How long each hold lasts, in milliseconds.</summary>
    public const int HoldMilliseconds = 150;

    /// <summary>Listens to the analytics when the environment asks for holds.</summary>
    public static void Install()
    {
        if (Environment.GetEnvironmentVariable(EnvironmentVariable) is not { Length: > 0 } names)
        {
            return;
        }

        var held = new HashSet<string>(names.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), StringComparer.Ordinal);
        AnalyticsService.recorded = e =>
        {
            if (held.Contains(e.name))
            {
                Thread.Sleep(HoldMilliseconds);
            }
        };
    }
}
