/// <summary>Holds one <see cref="UpgradeData"/> per kind and a chain of level callbacks per kind.</summary>
public sealed class UpgradeManager : ManagerBase<UpgradeManager>
{
    private Dictionary<UpgradeType, UpgradeData> _upgradeDataDict = null!;
    private Dictionary<UpgradeType, Action<int>?> _onLevelUpgradeActionDict = null!;

    /// <inheritdoc/>
    protected override void Awake()
    {
        base.Awake();
        InitDict();
    }

    /// <summary>The data of a kind.</summary>
    public UpgradeData GetUpgradeData(UpgradeType type) => _upgradeDataDict[type];

    /// <summary>Calls <paramref name="action"/> at once with the kind's level, then after every level change.</summary>
    public void RegisterOnLevelUpgrade(UpgradeType type, Action<int>? action)
    {
        if (action is null)
        {
            return;
        }

        action(_upgradeDataDict[type].Level);
        _onLevelUpgradeActionDict[type] += action;
    }

    /// <summary>Runs the kind's callbacks, in registration order, with its current level.</summary>
    public void InvokeAction(UpgradeType type) => _onLevelUpgradeActionDict[type]?.Invoke(_upgradeDataDict[type].Level);

    private void InitDict()
    {
        _upgradeDataDict = new Dictionary<UpgradeType, UpgradeData>();
        _onLevelUpgradeActionDict = new Dictionary<UpgradeType, Action<int>?>();
        foreach (var type in Enum.GetValues<UpgradeType>())
        {
            _onLevelUpgradeActionDict[type] = null;
            _upgradeDataDict[type] = new UpgradeData(type);
        }
    }
}
