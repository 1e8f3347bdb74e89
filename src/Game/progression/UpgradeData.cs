using Engine.Storage;

/// <summary>The persisted level of one kind of upgrade and the price it sets.</summary>
public sealed class UpgradeData
{
    /// <summary>The first level of every kind.</summary>
    public const int MinLevel = 1;

    /// <summary>The last level the panel sells; stored levels are kept within <see cref="MinLevel"/> and this.</summary>
    public const int MaxLevel = 4;

    /// <summary>The kind.</summary>
    public UpgradeType upgradeType;

    private readonly string _key;

    // -1: not read from the store yet.
    private int _level = -1;

    /// <summary>Creates the data of a kind; the level is read on first use.</summary>
    public UpgradeData(UpgradeType type)
    {
        upgradeType = type;
        _key = string.Format("Upgrade{0}Level", type);
    }

    /// <summary>The level, 1 on a fresh save. A change runs the kind's callbacks, then is stored.</summary>
    public int Level
    {
        get
        {
            if (_level == -1)
            {
                _level = ReadStoredLevel();
            }

            return _level;
        }
        private set
        {
            _level = value;
            UpgradeManager.Instance.InvokeAction(upgradeType);
            Prefs.SetInt(_key, value);
        }
    }

    /// <summary>The price of the next level: 1000 per current level.</summary>
    public int Price => PriceAt(Level);

    /// <summary>The price of the level after <paramref name="level"/>.</summary>
    public static int PriceAt(int level) => level * 1000;

    /// <summary>A short label of the kind; empty for the worker capacity and speed.</summary>
    public string Description => upgradeType switch
    {
        UpgradeType.PlayerCapacity => "Capacity",
        UpgradeType.PlayerSpeed => "Speed",
        UpgradeType.Worker => "Worker",
        _ => string.Empty,
    };

    /// <summary>Raises the level by one.</summary>
    public void LevelUp()
    {
        Level++;
        Engine.Analytics.AnalyticsService.Record("purchase", KindName(upgradeType), Level);
    }

    // The kinds' names, written once: a purchase records its kind without forming the name anew.
    private static readonly string[] s_kindNames = Enum.GetNames<UpgradeType>();

    private static string KindName(UpgradeType type) => (uint)type < (uint)s_kindNames.Length ? s_kindNames[(int)type] : type.ToString();

    // A damaged or edited save could hold any number: above the last level the worker count would outgrow its
    // root points, at 0 or below a purchase would be free or pay out. The stored value is left as it is.
    private int ReadStoredLevel() => Prefs.GetInt(_key, MinLevel, MinLevel, MaxLevel);
}
