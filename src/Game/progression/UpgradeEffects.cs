using System.Globalization;

/// <summary>What a level of each upgrade gives, and the short line a row shows about its next level.</summary>
public static class UpgradeEffects
{
    /// <summary>How many workers the <see cref="UpgradeType.Worker"/> level allows.</summary>
    public static int WorkerLimit(int level) => level - 1;

    /// <summary>A worker's stack capacity at a <see cref="UpgradeType.WorkerCapacity"/> level.</summary>
    public static int WorkerCapacity(int level) => (2 * level) + 3;

    /// <summary>A worker's walking speed at a <see cref="UpgradeType.WorkerSpeed"/> level, in units per second.</summary>
    public static float WorkerSpeed(int level) => 3f + (0.1f * (level - 1));

    /// <summary>The player's stack capacity at a <see cref="UpgradeType.PlayerCapacity"/> level.</summary>
    public static int PlayerCapacity(int level) => (2 * level) + 8;

    /// <summary>The player's speed factor at a <see cref="UpgradeType.PlayerSpeed"/> level.</summary>
    public static float PlayerSpeed(int level) => 1f + (0.1f * (level - 1));

    /// <summary>
    /// "Capacity 10 » 12": the value now and after the next purchase; at the last level the value and "(max)". Speeds
    /// read as a share of the first level's speed ("Speed 100% » 110%").
    /// Built only when a level changes.
    /// </summary>
    public static string Preview(UpgradeType type, int level)
    {
        // Every kind and level a save can hold is formed once; a purchase only looks its line up.
        var kind = (int)type;
        if ((uint)kind < (uint)s_previews.Length && level >= UpgradeData.MinLevel && level <= UpgradeData.MaxLevel)
        {
            return s_previews[kind][level] ??= Form(type, level);
        }

        return Form(type, level);
    }

    private static readonly string?[][] s_previews = BuildPreviews();

    private static string?[][] BuildPreviews()
    {
        var kinds = Enum.GetValues<UpgradeType>();
        var table = new string?[(int)kinds[^1] + 1][];
        for (var k = 0; k < table.Length; k++)
        {
            table[k] = new string?[UpgradeData.MaxLevel + 1];
        }

        foreach (var type in kinds)
        {
            for (var level = UpgradeData.MinLevel; level <= UpgradeData.MaxLevel; level++)
            {
                table[(int)type][level] = Form(type, level);
            }
        }

        return table;
    }

    private static string Form(UpgradeType type, int level)
    {
        var (name, now) = Describe(type, level);
        return level >= UpgradeData.MaxLevel
            ? string.Create(CultureInfo.InvariantCulture, $"{name} {now} (max)")
            : string.Create(CultureInfo.InvariantCulture, $"{name} {now} » {Describe(type, level + 1).Value}");
    }

    private static (string Name, string Value) Describe(UpgradeType type, int level) => type switch
    {
        UpgradeType.PlayerCapacity => ("Capacity", PlayerCapacity(level).ToString(CultureInfo.InvariantCulture)),
        UpgradeType.PlayerSpeed => ("Speed", Percent(PlayerSpeed(level) / PlayerSpeed(UpgradeData.MinLevel))),
        UpgradeType.Worker => ("Workers", WorkerLimit(level).ToString(CultureInfo.InvariantCulture)),
        UpgradeType.WorkerCapacity => ("Capacity", WorkerCapacity(level).ToString(CultureInfo.InvariantCulture)),
        UpgradeType.WorkerSpeed => ("Speed", Percent(WorkerSpeed(level) / WorkerSpeed(UpgradeData.MinLevel))),
        _ => (type.ToString(), level.ToString(CultureInfo.InvariantCulture)),
    };

    // Speeds read as a share of the first level's: the cook's is a factor and a worker's is in units per second, so
    // their raw figures ("1.0" for the cook, "3.0" for a slower worker) made the staff look three times as fast.
    private static string Percent(float share) => string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(share * 100f):0}%");
}
